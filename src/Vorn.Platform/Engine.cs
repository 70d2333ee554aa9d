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
    private readonly List<Action> posted = new(4);
    private readonly List<Action> running = new(4);
    private readonly Action<ICanvas> drawScene;
    private Action<Scene>? sceneBuilder;
    private bool reloadRequested;
    private Button? hovered;

    public Engine(IBackend backend, EngineOptions options)
    {
        this.backend = backend;
        DataFolder = options.DataFolder;
        Log = options.Log ?? new DebugLog(DataFolder is null ? null : LogPath(DataFolder), options.Verbose);
        Prefs = options.Prefs ?? (DataFolder is null ? new PreferenceStore() : new PreferenceStore(PrefsPath(DataFolder), Log));
        Random = new RandomSource(options.Seed);
        Audio = backend.CreateAudio(Log);
        Log.Startup.Mark("sound device");
        Urls = options.RecordUrls ? new RecordingUrlOpener() : new UrlOpener(Log);
        Scene = new Scene(this);
        var player = SafeUserName();
        GameServices = new LocalGameServices(this, DataFolder is null ? null : Path.Combine(DataFolder, "leaderboard.json"), "local:" + player, player);
        drawScene = canvas => renderer.Render(canvas, Scene, Layout);
        Log.Startup.Mark("engine");
    }

    public GameTime Time { get; } = new();

    public TouchInput Input { get; } = new();

    public CanvasLayout Layout { get; } = new();

    public Scene Scene { get; }

    public PreferenceStore Prefs { get; }

    public DebugLog Log { get; }

    public IRandomSource Random { get; set; }

    public IAudioDevice Audio { get; }

    public IUrlOpener Urls { get; set; }

    public IBackend Backend => backend;

    /// <summary>The game-services client; the local one unless an online service replaces it.</summary>
    public IGameServices GameServices { get; set; }

    private static string SafeUserName()
    {
        try
        {
            var name = Environment.UserName;
            return string.IsNullOrWhiteSpace(name) ? "Player" : name;
        }
        catch (InvalidOperationException)
        {
            return "Player";
        }
    }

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

    /// <summary>Clicks a button by its object's name in the next frame; false (with the reason) when it would ignore a finger.</summary>
    public bool QueueClick(string name, out string reason)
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
        reason = string.Empty;
        return true;
    }

    /// <summary>Runs one frame of the game with the given frame time.</summary>
    public void Step(float deltaTime)
    {
        backend.PollInput(Input, Layout);
        Time.Advance(deltaTime);
        Input.BeginFrame();
        RunPosted();
        Scene.RunStarts();
        DispatchInterface();
        Scene.RunStarts();
        Scene.RunUpdates();
        Scene.RunAnimators(deltaTime);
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

    private void RunPosted()
    {
        lock (posted)
        {
            if (posted.Count == 0)
            {
                return;
            }

            running.AddRange(posted);
            posted.Clear();
        }

        for (var i = 0; i < running.Count; i++)
        {
            running[i]();
        }

        running.Clear();
    }

    /// <summary>Draws the frame (nothing without a window).</summary>
    public void Render() => backend.Present(drawScene);

    private void DispatchInterface()
    {
        for (var i = 0; i < queuedClicks.Count; i++)
        {
            var b = queuedClicks[i];
            if (b.IsAlive && b.IsShown && b.interactable)
            {
                b.onClick.Invoke();
            }
        }

        queuedClicks.Clear();

        var hover = SceneRenderer.HitTest(Scene, Layout.ScreenToLogical(Input.pointerPosition)) as Button;
        if (!ReferenceEquals(hover, hovered))
        {
            if (hovered is not null)
            {
                hovered.IsHovered = false;
            }

            hovered = hover;
        }

        if (hovered is not null)
        {
            hovered.IsHovered = hovered.interactable;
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
                    if (hit is Button { interactable: true } b)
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
                        b.onClick.Invoke();
                    }
                }
            }
        }
    }

    /// <summary>Where a board point appears in the window, for scripted touches.</summary>
    public Vector2 BoardToScreen(Vector2 board)
    {
        var cam = Camera.main;
        return cam is null ? board : cam.WorldToScreenPoint(new Vector3(board, 0f));
    }

    public void Dispose()
    {
        Audio.Dispose();
        Log.Dispose();
        backend.Dispose();
    }
}
