using Vorn.Board;
using Vorn.Flow;
using Vorn.Platform;
using Vorn.Rules;

namespace Vorn.Computer;

/// <summary>
/// The running scene read as the pure rules write a game: the board cards, the player's card and the score. What a
/// computer player is given is then <see cref="GameState.AsSeen"/> of this: it never reads a hidden card's value.
/// </summary>
public static class SceneView
{
    public static GameState Read(Scene scene)
    {
        if (scene.FindComponent<BoardManager>() is not { } board)
        {
            return default;
        }

        var model = board.Model;
        var state = new GameState { Score = model.Score };

        for (var i = 0; i < Cells.Count; i++)
        {
            state.Board[i] = board.FindCard(Cells.X(i), Cells.Y(i)) is { } card ? CellOf(card) : Cell.Empty;
        }

        if (scene.FindWithTag(Tags.Player) is { } player)
        {
            var (x, y) = Grid.CellOf(player.Position);
            state.HasPlayer = Cells.Inside(x, y);
            state.Player = new PlayerState(state.HasPlayer ? Cells.At(x, y) : 0, model.Value, model.Colour);
            if (model.Lost)
            {
                state.Cause = LossCause.Number;
            }
        }

        return state;
    }

    public static Cell CellOf(CardController card) => card.Cell;

    /// <summary>A copy of the game's stream where it stands: it draws what the game will draw next.</summary>
    public static SeededRandom? StreamCopy(Engine engine) =>
        engine.Random is SeededRandom s ? new SeededRandom(s.Seed, s.Position) : null;
}
