using Vorn.Model;
using Vorn.Platform;
using Vorn.Rules;

namespace Vorn.Computer;

/// <summary>
/// Temporal-difference learning of an <see cref="NTupleNetwork"/> on afterstates: the network plays whole games on
/// the pure rules, one ply ahead (each open move's immediate gain of score and the worth of the game it settles into),
/// and after each move pulls the worth of the previous afterstate towards the gain that followed plus the worth of the
/// next. It decides on what a player sees (a hidden card at its expectation) and learns from what happened. Several
/// threads may train one network at once without locks: a lost update now and then costs nothing that matters.
/// </summary>
public sealed class TdTraining(NTupleNetwork network)
{
    /// <summary>How far each error moves the weights (before it is shared out over the tables).</summary>
    public double Rate { get; set; } = 0.1;

    public NTupleNetwork Network => network;

    /// <summary>Plays one game on a seed, learning as it goes; returns its final score.</summary>
    public int PlayAndLearn(ulong seed, int maxMoves = PureGame.MaxMoves)
    {
        var draws = new SourceDraws(new SeededRandom(seed));
        var state = GameRules.Deal(ref draws);
        var previous = default(GameState);
        var learning = false;
        for (var moves = 0; moves < maxMoves; moves++)
        {
            var move = Choose(network, state, out _);
            if (move is not { } chosen)
            {
                break;
            }

            var after = state;
            var outcome = GameRules.Settle(ref after, chosen, ref draws);
            var gain = after.Score - state.Score;
            if (learning)
            {
                Learn(previous, gain + network.Value(after));
            }

            previous = after;
            learning = true;
            if (after.Over)
            {
                break;
            }

            state = after;
            if (chosen.Kind != MoveKind.Pick && outcome.Landing >= 0)
            {
                GameRules.Refill(ref state, outcome.PendingChanger, outcome.PendingTeleport, ref draws);
            }
        }

        if (learning)
        {
            // An ended game, or one with no move left, brings nothing more.
            Learn(previous, 0);
        }

        return Math.Max(state.Score, previous.Score);
    }

    private void Learn(in GameState afterstate, double target)
    {
        var error = target - network.Value(afterstate);
        network.Adjust(afterstate, Rate * error);
    }

    /// <summary>
    /// The open move whose immediate gain and settled worth are highest, as a player sees the game (the first of
    /// equals), with that sum; null when no move is open.
    /// </summary>
    public static Move? Choose(NTupleNetwork network, in GameState state, out double value)
    {
        var seen = state.AsSeen();
        Span<Move> moves = stackalloc Move[Cells.Count + 4];
        var n = GameRules.LegalMoves(seen, moves);
        value = 0;
        if (n == 0)
        {
            return null;
        }

        var best = moves[0];
        var bestValue = double.NegativeInfinity;
        for (var i = 0; i < n; i++)
        {
            var after = seen;
            var middle = new MiddleDraws();
            GameRules.Settle(ref after, moves[i], ref middle);
            var v = after.Score - seen.Score + network.Value(after);
            if (v > bestValue)
            {
                bestValue = v;
                best = moves[i];
            }
        }

        value = bestValue;
        return best;
    }
}
