using System.Numerics;
using Vorn.Art;
using Vorn.Board;
using Vorn.Platform;
using Vorn.Rules;

namespace Vorn.Ui.Panels;

/// <summary>The rules on the help panel, one line each, with the card they are about drawn beside them.</summary>
public static class HelpRules
{
    /// <summary>The card drawn beside a rule: a face, and on it a picture in a tint, a value, or both.</summary>
    private readonly record struct Rule(Sprite Face, Sprite? Overlay, Rgba OverlayTint, string? Value, Rgba ValueInk, string Text);

    private static Rule Card(Sprite face, Sprite? emblem, string? value, string text) => new(face, emblem, Palette.Ink, value, Palette.Ink, text);

    private static readonly Rule[] Rules =
    [
        new(GameArt.NormalCard, GameArt.Frame, Palette.Yellow, "1", Palette.PlayerNumberOf(CardColour.Yellow), "TAP a card: it becomes yours, with its colour and value. Then SWIPE it onto a neighbour."),
        Card(GameArt.YellowFace, null, "3", "NUMBER: of your colour it adds its value; of another it takes it away."),
        Card(GameArt.RedFace, null, "?", "HIDDEN: a number you only see once you land on it."),
        Card(GameArt.GreenFace, GameArt.Changer, null, "CHANGE: you take its colour and gain 5."),
        Card(GameArt.SandFace, GameArt.Arrow, null, "ARROW: you take its colour and your card is pushed on the way it points."),
        Card(GameArt.YellowFace, GameArt.Flash, null, "FLASH: of your colour +10; of another -10, and the cards around take its colour."),
        Card(GameArt.RedFace, GameArt.Skull, null, "SKULL: of your colour +15; of another -15, you turn VIOLET: a second kills, CHANGE cures."),
        Card(GameArt.GreenFace, GameArt.Bomb, null, "BOMB: of your colour, every card of yours blows up and adds its value; of another, fatal."),
        Card(GameArt.PearlFace, GameArt.Teleport, null, "TELEPORT: tap it and your card jumps onto it at once."),
        new(GameArt.NormalCard, GameArt.LoserFace, Palette.Red, null, Palette.Ink, "Your SCORE is the highest value you reach. Drop below zero and the game is over."),
    ];


    /// <summary>Lays the rules out from <paramref name="first"/> downwards, <paramref name="pitch"/> apart, in a column of a width.</summary>
    public static void Build(Scene scene, GameObject parent, Vector2 first, float pitch, float width)
    {
        var icon = pitch * 0.78f;
        var textWidth = width - icon - 24f;
        var left = first.X - width * 0.5f;
        for (var i = 0; i < Rules.Length; i++)
        {
            var rule = Rules[i];
            var y = first.Y + i * pitch;
            var row = Widgets.Picture(scene, parent, "helpRule" + i, rule.Face, new Vector2(left + icon * 0.5f, y), new Vector2(icon, icon)).GameObject;
            if (rule.Overlay is not null)
            {
                // An emblem sits inside the card, the player's frame runs round its edge.
                var size = rule.Overlay switch
                {
                    EmblemSprite => icon * 0.66f,
                    FrameSprite => icon,
                    _ => icon * 0.75f,
                };
                Widgets.Picture(scene, row, "overlay", rule.Overlay, Vector2.Zero, new Vector2(size, size)).Color = rule.OverlayTint;
            }

            if (rule.Value is not null)
            {
                Widgets.Text(scene, row, "value", rule.Value, Vector2.Zero, new Vector2(icon * 0.8f, icon * 0.7f), icon * 0.5f, rule.ValueInk);
            }

            Widgets.Paragraph(scene, parent, "helpText" + i, rule.Text, new Vector2(left + icon + 24f + textWidth * 0.5f, y), new Vector2(textWidth, pitch - 2f), Look.Small, Look.Text, TextAlign.Left);
        }
    }
}
