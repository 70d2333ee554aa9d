using Vorn.Platform;
using Vorn.Replay;

namespace Vorn.Host;

/// <summary>
/// Plays a journal back in the window as it was played, plainly a replay: a title bar says whose game it is and its
/// score, and its own controls are the only buttons (the close button, pause, speed x1, x2, x4, x8, restart); Space
/// pauses and goes on, Right plays faster, Esc leaves. Once the recording ends its last moment plays
/// out (the game-over panel all the way in) and holds. The game runs from the journal alone, without the player's data
/// folder, and is measured for a new record against the best score its player held when it was dealt.
/// </summary>
public static class ReplayViewer
{
    /// <summary>The name in the title bar of a game of this computer's player.</summary>
    public const string OwnGame = "Your game";

    private static readonly int[] Speeds = [1, 2, 4, 8];

    /// <summary>
    /// Shows the replay in a window of its own; 0 when left, 2 for a journal that cannot be replayed, 1 without a
    /// window. With <paramref name="frames"/> it leaves after that many frames, and with <paramref name="screenshot"/>
    /// saves the last one.
    /// </summary>
    public static int Run(byte[] bytes, string? name = null, long? frames = null, string? screenshot = null, long maxSteps = long.MaxValue, string? reviewOf = null, bool learned = Computer.LearnedEvaluation.StrongerByDefault)
    {
        // The whole game is replayed once first: a journal that does not fit says so before any window opens, and the
        // title knows the game's score.
        if (!ReplayRunner.TryRun(bytes, maxSteps, out var result, out var error) || !JournalFormat.TryDecode(bytes, out var journal, out error))
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        using var log = new DebugLog(null, verbose: false);
        if (!RaylibBackend.TryCreate(log, out var window, out var windowError))
        {
            Console.Error.WriteLine(windowError);
            return 1;
        }

        using (window)
        {
            var title = ReplayControls.Title(string.IsNullOrWhiteSpace(name) ? OwnGame : name.Trim(), result!.Score);
            var review = reviewOf is null ? null : ReviewProcess.Start(reviewOf, Analyse.DefaultThinkMs, learned);
            var exit = Play(journal!, new SharedBackend(window), window, title, result.Score, frames, review);
            if (screenshot is not null && !window.SaveScreenshot(screenshot))
            {
                Console.Error.WriteLine("The screenshot could not be saved");
            }

            return exit;
        }
    }

    /// <summary>Plays a journal in a window that is already open, until it is closed (or for a number of frames).</summary>
    /// <param name="started">Told of the replay once it runs (a test reads its scene).</param>
    public static int Play(Journal journal, IBackend lent, IBackend window, string title, int score, long? frames = null, Task<(List<Computer.MoveReview> Costliest, string? Failure)>? review = null, Action<ReplayRunner>? started = null)
    {
        var speed = 0;
        var paused = false;
        List<Computer.MoveReview>? costliest = null;
        ReplayControls? reviewed = null;
        // The controls are built again over the game after each relaunch of it: the box holds the current ones.
        var runner = Begin(journal, lent, title, score, review is not null, out var controls);
        if (runner is null)
        {
            return 2;
        }

        started?.Invoke(runner);
        try
        {
            var finished = false;
            var held = false;
            var accumulator = 0.0;
            var real = GameTime.StepSeconds;
            Button? pressed = null;
            for (long frame = 0; !window.CloseRequested && (frames is null || frame < frames); frame++)
            {
                var engine = runner.Session!.Engine;
                engine.PollHost();
                var input = engine.HostInput;
                var shown = controls[0];
                var chosen = Clicked(input, engine.Layout, shown, ref pressed);
                if (input.Keys.GetKeyDown(Key.Escape) || chosen == shown.Close)
                {
                    break;
                }

                if ((input.Keys.GetKeyDown(Key.Space) || chosen == shown.Pause) && !finished)
                {
                    paused = !paused;
                }

                if ((input.Keys.GetKeyDown(Key.Right) || chosen == shown.Speed) && !finished)
                {
                    speed = (speed + 1) % Speeds.Length;
                }

                // The review comes from another process when it is ready; the window never waits for it.
                if (review is { IsCompleted: true } && reviewed != shown)
                {
                    var (marked, reviewFailure) = review.Result;
                    costliest = [.. marked.OrderBy(m => m.StepBefore)];
                    shown.ShowReview(marked, journal.TotalSteps, reviewFailure);
                    reviewed = shown;
                }

                if (costliest is { Count: > 0 } && (input.Keys.GetKeyDown(Key.N) || (chosen is not null && chosen == shown.Next)))
                {
                    // On to the next marked move, from the start again after the last: the game at rest before it, paused.
                    var target = costliest.FirstOrDefault(m => m.StepBefore > runner.StepsRun + 1);
                    if (target == default)
                    {
                        target = costliest[0];
                        runner.Dispose();
                        runner = Begin(journal, lent, title, score, true, out controls);
                        if (runner is null)
                        {
                            return 2;
                        }

                        reviewed = null;
                    }

                    finished = false;
                    while (runner.StepsRun < target.StepBefore && !finished)
                    {
                        finished = !runner.Advance(skipIdle: true);
                    }

                    (held, paused, accumulator) = (false, true, 0.0);
                    continue;
                }

                if (chosen == shown.Restart)
                {
                    runner.Dispose();
                    runner = Begin(journal, lent, title, score, review is not null, out controls);
                    if (runner is null)
                    {
                        return 2;
                    }

                    (finished, held, paused, accumulator) = (false, false, false, 0.0);
                    continue;
                }

                var stepped = false;
                if (!paused && !held)
                {
                    accumulator = Math.Min(accumulator + real * Speeds[speed], Engine.MaxCatchUpSteps * Speeds[speed] * (double)GameTime.StepSeconds);
                    while (accumulator >= GameTime.StepSeconds && !held)
                    {
                        accumulator -= GameTime.StepSeconds;
                        stepped = true;
                        if (!finished)
                        {
                            finished = !runner.Advance(skipIdle: false);
                        }
                        else
                        {
                            // The recording is over: its last moment plays out, then holds.
                            held = !runner.PlayOutEnd();
                        }
                    }
                }

                // Paused, or held at its end, the replay draws nothing new: the picture on screen stays until the
                // controls change or the window needs it again; the window's events are still read.
                var changed = controls[0].Show(finished ? 1f : runner.Progress, paused, Speeds[speed], finished);
                var playing = runner.Session!.Engine;
                if (costliest is not null)
                {
                    changed |= controls[0].ShowMove(MarkedAt(costliest, runner, playing, out var player), player);
                }

                if (stepped || changed || frame == 0 || playing.Backend.NeedsFrame)
                {
                    playing.Render();
                }
                else
                {
                    playing.Backend.SkipFrame();
                }

                real = window.WaitForNextFrame(60);
            }

            if (runner.Failure is { } failure)
            {
                Console.Error.WriteLine(failure);
                return 2;
            }
        }
        finally
        {
            runner?.Dispose();
        }

        return 0;
    }

    // The marked move the replay stands just before (the game at rest, the move not yet begun), if any.
    private static Computer.MoveReview? MarkedAt(List<Computer.MoveReview> costliest, ReplayRunner runner, Engine engine, out System.Numerics.Vector3 player)
    {
        player = default;
        var steps = runner.StepsRun;
        foreach (var m in costliest)
        {
            if (steps >= m.StepBefore && steps < m.StepAfter && !Autoplay.Busy(engine) && engine.Scene.FindWithTag(Vorn.Flow.Tags.Player) is { } card)
            {
                player = card.Position;
                return m;
            }
        }

        return null;
    }

    // A fresh game for the journal, its controls built now and again after each relaunch of the recorded game.
    private static ReplayRunner? Begin(Journal journal, IBackend lent, string title, int score, bool review, out ReplayControls[] controls)
    {
        controls = [];
        var runner = ReplayRunner.Start(journal, () => lent, score, out var error);
        if (runner is null)
        {
            Console.Error.WriteLine(error);
            return null;
        }

        runner.PollsDevice = false;
        var box = new[] { ReplayControls.Build(runner.Session!.Engine.Scene, title, review) };
        runner.Opened += session => box[0] = ReplayControls.Build(session.Engine.Scene, title, review);
        controls = box;
        return runner;
    }

    // The control the pointer pressed and let go on, this frame.
    internal static Button? Clicked(TouchInput input, CanvasLayout layout, ReplayControls controls, ref Button? pressed)
    {
        for (var i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.FingerId != 0)
            {
                continue;
            }

            var at = controls.At(layout.ScreenToLogical(t.Position));
            if (t.Phase == TouchPhase.Began)
            {
                pressed = at;
            }
            else if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                var chosen = t.Phase == TouchPhase.Ended && at is not null && at == pressed && at.Interactable ? at : null;
                pressed = null;
                return chosen;
            }
        }

        return null;
    }
}
