namespace Vorn.Server.Store;

/// <summary>What became of a verified game handed to the store.</summary>
public enum RankOutcome
{
    Ranked,

    /// <summary>This game id was ranked before.</summary>
    AlreadyRanked,

    /// <summary>The player already has a ranked game on this day's board.</summary>
    DailyTaken,

    /// <summary>A game with the same inputs, or the same moves, on the same seed was ranked before (for anyone).</summary>
    Duplicate,
}
