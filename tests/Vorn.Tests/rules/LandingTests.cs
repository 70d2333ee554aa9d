using Vorn.Rules;

namespace Vorn.Tests;

public sealed class LandingTests
{
    // The player's card on (1, 1) swipes left onto the card under test at (0, 1); a changer elsewhere keeps the refill
    // plain, and a refill draws nothing but a yellow 1.
    private static GameState Before(string card, int value, CardColour colour, int score) => GameState.Parse(
        $"""
        s1 s2 s3 gC
        s5 s6 s7 s8
        {card} @ s2 s3
        s9 s2 s3 s4
        """,
        value, colour, score);

    // card, player's value and colour, then value, colour, score and cause after the move.
    public static TheoryData<string, int, CardColour, int, CardColour, int, LossCause> Cases => new()
    {
        { "y4", 10, CardColour.Yellow, 14, CardColour.Yellow, 14, LossCause.None },
        { "r4", 10, CardColour.Yellow, 6, CardColour.Yellow, 10, LossCause.None },
        { "r8", 3, CardColour.Yellow, -5, CardColour.Yellow, 3, LossCause.Number },
        { "r?3", 10, CardColour.Yellow, 7, CardColour.Yellow, 10, LossCause.None },
        { "y?9", 10, CardColour.Yellow, 19, CardColour.Yellow, 19, LossCause.None },
        { "gC", 10, CardColour.Yellow, 15, CardColour.Green, 15, LossCause.None },
        // A number of value 0 is a changer in disguise, and the score is taken before its +5.
        { "r0", 10, CardColour.Yellow, 15, CardColour.Red, 10, LossCause.None },
        { "yS", 10, CardColour.Yellow, 25, CardColour.Yellow, 25, LossCause.None },
        { "rS", 10, CardColour.Yellow, -5, CardColour.Violet, 10, LossCause.Skull },
        { "rS", 20, CardColour.Yellow, 5, CardColour.Violet, 20, LossCause.None },
        { "rB", 30, CardColour.Yellow, -1, CardColour.Yellow, 30, LossCause.Bomb },
        { "yF", 10, CardColour.Yellow, 20, CardColour.Yellow, 20, LossCause.None },
        { "rF", 10, CardColour.Yellow, 0, CardColour.Yellow, 10, LossCause.None },
        { "rF", 9, CardColour.Yellow, -1, CardColour.Yellow, 9, LossCause.Flash },
        { "T", 10, CardColour.Yellow, 10, CardColour.Yellow, 10, LossCause.None },
        // Poisoned: nothing matches, a skull is fatal, a changer (or a value 0 card) cures.
        { "yS", 10, CardColour.Violet, -1, CardColour.Violet, 10, LossCause.Skull },
        { "y4", 10, CardColour.Violet, 6, CardColour.Violet, 10, LossCause.None },
        { "gC", 10, CardColour.Violet, 15, CardColour.Green, 15, LossCause.None },
        { "g0", 10, CardColour.Violet, 15, CardColour.Green, 10, LossCause.None },
        { "yB", 10, CardColour.Violet, -1, CardColour.Violet, 10, LossCause.Bomb },
        { "yF", 10, CardColour.Violet, 0, CardColour.Violet, 10, LossCause.None },
        // An arrow takes its colour (not when poisoned) and glides on to (0, 2): a sand 5.
        { "gA^", 10, CardColour.Yellow, 5, CardColour.Green, 10, LossCause.None },
        { "sA^", 10, CardColour.Yellow, 15, CardColour.Sand, 15, LossCause.None },
        { "sA^", 10, CardColour.Violet, 5, CardColour.Violet, 10, LossCause.None },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_landing_acts_on_value_colour_and_score(string card, int value, CardColour colour, int after, CardColour colourAfter, int score, LossCause cause)
    {
        var state = Before(card, value, colour, score: value);
        var draws = new ListDraws();
        var outcome = GameRules.Play(ref state, Move.Swipe(Heading.Left), ref draws);

        Assert.Equal((after, colourAfter, score, cause), (state.Player.Value, state.Player.Colour, state.Score, state.Cause));
        Assert.Equal(cause, outcome.Cause);
        Assert.Equal(cause != LossCause.None, state.Over);
    }

    [Fact]
    public void A_bomb_of_another_colour_stays_under_the_players_card()
    {
        var state = Before("rB", 30, CardColour.Yellow, 30);
        var draws = new ListDraws();
        GameRules.Play(ref state, Move.Swipe(Heading.Left), ref draws);
        Assert.Equal(Cell.Bomb(CardColour.Red), state.Board[0, 1]);
        Assert.Equal(Cells.At(0, 1), state.Player.Cell);
    }
}
