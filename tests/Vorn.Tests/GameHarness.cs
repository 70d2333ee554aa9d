using System.Numerics;
using System.Text.Json;
using Vorn.Board;
using Vorn.Flow;
using Vorn.Game;
using Vorn.Host;
using Vorn.Platform;
using Vorn.Replay;
using Vorn.Sound;
using Vorn.Ui.Menu;
using Vorn.Ui.Tutorial;

namespace Vorn.Tests;

/// <summary>
/// Runs the real game scene headless, frame by frame, in a data folder of its own; touches go in as board points.
/// </summary>
public sealed class GameHarness : IDisposable
{
    private readonly bool ownsFolder;
    private readonly Func<IBackend> backend;
    private readonly bool synced;

    /// <param name="firstLaunch">
    /// Start as the very first launch does, with the tutorial; otherwise the tutorial counts as seen and play deals a
    /// normal game.
    /// </param>
    /// <param name="backend">Makes the host of each launch; headless (nothing drawn) unless given.</param>
    /// <param name="synced">
    /// Whether the game's writer syncs each file it writes, as the game does; a test that only plays, and leaves
    /// what survives a crash to the kill tests, writes without syncing and runs at the speed of the game, not the disk.
    /// </param>
    public GameHarness(int seed = 1, string? dataFolder = null, bool firstLaunch = false, ControllerKind controller = ControllerKind.Standard, Func<IBackend>? backend = null, bool synced = true)
    {
        this.synced = synced;
        Controller = controller;
        this.backend = backend ?? (() => new HeadlessBackend());
        ownsFolder = dataFolder is null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "vorn-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Seed = seed;
        if (!firstLaunch)
        {
            var prefs = new PreferenceStore(Path.Combine(DataFolder, "prefs.json"), null);
            if (!prefs.HasKey(PrefKeys.TutorialShown))
            {
                prefs.SetString(PrefKeys.TutorialShown, "OK");
            }
        }

        Session = Open();
    }

    public string DataFolder { get; }

    public ControllerKind Controller { get; }

    public int Seed { get; }

    public GameSession Session { get; private set; }

    /// <summary>The game the session plays.</summary>
    public Vorn.Model.GameModel Model => Session.Model;

    public Engine Engine => Session.Engine;

    public Scene Scene => Session.Engine.Scene;

    public BoardManager Board => Scene.FindComponent<BoardManager>() ?? throw new InvalidOperationException("no board");

    /// <summary>The game's course in the scene as it is now (a reload builds a new one).</summary>
    public GameManager Game => Session.Game ?? throw new InvalidOperationException("no game manager");

    /// <summary>The game's phase.</summary>
    public GameFlow Flow => Game.Flow;

    public GameJournal Journal => Session.Journal ?? throw new InvalidOperationException("no journal");

    public SoundManager Sound => Component<SoundManager>();

    /// <summary>Where the tutorial stands, kept across reloads.</summary>
    public TutorialProgress Tutorial => Session.Tutorial;

    private GameSession Open() =>
        new(backend(), new EngineOptions { DataFolder = DataFolder, Seed = Seed, RecordUrls = true, Disk = synced ? null : UnsyncedDisk.Instance }, Controller);

    /// <summary>Closes the game and launches it again on the same data folder.</summary>
    public void Restart()
    {
        Session.Dispose();
        Session = Open();
    }

    public void Frames(int n = 1) => Session.Frames(n);

    /// <summary>Waits until everything the game handed to its writer is on disk (or failed, with a log line).</summary>
    public void Drain() => Engine.Writer?.Drain();

    /// <summary>The path of a file of the data folder, once everything the game handed to its writer is on disk.</summary>
    public string PathOf(string name)
    {
        Engine.Writer?.Drain();
        return Path.Combine(DataFolder, name);
    }

    public void Tap(float x, float y) => Session.Tap(new Vector2(x, y));

    public void TouchBegin(float x, float y, int finger = 0) => Session.TouchBegin(new Vector2(x, y), finger);

    public void TouchMove(float x, float y, int finger = 0) => Session.TouchMove(new Vector2(x, y), finger);

    public void TouchEnd(int finger = 0) => Session.TouchEnd(finger);

    /// <summary>Sets a finger for the next frame without running it.</summary>
    public void SetTouch(bool down, float x, float y, int finger = 0) => Session.SetTouch(down, new Vector2(x, y), finger);

    public bool Swipe(string direction) => Session.Swipe(Directions.TryParse(direction, out var d) ? d : throw new ArgumentException("no direction " + direction));

    public bool Click(string name) => Session.Click(name, out _);

    public JsonElement Dump() => JsonDocument.Parse(Session.Dump()).RootElement;

    /// <summary>
    /// Presses the menu's play button, lets the menu fold away (its animation then starts or continues the game) and
    /// runs one more frame: a new board is dealt, the paused game goes on, or the tutorial opens.
    /// </summary>
    public void Play()
    {
        Assert.True(Click("playBtn"), "play button");
        Seconds(MenuBuilder.HideSeconds);
        Frames(1);
    }

    /// <summary>Runs frames for at least this many seconds of game time.</summary>
    public void Seconds(float seconds) => Session.Seconds(seconds);

    /// <summary>The board card on a cell, as the cards-layer query finds it.</summary>
    public CardController? CardAt(int x, int y) => Board.FindCard(x, y);

    public GameObject? Player => Scene.FindWithTag(Tags.Player);

    public T Component<T>() where T : class => Scene.FindComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name);

    public void Dispose()
    {
        Session.Dispose();
        if (ownsFolder)
        {
            try
            {
                Directory.Delete(DataFolder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
