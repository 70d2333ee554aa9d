using CsCheck;
using Vorn.Replay;

namespace Vorn.Tests;

/// <summary>
/// Long play on the real scene: random swipes, drags, taps and pauses over many games, with the board checked after
/// every refill and every settled move (see <see cref="LongPlay"/>). A failure names the seed that repeats it
/// (set CsCheck_Seed to run it again); CsCheck_Iter or CsCheck_Time make a longer hunt.
/// </summary>
public sealed class LongPlayTests(ITestOutputHelper output)
{
    private static readonly Gen<bool> Hurry = Gen.Int[0, 4].Select(static n => n == 0);

    private static readonly Gen<PlayAction> Action = Gen.Frequency(
        (10, Gen.Select(Gen.Int[0, 3], Hurry, static (d, h) => PlayAction.Aim(d, h))),
        (4, Gen.Select(Gen.Int[0, 3], Hurry, static (d, h) => PlayAction.Swipe(d, h))),
        (3, Gen.Select(Gen.Int[0, 3], Gen.Float[0.05f, 0.95f], Hurry, static (d, f, h) => PlayAction.Drag(d, f, h))),
        (2, Gen.Select(Gen.Int[0, 3], Gen.Int[0, 3], Hurry, static (x, y, h) => PlayAction.Tap(x, y, h))),
        (2, Hurry.Select(static h => PlayAction.TapTeleport(h))),
        (1, Gen.Int[1, 90].Select(static f => PlayAction.Wait(f))));

    private static readonly Gen<(int Seed, int Start, PlayAction[] Actions)> Plays =
        Gen.Select(Gen.Int[1, 1_000_000], Gen.Int[0, 15], Action.Array[150, 250]);

    /// <summary>The iterations of a plain run; CsCheck_Iter, when set, chooses them instead.</summary>
    private static long Iter(long plain) => Environment.GetEnvironmentVariable("CsCheck_Iter") is null ? plain : -1;

    private static string Print((int Seed, int Start, PlayAction[] Actions) p) =>
        $"seed {p.Seed}, start {p.Start}: {string.Join(", ", p.Actions)}";

    [Fact]
    public void Thousands_of_random_moves_keep_the_board_whole_saved_and_restorable()
    {
        var (moves, games, lost, restores, refills, best) = (0, 0, 0, 0, 0, 0);
        var (bombs, glides, teleports) = (0, 0, 0);
        Check.Sample(Plays, p =>
        {
            using var play = new LongPlay(p.Seed, ControllerKind.Standard, restoreEvery: 40);
            play.Start(p.Start);
            play.Run(p.Actions);
            (moves, games, lost, restores, refills, best) = (moves + play.Moves, games + play.Games, lost + play.GamesLost,
                restores + play.Restores, refills + play.Refills, Math.Max(best, play.MaxScore));
            (bombs, glides, teleports) = (bombs + play.Seen.Bombs, glides + play.Seen.Glides, teleports + play.Seen.Teleports);
        }, iter: Iter(20), threads: 1, print: Print);
        output.WriteLine($"{moves} moves, {games} games ({lost} lost), {refills} refills, {restores} restores, best score {best}");
        output.WriteLine($"{bombs} bomb effects, {glides} arrow glides, {teleports} teleports");
        Assert.True(lost > 0 && restores > 0);
    }

    [Fact]
    public void Whole_games_with_the_earlier_controller_play_to_their_end()
    {
        var (moves, games) = (0, 0);
        Check.Sample(Gen.Select(Gen.Int[1, 1_000_000], Gen.Int[0, 15], Action.Array[20, 60]), p =>
        {
            using var play = new LongPlay(p.Item1, ControllerKind.Backup, restoreEvery: 60);
            play.Start(p.Item2);
            play.Run(p.Item3);
            Assert.True(play.PlayToGameOver(new Random(p.Item1), limit: 3000), "the game was still going after 3000 swipes");
            // The replay deals a new game that the earlier controller plays too.
            play.Perform(PlayAction.Swipe(0, hurry: false));
            play.SettleAndCheck();
            Assert.True(play.GamesLost >= 1 && play.Games >= 2);
            (moves, games) = (moves + play.Moves, games + play.Games);
        }, iter: Iter(6), threads: 1);
        output.WriteLine($"{moves} moves, {games} games");
    }
}
