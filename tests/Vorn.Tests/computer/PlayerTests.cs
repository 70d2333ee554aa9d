/*
 * Checks the computer players on fixed boards and seeded games: the search avoids a trap that
 * greedy takes, ignores what hidden cards are worth, and repeats itself for an equal budget. Trap
 * is shared with the learned evaluation's tests, so a change to that board affects both.
 */
using Vorn.Computer;
using Vorn.Rules;

namespace Vorn.Tests;

public sealed class PlayerTests
{
    // Left is a yellow 8 that greedy takes, but there every neighbour is a red bomb (the one at (2, 1) slides onto
    // (1, 1)): the next move ends the game. Right, up and down are safe.
    internal static GameState Trap() => GameState.Parse(
        """
        s1 s2 s3 gC
        rB y3 y4 y5
        y8 @  rB y2
        rB y6 y7 s4
        """,
        10,
        CardColour.Yellow,
        10);

    [Fact]
    public void Greedy_takes_the_highest_value_and_the_search_sees_the_trap_behind_it()
    {
        Assert.Equal(Move.Swipe(Heading.Left), new GreedyPlayer().Choose(Trap()));
        Assert.NotEqual(Move.Swipe(Heading.Left), new ExpectimaxPlayer(SearchOptions.FromMilliseconds(5)).Choose(Trap()));
    }

    [Fact]
    public void The_search_sees_only_what_a_player_sees_and_gives_the_same_answer_for_the_same_budget()
    {
        // Two games that differ only in what the hidden cards are really worth: one answer, found the same way.
        var low = GameState.Parse("s1 r?1 s3 gC|rB y3 y4 y5|y?1 @ y2 y2|s7 y6 y7 s4".Replace('|', '\n'), 6, CardColour.Yellow, 6);
        var high = GameState.Parse("s1 r?9 s3 gC|rB y3 y4 y5|y?9 @ y2 y2|s7 y6 y7 s4".Replace('|', '\n'), 6, CardColour.Yellow, 6);
        var a = new ExpectimaxPlayer(SearchOptions.FromMilliseconds(5));
        var b = new ExpectimaxPlayer(SearchOptions.FromMilliseconds(5));
        Assert.Equal(a.Choose(low), b.Choose(high));
        // Equal position counts and depths show that both searches did the same work, which a
        // matching move alone would not. This holds only while the budget does not depend on the
        // machine's speed.
        Assert.Equal(a.Positions, b.Positions);
        Assert.Equal(a.LastDepth, b.LastDepth);
        Assert.True(a.LastDepth >= 2, $"depth {a.LastDepth}");
    }

    [Theory]
    [InlineData("random")]
    [InlineData("greedy")]
    [InlineData("expectimax")]
    public void The_same_seed_and_budget_play_the_same_game(string name)
    {
        // A new player is made for each game, so no state left by the first, such as a random
        // generator's progress, reaches the second.
        IMovePicker Make() => name switch
        {
            "random" => new RandomPlayer(5),
            "greedy" => new GreedyPlayer(),
            _ => new ExpectimaxPlayer(SearchOptions.FromMilliseconds(1)),
        };

        var first = PureGame.Play(42, Make(), maxMoves: 300);
        var second = PureGame.Play(42, Make(), maxMoves: 300);
        Assert.Equal(first, second);
        Assert.True(first.Moves > 1);
    }

    /// <summary>
    /// With no more cards than k, the chances stay as they are. Otherwise each pick carries 1/k:
    /// for k = 3 the 0.7 card takes two picks, merged into 2/3, and one 0.1 card takes the last
    /// 1/3.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.5, 0.25, 0.25 }, 8, new[] { 0.5, 0.25, 0.25 })]
    [InlineData(new[] { 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1 }, 4, new[] { 0.25, 0.25, 0.25, 0.25 })]
    [InlineData(new[] { 0.7, 0.1, 0.1, 0.1 }, 3, new[] { 2 / 3.0, 1 / 3.0 })]
    public void A_deep_chance_node_takes_equal_weighted_quantiles(double[] chances, int k, double[] expected)
    {
        var cards = chances.Select((c, i) => new WeightedCell(Cell.Number(CardColour.Red, i + 1), c)).ToArray();
        // Quantiles writes its result into the same array and returns how many entries count, so
        // only the first n are compared.
        var n = ExpectimaxPlayer.Quantiles(cards, cards.Length, k);
        Assert.Equal(expected, cards[..n].Select(c => c.Chance), new ToleranceComparer(1e-12));
    }

    private sealed class ToleranceComparer(double tolerance) : IEqualityComparer<double>
    {
        public bool Equals(double x, double y) => Math.Abs(x - y) <= tolerance;

        /// <summary>
        /// Numbers within the tolerance count as equal and must then share a hash code, so one
        /// constant serves them all.
        /// </summary>
        public int GetHashCode(double obj) => 0;
    }
}
