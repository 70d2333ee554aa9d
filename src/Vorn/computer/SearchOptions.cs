namespace Vorn.Computer;

/// <summary>
/// How hard the search thinks. The budget counts positions, not time, so that the same game and the same budget give
/// the same move on any machine and under any load; <see cref="FromMilliseconds"/> turns a time into positions by the
/// rate this machine was measured at.
/// </summary>
public readonly record struct SearchOptions(long Positions, int MaxDepth, int Samples, EvaluationWeights Weights)
{
    /// <summary>Positions one core looks at in a millisecond (measured by the search benchmark, rounded down).</summary>
    public const long PositionsPerMillisecond = 1000;

    public const int MaxThinkMilliseconds = 60_000;

    public static SearchOptions FromMilliseconds(int milliseconds, EvaluationWeights? weights = null) =>
        new(Math.Max(1, milliseconds) * PositionsPerMillisecond, 12, 6, weights ?? EvaluationWeights.Standard);
}
