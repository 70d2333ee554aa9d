using Vorn.Platform.Scenes;

namespace Vorn.Platform;

/// <summary>
/// Turns real time into fixed steps of <see cref="GameTime.StepSeconds"/>: the time that passed is kept until it makes
/// a step, and a stall longer than <see cref="MaxCatchUpSteps"/> steps is not caught up.
/// </summary>
internal sealed class FixedStepClock
{
    /// <summary>The most steps one frame runs: a longer stall (a window drag) is not caught up.</summary>
    public const int MaxCatchUpSteps = 6;

    // A frame that comes a little early still takes its step, so a display at 60 Hz steps once per frame.
    private const double StepSlack = 0.002;

    private double accumulator;
    private int due;

    /// <summary>Adds the real time of a frame; a time that is not a positive number adds nothing.</summary>
    public void Add(float realSeconds)
    {
        due = 0;
        if (float.IsFinite(realSeconds) && realSeconds > 0f)
        {
            accumulator = Math.Min(accumulator + realSeconds, MaxCatchUpSteps * (double)GameTime.StepSeconds);
        }
    }

    /// <summary>Takes the time of one step when enough has passed and this frame has steps left.</summary>
    public bool TryTakeStep()
    {
        if (accumulator < GameTime.StepSeconds - StepSlack || due >= MaxCatchUpSteps)
        {
            return false;
        }

        accumulator = Math.Max(0.0, accumulator - GameTime.StepSeconds);
        due++;
        return true;
    }
}
