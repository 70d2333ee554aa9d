using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vorn.Board;
using Vorn.Platform;
using Vorn.Player;
using Vorn.Rules;

namespace Vorn.Benchmarks;

/// <summary>
/// The frame in which a move lands, headless, with real files in a temporary folder: the rules, the refill, the best
/// score, the leaderboard and the save. Before each measured frame a drag is made and lifted, so every frame measured
/// is a landing. With slow syncs injected (run under strace, as the README shows) it tells whether the frame waits
/// for the disk.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 60, invocationCount: 1)]
public class LandingFrameBenchmarks
{
    private static readonly Vector2[] Sides = [new(-1f, 0f), new(1f, 0f), new(0f, 1f), new(0f, -1f)];

    private BenchGame game = null!;

    [GlobalSetup]
    public void Setup()
    {
        game = new BenchGame();
        game.PlayAndPick();
    }

    [IterationSetup]
    public void DragAndLift()
    {
        // Each move onto a number of the player's colour, so the game never ends; then time for the board to settle.
        game.Seconds(0.5f);
        var start = game.PlayerPoint;
        var side = SafeSide();
        game.Session.TouchBegin(start);
        for (var i = 1; i <= 6; i++)
        {
            game.Session.TouchMove(start + side * (0.7f * i / 6f));
        }

        game.Session.SetTouch(false, start + side * 0.7f);
        game.Session.Frame();
        if (!game.Session.Model.Locked)
        {
            throw new InvalidOperationException("the lift did not take the move");
        }
    }

    /// <summary>The landing: the card under the player's card consumed, the board refilled, the score and the board handed to the disk.</summary>
    [Benchmark]
    public void Landing() => game.Session.Frame();

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();

    private Vector2 SafeSide()
    {
        var board = game.Session.Engine.Scene.FindComponent<BoardManager>() ?? throw new InvalidOperationException("no board");
        var at = Grid.CellOf(game.Player.Position);
        foreach (var side in Sides)
        {
            if (board.FindCard(at.X + (int)side.X, at.Y + (int)side.Y) is { } card)
            {
                card.Type = CardKind.Number;
                card.Color = game.Session.Model.Colour;

                // A rising score every move, so each landing also writes the best score and the leaderboard.
                card.Value = 1;
                return side;
            }
        }

        throw new InvalidOperationException("no card beside the player");
    }
}
