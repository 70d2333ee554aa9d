using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vorn.Platform;
using Vorn.Ui.Tutorial;

namespace Vorn.Benchmarks;

/// <summary>
/// Drawing one frame of the real scene in a Raylib window, against a frame that only clears the same window (the
/// Ratio column): the scene walked, every shape and line of text recorded, the frame drawn from its cached layers
/// and presented. Every frame is drawn, even one equal to the frame before (the game itself would skip it). The drag
/// and the bomb effect step the game between frames, so that their frames change. Needs a display (under xvfb-run
/// with a screen larger than 1920x1080 on a server) and is left out of the run without one; Raylib keeps one window
/// per process, and each benchmark runs in a process of its own.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(DisplayRequiredConfig))]
public class RaylibDrawBenchmarks
{
    private static readonly Action<ICanvas> Nothing = _ => { };

    private BenchGame game = null!;
    private RaylibBackend window = null!;
    private Vector2 dragStart;
    private int dragFrame;

    /// <summary>The window's size: a small portrait window, and a full-HD landscape one (letterboxed).</summary>
    [Params("518x921", "1920x1080")]
    public string Size { get; set; } = "518x921";

    /// <summary>Unchanged layers drawn from textures (the game's way), or every shape drawn every frame.</summary>
    [Params(true, false)]
    public bool Layers { get; set; } = true;

    private void Open(bool firstLaunch = false)
    {
        var wh = Size.Split('x');
        if (!RaylibBackend.TryCreate(RaylibBackend.DefaultTitle, int.Parse(wh[0]), int.Parse(wh[1]), new DebugLog(null, verbose: false), out var opened, out var error))
        {
            throw new InvalidOperationException(error);
        }

        window = opened;
        window.AlwaysDraw = true;
        window.CacheLayers = Layers;
        game = new BenchGame(firstLaunch, backend: window);

        // No wait for the next frame: the frame is drawn as fast as it can be, one step for each.
        game.Session.Engine.Time.TargetFrameRate = 0;
        game.Session.StepEveryFrame = true;
    }

    [GlobalSetup(Target = nameof(Empty))]
    public void SetupEmpty() => Open();

    /// <summary>The reference: the window cleared and presented, nothing drawn.</summary>
    [Benchmark(Baseline = true)]
    public void Empty() => window.Present(Nothing);

    [GlobalSetup(Target = nameof(Board))]
    public void SetupBoard()
    {
        Open();
        game.PlayAndPick();
    }

    /// <summary>The board at rest with the player's card, the score and the buttons.</summary>
    [Benchmark]
    public void Board() => game.Session.Engine.Render();

    [GlobalSetup(Target = nameof(Drag))]
    public void SetupDrag()
    {
        Open();
        game.PlayAndPick();
        dragStart = game.PlayerPoint;
        game.Session.TouchBegin(dragStart);
        game.Session.TouchMove(dragStart + new Vector2(-0.3f, 0f));
    }

    /// <summary>A finger held mid-swipe, going back and forth: the player's card turning over its edge, its row following.</summary>
    [Benchmark]
    public void Drag()
    {
        var phase = dragFrame++ % 60;
        var travel = 0.1f + 0.6f * (phase < 30 ? phase : 60 - phase) / 30f;
        game.Session.SetTouch(true, dragStart + new Vector2(-travel, 0f));
        game.Session.Frame();
    }

    [GlobalSetup(Target = nameof(Bomb))]
    public void SetupBomb()
    {
        Open();
        game.PlayAndPick();
        game.StartBomb(timeToExplode: float.MaxValue);
    }

    /// <summary>The bomb effect under way, stepped and drawn.</summary>
    [Benchmark]
    public void Bomb() => game.Session.Frame();

    [GlobalSetup(Target = nameof(Menu))]
    public void SetupMenu()
    {
        Open();
        game.PlayAndPick();
        game.Session.Click("menuButton", out _);
        game.Seconds(1f);
    }

    /// <summary>The menu over the paused game: the most text on screen at once.</summary>
    [Benchmark]
    public void Menu() => game.Session.Engine.Render();

    [GlobalSetup(Target = nameof(Settings))]
    public void SetupSettings() => OpenPanel("settingsBtn");

    [Benchmark]
    public void Settings() => game.Session.Engine.Render();

    [GlobalSetup(Target = nameof(Leaderboard))]
    public void SetupLeaderboard() => OpenPanel("showLeaderBoardBtnOne");

    [Benchmark]
    public void Leaderboard() => game.Session.Engine.Render();

    [GlobalSetup(Target = nameof(Help))]
    public void SetupHelp()
    {
        Open();
        game.PlayAndPick();
        Click("helpButton");
        game.Seconds(1f);
    }

    /// <summary>The rules over the board: a tall panel full of text and card pictures.</summary>
    [Benchmark]
    public void Help() => game.Session.Engine.Render();

    [GlobalSetup(Target = nameof(Tutorial))]
    public void SetupTutorial()
    {
        Open(firstLaunch: true);
        game.EnterTutorialWait();
    }

    /// <summary>The tutorial waiting for the player to reach 10.</summary>
    [Benchmark]
    public void Tutorial() => game.Session.Engine.Render();

    [GlobalCleanup]
    public void Cleanup() => game?.Dispose();

    private void OpenPanel(string button)
    {
        Open();
        game.Seconds(1f);
        Click(button);
        game.Seconds(1f);
    }

    private void Click(string button)
    {
        if (!game.Session.Click(button, out var reason))
        {
            throw new InvalidOperationException(button + ": " + reason);
        }
    }
}
