using CsCheck;
using System.Text.Json;
using Vorn.Host;
using Vorn.Input;

namespace Vorn.Tests;

/// <summary>
/// Random games recorded as they are played and replayed headless from their journal: drags let go early or late,
/// taps (teleports among them, some while a bomb goes off), keys, the menu and back, lost focus, a relaunch in the
/// middle, long idle spells. Every replay ends in the same cells with the same score and value.
/// </summary>
public sealed class ReplayPropertyTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private static readonly Gen<ReplayAction> Action = Gen.Frequency(
        (12, Gen.Select(Gen.Int[0, 3], Gen.Float[0.1f, 1.3f], Gen.Int[1, 8], static (d, f, n) => new ReplayAction(ReplayAction.Kind.Drag, d, f, n))),
        (3, Gen.Select(Gen.Int[0, 3], Gen.Int[0, 3], static (x, y) => new ReplayAction(ReplayAction.Kind.Tap, X: x, Y: y))),
        (3, Gen.Const(new ReplayAction(ReplayAction.Kind.TapTeleport))),
        (2, Gen.Int[0, 3].Select(static d => new ReplayAction(ReplayAction.Kind.Key, d))),
        (1, Gen.Int[1, 40].Select(static n => new ReplayAction(ReplayAction.Kind.Menu, Frames: n))),
        (1, Gen.Int[1, 20].Select(static n => new ReplayAction(ReplayAction.Kind.FocusLoss, Frames: n))),
        (1, Gen.Const(new ReplayAction(ReplayAction.Kind.Relaunch))),
        (3, Gen.Int[0, 12].Select(static n => new ReplayAction(ReplayAction.Kind.Wait, Frames: n))),
        (1, Gen.Int[200, 3000].Select(static n => new ReplayAction(ReplayAction.Kind.Wait, Frames: n))));

    private static readonly Gen<(int Seed, int X, int Y, bool Backup, ReplayAction[] Actions)> Games =
        Gen.Select(Gen.Int[1, 1_000_000], Gen.Int[0, 3], Gen.Int[0, 3], Gen.Int[0, 4].Select(static n => n == 0), Action.Array[10, 60]);

    private static long Iter(long plain) => Environment.GetEnvironmentVariable("CsCheck_Iter") is null ? plain : -1;

    [Fact]
    public void Random_games_replay_to_the_same_cells_score_and_value()
    {
        var (over, relaunched) = (0, 0);
        Check.Sample(Games, g =>
        {
            using var game = new RecordedGame(g.Seed, g.Backup ? ControllerKind.Backup : ControllerKind.Standard);
            game.Do(new ReplayAction(ReplayAction.Kind.Tap, X: g.X, Y: g.Y));
            foreach (var a in g.Actions)
            {
                if (game.Over)
                {
                    break;
                }

                game.Do(a);
            }

            game.Settle();
            var bytes = game.JournalBytes();
            Assert.True(ReplayRunner.TryRun(bytes, long.MaxValue, out var result, out var error), error);
            Assert.Equal(game.Over, result!.Over);
            Assert.Equal((game.Score, game.Value), (result.Score, result.Value));
            Assert.Equal(game.Cells, JsonSerializer.Serialize(JsonDocument.Parse(result.CellsJson).RootElement));
            over += game.Over ? 1 : 0;
            relaunched += game.Relaunches > 0 ? 1 : 0;
        }, iter: Iter(25), threads: 1, print: g => $"seed {g.Seed}, start {g.X},{g.Y}, backup {g.Backup}: {string.Join(", ", g.Actions)}");
        // Most samples hold a relaunch; lost games come by chance (the journal tests replay one for sure).
        output.WriteLine($"{over} games lost, {relaunched} relaunched");
        Assert.True(relaunched > 0, $"{over} games lost, {relaunched} relaunched");
    }
}
