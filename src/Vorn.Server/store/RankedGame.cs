namespace Vorn.Server.Store;

/// <summary>A verified game about to be ranked. <c>Day</c> is the UTC day (yyyy-MM-dd) of a daily game, else null;
/// <c>InputsHash</c> the hash of its inputs and <c>MoveHash</c> the hash of the moves its replay played (null when the
/// worker reported none), each of which ranks once per seed; <c>Assisted</c> when the player asked for a hint.</summary>
public sealed record RankedGame(string GameId, string PlayerId, long Seed, string? Day, long Score, byte[] Journal, DateTimeOffset At, byte[] InputsHash,
    bool Assisted = false, byte[]? MoveHash = null);
