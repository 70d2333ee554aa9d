using System.Runtime.CompilerServices;

namespace Vorn.Rules;

/// <summary>Sixteen cells held inline, so that a board is a plain value with no array behind it.</summary>
[InlineArray(Cells.Count)]
public struct BoardCells
{
    private Cell first;
}
