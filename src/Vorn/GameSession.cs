using System.Diagnostics;
using System.Numerics;
using Vorn.Platform;

namespace Vorn;

/// <summary>
/// One run of the game: the engine with the game scene, stepped frame by frame, with ways to touch the board,
/// click buttons and read the state. The program and the tests drive the game through it.
/// </summary>
public sealed class GameSession : IDisposable
{
    private long statFrames;
    private long statAllocated;
    private long statTicks;
    private long statMaxTicks;
    private int statGen0;
    private long statRenderTicks;
    private long statMaxRenderTicks;
    private TimeSpan statCpu = Environment.CpuUsage.TotalTime;
    private bool scriptedTouch;

    public GameSession(IBackend backend, EngineOptions options, ControllerKind controller = ControllerKind.Standard)
    {
        GameStatics.Reset();
        PlayScene.Controller = controller;
        Engine = new Engine(backend, options);
        Engine.LoadScene(GameScene.Build);
        Engine.Log.Startup.Mark("scene build");
        statGen0 = GC.CollectionCount(0);
    }

    public Engine Engine { get; }

    /// <summary>Frame time used for the next frames (fixed in headless runs).</summary>
    public float FrameTime { get; set; } = HeadlessBackend.FixedFrameTime;

    /// <summary>Stop after this many frames in all (--frames).</summary>
    public long? FrameLimit { get; set; }

    public long FramesRun { get; private set; }

    /// <summary>The run should end: the frame limit is reached or the window was closed.</summary>
    public bool StopRequested => (FrameLimit is long limit && FramesRun >= limit) || Engine.Backend.CloseRequested;

    /// <summary>Runs one frame and draws it; in a window it then waits for the next frame at the target rate.</summary>
    public void Frame()
    {
        if (StopRequested)
        {
            return;
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.GetTimestamp();
        Engine.Step(FrameTime);
        // The time is that of stepping the game; drawing in a window also waits for the display.
        var ticks = Stopwatch.GetTimestamp() - t0;
        if (FramesRun == 0)
        {
            Engine.Log.Startup.Mark("first step", t0 + ticks);
        }

        var r0 = Stopwatch.GetTimestamp();
        Engine.Render();
        if (Engine.Backend.HasWindow)
        {
            var render = Stopwatch.GetTimestamp() - r0;
            statRenderTicks += render;
            statMaxRenderTicks = Math.Max(statMaxRenderTicks, render);
        }

        statAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
        statTicks += ticks;
        statMaxTicks = Math.Max(statMaxTicks, ticks);
        statFrames++;
        FramesRun++;
        if (FramesRun == 1 && Engine.Backend.HasWindow)
        {
            Engine.Log.Startup.Mark("first frame drawn");
            Engine.Log.Startup.Report(Engine.Log);
        }
        if (Engine.Backend.HasWindow)
        {
            FrameTime = Engine.Backend.WaitForNextFrame(Engine.Time.targetFrameRate);
        }
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Frame();
        }
    }

    /// <summary>Touch 0 at a board point (one world unit per cell), seen from the next frame on.</summary>
    public void SetTouch(bool down, Vector2 board, int finger = 0)
    {
        scriptedTouch = true;
        Engine.Input.ScriptPointer(finger, down, Engine.BoardToScreen(board));
    }

    public bool ScriptedTouch => scriptedTouch;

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
        for (var i = 0; i < Engine.Input.touchCount; i++)
        {
            var t = Engine.Input.GetTouch(i);
            if (t.fingerId == finger && Camera.main is { } cam)
            {
                var p = cam.ScreenToBoard(t.position);
                return new Vector2(p.X, p.Y);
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

        var start = new Vector2(player.position.X, player.position.Y);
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
        var queued = Engine.QueueClick(name, out reason);
        Frame();
        return queued;
    }

    public string Dump() => StateDump.Write(Engine);

    /// <summary>Frame figures since the last call, as one line of JSON.</summary>
    public string Stats()
    {
        var gen0 = GC.CollectionCount(0);
        var mean = statFrames == 0 ? 0.0 : statTicks * 1e6 / Stopwatch.Frequency / statFrames;
        var max = statMaxTicks * 1e6 / Stopwatch.Frequency;
        var meanRender = statFrames == 0 ? 0.0 : statRenderTicks * 1e6 / Stopwatch.Frequency / statFrames;
        var maxRender = statMaxRenderTicks * 1e6 / Stopwatch.Frequency;
        var cpu = Environment.CpuUsage.TotalTime;
        var cpuMicros = Engine.Backend.HasWindow ? (long)(cpu - statCpu).TotalMicroseconds : 0L;
        var line = string.Create(
            System.Globalization.CultureInfo.InvariantCulture,
            $"{{\"frames\":{statFrames},\"allocatedBytes\":{statAllocated},\"gen0\":{gen0 - statGen0},\"meanFrameMicros\":{mean:0.###},\"maxFrameMicros\":{max:0.###},\"meanRenderMicros\":{meanRender:0.###},\"maxRenderMicros\":{maxRender:0.###},\"cpuMicros\":{cpuMicros}}}");
        statRenderTicks = 0;
        statMaxRenderTicks = 0;
        statCpu = cpu;
        statFrames = 0;
        statAllocated = 0;
        statTicks = 0;
        statMaxTicks = 0;
        statGen0 = gen0;
        return line;
    }

    public void Dispose() => Engine.Dispose();
}
