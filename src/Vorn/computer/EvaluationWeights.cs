namespace Vorn.Computer;

/// <summary>
/// The weights of the named terms of the evaluation, in points of score. A weight of 0 leaves its term out, which is
/// how each term is measured against the others.
/// </summary>
public readonly record struct EvaluationWeights(double Alive, double Poison, double Colour, double Trapped, double ChangerFar, double Hazard)
{
    /// <summary>The weights the players use.</summary>
    public static EvaluationWeights Standard => new(Alive: 30, Poison: 8, Colour: 1.5, Trapped: 15, ChangerFar: 3, Hazard: 6);

    /// <summary>The term names, in the order of the record.</summary>
    public static readonly string[] Names = ["alive", "poison", "colour", "trapped", "changer-far", "hazard"];

    /// <summary>The weights with one term left out, by its index in <see cref="Names"/>.</summary>
    public EvaluationWeights Without(int term) => term switch
    {
        0 => this with { Alive = 0 },
        1 => this with { Poison = 0 },
        2 => this with { Colour = 0 },
        3 => this with { Trapped = 0 },
        4 => this with { ChangerFar = 0 },
        5 => this with { Hazard = 0 },
        _ => this,
    };
}
