using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Vorn.Platform;
using Vorn.Replay;
using Vorn.Ui.Story;

namespace Vorn.Host;

/// <summary>
/// <c>--headless --ending FILE.vornreplay</c>: what ended a recorded game, worked out by replaying it on the real scene
/// and asking the story of its moves, as the game-over panel does: one JSON line with the journal's seed, whether the
/// game was lost and its end ("bomb", "skull", "zero"; null for a game still going). The player's page asks
/// it of another process of the game for the journals kept from before games kept their ends, since a process holds
/// one game's scene at a time.
/// </summary>
public static class JournalEnding
{
    /// <summary>The longest the page waits for one journal's answer.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public static int Run(byte[] bytes, long maxSteps, TextWriter output, TextWriter errors)
    {
        if (!JournalFormat.TryDecode(bytes, out var journal, out var error))
        {
            errors.WriteLine(error);
            return 2;
        }

        if (journal!.TotalSteps > maxSteps)
        {
            errors.WriteLine($"The game runs longer than the limit of {maxSteps} steps.");
            return 2;
        }

        using var runner = ReplayRunner.Start(journal, () => new HeadlessBackend(), out error);
        if (runner is null)
        {
            errors.WriteLine(error);
            return 2;
        }

        while (runner.Advance(skipIdle: true))
        {
        }

        if (runner.Failure is { } failure)
        {
            errors.WriteLine(failure);
            return 2;
        }

        var story = runner.Session?.Engine.Scene.FindComponent<MoveStory>();
        var end = runner.GameOver ? story?.EndKey : null;
        using var line = new MemoryStream();
        using (var w = new Utf8JsonWriter(line))
        {
            w.WriteStartObject();
            w.WriteNumber("seed", journal.Seed);
            w.WriteBoolean("over", runner.GameOver);
            w.WriteString("end", end);
            w.WriteEndObject();
        }

        output.WriteLine(System.Text.Encoding.UTF8.GetString(line.ToArray()));
        output.Flush();
        return 0;
    }

    /// <summary>
    /// Asks another process of the game what ended the journal at <paramref name="path"/>; blocks, so it runs off the
    /// frame thread. Answered is false when no answer came (the process failed or took too long: ask again later);
    /// the end is null for a game still going.
    /// </summary>
    public static (bool Answered, string? End) Ask(string path) => Ask(SelfProcess.StartInfo("--headless", "--ending", path));

    /// <summary>As <see cref="Ask(string)"/>, of the process <paramref name="start"/> describes.</summary>
    public static (bool Answered, string? End) Ask(ProcessStartInfo start)
    {
        try
        {
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(Patience))
            {
                process.Kill(entireProcessTree: true);
                return (false, null);
            }

            if (process.ExitCode != 0)
            {
                return (false, null);
            }

            using var answer = JsonDocument.Parse(output.Result);
            var end = answer.RootElement.GetProperty("end");
            return (true, end.ValueKind == JsonValueKind.String ? end.GetString() : null);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException
                                      or JsonException or KeyNotFoundException)
        {
            return (false, null);
        }
    }

    /// <summary>The seed a journal's answer names, as the page keeps it.</summary>
    public static string Key(ulong seed) => seed.ToString(CultureInfo.InvariantCulture);
}
