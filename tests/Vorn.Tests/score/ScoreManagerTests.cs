/*
 * Drives ScoreManager in a running scene and checks what each new score sets off: bell, record
 * sound, label animation, leaderboard post and stored best. AddScore takes the new total, not an
 * increment, so 6, 9 and 14 leave a score of 14. Each test reads the effects as running counts
 * through Scores.
 */
using Vorn.Flow;
using Vorn.Score;
using Vorn.Sound;

namespace Vorn.Tests;

/// <summary>The score, the best score and the new record, in the running scene.</summary>
public class ScoreManagerTests
{
    /// <summary>
    /// Looks its components up once, when built, so after a Restart the tests read h.Model instead
    /// of an old instance.
    /// </summary>
    private sealed class Scores(GameHarness h)
    {
        private readonly SoundManager sound = h.Component<SoundManager>();

        public ScoreManager Manager { get; } = h.Component<ScoreManager>();

        /// <summary>Bells, new-record sounds, "AddScore" triggers and leaderboard posts so far.</summary>
        public (int Bells, int Records, int Bumps, int Posts) Counts =>
            (sound.BellSource!.PlayCount, sound.NewScoreLabelSource!.PlayCount,
             Manager.ScoreAnimator!.TriggerCount("AddScore"), h.Component<LeaderBoardManager>().PostCount);

        public bool LabelShown => Manager.NewRecordLabel!.ActiveSelf;
    }

    [Fact]
    public void The_first_game_ever_sets_a_record_on_its_first_rise_and_plays_the_record_sound_once()
    {
        using var h = new GameHarness();
        h.Frames(1);
        // The fallback of -1 tells a stored 0 from a missing key: the launch itself must have
        // written the 0.
        Assert.Equal(0, h.Engine.Prefs.GetInt(PrefKeys.BestScore, -1));
        var s = new Scores(h);
        Assert.False(s.LabelShown);

        s.Manager.AddScore(6);
        Assert.Equal((1, 1, 1, 1), s.Counts);
        Assert.True(s.LabelShown);
        Assert.Equal(6, h.Engine.Prefs.GetInt(PrefKeys.BestScore));

        // Both totals beat the best so far, yet the record sound stays at one per game while bell,
        // animation and post go on to three.
        s.Manager.AddScore(9);
        s.Manager.AddScore(14);
        Assert.Equal((3, 1, 3, 3), s.Counts);
        Assert.Equal((14, 14), (h.Model.Score, h.Model.Best));
        Assert.Equal(14, h.Engine.Prefs.GetInt(PrefKeys.BestScore));

        // The best score survives the launch.
        h.Restart();
        h.Frames(1);
        Assert.Equal((0, 14), (h.Model.Score, h.Model.Best));
    }

    [Theory]
    [InlineData(10)]
    [InlineData(7)]
    [InlineData(-3)]
    public void A_value_that_does_not_rise_above_the_score_only_posts(int points)
    {
        using var h = new GameHarness();
        // A best of 40 keeps records out of the way, so only the comparison with the current score
        // of 10 is tested: equal, lower and negative.
        h.Engine.Prefs.SetInt(PrefKeys.BestScore, 40);
        h.Frames(1);
        var s = new Scores(h);
        s.Manager.AddScore(10);
        Assert.Equal((1, 0, 1, 1), s.Counts);

        s.Manager.AddScore(points);
        Assert.Equal((1, 0, 1, 2), s.Counts);
        Assert.Equal((10, 40), (h.Model.Score, h.Model.Best));
        Assert.False(s.LabelShown);
    }

    [Fact]
    public void Equalling_the_best_is_no_record_and_a_new_game_may_set_one_again()
    {
        using var h = new GameHarness();
        h.Engine.Prefs.SetInt(PrefKeys.BestScore, 20);
        h.Frames(1);
        var s = new Scores(h);

        s.Manager.AddScore(20);
        Assert.Equal((1, 0, 1, 1), s.Counts);
        Assert.False(s.LabelShown);

        s.Manager.AddScore(21);
        Assert.Equal((2, 1, 2, 2), s.Counts);
        Assert.True(s.LabelShown);

        // The reset clears the score and hides the label but keeps the best of 21. It also allows
        // the record sound again, so 30 brings the second one.
        s.Manager.ResetScore();
        Assert.False(s.LabelShown);
        Assert.Equal((0, 21), (h.Model.Score, h.Model.Best));
        s.Manager.AddScore(30);
        Assert.Equal((3, 2, 3, 3), s.Counts);
        Assert.True(s.LabelShown);
    }
}
