namespace Vorn.Server.Store;

/// <summary>One line of a board as the store keeps it; <see cref="Assisted"/> when its game used a hint.</summary>
public sealed record BoardLine(long Rank, string PlayerId, string Name, long Score, string GameId, bool Assisted = false);
