/*
 * Checks how the engine turns frame times into steps of a sixtieth of a second, and when it
 * reports itself idle. The rate and clock tests drive a bare headless engine directly and compare
 * its step count and time. The idle test plays a seeded game through the harness, each stage
 * starting from the state the one before left, so its order matters.
 */
using System.Numerics;
using Vorn.Platform;
using Vorn.Ui.Menu;

namespace Vorn.Tests;

public sealed class FixedStepTests
{
    /// <summary>
    /// The empty scene leaves nothing but the clock to observe; the caller disposes the engine.
    /// </summary>
    private static Engine NewEngine()
    {
        var engine = new Engine(new HeadlessBackend(), new EngineOptions());
        engine.LoadScene(_ => { });
        return engine;
    }

    /// <summary>
    /// Each row holds a name, frame times in seconds and the steps expected from each. At 144 Hz
    /// three frames add up to 0.0208 s, past one step of 0.0167 s; the 0.0042 s left over plus two
    /// more frames gives the next.
    /// </summary>
    public static TheoryData<string, float[], int[]> Rates => new()
    {
        // A 60 Hz display with a millisecond of jitter either way steps exactly once per frame.
        { "60 Hz with jitter", [0.0157f, 0.0177f, 0.0160f, 0.0173f, 0.0166f, 0.0159f], [1, 1, 1, 1, 1, 1] },
        { "30 Hz", [1f / 30f, 1f / 30f, 1f / 30f], [2, 2, 2] },
        { "144 Hz", [1f / 144f, 1f / 144f, 1f / 144f, 1f / 144f, 1f / 144f], [0, 0, 1, 0, 1] },
        // A stall (the window dragged for two seconds) is caught up only so far, then stepping goes on as before.
        { "stall", [2f, 1f / 60f], [Engine.MaxCatchUpSteps, 1] },
        { "nonsense times", [float.NaN, -1f, float.PositiveInfinity, 0f], [0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void The_window_steps_at_sixty_per_second_whatever_the_frame_rate(string name, float[] frames, int[] expected)
    {
        using var engine = NewEngine();
        var steps = frames.Select(engine.Advance).ToArray();
        Assert.True(expected.SequenceEqual(steps), name + ": " + string.Join(",", steps));
        Assert.Equal(expected.Sum(), engine.Time.StepCount);
        Assert.Equal(expected.Sum() / 60f, engine.Time.Time, 5);
    }

    [Fact]
    public void Time_is_the_step_count_so_skipping_idle_steps_lands_on_the_same_clock()
    {
        using var stepped = NewEngine();
        using var skipped = NewEngine();
        for (var i = 0; i < 3601; i++)
        {
            stepped.Step();
        }

        // One real step plus 3600 skipped matches the 3601 above.
        skipped.Step();
        skipped.SkipIdleSteps(3600);
        Assert.Equal(stepped.Time.StepCount, skipped.Time.StepCount);
        // Compared without tolerance, so rounding built up by adding step lengths would show.
        Assert.Equal(stepped.Time.Time, skipped.Time.Time);
    }

    [Fact]
    public void A_settled_game_is_idle_and_input_animation_or_a_move_wake_it()
    {
        using var h = new GameHarness(seed: 3);
        h.Frames(5);
        Assert.True(h.Engine.IsIdle, "the menu at rest");

        Assert.True(h.Engine.QueueClick("playBtn", out _));
        Assert.False(h.Engine.IsIdle, "a click is waiting");
        // The click was only queued; this frame handles it.
        h.Frames(1);
        Assert.False(h.Engine.IsIdle, "the menu folds away");
        h.Seconds(MenuBuilder.HideSeconds + 1f);
        Assert.True(h.Engine.IsIdle, "the dealt board waits for the start pick");

        h.SetTouch(true, 1f, 1f);
        Assert.False(h.Engine.IsIdle, "a finger is down");
        // A frame runs while the finger is down, before the release.
        h.Frames(1);
        h.SetTouch(false, 1f, 1f);
        h.Frames(1);
        h.Seconds(1f);
        Assert.NotNull(h.Player);
        Assert.True(h.Engine.IsIdle, "the player's card waits for a swipe");

        h.TouchBegin(1f, 1f);
        h.TouchMove(1.5f, 1f);
        Assert.False(h.Engine.IsIdle, "a swipe is held");
        h.SetTouch(false, 2f, 1f);
        h.Frames(1);
        h.Seconds(2f);
        Assert.True(h.Engine.IsIdle, "the move has settled");
    }
}
