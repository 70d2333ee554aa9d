/*
 * Creates a scene object that carries the HintController and hands it what it drives: a button and
 * a notice on the passed interface object, and an arrow that is a scene object of its own, sized
 * in world units. The controller then decides when each of them shows.
 */
using System.Numerics;
using Vorn.Art;
using Vorn.Platform;

namespace Vorn.Ui.Hint;

/// <summary>Builds the hint: its button under the board, its arrow on the board, and the "No hint now" notice.</summary>
public static class HintBuilder
{
    private static readonly Sprite HintIcon = new IconSprite("hintSprite", IconSprite.Glyph.Hint, Palette.Green);

    public static HintController Build(Scene scene, GameObject ui)
    {
        var obj = scene.CreateObject("Hint");
        var hint = obj.AddComponent<HintController>();
        hint.hintBtn = Widgets.Icon(scene, ui, "hintBtn", HintIcon, new Vector2(360f, 1150f), 96f);
        // Starts transparent; HintController.Update sets the alpha again from whether a game is in
        // play.
        hint.hintBtn.Alpha = 0f;

        var arrow = scene.CreateObject("hintArrow");
        var picture = arrow.AddComponent<SpriteRenderer>();
        picture.Sprite = GameArt.Arrow;
        picture.Size = new Vector2(0.46f, 0.46f);
        picture.Color = Palette.Cream.WithAlpha(0.9f);
        picture.SortingOrder = 40;
        hint.arrow = arrow;

        hint.notice = Widgets.Label(scene, ui, "hintNotice", HintController.NoHint, new Vector2(360f, 1070f), Look.Body, Look.Quiet);
        return hint;
    }
}
