/*
 * Holds the shared sprites for cards, emblems, panels, the sound button and the first background
 * as static fields, built together when the class initialises. Their colours come from Palette and
 * from ButtonBody here, and MenuArt in turn reads ButtonBody and Background0. Initialisers run
 * from top to bottom, so a field must stand above those that use it.
 */
using Vorn.Board;
using Vorn.Platform;

namespace Vorn.Art;

/// <summary>Every picture of the game, drawn in code and made once.</summary>
public static class GameArt
{
    public static readonly Sprite YellowFace = new CardFaceSprite("yellowSp", Palette.Yellow);
    public static readonly Sprite RedFace = new CardFaceSprite("redSp", Palette.Red);
    public static readonly Sprite GreenFace = new CardFaceSprite("greenSp", Palette.Green);
    public static readonly Sprite SandFace = new CardFaceSprite("sandSp", Palette.Sand);
    public static readonly Sprite PearlFace = new CardFaceSprite("cardSp", Palette.Pearl);

    public static readonly Sprite NormalCard = new PlayerFaceSprite("normalCard", poisoned: false);
    public static readonly Sprite SkullCard = new PlayerFaceSprite("skullCard", poisoned: true);
    public static readonly Sprite Frame = new FrameSprite("frame");
    public static readonly Sprite LoserFace = new LoserFaceSprite("loserface");

    public static readonly Sprite Arrow = new EmblemSprite("arrow", CardController.Type.arrow);
    public static readonly Sprite Skull = new EmblemSprite("skull", CardController.Type.skull);
    public static readonly Sprite Changer = new EmblemSprite("changer", CardController.Type.changer);
    public static readonly Sprite Bomb = new EmblemSprite("bomb", CardController.Type.bomb);
    public static readonly Sprite Flash = new EmblemSprite("flash", CardController.Type.flash);
    public static readonly Sprite Teleport = new EmblemSprite("teleport", CardController.Type.teleport);

    public static readonly Sprite Panel = new PanelSprite("panel");
    /// <summary>
    /// Roundness 0.08 replaces the default 0.3: at a shorter side of 200, PanelSprite then gives a
    /// corner of 16 instead of 36.
    /// </summary>
    public static readonly Sprite Tray = new PanelSprite("tray", 0.08f);

    /// <summary>
    /// Must stay above the two audio icons, which read it while the class initialises; below them
    /// it would still hold its default value.
    /// </summary>
    public static readonly Rgba ButtonBody = new(58, 72, 104);

    public static readonly Sprite AudioOnIcon = new IconSprite("audioOnSp", IconSprite.Glyph.SoundOn, ButtonBody);
    public static readonly Sprite AudioOffIcon = new IconSprite("audioOffSp", IconSprite.Glyph.SoundOff, ButtonBody);

    /// <summary>The board's first background: a deep blue dusk with soft circles.</summary>
    public static readonly Sprite Background0 = new BackgroundSprite("backGround_0", new Rgba(32, 44, 72), new Rgba(18, 22, 36), new Rgba(255, 255, 255, 10), 0);
}
