using Vorn.Platform;
using Vorn.Rules;

namespace Vorn.Art;

/// <summary>The game's colours.</summary>
public static class Palette
{
    public static readonly Rgba Yellow = new(233, 186, 70);
    public static readonly Rgba Red = new(231, 111, 81);
    public static readonly Rgba Green = new(42, 157, 143);
    public static readonly Rgba Sand = new(198, 156, 109);
    public static readonly Rgba Violet = new(122, 121, 185);
    public static readonly Rgba Pearl = new(236, 238, 244);
    public static readonly Rgba Ink = new(20, 24, 36);
    public static readonly Rgba Cream = new(250, 247, 240);
    public static readonly Rgba Night = new(24, 28, 38);
    public static readonly Rgba Tray = new(255, 255, 255, 34);

    /// <summary>The poisoned player's face, a pale violet.</summary>
    public static readonly Rgba PoisonedFace = new(226, 224, 246);

    /// <summary>The contrast every number and word of the game has against what it is drawn on, at least.</summary>
    public const double ReadableContrast = 4.5;

    // The player's number is drawn in a deep shade of the player's colour, a little past the readable contrast.
    private const double NumberContrast = 5.0;

    private static readonly Rgba[] PlayerNumbers =
    [
        Deepen(Yellow, Cream), Deepen(Red, Cream), Deepen(Green, Cream), Deepen(Sand, Cream), Deepen(Violet, PoisonedFace),
    ];

    /// <summary>The face colour of a card colour; white (teleport) and anything unknown give pearl.</summary>
    public static Rgba Of(CardColour color) => color switch
    {
        CardColour.Yellow => Yellow,
        CardColour.Red => Red,
        CardColour.Green => Green,
        CardColour.Sand => Sand,
        CardColour.Violet => Violet,
        _ => Pearl,
    };

    /// <summary>The colour of the player's number in a player colour, on the player's face for that colour.</summary>
    public static Rgba PlayerNumberOf(CardColour color) =>
        (uint)color < (uint)PlayerNumbers.Length ? PlayerNumbers[(int)color] : Ink;

    /// <summary>The contrast ratio of two opaque colours, from 1 (the same) to 21 (black on white).</summary>
    public static double Contrast(Rgba a, Rgba b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>The relative luminance of a colour, 0 for black to 1 for white.</summary>
    public static double Luminance(Rgba c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Linear(byte channel)
    {
        var v = channel / 255.0;
        return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    }

    // The colour, darkened step by step until it reads on the background.
    private static Rgba Deepen(Rgba colour, Rgba background)
    {
        var c = colour;
        for (var amount = 0.02f; Contrast(c, background) < NumberContrast && amount < 1f; amount += 0.02f)
        {
            c = colour.Shade(-amount);
        }

        return c;
    }
}
