using Vorn.Model;
using Vorn.Rules;
using static Vorn.Rules.CardColour;

namespace Vorn.Tests;

/// <summary>The game's decisions, asked of its model as the scene asks them: landings, the chain, the flash, the refill, the lock.</summary>
public sealed class GameModelTests
{
    public static TheoryData<string, int, CardColour, LandingAction, int, CardColour, bool, bool> Landings => new()
    {
        // card, player's value and colour -> action, value and colour after, gliding, chaining (and locked)
        { "y5", 10, Yellow, LandingAction.Score, 15, Yellow, false, false },
        { "r5", 10, Yellow, LandingAction.Score, 5, Yellow, false, false },
        { "g0", 10, Yellow, LandingAction.ScoreBefore, 15, Green, false, false },
        { "rA>", 10, Yellow, LandingAction.Glide, 10, Red, true, false },
        { "rA>", 10, Violet, LandingAction.Glide, 10, Violet, true, false },
        { "yB", 10, Yellow, LandingAction.Explode, 10, Yellow, false, true },
        { "rB", 10, Yellow, LandingAction.Fatal, -1, Yellow, false, false },
        { "rF", 10, Yellow, LandingAction.Flash, 0, Yellow, false, false },
        { "rS", 10, Yellow, LandingAction.Score, -5, Violet, false, false },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void A_landing_is_decided_and_taken_by_the_model(string card, int value, CardColour colour, LandingAction action, int after, CardColour colourAfter, bool gliding, bool chaining)
    {
        Assert.True(CellNotation.TryRead(card, out var cell));
        var game = new GameModel { Value = value, Colour = colour };
        var effect = game.Land(cell, 100);
        Assert.Equal((action, after, colourAfter), (effect.Action, game.Value, game.Colour));
        Assert.Equal((gliding, chaining, chaining), (game.Gliding, game.Chaining, game.Locked));
    }

    [Fact]
    public void A_teleport_tap_drops_a_glide_and_leaves_a_chain_to_its_end()
    {
        var game = new GameModel { Value = 10, Colour = Red };
        Assert.True(CellNotation.TryRead("gA>", out var arrow));
        game.Land(arrow, 100);
        Assert.True(game.Teleport());
        Assert.False(game.Gliding);
        Assert.False(game.Teleport());

        Assert.True(CellNotation.TryRead("gB", out var bomb));
        game.Land(bomb, 200);
        Assert.True(game.Locked);
        Assert.False(game.Teleport());
        // The chain goes on, and the card takes input meanwhile.
        Assert.Equal((true, false), (game.Chaining, game.Locked));
        game.Chained(20, 300);
        game.Chained(4, 400);
        game.ChainEnded();
        Assert.Equal((10 + 20 + 4 + LandingEffect.ChainBonus, false), (game.Value, game.Chaining));

        // The lock holds the card from the lift until the refill that ends the move.
        game.Release();
        Assert.True(game.Locked);
        game.Settled();
        Assert.False(game.Locked);
    }

    [Theory]
    [InlineData(0, 9)]
    [InlineData(1_000, 10)]
    [InlineData(100_000, 9)]
    [InlineData(5_000_000, 10)]
    public void A_chains_pause_is_counted_in_the_games_steps(long from, int steps)
    {
        // The pause is the game's seconds between two steps, each the step count times the step's length in single
        // precision: the same 0.15 s takes nine steps or ten by where the game stands, as it did when the clock was read.
        var game = new GameModel { Value = 10, Colour = Green };
        Assert.True(CellNotation.TryRead("gB", out var bomb));
        game.Land(bomb, from);
        var due = Enumerable.Range(1, 20).First(k => game.ChainDue(from + k, 0.15f));
        Assert.Equal(steps, due);
    }

    [Theory]
    // A glide of one cell moves a tenth of a cell a step and lands in the step after its last; begun by another
    // glide's arrival it moves from the next step on. A glide that stays lands in the step after the one it began in.
    [InlineData(0, 0, Heading.Up, false, 10)]
    [InlineData(2, 1, Heading.Left, true, 11)]
    [InlineData(3, 0, Heading.Right, false, 1)]
    [InlineData(0, 3, Heading.Up, true, 1)]
    public void A_glides_arrival_is_counted_in_the_games_steps(int x, int y, Heading way, bool afterGlide, int steps)
    {
        const long From = 1_000;
        var game = new GameModel { Value = 10, Colour = Green };
        Assert.True(CellNotation.TryRead("gA>", out var arrow));
        if (afterGlide)
        {
            game.Land(arrow, From - 11);
            game.GlideFrom(Cells.At(x, y), way, From - 11);
            game.Arrived(From);
        }

        game.Land(arrow, From);
        game.GlideFrom(Cells.At(x, y), way, From);
        var lands = Enumerable.Range(0, 20).First(k => game.GlideLands(From + k));
        Assert.Equal(steps, lands);
    }

    [Theory]
    [InlineData(0, 0, Heading.Up, 0, 1)]
    [InlineData(1, 1, Heading.Left, 0, 1)]
    [InlineData(0, 3, Heading.Up, 0, 3)]
    [InlineData(3, 0, Heading.Right, 3, 0)]
    [InlineData(2, 0, null, 2, 0)]
    public void A_glide_ends_on_the_arrows_next_cell_or_on_its_own_at_the_edge(int x, int y, Heading? way, int toX, int toY) =>
        Assert.Equal(Cells.At(toX, toY), GameModel.GlideTarget(Cells.At(x, y), way));

    [Fact]
    public void The_flash_the_refill_and_the_score_draw_from_the_games_stream()
    {
        var game = new GameModel { Value = 7, Colour = Yellow, Stream = new ScriptedRandom(6, 2) };
        Assert.True(CellNotation.TryRead("gA>", out var arrow));
        Assert.Equal(Cell.Number(Red, 6), game.Flashed(arrow, Red));
        Assert.Equal(Cell.Teleport, game.Flashed(Cell.Teleport, Red));
        Assert.Equal(Cell.Number(Red, 4), game.Flashed(Cell.Number(Green, 4), Red));

        // The refill fills the empty cells but the player's, on the board the game holds: with no changer kept, the
        // first is the guaranteed one, never of the player's colour (draw 1 gives yellow, so green instead).
        for (var i = 2; i < Cells.Count; i++)
        {
            game.Place(i, Cell.Number(Red, 2), game.NewMark());
        }

        game.StandPlayer(game, 1);
        game.Stream = new ScriptedRandom(1);
        Assert.Equal(Cells.Bit(0), game.Refill(out var decided));
        Assert.Equal(Cell.Changer(Green, Amounts.Template), decided[0]);

        // A new game's board holds nothing until its cards come to stand.
        Assert.True(new GameModel().Board.Equals(GameState.Parse(". . . . . . . . . . . . . . . .").Board));

        game.Best = 9;
        Assert.Equal((true, false), game.Reach(8));
        Assert.Equal((false, false), game.Reach(5));
        Assert.Equal((true, true), game.Reach(12));
        Assert.Equal((12, 12), (game.Score, game.Best));
    }
}
