/*
 * Checks the reduced-motion setting from three sides. Play runs one seeded game of four swipes and
 * returns its final dump with the largest card scale and camera turn seen, so a run with the
 * setting and one without can be compared. The second test switches the setting through the
 * settings screen and restarts the harness to see that it was kept. The third samples the tutorial
 * hint's alpha frame by frame. In Play and in the tutorial test the setting goes into the engine's
 * prefs before the frames that are measured.
 */
using System.Numerics;
using Vorn.Board;
using Vorn.Flow;
using Vorn.Platform;
using Vorn.Rules;
using Vorn.Ui.Panels;
using Vorn.Ui.Tutorial;

namespace Vorn.Tests;

/// <summary>The reduced-motion setting: remembered, off at first, and only the look changes.</summary>
public sealed class ReducedMotionTests
{
    // A game of moves with every flourish in it (a skull's shake, bounces, cards popping in and fading out), and how
    // the player's card and the camera moved on the way: the largest scale and the largest turn seen.
    private static (string Dump, float Scale, float Turn) Play(bool reduced)
    {
        // The fixed seed gives both runs the same game, so a difference in the dumps can only come
        // from the setting.
        using var b = new PlayBoard(seed: 11);
        if (reduced)
        {
            Motion.Set(b.H.Engine.Prefs, true);
        }

        b.Fill(CardColour.Red, 2);
        b.Set(0, 1, CardKind.Skull, CardColour.Green);
        b.Player(40, CardColour.Red);
        var camera = b.H.Scene.MainCamera!.GameObject;
        float scale = 0f, turn = 0f;
        foreach (var direction in new[] { "left", "up", "right", "right" })
        {
            b.H.Session.Swipe(direction switch { "left" => new Vector2(-1, 0), "up" => new Vector2(0, 1), "right" => new Vector2(1, 0), _ => new Vector2(0, -1) });
            for (var i = 0; i < 30; i++)
            {
                // Stepping one frame at a time keeps a short peak from falling between two
                // samples.
                b.H.Frames(1);
                scale = MathF.Max(scale, b.PlayerObject.LocalScale.X);
                // A shake turns the camera both ways, so the size of the turn counts and not its
                // sign.
                turn = MathF.Max(turn, MathF.Abs(camera.LocalEulerAngles.Z));
            }
        }

        return (b.H.Session.Dump(), scale, turn);
    }

    [Fact]
    public void Reduced_motion_stills_the_board_and_changes_no_rule_or_timing()
    {
        var full = Play(reduced: false);
        var still = Play(reduced: true);
        Assert.True(full.Scale > 1.05f && full.Turn > 0.3f, $"the full look bounces ({full.Scale}) and shakes ({full.Turn})");
        Assert.Equal(1f, still.Scale);
        Assert.Equal(0f, still.Turn);
        // Both runs had 4 x 30 = 120 frames after the same swipes, so a move that ended otherwise
        // would show here.
        Assert.Equal(full.Dump, still.Dump);
    }

    [Fact]
    public void The_setting_is_off_at_first_switched_in_the_settings_and_remembered()
    {
        using var h = new GameHarness();
        h.Frames(2);
        var caption = h.Scene.FindByName("motionBtnText")!.GetComponent<TextLabel>()!;
        Assert.False(Motion.IsReduced(h.Engine.Prefs));
        Assert.Equal(SettingSwitch.ReducedMotionOff, caption.Text);
        Assert.True(h.Click("settingsBtn"));
        h.Frames(30);
        Assert.True(h.Click("motionBtn"));
        h.Frames(1);
        Assert.True(Motion.IsReduced(h.Engine.Prefs));
        Assert.Equal(SettingSwitch.ReducedMotionOn, caption.Text);

        h.Restart();
        h.Frames(2);
        Assert.True(Motion.IsReduced(h.Engine.Prefs));
        // The label is looked up again, so the text comes from the scene as it is after the
        // restart.
        Assert.Equal(SettingSwitch.ReducedMotionOn, h.Scene.FindByName("motionBtnText")!.GetComponent<TextLabel>()!.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_tutorials_touch_hint_pulses_only_with_the_full_look(bool reduced)
    {
        using var h = new GameHarness(firstLaunch: true);
        Motion.Set(h.Engine.Prefs, reduced);
        h.Play();
        h.Frames(260);
        var hint = h.Scene.FindByName("touchHint")!.GetComponent<UiElement>()!;
        // Distinct alphas only: a still hint leaves one value in the set, a pulsing one several.
        var seen = new HashSet<float>();
        for (var i = 0; i < 100; i++)
        {
            h.Frames(1);
            seen.Add(hint.Alpha);
        }

        Assert.All(seen, a => Assert.InRange(a, Tutorial.HintFaintest, Tutorial.HintFullest));
        Assert.Equal(reduced, seen.Count == 1);
    }
}
