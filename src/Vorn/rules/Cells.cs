namespace Vorn.Rules;

/// <summary>
/// Cells of the board by index: rows from the bottom (y = 0 upwards), within a row from the left, so index order is
/// the board order in which every whole-board pass of the game visits the cells.
/// </summary>
public static class Cells
{
    public const int Side = 4;
    public const int Count = Side * Side;

    public static int At(int x, int y) => y * Side + x;

    public static int X(int cell) => cell % Side;

    public static int Y(int cell) => cell / Side;

    public static bool Inside(int x, int y) => (uint)x < Side && (uint)y < Side;

    public static (int X, int Y) Offset(Heading heading) => heading switch
    {
        Heading.Up => (0, 1),
        Heading.Down => (0, -1),
        Heading.Left => (-1, 0),
        _ => (1, 0),
    };

    /// <summary>The neighbour one step along a heading, or -1 beyond the board's edge.</summary>
    public static int Step(int cell, Heading heading)
    {
        var (dx, dy) = Offset(heading);
        var x = X(cell) + dx;
        var y = Y(cell) + dy;
        return Inside(x, y) ? At(x, y) : -1;
    }

    public static Heading Opposite(Heading heading) => heading switch
    {
        Heading.Up => Heading.Down,
        Heading.Down => Heading.Up,
        Heading.Left => Heading.Right,
        _ => Heading.Left,
    };

    /// <summary>A set of cells as a mask of sixteen bits.</summary>
    public static ushort Bit(int cell) => (ushort)(1 << cell);
}
