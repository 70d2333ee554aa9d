using Vorn.Rules;

namespace Vorn.Computer;

/// <summary>
/// One ply: the open move after which the player's value is highest (a hidden card counted at its expectation), the
/// first of equals; the start pick takes the card of highest value.
/// </summary>
public sealed class GreedyPlayer : IMovePicker
{
    public string Name => "greedy";

    public long Positions { get; private set; }

    public Move Choose(in GameState state)
    {
        var seen = state.AsSeen();
        Span<Move> moves = stackalloc Move[Cells.Count + 4];
        var n = GameRules.LegalMoves(seen, moves);
        var best = default(Move);
        var bestValue = int.MinValue;
        for (var i = 0; i < n; i++)
        {
            var next = seen;
            var draws = new MiddleDraws();
            GameRules.Settle(ref next, moves[i], ref draws);
            Positions++;
            if (next.Player.Value > bestValue)
            {
                bestValue = next.Player.Value;
                best = moves[i];
            }
        }

        return best;
    }
}
