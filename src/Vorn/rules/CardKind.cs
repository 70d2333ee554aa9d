namespace Vorn.Rules;

/// <summary>What a card is; the numbers are those of the board cards and of the saved game.</summary>
public enum CardKind : byte
{
    Number = 0,
    Changer = 1,
    Arrow = 2,
    Hidden = 3,
    Skull = 4,
    Bomb = 5,
    Flash = 6,
    Teleport = 7,

    /// <summary>No card on the cell.</summary>
    Empty = 8,
}
