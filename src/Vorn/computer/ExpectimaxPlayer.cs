using Vorn.Rules;

namespace Vorn.Computer;

/// <summary>
/// Expectimax over the pure rules: the player's moves are max nodes, and the refill after each move is a chance node
/// weighted by the level table's odds at the score of the moment. It sees what a player sees: a hidden card is worth
/// its expectation, and a landing on one weighs each of its nine possible values; it never reads the game's stream.
/// The depth grows by iterative deepening until the budget of positions is spent; an unfinished depth is dropped. The
/// first chance node below each root move counts every card the refill can bring; deeper ones a fixed spread of
/// quantiles of the same distribution, so that a deeper look stays affordable and still deterministic.
/// </summary>
public sealed class ExpectimaxPlayer(SearchOptions options) : IMovePicker
{
    private SearchOptions options = options;

    private const int MaxMoves = Cells.Count + 4;

    private readonly TranspositionTable table = new();
    private long limit;
    private bool aborted;

    public string Name => "expectimax";

    public SearchOptions Options => options;

    /// <summary>Which evaluation it plays with, for reports.</summary>
    public string EvaluationName => options.Network is null && !options.Learned ? "hand-made" : "learned";

    public long Positions { get; private set; }

    /// <summary>The depth of the last completed search.</summary>
    public int LastDepth { get; private set; }

    public Move Choose(in GameState state)
    {
        var seen = state.AsSeen();
        Span<Move> moves = stackalloc Move[MaxMoves];
        var n = GameRules.LegalMoves(seen, moves);
        if (n <= 1)
        {
            LastDepth = 0;
            return n == 1 ? moves[0] : default;
        }

        Span<double> values = stackalloc double[MaxMoves];
        return moves[Weigh(seen, moves[..n], values)];
    }

    /// <summary>
    /// What each open move of a game (as a player sees it) is expected to bring in final score, by the same search
    /// as <see cref="Choose"/>, into <paramref name="values"/> in the order of <paramref name="moves"/> (the open
    /// moves, see <see cref="GameRules.LegalMoves"/>); returns the index of the best, the first of equals.
    /// </summary>
    public int Weigh(in GameState seen, ReadOnlySpan<Move> moves, Span<double> values)
    {
        if (options.Learned && options.Network is null)
        {
            options = options with { Network = LearnedEvaluation.ForPlay(), Learned = false };
        }

        var n = moves.Length;
        table.NextGeneration();
        var start = Positions;
        limit = long.MaxValue;
        aborted = false;
        var best = 0;
        LastDepth = 0;
        Span<double> here = stackalloc double[MaxMoves];
        for (var depth = 1; depth <= options.MaxDepth; depth++)
        {
            // The first depth always completes, so there is always an answer.
            limit = depth == 1 ? long.MaxValue : start + options.Positions;
            var bestValue = double.NegativeInfinity;
            var bestHere = 0;
            for (var i = 0; i < n && !aborted; i++)
            {
                var v = AfterMove(seen, moves[i], depth, exact: true);
                here[i] = v;
                if (v > bestValue)
                {
                    bestValue = v;
                    bestHere = i;
                }
            }

            if (aborted)
            {
                break;
            }

            best = bestHere;
            here[..n].CopyTo(values);
            LastDepth = depth;
            if (Positions - start > options.Positions / 4 && depth > 1)
            {
                // The next depth costs several times this one: it would not finish.
                break;
            }
        }

        return best;
    }

    /// <summary>The worth of a position where the player moves next, looking this many moves ahead.</summary>
    private double Max(in GameState state, int depth)
    {
        if (state.Over)
        {
            return Evaluation.Of(state, options.Weights);
        }

        if (depth <= 0)
        {
            return Evaluation.Of(state, options.Weights);
        }

        var key = state.Hash();
        if (table.TryGet(key, depth, out var known))
        {
            return known;
        }

        Span<Move> moves = stackalloc Move[MaxMoves];
        var n = GameRules.LegalMoves(state, moves);
        if (n == 0)
        {
            return state.Score;
        }

        var best = double.NegativeInfinity;
        for (var i = 0; i < n; i++)
        {
            var v = AfterMove(state, moves[i], depth, exact: false);
            if (aborted)
            {
                return 0;
            }

            best = Math.Max(best, v);
        }

        table.Store(key, depth, best);
        return best;
    }

    /// <summary>The expected worth of a move: over the values of a hidden card it lands on, then over the refill.</summary>
    private double AfterMove(in GameState state, Move move, int depth, bool exact)
    {
        if (move.Kind == MoveKind.Swipe)
        {
            var to = Cells.Step(state.Player.Cell, move.Heading);
            if (state.Board[to].Kind == CardKind.Hidden)
            {
                const int Values = Amounts.HiddenMaxExclusive - Amounts.NumberMin;
                var sum = 0.0;
                for (var v = Amounts.NumberMin; v < Amounts.HiddenMaxExclusive; v++)
                {
                    var guess = state;
                    guess.Board[to] = guess.Board[to] with { Value = v };
                    sum += Settled(guess, move, depth, exact);
                }

                return sum / Values;
            }
        }

        return Settled(state, move, depth, exact);
    }

    private double Settled(GameState state, Move move, int depth, bool exact)
    {
        var draws = new MiddleDraws();
        var outcome = GameRules.Settle(ref state, move, ref draws);
        Positions++;
        if (Positions > limit)
        {
            aborted = true;
            return 0;
        }

        if (state.Over)
        {
            return Evaluation.Of(state, options.Weights);
        }

        if (options.Network is { } network && depth <= 1)
        {
            return state.Score + network.Value(state);
        }

        if (move.Kind == MoveKind.Pick)
        {
            return Max(state, depth - 1);
        }

        return Refilled(state, outcome, depth, exact);
    }

    /// <summary>The chance node of the refill: the first empty cell by its odds, the others filled by sample.</summary>
    private double Refilled(in GameState state, in MoveOutcome outcome, int depth, bool exact)
    {
        var first = -1;
        for (var i = 0; i < Cells.Count; i++)
        {
            if (state.Board[i].IsEmpty && i != state.Player.Cell)
            {
                first = i;
                break;
            }
        }

        if (first < 0)
        {
            return Max(state, depth - 1);
        }

        Span<WeightedCell> cards = stackalloc WeightedCell[RefillOdds.MaxOutcomes];
        var guaranteed = !outcome.PendingChanger && !GameRules.HasChanger(state.Board);
        var teleport = outcome.PendingTeleport || state.Board.HasTeleport();
        var n = guaranteed
            ? RefillOdds.GuaranteedChanger(state.Player.Colour, cards)
            : RefillOdds.Generated(first, state.Score, teleport, cards);
        if (!exact)
        {
            n = Quantiles(cards, n, options.Samples);
        }

        var sum = 0.0;
        var total = 0.0;
        for (var i = 0; i < n; i++)
        {
            var next = state;
            next.Board[first] = cards[i].Cell;
            FillRest(ref next, outcome.PendingTeleport, first, i);
            sum += cards[i].Chance * Max(next, depth - 1);
            total += cards[i].Chance;
            if (aborted)
            {
                return 0;
            }
        }

        return sum / total;
    }

    /// <summary>Cells past the first that the refill fills (after a glide or a bomb): one fixed sample each.</summary>
    private static void FillRest(ref GameState state, bool pendingTeleport, int first, int outcome)
    {
        for (var i = first + 1; i < Cells.Count; i++)
        {
            if (!state.Board[i].IsEmpty || i == state.Player.Cell)
            {
                continue;
            }

            var draws = new HashDraws(state.Hash() ^ (ulong)(outcome * 31 + i));
            var card = CardGeneration.Generate(ref draws, i, state.Score, pendingTeleport || state.Board.HasTeleport());
            state.Board[i] = card.Kind == CardKind.Hidden ? card with { Value = Amounts.HiddenExpected } : card;
        }
    }

    /// <summary>
    /// Replaces a distribution by k of its quantiles, each of equal weight (outcomes that cover several quantiles
    /// keep them all): a stratified sample that needs no random number.
    /// </summary>
    public static int Quantiles(Span<WeightedCell> cards, int n, int k)
    {
        if (n <= k)
        {
            return n;
        }

        Span<WeightedCell> picked = stackalloc WeightedCell[k];
        var m = 0;
        var total = 0.0;
        for (var i = 0; i < n; i++)
        {
            total += cards[i].Chance;
        }

        var cumulative = 0.0;
        var j = 0;
        for (var i = 0; i < n && j < k; i++)
        {
            cumulative += cards[i].Chance / total;
            var weight = 0.0;
            while (j < k && (j + 0.5) / k <= cumulative)
            {
                weight += 1.0 / k;
                j++;
            }

            if (weight > 0)
            {
                picked[m++] = new WeightedCell(cards[i].Cell, weight);
            }
        }

        picked[..m].CopyTo(cards);
        return m;
    }
}
