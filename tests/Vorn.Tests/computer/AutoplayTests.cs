/*
 * Checks games played by the computer, from inside the process and through the command line. The
 * first test plays one seed both on the real scene and as a pure game without it, then replays the
 * recorded journal, and all three must agree. The others start the game with arguments and judge
 * its exit code and output, either a refusal or one line of JSON per game followed by a summary.
 */
using Vorn.Computer;
using Vorn.Host;
using Vorn.Replay;
using Vorn.Rules;

namespace Vorn.Tests;

public sealed class AutoplayTests
{
    [Theory]
    [InlineData("greedy", 11UL)]
    [InlineData("expectimax", 12UL)]
    public void A_game_the_computer_plays_on_the_scene_is_the_pure_game_and_its_journal_replays_it(string player, ulong seed)
    {
        byte[]? journal = null;
        // The callback encodes the journal to bytes while the session is at hand. Both games get
        // their own player built from the same arguments, so neither can affect the other's
        // choices.
        var played = Vorn.Host.Autoplay.PlayOne(seed, Vorn.Host.Autoplay.MakePlayer(player, 1, seed), s => journal = JournalFormat.Encode(s.Journal!.LastGame!));
        var pure = PureGame.Play(seed, Vorn.Host.Autoplay.MakePlayer(player, 1, seed));

        // A game must have ended by a real loss, otherwise equal results could come from two games
        // that stopped early.
        Assert.NotEqual(LossCause.None, played.Cause);
        Assert.Equal((pure.Score, pure.Moves, pure.Cause), (played.Score, played.Moves, played.Cause));
        Assert.True(ReplayRunner.TryRun(journal, long.MaxValue, out var replayed, out var error), error);
        Assert.Equal((true, played.Score), (replayed!.Over, replayed.Score));
    }

    [Theory]
    [InlineData("--headless --autoplay 0", "--autoplay needs")]
    [InlineData("--headless --autoplay 100001", "--autoplay needs")]
    [InlineData("--headless --autoplay 2 --think-ms 0", "--think-ms needs")]
    [InlineData("--headless --autoplay 2 --think-ms 60001", "--think-ms needs")]
    [InlineData("--headless --autoplay 2 --replay game.vornreplay", "--replay")]
    [InlineData("--autoplay 2", "--headless")]
    [InlineData("--headless --autoplay 2 --player clever", "--player")]
    [InlineData("--headless --autoplay 2 --report chart.jpg", "--report")]
    [InlineData("--headless --autoplay 2 --jobs 0", "--jobs")]
    [InlineData("--headless --report chart.png", "--autoplay")]
    public void Bad_autoplay_arguments_are_refused_in_one_sentence(string arguments, string named)
    {
        var (code, stdout, stderr) = DesktopSmokeTests.RunGame(arguments, null);
        Assert.Equal(2, code);
        Assert.Contains(named, stderr);
        // One line on the error stream and nothing on standard output, so a script reading the
        // results never meets an error among them.
        Assert.Single(stderr.Trim().Split('\n'));
        Assert.Equal(string.Empty, stdout);
    }

    [Fact]
    public void The_same_seeds_and_budget_print_the_same_games_in_one_process_or_several()
    {
        var first = DesktopSmokeTests.RunGame("--headless --autoplay 2 --seed 40 --think-ms 1", null);
        var second = DesktopSmokeTests.RunGame("--headless --autoplay 2 --seed 40 --think-ms 1 --jobs 2", null);
        Assert.Equal(0, first.exit);
        var games = first.stdout.Trim().Split('\n');
        // Two games and the summary make three lines.
        Assert.Equal(3, games.Length);
        Assert.StartsWith("{\"seed\":40,\"score\":", games[0]);
        Assert.StartsWith("{\"summary\":true,", games[2]);
        // The game lines must match in content and order even when two jobs share the work. The
        // summary is left out of the comparison.
        Assert.Equal(games[..2], second.stdout.Trim().Split('\n')[..2]);
    }
}
