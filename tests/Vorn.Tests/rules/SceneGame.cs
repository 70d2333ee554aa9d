using System.Numerics;
using Vorn.Platform;
using Vorn.Rules;

namespace Vorn.Tests;

/// <summary>The real scene's game read as the pure rules write one: its cards, the player's card and the score.</summary>
public static class SceneGame
{
    public static GameState Read(GameHarness h)
    {
        var state = new GameState { Score = ScoreManager.score };
        for (var i = 0; i < Cells.Count; i++)
        {
            state.Board[i] = h.CardAt(Cells.X(i), Cells.Y(i)) is { } card ? CellOf(card) : Cell.Empty;
        }

        if (h.Player is { } player)
        {
            var (x, y) = Grid.CellOf(player.position);
            state.HasPlayer = true;
            state.Player = new PlayerState(Cells.At(x, y), PlayerCard.value, (CardColour)PlayerCard.color);
            if (PlayerCard.value < 0)
            {
                state.Cause = LossCause.Number;
            }
        }

        return state;
    }

    public static Cell CellOf(CardController card) => new(
        (CardKind)card.type,
        (CardColour)card.color,
        card.value,
        card.type == CardController.Type.arrow && Directions.ArrowOf(card.direction) is { } way ? (Heading)way : Heading.Up);

    /// <summary>A copy of the game's stream at the place it has reached: it draws what the game will draw next.</summary>
    public static SeededRandom StreamCopy(GameHarness h) =>
        h.Engine.Random is SeededRandom s ? new SeededRandom(s.Seed, s.Position) : throw new InvalidOperationException("the game's stream is not seeded");

    public static ulong StreamPosition(GameHarness h) => (h.Engine.Random as SeededRandom)?.Position ?? 0;

    /// <summary>Makes a move through the scene's input as a finger would, and lets it settle.</summary>
    public static void Perform(GameHarness h, Move move)
    {
        switch (move.Kind)
        {
            case MoveKind.Swipe:
                h.Session.Swipe(move.Heading switch
                {
                    Heading.Left => Directions.Left,
                    Heading.Right => Directions.Right,
                    Heading.Up => Directions.Up,
                    _ => Directions.Down,
                });
                break;
            default:
                h.Tap(Cells.X(move.Cell), Cells.Y(move.Cell));
                break;
        }

        for (var i = 0; i < 1200 && Busy(h); i++)
        {
            h.Frames(1);
        }

        h.Frames(2);
    }

    private static bool Busy(GameHarness h) =>
        PlayerCard.untouchable
        || h.Player?.GetComponent<PlayerCard>() is { IsBusy: true }
        || h.Component<PlayerController>().CardsReleasing;
}
