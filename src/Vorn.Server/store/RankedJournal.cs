namespace Vorn.Server.Store;

/// <summary>A ranked game's journal and, for a daily game, its UTC day.</summary>
public sealed record RankedJournal(byte[] Journal, string? Day);
