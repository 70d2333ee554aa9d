using System.Text.Json;
using CsCheck;
using Vorn.Host;
using Vorn.Replay;

namespace Vorn.Tests;

/// <summary>
/// Random games recorded as they are played and replayed headless from their journal: drags let go early or late,
/// drags whose finger rests a while before it lifts, taps (teleports among them, some while a bomb goes off), keys, the
/// menu and back, lost focus, a relaunch in the middle, long idle spells. Every replay ends in the same cells with the
/// same score and value; any change to a save mark of a continued game is refused.
/// </summary>
public sealed class ReplayPropertyTests(ITestOutputHelper output)
{
    private static readonly Gen<ReplayAction> Action = Gen.Frequency(
        (12, Gen.Select(Gen.Int[0, 3], Gen.Float[0.1f, 1.3f], Gen.Int[1, 8], static (d, f, n) => new ReplayAction(ReplayAction.Kind.Drag, d, f, n))),
        (2, Gen.Select(Gen.Int[0, 3], Gen.Float[0.1f, 1.3f], Gen.Int[1, 2000], static (d, f, n) => new ReplayAction(ReplayAction.Kind.Hold, d, f, n))),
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

    // A real game closed and continued: a few moves, the relaunch, a few more (the first seed whose game lasts).
    private static readonly Lazy<byte[]> Continued = new(() =>
    {
        for (var seed = 1; seed < 40; seed++)
        {
            using var game = new RecordedGame(seed);
            game.Do(new ReplayAction(ReplayAction.Kind.Tap, X: 1, Y: 2));
            foreach (var d in new[] { 0, 2, 1, 3, 0, 2 })
            {
                game.Do(new ReplayAction(ReplayAction.Kind.Drag, d, 1f, 6));
                game.Steps(20);
                if (d == 3)
                {
                    game.Do(new ReplayAction(ReplayAction.Kind.Relaunch));
                }
            }

            game.Settle();
            if (game.Relaunches == 1 && !game.Over)
            {
                return game.JournalBytes();
            }
        }

        throw new InvalidOperationException("no game lasted past its relaunch");
    });

    [Fact]
    public void Any_change_to_a_save_mark_of_a_continued_game_is_refused()
    {
        var bytes = Continued.Value;
        Assert.True(ReplayRunner.TryRun(bytes, long.MaxValue, out _, out var error), error);
        Assert.True(JournalFormat.TryDecode(bytes, out var original, out _));
        var marks = original!.Entries.Select((e, i) => (e, i)).Where(x => x.e.Kind == JournalEntryKind.Saved).Select(x => x.i).ToArray();
        Assert.True(marks.Length >= 4, "saves on both sides of the relaunch");
        var changes = Gen.Select(Gen.Int[0, marks.Length - 1], Gen.Int[0, 2], Gen.Long[-300, 300].Where(static d => d != 0), Gen.UInt.Where(static h => h != 0));
        Check.Sample(changes, c =>
        {
            JournalFormat.TryDecode(bytes, out var j, out _);
            var at = marks[c.Item1];
            var m = j!.Entries[at];
            j.Entries[at] = c.Item2 switch
            {
                0 => m with { Draws = unchecked(m.Draws + (ulong)c.Item3) },
                1 => m with { Step = Math.Max(0, m.Step + c.Item3) },
                _ => m with { SaveHash = m.SaveHash ^ c.Item4 },
            };
            var changed = JournalFormat.Encode(j);
            if (changed.AsSpan().SequenceEqual(bytes))
            {
                return;
            }

            Assert.False(ReplayRunner.TryRun(changed, long.MaxValue, out _, out var why), "a changed save mark replayed");
            Assert.Matches(@"^The replay[^\n]*\.$", why);
        }, iter: Iter(40), threads: 1, print: c => $"mark {c.Item1}, field {c.Item2}, by {c.Item3} / {c.Item4:x8}");
    }
}
