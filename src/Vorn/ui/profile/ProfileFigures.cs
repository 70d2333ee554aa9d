using Vorn.Platform;
using Vorn.Score;

namespace Vorn.Ui.Profile;

/// <summary>
/// The figures of the player's page: games played and the best (as the game counts them), the average and a histogram
/// of the scores of the games the local board keeps (<c>Kept</c> of them), one per game, and how the games whose end
/// is known ended (<c>Ends</c>, counted in the order of <see cref="GameResults.Ends"/>).
/// </summary>
public sealed record ProfileFigures(int Played, long Best, long? Average, int Kept, int[] Bins, long BinWidth)
{
    public const int BinCount = 8;

    /// <summary>The games of each end, in the order of <see cref="GameResults.Ends"/>.</summary>
    public int[] Ends { get; init; } = new int[GameResults.Ends.Length];

    /// <summary>The most steps a game the board keeps lasted, when any says.</summary>
    public long? LongestSteps { get; init; }

    /// <summary>
    /// The figures from the count of games, the best score and the local board's scores, oldest first, as a board
    /// kept them before it kept one result per game (<see cref="GameResults.Split"/>).
    /// </summary>
    public static ProfileFigures From(int played, long best, IReadOnlyList<long> posted) => FromScores(played, best, GameResults.Split(posted));

    /// <summary>
    /// The figures from the board's results, one per game, and the ends found by replaying the journals kept (by the
    /// seed of their game). A board that keeps no results yet falls back to its scores.
    /// </summary>
    public static ProfileFigures From(int played, long best, IReadOnlyList<GameResult> games, IReadOnlyList<long> posted, IReadOnlyDictionary<ulong, string>? journalEnds = null)
    {
        var scores = new List<long>(games.Count);
        var ends = new int[GameResults.Ends.Length];
        var seeds = new HashSet<ulong>();
        long? longest = null;
        foreach (var g in games)
        {
            scores.Add(g.Score);
            Count(ends, g.End);
            if (g.Seed is { } seed && g.End is not null)
            {
                seeds.Add(seed);
            }

            longest = g.Steps > 0 ? Math.Max(longest ?? 0, g.Steps) : longest;
        }

        if (journalEnds is not null)
        {
            foreach (var (seed, end) in journalEnds)
            {
                if (!seeds.Contains(seed))
                {
                    Count(ends, end);
                }
            }
        }

        var figures = games.Count > 0 ? FromScores(played, best, scores) : From(played, best, posted);
        return figures with { Ends = ends, LongestSteps = longest };
    }

    private static void Count(int[] ends, string? end)
    {
        var i = end is null ? -1 : Array.IndexOf(GameResults.Ends, end);
        if (i >= 0)
        {
            ends[i]++;
        }
    }

    private static ProfileFigures FromScores(int played, long best, List<long> scores)
    {
        var bins = new int[BinCount];
        if (scores.Count == 0)
        {
            return new ProfileFigures(played, best, null, 0, bins, 1);
        }

        long max = 0;
        decimal sum = 0;
        for (var i = 0; i < scores.Count; i++)
        {
            max = Math.Max(max, scores[i]);
            sum += scores[i];
        }

        // Equal bins from 0 that hold the highest score in the last one.
        var width = Math.Max(1L, max / BinCount + 1);
        for (var i = 0; i < scores.Count; i++)
        {
            bins[(int)Math.Clamp(Math.Max(0L, scores[i]) / width, 0L, BinCount - 1)]++;
        }

        var average = (long)Math.Round(sum / scores.Count, MidpointRounding.AwayFromZero);
        return new ProfileFigures(played, Math.Max(best, max), average, scores.Count, bins, width);
    }
}
