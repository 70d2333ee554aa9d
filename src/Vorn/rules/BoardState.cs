/*
 * Holds the board's cells inline and reaches them by index or by x and y, which Cells.At turns
 * into the same index. Equality compares cell by cell, while Hash folds the packed cells through
 * Mix, so equal boards hash alike but equal hashes do not prove equal boards. GameState.Hash
 * carries on from this hash with the same Mix.
 */
namespace Vorn.Rules;

/// <summary>The sixteen cells of the board as a value: copying a board copies its cards.</summary>
public struct BoardState : IEquatable<BoardState>
{
    private BoardCells cells;

    public Cell this[int cell]
    {
        readonly get => cells[cell];
        set => cells[cell] = value;
    }

    public Cell this[int x, int y]
    {
        readonly get => cells[Cells.At(x, y)];
        set => cells[Cells.At(x, y)] = value;
    }

    /// <summary>Is a teleport card on the board.</summary>
    public readonly bool HasTeleport()
    {
        for (var i = 0; i < Cells.Count; i++)
        {
            if (cells[i].Kind == CardKind.Teleport)
            {
                return true;
            }
        }

        return false;
    }

    public readonly ulong Hash()
    {
        var h = 0x243F6A8885A308D3UL;
        for (var i = 0; i < Cells.Count; i += 2)
        {
            // Two 32-bit cells fill one word, the even index in the low half; stepping by two
            // relies on Cells.Count being even.
            var pair = cells[i].Packed | (ulong)cells[i + 1].Packed << 32;
            // Mixing in the running hash makes a card's position count.
            h = Mix(h ^ pair);
        }

        return h;
    }

    /// <summary>
    /// Each step is reversible, so different inputs never mix to the same output.
    /// </summary>
    public static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public readonly bool Equals(BoardState other)
    {
        for (var i = 0; i < Cells.Count; i++)
        {
            // Compares the whole Value, of which Packed keeps only 16 bits.
            if (cells[i] != other.cells[i])
            {
                return false;
            }
        }

        return true;
    }

    public override readonly bool Equals(object? obj) => obj is BoardState b && Equals(b);

    public override readonly int GetHashCode() => (int)Hash();

    public static bool operator ==(BoardState a, BoardState b) => a.Equals(b);

    public static bool operator !=(BoardState a, BoardState b) => !a.Equals(b);

    /// <summary>The board drawn as four rows of text, top row first, for messages and tests.</summary>
    public override readonly string ToString()
    {
        var text = new System.Text.StringBuilder();
        // Row y = 3 comes first, so index 12 leads, the order GameState.Parse reads.
        for (var y = Cells.Side - 1; y >= 0; y--)
        {
            for (var x = 0; x < Cells.Side; x++)
            {
                text.Append(x == 0 ? string.Empty : " ").Append(CellNotation.Write(this[x, y]));
            }

            if (y > 0)
            {
                text.Append('\n');
            }
        }

        return text.ToString();
    }
}
