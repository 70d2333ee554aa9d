using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vorn.Platform;

namespace Vorn.Benchmarks;

/// <summary>
/// Drawing one frame of the real scene in a Raylib window: the scene walked, every shape and line of text sent to
/// Raylib, the frame presented. Needs a display (under xvfb-run on a server) and is left out of the run without one;
/// Raylib keeps one window per process, and each benchmark runs in a process of its own.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(DisplayRequiredConfig))]
public class RaylibDrawBenchmarks
{
    private BenchGame game = null!;

    private void Open()
    {
        if (!RaylibBackend.TryCreate(new DebugLog(null, verbose: false), out var window, out var error))
        {
            throw new InvalidOperationException(error);
        }

        game = new BenchGame(backend: window);

        // No wait for the next frame at the end of drawing: the frame is drawn as fast as it can be.
        game.Session.Engine.Time.targetFrameRate = 0;
        window.WaitForNextFrame(0);
    }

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
        var start = game.PlayerPoint;
        game.Session.TouchBegin(start);
        game.Session.TouchMove(start + new Vector2(-0.6f, 0f));
    }

    /// <summary>The player's card turned past upright over its edge, lifted and shadowed, its row following.</summary>
    [Benchmark]
    public void Drag() => game.Session.Engine.Render();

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

    [GlobalCleanup]
    public void Cleanup() => game?.Dispose();
}
