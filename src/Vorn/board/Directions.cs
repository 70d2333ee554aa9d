using System.Numerics;

namespace Vorn.Board;

/// <summary>
/// The four ways across the board, one vocabulary for every part that names or follows one: the unit vectors (one
/// cell, y up), their names in scripts and in the state picture, the saved arrow directions and the arrow's angle,
/// and the step from a cell to its neighbour.
/// </summary>
public static class Directions
{
    public static readonly Vector2 Left = new(-1f, 0f);
    public static readonly Vector2 Right = new(1f, 0f);
    public static readonly Vector2 Up = new(0f, 1f);
    public static readonly Vector2 Down = new(0f, -1f);

    /// <summary>The vector of a saved arrow direction; a value that is none of the four points right.</summary>
    public static Vector2 Of(Card.ArrowDirection d) => d switch
    {
        Card.ArrowDirection.up => Up,
        Card.ArrowDirection.down => Down,
        Card.ArrowDirection.left => Left,
        _ => Right,
    };

    /// <summary>The arrow direction of a vector, by the platform's vector equality; null when it is none of the four.</summary>
    public static Card.ArrowDirection? ArrowOf(Vector2 v) =>
        Grid.Same(v, Left) ? Card.ArrowDirection.left
        : Grid.Same(v, Right) ? Card.ArrowDirection.right
        : Grid.Same(v, Up) ? Card.ArrowDirection.up
        : Grid.Same(v, Down) ? Card.ArrowDirection.down
        : null;

    /// <summary>The arrow's turn on the card face, in degrees; a value that is none of the four points right.</summary>
    public static float Angle(Card.ArrowDirection d) => d switch
    {
        Card.ArrowDirection.up => 90f,
        Card.ArrowDirection.down => -90f,
        Card.ArrowDirection.left => 180f,
        _ => 0f,
    };

    /// <summary>"left", "right", "up" or "down"; "none" for any other vector.</summary>
    public static string Name(Vector2 v) => ArrowOf(v) switch
    {
        Card.ArrowDirection.left => "left",
        Card.ArrowDirection.right => "right",
        Card.ArrowDirection.up => "up",
        Card.ArrowDirection.down => "down",
        _ => "none",
    };

    /// <summary>The vector of "left", "right", "up" or "down" (exactly so spelled).</summary>
    public static bool TryParse(string name, out Vector2 v)
    {
        v = name switch
        {
            "left" => Left,
            "right" => Right,
            "up" => Up,
            "down" => Down,
            _ => Vector2.Zero,
        };
        return v != Vector2.Zero;
    }

    /// <summary>The neighbour of a cell one step along a direction; the cell itself for a vector that is none of the four.</summary>
    public static (int X, int Y) Step((int X, int Y) cell, Vector2 v) => ArrowOf(v) switch
    {
        Card.ArrowDirection.left => (cell.X - 1, cell.Y),
        Card.ArrowDirection.right => (cell.X + 1, cell.Y),
        Card.ArrowDirection.up => (cell.X, cell.Y + 1),
        Card.ArrowDirection.down => (cell.X, cell.Y - 1),
        _ => cell,
    };
}
