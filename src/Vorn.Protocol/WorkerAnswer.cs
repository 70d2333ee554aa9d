using System.Text.Json.Serialization;

namespace Vorn.Protocol;

/// <summary>
/// The one line a replay worker writes for each journal it is sent (<see cref="WorkerRequest"/>): how the replay
/// ended, or a sentence saying why the journal was refused. A line holds either the outcome's fields or <c>Error</c>,
/// never both; the fields that are absent are left out of the line. <c>MoveHash</c> (64 hex digits) is the SHA-256 of
/// what the game did (the board after each move, then the last board and the score), the same for every journal that
/// plays the same game on the same seed; a worker that does not report it leaves it out.
/// <para>A worker that replays several journals at once answers them as they end, each line with the <c>Id</c> of its
/// request, the CPU seconds its replay took on its own thread (<c>CpuSeconds</c>) and, for a replay the worker gave up
/// on without fault of the journal (its time ran out), <c>Fault</c> in place of the outcome: the game is tried again,
/// never refused for it. Its answer to the empty request that starts it says how many journals it replays at once
/// (<c>Threads</c>); a worker that leaves <c>Threads</c> out takes requests without ids, one at a time.</para>
/// </summary>
public sealed record WorkerAnswer(
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Result = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] long? Score = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] int? Value = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] int? Moves = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] long? Steps = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] IReadOnlyList<WorkerCell>? Cells = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] ulong? Seed = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Error = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? MoveHash = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] long? Id = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] double? CpuSeconds = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Fault = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] int? Threads = null)
{
    /// <summary>The result of a game that ended in game over.</summary>
    public const string Over = "over";

    /// <summary>The result of a game still going at the journal's end.</summary>
    public const string Playing = "playing";

    /// <summary>The longest line a reader takes; a longer one is a broken worker's.</summary>
    public const int MaxLineLength = 64 * 1024;

    public static WorkerAnswer Replayed(bool over, long score, int value, int moves, long steps, IReadOnlyList<WorkerCell> cells, ulong seed) =>
        new(over ? Over : Playing, score, value, moves, steps, cells, seed);

    public static WorkerAnswer Refused(string sentence) => new(Error: sentence);

    /// <summary>A replay the worker gave up on for a reason of its own, not the journal's: the game is tried again.</summary>
    public static WorkerAnswer Failed(string sentence) => new(Fault: sentence);
}
