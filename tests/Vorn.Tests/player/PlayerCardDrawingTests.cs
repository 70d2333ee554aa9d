using System.Numerics;
using Vorn.Art;
using Vorn.Board;
using Vorn.Flow;
using Vorn.Input;
using Vorn.Platform;
using Vorn.Player;

namespace Vorn.Tests;

public class PlayerCardDrawingTests
{
    private static RecordingCanvas Draw(PlayBoard b)
    {
        var canvas = new RecordingCanvas();
        new SceneRenderer().Render(canvas, b.H.Scene, b.H.Engine.Layout);
        return canvas;
    }

    // The cream body of the player's face, drawn in world units (the board cards' faces are coloured; the cream
    // interface icons are drawn in logical units).
    private static Matrix3x2 PlayerFace(RecordingCanvas c) =>
        c.Fills.Single(f => f.Color == Palette.Cream && MathF.Abs(f.Transform.M22) > 10f).Transform;

    // A shadow cast on the board: black, see-through, drawn in world units (the interface's own soft shadows are not).
    private static bool IsShadow((Matrix3x2 Transform, Rgba Color) f) =>
        f.Color is { R: 0, G: 0, B: 0, A: >= 40 and <= 110 } && MathF.Abs(f.Transform.M11) + MathF.Abs(f.Transform.M21) > 10f;

    [Theory]
    [InlineData("left", 0.25f, false)]
    [InlineData("left", 0.75f, true)]
    [InlineData("up", 0.25f, false)]
    [InlineData("down", 0.75f, true)]
    public void The_card_turns_over_its_leading_edge_foreshortened_mirrored_past_upright_lifted_and_shadowed(string direction, float travel, bool pastUpright)
    {
        using var b = new PlayBoard();
        b.Model.Value = 7;
        b.H.Frames(1);
        var flat = Draw(b);
        var rest = PlayerFace(flat);

        Assert.True(Directions.TryParse(direction, out var d));
        b.H.TouchBegin(1, 1);
        b.H.TouchMove(1 + d.X * travel, 1 + d.Y * travel);
        var turned = Draw(b);
        var face = PlayerFace(turned);

        // Across the hinge the card is scaled by cos of its angle (and grows a little with its lift); along the
        // hinge it keeps its size but for that growth.
        var horizontal = d.X != 0f;
        var across = horizontal ? face.M11 / rest.M11 : face.M22 / rest.M22;
        var along = horizontal ? face.M22 / rest.M22 : face.M11 / rest.M11;
        var cos = MathF.Cos(travel * MathF.PI);
        Assert.True(along > 1.02f, "lifted toward the viewer");
        Assert.Equal(cos, across / along, 3);
        Assert.Equal(pastUpright, across < 0f);
        Assert.Equal(flat.Fills.Count(IsShadow) + 1, turned.Fills.Count(IsShadow));

        // The value reads the right way round at every angle.
        var text = turned.Texts.Last(t => t.Text == "7").Transform;
        var restText = flat.Texts.Last(t => t.Text == "7").Transform;
        Assert.True(text.M11 / restText.M11 > 0f && text.M22 / restText.M22 > 0f);
        b.H.TouchEnd();
    }

    [Fact]
    public void The_label_turns_only_while_the_card_hangs_on_the_hinge()
    {
        using var b = new PlayBoard();
        var label = b.Piece.TextValue!.GameObject;
        b.H.TouchBegin(1, 1);
        b.H.TouchMove(0.4f, 1);
        Assert.Equal(new Vector3(0f, 180f, 0f), label.LocalEulerAngles);
        b.H.TouchMove(0.7f, 1);
        Assert.Equal(Vector3.Zero, label.LocalEulerAngles);
        b.H.TouchEnd();
        b.Settle();

        b.H.TouchBegin(0, 1);
        b.H.TouchMove(0, 1.8f);
        Assert.Equal(new Vector3(180f, 0f, 0f), label.LocalEulerAngles);

        // Without the hinge object the label stays upright even while turned half-way.
        b.H.Scene.FindWithTag(Tags.Pivot)!.Tag = "Untagged";
        b.H.TouchMove(0, 1.9f);
        Assert.True(b.H.Component<PlayerController>().Gesture.RotateCardX);
        Assert.Equal(Vector3.Zero, label.LocalEulerAngles);
    }

    [Fact]
    public void New_cards_pop_in_and_consumed_cards_fade_out_without_changing_what_the_rules_see()
    {
        using var b = new PlayBoard();
        var ghosts = b.H.Component<CardGhosts>();
        var consumed = b.H.CardAt(0, 1)!.GameObject;
        Assert.True(b.H.Swipe("left"));

        // The refilled far cell is found at once while its drawing is still growing.
        var fresh = b.H.CardAt(3, 1)!.GameObject;
        Assert.True(consumed.IsDestroyed);
        Assert.Equal(1, ghosts.ActiveCount);
        var ghost = b.H.Scene.FindByName("CardGhost")!;
        Assert.Equal("Untagged", ghost.Tag);
        Assert.Null(ghost.GetComponent<Collider2D>());
        b.H.Frames(30);
        Assert.Equal(Vector3.One, fresh.LocalScale);
        Assert.Equal(0, ghosts.ActiveCount);
        Assert.False(ghost.ActiveSelf);
    }
}
