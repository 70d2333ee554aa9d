using Vorn.Platform;

namespace Vorn.Art;

/// <summary>
/// The one look of every screen: a type scale of six sizes (in logical units), the two colours of words, and the
/// panel style (a dark frame round the theme's picture). Only the title's logo stands apart.
/// </summary>
public static class Look
{
    /// <summary>Panel titles: "SETTINGS", "GAME OVER".</summary>
    public const float Title = 44f;

    /// <summary>Large numbers: the score, the best score.</summary>
    public const float Number = 72f;

    /// <summary>Lines that speak to the player: the tutorial, prompts and hints over the board.</summary>
    public const float Lead = 32f;

    /// <summary>Headings and captions above numbers: "SCORE", "BEST", rows of the leaderboard.</summary>
    public const float Heading = 30f;

    /// <summary>Words on buttons and paragraphs.</summary>
    public const float Body = 26f;

    /// <summary>Small print: captions under buttons, the key legend, notes.</summary>
    public const float Small = 22f;

    /// <summary>Words and numbers.</summary>
    public static readonly Rgba Text = Palette.Cream;

    /// <summary>Captions and small print: quieter than words, and as readable on every theme (it is opaque).</summary>
    public static readonly Rgba Quiet = new(206, 210, 222);

    /// <summary>The frame round a panel's picture.</summary>
    public static readonly Rgba PanelFrame = new(30, 36, 54);

    /// <summary>The tint of the theme's picture inside a panel.</summary>
    public static readonly Rgba PanelPicture = new(226, 226, 234);

    /// <summary>
    /// Every panel's size: from just under the top bar nearly to the foot, over the whole board and the score above it,
    /// so that nothing of the game peeks out beside or above a panel.
    /// </summary>
    public static readonly System.Numerics.Vector2 PanelSize = new(660f, 1080f);

    /// <summary>Every panel's centre, from the canvas's centre.</summary>
    public static readonly System.Numerics.Vector2 PanelOffset = new(0f, 60f);

    /// <summary>Every panel's close button, from the panel's centre: in its top right corner.</summary>
    public static readonly System.Numerics.Vector2 PanelClose = new(292f, -502f);

    /// <summary>Every panel's title, from the panel's centre.</summary>
    public const float PanelTitleY = -478f;
}
