namespace Vorn.Platform.Input;

/// <summary>
/// The key presses of a step. A backend (keyboard, script, replay) reports presses before every step; every press
/// counts, in order, however quickly the key came up again: three taps between two steps are three presses.
/// </summary>
public sealed class KeyInput
{
    /// <summary>Key presses kept for one step, as many as the desktop's own queue holds; later ones are dropped.</summary>
    public const int MaxPresses = 16;

    private readonly Key[] presses = new Key[MaxPresses];
    private readonly Key[] nextPresses = new Key[MaxPresses];
    private int pressCount;
    private int nextPressCount;

    /// <summary>Reports a key press for the next step.</summary>
    public void Press(Key key)
    {
        if (key != Key.None && nextPressCount < MaxPresses)
        {
            nextPresses[nextPressCount++] = key;
        }
    }

    /// <summary>The key went down in this step (once or more).</summary>
    public bool GetKeyDown(Key key) => Array.IndexOf(presses, key, 0, pressCount) >= 0;

    /// <summary>How many key presses this step has.</summary>
    public int PressCount => pressCount;

    /// <summary>This step's key presses in the order they came.</summary>
    public Key GetPress(int index) =>
        (uint)index < (uint)pressCount ? presses[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>True when no press is reported for the next step.</summary>
    public bool IsQuiet => nextPressCount == 0;

    /// <summary>Makes the presses reported since the last step this step's.</summary>
    internal void BeginStep()
    {
        Array.Copy(nextPresses, presses, nextPressCount);
        pressCount = nextPressCount;
        nextPressCount = 0;
    }
}
