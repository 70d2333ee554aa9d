using System.Numerics;
using Vorn.Platform;
using Vorn.Ui.Tutorial;

namespace Vorn.Tests;

/// <summary>
/// A game at rest in the window draws no frames and runs no steps, yet its clock keeps time; the first input is drawn
/// in the frame that follows, and a game played this way ends exactly where the same game stepped frame by frame does.
/// </summary>
public sealed class RestTests
{
    [Fact]
    public void At_rest_no_frame_is_drawn_and_the_first_input_is_drawn_in_the_next_frame()
    {
        var window = new PacedWindowBackend();
        using var h = new GameHarness(seed: 4, backend: () => window);
        h.Frames(60);
        var drawn = window.Drawn;
        h.Frames(600);
        Assert.Equal(drawn, window.Drawn);
        Assert.True(window.Skipped >= 600, "frames at rest are skipped");

        // The clock counted every step, though none ran: ten seconds and a second of game time.
        Assert.Equal(660, h.Engine.Time.StepCount);

        Assert.True(h.Engine.QueueClick("playBtn", out var reason), reason);
        h.Frames(1);
        Assert.Equal(drawn + 1, window.Drawn);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the tutorial, whose steps wait on its clock
    public void A_game_with_rests_between_moves_ends_as_the_game_stepped_frame_by_frame_does(bool firstLaunch)
    {
        static string Play(GameHarness h)
        {
            h.Click("playBtn");
            h.Frames(90);
            h.Tap(1, 1);
            foreach (var move in new[] { "left", "up", "right", "down", "left" })
            {
                // Long rests between the moves: the teleport hint and every other timer must keep their time.
                h.Frames(700);
                h.Swipe(move);
            }

            h.Frames(700);
            return h.Engine.Time.StepCount + " " + h.Session.Dump();
        }

        // One game at a time: the game's state is process-wide.
        string stepped;
        using (var stepping = new GameHarness(seed: 9, firstLaunch: firstLaunch))
        {
            stepped = Play(stepping);
        }

        var window = new PacedWindowBackend();
        using var skipping = new GameHarness(seed: 9, firstLaunch: firstLaunch, backend: () => window);
        Assert.Equal(stepped, Play(skipping));

        // Most of the 4,200 frames of rest (a card's glide or a hint may keep a rest busy for a while; the
        // tutorial's hint swells a step now and then).
        Assert.True(window.Skipped > 2100, "the rests were skipped: " + window.Skipped);
    }

    /// <summary>
    /// The tutorial waiting for a touch with its hint shown runs a step only when the hint's swell reaches its next
    /// level, a few times a second, and with reduced motion none at all; after its few swells the hint holds still at
    /// its fullest and nothing more is drawn; the touch still moves it on.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_tutorial_waiting_for_a_touch_rests_between_the_levels_of_its_hint(bool reducedMotion)
    {
        var folder = Directory.CreateTempSubdirectory("vorn-rest-tutorial-");
        try
        {
            File.WriteAllText(Path.Combine(folder.FullName, "prefs.json"), reducedMotion ? """{ "ReducedMotion": 1 }""" : "{}");
            var window = new PacedWindowBackend();
            using var h = new GameHarness(seed: 4, dataFolder: folder.FullName, firstLaunch: true, backend: () => window);
            h.Play();
            Assert.Equal(0, h.Tutorial.Index);

            // Past the step's wait: the hint is up, and swells until its swells are over.
            var wait = TutorialSteps.All[0].Wait;
            h.Seconds(wait + 0.5f);
            Assert.True(h.Scene.FindByName("touchHint")!.GetComponent<UiElement>()!.Alpha > 0f, "the hint is shown");
            var drawn = window.Drawn;
            var swelling = (int)((Tutorial.SwellsEnd(wait) - wait - 0.5f) * 60f);
            Assert.InRange(swelling, 200, 600);
            h.Frames(swelling);
            var swells = window.Drawn - drawn;
            if (reducedMotion)
            {
                Assert.Equal(0, swells);
            }
            else
            {
                Assert.InRange(swells, Tutorial.HintSwells * 4, 200);
            }

            // Its swells over, the hint holds still at its fullest: the tutorial waits at rest.
            h.Frames(10);
            drawn = window.Drawn;
            h.Frames(1200);
            Assert.Equal(0, window.Drawn - drawn);
            Assert.Equal(Tutorial.HintFullest, h.Scene.FindByName("touchHint")!.GetComponent<UiElement>()!.Alpha);

            Assert.Equal(0, h.Tutorial.Index);
            h.Tap(1, 1);
            Assert.Equal(1, h.Tutorial.Index);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
