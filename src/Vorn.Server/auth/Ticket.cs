namespace Vorn.Server.Auth;

/// <summary>What a game ticket vouches for: this game, for this player, with this seed, on this day (daily games), until
/// then.</summary>
public sealed record Ticket(string GameId, string PlayerId, long Seed, string? Day, DateTimeOffset Expires);
