using Vorn.Computer;

namespace Vorn.Host;

/// <summary>
/// <c>--headless --analyse FILE.vornreplay [--think-ms T]</c>: the review of a recorded game, one JSON line per settled
/// move and a summary line with the costliest moves. The search's budget counts positions, not time, so the same
/// journal and budget always print the same review.
/// </summary>
public static class Analyse
{
    public const int DefaultThinkMs = 10;

    public static int Run(byte[] bytes, int thinkMs, long maxSteps, TextWriter output, TextWriter errors, bool learned = LearnedEvaluation.StrongerByDefault)
    {
        var moves = JournalMoves.Read(bytes, maxSteps, out var error);
        if (moves is null)
        {
            errors.WriteLine(error);
            return 2;
        }

        var review = GameReview.Of(moves, thinkMs, SearchOptions.Strongest(thinkMs, learned));
        foreach (var m in review.Moves)
        {
            output.WriteLine(GameReview.Line(m));
        }

        output.WriteLine(review.SummaryLine());
        output.Flush();
        return 0;
    }
}
