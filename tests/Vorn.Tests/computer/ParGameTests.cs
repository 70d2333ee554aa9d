/*
 * Runs the game as a child process to check its headless par game: the same seed and think time
 * must print identical output, and the journal inside that output must replay to the printed
 * score. Bad arguments must give exit code 2, a message on standard error and nothing on standard
 * output.
 */
using System.Text.Json;

namespace Vorn.Tests;

public sealed class ParGameTests
{
    [Fact]
    public void The_same_seed_and_budget_play_the_same_par_game_whose_journal_replays_to_its_score()
    {
        var first = DesktopSmokeTests.RunGame("--headless --par 77 --think-ms 1");
        var second = DesktopSmokeTests.RunGame("--headless --par 77 --think-ms 1");
        Assert.True(first.exit == 0, first.stderr);
        Assert.Equal(first.stdout, second.stdout);
        using var line = JsonDocument.Parse(first.stdout);
        var score = line.RootElement.GetProperty("score").GetInt32();
        var journal = Convert.FromBase64String(line.RootElement.GetProperty("journal").GetString()!);
        Assert.True(Vorn.Host.ReplayRunner.TryRun(journal, long.MaxValue, out var replayed, out var error), error);
        // The seed is read back from the journal, and Over shows that the replay reached the end
        // of the game.
        Assert.Equal((true, score, 77UL), (replayed!.Over, replayed.Score, replayed.Seed));
    }

    [Theory]
    [InlineData("--par 77", "--headless")]
    [InlineData("--headless --par 0", "--par needs")]
    [InlineData("--headless --par 77 --think-ms 0", "--think-ms")]
    public void Bad_par_arguments_are_refused_in_one_sentence(string arguments, string named)
    {
        var (code, stdout, stderr) = DesktopSmokeTests.RunGame(arguments);
        Assert.Equal(2, code);
        Assert.Contains(named, stderr);
        Assert.Equal(string.Empty, stdout);
    }
}
