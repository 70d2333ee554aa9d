using Vorn.Platform;

namespace Vorn.Replay;

/// <summary>
/// What one entry of a journal says: the engine's input kinds (the same numbers, taken from them), then the game's own
/// marks. The numbers are stored in journal files: never renumber them.
/// </summary>
public enum JournalEntryKind : byte
{
    PointerDown = (byte)InputEventKind.PointerDown,
    PointerMove = (byte)InputEventKind.PointerMove,
    PointerUp = (byte)InputEventKind.PointerUp,
    PointerCancel = (byte)InputEventKind.PointerCancel,
    Click = (byte)InputEventKind.Click,
    Key = (byte)InputEventKind.Key,
    FocusLost = (byte)InputEventKind.FocusLost,
    FocusGained = (byte)InputEventKind.FocusGained,
    PadButton = (byte)InputEventKind.PadButton,
    PadConnected = (byte)InputEventKind.PadConnected,
    PadDisconnected = (byte)InputEventKind.PadDisconnected,

    /// <summary>The player asked for a hint: the game was assisted. No input: a replay does not act on it.</summary>
    Hint = Vorn.Protocol.JournalFrame.Hint,

    /// <summary>The board was saved: the stream's position then, and a hash of the save file's bytes.</summary>
    Saved = Vorn.Protocol.JournalFrame.Saved,

    /// <summary>The game was closed and, at the next launch, continued from its last save; steps count anew from here.</summary>
    Relaunched = Vorn.Protocol.JournalFrame.Relaunched,
}
