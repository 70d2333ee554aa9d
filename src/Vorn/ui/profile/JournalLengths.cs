using Vorn.Replay;

namespace Vorn.Ui.Profile;

/// <summary>How long the games of the journals kept (the last and the best) lasted, read off the frame thread.</summary>
public static class JournalLengths
{
    /// <summary>The most steps of the journals kept in <paramref name="dataFolder"/>, or null when none can be read.</summary>
    public static long? Longest(string dataFolder)
    {
        long? longest = null;
        foreach (var name in (ReadOnlySpan<string>)[JournalFiles.Last, JournalFiles.Best])
        {
            var path = JournalFiles.PathOf(dataFolder, name);
            if (!File.Exists(path) || JournalFiles.Read(path, out _) is not { } bytes
                || !JournalFormat.TryDecode(bytes, out var journal, out _) || journal is null)
            {
                continue;
            }

            var steps = Math.Max(0L, journal.TotalSteps);
            longest = Math.Max(longest ?? 0L, steps);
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
