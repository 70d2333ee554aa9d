/*
 * Plays whole games in a GameHarness and checks that the count of finished games rises by one per
 * game over, shows in the game-over text, outlives a restart and copes with stored text that is no
 * number.
 */
using Vorn.Platform;
using Vorn.Player;
using Vorn.Score;

namespace Vorn.Tests;

public sealed class GameStatisticsTests
{
    private static void LoseOneGame(GameHarness game)
    {
        game.Play();
        game.Tap(1, 1);
        // A value below zero ends the game; the wait then runs 0.1 s past ShowSeconds, so the
        // panel is up when a test reads it.
        game.Model.Value = -1;
        game.Seconds(Vorn.Ui.GameOver.GameOverBuilder.ShowSeconds + 0.1f);
    }

    [Fact]
    public void Games_played_counts_every_game_over_and_survives_a_restart()
    {
        using var game = new GameHarness();
        LoseOneGame(game);
        Assert.Equal(1, game.Component<GameStatistics>().GamesPlayed);
        Assert.StartsWith("Games played 1", game.Scene.FindByName("gameOverStatsText")!.GetComponent<TextLabel>()!.Text);
        Assert.True(game.Click("replayButton"));
        game.Frames(20);
        game.Tap(2, 2);
        game.Model.Value = -1;
        game.Seconds(Vorn.Ui.GameOver.GameOverBuilder.ShowSeconds + 0.1f);
        Assert.Equal(2, game.Component<GameStatistics>().GamesPlayed);

        game.Restart();
        game.Frames(1);
        Assert.Equal(2, game.Component<GameStatistics>().GamesPlayed);
    }

    [Fact]
    public void A_damaged_count_starts_again_from_zero()
    {
        using var game = new GameHarness();
        // The count is kept as text, and "lots" reads as zero, so one lost game gives 1.
        game.Engine.Prefs.SetString(GameStatistics.GamesPlayedKey, "lots");
        LoseOneGame(game);
        Assert.Equal(1, game.Component<GameStatistics>().GamesPlayed);
    }
}
