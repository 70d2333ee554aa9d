/*
 * Writes values and colours into the board's model, runs one frame so the scene takes them up,
 * then reads back the card's label, sprites and tints. Each test builds its own board, but the
 * first one carries state from step to step, so its order matters.
 */
using Vorn.Art;
using Vorn.Board;
using Vorn.Flow;
using Vorn.Platform;
using Vorn.Player;
using Vorn.Rules;

namespace Vorn.Tests;

public class PlayerCardFaceTests
{
    [Fact]
    public void The_face_tints_label_and_text_resolution_follow_the_players_state()
    {
        using var b = new PlayBoard();
        var card = b.Piece;
        var face = b.PlayerObject.GetComponent<SpriteRenderer>()!;
        // Pairs sit on both sides of each change in digit count, such as 9 at 600 and 10 at 800.
        // The closing 5 brings the resolution back from 2400 to 600, which is the figure 1000000
        // must then leave untouched.
        var cases = new (int Value, float Ppu)[]
        {
            (0, 600f), (9, 600f), (10, 800f), (99, 800f), (100, 1100f), (999, 1100f), (1000, 1500f), (9999, 1500f),
            (10000, 2000f), (99999, 2000f), (100000, 2400f), (999999, 2400f), (5, 600f),
            // Above 999999 the resolution stays as it was.
            (1000000, 600f),
        };
        foreach (var (value, ppu) in cases)
        {
            b.Model.Value = value;
            b.H.Frames(1);
            Assert.Equal(ppu, card.TextCanvas!.DynamicPixelsPerUnit);
            Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), card.TextValue!.Text);
        }

        b.Model.Colour = CardColour.Violet;
        b.H.Frames(1);
        Assert.Same(GameArt.SkullCard, face.Sprite);
        Assert.Equal(new Rgba(122, 121, 185), card.FrameRenderer!.Color);
        Assert.Equal(Palette.PlayerNumberOf(CardColour.Violet), card.TextValue!.Color);

        // White is no player's colour: the face and the tints keep what they showed.
        b.Model.Colour = CardColour.White;
        // Violet has to come first: its sprite and tint are what this frame must leave in place.
        b.H.Frames(1);
        Assert.Same(GameArt.SkullCard, face.Sprite);
        Assert.Equal(new Rgba(122, 121, 185), card.FrameRenderer.Color);

        b.Model.Colour = CardColour.Green;
        b.Model.Value = -3;
        b.H.Frames(1);
        Assert.Same(GameArt.NormalCard, face.Sprite);
        // A negative value blanks the label and shows the loser face, tinted for green.
        Assert.Equal(string.Empty, card.TextValue.Text);
        Assert.True(card.LoserfaceRenderer!.GameObject.ActiveSelf);
        Assert.Equal(new Rgba(42, 157, 143), card.LoserfaceRenderer.Color);
    }

    [Fact]
    public void A_negative_value_in_the_tutorial_becomes_one()
    {
        using var b = new PlayBoard();
        // The board as the tutorial's: launched with the tutorial ahead, then dealt by it.
        b.H.Flow.Launch(tutorialAhead: true);
        b.H.Flow.TutorialDealt();
        b.Model.Value = -4;
        b.H.Frames(1);
        // The model itself is rewritten from -4 to 1, not just the label, and within the same
        // single frame.
        Assert.Equal(1, b.Model.Value);
        Assert.Equal("1", b.Piece.TextValue!.Text);
        Assert.False(b.Piece.LoserfaceRenderer!.GameObject.ActiveSelf);
    }
}
