using System.Globalization;
using System.Numerics;
using Vorn.Art;
using Vorn.Platform;
using Vorn.Replay;
using Vorn.Ui;

namespace Vorn.Host;

/// <summary>
/// Plays a journal back in the window as it was played: Space pauses and goes on, Right plays faster (x2, x4, x8, then
/// back to x1), Esc leaves; a bar at the foot shows how far the game is. The game runs from the journal alone, without
/// the player's data folder.
/// </summary>
public static class ReplayViewer
{
    private static readonly int[] Speeds = [1, 2, 4, 8];

    /// <summary>Shows the replay in a window of its own; 0 when left, 2 for a journal that cannot be replayed, 1 without a window.</summary>
    public static int Run(byte[] bytes)
    {
        if (!JournalFormat.TryDecode(bytes, out var journal, out var error))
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
            return Play(journal!, new SharedBackend(window), window);
        }
    }

    /// <summary>Plays a journal in a window that is already open, until Esc or the window closes.</summary>
    public static int Play(Journal journal, IBackend lent, IBackend window)
    {
        Overlay? overlay = null;
        var runner = ReplayRunner.Start(journal, () => lent, out var error);
        if (runner is null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        using (runner)
        {
            runner.Opened += session => overlay = Overlay.Build(session.Engine.Scene);
            overlay = Overlay.Build(runner.Session!.Engine.Scene);
            runner.PollsDevice = false;
            var speed = 0;
            var paused = false;
            var finished = false;
            var accumulator = 0.0;
            var real = GameTime.StepSeconds;
            while (!window.CloseRequested)
            {
                var engine = runner.Session!.Engine;
                engine.PollHost();
                var keys = engine.HostInput.Keys;
                if (keys.GetKeyDown(Key.Escape))
                {
                    break;
                }

                if (keys.GetKeyDown(Key.Space))
                {
                    paused = !paused;
                }

                if (keys.GetKeyDown(Key.Right))
                {
                    speed = (speed + 1) % Speeds.Length;
                }

                if (!paused && !finished)
                {
                    accumulator = Math.Min(accumulator + real * Speeds[speed], Engine.MaxCatchUpSteps * Speeds[speed] * (double)GameTime.StepSeconds);
                    while (accumulator >= GameTime.StepSeconds && !finished)
                    {
                        accumulator -= GameTime.StepSeconds;
                        finished = !runner.Advance(skipIdle: false);
                    }
                }

                overlay?.Show(finished ? 1f : runner.Progress, finished ? "End" : paused ? "Paused" : "x" + Speeds[speed].ToString(CultureInfo.InvariantCulture));
                runner.Session!.Engine.Render();
                real = window.WaitForNextFrame(60);
            }

            if (runner.Failure is { } failure)
            {
                Console.Error.WriteLine(failure);
                return 2;
            }
        }

        return 0;
    }

    /// <summary>The progress bar and the speed, drawn over the game.</summary>
    private sealed class Overlay
    {
        private const float Width = 600f;
        private Image? fill;
        private TextLabel? caption;

        public static Overlay Build(Scene scene)
        {
            var o = new Overlay();
            var root = scene.CreateObject("replayOverlay");
            root.AddComponent<UiCanvas>().SortOrder = 100;
            var box = new RoundedBoxSprite("replayBar", 6f);
            Widgets.Picture(scene, root, "replayTrack", box, new Vector2(360f, 1246f), new Vector2(Width, 12f)).Color = new Rgba(255, 255, 255, 60);
            o.fill = Widgets.Picture(scene, root, "replayFill", box, new Vector2(60f, 1246f), new Vector2(0f, 12f));
            o.fill.Color = Palette.Cream;
            o.caption = Widgets.Text(scene, root, "replayCaption", "x1", new Vector2(360f, 1216f), new Vector2(300f, 36f), 26f, Palette.Cream);
            return o;
        }

        public void Show(float progress, string text)
        {
            var w = Width * Math.Clamp(progress, 0f, 1f);
            fill!.Size = new Vector2(w, 12f);
            fill.GameObject.LocalPosition = new Vector3(60f + w * 0.5f, 1246f, 0f);
            if (caption!.Text != text)
            {
                caption.Text = text;
            }
        }
    }
}
