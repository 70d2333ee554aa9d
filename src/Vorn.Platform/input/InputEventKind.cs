namespace Vorn.Platform.Input;

/// <summary>What reached the game in a step. The numbers are stored in journals: never renumber them.</summary>
public enum InputEventKind : byte
{
    PointerDown = 0,
    PointerMove = 1,
    PointerUp = 2,
    PointerCancel = 3,
    Click = 4,
    Key = 5,
    FocusLost = 6,
    FocusGained = 7,
    PadButton = 8,
    PadConnected = 9,
    PadDisconnected = 10,
}
