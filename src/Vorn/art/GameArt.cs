/*
 * Builds one shared sprite for each picture when the class is initialised and keeps it in a
 * read-only field. A sprite fixes its shape, and some their colours, while size and tint arrive
 * with each Draw call, so one instance serves many places and sizes.
 */
using Vorn.Platform;
using Vorn.Rules;

namespace Vorn.Art;

/// <summary>Every picture of the game, drawn in code and made once.</summary>
public static class GameArt
{
    public static readonly Sprite YellowFace = new CardFaceSprite("yellowSp", Palette.Yellow);
    public static readonly Sprite RedFace = new CardFaceSprite("redSp", Palette.Red);
    public static readonly Sprite GreenFace = new CardFaceSprite("greenSp", Palette.Green);
    public static readonly Sprite SandFace = new CardFaceSprite("sandSp", Palette.Sand);
    public static readonly Sprite PearlFace = new CardFaceSprite("cardSp", Palette.Pearl);

    /// <summary>
    /// Both faces take their colours from Palette and use only the alpha of the tint they are drawn
    /// with.
    /// </summary>
    public static readonly Sprite NormalCard = new PlayerFaceSprite("normalCard", poisoned: false);
    public static readonly Sprite SkullCard = new PlayerFaceSprite("skullCard", poisoned: true);
    public static readonly Sprite Frame = new FrameSprite("frame");
    public static readonly Sprite LoserFace = new LoserFaceSprite("loserface");

    public static readonly Sprite Arrow = new EmblemSprite("arrow", CardKind.Arrow);
    public static readonly Sprite Skull = new EmblemSprite("skull", CardKind.Skull);
    public static readonly Sprite Changer = new EmblemSprite("changer", CardKind.Changer);
    public static readonly Sprite Bomb = new EmblemSprite("bomb", CardKind.Bomb);
    public static readonly Sprite Flash = new EmblemSprite("flash", CardKind.Flash);
    public static readonly Sprite Teleport = new EmblemSprite("teleport", CardKind.Teleport);

    public static readonly Sprite Panel = new PanelSprite("panel");
    /// <summary>
    /// With a shorter side of 600, PanelSprite gives this roundness a corner of 36, against 90 for
    /// Panel's default of 0.3.
    /// </summary>
    public static readonly Sprite Tray = new PanelSprite("tray", 0.08f);

    /// <summary>
    /// Must stay above the two audio icons: static fields are initialised in textual order, so
    /// icons placed earlier would receive the default value instead of this colour.
    /// </summary>
    public static readonly Rgba ButtonBody = new(58, 72, 104);

    public static readonly Sprite AudioOnIcon = new IconSprite("audioOnSp", IconSprite.Glyph.SoundOn, ButtonBody);
    public static readonly Sprite AudioOffIcon = new IconSprite("audioOffSp", IconSprite.Glyph.SoundOff, ButtonBody);

    /// <summary>The board's first background: a deep blue dusk with soft circles.</summary>
    public static readonly Sprite Background0 = new BackgroundSprite("backGround_0", new Rgba(32, 44, 72), new Rgba(18, 22, 36), new Rgba(255, 255, 255, 10), 0);
}
