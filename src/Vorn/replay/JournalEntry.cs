using Vorn.Platform;

namespace Vorn.Replay;

/// <summary>
/// One entry of a journal at its step: steps count from the step that dealt the game (or, after a relaunch, from the
/// launch). An input entry carries what reached the game; a save mark the stream's position and the save's hash.
/// </summary>
public readonly record struct JournalEntry(long Step, JournalEntryKind Kind, InputEvent Input = default, ulong Draws = 0, uint SaveHash = 0)
{
    public bool IsInput => Kind <= JournalEntryKind.PadDisconnected;

    /// <summary>The entry of an input that reached the game at this step.</summary>
    public static JournalEntry Of(long step, in InputEvent input) => new(step, KindOf(input.Kind), input);

    /// <summary>The journal's kind of an engine's input kind: the same number, by definition.</summary>
    public static JournalEntryKind KindOf(InputEventKind kind) => (JournalEntryKind)kind;

    /// <summary>The engine's kind of a journal's input kind (<see cref="IsInput"/>).</summary>
    public static InputEventKind InputKindOf(JournalEntryKind kind) => (InputEventKind)kind;
}
