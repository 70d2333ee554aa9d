namespace Vorn.Platform.Input;

/// <summary>
/// The gamepad in a step: whether one is plugged in, and the buttons that went down (see <see cref="PadReader"/>;
/// the left stick presses the D-pad's directions).
/// </summary>
public sealed class PadInput
{
    private readonly bool[] pressed = new bool[Enum.GetValues<PadButton>().Length];
    private readonly bool[] next = new bool[Enum.GetValues<PadButton>().Length];
    private bool wasConnected;

    /// <summary>Reports a button press for the next step.</summary>
    public void Press(PadButton button) => next[(int)button] = true;

    /// <summary>The button went down in this step.</summary>
    public bool GetButtonDown(PadButton button) => pressed[(int)button];

    /// <summary>A gamepad is plugged in.</summary>
    public bool Connected { get; private set; }

    /// <summary>Reports whether a gamepad is plugged in, for the next step.</summary>
    public void SetConnected(bool connected) => Connected = connected;

    /// <summary>True when no press is reported for the next step and the pad is as the last step saw it.</summary>
    public bool IsQuiet => Array.IndexOf(next, true) < 0 && Connected == wasConnected;

    /// <summary>Makes the presses reported since the last step this step's.</summary>
    internal void BeginStep()
    {
        Array.Copy(next, pressed, next.Length);
        Array.Clear(next);
        wasConnected = Connected;
    }
}
