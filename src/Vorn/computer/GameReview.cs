using System.Globalization;
using System.Text;
using Vorn.Rules;

namespace Vorn.Computer;

/// <summary>
/// A game's review, move by move: at every settled move the search weighs each open move as a player would see the
/// game (never the stream), and the move played is set beside the best by the final score each is expected to bring.
/// The search keeps its table from move to move as a player does, and a forced move is weighed by a search of its own,
/// so a game played by the computer at the same budget is reviewed by the very searches that chose its moves.
/// </summary>
public sealed class GameReview
{
    /// <summary>How many of the costliest moves the review marks.</summary>
    public const int Marked = 3;

    private GameReview(List<MoveReview> moves, int thinkMs, string evaluation)
    {
        Moves = moves;
        ThinkMs = thinkMs;
        Evaluation = evaluation;
        Costliest = CostliestOf(moves);
    }

    public IReadOnlyList<MoveReview> Moves { get; }

    /// <summary>The moves that cost most, costliest first (only moves that cost anything).</summary>
    public IReadOnlyList<MoveReview> Costliest { get; }

    public int ThinkMs { get; }

    public string Evaluation { get; }

    /// <summary>Reviews the moves of a game at a budget; stops early (with what it has) when cancelled.</summary>
    public static GameReview Of(IReadOnlyList<PlayedMove> moves, int thinkMs, SearchOptions options, CancellationToken cancel = default)
    {
        var search = new ExpectimaxPlayer(options);
        var reviews = new List<MoveReview>(moves.Count);
        Span<Move> open = stackalloc Move[Cells.Count + 4];
        Span<double> values = stackalloc double[Cells.Count + 4];
        for (var k = 0; k < moves.Count && !cancel.IsCancellationRequested; k++)
        {
            var played = moves[k];
            var seen = played.Before.AsSeen();
            var n = GameRules.LegalMoves(seen, open);
            var at = open[..n].IndexOf(played.Move);
            if (at < 0)
            {
                continue;
            }

            // A forced move is no choice: its own search leaves the table as a player's would be.
            var best = (n > 1 ? search : new ExpectimaxPlayer(options)).Weigh(seen, open[..n], values);
            reviews.Add(new MoveReview(k + 1, played.Move, open[best], values[at], values[best], played.StepBefore, played.StepAfter));
        }

        return new GameReview(reviews, thinkMs, search.EvaluationName);
    }

    /// <summary>One move as a line of JSON.</summary>
    public static string Line(in MoveReview m) => string.Create(
        CultureInfo.InvariantCulture,
        $"{{\"move\":{m.Number},\"played\":\"{m.Played}\",\"best\":\"{m.Best}\",\"playedExpected\":{Math.Round(m.PlayedExpected)},\"bestExpected\":{Math.Round(m.BestExpected)},\"difference\":{Math.Round(m.Cost)},\"stepBefore\":{m.StepBefore},\"stepAfter\":{m.StepAfter}}}");

    /// <summary>A move's line read back (by the replay window, from the process that reviewed the game); false for any other line.</summary>
    public static bool TryReadLine(string line, out MoveReview move)
    {
        move = default;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            var e = doc.RootElement;
            if (e.ValueKind != System.Text.Json.JsonValueKind.Object || !e.TryGetProperty("move", out var number)
                || !TryReadMove(e.GetProperty("played").GetString(), out var played) || !TryReadMove(e.GetProperty("best").GetString(), out var best))
            {
                return false;
            }

            move = new MoveReview(number.GetInt32(), played, best, e.GetProperty("playedExpected").GetDouble(), e.GetProperty("bestExpected").GetDouble(), e.GetProperty("stepBefore").GetInt64(), e.GetProperty("stepAfter").GetInt64());
            return true;
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return false;
        }
    }

    /// <summary>A move as <see cref="Move.ToString"/> writes it.</summary>
    public static bool TryReadMove(string? text, out Move move)
    {
        move = default;
        if (text is null)
        {
            return false;
        }

        foreach (var heading in GameRules.SwipeOrder)
        {
            if (text == Move.Swipe(heading).ToString())
            {
                move = Move.Swipe(heading);
                return true;
            }
        }

        var parts = text.Split(' ', ',');
        if (parts.Length != 3 || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out var x) || !int.TryParse(parts[2], CultureInfo.InvariantCulture, out var y) || !Cells.Inside(x, y))
        {
            return false;
        }

        move = parts[0] switch
        {
            "teleport" => Move.Teleport(Cells.At(x, y)),
            "pick" => Move.Pick(Cells.At(x, y)),
            _ => default,
        };
        return parts[0] is "teleport" or "pick";
    }

    private static List<MoveReview> CostliestOf(IEnumerable<MoveReview> moves) =>
        [.. moves.Where(m => m.Cost > 0).OrderByDescending(m => m.Cost).ThenBy(m => m.Number).Take(Marked)];

    /// <summary>The numbers of the costliest moves a summary line names, costliest first; false for any other line.</summary>
    public static bool TryReadCostliest(string line, out List<int> numbers)
    {
        numbers = [];
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            var e = doc.RootElement;
            if (e.ValueKind != System.Text.Json.JsonValueKind.Object || !e.TryGetProperty("costliest", out var costliest))
            {
                return false;
            }

            foreach (var m in costliest.EnumerateArray())
            {
                numbers.Add(m.GetProperty("move").GetInt32());
            }

            return true;
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return false;
        }
    }

    /// <summary>The summary line: the budget, the evaluation, the move count and the costliest moves.</summary>
    public string SummaryLine()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{{\"summary\":true,\"thinkMs\":{ThinkMs},\"evaluation\":\"{Evaluation}\",\"moves\":{Moves.Count},\"costliest\":[");
        for (var i = 0; i < Costliest.Count; i++)
        {
            var m = Costliest[i];
            text.Append(i == 0 ? string.Empty : ",").Append(CultureInfo.InvariantCulture, $"{{\"move\":{m.Number},\"played\":\"{m.Played}\",\"best\":\"{m.Best}\",\"difference\":{Math.Round(m.Cost)}}}");
        }

        return text.Append("]}").ToString();
    }

    /// <summary>A cost in words, as the replay shows it: "−1,240 expected".</summary>
    public static string CostInWords(double cost) =>
        "\u2212" + Math.Round(cost).ToString("#,0", CultureInfo.InvariantCulture) + " expected";
}
