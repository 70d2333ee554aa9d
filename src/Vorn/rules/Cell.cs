namespace Vorn.Rules;

/// <summary>
/// What stands on one cell of the board: a card's kind, colour and value, and for an arrow the way it points. The
/// value of a hidden card is the real one in the game's own state and an expectation in what a computer player sees.
/// </summary>
public readonly record struct Cell(CardKind Kind, CardColour Colour, int Value, Heading Arrow = Heading.Up)
{
    public static Cell Empty => new(CardKind.Empty, CardColour.Yellow, 0);

    public bool IsEmpty => Kind == CardKind.Empty;

    public static Cell Number(CardColour colour, int value) => new(CardKind.Number, colour, value);

    public static Cell Hidden(CardColour colour, int value) => new(CardKind.Hidden, colour, value);

    public static Cell Changer(CardColour colour, int value = 0) => new(CardKind.Changer, colour, value);

    public static Cell ArrowTo(CardColour colour, Heading heading) => new(CardKind.Arrow, colour, 0, heading);

    public static Cell Skull(CardColour colour) => new(CardKind.Skull, colour, Amounts.Skull);

    public static Cell Bomb(CardColour colour) => new(CardKind.Bomb, colour, Amounts.Bomb);

    public static Cell Flash(CardColour colour) => new(CardKind.Flash, colour, Amounts.Flash);

    public static Cell Teleport => new(CardKind.Teleport, CardColour.White, 0);

    /// <summary>The cell packed into 32 bits, for hashing and equality at speed.</summary>
    public uint Packed => (uint)Kind | (uint)Colour << 4 | (uint)Arrow << 8 | (uint)(ushort)Value << 16;
}
