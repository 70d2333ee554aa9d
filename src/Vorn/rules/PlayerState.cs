namespace Vorn.Rules;

/// <summary>The player's card: the cell it stands on, its value and its colour.</summary>
public readonly record struct PlayerState(int Cell, int Value, CardColour Colour)
{
    public bool Poisoned => Colour == CardColour.Violet;
}
