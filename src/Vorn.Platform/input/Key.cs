namespace Vorn.Platform.Input;

/// <summary>The keys the game listens to.</summary>
public enum Key
{
    None,
    Left,
    Right,
    Up,
    Down,
    A,
    D,
    W,
    S,
    Enter,
    Space,
    Escape,
    M,
    H,
    F11,
    AltEnter,
    T,
    N,
}
