using Vorn.Computer;
using Vorn.Flow;
using Vorn.Input;
using Vorn.Launch;
using Vorn.Platform;
using Vorn.Replay;
using Vorn.Rules;
using Vorn.Score;

namespace Vorn.Host;

/// <summary>
/// "Watch the computer play": a window of its own in which the computer plays games on fresh seeds at a pace a person
/// can follow, framed as the replay viewer is: the title "Watching the computer", pause, speed and close (Space, Right
/// and Esc too); the game's own buttons are hidden and the computer's scores are no records. It runs in a process of
/// its own with preferences in memory and no data folder: nothing of it is recorded as the player's game, and it never
/// touches the player's save or best score. Opened by a game, it comes to the front when asked again and closes when
/// that game exits. The search runs on the thread pool; its answer comes back on the main thread through the engine's
/// post, so a move being thought about never holds up a frame.
/// </summary>
public static class ComputerViewer
{
    private static readonly int[] Speeds = [1, 2, 4, 8];

    /// <summary>Seconds between two moves at the slowest speed: time to see what the last one did.</summary>
    public const float Pause = 0.8f;

    /// <summary>Seconds the game-over panel stays before the next game.</summary>
    public const float Between = 3f;

    public static int Run(int? seed, int thinkMs, bool learned = LearnedEvaluation.StrongerByDefault)
    {
        using var log = new DebugLog(null, verbose: false);
        if (!RaylibBackend.TryCreate(log, out var window, out var error))
        {
            Console.Error.WriteLine(error);
            return 1;
        }

        using (window)
        {
            var front = 0;
            var gone = 0;
            ComputerLauncher.FollowOpener(() => Interlocked.Exchange(ref front, 1), () => Interlocked.Exchange(ref gone, 1));
            window.Title = ReplayControls.WatchTitle;
            return Play(new SharedBackend(window), window, seed, thinkMs, learned: learned, stop: _ =>
            {
                if (Interlocked.Exchange(ref front, 0) == 1)
                {
                    window.BringToFront();
                }

                return Volatile.Read(ref gone) == 1;
            });
        }
    }

    /// <param name="frame">Told after every frame drawn: its number and the moves the computer has made so far.</param>
    /// <param name="stop">Asked every frame, with the computer's scene: true ends the window (the game that opened it has exited).</param>
    public static int Play(IBackend lent, IBackend window, int? seed, int thinkMs, Action<int, int>? frame = null, Func<Scene, bool>? stop = null, bool learned = LearnedEvaluation.StrongerByDefault)
    {
        var prefs = new PreferenceStore();
        prefs.SetString(PrefKeys.TutorialShown, "OK");
        prefs.SetInt(PrefKeys.TeleportIndex, 2);
        using var session = new GameSession(lent, new EngineOptions { Seed = seed ?? 0, Prefs = prefs });
        if (session.Journal is { } journal)
        {
            journal.WritesFiles = false;
        }

        var engine = session.Engine;
        engine.Recorder = null;
        var hand = new ComputerHand();
        engine.InputFeed = hand;
        var controls = ReplayControls.Build(engine.Scene, ReplayControls.WatchTitle, recording: false);
        Button? pressed = null;
        var player = new ExpectimaxPlayer(SearchOptions.Strongest(thinkMs, learned));
        var games = new SeededRandom(seed is int s ? unchecked((ulong)s) : SeededRandom.FreshSeed());
        Move? answer = null;
        var thinking = false;
        var wait = 1.0;
        var speed = 0;
        var paused = false;
        var accumulator = 0.0;
        var real = (double)GameTime.StepSeconds;
        var frames = 0;
        var moves = 0;
        engine.Seeds.Next = games.NextUInt64();
        engine.QueueClick("playBtn", out _);
        var scores = engine.Scene.FindComponent<ScoreManager>();
        while (!window.CloseRequested && stop?.Invoke(engine.Scene) != true)
        {
            engine.PollHost();
            var input = engine.HostInput;
            var chosen = ReplayViewer.Clicked(input, engine.Layout, controls, ref pressed);
            if (input.Keys.GetKeyDown(Key.Escape) || chosen == controls.Close)
            {
                break;
            }

            if (input.Keys.GetKeyDown(Key.Space) || chosen == controls.Pause)
            {
                paused = !paused;
            }

            if (input.Keys.GetKeyDown(Key.Right) || chosen == controls.Speed)
            {
                speed = (speed + 1) % Speeds.Length;
            }

            var stepped = false;
            if (!paused)
            {
                accumulator = Math.Min(accumulator + real * Speeds[speed], Engine.MaxCatchUpSteps * Speeds[speed] * (double)GameTime.StepSeconds);
                while (accumulator >= GameTime.StepSeconds)
                {
                    accumulator -= GameTime.StepSeconds;
                    engine.Step();
                    stepped = true;
                    NoRecord(scores);
                    wait -= GameTime.StepSeconds;
                    if (hand.Busy || Busy(engine) || wait > 0)
                    {
                        continue;
                    }

                    if (session.Game?.Flow is not { Dealt: true })
                    {
                        // The game is over: the next one on a fresh seed.
                        engine.Seeds.Next = games.NextUInt64();
                        engine.QueueClick("replayButton", out _);
                        wait = Between;
                    }
                    else if (answer is { } move)
                    {
                        answer = null;
                        hand.Plan(move, SceneView.Read(engine.Scene).Player.Cell);
                        moves++;
                        wait = Pause;
                    }
                    else if (!thinking && SceneView.Read(engine.Scene) is { Over: false } state && GameRules.HasOpenMove(state))
                    {
                        thinking = true;
                        var seen = state.AsSeen();
                        _ = Task.Run(() =>
                        {
                            var chosenMove = player.Choose(seen);
                            engine.Post(() =>
                            {
                                answer = chosenMove;
                                thinking = false;
                            });
                        });
                    }
                }
            }

            var changed = controls.Show(0f, paused, Speeds[speed], ended: false);

            // Paused, nothing new is drawn until the controls change or the window needs its picture again.
            if (stepped || changed || frames == 0 || lent.NeedsFrame)
            {
                engine.Render();
            }
            else
            {
                lent.SkipFrame();
            }

            real = window.WaitForNextFrame(60);
            frame?.Invoke(frames, moves);
            frames++;
        }

        return 0;
    }

    // The computer's best is no player's record: the game's record badge stays down, and so its panel shows the score.
    private static void NoRecord(ScoreManager? scores)
    {
        if (scores?.NewRecordLabel is { ActiveSelf: true } badge)
        {
            badge.SetActive(false);
        }
    }

    private static bool Busy(Engine engine) => Autoplay.Busy(engine) || engine.Input.TouchCount > 0;
}
