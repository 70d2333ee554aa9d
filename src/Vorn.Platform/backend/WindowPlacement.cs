/*
 * Converts a window placement to one line of text and back, with TryParse expecting the five
 * fields in the order ToString writes them.
 */
using System.Globalization;

namespace Vorn.Platform.Backend;

/// <summary>Where the window was and how big, remembered between runs as "x,y,width,height,fullscreen".</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const int MinWidth = 180;
    public const int MinHeight = 320;
    public const int MaxSide = 16384;

    /// <summary>
    /// The invariant culture keeps the sign and digits the same whatever the system's language, so
    /// a later run can read them.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{X},{Y},{Width},{Height},{(Fullscreen ? 1 : 0)}");

    /// <summary>Reads a stored placement; anything damaged or absurd gives false.</summary>
    public static bool TryParse(string? text, out WindowPlacement placement)
    {
        placement = default;
        if (string.IsNullOrEmpty(text) || text.Length > 80)
        {
            return false;
        }

        var parts = text.Split(',');
        if (parts.Length != 5)
        {
            return false;
        }

        Span<int> v = stackalloc int[5];
        for (var i = 0; i < 5; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out v[i]))
            {
                return false;
            }
        }

        // Positions may be negative, as on a monitor left of the main one: "-100,50,1280,720,0" is
        // accepted, while a width of 179 is refused. The flag must be exactly 0 or 1.
        if (v[2] < MinWidth || v[3] < MinHeight || v[2] > MaxSide || v[3] > MaxSide || Math.Abs(v[0]) > MaxSide || Math.Abs(v[1]) > MaxSide || v[4] is not (0 or 1))
        {
            return false;
        }

        placement = new WindowPlacement(v[0], v[1], v[2], v[3], v[4] == 1);
        return true;
    }
}
