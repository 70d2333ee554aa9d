namespace Vorn.Protocol;

/// <summary>A ranked game, with the player's standing on the all-time board and, for a daily game, on its day's board.</summary>
public sealed record SubmitReply(string GameId, long Score, EntryReply AllTime, EntryReply? Daily);
