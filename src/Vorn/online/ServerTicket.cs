namespace Vorn.Online;

/// <summary>A game the score server dealt: its id, its seed, whether it is the day's shared game, and the signed
/// ticket that goes back with its journal.</summary>
public sealed record ServerTicket(string GameId, ulong Seed, bool Daily, string Ticket);
