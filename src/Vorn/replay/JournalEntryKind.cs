namespace Vorn.Replay;

/// <summary>
/// What one entry of a journal says: the first eleven are the engine's input kinds (same numbers), then the game's own
/// marks. The numbers are stored in journal files: never renumber them.
/// </summary>
public enum JournalEntryKind : byte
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

    /// <summary>The board was saved: the stream's position then, and a hash of the save file's bytes.</summary>
    Saved = 14,

    /// <summary>The game was closed and, at the next launch, continued from its last save; steps count anew from here.</summary>
    Relaunched = 15,
}
