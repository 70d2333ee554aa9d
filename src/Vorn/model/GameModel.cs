using Vorn.Rules;

namespace Vorn.Model;

/// <summary>
/// One game's state, held as values for the whole run of the game: the player's value and colour, whether the
/// player's card takes input, the score of the game and the best of all games. It outlives a reload of the scene
/// (the tutorial reloads it), as the game does; the game's builder hands it to every component that reads or
/// changes it.
/// </summary>
public sealed class GameModel
{
    /// <summary>The player's value: below zero the game is lost.</summary>
    public int Value { get; set; }

    public CardColour Colour { get; set; } = CardColour.Yellow;

    /// <summary>The player's card takes no input: a move is still being shown, or a panel holds the card.</summary>
    public bool Locked { get; set; }

    /// <summary>The highest value reached in this game, which is also the level new cards are drawn for.</summary>
    public int Score { get; set; }

    /// <summary>The best score of all games, as the preferences keep it.</summary>
    public int Best { get; set; }

    /// <summary>The game is lost: the value has gone below zero.</summary>
    public bool Lost => Value < 0;

    /// <summary>The player as the rules see it, standing on a cell.</summary>
    public PlayerState PlayerAt(int cell) => new(cell, Value, Colour);

    /// <summary>
    /// Raises the score to the value reached, if higher, and the best to the score; says what rose.
    /// </summary>
    public (bool Raised, bool NewBest) Reach(int points)
    {
        var raised = Score < points;
        if (raised)
        {
            Score = points;
        }

        var newBest = Score > Best;
        if (newBest)
        {
            Best = Score;
        }

        return (raised, newBest);
    }

    /// <summary>The player takes the card the start pick or a restored save gives it.</summary>
    public void Take(int value, CardColour colour)
    {
        Value = value;
        Colour = colour;
    }
}
