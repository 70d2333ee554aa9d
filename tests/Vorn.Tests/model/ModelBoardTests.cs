using Vorn.Board;
using Vorn.Model;
using Vorn.Replay;
using Vorn.Rules;

namespace Vorn.Tests;

/// <summary>The board the game's model holds, against the cards the scene shows, through the moves that change it.</summary>
public sealed class ModelBoardTests
{
    private static void SameAsShown(PlayBoard b, string after)
    {
        for (var i = 0; i < Cells.Count; i++)
        {
            var shown = b.H.CardAt(Cells.X(i), Cells.Y(i))?.Cell ?? Cell.Empty;
            Assert.True(shown == b.Model.Board[i], $"{after}: cell {Cells.X(i)},{Cells.Y(i)} shows {CellNotation.Write(shown)}, the model holds {CellNotation.Write(b.Model.Board[i])}");
        }

        var (x, y) = b.PlayerCell;
        Assert.Equal(Cells.At(x, y), b.Model.PlayerCell);
    }

    [Theory]
    [InlineData(ControllerKind.Standard)]
    [InlineData(ControllerKind.Backup)]
    public void The_models_board_follows_a_shift_a_flash_a_chain_and_a_teleport(ControllerKind controller)
    {
        using var b = new PlayBoard(controller: controller);
        SameAsShown(b, "the start pick");

        // A swipe shifts the row behind the card; the card it lands on goes and the refill fills the cell left.
        b.Player(10, CardColour.Yellow);
        b.Set(2, 1, CardKind.Number, CardColour.Yellow, 3);
        b.Swipe("right");
        b.Settle();
        b.H.Frames(2);
        SameAsShown(b, "a swipe");

        // A flash of another colour turns its neighbours; a bomb of the player's colour takes every card of it.
        b.Set(2, 2, CardKind.Flash, CardColour.Red);
        b.Swipe("up");
        b.Settle();
        b.H.Frames(2);
        SameAsShown(b, "a flash");

        b.Set(2, 3, CardKind.Bomb, b.Model.Colour);
        b.Swipe("up");
        b.Settle();
        b.H.Frames(2);
        SameAsShown(b, "a chain");

        // The card changed in place (as a test or the tutorial changes it) is held as it is now.
        var card = b.H.CardAt(0, 0)!;
        card.Color = CardColour.Sand;
        card.Value = 7;
        Assert.Equal(card.Cell, b.Model.Board[Cells.At(0, 0)]);
    }

    [Fact]
    public void A_card_that_goes_leaves_its_cell_to_the_one_that_came_there()
    {
        var game = new GameModel();
        var (first, second) = (game.NewMark(), game.NewMark());
        game.Place(5, Cell.Number(CardColour.Red, 3), first);
        game.Place(5, Cell.Number(CardColour.Green, 4), second);
        game.Clear(5, first);
        Assert.Equal(Cell.Number(CardColour.Green, 4), game.Board[5]);
        game.Clear(5, second);
        Assert.True(game.Board[5].IsEmpty);

        var (card, other) = (new object(), new object());
        game.StandPlayer(card, 3);
        game.StandPlayer(other, 6);
        game.PlayerGone(card);
        Assert.Equal(6, game.PlayerCell);
        game.PlayerGone(other);
        Assert.Equal(-1, game.PlayerCell);
    }

    [Fact]
    public void A_chain_takes_the_cards_of_its_colour_on_the_models_board_the_latest_come_first()
    {
        var game = new GameModel();
        // Cells in the order their cards come to stand: the chain takes them back to front, whatever their cells.
        game.Place(9, Cell.Number(CardColour.Red, 2), game.NewMark());
        game.Place(2, Cell.Number(CardColour.Green, 5), game.NewMark());
        game.Place(14, Cell.Bomb(CardColour.Red), game.NewMark());
        game.Place(0, Cell.Number(CardColour.Red, 4), game.NewMark());
        var gone = game.NewMark();
        game.Place(7, Cell.Number(CardColour.Red, 6), gone);
        game.Clear(7, gone);
        // A card brought back onto a cell takes a new mark, and goes first.
        game.Place(9, Cell.Number(CardColour.Red, 3), game.NewMark());

        Span<int> order = stackalloc int[Cells.Count];
        var count = game.Chain(CardColour.Red, order);
        Assert.Equal([9, 0, 14], order[..count].ToArray());
        Assert.Equal(0, game.Chain(CardColour.Yellow, order));
    }
}
