/*
 * Holds the shared sprites of the menus and panels as static fields, built together when the class
 * initialises. That step reads GameArt for the button colour and the first background, so
 * GameArt's initialisers must not read MenuArt back, or a cycle could expose fields still unset.
 * The Backgrounds array is in index order, matching the number in each name, and its first element
 * is the same object as GameArt.Background0. The cast there needs that field to remain a
 * BackgroundSprite, or initialisation fails.
 */
using Vorn.Platform;

namespace Vorn.Art;

/// <summary>The pictures of the menu, the panels, the tutorial and the seven board backgrounds, drawn in code and made once.</summary>
public static class MenuArt
{
    /// <summary>
    /// PanelSprite limits the corner, so the ends are full half circles only up to a shorter side
    /// of 72: 60 gives a radius of 30, but 100 gives 36, not 50.
    /// </summary>
    public static readonly Sprite Pill = new PanelSprite("pill", 0.5f);
    public static readonly Sprite Frame = new RoundedBoxSprite("panelFrame", 0.06f);
    public static readonly Sprite Bubble = new RoundedBoxSprite("bubble", 0.14f);
    /// <summary>
    /// Both colours share one dark blue and differ only in alpha, 150 and 190, so what lies behind
    /// still shows through.
    /// </summary>
    public static readonly Sprite Dim = new ShadeSprite("dim", new Rgba(8, 10, 18, 150), new Rgba(8, 10, 18, 190));
    public static readonly Sprite SheetShadow = new ShadeSprite("sheetShadow", new Rgba(0, 0, 0, 0), new Rgba(0, 0, 0, 70));
    public static readonly Sprite Line = new ShadeSprite("line", Rgba.White, Rgba.White);

    /// <summary>
    /// Separate from GameArt.ButtonBody, which the menu and help icons below use; changing one
    /// leaves the other as it is.
    /// </summary>
    public static readonly Rgba ButtonColor = new(70, 86, 124);

    public static readonly Sprite PlayGlyph = new GlyphSprite("playSprite", GlyphSprite.Glyph.Play);
    public static readonly Sprite ContinueGlyph = new GlyphSprite("continueSprite", GlyphSprite.Glyph.Continue);
    public static readonly Sprite MoreGamesGlyph = new GlyphSprite("moreGames", GlyphSprite.Glyph.MoreGames);
    /// <summary>
    /// Uses the Trophy drawing that IconSprite also borrows, so an edit to that case changes both.
    /// </summary>
    public static readonly Sprite LeaderboardGlyph = new GlyphSprite("leaderboard", GlyphSprite.Glyph.Trophy);
    public static readonly Sprite SettingsGlyph = new GlyphSprite("settings", GlyphSprite.Glyph.Settings);
    public static readonly Sprite ThemeGlyph = new GlyphSprite("theme", GlyphSprite.Glyph.Theme);
    public static readonly Sprite RateGlyph = new GlyphSprite("rate", GlyphSprite.Glyph.Rate);
    public static readonly Sprite SocialGlyph = new GlyphSprite("social", GlyphSprite.Glyph.Social);
    public static readonly Sprite MailGlyph = new GlyphSprite("mail", GlyphSprite.Glyph.Mail);
    public static readonly Sprite ShareGlyph = new GlyphSprite("share", GlyphSprite.Glyph.Share);
    public static readonly Sprite MotionGlyph = new GlyphSprite("motion", GlyphSprite.Glyph.Motion);

    public static readonly Sprite MenuIcon = new IconSprite("menuIcon", IconSprite.Glyph.Menu, GameArt.ButtonBody);
    public static readonly Sprite HelpIcon = new IconSprite("helpIcon", IconSprite.Glyph.Help, GameArt.ButtonBody);
    /// <summary>
    /// Has its own reddish body in place of the shared button colour, so a change to ButtonBody
    /// does not reach it.
    /// </summary>
    public static readonly Sprite CloseIcon = new IconSprite("closeIcon", IconSprite.Glyph.Close, new Rgba(168, 78, 72));

    /// <summary>The board backgrounds in order; the first is the game's dusk.</summary>
    public static readonly BackgroundSprite[] Backgrounds =
    [
        (BackgroundSprite)GameArt.Background0,
        new("backGround_1", new Rgba(22, 70, 78), new Rgba(12, 34, 42), new Rgba(255, 255, 255, 9), BackgroundSprite.Pattern.Bands),
        new("backGround_2", new Rgba(36, 66, 48), new Rgba(16, 32, 24), new Rgba(255, 255, 255, 18), BackgroundSprite.Pattern.Dots),
        new("backGround_3", new Rgba(66, 40, 76), new Rgba(30, 18, 38), new Rgba(255, 255, 255, 11), BackgroundSprite.Pattern.Rings),
        new("backGround_4", new Rgba(56, 64, 80), new Rgba(32, 37, 48), new Rgba(255, 255, 255, 13), BackgroundSprite.Pattern.Diamonds),
        new("backGround_5", new Rgba(80, 50, 40), new Rgba(36, 22, 20), new Rgba(255, 224, 196, 14), BackgroundSprite.Pattern.Waves),
        new("backGround_6", new Rgba(16, 18, 32), new Rgba(5, 6, 12), new Rgba(255, 255, 255, 48), BackgroundSprite.Pattern.Stars),
    ];
}
