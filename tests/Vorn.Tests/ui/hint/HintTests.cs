using Vorn.Board;
using Vorn.Computer;
using Vorn.Flow;
using Vorn.Platform;
using Vorn.Player;
using Vorn.Replay;
using Vorn.Rules;
using Vorn.Ui.Hint;

namespace Vorn.Tests;

public sealed class HintTests
{
    /// <summary>Runs frames until the search has answered (it runs on the thread pool), for at most a few seconds.</summary>
    private static void AwaitAnswer(GameHarness h, HintController hint)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        h.Frames(1);
        while (hint.Thinking && DateTime.UtcNow < until)
        {
            Thread.Sleep(1);
            h.Frames(1);
        }

        h.Frames(1);
    }

    [Fact]
    public void T_shows_the_searchs_move_on_the_card_and_marks_the_game_as_assisted()
    {
        using var play = new PlayBoard(seed: 8);
        var h = play.H;
        var hint = h.Component<HintController>();
        var expected = new ExpectimaxPlayer(SearchOptions.Strongest(hint.thinkMs)).Choose(SceneView.Read(h.Scene));

        h.Engine.Input.Keys.Press(Key.T);
        AwaitAnswer(h, hint);

        Assert.Equal((1, 0, expected), (hint.Hints, hint.Refused, hint.Shown));
        Assert.True(hint.arrow!.ActiveSelf);
        Assert.True(GameJournal.Current!.Assisted);
        Assert.Contains(GameJournal.Current.Journal!.Entries, e => e.Kind == JournalEntryKind.Hint);

        // A moment later the arrow has gone; the board is as it was.
        h.Seconds(hint.showSeconds + 0.1f);
        Assert.False(hint.arrow.ActiveSelf);
    }

    [Fact]
    public void A_hinted_game_replays_to_the_same_end_and_its_panel_shows_the_mark()
    {
        using var play = new PlayBoard(seed: 9);
        var h = play.H;
        var hint = h.Component<HintController>();
        Assert.True(h.Click("hintBtn"));
        AwaitAnswer(h, hint);
        Assert.Equal(1, hint.Hints);

        PlayerCard.value = -1;
        h.Seconds(2f);
        Assert.False(GameManager.Current?.Flow.Dealt ?? false);
        var journal = GameJournal.Current!.LastGame!;
        Assert.True(journal.Assisted);
        Assert.True(h.Scene.FindByName("gameOverAssisted")!.ActiveSelf);

        // The mark survives the file and the replay acts on nothing of it.
        var bytes = JournalFormat.Encode(journal);
        Assert.True(JournalFormat.TryDecode(bytes, out var decoded, out var error), error);
        Assert.True(decoded!.Assisted);
        var score = Vorn.Score.ScoreManager.score;
        Assert.True(Vorn.Host.ReplayRunner.TryRun(bytes, long.MaxValue, out var replayed, out error), error);
        Assert.Equal(score, replayed!.Score);
    }

    public static TheoryData<string> Refusals => ["locked", "tutorial", "no move", "paused"];

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Where_no_hint_can_be_given_only_the_notice_shows(string when)
    {
        using var h = new GameHarness(seed: 4, firstLaunch: when == "tutorial");
        h.Play();
        if (when != "tutorial")
        {
            h.Tap(1, 1);
            h.Frames(2);
        }

        switch (when)
        {
            case "locked":
                PlayerCard.untouchable = true;
                break;
            case "no move":
                foreach (var (x, y) in new[] { (0, 1), (2, 1), (1, 0), (1, 2) })
                {
                    h.Scene.DestroyImmediate(h.CardAt(x, y)!.GameObject);
                }

                break;
            case "paused":
                GameManager.Current!.Flow.Pause();
                break;
        }

        var hint = h.Component<HintController>();
        h.Engine.Input.Keys.Press(Key.T);
        h.Frames(2);

        Assert.Equal((0, 1, false), (hint.Hints, hint.Refused, hint.Thinking));
        Assert.True(hint.notice!.GameObject.ActiveSelf);
        Assert.Equal(HintController.NoHint, hint.notice.Text);
        Assert.False(hint.arrow!.ActiveSelf);
        Assert.False(GameJournal.Current?.Assisted ?? false);
    }
}
