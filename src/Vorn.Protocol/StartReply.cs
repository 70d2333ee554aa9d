namespace Vorn.Protocol;

/// <summary>A game the server dealt: its id, its seed, the UTC day of a daily game, when the ticket expires, and the
/// signed ticket that carries all of it back with the journal.</summary>
public sealed record StartReply(string GameId, long Seed, string? Day, DateTimeOffset Expires, string Ticket);
