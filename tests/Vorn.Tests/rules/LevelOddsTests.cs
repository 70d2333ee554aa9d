/*
 * Checks the odds behind generated cards against tables and against brute force. The level tests
 * walk the kind draws through LevelTable and count which kind each one gives. The refill test
 * feeds scripted ListDraws answers to CardGeneration, adds up the chance of each resulting card
 * and compares the sums with what RefillOdds states directly. Smaller tests pin the guaranteed
 * changer, the arrow directions at the edges and the deal of the start board.
 */
using Vorn.Rules;

namespace Vorn.Tests;

public sealed class LevelOddsTests
{
    /// <summary>
    /// The columns of LevelRows and the counters below follow this order, so moving a kind here
    /// means moving its column in both arrays of each row.
    /// </summary>
    internal static readonly CardKind[] Order =
    [
        CardKind.Number, CardKind.Hidden, CardKind.Changer, CardKind.Arrow,
        CardKind.Flash, CardKind.Skull, CardKind.Bomb, CardKind.Teleport,
    ];

    // level, ranges number/hidden/changer/arrow/flash/skull/bomb/teleport, draws per kind (same order).
    public static TheoryData<int, int[], int[]> LevelRows => new()
    {
        { 0, [69, 6, 20, 0, 0, -5, 0, 10], [70, 6, 20, 0, 0, 0, 0, 5] },
        { 15, [65, 6, 20, 1, 1, -4, 1, 10], [66, 6, 20, 1, 1, 0, 0, 7] },
        { 29, [61, 6, 20, 2, 2, -3, 2, 10], [62, 6, 20, 2, 2, 0, 0, 9] },
        { 30, [57, 6, 20, 3, 3, -2, 3, 10], [58, 6, 20, 3, 3, 0, 1, 10] },
        { 49, [53, 6, 20, 4, 4, -1, 4, 10], [54, 6, 20, 4, 4, 0, 3, 10] },
        { 50, [49, 6, 20, 5, 5, 0, 5, 10], [50, 6, 20, 5, 5, 0, 5, 10] },
        { 60, [45, 6, 20, 6, 6, 1, 6, 10], [46, 6, 20, 6, 6, 1, 6, 10] },
        { 109, [29, 6, 20, 10, 10, 5, 10, 10], [30, 6, 20, 10, 10, 5, 10, 10] },
        { 110, [26, 6, 20, 11, 10, 6, 11, 10], [27, 6, 20, 11, 10, 6, 11, 10] },
        { 139, [21, 6, 20, 13, 10, 8, 12, 10], [22, 6, 20, 13, 10, 8, 12, 10] },
        { 160, [17, 6, 20, 15, 10, 10, 12, 10], [18, 6, 20, 15, 10, 10, 12, 10] },
        { 5000, [17, 6, 20, 15, 10, 10, 12, 10], [18, 6, 20, 15, 10, 10, 12, 10] },
    };

    /// <summary>
    /// The ranges add up to 100 but there are 101 draws, and number takes the extra one. A negative
    /// skull range gets no draws and eats into the kinds after it: at level 15, skull -4 uses up
    /// bomb's 1 and then 3 of teleport's 10, leaving 0 and 7.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelRows))]
    public void Level_rows_give_their_ranges_and_share_the_101_kind_draws(int level, int[] ranges, int[] draws)
    {
        var odds = LevelTable.At(level);
        Assert.Equal(ranges, new[] { odds.Number, odds.Hidden, odds.Changer, odds.Arrow, odds.Flash, odds.Skull, odds.Bomb, odds.Teleport });

        var counted = new int[Order.Length];
        for (var k = 0; k < LevelOdds.Draws; k++)
        {
            // A kind missing from Order gives index -1 and fails the test here.
            counted[Array.IndexOf(Order, odds.KindOf(k))]++;
        }

        Assert.Equal(draws, counted);
        Assert.Equal(draws, Order.Select(odds.DrawsOf).ToArray());
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(45, false)]
    [InlineData(120, true)]
    [InlineData(300, false)]
    public void Refill_odds_are_the_draw_tree_of_one_card_added_up(int level, bool teleportOnBoard)
    {
        // Every path through the draws of one card (colour, kind, then value or way), weighted by its chance; a
        // teleport drawn while one is on the board starts again, which the odds spread over the other kinds.
        const int Cell = 4; // (0, 1): on the left edge, so the arrow ways are uneven.
        // As a type argument Cell still means the card type, not the constant above.
        var exact = new Dictionary<Cell, double>();
        var odds = LevelTable.At(level);
        var restart = 0.0;
        for (var colour = 0; colour < 4; colour++)
        {
            for (var k = 0; k < LevelOdds.Draws; k++)
            {
                var p = 1.0 / 4 / LevelOdds.Draws;
                var kind = odds.KindOf(k);
                var subs = kind switch { CardKind.Number => 8, CardKind.Hidden => 9, CardKind.Arrow => 4, _ => 1 };
                if (kind == CardKind.Teleport && teleportOnBoard)
                {
                    // Dividing by 1 - restart at the end shares this chance out in proportion.
                    // With 10 teleport draws, restart adds up to 10/101 over the four colours, and
                    // each other chance is divided by 91/101.
                    restart += p;
                    continue;
                }

                for (var s = 0; s < subs; s++)
                {
                    // Ways count from 0 and values from 1; ListDraws fails the test if an answer
                    // lies outside the range asked for.
                    var draws = new ListDraws(colour, k, kind == CardKind.Arrow ? s : s + 1);
                    var card = CardGeneration.Generate(ref draws, Cell, level, teleportOnBoard);
                    if (card.Kind == CardKind.Hidden)
                    {
                        // The odds list one hidden card per colour at its expected value, so its
                        // nine paths must merge under one key.
                        card = card with { Value = Amounts.HiddenExpected };
                    }

                    // Different paths reach the same card, so chances are added: with 70 number
                    // draws, a yellow 1 collects 70 / (4 * 101 * 8).
                    exact[card] = exact.GetValueOrDefault(card) + p / subs;
                }
            }
        }

        Span<WeightedCell> outcomes = stackalloc WeightedCell[RefillOdds.MaxOutcomes];
        var n = RefillOdds.Generated(Cell, level, teleportOnBoard, outcomes);
        // The loop below looks up only cards the odds list, so the count is what catches one left
        // out.
        Assert.Equal(exact.Count, n);
        foreach (var (card, chance) in outcomes[..n])
        {
            Assert.Equal(exact[card] / (1 - restart), chance, 12);
        }
    }

    /// <summary>
    /// The player's own colour hands its quarter to one other colour: red's goes to yellow, sand's
    /// to red. Violet is no changer colour here, so the four stay even.
    /// </summary>
    [Theory]
    [InlineData(CardColour.Violet, 0.25, 0.25, 0.25, 0.25)]
    [InlineData(CardColour.Red, 0.5, 0, 0.25, 0.25)]
    [InlineData(CardColour.Sand, 0.25, 0.5, 0.25, 0)]
    public void A_guaranteed_changer_is_never_the_players_colour(CardColour player, double yellow, double red, double green, double sand)
    {
        Span<WeightedCell> outcomes = stackalloc WeightedCell[4];
        var n = RefillOdds.GuaranteedChanger(player, outcomes);
        double[] expected = [yellow, red, green, sand];
        var chances = new double[4];
        foreach (var (card, chance) in outcomes[..n])
        {
            Assert.Equal(CardKind.Changer, card.Kind);
            chances[(int)card.Colour] = chance;
        }

        // Quarters and halves are exact in binary, so no tolerance is needed.
        Assert.Equal(expected, chances);
    }

    /// <summary>
    /// A way that would leave the board is turned round: at (0, 0), left becomes right and down
    /// becomes up. On an edge, one heading therefore has two of the four draws.
    /// </summary>
    [Theory]
    [InlineData(0, 0, Heading.Right, Heading.Up, Heading.Right, Heading.Up)]
    [InlineData(3, 3, Heading.Left, Heading.Down, Heading.Left, Heading.Down)]
    [InlineData(1, 2, Heading.Right, Heading.Down, Heading.Left, Heading.Up)]
    public void An_arrow_never_points_off_the_board(int x, int y, Heading r0, Heading r1, Heading r2, Heading r3)
    {
        var cell = Cells.At(x, y);
        Assert.Equal(new[] { r0, r1, r2, r3 }, Enumerable.Range(0, 4).Select(r => CardGeneration.ArrowFor(cell, r)).ToArray());
    }

    [Fact]
    public void The_start_board_has_four_corner_changers_and_numbers_of_1_to_9()
    {
        // Each card draws its colour, a kind that is always a number, and its value in 1..9.
        var draws = new ListDraws([.. Enumerable.Repeat(new[] { 2, 100, 9 }, 12).SelectMany(d => d)]);
        var state = GameRules.Deal(ref draws);
        // Twelve cards of three draws each make 36, so the corners draw nothing.
        Assert.Equal(36, draws.Asked);
        Assert.Equal("yC1 g9 g9 gC1\ng9 g9 g9 g9\ng9 g9 g9 g9\nrC1 g9 g9 sC1", state.Board.ToString());
        Assert.False(state.HasPlayer);
    }
}
