using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Vorn.Board;

namespace Vorn.Host;

/// <summary>
/// Drives the game from a script, one command a line: frames N, wait SECONDS, click NAME, touch begin|move X Y,
/// touch end, tap X Y, swipe left|right|up|down, type TEXT, edit backspace|delete|left|right|home|end|enter|escape,
/// dump, stats, quit. Touches, clicks and typing take effect in the next frame; typing reaches only a text field that
/// has the keyboard.
/// </summary>
public sealed class ScriptRunner : IDisposable
{
    private readonly BlockingCollection<string?> lines = new();
    private readonly TextWriter output;
    private readonly TextWriter errors;
    private readonly Thread? reader;
    private int lineNumber;

    private ScriptRunner(TextReader source, bool fromConsole, TextWriter output, TextWriter errors)
    {
        this.output = output;
        this.errors = errors;
        if (fromConsole)
        {
            // Standard input is read as lines arrive, beside the frame loop.
            reader = new Thread(() => Pump(source)) { IsBackground = true, Name = "script" };
            reader.Start();
        }
        else
        {
            Pump(source);
        }
    }

    /// <summary>The game ended by the script: 0 at its end or at quit, 2 for a bad command.</summary>
    public int? ExitCode { get; private set; }

    /// <summary>A script read from standard input as its lines arrive.</summary>
    public static ScriptRunner FromStandardInput(TextWriter output, TextWriter errors) => FromLines(Console.In, output, errors);

    /// <summary>A script read beside the frame loop as its lines arrive.</summary>
    internal static ScriptRunner FromLines(TextReader source, TextWriter output, TextWriter errors) =>
        new(source, fromConsole: true, output, errors);

    public static ScriptRunner FromText(string text, TextWriter output, TextWriter errors) =>
        new(new StringReader(text), fromConsole: false, output, errors);

    private void Pump(TextReader source)
    {
        try
        {
            string? line;
            while ((line = source.ReadLine()) is not null)
            {
                lines.Add(line);
            }

            lines.Add(null);
        }
        catch (IOException)
        {
            TryEnd();
        }
        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException)
        {
            // The game ended (quit, a bad line) while lines were still arriving: they have no one to run them.
        }
    }

    private void TryEnd()
    {
        try
        {
            lines.Add(null);
        }
        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException)
        {
            // Already ended.
        }
    }

    /// <summary>
    /// Runs the commands that are ready, frames included. With <paramref name="block"/> it waits for the next line
    /// (headless); otherwise it returns when no line is waiting so the window keeps drawing.
    /// Returns false once the script has ended the game.
    /// </summary>
    public bool Advance(GameSession session, bool block, Func<bool>? frameLimitReached = null)
    {
        while (ExitCode is null)
        {
            if (frameLimitReached?.Invoke() == true)
            {
                return false;
            }

            string? line;
            if (block)
            {
                line = lines.Take();
            }
            else if (!lines.TryTake(out line))
            {
                return true;
            }

            if (line is null)
            {
                ExitCode = 0;
                break;
            }

            lineNumber++;
            if (!Execute(session, line, out var error))
            {
                errors.WriteLine($"error: script line {lineNumber}: {error}: {line.Trim()}");
                ExitCode = 2;
                break;
            }

            if (!block)
            {
                // In a window one command runs per drawn frame, so the player sees it.
                return ExitCode is null;
            }
        }

        return false;
    }

    private bool Execute(GameSession session, string line, out string error)
    {
        error = string.Empty;
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts[0].StartsWith('#'))
        {
            return true;
        }

        switch (parts[0])
        {
            case "frames" when parts.Length == 2 && TryInt(parts[1], out var n) && n >= 0:
                session.Frames(n);
                return true;
            case "wait" when parts.Length == 2 && TryFloat(parts[1], out var seconds) && seconds >= 0f
                              && seconds / session.FrameTime < int.MaxValue:
                session.Seconds(seconds);
                return true;
            case "click" when parts.Length == 2:
                if (session.Engine.Scene.FindByName(parts[1])?.GetComponent<Vorn.Platform.Drawing.Button>() is null)
                {
                    error = "unknown button " + parts[1];
                    return false;
                }

                if (!session.Click(parts[1], out var reason))
                {
                    errors.WriteLine("click ignored: " + reason);
                }

                return true;
            case "touch" when parts.Length == 4 && parts[1] is "begin" or "move" && TryPoint(parts[2], parts[3], out var p):
                if (parts[1] == "begin")
                {
                    session.TouchBegin(p);
                }
                else
                {
                    session.TouchMove(p);
                }

                return true;
            case "touch" when parts.Length == 2 && parts[1] == "end":
                session.TouchEnd();
                return true;
            case "tap" when parts.Length == 3 && TryPoint(parts[1], parts[2], out var tp):
                session.Tap(tp);
                return true;
            case "swipe" when parts.Length == 2 && Directions.TryParse(parts[1], out var d):
                if (!session.Swipe(d))
                {
                    errors.WriteLine("swipe ignored: no player card");
                }

                return true;
            case "type" when parts.Length >= 2:
                // The rest of the line after "type " as it is, inner spaces kept.
                session.Engine.Input.Text.Type(line.TrimStart()[4..].TrimStart(' ', '\t').TrimEnd('\r'));
                return true;
            case "edit" when parts.Length == 2 && Enum.TryParse<Vorn.Platform.Input.TextEdit>(parts[1], ignoreCase: true, out var edit)
                              && !int.TryParse(parts[1], out _):
                session.Engine.Input.Text.Edit(edit);
                return true;
            case "dump" when parts.Length == 1:
                output.WriteLine(session.Dump());
                output.Flush();
                return true;
            case "stats" when parts.Length == 1:
                output.WriteLine(session.Stats());
                output.Flush();
                return true;
            case "quit" when parts.Length == 1:
                ExitCode = 0;
                return true;
            default:
                error = "unknown or malformed command";
                return false;
        }
    }

    private static bool TryInt(string s, out int v) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);

    private static bool TryFloat(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    private static bool TryPoint(string x, string y, out Vector2 p)
    {
        var ok = TryFloat(x, out var px) & TryFloat(y, out var py);
        p = new Vector2(px, py);
        return ok;
    }

    /// <summary>Waits for the thread that reads the script's lines to end (true when there is none).</summary>
    internal bool WaitForReader(TimeSpan timeout) => reader?.Join(timeout) ?? true;

    public void Dispose()
    {
        // A reader thread still waiting on its input stops adding lines before the collection goes.
        lines.CompleteAdding();
        lines.Dispose();
    }
}
