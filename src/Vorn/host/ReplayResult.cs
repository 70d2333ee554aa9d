using System.Text.Json;
using Vorn.Protocol;

namespace Vorn.Host;

/// <summary>How a replayed game ended: lost ("over") or still going at the journal's end ("playing"), with its last board
/// and the hash of its moves (<see cref="WorkerAnswer.MoveHash"/>).</summary>
public sealed record ReplayResult(bool Over, int Score, int Value, int Moves, long Steps, ulong Seed, IReadOnlyList<WorkerCell> Cells, string? MoveHash = null)
{
    /// <summary>The last board's cells as the state dump writes them.</summary>
    public string CellsJson => JsonSerializer.Serialize(Cells, ProtocolJson.Default.IReadOnlyListWorkerCell);

    /// <summary>The result as the replay worker answers it.</summary>
    public WorkerAnswer ToAnswer() => WorkerAnswer.Replayed(Over, Score, Value, Moves, Steps, Cells, Seed) with { MoveHash = MoveHash };

    /// <summary>The one JSON line of a headless replay: the worker's answer.</summary>
    public string ToJson() => JsonSerializer.Serialize(ToAnswer(), ProtocolJson.Default.WorkerAnswer);
}
