namespace Vorn.Server.Store;

/// <summary>One line of a board as the store keeps it.</summary>
public sealed record BoardLine(long Rank, string PlayerId, string Name, long Score, string GameId);
