using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Vorn.Platform.Diagnostics;

namespace Vorn.Platform.Backend;

/// <summary>
/// Raylib's log lines. Raylib 5.5 ignores a failure of its window library: InitWindow logs it and goes on to use
/// the missing window, which kills the process with a signal. The lines are therefore watched while the window
/// opens, and the first one that tells of such a failure ends the process at once with exit code 1 and one sentence.
/// </summary>
internal static unsafe class RaylibTrace
{
    // The window library's errors that mean the window or its drawing context cannot be made; Raylib then uses
    // the missing window before it even logs its own failure. Others (a hint refused, a feature missing) are harmless.
    private static readonly int[] FatalErrors =
    [
        0x10001, // not initialized
        0x10002, // no current context
        0x10005, // out of memory
        0x10006, // API unavailable (no GLX)
        0x10007, // version unavailable (no OpenGL 3.3)
        0x10008, // platform error (the display refused)
        0x10009, // format unavailable
        0x1000A, // no window context
        0x1000E, // platform unavailable
    ];

    // The messages after which InitWindow's platform start returns its failure and Raylib carries on regardless.
    private static readonly string[] StartFailures =
    [
        "GLFW: Failed to initialize",
        "GLFW: Failed to get primary monitor",
        "GLFW: Failed to determine Monitor",
        "PLATFORM: Failed to initialize",
    ];

    private static readonly List<string> OpeningLines = [];
    private static bool installed;
    private static bool opening;
    private static string display = "";
    private static nint vsnprintf;
    private static DebugLog? openingLog;

    /// <summary>
    /// Ends the process with exit code 1 and the sentence: returning to Raylib would crash it, and an exception must
    /// not cross into native code.
    /// </summary>
    private static void Fail(string sentence)
    {
        Console.Error.WriteLine(sentence);
        Console.Error.Flush();
        Environment.Exit(1);
    }

    /// <summary>Calls InitWindow with its failures watched; the lines it logged go to the log afterwards.</summary>
    public static void OpenWindow(int width, int height, string title, DebugLog log)
    {
        Install();
        OpeningLines.Clear();
        display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        openingLog = log;
        opening = true;
        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            opening = false;
            openingLog = null;
        }

        lock (OpeningLines)
        {
            foreach (var line in OpeningLines)
            {
                log.Write(line);
            }

            OpeningLines.Clear();
        }
    }

    /// <summary>The sentence for a start that failed, from the lines logged up to the failure.</summary>
    internal static string FailureSentence(IReadOnlyList<string> lines, string displayName)
    {
        // The window library's own error, when it gave one, says most: "GLFW: Error: 65542 Description: ...".
        const string Described = "Description: ";
        string? reason = null;
        foreach (var line in lines)
        {
            var at = line.IndexOf(Described, StringComparison.Ordinal);
            if (line.StartsWith("GLFW: Error", StringComparison.Ordinal) && at >= 0)
            {
                reason = line[(at + Described.Length)..].Trim().TrimEnd('.');
            }
        }

        reason ??= lines.Count > 0 ? lines[^1] : "the window library did not start";
        var where = displayName.Length > 0 ? " on the display \"" + displayName + "\"" : "";
        return "No window could be opened" + where + " (" + reason + "): run with --headless to play without one.";
    }

    /// <summary>
    /// True for a line after which Raylib would go on without a window: <paramref name="level"/> is Raylib's
    /// (warning 4, fatal 6), <paramref name="format"/> is the line as
    /// Raylib wrote it, <paramref name="message"/> the same with its arguments filled in (or the format again).
    /// </summary>
    internal static bool IsStartFailure(int level, string format, string message)
    {
        if (level >= (int)TraceLogLevel.Fatal)
        {
            return true;
        }

        const string Error = "GLFW: Error: ";
        if (format.StartsWith(Error, StringComparison.Ordinal))
        {
            // Without the code (the line could not be filled in), any error of the window library counts.
            var rest = message.AsSpan(message.StartsWith(Error, StringComparison.Ordinal) ? Error.Length : 0);
            var end = rest.IndexOf(' ');
            return !int.TryParse(end < 0 ? rest : rest[..end], out var code) || Array.IndexOf(FatalErrors, code) >= 0;
        }

        foreach (var failure in StartFailures)
        {
            if (format.StartsWith(failure, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private static void Install()
    {
        if (installed)
        {
            return;
        }

        installed = true;
        if (OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64
            && NativeLibrary.TryLoad("libc.so.6", out var libc))
        {
            _ = NativeLibrary.TryGetExport(libc, "vsnprintf", out vsnprintf);
        }

        Raylib.SetTraceLogCallback(&OnLine);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLine(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Format(text, args);
            if (!opening)
            {
                // Raylib's own way: the line on standard error (safe from the audio thread too), and a fatal one ends
                // the process as Raylib would.
                Console.Error.WriteLine(LevelName((TraceLogLevel)level) + message);
                if (level >= (int)TraceLogLevel.Fatal)
                {
                    Fail("Raylib stopped the game: " + message);
                }

                return;
            }

            // The font and the sound device start on other threads while the window opens.
            lock (OpeningLines)
            {
                OpeningLines.Add(message);
            }

            if (IsStartFailure(level, Marshal.PtrToStringUTF8((nint)text) ?? "", message))
            {
                opening = false;
                var sentence = FailureSentence(OpeningLines, display);
                foreach (var line in OpeningLines)
                {
                    openingLog?.Write(line);
                }

                openingLog?.Write(sentence);
                openingLog?.Flush();
                Fail(sentence);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // An exception must not cross into native code.
        }
    }

    private static string LevelName(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Trace => "TRACE: ",
        TraceLogLevel.Debug => "DEBUG: ",
        TraceLogLevel.Info => "INFO: ",
        TraceLogLevel.Warning => "WARNING: ",
        TraceLogLevel.Error => "ERROR: ",
        TraceLogLevel.Fatal => "FATAL: ",
        _ => "",
    };

    /// <summary>The line with its arguments filled in where the C library can do it, else the bare format.</summary>
    private static string Format(sbyte* text, sbyte* args)
    {
        if (vsnprintf == 0 || args == null)
        {
            return Marshal.PtrToStringUTF8((nint)text) ?? "";
        }

        const int Size = 1024;
        var buffer = stackalloc byte[Size];
        var n = ((delegate* unmanaged<byte*, nuint, sbyte*, sbyte*, int>)vsnprintf)(buffer, Size, text, args);
        return n < 0 ? Marshal.PtrToStringUTF8((nint)text) ?? "" : Encoding.UTF8.GetString(buffer, Math.Min(n, Size - 1));
    }
}
