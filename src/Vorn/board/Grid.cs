using System.Numerics;

namespace Vorn.Board;

/// <summary>Board cells: one world unit per cell; a position belongs to the cell it rounds to (halves to even).</summary>
public static class Grid
{
    public static (int X, int Y) CellOf(Vector3 position) => ((int)MathF.Round(position.X), (int)MathF.Round(position.Y));

    public static (int X, int Y) CellOf(Vector2 position) => ((int)MathF.Round(position.X), (int)MathF.Round(position.Y));

    /// <summary>The platform's vector equality: closer than 1e-5.</summary>
    public static bool Same(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-10f;

    public static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;
}
