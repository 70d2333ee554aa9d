using System.Text.Json;
using Vorn.Platform;
using Vorn.Replay;
using Vorn.Ui.Story;

namespace Vorn.Host;

/// <summary>
/// <c>--headless --ending FILE.vornreplay</c>: what ended a recorded game, worked out by replaying it on the real scene
/// and asking the story of its moves, as the game-over panel does: one JSON line with the journal's seed, whether the
/// game was lost and its end ("bomb", "skull", "zero"; null for a game still going). The player's page asks the same
/// of the journals kept from before games kept their ends, replayed on its worker (<see cref="Replayed"/>).
/// </summary>
public static class JournalEnding
{
    public static int Run(byte[] bytes, long maxSteps, TextWriter output, TextWriter errors)
    {
        if (!TryReplay(bytes, maxSteps, out var seed, out var over, out var end, out var error))
        {
            errors.WriteLine(error);
            return 2;
        }

        using var line = new MemoryStream();
        using (var w = new Utf8JsonWriter(line))
        {
            w.WriteStartObject();
            w.WriteNumber("seed", seed);
            w.WriteBoolean("over", over);
            w.WriteString("end", end);
            w.WriteEndObject();
        }

        output.WriteLine(System.Text.Encoding.UTF8.GetString(line.ToArray()));
        output.Flush();
        return 0;
    }

    /// <summary>
    /// What ended the journal at <paramref name="path"/>, replayed in a game of its own on the calling thread (the
    /// player's page calls it on its worker, beside the game being played: a game keeps no state in class fields).
    /// Answered is false when the journal cannot be read or replayed; the end is null for a game still going.
    /// </summary>
    public static (bool Answered, string? End) Replayed(string path)
    {
        if (JournalFiles.Read(path, out _) is not { } bytes)
        {
            return (false, null);
        }

        try
        {
            return TryReplay(bytes, MaxSteps, out _, out _, out var end, out _) ? (true, end) : (false, null);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or ArgumentException)
        {
            // The page goes on without this journal's end; it is asked again when the page next opens.
            return (false, null);
        }
    }

    /// <summary>The longest game the page replays for its end: an hour of play.</summary>
    public const long MaxSteps = 60L * 60 * 60;

    private static bool TryReplay(byte[] bytes, long maxSteps, out ulong seed, out bool over, out string? end, out string error)
    {
        seed = 0;
        over = false;
        end = null;
        if (!JournalFormat.TryDecode(bytes, out var journal, out error))
        {
            return false;
        }

        seed = journal!.Seed;
        if (journal.TotalSteps > maxSteps)
        {
            error = $"The game runs longer than the limit of {maxSteps} steps.";
            return false;
        }

        using var runner = ReplayRunner.Start(journal, () => new HeadlessBackend(), out error);
        if (runner is null)
        {
            return false;
        }

        while (runner.Advance(skipIdle: true))
        {
        }

        if (runner.Failure is { } failure)
        {
            error = failure;
            return false;
        }

        over = runner.GameOver;
        end = over ? runner.Session?.Engine.Scene.FindComponent<MoveStory>()?.EndKey : null;
        return true;
    }
}
