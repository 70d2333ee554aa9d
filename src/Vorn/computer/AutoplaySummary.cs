/*
 * Collects game records and derives its figures from the list on request, so they cover whatever
 * has been added so far. GameLine and TryReadGameLine are two ends of one format, and both rely on
 * CauseName, so a renamed key or cause must change on both sides. SummaryLine writes the totals as
 * a line without a seed, which is how the reader tells it from a game.
 */
using System.Globalization;
using System.Text;
using Vorn.Rules;

namespace Vorn.Computer;

/// <summary>
/// The games of one autoplay run added up: score quartiles, the 90th percentile, the best, losses by cause, and the
/// pace in moves and positions per second of the run's wall time. Each game and the summary print as one JSON line.
/// </summary>
public sealed class AutoplaySummary
{
    private readonly List<GameRecord> games = [];

    /// <summary>
    /// The live list behind a read-only type, not a copy: games added later show through it.
    /// </summary>
    public IReadOnlyList<GameRecord> Games => games;

    public void Add(GameRecord game) => games.Add(game);

    /// <summary>The score at a fraction of the sorted scores (nearest rank); 0 for no games.</summary>
    public int ScoreAt(double fraction) => At(games.Select(g => g.Score), fraction);

    public int MovesAt(double fraction) => At(games.Select(g => g.Moves), fraction);

    /// <summary>
    /// Max throws on an empty sequence, hence the 0 for no games.
    /// </summary>
    public int Best => games.Count == 0 ? 0 : games.Max(g => g.Score);

    /// <summary>
    /// Widened before adding, because a sum of ints throws once it passes the int range.
    /// </summary>
    public long Moves => games.Sum(g => (long)g.Moves);

    public long Positions => games.Sum(g => g.Positions);

    public int LossesBy(LossCause cause) => games.Count(g => g.Cause == cause);

    public static int At(IEnumerable<int> values, double fraction)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0)
        {
            return 0;
        }

        // Gives a value that really occurs, never an average: for 10, 20, 30, 40 a fraction of 0.5
        // gives rank 2, index 1, so 20. A fraction of 0 would give index -1, which the clamp below
        // lifts to 0.
        var rank = (int)Math.Ceiling(fraction * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    public static string CauseName(LossCause cause) => cause switch
    {
        LossCause.Number => "number",
        LossCause.Skull => "skull",
        LossCause.Bomb => "bomb",
        LossCause.Flash => "flash",
        LossCause.Stuck => "stuck",
        _ => "none",
    };

    public static string GameLine(GameRecord g) => string.Create(
        CultureInfo.InvariantCulture,
        $"{{\"seed\":{g.Seed},\"score\":{g.Score},\"moves\":{g.Moves},\"steps\":{g.Steps},\"cause\":\"{CauseName(g.Cause)}\",\"positions\":{g.Positions}}}");

    /// <summary>A game's line read back (from another process of the same run); false for any other line.</summary>
    public static bool TryReadGameLine(string line, out GameRecord game)
    {
        game = default;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            var e = doc.RootElement;
            // The kind is tested first because TryGetProperty throws on anything but an object.
            if (e.ValueKind != System.Text.Json.JsonValueKind.Object || !e.TryGetProperty("seed", out var seed))
            {
                return false;
            }

            var cause = e.GetProperty("cause").GetString();
            game = new GameRecord(
                seed.GetUInt64(),
                e.GetProperty("score").GetInt32(),
                e.GetProperty("moves").GetInt32(),
                e.GetProperty("steps").GetInt64(),
                Enum.GetValues<LossCause>().FirstOrDefault(c => CauseName(c) == cause),
                e.GetProperty("positions").GetInt64());
            return true;
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return false;
        }
    }

    public string SummaryLine(string player, int thinkMs, double seconds)
    {
        var text = new StringBuilder();
        // With no time measured both rates print as 0 instead of infinity; 1200 moves in 60
        // seconds print as 20.0.
        var perSecond = seconds > 0 ? 1 / seconds : 0;
        text.Append(CultureInfo.InvariantCulture, $"{{\"summary\":true,\"player\":\"{player}\",\"thinkMs\":{thinkMs},\"games\":{games.Count}");
        text.Append(CultureInfo.InvariantCulture, $",\"median\":{ScoreAt(0.5)},\"quartiles\":[{ScoreAt(0.25)},{ScoreAt(0.75)}],\"p90\":{ScoreAt(0.9)},\"best\":{Best}");
        text.Append(CultureInfo.InvariantCulture, $",\"medianMoves\":{MovesAt(0.5)},\"movesPerSecond\":{Moves * perSecond:0.0},\"positionsPerSecond\":{Positions * perSecond:0}");
        text.Append(",\"losses\":{");
        var first = true;
        foreach (var cause in new[] { LossCause.Number, LossCause.Skull, LossCause.Bomb, LossCause.Flash, LossCause.Stuck, LossCause.None })
        {
            text.Append(first ? string.Empty : ",").Append(CultureInfo.InvariantCulture, $"\"{CauseName(cause)}\":{LossesBy(cause)}");
            first = false;
        }

        // A plain string, not an interpolated one, so these are two real braces: one closes
        // losses, the other the whole object.
        return text.Append("}}").ToString();
    }
}
