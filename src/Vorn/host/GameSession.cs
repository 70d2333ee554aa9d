using System.Diagnostics;
using System.Numerics;
using Vorn.Computer;
using Vorn.Flow;
using Vorn.Game;
using Vorn.Model;
using Vorn.Online;
using Vorn.Platform;
using Vorn.Replay;
using Vorn.Ui.Hint;
using Vorn.Ui.Tutorial;

namespace Vorn.Host;

/// <summary>
/// One run of the game: the engine with the game scene, stepped frame by frame, with ways to touch the board,
/// click buttons and read the state. The program and the tests drive the game through it.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly FrameStatistics statistics = new();
    private TimeSpan statisticsCpu = Environment.CpuUsage.TotalTime;

    // Frames of a wait that overshoot a whole number of frames by less than this are rounding, not a frame more.
    private const float FrameRounding = 1e-4f;

    /// <param name="learned">Whether the hint's search uses the learned evaluation (the run's choice).</param>
    public GameSession(IBackend backend, EngineOptions options, ControllerKind controller = ControllerKind.Standard, bool learned = LearnedEvaluation.StrongerByDefault)
    {
        Engine = new Engine(backend, options);
        var load = GameBuilder.Loader(controller, Tutorial, out var model);
        Model = model;
        Engine.LoadScene(scene =>
        {
            load(scene);
            Game = scene.FindComponent<GameManager>();
            Journal = scene.FindComponent<GameJournal>();
            if (scene.FindComponent<HintController>() is { } hint)
            {
                hint.Learned = learned;
            }

            // The page asks what ended the journals kept from before games kept their ends: a replay of each.
            if (scene.FindComponent<Vorn.Ui.Profile.ProfilePanel>() is { } page)
            {
                page.EndOfJournal = JournalEnding.Replayed;
            }
        });
        Engine.Log.Startup.Mark("scene build");
    }

    public Engine Engine { get; }

    /// <summary>The game this run plays, held beyond a reload of its scene.</summary>
    public GameModel Model { get; }

    /// <summary>Where the tutorial stands: this run's, kept across reloads of the scene.</summary>
    public TutorialProgress Tutorial { get; } = new();

    /// <summary>The game's course in the scene built last (each reload builds a new one).</summary>
    public GameManager? Game { get; private set; }

    /// <summary>The game's journal in the scene built last.</summary>
    public GameJournal? Journal { get; private set; }

    /// <summary>The game time one step covers; headless, one frame is one step.</summary>
    public float FrameTime => GameTime.StepSeconds;

    /// <summary>
    /// Run exactly one step per drawn frame in a window too, whatever the real time (tests that drive a window frame
    /// by frame); otherwise a window steps by the real time that passed.
    /// </summary>
    public bool StepEveryFrame { get; set; }

    // The real duration of the last drawn frame in a window, which the next frame turns into steps.
    private float realFrameTime = GameTime.StepSeconds;

    /// <summary>Stop after this many frames in all (--frames).</summary>
    public long? FrameLimit { get; set; }

    public long FramesRun { get; private set; }

    /// <summary>The run should end: the frame limit is reached or the window was closed.</summary>
    public bool StopRequested => (FrameLimit is long limit && FramesRun >= limit) || Engine.Backend.CloseRequested;

    /// <summary>
    /// Runs one frame and draws it. Headless a frame is one step; in a window the steps that the real time since the
    /// last frame asks for run first, then the frame is drawn and the window waits for the next one at its rate.
    /// </summary>
    public void Frame()
    {
        if (StopRequested)
        {
            return;
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.GetTimestamp();
        int steps;
        if (Engine.Backend.HasWindow && !StepEveryFrame)
        {
            // Steps in which nothing can change are only counted on the clock: a game at rest costs next to nothing.
            steps = Engine.Advance(realFrameTime, skipIdle: true);
        }
        else
        {
            Engine.Step();
            steps = 1;
        }

        // The time is that of stepping the game; drawing in a window also waits for the display.
        var ticks = Stopwatch.GetTimestamp() - t0;
        if (FramesRun == 0)
        {
            Engine.Log.Startup.Mark("first step", t0 + ticks);
        }

        if (steps > 0 || Engine.Backend.NeedsFrame || FramesRun == 0)
        {
            var drawStart = Stopwatch.GetTimestamp();
            Engine.Render();

            // Only a frame put on screen counts as drawn: one recorded and found unchanged is not.
            if (Engine.Backend.HasWindow && Engine.Backend.LastFrameDrawn)
            {
                statistics.AddDrawing(Stopwatch.GetTimestamp() - drawStart);
            }
        }
        else
        {
            // Nothing ran and the picture is still on screen: no frame to draw.
            Engine.Backend.SkipFrame();
        }

        statistics.Add(GC.GetAllocatedBytesForCurrentThread() - before, ticks);
        FramesRun++;
        if (FramesRun == 1 && Engine.Backend.HasWindow)
        {
            Engine.Log.Startup.Mark("first frame drawn");
            Engine.Log.Startup.Report(Engine.Log);
        }

        if (Engine.Backend.HasWindow)
        {
            realFrameTime = Engine.Backend.WaitForNextFrame(Engine.Time.TargetFrameRate);
        }
    }

    public void Frames(int n)
    {
        // Past the frame limit nothing runs: a long "frames" of a script ends at once.
        for (var i = 0; i < n && !StopRequested; i++)
        {
            Frame();
        }
    }

    /// <summary>The frames that cover this many seconds at the current frame time: a part of a frame counts whole.</summary>
    public int FramesFor(float seconds) => (int)MathF.Ceiling(seconds / FrameTime - FrameRounding);

    /// <summary>Runs frames for at least this many seconds of game time.</summary>
    public void Seconds(float seconds) => Frames(FramesFor(seconds));

    /// <summary>Touch 0 at a board point (one world unit per cell), seen from the next frame on.</summary>
    public void SetTouch(bool down, Vector2 board, int finger = 0)
    {
        Engine.Input.ScriptPointerOnBoard(finger, down, board);
    }

    public void TouchBegin(Vector2 board, int finger = 0)
    {
        SetTouch(true, board, finger);
        Frame();
    }

    public void TouchMove(Vector2 board, int finger = 0)
    {
        SetTouch(true, board, finger);
        Frame();
    }

    public void TouchEnd(int finger = 0)
    {
        var at = Engine.Input.IsPointerDown(finger) ? LastTouchBoard(finger) : Vector2.Zero;
        SetTouch(false, at, finger);
        Frame();
    }

    private Vector2 LastTouchBoard(int finger)
    {
        for (var i = 0; i < Engine.Input.TouchCount; i++)
        {
            var t = Engine.Input.GetTouch(i);
            if (t.FingerId == finger)
            {
                return t.Board;
            }
        }

        return Vector2.Zero;
    }

    /// <summary>A finger down and up on a board point.</summary>
    public void Tap(Vector2 board)
    {
        TouchBegin(board);
        SetTouch(false, board);
        Frame();
    }

    /// <summary>Drags one cell from the player's card in a direction over several frames, lifts, and lets the move settle.</summary>
    public bool Swipe(Vector2 direction, int steps = 6)
    {
        var player = Engine.Scene.FindWithTag(Tags.Player);
        if (player is null)
        {
            return false;
        }

        var start = new Vector2(player.Position.X, player.Position.Y);
        TouchBegin(start);
        for (var i = 1; i <= steps; i++)
        {
            TouchMove(start + direction * (i / (float)steps));
        }

        SetTouch(false, start + direction);
        Frames(3);
        return true;
    }

    /// <summary>Clicks a button by name in the next frame; false with the reason when a finger would be ignored.</summary>
    public bool Click(string name, out string reason)
    {
        var queued = Engine.QueueClick(name, out reason, fromOutside: true);
        Frame();
        return queued;
    }

    public string Dump() => StateDump.Write(Engine, Model, Game?.Flow, Tutorial);

    /// <summary>Frame figures since the last call, as one line of JSON.</summary>
    public string Stats()
    {
        var cpu = Environment.CpuUsage.TotalTime;
        var cpuMicros = Engine.Backend.HasWindow ? (long)(cpu - statisticsCpu).TotalMicroseconds : 0L;
        statisticsCpu = cpu;
        return statistics.Report(cpuMicros);
    }

    /// <summary>The world leaderboard's client, when a score server is used.</summary>
    public OnlineGameServices? Online { get; private set; }

    /// <summary>
    /// Plays against the score server at this address: the world board and rank, server-dealt games, and the local
    /// board kept as well. Called before the first frame, when the scene's start hooks sign in.
    /// </summary>
    public OnlineGameServices UseServer(string address)
    {
        if (Engine.GameServices is not LocalGameServices local)
        {
            throw new InvalidOperationException("The score server's client wraps the local one.");
        }

        Online = new OnlineGameServices(Engine, address, local);
        Engine.GameServices = Online;
        return Online;
    }

    public void Dispose()
    {
        Online?.Dispose();
        Engine.Dispose();
    }
}
