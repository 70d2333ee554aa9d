using Vorn.Platform;

namespace Vorn.Replay;

/// <summary>
/// One entry of a journal at its step: steps count from the step that dealt the game (or, after a relaunch, from the
/// launch). An input entry carries what reached the game; a save mark the stream's position and the save's hash.
/// </summary>
public readonly record struct JournalEntry(long Step, JournalEntryKind Kind, InputEvent Input = default, ulong Draws = 0, uint SaveHash = 0)
{
    public bool IsInput => Kind <= JournalEntryKind.PadDisconnected;
}
