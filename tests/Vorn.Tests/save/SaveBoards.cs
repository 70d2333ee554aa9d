using Vorn.Board;
using Vorn.Rules;
using Vorn.Save;

namespace Vorn.Tests;

/// <summary>Sample boards for the save-file tests, and the one-line-per-cell text that the Mono peer also speaks.</summary>
internal static class SaveBoards
{
    /// <summary>A board that touches every member: null cells, the player, every kind, colour and direction, and numbers out of range.</summary>
    public static SavedGameboard Mixed()
    {
        var board = new SavedGameboard { score = 37 };
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 4; y++)
                board.cards[x, y] = new Card
                {
                    value = x * 10 - y,
                    color = (int)(CardColour)((x + y) % 6),
                    type = (int)(CardKind)((x * 4 + y) % 8),
                    arrowDirection = (Card.ArrowDirection)(y % 4),
                };
        board.cards[2, 1] = new Card { value = 12, color = (int)CardColour.Violet, playerCard = true };
        board.cards[1, 3] = null;
        board.cards[3, 3] = null;
        board.cards[0, 2] = new Card { value = -7, color = (int)(CardColour)9, type = (int)(CardKind)42, arrowDirection = (Card.ArrowDirection)7 };
        return board;
    }

    /// <summary>Every cell holds a record of its own: the largest file.</summary>
    public static SavedGameboard Full()
    {
        var board = Mixed();
        board.cards[1, 3] = new Card { value = int.MaxValue, type = (int)CardKind.Teleport, color = (int)CardColour.White };
        board.cards[3, 3] = new Card { value = int.MinValue, type = (int)CardKind.Arrow, arrowDirection = Card.ArrowDirection.right };
        return board;
    }

    /// <summary>Boards for the round trips, by name.</summary>
    public static TheoryData<string> Names => ["empty", "player only", "mixed", "full", "extreme score"];

    public static SavedGameboard Named(string name) => name switch
    {
        "empty" => new SavedGameboard(),
        "player only" => One(new Card { value = 3, color = (int)CardColour.Red, playerCard = true }),
        "mixed" => Mixed(),
        "full" => Full(),
        "extreme score" => new SavedGameboard { score = int.MinValue, cards = Full().cards },
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>A board with one record at (2, 1) and every other cell null.</summary>
    public static SavedGameboard One(Card card)
    {
        var board = new SavedGameboard { score = 5 };
        board.cards[2, 1] = card;
        return board;
    }

    /// <summary>"score N", then per cell (x outer, y inner) "x y -" or "x y value color type playerCard arrowDirection".</summary>
    public static string Print(SavedGameboard board)
    {
        var text = new System.Text.StringBuilder();
        text.Append($"score {board.score}\n");
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 4; y++)
                text.Append(board.cards[x, y] is { } c
                    ? $"{x} {y} {c.value} {(int)c.color} {(int)c.type} {(c.playerCard ? 1 : 0)} {(int)c.arrowDirection}\n"
                    : $"{x} {y} -\n");
        return text.ToString();
    }
}
