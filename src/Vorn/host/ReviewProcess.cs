using Vorn.Computer;
using Vorn.Launch;

namespace Vorn.Host;

/// <summary>
/// A game's review for the replay window, worked out by another process of the game (<c>--headless --analyse</c>):
/// the window's own process plays the replay, and the game keeps one game's state per process. Runs off the frame
/// thread; the window polls the task.
/// </summary>
public static class ReviewProcess
{
    /// <summary>The review's costliest moves, or a reason it could not be made.</summary>
    public static Task<(List<MoveReview> Costliest, string? Failure)> Start(string journalPath, int thinkMs, bool learned = LearnedEvaluation.StrongerByDefault) => Task.Run(() =>
    {
        try
        {
            var invariant = System.Globalization.CultureInfo.InvariantCulture;
            var start = SelfProcess.StartInfo("--headless", "--analyse", journalPath, "--think-ms", thinkMs.ToString(invariant), "--evaluation", learned ? "learned" : "hand");
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            using var process = System.Diagnostics.Process.Start(start)!;
            var errors = process.StandardError.ReadToEndAsync();
            var moves = new Dictionary<int, MoveReview>();
            var costliest = new List<int>();
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (GameReview.TryReadLine(line, out var move))
                {
                    moves[move.Number] = move;
                }
                else if (GameReview.TryReadCostliest(line, out var numbers))
                {
                    costliest = numbers;
                }
            }

            process.WaitForExit();
            var failure = process.ExitCode == 0 ? null : errors.Result.Trim() is { Length: > 0 } said ? said : "the review failed";
            return (costliest.Where(moves.ContainsKey).Select(n => moves[n]).ToList(), failure);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return (new List<MoveReview>(), (string?)e.Message);
        }
    });
}
