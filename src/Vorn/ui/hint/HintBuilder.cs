using System.Numerics;
using Vorn.Art;
using Vorn.Platform;

namespace Vorn.Ui.Hint;

/// <summary>Builds the hint: its button under the board, its arrow on the board, and the "No hint now" notice.</summary>
public static class HintBuilder
{
    private static readonly Sprite HintIcon = new IconSprite("hintSprite", IconSprite.Glyph.Hint, Palette.Green);

    /// <summary>Where the bulb stands: under the board's notices, in the middle.</summary>
    public static readonly Vector2 ButtonAt = new(360f, 1212f);

    /// <summary>
    /// The arrow's body: the bulb's green, deepened so that it reads on the light card it is drawn on (the player's
    /// face, poisoned or not, or the teleport's pearl) and apart from the dark number under it.
    /// </summary>
    public static readonly Rgba ArrowBody = new(22, 118, 108);

    /// <summary>The light rim round it.</summary>
    public static readonly Rgba ArrowEdge = Palette.Cream;

    public static HintController Build(Scene scene, GameObject ui)
    {
        var obj = scene.CreateObject("Hint");
        var hint = obj.AddComponent<HintController>();
        hint.HintBtn = Widgets.Icon(scene, ui, "hintBtn", HintIcon, ButtonAt, 96f);
        hint.HintBtn.Alpha = 0f;

        // The arrow: a deep green body over a light rim, on the card it starts from, above everything of it.
        var arrow = scene.CreateObject("hintArrow");
        var edge = arrow.AddComponent<SpriteRenderer>();
        edge.Sprite = GameArt.Arrow;
        edge.Size = new Vector2(0.68f, 0.68f);
        edge.Color = ArrowEdge;
        edge.SortingOrder = 40;
        var body = scene.CreateObject("hintArrowBody", arrow).AddComponent<SpriteRenderer>();
        body.Sprite = GameArt.Arrow;
        body.Size = new Vector2(0.56f, 0.56f);
        body.Color = ArrowBody;
        body.SortingOrder = 41;
        hint.Arrow = arrow;

        // "No hint now" beside the bulb, where no other word stands.
        hint.Notice = Widgets.Text(scene, ui, "hintNotice", HintController.NoHint, ButtonAt + new Vector2(200f, 0f), new Vector2(260f, 40f), Look.Body, Look.Quiet);
        return hint;
    }
}
