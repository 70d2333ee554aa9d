using Vorn.Rules;

namespace Vorn.Computer;

/// <summary>
/// One move of a reviewed game: its number (from 1, the start pick included), the move played and the computer's
/// best, the final score the search expects after each, and the replay's steps around the move.
/// </summary>
public readonly record struct MoveReview(int Number, Move Played, Move Best, double PlayedExpected, double BestExpected, long StepBefore, long StepAfter)
{
    /// <summary>What the move played cost against the best, in expected final score (never below zero).</summary>
    public double Cost => Math.Max(0, BestExpected - PlayedExpected);
}
