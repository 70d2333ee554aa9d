namespace Vorn.Rules;

/// <summary>One of the four ways across the board, numbered as the saved arrow directions are.</summary>
public enum Heading : byte
{
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
}
