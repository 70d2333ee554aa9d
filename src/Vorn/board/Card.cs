using System.Diagnostics.CodeAnalysis;
using Vorn.Rules;

namespace Vorn.Board;

/// <summary>One cell of a saved board: a plain record with no behaviour.</summary>
[SuppressMessage("Style", "IDE1006", Justification = "The save file holds these names: its records are read and written by the names of these fields, as every earlier build wrote them.")]
public sealed class Card
{
    public int value;

    // The file's own numbers, those of CardColour and CardKind, kept whole: a number outside them that a file holds
    // is written back as it came. The members' names and order are the file's and stay.
    public int color;
    public int type;
    public bool playerCard;
    public ArrowDirection arrowDirection;

    /// <summary>The colour a stored number stands for: a number beyond a byte (no copy of the game writes one) is the unknown 255.</summary>
    public static CardColour ColourOf(int stored) => stored is >= 0 and <= byte.MaxValue ? (CardColour)stored : (CardColour)byte.MaxValue;

    /// <summary>The kind a stored number stands for; a number the game does not know is the unknown 255 (a number card).</summary>
    public static CardKind KindOf(int stored) => stored is >= 0 and < (int)CardKind.Empty ? (CardKind)stored : (CardKind)byte.MaxValue;

    /// <summary>The way an arrow card points; vectors up (0, 1), down (0, -1), left (-1, 0), right (1, 0).</summary>
    public enum ArrowDirection
    {
        up = 0,
        down = 1,
        left = 2,
        right = 3,
    }
}
