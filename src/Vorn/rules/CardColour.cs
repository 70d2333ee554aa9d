namespace Vorn.Rules;

/// <summary>The colour of a card or of the player; violet is the poisoned player, white a teleport card.</summary>
public enum CardColour : byte
{
    Yellow = 0,
    Red = 1,
    Green = 2,
    Sand = 3,
    Violet = 4,
    White = 5,
}
