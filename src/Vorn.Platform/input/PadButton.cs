namespace Vorn.Platform.Input;

/// <summary>The gamepad's buttons the engine reports, in the layout of an Xbox pad (A at the bottom, Y at the top).</summary>
public enum PadButton
{
    Left,
    Right,
    Up,
    Down,
    A,
    B,
    X,
    Y,
    Start,
    Back,
}
