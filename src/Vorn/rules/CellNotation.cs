/*
 * Turns a cell into text for BoardState.ToString and text into a cell for GameState.Parse. Write
 * settles the colourless forms first, then puts the colour letter before a mark or a value;
 * TryRead goes the same way, through helpers that return false on text they do not know. The
 * values of skulls, bombs, flashes and arrows are not written, so reading one back gives the fixed
 * value set by Cell's factory methods.
 */
namespace Vorn.Rules;

/// <summary>
/// A short written form of a cell, for boards in tests and messages: a colour letter (y, r, g, s; v violet, w white)
/// and then a value for a number ("y5"), "?" and the value for a hidden card ("r?3"), "C" for a changer with its value
/// if it is not 0 ("gC", "gC1"), "A" and one of ^ v &lt; &gt; for an arrow ("sA&gt;"), "S" skull, "B" bomb, "F" flash;
/// "T" is the teleport card and "." an empty cell.
/// </summary>
public static class CellNotation
{
    public static string Write(Cell cell)
    {
        // Empty and teleport cells must leave before the switch, whose last arm writes any kind
        // not listed as a flash.
        if (cell.IsEmpty)
        {
            return ".";
        }

        if (cell.Kind == CardKind.Teleport)
        {
            return "T";
        }

        var c = Letter(cell.Colour);
        return cell.Kind switch
        {
            CardKind.Number => c + cell.Value.ToString(System.Globalization.CultureInfo.InvariantCulture),
            CardKind.Hidden => c + "?" + cell.Value.ToString(System.Globalization.CultureInfo.InvariantCulture),
            CardKind.Changer => c + "C" + (cell.Value == 0 ? string.Empty : cell.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            CardKind.Arrow => c + "A" + ArrowMark(cell.Arrow),
            CardKind.Skull => c + "S",
            CardKind.Bomb => c + "B",
            _ => c + "F",
        };
    }

    /// <summary>
    /// A failure leaves Cell.Empty, just what "." reads as, so only the return value tells the two
    /// apart.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<char> text, out Cell cell)
    {
        cell = Cell.Empty;
        if (text is ".")
        {
            return true;
        }

        if (text is "T")
        {
            cell = Cell.Teleport;
            return true;
        }

        // The length test also makes sure that rest[0] exists below.
        if (text.Length < 2 || !TryColour(text[0], out var colour))
        {
            return false;
        }

        var rest = text[1..];
        switch (rest[0])
        {
            case '?':
                if (!TryValue(rest[1..], out var hidden))
                {
                    return false;
                }

                cell = Cell.Hidden(colour, hidden);
                return true;
            case 'C':
                var changer = 0;
                // "gC" gives value 0 and "gC1" gives 1; "gC0" also reads as 0 and is written back
                // as "gC".
                if (rest.Length > 1 && !TryValue(rest[1..], out changer))
                {
                    return false;
                }

                cell = Cell.Changer(colour, changer);
                return true;
            case 'A':
                // The letter v is read by its place: "vAv" is a violet arrow pointing down.
                if (rest.Length != 2 || !TryArrow(rest[1], out var heading))
                {
                    return false;
                }

                cell = Cell.ArrowTo(colour, heading);
                return true;
            // The length guards on these three marks send a longer text such as "rS1" to the
            // default arm, where TryValue rejects it.
            case 'S' when rest.Length == 1:
                cell = Cell.Skull(colour);
                return true;
            case 'B' when rest.Length == 1:
                cell = Cell.Bomb(colour);
                return true;
            case 'F' when rest.Length == 1:
                cell = Cell.Flash(colour);
                return true;
            default:
                if (!TryValue(rest, out var number))
                {
                    return false;
                }

                cell = Cell.Number(colour, number);
                return true;
        }
    }

    public static char Letter(CardColour colour) => colour switch
    {
        CardColour.Yellow => 'y',
        CardColour.Red => 'r',
        CardColour.Green => 'g',
        CardColour.Sand => 's',
        CardColour.Violet => 'v',
        _ => 'w',
    };

    public static bool TryColour(char letter, out CardColour colour)
    {
        colour = letter switch
        {
            'y' => CardColour.Yellow,
            'r' => CardColour.Red,
            'g' => CardColour.Green,
            's' => CardColour.Sand,
            'v' => CardColour.Violet,
            'w' => CardColour.White,
            _ => (CardColour)255,
        };
        // 255 is no declared colour and marks an unknown letter, so the out value means nothing
        // when this returns false.
        return colour != (CardColour)255;
    }

    private static char ArrowMark(Heading heading) => heading switch
    {
        Heading.Up => '^',
        Heading.Down => 'v',
        Heading.Left => '<',
        _ => '>',
    };

    private static bool TryArrow(char mark, out Heading heading)
    {
        heading = mark switch
        {
            '^' => Heading.Up,
            'v' => Heading.Down,
            '<' => Heading.Left,
            _ => Heading.Right,
        };
        // Right stands for '>' and for an unknown mark alike, so this test decides whether the
        // heading counts.
        return mark is '^' or 'v' or '<' or '>';
    }

    /// <summary>
    /// NumberStyles.None takes digits alone, so a sign, a space, no digits or a number too big for
    /// an int fails: "y-1" and "y?" are both rejected.
    /// </summary>
    private static bool TryValue(ReadOnlySpan<char> text, out int value) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out value);
}
