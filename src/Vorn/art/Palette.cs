using Vorn.Platform;

namespace Vorn;

/// <summary>The game's colours.</summary>
public static class Palette
{
    public static readonly Rgba Yellow = new(233, 186, 70);
    public static readonly Rgba Red = new(231, 111, 81);
    public static readonly Rgba Green = new(42, 157, 143);
    public static readonly Rgba Sand = new(198, 156, 109);
    public static readonly Rgba Violet = new(122, 121, 185);
    public static readonly Rgba Pearl = new(236, 238, 244);
    public static readonly Rgba Ink = new(36, 44, 64);
    public static readonly Rgba Cream = new(250, 247, 240);
    public static readonly Rgba Night = new(24, 28, 38);
    public static readonly Rgba Tray = new(255, 255, 255, 34);

    /// <summary>The face colour of a card colour; white (teleport) and anything unknown give pearl.</summary>
    public static Rgba Of(CardController.Color color) => color switch
    {
        CardController.Color.yellow => Yellow,
        CardController.Color.red => Red,
        CardController.Color.green => Green,
        CardController.Color.sand => Sand,
        CardController.Color.violet => Violet,
        _ => Pearl,
    };
}
