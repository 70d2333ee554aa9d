using System.Numerics;
using Vorn.Platform.Audio;
using Vorn.Platform.Backend;
using Vorn.Platform.Diagnostics;
using Vorn.Platform.Drawing;
using Vorn.Platform.Files;
using Vorn.Platform.Input;
using Vorn.Platform.Scenes;
using Vorn.Platform.Services;

namespace Vorn.Platform;

/// <summary>
/// The fixed-step loop of one game and the services its components reach through it: time, input, the scene,
/// preferences, the data writer, sound, random numbers and seeds, the desktop's actions and the log. One step:
/// posted actions, start hooks, the interface's input, per-frame hooks, animations, late hooks, removals (and a scene
/// reload when asked).
/// </summary>
public sealed class Engine : IDisposable
{
    private readonly IBackend backend;
    private readonly SceneRenderer renderer = new();
    private readonly FixedStepClock clock = new();
    private readonly MainThreadQueue mainThread = new();
    private readonly InputTape tape = new();
    private readonly InterfaceDispatcher ui;
    private readonly Action<ICanvas> drawScene;
    private readonly Func<Vector2, Vector2> screenToBoard;
    private readonly Func<Vector2, Vector2> boardToScreen;
    private Action<Scene>? sceneBuilder;
    private bool reloadRequested;
    private bool lastFocus = true;

    // A log handed in stays with whoever opened it; the engine closes only the one it opened.
    private readonly bool ownsLog;
    private readonly bool ownsWriter;

    public Engine(IBackend backend, EngineOptions options)
    {
        this.backend = backend;
        DataFolder = options.DataFolder;
        ownsLog = options.Log is null;
        ownsWriter = options.Writer is null;
        Log = options.Log ?? new DebugLog(DataFolder is null ? null : DataPaths.LogFile(DataFolder), options.Verbose);
        Writer = options.Writer ?? (DataFolder is null ? null : new DataWriter(DataFolder, Log, options.Disk ?? DataDisk.Instance));
        Prefs = options.Prefs ?? (DataFolder is null ? new PreferenceStore() : new PreferenceStore(DataPaths.PrefsFile(DataFolder), Log, Writer));
        Random = new RandomSource(options.Seed);
        Seeds = new GameSeeds(options.Seed);
        Audio = backend.CreateAudio(Log);
        Log.Startup.Mark("sound device");
        Desktop = new DesktopActions(backend, Log, mainThread, options.RecordUrls ? new RecordingUrlOpener() : new UrlOpener(Log));
        Scene = new Scene(this);
        ui = new InterfaceDispatcher(Scene, Layout, Time, tape);
        GameServices = LocalGameServices.ForThisUser(this, DataFolder);
        drawScene = canvas => renderer.Render(canvas, Scene, Layout);
        screenToBoard = ScreenToBoard;
        boardToScreen = BoardToScreen;
        Log.Startup.Mark("engine");
    }

    public GameTime Time { get; } = new();

    public TouchInput Input { get; } = new();

    /// <summary>The device's input while a feed drives the game (a replay's own keys); unused otherwise.</summary>
    public TouchInput HostInput { get; } = new();

    /// <summary>Hears everything that reaches the game (the journal); none by default.</summary>
    public IInputRecorder? Recorder
    {
        get => tape.Recorder;
        set => tape.Recorder = value;
    }

    /// <summary>Supplies the game's input instead of the device (a replay); none by default.</summary>
    public IInputFeed? InputFeed
    {
        get => tape.Feed;
        set => tape.Feed = value;
    }

    public CanvasLayout Layout { get; } = new();

    public Scene Scene { get; }

    public PreferenceStore Prefs { get; }

    public DebugLog Log { get; }

    /// <summary>
    /// Writes every file of the data folder in the background (null without a data folder): hand it a file's whole
    /// content, and drain it where the game must know its files are on disk.
    /// </summary>
    public DataWriter? Writer { get; }

    public IRandomSource Random { get; set; }

    /// <summary>The seeds new games start from.</summary>
    public GameSeeds Seeds { get; }

    public IAudioDevice Audio { get; }

    /// <summary>Sharing and opening links.</summary>
    public DesktopActions Desktop { get; }

    public IBackend Backend => backend;

    /// <summary>The game-services client; the local one unless an online service replaces it.</summary>
    public IGameServices GameServices { get; set; }

    public string? DataFolder { get; }

    /// <summary>Builds the scene: every creation hook runs before any start hook.</summary>
    public void LoadScene(Action<Scene> builder)
    {
        sceneBuilder = builder;
        Scene.Build(s =>
        {
            builder(s);
            return 0;
        });
    }

    /// <summary>Loads the scene again at the end of this step; class-wide state survives, objects do not.</summary>
    public void ReloadScene() => reloadRequested = true;

    /// <inheritdoc cref="InterfaceDispatcher.Queue"/>
    public bool QueueClick(string name, out string reason, bool fromOutside = false) => ui.Queue(name, out reason, fromOutside);

    /// <summary>The most steps one call of <see cref="Advance(float)"/> runs: a longer stall (a window drag) is not caught up.</summary>
    public const int MaxCatchUpSteps = FixedStepClock.MaxCatchUpSteps;

    /// <summary>Reads the input, then runs one fixed step of the game.</summary>
    public void Step()
    {
        Poll();
        RunStep();
    }

    private void Poll() => backend.PollInput(InputFeed is null ? Input : HostInput, Layout);

    /// <summary>Runs one step without reading the device (a replay's viewer reads the host once per drawn frame).</summary>
    public void StepWithoutPolling() => RunStep();

    /// <summary>Reads the device into <see cref="HostInput"/> and makes it current: a replay's viewer's own keys.</summary>
    public void PollHost()
    {
        backend.PollInput(HostInput, Layout);
        HostInput.BeginFrame();
    }

    /// <summary>
    /// Reads the input once, then runs as many fixed steps as the real time since the last call asks for (none when
    /// it was short, at most <see cref="MaxCatchUpSteps"/> after a stall). Returns the number of steps run; input that
    /// came in a frame without a step waits for the next one.
    /// </summary>
    public int Advance(float realSeconds) => Advance(realSeconds, skipIdle: false);

    /// <summary>
    /// As <see cref="Advance(float)"/>; with <paramref name="skipIdle"/> a step in which nothing can change
    /// (<see cref="IsIdle"/>) is counted on the clock without being run. Returns the number of steps run.
    /// </summary>
    public int Advance(float realSeconds, bool skipIdle)
    {
        Poll();
        clock.Add(realSeconds);
        var steps = 0;
        while (clock.TryTakeStep())
        {
            // A replay's feed brings its input at the steps it names: its steps all run.
            if (skipIdle && InputFeed is null && IsIdle)
            {
                SkipIdleSteps(1);
                continue;
            }

            RunStep();
            steps++;
        }

        return steps;
    }

    /// <summary>
    /// True when the next step can change nothing: no input is pending or held, no click, posted answer or reload is
    /// waiting, the focus is as the last step saw it, and the scene is settled (no start hook due, no animation
    /// playing, no component busy). Decorative motion that never settles (a pulse) does not count.
    /// </summary>
    public bool IsIdle => Settles(held: false);

    /// <summary>
    /// True when the next step can change nothing though fingers may be down: as <see cref="IsIdle"/>, with every
    /// finger that is down held still (<see cref="TouchInput.IsHeldStill"/>) and the scene settled for a held finger
    /// (<see cref="Scene.IsSettledWhileHeld"/>). A replay runs such steps as one, as it does idle steps.
    /// </summary>
    public bool IsHeldStill => Settles(held: true);

    private bool Settles(bool held) =>
        !reloadRequested && !ui.HasQueuedClicks && (held ? Input.IsHeldStill : Input.IsQuiet) && HasFocus == lastFocus && mainThread.IsEmpty
        && (held ? Scene.IsSettledWhileHeld : Scene.IsSettled);

    /// <summary>Whether the game has the keyboard and pointer, as the steps see it (a replay's as recorded).</summary>
    public bool HasFocus => InputFeed is null ? backend.HasFocus : tape.FedFocus;

    /// <summary>
    /// Reports one recorded input for the step that is starting (from <see cref="IInputFeed.BeforeStep"/>); false when
    /// it does not fit the game (a click on a button the scene does not have).
    /// </summary>
    public bool Feed(in InputEvent input) => tape.Play(input, Input, ui);

    /// <summary>
    /// Advances the clock by steps in which nothing can change, without running them; the caller has made sure that
    /// <see cref="IsIdle"/> holds and that no input arrives meanwhile.
    /// </summary>
    public void SkipIdleSteps(long steps)
    {
        if (steps > 0)
        {
            Time.Advance(steps);
        }
    }

    private void RunStep()
    {
        Time.Advance();
        InputFeed?.BeforeStep(this, Time.StepCount);
        var focus = HasFocus;
        var focusChanged = focus != lastFocus;
        lastFocus = focus;
        Input.BeginFrame(screenToBoard, boardToScreen);
        mainThread.RunPosted();
        Scene.RunStarts();
        ui.Dispatch(Input, fed: InputFeed is not null);
        if (Recorder is { } recorder)
        {
            tape.RecordStep(recorder, Time.StepCount, Input, focusChanged, focus);
        }

        // Start hooks run a second time because a click above may have made objects, and an object's start hook runs
        // before its first per-frame hook, in the step that made it (the first run served what posted answers made).
        Scene.RunStarts();
        Scene.RunUpdates();
        Scene.RunAnimators(GameTime.StepSeconds);
        Scene.RunLateUpdates();
        Scene.EndFrame();
        if (reloadRequested && sceneBuilder is not null)
        {
            reloadRequested = false;
            Scene.Clear();
            LoadScene(sceneBuilder);
        }

        Log.Flush();
    }

    /// <summary>Runs an action on the main thread at the start of the next step (answers of services arrive this way).</summary>
    public void Post(Action action) => mainThread.Post(action);

    /// <summary>Runs an action with a flag on the main thread at the start of the next step, without allocating.</summary>
    public void Post(Action<bool> action, bool value) => mainThread.Post(action, value);

    /// <summary>Runs a service's answer (a flag and a leaderboard's line) on the main thread at the start of the next step, without allocating.</summary>
    public void Post(Action<bool, LeaderboardEntry?> action, bool value, LeaderboardEntry? entry) => mainThread.Post(action, value, entry);

    /// <summary>Draws the frame (nothing without a window).</summary>
    public void Render() => backend.Present(drawScene);

    /// <summary>The board point under a window pixel, through the scene's camera.</summary>
    public Vector2 ScreenToBoard(Vector2 screen)
    {
        if (Scene.MainCamera is not { } cam)
        {
            return screen;
        }

        var p = cam.ScreenToBoard(screen);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Where a board point appears in the window, for scripted touches.</summary>
    public Vector2 BoardToScreen(Vector2 board)
    {
        var cam = Scene.MainCamera;
        return cam is null ? board : cam.WorldToScreenPoint(new Vector3(board, 0f));
    }

    /// <summary>Releases the sound device and the backend; the writer (drained first) and the log too when the engine opened them.</summary>
    public void Dispose()
    {
        Audio.Dispose();
        if (ownsWriter)
        {
            Writer?.Dispose();
        }

        backend.Dispose();
        if (ownsLog)
        {
            Log.Dispose();
        }
    }
}
