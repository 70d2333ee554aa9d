/*
 * Follows scores from ScoreManager through LeaderBoardManager to the local game services, then
 * into leaderboard.json and the LeaderboardPanel. Sign-in takes a few frames after every launch,
 * so most tests run three frames before they add a score, and one more afterwards for the post to
 * be answered. The file tests write leaderboard.json by hand and call Restart, because the file is
 * read at launch.
 */
using Vorn.Platform;
using Vorn.Score;
using Vorn.Ui.Leaderboard;

namespace Vorn.Tests;

public sealed class LeaderBoardTests
{
    /// <summary>
    /// The cast reaches History and Games, which the tests read from the local implementation, and
    /// throws if the harness runs another one. It is taken anew at each call, so it also holds
    /// after a Restart.
    /// </summary>
    private static LocalGameServices Local(GameHarness game) => (LocalGameServices)game.Engine.GameServices;

    [Fact]
    public void Nothing_is_posted_and_the_rank_is_unchanged_before_sign_in_answers()
    {
        using var game = new GameHarness();
        // Log lines are collected from here on, so this must come before the step that asks for
        // sign-in.
        game.Engine.Log.Captured = new();
        var board = game.Component<LeaderBoardManager>();
        board.RankNumber = game.Scene.CreateObject("rank").AddComponent<TextLabel>();
        // A marker text: if the rank were loaded too early, it would be overwritten.
        board.RankNumber.Text = "#";
        // The first frame runs the start hooks: sign-in is asked for and answers one frame later.
        game.Engine.Step();
        Assert.False(game.Engine.GameServices.IsAuthenticated);
        game.Component<ScoreManager>().AddScore(12);
        board.LoadAndShowRank();
        // Sign-in answers within these frames, yet the 12 added before it is not posted
        // afterwards: History stays empty.
        game.Frames(2);
        Assert.Empty(Local(game).History);
        Assert.Equal("#", board.RankNumber.Text);
        Assert.Contains("Login success", game.Engine.Log.Captured);
    }

    [Fact]
    public void Every_score_update_reports_once_signed_in_and_the_rank_reads_hash_one()
    {
        using var game = new GameHarness();
        game.Engine.Log.Captured = new();
        game.Frames(3);
        var score = game.Component<ScoreManager>();
        score.AddScore(5);
        score.AddScore(5);
        score.AddScore(3);
        game.Frames(1);
        // Every post is answered with success, even the repeated 5 and the lower 3, but only the
        // first 5 enters History.
        Assert.Equal(3, game.Engine.Log.Captured!.Count(l => l == "Update Score Success"));
        Assert.Equal([5L], Local(game).History);

        var board = game.Component<LeaderBoardManager>();
        board.RankNumber = game.Scene.CreateObject("rank").AddComponent<TextLabel>();
        board.LoadAndShowRank();
        game.Frames(1);
        Assert.Equal("# 1", board.RankNumber.Text);
    }

    [Fact]
    public void The_leaderboard_file_survives_a_restart_and_a_corrupt_one_gives_an_empty_board()
    {
        using var game = new GameHarness();
        game.Frames(3);
        game.Component<ScoreManager>().AddScore(40);
        game.Frames(1);
        game.Restart();
        game.Frames(3);
        Assert.Equal(40, game.Engine.GameServices.TopEntries(LeaderBoardManager.LeaderboardId, 10).Single().Score);

        // The text breaks off before its last brace, so it is not valid JSON. The launch must
        // still succeed, with an empty board in place of the 40 stored before.
        File.WriteAllText(Path.Combine(game.DataFolder, "leaderboard.json"), "{\"players\": [{\"id\": 3}]");
        game.Restart();
        game.Frames(3);
        Assert.Empty(game.Engine.GameServices.TopEntries(LeaderBoardManager.LeaderboardId, 10));
        // A post after the damaged load shows that the board is usable again: 7 is now the single
        // best, with nothing left of the 40.
        game.Component<ScoreManager>().AddScore(7);
        game.Frames(1);
        Assert.Equal(7, game.Engine.GameServices.TopEntries(LeaderBoardManager.LeaderboardId, 10).Single().Score);
    }

    [Fact]
    public void The_leaderboard_button_opens_the_panel_with_the_players_row_highlighted()
    {
        using var game = new GameHarness();
        game.Frames(3);
        game.Component<ScoreManager>().AddScore(23);
        game.Frames(1);
        // On the menu the top bar's button gives way to the menu's own.
        Assert.False(game.Click("showLeaderBoardBtnTwo"));
        Assert.True(game.Click("showLeaderBoardBtnOne"));
        game.Frames(20);
        var panel = game.Component<LeaderboardPanel>();
        Assert.True(panel.IsOpen);
        // The only player is the local one, so row 0 carries the account name, rank 1 and the
        // posted 23 in the panel's own colour, and row 1 is hidden.
        Assert.Equal(AccountName.Current(), panel.Names[0].Text);
        Assert.Equal("1.", panel.Ranks[0].Text);
        Assert.Equal(panel.OwnColour, panel.Ranks[0].Color);
        Assert.Equal("23", panel.Scores[0].Text);
        Assert.Equal(panel.OwnColour, panel.Names[0].Color);
        Assert.False(panel.Names[1].GameObject.ActiveSelf);

        Assert.True(game.Click("leaderboardCloseBtn"));
        game.Frames(20);
        Assert.False(panel.IsOpen);
        Assert.False(game.Scene.FindByName("leaderboardCloseBtn")!.GetComponent<Button>()!.IsShown);
    }

    [Fact]
    public void Rows_keep_one_grid_a_long_name_is_cut_alone_and_watch_buttons_are_a_fingers_size()
    {
        using var game = new GameHarness();
        // Fifty characters, some of them outside ASCII, so the name overflows its column and also
        // checks that the file's accented letters are read correctly.
        const string LongName = "Zoë Ångström-Lindqvist of the Northern Archipelago";
        File.WriteAllText(Path.Combine(game.DataFolder, "leaderboard.json"),
            "{\"players\": [{\"id\": \"a\", \"name\": \"" + LongName + "\", \"best\": 99999}, {\"id\": \"b\", \"name\": \"Al\", \"best\": 7}], \"scores\": []}");
        game.Restart();
        game.Frames(3);
        Assert.True(game.Click("showLeaderBoardBtnOne"));
        game.Frames(20);
        var panel = game.Component<LeaderboardPanel>();
        // The label keeps the full name; the cut is made only in Draw, which is why the drawn text
        // is recorded below.
        Assert.Equal(LongName, panel.Names[0].Text);

        // Drawn, the long name alone gives way: cut short with an ellipsis at a readable size; rank and score keep theirs.
        var drawn = new List<(string Text, float Size)>();
        // The order fixes the indexes used below: 0 to 2 are rank, name and score of the long row,
        // 3 and 4 rank and name of the short one.
        foreach (var label in new[] { panel.Ranks[0], panel.Names[0], panel.Scores[0], panel.Ranks[1], panel.Names[1] })
        {
            var canvas = new RecordingCanvas();
            label.Draw(canvas, 1f);
            var line = Assert.Single(canvas.Texts);
            // Width is estimated as characters times font size times GlyphWidth, with half a unit
            // allowed for rounding.
            Assert.True(line.Text.Length * line.Size * RecordingCanvas.GlyphWidth <= label.Size.X + 0.5f, $"'{line.Text}' is wider than its column");
            drawn.Add((line.Text, line.Size));
        }

        Assert.EndsWith(TextLabel.Ellipsis, drawn[1].Text);
        Assert.StartsWith("Zoë Ångström", drawn[1].Text);
        // The cut name is also drawn smaller, by the factor EllipsisShrink, while the other labels
        // keep their full FontSize.
        Assert.Equal(panel.Names[0].FontSize * TextLabel.EllipsisShrink, drawn[1].Size, 3);
        Assert.Equal(("1.", panel.Ranks[0].FontSize), drawn[0]);
        Assert.Equal(("99999", panel.Scores[0].FontSize), drawn[2]);
        Assert.Equal(("Al", panel.Names[1].FontSize), drawn[4]);

        // The columns and the watch buttons: one size, none touching the next, each a finger's size at 518 by 921.
        var scale = 518f / CanvasLayout.LogicalWidth;
        var watch = panel.WatchButtons;
        Assert.Single(watch.Select(w => w.Size).Distinct());
        Assert.True(watch[0].Size.X * scale >= 44f, $"{watch[0].Size.X * scale:0.#} px");
        for (var i = 0; i < watch.Length; i++)
        {
            var y = watch[i].GameObject.LocalPosition.Y;
            Assert.All(new[] { panel.Ranks[i], panel.Names[i], panel.Scores[i] }, l => Assert.Equal(y, l.GameObject.LocalPosition.Y));
            // Positions are centres, so half the width is added for the right edge of the score
            // and taken off for the left edge of the button.
            var scoreRight = panel.Scores[i].GameObject.LocalPosition.X + panel.Scores[i].Size.X * 0.5f;
            Assert.True(watch[i].GameObject.LocalPosition.X - watch[i].Size.X * 0.5f > scoreRight, "the button keeps clear of the score");
            if (i > 0)
            {
                // Centre distance less one button height is the gap between neighbours, as all
                // buttons share one size. It is positive only if y grows from row to row.
                Assert.True((y - watch[i - 1].GameObject.LocalPosition.Y - watch[i].Size.Y) * scale > 0f, "buttons touch");
            }
        }
    }

    [Fact]
    public void The_games_results_survive_a_restart_and_one_that_cannot_be_read_is_left_out()
    {
        using var game = new GameHarness();
        // Of the four games, the one with a text score and the bare 7 must be dropped without
        // losing their neighbours. The first has a score alone, so its other fields take their
        // defaults. The seed is the largest ulong, which a signed or floating-point reading would
        // not keep exactly.
        File.WriteAllText(Path.Combine(game.DataFolder, "leaderboard.json"),
            "{\"players\":[{\"id\":\"local:x\",\"name\":\"x\",\"best\":40}],\"scores\":[40],\"games\":[{\"score\":40},{\"score\":\"lots\"},7,"
            + "{\"score\":12,\"moves\":9,\"steps\":600,\"end\":\"bomb\",\"seed\":18446744073709551615}]}");
        game.Restart();
        Assert.Equal([new GameResult(40), new GameResult(12, 9, 600, "bomb", ulong.MaxValue)], Local(game).Games);
        Assert.Equal(40, game.Engine.GameServices.TopEntries(LeaderBoardManager.LeaderboardId, 10).Single().Score);

        // New results join the end of the stored list. They are not posts: History still holds
        // only 40 after the 5 is added.
        Local(game).AddGames([new GameResult(5, 1, 60, "skull", 3)]);
        game.Drain();
        game.Restart();
        Assert.Equal([new GameResult(40), new GameResult(12, 9, 600, "bomb", ulong.MaxValue), new GameResult(5, 1, 60, "skull", 3)], Local(game).Games);
        Assert.Equal([40L], Local(game).History);
    }
}
