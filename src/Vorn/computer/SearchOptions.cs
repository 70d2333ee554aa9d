namespace Vorn.Computer;

/// <summary>
/// How hard the search thinks. The budget counts positions, not time, so that the same game and the same budget give
/// the same move on any machine and under any load; <see cref="FromMilliseconds"/> turns a time into positions by the
/// rate this machine was measured at.
/// </summary>
public readonly record struct SearchOptions(long Positions, int MaxDepth, int Samples, EvaluationWeights Weights)
{
    /// <summary>
    /// The learned evaluation, when the search uses it: the last ply's moves are then worth their settled game's
    /// score and the network's worth of it, with no refill below; null for the hand-made evaluation.
    /// </summary>
    public NTupleNetwork? Network { get; init; }

    /// <summary>Positions one core looks at in a millisecond (measured by the search benchmark, rounded down).</summary>
    public const long PositionsPerMillisecond = 1000;

    public const int MaxThinkMilliseconds = 60_000;

    public static SearchOptions FromMilliseconds(int milliseconds, EvaluationWeights? weights = null) =>
        new(Math.Max(1, milliseconds) * PositionsPerMillisecond, 12, 6, weights ?? EvaluationWeights.Standard);

    /// <summary>
    /// The search the game's players use at a budget: with the learned evaluation when <paramref name="learned"/> (the
    /// run's choice, the stronger by default) and it has loaded.
    /// </summary>
    public static SearchOptions Strongest(int milliseconds, bool learned = LearnedEvaluation.StrongerByDefault) =>
        FromMilliseconds(milliseconds) with { Learned = learned };

    /// <summary>Use the shipped learned evaluation, fetched by the search on its own thread when it first thinks.</summary>
    public bool Learned { get; init; }
}
