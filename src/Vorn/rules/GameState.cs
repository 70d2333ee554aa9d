namespace Vorn.Rules;

/// <summary>
/// A game between moves: the board, the player's card (once the start pick has made one), the score (the highest
/// value reached, which is also the level the odds of new cards follow) and how the game ended, if it has.
/// </summary>
public struct GameState
{
    public BoardState Board;
    public PlayerState Player;
    public int Score;
    public bool HasPlayer;
    public LossCause Cause;

    /// <summary>The value has gone below zero (or no move was left): the game is over.</summary>
    public readonly bool Over => Cause != LossCause.None;

    /// <summary>
    /// A game written as four rows of cells (top row first, see <see cref="CellNotation"/>), with "@" for the player's
    /// cell, and the player's value and colour.
    /// </summary>
    public static GameState Parse(string rows, int value = 0, CardColour colour = CardColour.Yellow, int score = 0)
    {
        var state = new GameState { Score = score };
        var tokens = rows.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (tokens.Length != Cells.Count)
        {
            throw new FormatException($"a board has {Cells.Count} cells, not {tokens.Length}");
        }

        for (var i = 0; i < Cells.Count; i++)
        {
            var cell = Cells.At(i % Cells.Side, Cells.Side - 1 - i / Cells.Side);
            if (tokens[i] == "@")
            {
                state.HasPlayer = true;
                state.Player = new PlayerState(cell, value, colour);
                state.Board[cell] = Cell.Empty;
            }
            else if (CellNotation.TryRead(tokens[i], out var card))
            {
                state.Board[cell] = card;
            }
            else
            {
                throw new FormatException($"no cell is written \"{tokens[i]}\"");
            }
        }

        return state;
    }

    /// <summary>The game as a computer player may see it: every hidden card's value is its expectation.</summary>
    public readonly GameState AsSeen()
    {
        var seen = this;
        for (var i = 0; i < Cells.Count; i++)
        {
            if (seen.Board[i].Kind == CardKind.Hidden)
            {
                seen.Board[i] = seen.Board[i] with { Value = Amounts.HiddenExpected };
            }
        }

        return seen;
    }

    public readonly ulong Hash()
    {
        var h = Board.Hash();
        h = BoardState.Mix(h ^ ((ulong)(uint)Player.Value | (ulong)Player.Cell << 32 | (ulong)Player.Colour << 40 | (HasPlayer ? 1UL << 48 : 0UL)));
        return BoardState.Mix(h ^ (uint)Score);
    }
}
