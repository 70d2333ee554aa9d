namespace Vorn.Save;

/// <summary>One cell of a saved board: a plain record with no behaviour.</summary>
public sealed class Card
{
    public int value;

    // The file's own numbers, those of CardColour and CardKind, kept whole: a number outside them that a file holds
    // is written back as it came. The members' names and order are the file's and stay.
    public int color;
    public int type;
    public bool playerCard;
    public ArrowDirection arrowDirection;

    /// <summary>The way an arrow card points; vectors up (0, 1), down (0, -1), left (-1, 0), right (1, 0).</summary>
    public enum ArrowDirection
    {
        up = 0,
        down = 1,
        left = 2,
        right = 3,
    }
}
