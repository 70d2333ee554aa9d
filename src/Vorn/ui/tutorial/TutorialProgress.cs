namespace Vorn.Ui.Tutorial;

/// <summary>
/// Where the tutorial stands: its step and its clock. It belongs to one run of the game and outlives a reload of the
/// scene (the tutorial's end loads the scene afresh, and the step it ended on still shows in the state dump); the
/// host makes it and the game's builder hands it to the tutorial and the board.
/// </summary>
public sealed class TutorialProgress
{
    /// <summary>The current step.</summary>
    public int Index { get; set; }

    /// <summary>Seconds since start when the current step began.</summary>
    public float StartTime { get; set; }

    /// <summary>Seconds spent in the current step.</summary>
    public float Timer { get; set; }

    /// <summary>Moves to the next step, begun at <paramref name="now"/>.</summary>
    public void Next(float now)
    {
        StartTime = now;
        Timer = 0f;
        Index++;
    }
}
