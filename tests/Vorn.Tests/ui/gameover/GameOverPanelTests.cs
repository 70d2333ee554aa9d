using System.Numerics;
using Vorn.Flow;
using Vorn.Platform;
using Vorn.Player;
using Vorn.Score;
using Vorn.Sound;
using Vorn.Ui.GameOver;

namespace Vorn.Tests;

/// <summary>The game-over panel in the running scene: how it comes up, what it says, and replay.</summary>
public class GameOverPanelTests
{
    private static readonly Vector2 BoardCentre = new(360f, 690f);

    private static void Lose(GameHarness h)
    {
        h.Model.Value = -1;
        h.Frames(1);
        Assert.False(h.Flow.Dealt);
    }

    private static (string Label, string Score, string BestLabel, string Best, bool Effect) Captions(GameOverPanelManager p) =>
        (p.ScoreLabel!.Text, p.ScoreText!.Text, p.BestScoreLabel!.Text, p.BestScoreText!.Text, p.NewRecordEffector!.ActiveSelf);

    [Fact]
    public void A_record_game_then_a_game_without_one()
    {
        using var h = new GameHarness();
        var panel = h.Component<GameOverPanelManager>();
        var applause = h.Component<SoundManager>().ApplauseSource!;
        var veil = h.Scene.FindByName("gameOverVeil")!.GetComponent<Image>()!;
        h.Play();
        Assert.False(h.Click("replayButton"));
        Assert.NotSame(veil, SceneRenderer.HitTest(h.Scene, BoardCentre));

        h.Tap(1, 1);
        h.Component<ScoreManager>().AddScore(12);
        Lose(h);

        // The beat: the board stays as it stands with the card the game ended on marked, the panel's words are not
        // set yet (the game is counted at once), and the panel's replay cannot be clicked before it shows.
        var mark = h.Component<Vorn.Ui.Story.MoveStory>().EndMark!;
        h.Seconds(GameOverBuilder.BeatSeconds - 0.1f);
        Assert.NotNull(h.CardAt(0, 0));
        Assert.NotNull(h.Player);
        Assert.True(mark.Alpha > 0.9f);
        Assert.NotSame(veil, SceneRenderer.HitTest(h.Scene, BoardCentre));
        Assert.Equal(("SCORE", "0"), (Captions(panel).Label, Captions(panel).Score));
        Assert.Equal(1, h.Component<GameStatistics>().GamesPlayed);
        Assert.False(h.Click("replayButton"));
        Assert.False(h.Flow.Dealt);

        h.Seconds(GameOverBuilder.InSeconds + 0.2f);
        Assert.Null(h.CardAt(0, 0));
        Assert.Null(h.Player);
        Assert.Equal(("12", "", "New Record", "", true), Captions(panel));
        Assert.Equal(1, applause.PlayCount);
        Assert.Same(veil, SceneRenderer.HitTest(h.Scene, BoardCentre));

        Assert.True(h.Click("replayButton"));
        h.Frames(30);
        Assert.True(h.Flow.Dealt);
        Assert.NotNull(h.CardAt(0, 0));
        Assert.Equal(0, h.Model.Score);
        Assert.False(h.Component<ScoreManager>().NewRecordLabel!.ActiveSelf);
        Assert.False(h.Click("replayButton"));
        Assert.NotSame(veil, SceneRenderer.HitTest(h.Scene, BoardCentre));

        // Only equalling the best is no record.
        h.Tap(2, 2);
        h.Component<ScoreManager>().AddScore(12);
        Lose(h);
        h.Seconds(GameOverBuilder.ShowSeconds + 0.1f);
        Assert.Equal(("SCORE", "12", "Best Score", "12", false), Captions(panel));
        Assert.Equal(1, applause.PlayCount);
    }
}
