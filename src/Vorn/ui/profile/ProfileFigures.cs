namespace Vorn.Ui.Profile;

/// <summary>
/// The figures of the player's page: games played and the best (as the game counts them), the average and a histogram
/// of the games' scores the local board keeps (its last <c>Kept</c> games).
/// </summary>
public sealed record ProfileFigures(int Played, long Best, long? Average, int Kept, int[] Bins, long BinWidth)
{
    public const int BinCount = 8;

    /// <summary>
    /// The figures from the count of games, the best score and the local board's scores, oldest first. The board keeps
    /// each new score a game reaches, and a game's scores only rise: a score no higher than the one before starts the
    /// next game, and each game counts with its last. (A game that starts above the last one's end is counted with it.)
    /// </summary>
    public static ProfileFigures From(int played, long best, IReadOnlyList<long> posted)
    {
        var scores = new List<long>();
        for (var i = 0; i < posted.Count; i++)
        {
            if (i == 0 || posted[i] <= posted[i - 1])
            {
                scores.Add(posted[i]);
            }
            else
            {
                scores[^1] = posted[i];
            }
        }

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
