using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vorn.Input;
using Vorn.Ui.Tutorial;

namespace Vorn.Benchmarks;

/// <summary>
/// One frame of the real scene, headless, in the situations a player spends time in. Each should allocate nothing
/// and stay far below the 16.7 ms of a frame at 60 per second.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private BenchGame game = null!;
    private Vector2 dragStart;
    private int dragFrame;

    [GlobalSetup(Target = nameof(Idle))]
    public void SetupIdle()
    {
        game = new BenchGame();
        game.PlayAndPick();
    }

    /// <summary>The board at rest with the player's card on it.</summary>
    [Benchmark]
    public void Idle() => game.Session.Frame();

    [GlobalSetup(Target = nameof(Drag))]
    public void SetupDrag()
    {
        game = new BenchGame();
        game.PlayAndPick();
        dragStart = game.PlayerPoint;
        game.Session.TouchBegin(dragStart);
        game.Session.TouchMove(dragStart + new Vector2(-0.3f, 0f));
        if (game.Session.Engine.Scene.FindComponent<PlayerController>()?.Gesture.Moving != true)
        {
            throw new InvalidOperationException("the drag did not take the player's card");
        }
    }

    /// <summary>A finger held mid-swipe, going back and forth between a tenth and four tenths of a cell: never lifted.</summary>
    [Benchmark]
    public void Drag()
    {
        var phase = dragFrame++ % 60;
        var travel = 0.1f + 0.3f * (phase < 30 ? phase : 60 - phase) / 30f;
        game.Session.SetTouch(true, dragStart + new Vector2(-travel, 0f));
        game.Session.Frame();
    }

    [GlobalSetup(Target = nameof(Bomb))]
    public void SetupBomb()
    {
        game = new BenchGame();
        game.PlayAndPick();

        // The pause between two cards outlasts the run, so every frame measured is one of the effect.
        game.StartBomb(timeToExplode: float.MaxValue);
    }

    /// <summary>The bomb effect under way: the player's card locked, the cards of its colour listed, the pause running.</summary>
    [Benchmark]
    public void Bomb() => game.Session.Frame();

    [GlobalSetup(Target = nameof(Tutorial))]
    public void SetupTutorial()
    {
        game = new BenchGame(firstLaunch: true);
        game.EnterTutorialWait();
    }

    /// <summary>A first launch in the tutorial, at the step that waits for the player to reach 10.</summary>
    [Benchmark]
    public void Tutorial() => game.Session.Frame();

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();
}
