namespace Vorn.Protocol;

/// <summary>One card of a replayed game's last board: its cell (rows from the bottom), kind, colour, value and, for an
/// arrow, its direction (null otherwise, and written as null).</summary>
public sealed record WorkerCell(int X, int Y, string Type, string Color, int Value, string? Direction);
