/*
 * Walks the whole tutorial from the TutorialSteps table, so the rows and the running scene are
 * held against each other. For each row the test first shows that the step does not end early,
 * then does what its Ends value asks for and expects the index to go up by one. A second test
 * checks the rules between the fields of a row without starting a scene.
 */
using Vorn.Flow;
using Vorn.Platform;
using Vorn.Player;
using Vorn.Score;
using Vorn.Ui.Tutorial;

namespace Vorn.Tests;

/// <summary>The script of the tutorial, played through the real scene by what each of its rows says.</summary>
public class TutorialStepsTests
{
    [Fact]
    public void Each_step_moves_on_exactly_as_its_row_says_and_the_last_ends_the_tutorial()
    {
        using var h = new GameHarness(firstLaunch: true);
        h.Play();
        var hint = h.Component<Tutorial>().TouchHint!;
        for (var i = 0; i < TutorialSteps.All.Count; i++)
        {
            var step = TutorialSteps.All[i];
            Assert.Equal(i, h.Tutorial.Index);
            switch (step.Ends)
            {
                case TutorialEnd.Touch:
                    // No hint and no step before the wait (a landing's glide may have used it up); past it the hint
                    // shows and waits for a touch.
                    var left = step.Wait - h.Tutorial.Timer;
                    // With a wait of 3 and the timer at 0, this runs to 2.95 with no hint; the 0.1
                    // below then passes 3.
                    if (left > 0.05f)
                    {
                        h.Seconds(left - 0.05f);
                        Assert.Equal(0f, hint.Alpha);
                    }

                    h.Seconds(0.1f);
                    Assert.Equal(i, h.Tutorial.Index);
                    Assert.True(hint.Alpha > 0f, $"step {i} shows its touch hint");
                    h.SetTouch(true, 1.5f, 1.5f);
                    h.Frames(1);
                    // Lifts the finger so the next step does not begin with a touch already down.
                    h.SetTouch(false, 1.5f, 1.5f);
                    h.Frames(1);
                    break;
                case TutorialEnd.Pick:
                    h.Tap(1f, 1f);
                    Assert.True(h.Model.Locked, "the picked card is held still");
                    h.Seconds(step.Wait);
                    break;
                case TutorialEnd.Score:
                    var score = h.Component<ScoreManager>();
                    // One point short must leave the step waiting; the exact score then ends it.
                    score.AddScore(step.Score - 1);
                    h.Frames(2);
                    Assert.Equal(i, h.Tutorial.Index);
                    score.AddScore(step.Score);
                    h.Frames(1);
                    break;
                case TutorialEnd.Landing:
                    h.Seconds(6f);
                    // Time alone does not end a landing step.
                    Assert.Equal(i, h.Tutorial.Index);
                    TutorialTests.LandOn(h, step.Teaches!.Value, 0);
                    break;
            }

            Assert.Equal(i + 1, h.Tutorial.Index);
            // For step 1 the row must agree with whether a board is now dealt; for the other steps
            // the right side is false, so their rows must not claim the first deal.
            Assert.Equal(step.DealsFirstBoard, h.Flow.Dealt && i == 1);
            // The last step is left out because ending it leaves the tutorial.
            if (i < TutorialSteps.All.Count - 1)
            {
                Assert.True(h.Flow.InTutorial);
            }
        }

        Assert.False(h.Flow.InTutorial);
        Assert.Equal("OK", h.Engine.Prefs.GetString(PrefKeys.TutorialShown));
    }

    [Fact]
    public void Only_touch_steps_wait_for_a_touch_and_only_landing_steps_name_a_kind()
    {
        for (var i = 0; i < TutorialSteps.All.Count; i++)
        {
            var step = TutorialSteps.All[i];
            // TouchWait gives -1 for a step that no touch can end, so 0 is not mistaken for "no
            // wait".
            Assert.Equal(step.Ends == TutorialEnd.Touch ? step.Wait : -1f, Tutorial.TouchWait(i));
            Assert.Equal(step.Ends == TutorialEnd.Landing, step.Teaches is not null);
            // Reads as "if the step ends by touch or pick, its wait is above zero"; other steps
            // pass unchecked.
            Assert.True(step.Ends is not (TutorialEnd.Touch or TutorialEnd.Pick) || step.Wait > 0f, $"step {i} waits");
            Assert.True(step.Ends != TutorialEnd.Score || step.Score > 0, $"step {i} has a score to reach");
        }

        // Past the last step nothing waits, nothing is placed.
        Assert.Null(TutorialSteps.At(TutorialSteps.All.Count));
        Assert.Equal(-1f, Tutorial.TouchWait(TutorialSteps.All.Count));
        Assert.Equal(TutorialEnd.Touch, TutorialSteps.All[Tutorial.LastStep].Ends);
    }
}
