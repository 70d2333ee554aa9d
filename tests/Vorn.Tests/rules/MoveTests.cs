using Vorn.Rules;

namespace Vorn.Tests;

public sealed class MoveTests
{
    private static (GameState State, MoveOutcome Outcome, int Asked) Play(string rows, int value, CardColour colour, Move move, params int[] draws)
    {
        var state = GameState.Parse(rows, value, colour, value);
        var source = new ListDraws(draws);
        var outcome = GameRules.Play(ref state, move, ref source);
        return (state, outcome, source.Asked);
    }

    private static ushort Mask(params (int X, int Y)[] cells) => (ushort)cells.Sum(c => Cells.Bit(Cells.At(c.X, c.Y)));

    [Theory]
    // The cards behind the player's card slide one cell after it, and the cell at the edge behind it is refilled.
    [InlineData(Heading.Left, "s1 s2 s3 gC|s5 s6 s7 s8|. y2 y3 y1|s9 s10 s11 s12", 0, 1, 3, 1)]
    [InlineData(Heading.Right, "s1 s2 s3 gC|s5 s6 s7 s8|y1 g9 . y3|s9 s10 s11 s12", 2, 1, 0, 1)]
    [InlineData(Heading.Up, "s1 s2 s3 gC|s5 . s7 s8|g9 s10 y2 y3|s9 y1 s11 s12", 1, 2, 1, 0)]
    [InlineData(Heading.Down, "s1 y1 s3 gC|s5 s2 s7 s8|g9 s6 y2 y3|s9 . s11 s12", 1, 0, 1, 3)]
    public void A_swipe_shifts_the_line_behind_the_card_and_refills_its_end(Heading heading, string after, int toX, int toY, int emptiedX, int emptiedY)
    {
        var (state, outcome, _) = Play(
            """
            s1  s2  s3  gC
            s5  s6  s7  s8
            g9  @   y2  y3
            s9  s10 s11 s12
            """,
            10,
            CardColour.Sand,
            Move.Swipe(heading));

        Assert.Equal(after.Replace('|', '\n'), state.Board.ToString());
        Assert.Equal(Cells.At(toX, toY), state.Player.Cell);
        Assert.Equal(Cells.At(emptiedX, emptiedY), outcome.Emptied);
        Assert.Equal(Mask((emptiedX, emptiedY)), outcome.Refilled);
    }

    [Fact]
    public void Two_arrows_glide_the_card_twice_and_one_refill_fills_both_arrow_cells()
    {
        var (state, outcome, _) = Play(
            """
            s1  s2  s3  gC
            gA> g5  s7  s8
            rA^ @   y2  y3
            s9  s10 s11 s12
            """,
            10,
            CardColour.Yellow,
            Move.Swipe(Heading.Left));

        Assert.Equal((15, CardColour.Green, Cells.At(1, 2)), (state.Player.Value, state.Player.Colour, state.Player.Cell));
        Assert.Equal(Mask((0, 1), (0, 2)), outcome.Glided);
        Assert.Equal(Mask((0, 1), (3, 1), (0, 2)), outcome.Refilled);
    }

    [Fact]
    public void An_arrow_carried_to_the_edge_lands_the_card_on_its_own_empty_cell()
    {
        var (state, outcome, _) = Play(
            """
            s1  s2  s3  gC
            s5  s6  s7  s8
            s9  s10 s11 s12
            yAv @   y2  y3
            """,
            10,
            CardColour.Red,
            Move.Swipe(Heading.Left));

        Assert.Equal((10, CardColour.Yellow, Cells.At(0, 0)), (state.Player.Value, state.Player.Colour, state.Player.Cell));
        Assert.Equal(CardKind.Empty, outcome.Consumed);
        Assert.Equal(Mask((3, 0)), outcome.Refilled);
    }

    [Theory]
    // A yellow bomb with yellow 3 and 7 and a yellow skull: +20 (bomb) + 3 + 7 + 15 (skull) + 20 (bonus).
    [InlineData("y3 s2 s3 gC|s5 yS s7 s8|yB @ y7 s3|s9 s10 s11 s12", 65)]
    // A bomb with no other card of its colour: +20 and the bonus.
    [InlineData("s1 s2 s3 gC|s5 s6 s7 s8|yB @ s2 s3|s9 s10 s11 s12", 40)]
    // Arrows of the bomb's colour add nothing, changers their value.
    [InlineData("s1 s2 s3 yC1|yA< s6 s7 s8|yB @ s2 s3|s9 s10 s11 gC", 41)]
    public void A_bomb_of_the_players_colour_takes_every_card_of_it(string rows, int gain)
    {
        var (state, outcome, _) = Play(rows.Replace('|', '\n'), 10, CardColour.Yellow, Move.Swipe(Heading.Left));
        Assert.Equal(10 + gain, state.Player.Value);
        Assert.Equal(10 + gain, state.Score);
        Assert.Equal((outcome.Exploded | Cells.Bit(outcome.Emptied)) & ~Cells.Bit(state.Player.Cell), outcome.Refilled);
    }

    [Fact]
    public void A_flash_of_another_colour_recolours_the_neighbours_that_exist_but_not_a_teleport()
    {
        // The flash lands in the corner (0, 0): its neighbours are (0, 1), (1, 0) (where the shift brought the
        // changer) and (1, 1). The arrow at (0, 1) and then the changer become numbers with drawn values 7 and 2.
        var (state, outcome, asked) = Play(
            """
            s1  s2  s3  gC
            s5  s6  s7  s8
            yA> T   s11 s12
            rF  @   sC  s3
            """,
            30,
            CardColour.Yellow,
            Move.Swipe(Heading.Left),
            7,
            2);

        Assert.Equal(20, state.Player.Value);
        Assert.Equal(Cell.Number(CardColour.Red, 7), state.Board[0, 1]);
        Assert.Equal(Cell.Number(CardColour.Red, 2), state.Board[1, 0]);
        Assert.Equal(Cell.Teleport, state.Board[1, 1]);
        Assert.Equal(Mask((0, 1), (1, 0)), outcome.Flashed);
        Assert.Equal(5, asked); // Two values, then the refilled (3, 0): colour, kind and value.
    }

    [Fact]
    public void A_teleport_tap_moves_the_card_and_its_refill_makes_no_second_teleport()
    {
        // The refill of the player's old cell draws a teleport (kind 100) while the tapped one still counts, so it
        // starts the card again: green (2), kind 0, a number worth 4.
        var (state, outcome, asked) = Play(
            """
            s1  s2  s3  gC
            s5  s6  T   s8
            s9  @   s2  s3
            s9  s10 s11 s12
            """,
            10,
            CardColour.Yellow,
            Move.Teleport(Cells.At(2, 2)),
            0,
            100,
            2,
            0,
            4);

        Assert.Equal((10, CardColour.Yellow, 10, Cells.At(2, 2)), (state.Player.Value, state.Player.Colour, state.Score, state.Player.Cell));
        Assert.Equal(Cell.Number(CardColour.Green, 4), state.Board[1, 1]);
        Assert.False(state.Board.HasTeleport());
        Assert.Equal(Mask((1, 1)), outcome.Refilled);
        Assert.Equal(5, asked);
    }

    [Theory]
    // No changer on the board once the red bomb has taken the red cards: the first empty cell in board order becomes a
    // changer not of the player's colour (r = 0 gives red, so the red player gets yellow), the rest are generated.
    [InlineData("s1 s2 s3 s4|s5 s6 s7 s8|rB @ r7 s3|s9 s10 s11 s12", ". yC1 s3 y1")]
    // The last changer, consumed in this move, still counts for this refill: no guaranteed changer.
    [InlineData("s1 s2 s3 s4|s5 s6 s7 s8|gC @ s2 s3|s9 s10 s11 s12", ". s2 s3 y1")]
    public void The_refill_keeps_a_changer_on_the_board(string rows, string playersRow)
    {
        var (state, _, _) = Play(rows.Replace('|', '\n'), 10, CardColour.Red, Move.Swipe(Heading.Left));
        Assert.Equal(playersRow, state.Board.ToString().Split('\n')[2]);
    }

    [Theory]
    [InlineData("@ s2 s3 gC|s5 s6 s7 s8|s9 s10 s11 s12|s13 s14 s15 s16", "right,down")]
    [InlineData("s1 s2 s3 gC|s5 . s7 s8|s9 @ s11 T|s13 s14 s15 s16", "left,right,down,teleport 3,1")]
    public void The_open_moves_are_the_neighbours_with_a_card_and_the_teleport(string rows, string expected)
    {
        var state = GameState.Parse(rows.Replace('|', '\n'), 5, CardColour.Sand);
        Span<Move> moves = stackalloc Move[20];
        var n = GameRules.LegalMoves(state, moves);
        Assert.Equal(expected, string.Join(',', moves[..n].ToArray()));
    }
}
