namespace Vorn.Rules;

/// <summary>A card that a refill may place, and its chance.</summary>
public readonly record struct WeightedCell(Cell Cell, double Chance);
