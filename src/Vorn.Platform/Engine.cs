using System.Numerics;

namespace Vorn.Platform;

/// <summary>
/// The frame loop and the services of one game: time, touches, the scene, preferences, sound, random numbers,
/// addresses, the clipboard and the log. One frame: input, interface clicks, start hooks, per-frame hooks,
/// animations, late hooks, removals (and a scene reload when asked).
/// </summary>
public sealed class Engine : IDisposable
{
    private readonly IBackend backend;
    private readonly SceneRenderer renderer = new();
    private readonly Button?[] pressed = new Button?[TouchInput.MaxPointers];
    private readonly List<Button> queuedClicks = new(2);
    private readonly List<bool> queuedFromOutside = new(2);
    private readonly List<Action> posted = new(4);
    private readonly List<Action> running = new(4);
    private readonly List<(Action<bool> action, bool value)> postedFlags = new(4);
    private readonly List<(Action<bool> action, bool value)> runningFlags = new(4);
    private readonly Action<ICanvas> drawScene;
    private readonly Func<Vector2, Vector2> screenToBoard;
    private readonly Func<Vector2, Vector2> boardToScreen;
    private Action<Scene>? sceneBuilder;
    private bool reloadRequested;
    private Button? hovered;
    private readonly SeededRandom seeds;
    private double accumulator;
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
        Log = options.Log ?? new DebugLog(DataFolder is null ? null : LogPath(DataFolder), options.Verbose);
        Writer = options.Writer ?? (DataFolder is null ? null : new DataWriter(DataFolder, Log, options.Disk ?? DataDisk.Instance));
        Prefs = options.Prefs ?? (DataFolder is null ? new PreferenceStore() : new PreferenceStore(PrefsPath(DataFolder), Log, Writer));
        Random = new RandomSource(options.Seed);
        seeds = new SeededRandom(options.Seed is int s ? unchecked((ulong)s) : SeededRandom.FreshSeed());
        Audio = backend.CreateAudio(Log);
        Log.Startup.Mark("sound device");
        Urls = options.RecordUrls ? new RecordingUrlOpener() : new UrlOpener(Log);
        Scene = new Scene(this);
        // The board keys the player by the login, which does not change, and shows the person's name.
        GameServices = new LocalGameServices(this, DataFolder is null ? null : Path.Combine(DataFolder, "leaderboard.json"), "local:" + AccountName.Login(), AccountName.Current());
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
    public IInputRecorder? Recorder { get; set; }

    /// <summary>Supplies the game's input instead of the device (a replay); none by default.</summary>
    public IInputFeed? InputFeed { get; set; }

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

    /// <summary>
    /// The seed the next new game starts its stream from, when it is given (a score server issues seeds); it is used
    /// once. Otherwise each game's seed comes from the run's own stream, itself seeded by the run's seed.
    /// </summary>
    public ulong? NextGameSeed { get; set; }

    /// <summary>Takes the seed of a new game: the one given for it, or the next of the run's stream.</summary>
    public ulong TakeGameSeed()
    {
        if (NextGameSeed is ulong given)
        {
            NextGameSeed = null;
            return given;
        }

        return seeds.NextUInt64();
    }

    public IAudioDevice Audio { get; }

    public IUrlOpener Urls { get; set; }

    public IBackend Backend => backend;

    /// <summary>The game-services client; the local one unless an online service replaces it.</summary>
    public IGameServices GameServices { get; set; }

    public string? DataFolder { get; }

    /// <summary>Shown briefly by the interface after something was copied for sharing.</summary>
    public string? LastShared { get; private set; }

    public event Action<string>? Shared;

    /// <summary>The preferences file in a data folder.</summary>
    public static string PrefsPath(string dataFolder) => Path.Combine(dataFolder, "prefs.json");

    /// <summary>The debug log's file in a data folder.</summary>
    public static string LogPath(string dataFolder) => Path.Combine(dataFolder, "vorn.log");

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

    /// <summary>Loads the scene again at the end of this frame; class-wide state survives, objects do not.</summary>
    public void ReloadScene() => reloadRequested = true;

    /// <summary>Copies a text for sharing and tells the interface.</summary>
    public void Share(string subject, string text)
    {
        backend.SetClipboard(text);
        LastShared = text;
        Log.Write("Shared: " + subject);
        Shared?.Invoke(text);
    }

    /// <summary>A link could not be opened (no browser or mail program): its address was copied instead.</summary>
    public event Action<string>? LinkNotOpened;

    /// <summary>
    /// Opens a web or mail address off the frame thread; when the desktop cannot open it, the address (without
    /// "mailto:") is copied and <see cref="LinkNotOpened"/> tells the interface in a following frame. Openers other
    /// than the desktop's (the recording one of headless runs and tests) answer at once.
    /// </summary>
    public void OpenLink(string url)
    {
        var opener = Urls;
        if (opener is not UrlOpener)
        {
            if (!opener.Open(url))
            {
                CopyUnopened(url);
            }

            return;
        }

        _ = Task.Run(() =>
        {
            if (!opener.Open(url))
            {
                Post(() => CopyUnopened(url));
            }
        });
    }

    private void CopyUnopened(string url)
    {
        var address = url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase) ? url["mailto:".Length..].Split('?')[0] : url;
        backend.SetClipboard(address);
        Log.Write("A link could not be opened; its address was copied");
        LinkNotOpened?.Invoke(address);
    }

    /// <summary>
    /// Clicks a button by its object's name in the next frame; false (with the reason) when it would ignore a finger.
    /// A click from outside the game (a script, a test) is input and is recorded; one the game makes itself (a key's
    /// shortcut) follows from recorded input and is not.
    /// </summary>
    public bool QueueClick(string name, out string reason, bool fromOutside = false)
    {
        var obj = Scene.FindByName(name);
        var button = obj?.GetComponent<Button>();
        if (button is null)
        {
            reason = "no button named " + name;
            return false;
        }

        if (!button.IsShown)
        {
            reason = "button " + name + " is hidden";
            return false;
        }

        if (!button.interactable)
        {
            reason = "button " + name + " is not interactable";
            return false;
        }

        queuedClicks.Add(button);
        queuedFromOutside.Add(fromOutside);
        reason = string.Empty;
        return true;
    }

    /// <summary>The most steps one call of <see cref="Advance"/> runs: a longer stall (a window drag) is not caught up.</summary>
    public const int MaxCatchUpSteps = 6;

    // A frame that comes a little early still takes its step, so a display at 60 Hz steps once per frame.
    private const double StepSlack = 0.002;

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
        if (float.IsFinite(realSeconds) && realSeconds > 0f)
        {
            accumulator = Math.Min(accumulator + realSeconds, MaxCatchUpSteps * (double)GameTime.StepSeconds);
        }

        var steps = 0;
        var due = 0;
        while (accumulator >= GameTime.StepSeconds - StepSlack && due < MaxCatchUpSteps)
        {
            accumulator = Math.Max(0.0, accumulator - GameTime.StepSeconds);
            due++;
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
    public bool IsIdle
    {
        get
        {
            if (reloadRequested || queuedClicks.Count > 0 || !Input.IsQuiet || HasFocus != lastFocus)
            {
                return false;
            }

            lock (posted)
            {
                if (posted.Count > 0)
                {
                    return false;
                }
            }

            return Scene.IsSettled;
        }
    }

    /// <summary>Whether the game has the keyboard and pointer, as the steps see it (a replay's as recorded).</summary>
    public bool HasFocus => InputFeed is null ? backend.HasFocus : fedFocus;

    private bool fedFocus = true;

    /// <summary>
    /// Reports one recorded input for the step that is starting (from <see cref="IInputFeed.BeforeStep"/>); false when
    /// it does not fit the game (a click on a button the scene does not have).
    /// </summary>
    public bool Feed(in InputEvent input)
    {
        switch (input.Kind)
        {
            case InputEventKind.PointerDown or InputEventKind.PointerMove:
                Input.FeedPointer(input.Finger, true, input.Board);
                return true;
            case InputEventKind.PointerUp:
                Input.FeedPointer(input.Finger, false, input.Board);
                return true;
            case InputEventKind.PointerCancel:
                Input.FeedCancel(input.Finger);
                return true;
            case InputEventKind.Key:
                Input.PressKey(input.Key);
                return true;
            case InputEventKind.FocusLost or InputEventKind.FocusGained:
                fedFocus = input.Kind == InputEventKind.FocusGained;
                return true;
            case InputEventKind.PadButton:
                Input.PressPad(input.Pad);
                return true;
            case InputEventKind.PadConnected or InputEventKind.PadDisconnected:
                Input.SetPadConnected(input.Kind == InputEventKind.PadConnected);
                return true;
            case InputEventKind.Click:
                if (input.Button is null || Scene.FindByName(input.Button)?.GetComponent<Button>() is not { } button)
                {
                    return false;
                }

                queuedClicks.Add(button);
                queuedFromOutside.Add(true);
                return true;
            default:
                return false;
        }
    }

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
        InputFeed?.BeforeStep(this, Time.frameCount);
        var focus = HasFocus;
        var focusChanged = focus != lastFocus;
        lastFocus = focus;
        Input.BeginFrame(screenToBoard, boardToScreen);
        RunPosted();
        Scene.RunStarts();
        DispatchInterface();
        if (Recorder is { } recorder)
        {
            RecordStep(recorder, focusChanged, focus);
        }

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

    /// <summary>Runs an action on the main thread at the start of the next frame (answers of services arrive this way).</summary>
    public void Post(Action action)
    {
        lock (posted)
        {
            posted.Add(action);
        }
    }

    /// <summary>Runs an action with a flag on the main thread at the start of the next frame, without allocating.</summary>
    public void Post(Action<bool> action, bool value)
    {
        lock (posted)
        {
            postedFlags.Add((action, value));
        }
    }

    private void RunPosted()
    {
        lock (posted)
        {
            if (posted.Count == 0 && postedFlags.Count == 0)
            {
                return;
            }

            running.AddRange(posted);
            posted.Clear();
            runningFlags.AddRange(postedFlags);
            postedFlags.Clear();
        }

        for (var i = 0; i < running.Count; i++)
        {
            running[i]();
        }

        running.Clear();
        for (var i = 0; i < runningFlags.Count; i++)
        {
            runningFlags[i].action(runningFlags[i].value);
        }

        runningFlags.Clear();
    }

    /// <summary>Draws the frame (nothing without a window).</summary>
    public void Render() => backend.Present(drawScene);

    // Keys that change only the window, never the game: not part of what the game is given.
    private static bool WindowKey(Key key) => key is Key.F11 or Key.AltEnter;

    private static readonly PadButton[] AllPadButtons = Enum.GetValues<PadButton>();

    private bool recordedPad;

    private void RecordStep(IInputRecorder recorder, bool focusChanged, bool focus)
    {
        var step = Time.frameCount;
        if (focusChanged)
        {
            recorder.Record(step, new InputEvent(focus ? InputEventKind.FocusGained : InputEventKind.FocusLost));
        }

        for (var k = 0; k < Input.keyPressesThisStep; k++)
        {
            var key = Input.GetKeyPress(k);
            if (!WindowKey(key))
            {
                recorder.Record(step, new InputEvent(InputEventKind.Key, Key: key));
            }
        }

        if (Input.PadConnected != recordedPad)
        {
            recordedPad = Input.PadConnected;
            recorder.Record(step, new InputEvent(recordedPad ? InputEventKind.PadConnected : InputEventKind.PadDisconnected));
        }

        for (var b = 0; b < AllPadButtons.Length; b++)
        {
            if (Input.GetPadDown(AllPadButtons[b]))
            {
                recorder.Record(step, new InputEvent(InputEventKind.PadButton, Pad: AllPadButtons[b]));
            }
        }

        // The keyboard's finger is not recorded: the recorded keys make it again.
        for (var i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.fingerId == TouchInput.KeyboardFinger)
            {
                continue;
            }

            var kind = t.phase switch
            {
                TouchPhase.Began => InputEventKind.PointerDown,
                TouchPhase.Moved => InputEventKind.PointerMove,
                TouchPhase.Ended => InputEventKind.PointerUp,
                TouchPhase.Canceled => InputEventKind.PointerCancel,
                _ => (InputEventKind?)null,
            };
            if (kind is { } k)
            {
                recorder.Record(step, new InputEvent(k, t.fingerId, t.board));
            }
        }
    }

    private void Click(Button b, bool fromOutside)
    {
        if (fromOutside && Recorder is { } recorder)
        {
            recorder.Record(Time.frameCount, new InputEvent(InputEventKind.Click, Button: b.gameObject.name));
        }

        b.onClick.Invoke();
    }

    private void DispatchInterface()
    {
        for (var i = 0; i < queuedClicks.Count; i++)
        {
            var b = queuedClicks[i];
            var fed = InputFeed is not null && queuedFromOutside[i];
            if (b.IsAlive && (fed || (b.IsShown && b.interactable)))
            {
                Click(b, queuedFromOutside[i]);
            }
        }

        queuedClicks.Clear();
        queuedFromOutside.Clear();

        var hover = SceneRenderer.HitTest(Scene, Layout.ScreenToLogical(Input.pointerPosition)) as Button;
        if (!ReferenceEquals(hover, hovered))
        {
            if (hovered is not null)
            {
                hovered.IsHovered = false;
            }

            hovered = hover;
        }

        // A button that cannot be used still knows it is pointed at (it may say why it does nothing); it does not light up.
        if (hovered is not null)
        {
            hovered.IsHovered = true;
        }

        for (var id = 0; id < TouchInput.MaxPointers; id++)
        {
            if (!Input.TryGetPointer(id, out var phase, out var position, out var consumed))
            {
                continue;
            }

            var logical = Layout.ScreenToLogical(position);
            if (phase == TouchPhase.Began)
            {
                var hit = SceneRenderer.HitTest(Scene, logical);
                if (hit is not null)
                {
                    Input.Consume(id);
                    if (hit is Button b)
                    {
                        pressed[id] = b;
                        b.IsPressed = true;
                    }
                }
            }
            else if (consumed && pressed[id] is { } b)
            {
                b.IsPressed = phase is TouchPhase.Moved or TouchPhase.Stationary && b.Contains(logical);
                if (phase is TouchPhase.Ended or TouchPhase.Canceled)
                {
                    pressed[id] = null;
                    b.IsPressed = false;
                    if (phase == TouchPhase.Ended && b.IsAlive && b.IsShown && b.interactable && b.Contains(logical))
                    {
                        Click(b, fromOutside: true);
                    }
                }
            }
        }
    }

    /// <summary>The board point under a window pixel, through the main camera.</summary>
    public static Vector2 ScreenToBoard(Vector2 screen)
    {
        if (Camera.main is not { } cam)
        {
            return screen;
        }

        var p = cam.ScreenToBoard(screen);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Where a board point appears in the window, for scripted touches.</summary>
    public Vector2 BoardToScreen(Vector2 board)
    {
        var cam = Camera.main;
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
