using Vorn.Model;
using Vorn.Platform;
using Vorn.Rules;

namespace Vorn.Computer;

/// <summary>
/// A whole game on the pure rules alone, no scene: the board dealt and every refill drawn from the game's seeded
/// stream as the scene draws them, the moves chosen by a computer player. For measuring players quickly; the game
/// itself plays through its scene.
/// </summary>
public static class PureGame
{
    /// <summary>A game stops here if it has not ended (no game of the measured players comes near).</summary>
    public const int MaxMoves = 100_000;

    public static GameRecord Play(ulong seed, IMovePicker picker, int maxMoves = MaxMoves)
    {
        var draws = new SourceDraws(new SeededRandom(seed));
        var state = GameRules.Deal(ref draws);
        var positions = picker.Positions;
        var moves = 0;
        Span<Move> open = stackalloc Move[Cells.Count + 4];
        while (!state.Over && moves < maxMoves)
        {
            if (GameRules.LegalMoves(state, open) == 0)
            {
                state.Cause = LossCause.Stuck;
                break;
            }

            var move = picker.Choose(state);
            GameRules.Play(ref state, move, ref draws);
            moves++;
        }

        return new GameRecord(seed, state.Score, moves, 0, state.Cause, picker.Positions - positions);
    }
}
