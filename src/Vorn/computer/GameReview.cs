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
        Costliest = [.. moves.Where(m => m.Cost > 0).OrderByDescending(m => m.Cost).ThenBy(m => m.Number).Take(Marked)];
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
        $"{{\"move\":{m.Number},\"played\":\"{m.Played}\",\"best\":\"{m.Best}\",\"playedExpected\":{Math.Round(m.PlayedExpected)},\"bestExpected\":{Math.Round(m.BestExpected)},\"difference\":{Math.Round(m.Cost)}}}");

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
