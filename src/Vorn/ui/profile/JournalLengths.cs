using Vorn.Replay;

namespace Vorn.Ui.Profile;

/// <summary>The journals kept (the last game's and the best one's), read off the frame thread: how long each lasted.</summary>
public static class JournalLengths
{
    /// <summary>One journal kept: its file, the seed of its game and the steps the game spans.</summary>
    public readonly record struct KeptJournal(string Path, ulong Seed, long Steps);

    /// <summary>The journals kept in <paramref name="dataFolder"/> that can be read, one per game.</summary>
    public static List<KeptJournal> Kept(string dataFolder)
    {
        var kept = new List<KeptJournal>(2);
        foreach (var name in (ReadOnlySpan<string>)[JournalFiles.Last, JournalFiles.Best])
        {
            var path = JournalFiles.PathOf(dataFolder, name);
            if (!File.Exists(path) || JournalFiles.Read(path, out _) is not { } bytes
                || !JournalFormat.TryDecode(bytes, out var journal, out _) || journal is null)
            {
                continue;
            }

            // The best game is often the last one too.
            if (!kept.Exists(k => k.Seed == journal.Seed))
            {
                kept.Add(new KeptJournal(path, journal.Seed, Math.Max(0L, journal.TotalSteps)));
            }
        }

        return kept;
    }

    /// <summary>The most steps of the journals kept in <paramref name="dataFolder"/>, or null when none can be read.</summary>
    public static long? Longest(string dataFolder)
    {
        long? longest = null;
        foreach (var k in Kept(dataFolder))
        {
            longest = Math.Max(longest ?? 0L, k.Steps);
        }

        return longest;
    }

    /// <summary>A length of steps as the page says it: "2:05".</summary>
    public static string Words(long steps)
    {
        var seconds = (long)(steps * (double)Vorn.Platform.Scenes.GameTime.StepSeconds);
        return $"{seconds / 60}:{seconds % 60:00}";
    }
}
