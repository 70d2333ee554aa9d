using System.Diagnostics.CodeAnalysis;
using Vorn.Board;

namespace Vorn.Save;

/// <summary>The saved state of a running game: the score and every cell of the 4 by 4 board.</summary>
[SuppressMessage("Style", "IDE1006", Justification = "The save file holds these names: its records are read and written by the names of these fields, as every earlier build wrote them.")]
public sealed class SavedGameboard
{
    public int score;

    /// <summary>The cell records, indexed <c>cards[x, y]</c> (column first); a null entry is a cell without a record.</summary>
    public Card?[,] cards = new Card?[4, 4];
}
