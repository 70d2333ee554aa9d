using System.Globalization;
using System.Numerics;
using Vorn.Art;
using Vorn.Computer;
using Vorn.Flow;
using Vorn.Input;
using Vorn.Platform;
using Vorn.Replay;
using Vorn.Rules;
using Vorn.Ui;

namespace Vorn.Host;

/// <summary>
/// "Watch the computer play": a window of its own in which the computer plays games on fresh seeds at a pace a person
/// can follow. Space pauses, Right speeds it up, a click or Esc ends it. It runs in a process of its own with
/// preferences in memory and no data folder: nothing of it is recorded as the player's game, and it never touches the
/// player's save or best score. The search runs on the thread pool; its answer comes back on the main thread through
/// the engine's post, so a move being thought about never holds up a frame.
/// </summary>
public static class ComputerViewer
{
    private static readonly int[] Speeds = [1, 2, 4, 8];

    // The speed's caption, made once: a frame builds no string.
    private static readonly string[] SpeedCaptions = [.. Speeds.Select(s => "x" + s.ToString(CultureInfo.InvariantCulture))];

    /// <summary>Seconds between two moves at the slowest speed: time to see what the last one did.</summary>
    public const float Pause = 0.8f;

    /// <summary>Seconds the game-over panel stays before the next game.</summary>
    public const float Between = 3f;

    public static int Run(int? seed, int thinkMs)
    {
        using var log = new DebugLog(null, verbose: false);
        if (!RaylibBackend.TryCreate(log, out var window, out var error))
        {
            Console.Error.WriteLine(error);
            return 1;
        }

        using (window)
        {
            return Play(new SharedBackend(window), window, seed, thinkMs);
        }
    }

    /// <param name="frame">Told after every frame drawn: its number and the moves the computer has made so far.</param>
    public static int Play(IBackend lent, IBackend window, int? seed, int thinkMs, Action<int, int>? frame = null)
    {
        var prefs = new PreferenceStore();
        prefs.SetString(PrefKeys.TutorialShown, "OK");
        prefs.SetInt(PrefKeys.TeleportIndex, 2);
        using var session = new GameSession(lent, new EngineOptions { Seed = seed ?? 0, Prefs = prefs });
        if (GameJournal.Current is { } journal)
        {
            journal.WritesFiles = false;
        }

        var engine = session.Engine;
        engine.Recorder = null;
        var hand = new ComputerHand();
        engine.InputFeed = hand;
        var caption = Caption(engine.Scene);
        var player = new ExpectimaxPlayer(SearchOptions.Strongest(thinkMs));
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
        while (!window.CloseRequested)
        {
            engine.PollHost();
            var keys = engine.HostInput;
            if (keys.Keys.GetKeyDown(Key.Escape) || keys.TouchCount > 0 && keys.GetTouch(0).Phase == TouchPhase.Began)
            {
                break;
            }

            if (keys.Keys.GetKeyDown(Key.Space))
            {
                paused = !paused;
            }

            if (keys.Keys.GetKeyDown(Key.Right))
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
                    wait -= GameTime.StepSeconds;
                    if (hand.Busy || Busy(engine) || wait > 0)
                    {
                        continue;
                    }

                    if (GameManager.Current?.Flow is not { Dealt: true })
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
                            var chosen = player.Choose(seen);
                            engine.Post(() =>
                            {
                                answer = chosen;
                                thinking = false;
                            });
                        });
                    }
                }
            }

            var text = paused ? "Paused" : SpeedCaptions[speed];
            var changed = caption.Text != text;
            if (changed)
            {
                caption.Text = text;
            }

            // Paused, nothing new is drawn until the caption changes or the window needs its picture again.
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

    private static bool Busy(Engine engine) => Autoplay.Busy(engine) || engine.Input.TouchCount > 0;

    private static TextLabel Caption(Scene scene)
    {
        var root = scene.CreateObject("watchOverlay");
        root.AddComponent<UiCanvas>().SortOrder = 100;
        Widgets.Text(scene, root, "watchTitle", "The computer plays  ·  Space pauses  ·  Right faster  ·  Esc returns", new Vector2(360f, 1246f), new Vector2(680f, 30f), 20f, Palette.Cream);
        return Widgets.Text(scene, root, "watchSpeed", "x1", new Vector2(360f, 1212f), new Vector2(300f, 36f), 26f, Palette.Cream);
    }
}
