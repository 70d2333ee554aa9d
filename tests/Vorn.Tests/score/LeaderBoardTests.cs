using Vorn.Platform;
using Vorn.Score;
using Vorn.Ui.Leaderboard;

namespace Vorn.Tests;

public sealed class LeaderBoardTests
{
    private static LocalGameServices Local(GameHarness game) => (LocalGameServices)game.Engine.GameServices;

    [Fact]
    public void Nothing_is_posted_and_the_rank_is_unchanged_before_sign_in_answers()
    {
        using var game = new GameHarness();
        game.Engine.Log.Captured = new();
        var board = LeaderBoardManager.Current!;
        board.rankNumber = game.Scene.CreateObject("rank").AddComponent<TextLabel>();
        board.rankNumber.Text = "#";
        // The first frame runs the start hooks: sign-in is asked for and answers one frame later.
        game.Engine.Step();
        Assert.False(game.Engine.GameServices.IsAuthenticated);
        ScoreManager.Current!.AddScore(12);
        board.LoadAndShowRank();
        game.Frames(2);
        Assert.Empty(Local(game).History);
        Assert.Equal("#", board.rankNumber.Text);
        Assert.Contains("Login Sucess", game.Engine.Log.Captured);
    }

    [Fact]
    public void Every_score_update_reports_once_signed_in_and_the_rank_reads_hash_one()
    {
        using var game = new GameHarness();
        game.Engine.Log.Captured = new();
        game.Frames(3);
        var score = ScoreManager.Current!;
        score.AddScore(5);
        score.AddScore(5);
        score.AddScore(3);
        game.Frames(1);
        Assert.Equal(3, game.Engine.Log.Captured!.Count(l => l == "Update Score Success"));
        Assert.Equal([5L], Local(game).History);

        var board = LeaderBoardManager.Current!;
        board.rankNumber = game.Scene.CreateObject("rank").AddComponent<TextLabel>();
        board.LoadAndShowRank();
        game.Frames(1);
        Assert.Equal("# 1", board.rankNumber.Text);
    }

    [Fact]
    public void The_leaderboard_file_survives_a_restart_and_a_corrupt_one_gives_an_empty_board()
    {
        using var game = new GameHarness();
        game.Frames(3);
        ScoreManager.Current!.AddScore(40);
        game.Frames(1);
        game.Restart();
        game.Frames(3);
        Assert.Equal(40, game.Engine.GameServices.TopEntries(LeaderBoardManager.androidLeaderboard, 10).Single().Score);

        File.WriteAllText(Path.Combine(game.DataFolder, "leaderboard.json"), "{\"players\": [{\"id\": 3}]");
        game.Restart();
        game.Frames(3);
        Assert.Empty(game.Engine.GameServices.TopEntries(LeaderBoardManager.androidLeaderboard, 10));
        ScoreManager.Current!.AddScore(7);
        game.Frames(1);
        Assert.Equal(7, game.Engine.GameServices.TopEntries(LeaderBoardManager.androidLeaderboard, 10).Single().Score);
    }

    [Fact]
    public void The_leaderboard_button_opens_the_panel_with_the_players_row_highlighted()
    {
        using var game = new GameHarness();
        game.Frames(3);
        ScoreManager.Current!.AddScore(23);
        game.Frames(1);
        // On the menu the top bar's button gives way to the menu's own.
        Assert.False(game.Click("showLeaderBoardBtnTwo"));
        Assert.True(game.Click("showLeaderBoardBtnOne"));
        game.Frames(20);
        var panel = game.Component<LeaderboardPanel>();
        Assert.True(panel.IsOpen);
        Assert.EndsWith(game.Engine.GameServices.PlayerId["local:".Length..], panel.names[0].Text);
        Assert.StartsWith("1.", panel.names[0].Text);
        Assert.Equal("23", panel.scores[0].Text);
        Assert.Equal(panel.ownColour, panel.names[0].Color);
        Assert.False(panel.names[1].GameObject.ActiveSelf);

        Assert.True(game.Click("leaderboardCloseBtn"));
        game.Frames(20);
        Assert.False(panel.IsOpen);
        Assert.False(game.Scene.FindByName("leaderboardCloseBtn")!.GetComponent<Button>()!.IsShown);
    }
}
