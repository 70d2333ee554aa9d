namespace Vorn.Platform.Scenes;

/// <summary>
/// The game's clock, counted in fixed steps of <see cref="StepSeconds"/>: every mode steps the same way, so time
/// (for the rules and the animations) is a function of the step count, never of the wall clock.
/// </summary>
public sealed class GameTime
{
    /// <summary>The length of one step of the simulation.</summary>
    public const float StepSeconds = 1f / 60f;

    /// <summary>Seconds of game time at this step: the step count times the step's length.</summary>
    public float Time { get; private set; }

    /// <summary>The length of a step; constant.</summary>
    public float DeltaTime => StepSeconds;

    /// <summary>Steps run since start (the step being run counts).</summary>
    public long StepCount { get; private set; }

    /// <summary>The frame rate the window aims to draw at; the simulation steps at 60 per second whatever it is.</summary>
    public int TargetFrameRate { get; set; } = 60;

    internal void Advance(long steps = 1)
    {
        StepCount += steps;
        Time = (float)(StepCount * (double)StepSeconds);
    }
}
