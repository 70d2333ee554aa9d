using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vorn.Board;
using Vorn.Flow;
using Vorn.Host;
using Vorn.Platform;
using Vorn.Player;
using Vorn.Replay;
using Vorn.Rules;

namespace Vorn.Benchmarks;

/// <summary>
/// Headless replays of recorded games, as the score server's workers run them: a typical game of about ten minutes at a
/// player's pace (a second or so of thought before each move), and the same kind of game with an hour of idle time in
/// its middle, which skipping idle steps makes cost no more than its moves. The set-up prints each journal's size and
/// length, so that the time of a replay reads as a multiple of real time.
/// </summary>
[MemoryDiagnoser]
public class ReplayBenchmarks
{
    private byte[] typical = [];
    private byte[] idleHour = [];

    [GlobalSetup]
    public void Setup()
    {
        typical = Record(idleSteps: 0);
        idleHour = Record(idleSteps: 60 * 60 * 60);
        foreach (var (name, bytes) in new[] { ("typical", typical), ("idle hour", idleHour) })
        {
            JournalFormat.TryDecode(bytes, out var j, out _);
            Console.WriteLine($"// {name}: {bytes.Length} bytes, {j!.TotalSteps} steps ({j.TotalSteps / 60.0 / 60.0:0.0} minutes of play), {j.Entries.Count} entries");
        }
    }

    [Benchmark]
    public ReplayResult? TypicalGame() => Replay(typical);

    [Benchmark]
    public ReplayResult? GameWithAnIdleHour() => Replay(idleHour);

    private static ReplayResult? Replay(byte[] bytes) =>
        ReplayRunner.TryRun(bytes, long.MaxValue, out var result, out var error) ? result : throw new InvalidOperationException(error);

    /// <summary>A game of about ten minutes played at a player's pace, with an idle spell half-way; its journal.</summary>
    private static byte[] Record(int idleSteps) => Record(idleSteps, thought: 1, steps: 36_000);

    /// <summary>
    /// <c>journal FILE</c>: writes the journal of a game of about four minutes (at most 14,400 steps), played at a
    /// slower player's pace, for timing a whole replay process: <c>Vorn --replay FILE --headless</c>.
    /// </summary>
    public static int WriteJournal(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: journal FILE");
            return 2;
        }

        var bytes = Record(idleSteps: 0, thought: 3, steps: 14_400);
        File.WriteAllBytes(args[1], bytes);
        JournalFormat.TryDecode(bytes, out var j, out _);
        Console.WriteLine($"{args[1]}: {bytes.Length} bytes, {j!.TotalSteps} steps ({j.TotalSteps / 60.0 / 60.0:0.0} minutes of play), {j.Entries.Count} entries");
        return 0;
    }

    // A game played with thought × (30 to 90) steps before each move, until it ends or has taken the steps given.
    private static byte[] Record(int idleSteps, int thought, int steps)
    {
        using var game = new BenchGame(seed: 5);
        game.PlayAndPick();
        var session = game.Session;
        var thinking = new Random(3);
        var moves = 0;
        while (session.Engine.Time.StepCount < steps && game.Scene.FindWithTag(Tags.Player) is not null && (session.Game?.Flow.Dealt ?? false))
        {
            session.Frames(thought * (30 + thinking.Next(60)));
            if (moves++ == 20 && idleSteps > 0)
            {
                session.Frames(idleSteps);
            }

            if (game.Scene.FindWithTag(Tags.Player) is null || !(session.Game?.Flow.Dealt ?? false))
            {
                break;
            }

            session.Swipe(BestDirection(game));
            session.Frames(20);
        }

        // A game stopped by its length, not lost: its last move lands and is saved, as a player's would before quitting.
        if (game.Scene.FindWithTag(Tags.Player) is not null && (session.Game?.Flow.Dealt ?? false))
        {
            session.Frames(120);
        }

        var recorder = session.Journal!;
        return JournalFormat.Encode(recorder.Journal ?? recorder.LastGame!);
    }

    private static readonly Vector2[] Directions = [new(-1f, 0f), new(1f, 0f), new(0f, 1f), new(0f, -1f)];

    // The neighbour a careful player takes: a card of their colour, else a changer, else the smallest loss.
    private static Vector2 BestDirection(BenchGame game) => BestDirection(game.Session.Engine.Scene.FindComponent<BoardManager>(), game.PlayerPoint);

    internal static Vector2 BestDirection(BoardManager? board, Vector2 at)
    {
        var best = Directions[0];
        var bestScore = int.MinValue;
        foreach (var d in Directions)
        {
            var cell = at + d;
            if (board?.FindCard((int)MathF.Round(cell.X), (int)MathF.Round(cell.Y)) is not { } card)
            {
                continue;
            }

            var score = card.Type switch
            {
                CardKind.Changer => 50,
                CardKind.Number or CardKind.Hidden when card.Color == board.Model.Colour => 40 + card.Value,
                CardKind.Flash or CardKind.Skull or CardKind.Bomb when card.Color == board.Model.Colour => 60,
                CardKind.Number => -card.Value,
                CardKind.Arrow => 0,
                CardKind.Teleport => -5,
                _ => -100,
            };
            if (score > bestScore)
            {
                bestScore = score;
                best = d;
            }
        }

        return best;
    }
}
