using Vorn.Rules;

namespace Vorn.Computer;

/// <summary>How one game went: its seed, score, number of moves (the start pick included), frames, and how it ended.</summary>
public readonly record struct GameRecord(ulong Seed, int Score, int Moves, long Steps, LossCause Cause, long Positions);
