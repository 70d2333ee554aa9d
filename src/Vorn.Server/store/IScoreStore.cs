namespace Vorn.Server.Store;

/// <summary>
/// Where players, ranked games and boards live. The service keeps no state of its own, so every instance behind a
/// balancer sees the same store. A board holds each player's best ranked game; equal scores share a rank (one more than
/// the number of better scores) and are listed by player id.
/// </summary>
public interface IScoreStore : IAsyncDisposable
{
    /// <summary>Answers when the store does (throws, within the store's timeout, when it does not).</summary>
    Task PingAsync();

    /// <summary>The named secret; the first caller's <paramref name="fresh"/> value wins and every later caller gets it.</summary>
    Task<byte[]> SharedSecretAsync(string name, byte[] fresh);

    /// <summary>The named secret, or null when the store holds none (a new store, or one that was wiped).</summary>
    Task<byte[]?> FindSecretAsync(string name);

    /// <summary>Adds a player; false when the name is taken (case-insensitively) or the id exists.</summary>
    Task<bool> AddPlayerAsync(PlayerRecord player);

    Task<PlayerRecord?> FindPlayerAsync(string id);

    Task<NameOutcome> RenameAsync(string id, string name);

    Task<bool> IsRankedAsync(string gameId);

    Task<bool> HasDailyAsync(string day, string playerId);

    /// <summary>Whether a game with these inputs was ranked on this seed.</summary>
    Task<bool> HasInputsAsync(long seed, byte[] inputsHash);

    /// <summary>Keeps the game and its journal and updates the all-time board and, for a daily game, its day's board,
    /// all at once or not at all; refused when the game id, the player's daily game, or the inputs or the moves on
    /// this seed were ranked before.</summary>
    Task<RankOutcome> RankAsync(RankedGame game);

    Task<IReadOnlyList<BoardLine>> TopAsync(string board, int count);

    /// <summary>The player's line with up to <paramref name="span"/> lines above and below; empty when not on the board.</summary>
    Task<IReadOnlyList<BoardLine>> AroundAsync(string board, string playerId, int span);

    Task<BoardLine?> StandingAsync(string board, string playerId);

    /// <summary>The journal of a ranked game and its day, or null.</summary>
    Task<RankedJournal?> JournalAsync(string gameId);
}
