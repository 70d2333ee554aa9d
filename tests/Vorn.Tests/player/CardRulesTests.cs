/*
 * Plays single moves on a prepared board and checks what landing on a card does to the player's
 * value and colour, the score, the sounds and the board. A test builds a PlayBoard, places the
 * player and the cards that matter, swipes, and in most cases lets the board settle before reading
 * the results. The player's state, the score and the tutorial step are static, so a test must set
 * the ones it depends on before the swipe. Arrows chain several landings into one move, which is
 * why some tests expect more than one interaction.
 */
using Vorn.Board;
using Vorn.Flow;
using Vorn.Platform;
using Vorn.Player;
using Vorn.Score;
using Vorn.Ui.Tutorial;
using static Vorn.Board.CardController.Color;
using static Vorn.Board.CardController.Type;

namespace Vorn.Tests;

public class CardRulesTests
{
    /// <summary>
    /// The sound a landing is expected to play on top of the player card's own, which plays in
    /// every row; None means no second sound.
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
    [InlineData(yellow, number, yellow, 4, 14, yellow, 14, false, Noise.None)]
    [InlineData(yellow, number, red, 4, 6, yellow, 10, false, Noise.None)]
    [InlineData(violet, number, yellow, 4, 6, violet, 10, false, Noise.None)]
    [InlineData(green, hidden, green, 3, 13, green, 13, false, Noise.None)]
    [InlineData(violet, hidden, green, 3, 7, violet, 10, false, Noise.None)]
    [InlineData(yellow, number, red, 0, 15, red, 10, false, Noise.None)]
    [InlineData(violet, hidden, sand, 0, 15, sand, 10, false, Noise.None)]
    [InlineData(violet, changer, green, 1, 15, green, 15, false, Noise.None)]
    [InlineData(red, skull, red, 15, 25, red, 25, false, Noise.None)]
    [InlineData(red, skull, green, 15, -5, violet, 10, true, Noise.Skull)]
    [InlineData(violet, skull, green, 15, -1, violet, 10, false, Noise.None)]
    [InlineData(red, bomb, green, 20, -1, red, 10, true, Noise.Bomb)]
    [InlineData(violet, bomb, red, 20, -1, violet, 10, true, Noise.Bomb)]
    [InlineData(green, flash, green, 10, 20, green, 20, false, Noise.None)]
    [InlineData(green, flash, red, 10, 0, green, 10, true, Noise.Flash)]
    [InlineData(violet, flash, red, 10, 0, violet, 10, true, Noise.Flash)]
    [InlineData(sand, teleport, white, 0, 10, sand, 10, false, Noise.None)]
    public void Landing_on_a_card_applies_its_rule(
        CardController.Color playerColor,
        CardController.Type type,
        CardController.Color cardColor,
        int cardValue,
        int value,
        CardController.Color color,
        int score,
        bool tilt,
        Noise noise)
    {
        // The rows in numbers, from 10: a 4 of the player's colour gives 14 and lifts the score to
        // 14, while a 4 of another colour gives 6 and leaves the score at 10. Violet matches none
        // of the cards it meets here, so its number and hidden cards cost it. A number or hidden
        // card of 0 gives 15 and its colour, yet the score stays at 10; a changer also gives 15
        // but does lift the score. A skull of another colour turns red to violet at -5, and leaves
        // a player already violet at -1.
        using var b = new PlayBoard();
        b.Player(10, playerColor);
        ScoreManager.score = 10;
        var card = b.Set(0, 1, type, cardColor, cardValue);
        var s = b.Sound;
        // Play counts only run upwards, so they are noted before the move and compared as
        // differences.
        var counts = (s.playerCardAudio!.PlayCount, s.skullSound!.PlayCount, s.bombSound!.PlayCount, s.flashSound!.PlayCount);
        var (tilts, interactions) = (b.Tilts, b.Interactions);

        b.Swipe("left");
        b.Settle();

        Assert.Equal((0, 1), b.PlayerCell);
        Assert.Equal((value, color), (PlayerCard.value, PlayerCard.color));
        Assert.Equal(score, ScoreManager.score);
        Assert.Equal(interactions + 1, b.Interactions);
        Assert.Equal(tilts + (tilt ? 1 : 0), b.Tilts);
        Assert.Equal(counts.Item1 + 1, s.playerCardAudio.PlayCount);
        Assert.Equal(counts.Item2 + (noise == Noise.Skull ? 1 : 0), s.skullSound.PlayCount);
        Assert.Equal(counts.Item3 + (noise == Noise.Bomb ? 1 : 0), s.bombSound.PlayCount);
        Assert.Equal(counts.Item4 + (noise == Noise.Flash ? 1 : 0), s.flashSound.PlayCount);

        // A bomb of another colour stays under the player's card; every other card is consumed.
        Assert.Equal(type == bomb, !card.GameObject.IsDestroyed);
        Assert.False(PlayerCard.untouchable);
        b.AssertFull();
    }

    [Fact]
    public void Landing_where_no_card_stands_only_refills()
    {
        using var b = new PlayBoard();
        b.Player(10, yellow);
        b.Remove(0, 1);
        var sounds = b.Sound.playerCardAudio!.PlayCount;
        var interactions = b.Interactions;
        // The landing is called directly, without a swipe, so the gap at (0, 1) is the one made
        // above, and AssertFull shows it was refilled. The call counts as an interaction but plays
        // no card sound and leaves value and colour alone.
        b.Piece.InteractWithCardInPosition();
        Assert.Equal(interactions + 1, b.Interactions);
        Assert.Equal(sounds, b.Sound.playerCardAudio.PlayCount);
        Assert.Equal((10, yellow), (PlayerCard.value, PlayerCard.color));
        b.AssertFull();
    }

    [Fact]
    public void A_flash_in_a_corner_recolours_the_neighbours_that_exist_and_turns_arrows_and_changers_into_numbers()
    {
        // The player starts above the corner, and down lowers y, so the swipe lands on the flash
        // at (0, 0). Of the eight cells around it just (1, 0), (0, 1) and (1, 1) are on the board.
        using var b = new PlayBoard(startX: 0, startY: 1);
        b.Player(30, green);
        // One colour everywhere makes any card recoloured by mistake show up in the last loop.
        b.Fill(sand, 4);
        b.Set(0, 0, flash, red);
        b.Set(1, 0, teleport, white);
        b.Set(1, 1, arrow, yellow, arrow: Card.ArrowDirection.up);
        // This changer slides down into (0, 1) behind the player's card, beside the flash.
        b.Set(0, 2, changer, yellow, 1);

        b.Swipe("down");
        b.Settle();

        Assert.Equal((0, 0), b.PlayerCell);
        // A red flash costs the green player 10, and 30 leaves room for that.
        Assert.Equal(20, PlayerCard.value);
        // The teleport is a neighbour too, but keeps its type and its white.
        var teleportCard = b.H.CardAt(1, 0)!;
        Assert.Equal((teleport, white), (teleportCard.type, teleportCard.color));
        foreach (var (x, y) in new[] { (1, 1), (0, 1) })
        {
            var c = b.H.CardAt(x, y)!;
            Assert.Equal((number, red), (c.type, c.color));
            // Only the range of the new value is checked, not a fixed number.
            Assert.InRange(c.value, 1, 9);
        }

        // The rest keep their colour; (0, 3) was refilled after the column shift.
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                if ((x, y) is not ((0, 0) or (1, 0) or (1, 1) or (0, 1) or (0, 3)))
                {
                    Assert.Equal(sand, b.H.CardAt(x, y)!.color);
                }
            }
        }
    }

    [Fact]
    public void Two_arrows_in_a_row_glide_twice_and_refill_once_at_the_end_of_the_chain()
    {
        // The path is (2, 1), (1, 1), (0, 1), (0, 2). Each arrow hands over its colour, yellow to
        // red to green, so the green 3 at the end matches and 10 becomes 13.
        using var b = new PlayBoard(startX: 2, startY: 1);
        b.Player(10, yellow);
        b.Set(1, 1, arrow, red, arrow: Card.ArrowDirection.left);
        b.Set(0, 1, arrow, green, arrow: Card.ArrowDirection.up);
        b.Set(0, 2, number, green, 3);
        var sounds = b.Sound.playerCardAudio!.PlayCount;
        var interactions = b.Interactions;

        // Frames are stepped by hand from here, so that the state during the glide can be checked
        // and its length counted.
        Assert.True(b.H.Swipe("left"));
        var glideFrames = 0;
        while (b.Piece.MoveToEnabled)
        {
            // Until the chain ends nothing is refilled: the first arrow's cell and the row's far cell stay empty.
            Assert.True(PlayerCard.untouchable);
            Assert.Null(b.H.CardAt(3, 1));
            var p = b.PlayerObject.Position;
            // The card may not leave the 4 by 4 board at any point of the glide, the turn at (0,
            // 1) included.
            Assert.InRange(p.X, 0f, 3f);
            Assert.InRange(p.Y, 0f, 3f);
            b.H.Frames(1);
            // A glide that never ends fails here instead of hanging the run.
            Assert.True(++glideFrames < 60);
        }

        b.Settle();
        Assert.Equal((0, 2), b.PlayerCell);
        Assert.Equal((13, green), (PlayerCard.value, PlayerCard.color));
        // Three landings in one move: two arrows and the number.
        Assert.Equal(interactions + 3, b.Interactions);
        Assert.Equal(sounds + 3, b.Sound.playerCardAudio.PlayCount);
        // About 6 cells per second: two cells take some 20 frames.
        Assert.InRange(glideFrames, 18, 26);
        b.AssertFull();
    }

    [Fact]
    public void An_arrow_pointing_off_the_board_keeps_the_card_on_its_own_cell_and_lands_there()
    {
        using var b = new PlayBoard();
        b.Player(10, yellow);
        // A shift carried this arrow to the edge; it still points the way it was made.
        b.Set(0, 1, arrow, sand, arrow: Card.ArrowDirection.left);
        var interactions = b.Interactions;

        b.Swipe("left");
        b.Settle();

        // The card has moved one cell left from (1, 1), onto the arrow's cell, and no further.
        Assert.Equal(new System.Numerics.Vector3(0f, 1f, 0f), b.PlayerObject.Position);
        Assert.Equal((10, sand), (PlayerCard.value, PlayerCard.color));
        // The arrow's cell counts twice: once when the swipe lands on the arrow, and again when
        // the move that goes nowhere ends there.
        Assert.Equal(interactions + 2, b.Interactions);
        Assert.False(PlayerCard.untouchable);
        b.AssertFull();
    }

    [Fact]
    public void A_poisoned_player_keeps_violet_through_an_arrow()
    {
        using var b = new PlayBoard();
        b.Player(10, violet);
        // For a player who is not violet this arrow would give red, and the red 2 beyond it would
        // then add, making 12. Staying violet, the player loses 2 and ends at 8.
        b.Set(0, 1, arrow, red, arrow: Card.ArrowDirection.up);
        b.Set(0, 2, number, red, 2);
        b.Swipe("left");
        b.Settle();
        Assert.Equal((0, 2), b.PlayerCell);
        Assert.Equal((8, violet), (PlayerCard.value, PlayerCard.color));
    }

    /// <summary>
    /// The changer is taught at steps 9 and 13. The rows whose step stays the same meet a card that
    /// belongs to another step: a changer at 10, a skull at 11.
    /// </summary>
    [Theory]
    [InlineData(changer, 9, 10)]
    [InlineData(changer, 13, 14)]
    [InlineData(changer, 10, 10)]
    [InlineData(arrow, 10, 11)]
    [InlineData(flash, 11, 12)]
    [InlineData(skull, 12, 13)]
    [InlineData(bomb, 14, 15)]
    [InlineData(skull, 11, 11)]
    public void The_tutorial_advances_only_on_the_step_that_teaches_the_card(CardController.Type type, int step, int after)
    {
        using var b = new PlayBoard();
        GameManager.Current!.tutorial = b.H.Scene.CreateObject("Tutorial");
        // The step is static and would carry over from one row to the next, so it is set before
        // the move.
        Tutorial.index = step;
        b.Player(30, yellow);
        // The card shares the player's yellow, so a skull or a flash adds to the value here. The
        // direction matters to the arrow row, where it points to a cell on the board.
        b.Set(0, 1, type, yellow, 1, Card.ArrowDirection.up);
        b.Swipe("left");
        // Nothing settles first: the step must already have advanced when Swipe returns.
        Assert.Equal(after, Tutorial.index);
    }
}
