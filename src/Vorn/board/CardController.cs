namespace Vorn;

/// <summary>The component on every board card: its kind, colour and value.</summary>
public sealed class CardController
{
    /// <summary>The kind of a card.</summary>
    public enum Type
    {
        number = 0,
        changer = 1,
        arrow = 2,
        hidden = 3,
        skull = 4,
        bomb = 5,
        flash = 6,
        teleport = 7,
    }

    /// <summary>The colour of a card or of the player's card; violet is the poisoned player, white a teleport.</summary>
    public enum Color
    {
        yellow = 0,
        red = 1,
        green = 2,
        sand = 3,
        violet = 4,
        white = 5,
    }
}
