/*
 * Sets out single cards around the player on a PlayBoard, makes one swipe and checks what the
 * landing did to value, colour, score, sounds, tilt and board. A table covers plain landings, and
 * separate tests cover an empty cell, a flash in a corner, chained arrows, an arrow at the edge
 * and the tutorial's steps. Each test builds its own board and places its cards before the swipe.
 * Sound, tilt and interaction counts are read beforehand, because they are checked as differences.
 */
using Vorn.Board;
using Vorn.Flow;
using Vorn.Platform;
using Vorn.Player;
using Vorn.Rules;
using Vorn.Score;
using Vorn.Ui.Tutorial;
using static Vorn.Rules.CardColour;
using static Vorn.Rules.CardKind;

namespace Vorn.Tests;

/// <summary>
/// Cells are (x, y), each from 0 to 3: left lowers x, up raises y and down lowers y. Violet is the
/// poisoned colour: in these tests, numbers take from a violet player whatever their own colour.
/// </summary>
public class CardRulesTests
{
    /// <summary>
    /// The extra sound a row expects on top of the player card's own, which plays once in every
    /// row. A flash of the player's own colour makes none, and neither does a skull met by a player
    /// who is already violet.
    /// </summary>
    public enum Noise
    {
        None,
        Skull,
        Bomb,
        Flash,
    }

    // Player at (1, 1) with value 10 swipes left onto (0, 1); the score stands at 10 before the move.
    [Theory]
    [InlineData(Yellow, Number, Yellow, 4, 14, Yellow, 14, false, Noise.None)]
    [InlineData(Yellow, Number, Red, 4, 6, Yellow, 10, false, Noise.None)]
    [InlineData(Violet, Number, Yellow, 4, 6, Violet, 10, false, Noise.None)]
    [InlineData(Green, Hidden, Green, 3, 13, Green, 13, false, Noise.None)]
    [InlineData(Violet, Hidden, Green, 3, 7, Violet, 10, false, Noise.None)]
    [InlineData(Yellow, Number, Red, 0, 15, Red, 10, false, Noise.None)]
    [InlineData(Violet, Hidden, Sand, 0, 15, Sand, 10, false, Noise.None)]
    [InlineData(Violet, Changer, Green, 1, 15, Green, 15, false, Noise.None)]
    [InlineData(Red, Skull, Red, 15, 25, Red, 25, false, Noise.None)]
    [InlineData(Red, Skull, Green, 15, -5, Violet, 10, true, Noise.Skull)]
    [InlineData(Violet, Skull, Green, 15, -1, Violet, 10, false, Noise.None)]
    [InlineData(Red, Bomb, Green, 20, -1, Red, 10, true, Noise.Bomb)]
    [InlineData(Violet, Bomb, Red, 20, -1, Violet, 10, true, Noise.Bomb)]
    [InlineData(Green, Flash, Green, 10, 20, Green, 20, false, Noise.None)]
    [InlineData(Green, Flash, Red, 10, 0, Green, 10, true, Noise.Flash)]
    [InlineData(Violet, Flash, Red, 10, 0, Violet, 10, true, Noise.Flash)]
    [InlineData(Sand, Teleport, White, 0, 10, Sand, 10, false, Noise.None)]
    public void Landing_on_a_card_applies_its_rule(
        CardColour playerColor,
        CardKind type,
        CardColour cardColor,
        int cardValue,
        int value,
        CardColour color,
        int score,
        bool tilt,
        Noise noise)
    {
        // The rows start from 10: a matching 4 gives 14 and lifts the score with it, while an
        // unlike 4 gives 6 and leaves the score at 10. A number 0 gives 15 and its colour, but no
        // score. An unlike skull of 15 leaves -5 and turns the player violet; if the player is
        // violet already, the value goes to -1 without a tilt.
        using var b = new PlayBoard();
        b.Player(10, playerColor);
        b.Model.Score = 10;
        var card = b.Set(0, 1, type, cardColor, cardValue);
        var s = b.Sound;
        // The order here is the order of Item1 to Item4 in the checks below: player card, skull,
        // bomb, flash.
        var counts = (s.PlayerCardSource!.PlayCount, s.SkullSource!.PlayCount, s.BombSource!.PlayCount, s.FlashSource!.PlayCount);
        var (tilts, interactions) = (b.Tilts, b.Interactions);

        b.Swipe("left");
        b.Settle();

        Assert.Equal((0, 1), b.PlayerCell);
        Assert.Equal((value, color), (b.Model.Value, b.Model.Colour));
        Assert.Equal(score, b.Model.Score);
        Assert.Equal(interactions + 1, b.Interactions);
        Assert.Equal(tilts + (tilt ? 1 : 0), b.Tilts);
        Assert.Equal(counts.Item1 + 1, s.PlayerCardSource.PlayCount);
        Assert.Equal(counts.Item2 + (noise == Noise.Skull ? 1 : 0), s.SkullSource.PlayCount);
        Assert.Equal(counts.Item3 + (noise == Noise.Bomb ? 1 : 0), s.BombSource.PlayCount);
        Assert.Equal(counts.Item4 + (noise == Noise.Flash ? 1 : 0), s.FlashSource.PlayCount);

        // A bomb of another colour stays under the player's card; every other card is consumed.
        Assert.Equal(type == Bomb, !card.GameObject.IsDestroyed);
        Assert.False(b.Model.Locked);
        b.AssertFull();
    }

    [Fact]
    public void Landing_where_no_card_stands_only_refills()
    {
        using var b = new PlayBoard();
        b.Player(10, Yellow);
        b.Remove(0, 1);
        var sounds = b.Sound.PlayerCardSource!.PlayCount;
        var interactions = b.Interactions;
        // Called directly, with no swipe before it, so the landing runs without a move. It still
        // counts as an interaction, though value, colour and sound stay as they were.
        b.Piece.InteractWithCardInPosition();
        Assert.Equal(interactions + 1, b.Interactions);
        Assert.Equal(sounds, b.Sound.PlayerCardSource.PlayCount);
        Assert.Equal((10, Yellow), (b.Model.Value, b.Model.Colour));
        b.AssertFull();
    }

    [Fact]
    public void A_flash_in_a_corner_recolours_the_neighbours_that_exist_and_turns_arrows_and_changers_into_numbers()
    {
        // The player starts just above the corner, so the swipe down lands on (0, 0), which has
        // neighbours only at (1, 0) and (0, 1), with (1, 1) on the diagonal. The red flash takes
        // 10 from the green player's 30.
        using var b = new PlayBoard(startX: 0, startY: 1);
        b.Player(30, Green);
        b.Fill(Sand, 4);
        b.Set(0, 0, Flash, Red);
        b.Set(1, 0, Teleport, White);
        b.Set(1, 1, Arrow, Yellow, arrow: Card.ArrowDirection.up);
        // This changer slides down into (0, 1) behind the player's card, beside the flash.
        b.Set(0, 2, Changer, Yellow, 1);

        b.Swipe("down");
        b.Settle();

        Assert.Equal((0, 0), b.PlayerCell);
        Assert.Equal(20, b.Model.Value);
        var teleportCard = b.H.CardAt(1, 0)!;
        Assert.Equal((Teleport, White), (teleportCard.Type, teleportCard.Color));
        foreach (var (x, y) in new[] { (1, 1), (0, 1) })
        {
            var c = b.H.CardAt(x, y)!;
            Assert.Equal((Number, Red), (c.Type, c.Color));
            Assert.InRange(c.Value, 1, 9);
        }

        // The rest keep their colour; (0, 3) was refilled after the column shift.
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                // Left out are the player's cell, the teleport, the two recoloured cards and the
                // new card at (0, 3). Cell (0, 2) is still checked: it holds the sand card that
                // slid down from (0, 3).
                if ((x, y) is not ((0, 0) or (1, 0) or (1, 1) or (0, 1) or (0, 3)))
                {
                    Assert.Equal(Sand, b.H.CardAt(x, y)!.Color);
                }
            }
        }
    }

    [Fact]
    public void Two_arrows_in_a_row_glide_twice_and_refill_once_at_the_end_of_the_chain()
    {
        using var b = new PlayBoard(startX: 2, startY: 1);
        b.Player(10, Yellow);
        b.Set(1, 1, Arrow, Red, arrow: Card.ArrowDirection.left);
        b.Set(0, 1, Arrow, Green, arrow: Card.ArrowDirection.up);
        b.Set(0, 2, Number, Green, 3);
        var sounds = b.Sound.PlayerCardSource!.PlayCount;
        var interactions = b.Interactions;

        // Swiped through the harness so that the glide can be watched frame by frame below.
        Assert.True(b.H.Swipe("left"));
        var glideFrames = 0;
        while (b.Piece.MoveToEnabled)
        {
            // Until the chain ends nothing is refilled: the first arrow's cell and the row's far cell stay empty.
            Assert.True(b.Model.Locked);
            // The row closed up behind the player when the swipe began, which moved the gap to its
            // far end.
            Assert.Null(b.H.CardAt(3, 1));
            var p = b.PlayerObject.Position;
            Assert.InRange(p.X, 0f, 3f);
            Assert.InRange(p.Y, 0f, 3f);
            b.H.Frames(1);
            // The limit makes a glide that never ends fail the test instead of hanging it.
            Assert.True(++glideFrames < 60);
        }

        b.Settle();
        Assert.Equal((0, 2), b.PlayerCell);
        // The second arrow turned the player green before the landing, so the green 3 adds to 10
        // instead of taking from it.
        Assert.Equal((13, Green), (b.Model.Value, b.Model.Colour));
        // One interaction for each arrow and one for the number at the end.
        Assert.Equal(interactions + 3, b.Interactions);
        Assert.Equal(sounds + 3, b.Sound.PlayerCardSource.PlayCount);
        // About 6 cells per second: two cells take some 20 frames.
        Assert.InRange(glideFrames, 18, 26);
        b.AssertFull();
    }

    [Fact]
    public void An_arrow_pointing_off_the_board_keeps_the_card_on_its_own_cell_and_lands_there()
    {
        using var b = new PlayBoard();
        b.Player(10, Yellow);
        // A shift carried this arrow to the edge; it still points the way it was made.
        b.Set(0, 1, Arrow, Sand, arrow: Card.ArrowDirection.left);
        var interactions = b.Interactions;

        b.Swipe("left");
        b.Settle();

        Assert.Equal(new System.Numerics.Vector3(0f, 1f, 0f), b.PlayerObject.Position);
        Assert.Equal((10, Sand), (b.Model.Value, b.Model.Colour));
        // The first interaction takes the arrow and its colour; the second is the landing on the
        // same cell, now without a card, so the value stays 10.
        Assert.Equal(interactions + 2, b.Interactions);
        Assert.False(b.Model.Locked);
        b.AssertFull();
    }

    [Fact]
    public void A_poisoned_player_keeps_violet_through_an_arrow()
    {
        using var b = new PlayBoard();
        b.Player(10, Violet);
        b.Set(0, 1, Arrow, Red, arrow: Card.ArrowDirection.up);
        b.Set(0, 2, Number, Red, 2);
        b.Swipe("left");
        b.Settle();
        Assert.Equal((0, 2), b.PlayerCell);
        // Had the arrow turned the player red, the red 2 would have given 12; violet makes it 8.
        Assert.Equal((8, Violet), (b.Model.Value, b.Model.Colour));
    }

    [Theory]
    [InlineData(Changer, 9, 10)]
    [InlineData(Changer, 13, 14)]
    [InlineData(Changer, 10, 10)]
    [InlineData(Arrow, 10, 11)]
    [InlineData(Flash, 11, 12)]
    [InlineData(Skull, 12, 13)]
    [InlineData(Bomb, 14, 15)]
    [InlineData(Skull, 11, 11)]
    public void The_tutorial_advances_only_on_the_step_that_teaches_the_card(CardKind type, int step, int after)
    {
        using var b = new PlayBoard();
        // The tutorial object has to be in place before the step is set and the swipe made.
        b.H.Game.Tutorial = b.H.Scene.CreateObject("Tutorial");
        b.H.Tutorial.Index = step;
        b.Player(30, Yellow);
        b.Set(0, 1, type, Yellow, 1, Card.ArrowDirection.up);
        b.Swipe("left");
        // Changer advances on 9 and 13 but not on 10, and skull on 12 but not on 11. The index is
        // read without settling first, so a bomb must advance it without waiting for its effect to
        // end.
        Assert.Equal(after, b.H.Tutorial.Index);
    }
}
