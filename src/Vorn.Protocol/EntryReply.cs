namespace Vorn.Protocol;

/// <summary>One line of a board: equal scores share a rank.</summary>
public sealed record EntryReply(long Rank, string PlayerId, string Name, long Score, string GameId);
