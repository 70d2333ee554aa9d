namespace Vorn.Server.Store;

/// <summary>A verified game about to be ranked. <c>Day</c> is the UTC day (yyyy-MM-dd) of a daily game, else null;
/// <c>InputsHash</c> the hash of its inputs, which rank once per seed.</summary>
public sealed record RankedGame(string GameId, string PlayerId, long Seed, string? Day, long Score, byte[] Journal, DateTimeOffset At, byte[] InputsHash);
