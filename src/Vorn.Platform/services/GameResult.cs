namespace Vorn.Platform.Services;

/// <summary>
/// One game played to its end, as the local board keeps it: the score, the moves, the steps it lasted, what ended it
/// (a word of the game's own) and the seed of its deal. A game kept from the board's earlier list of scores has its
/// score alone (no moves, steps, end or seed).
/// </summary>
public readonly record struct GameResult(long Score, int Moves = 0, long Steps = 0, string? End = null, ulong? Seed = null)
{
    /// <summary>The longest word of an end the board keeps.</summary>
    public const int MaxEndLength = 24;
}
