namespace Vorn.Rules;

/// <summary>
/// The rules of VORN as pure functions of a game, a move and a source of draws: dealing, the start pick, which moves
/// are open, the shift of a row or column, what the card the player's card lands on does, the arrow's glide, the
/// flash, the skull, the bomb chain, the teleport, and the refill that ends every move. The scene runs the same steps
/// spread over frames; what only its timing decides is left to it: a teleport tap while a bomb chain or a glide is
/// under way, and input during the card's lock.
/// </summary>
public static class GameRules
{
    /// <summary>The flash's eight neighbours in the order it recolours them, as pairs of x and y offsets.</summary>
    public static ReadOnlySpan<sbyte> FlashOffsets => [-1, 0, 0, 1, 1, 0, 0, -1, -1, 1, 1, 1, 1, -1, -1, -1];

    /// <summary>The swipes in the order the swipe input probes its neighbours.</summary>
    public static ReadOnlySpan<Heading> SwipeOrder => [Heading.Left, Heading.Right, Heading.Up, Heading.Down];

    /// <summary>A new board: a changer of a fixed colour in each corner, start-board numbers everywhere else.</summary>
    public static GameState Deal<TDraws>(ref TDraws draws)
        where TDraws : struct, IDraws
    {
        var state = default(GameState);
        for (var i = 0; i < Cells.Count; i++)
        {
            state.Board[i] = CardGeneration.CornerChanger(i) is { } corner
                ? Cell.Changer(corner, Amounts.Template)
                : CardGeneration.GenerateStart(ref draws);
        }

        return state;
    }

    /// <summary>The open moves, swipes first in the input's order, then a tap for each teleport card.</summary>
    public static int LegalMoves(in GameState state, Span<Move> into)
    {
        var n = 0;
        if (state.Over)
        {
            return 0;
        }

        if (!state.HasPlayer)
        {
            for (var i = 0; i < Cells.Count; i++)
            {
                if (!state.Board[i].IsEmpty)
                {
                    into[n++] = Move.Pick(i);
                }
            }

            return n;
        }

        foreach (var heading in SwipeOrder)
        {
            var to = Cells.Step(state.Player.Cell, heading);
            if (to >= 0 && !state.Board[to].IsEmpty)
            {
                into[n++] = Move.Swipe(heading);
            }
        }

        for (var i = 0; i < Cells.Count; i++)
        {
            if (state.Board[i].Kind == CardKind.Teleport && i != state.Player.Cell)
            {
                into[n++] = Move.Teleport(i);
            }
        }

        return n;
    }

    /// <summary>Is any move open.</summary>
    public static bool HasOpenMove(in GameState state)
    {
        Span<Move> moves = stackalloc Move[Cells.Count + 4];
        return LegalMoves(state, moves) > 0;
    }

    public static bool IsLegal(in GameState state, Move move)
    {
        if (state.Over || (uint)move.Cell >= Cells.Count && move.Kind != MoveKind.Swipe)
        {
            return false;
        }

        switch (move.Kind)
        {
            case MoveKind.Pick:
                return !state.HasPlayer && !state.Board[move.Cell].IsEmpty;
            case MoveKind.Teleport:
                return state.HasPlayer && move.Cell != state.Player.Cell && state.Board[move.Cell].Kind == CardKind.Teleport;
            case MoveKind.Swipe:
                var to = state.HasPlayer ? Cells.Step(state.Player.Cell, move.Heading) : -1;
                return to >= 0 && !state.Board[to].IsEmpty;
            default:
                return false;
        }
    }

    /// <summary>A whole move: it settles, then the refill fills the empty cells. A move that is not open does nothing.</summary>
    public static MoveOutcome Play<TDraws>(ref GameState state, Move move, ref TDraws draws)
        where TDraws : struct, IDraws
    {
        var outcome = Settle(ref state, move, ref draws);
        if (move.Kind != MoveKind.Pick && outcome.Landing >= 0)
        {
            outcome.Refilled = Refill(ref state, outcome.PendingChanger, outcome.PendingTeleport, ref draws);
        }

        return outcome;
    }

    /// <summary>
    /// A move up to its refill: the shift, the landing and all it leads to (glides, flash, bomb chain). The only draws
    /// here are the new values of the arrows and changers a flash turns into numbers.
    /// </summary>
    public static MoveOutcome Settle<TDraws>(ref GameState state, Move move, ref TDraws draws)
        where TDraws : struct, IDraws
    {
        var outcome = new MoveOutcome { Emptied = -1, Landing = -1, Consumed = CardKind.Empty, ValueBefore = state.Player.Value };
        if (!IsLegal(state, move))
        {
            return outcome;
        }

        switch (move.Kind)
        {
            case MoveKind.Pick:
                var picked = state.Board[move.Cell];
                state.Board[move.Cell] = Cell.Empty;
                state.Player = new PlayerState(move.Cell, picked.Value, picked.Colour);
                state.HasPlayer = true;
                outcome.Landing = move.Cell;
                outcome.Consumed = picked.Kind;
                return outcome;
            case MoveKind.Teleport:
                // The teleport card goes at the end of the frame: the refill of the same frame still sees it.
                state.Board[move.Cell] = Cell.Empty;
                state.Player = state.Player with { Cell = move.Cell };
                outcome.Landing = move.Cell;
                outcome.Consumed = CardKind.Teleport;
                outcome.PendingTeleport = true;
                return outcome;
        }

        var to = Cells.Step(state.Player.Cell, move.Heading);
        outcome.Emptied = Shift(ref state.Board, state.Player.Cell, move.Heading);
        state.Player = state.Player with { Cell = to };
        Land(ref state, ref outcome, ref draws);
        return outcome;
    }

    /// <summary>
    /// The cards behind the player's card (on the side it moves away from) slide one cell after it; the cell at the
    /// edge behind it is left empty and returned. The card on the target cell stays: the player's card comes down on it.
    /// </summary>
    public static int Shift(ref BoardState board, int from, Heading heading)
    {
        var back = Cells.Opposite(heading);
        var cell = from;
        var behind = Cells.Step(cell, back);
        while (behind >= 0)
        {
            board[cell] = board[behind];
            cell = behind;
            behind = Cells.Step(cell, back);
        }

        board[cell] = Cell.Empty;
        return cell;
    }

    /// <summary>The card under the player's card acts; an arrow glides it on and the card there acts in turn.</summary>
    private static void Land<TDraws>(ref GameState state, ref MoveOutcome outcome, ref TDraws draws)
        where TDraws : struct, IDraws
    {
        while (true)
        {
            var at = state.Player.Cell;
            outcome.Landing = at;
            var card = state.Board[at];
            outcome.Consumed = card.Kind;
            if (card.IsEmpty)
            {
                return;
            }

            var player = state.Player;
            if (card.Kind != CardKind.Bomb)
            {
                state.Board[at] = Cell.Empty;
            }

            var effect = LandingEffect.Of(card, player);
            switch (effect.Action)
            {
                case LandingAction.Glide:
                    // The arrow is gone by the time the glide arrives; an arrow pointing off the board lands on its own cell.
                    outcome.Glided |= Cells.Bit(at);
                    state.Player = player with { Cell = GlideTarget(at, card.Arrow), Colour = effect.Colour };
                    continue;
                case LandingAction.ScoreBefore:
                    Score(ref state);
                    state.Player = player with { Value = effect.Value, Colour = effect.Colour };
                    break;
                case LandingAction.Explode:
                    Explode(ref state, card.Colour, ref outcome);
                    break;
                case LandingAction.Fatal:
                    // The bomb stays under the player's card; no score is taken.
                    state.Player = player with { Value = effect.Value };
                    outcome.Cause = effect.Cause;
                    state.Cause = effect.Cause;
                    break;
                case LandingAction.Flash:
                    outcome.Flashed = FlashAround(ref state.Board, at, card.Colour, ref draws);
                    Set(ref state, effect.Value, effect.Colour, effect.Cause, ref outcome);
                    break;
                case LandingAction.Consume:
                    // A teleport reached by a swipe; the refill of the same frame still sees it.
                    outcome.PendingTeleport = card.Kind == CardKind.Teleport;
                    break;
                default:
                    Set(ref state, effect.Value, effect.Colour, effect.Cause, ref outcome);
                    outcome.PendingChanger = card.Kind == CardKind.Changer && card.Colour <= CardColour.Sand;
                    break;
            }

            return;
        }
    }

    /// <summary>A flash of another colour recolours its eight neighbours; arrows and changers become numbers.</summary>
    public static ushort FlashAround<TDraws>(ref BoardState board, int at, CardColour colour, ref TDraws draws)
        where TDraws : struct, IDraws
    {
        ushort changed = 0;
        var offsets = FlashOffsets;
        for (var i = 0; i < offsets.Length; i += 2)
        {
            var x = Cells.X(at) + offsets[i];
            var y = Cells.Y(at) + offsets[i + 1];
            if (!Cells.Inside(x, y))
            {
                continue;
            }

            var n = Cells.At(x, y);
            var card = board[n];
            if (card.IsEmpty || card.Kind == CardKind.Teleport)
            {
                continue;
            }

            board[n] = Flashed(card, colour, ref draws);
            changed |= Cells.Bit(n);
        }

        return changed;
    }

    /// <summary>
    /// One neighbour of a flash: it takes the flash's colour, and an arrow or a changer becomes a number card with a
    /// new value drawn; a teleport (and an empty cell) stays as it is.
    /// </summary>
    public static Cell Flashed<TDraws>(Cell card, CardColour colour, ref TDraws draws)
        where TDraws : struct, IDraws =>
        card.Kind switch
        {
            CardKind.Empty or CardKind.Teleport => card,
            CardKind.Arrow or CardKind.Changer => Cell.Number(colour, draws.Range(Amounts.NumberMin, Amounts.NumberMaxExclusive)),
            _ => card with { Colour = colour },
        };

    /// <summary>Where a glide from an arrow's cell ends: the next cell the arrow points to, or its own cell at the edge.</summary>
    public static int GlideTarget(int from, Heading arrow) => Cells.Step(from, arrow) is var next and >= 0 ? next : from;

    /// <summary>The cells a bomb of a colour takes: every card of that colour on the board, the bomb included.</summary>
    public static ushort ChainOf(in BoardState board, CardColour colour)
    {
        ushort chain = 0;
        for (var i = 0; i < Cells.Count; i++)
        {
            var card = board[i];
            if (!card.IsEmpty && card.Colour == colour)
            {
                chain |= Cells.Bit(i);
            }
        }

        return chain;
    }

    /// <summary>
    /// A bomb of the player's colour: every board card of that colour, the bomb included, goes and adds its value, and
    /// the bonus comes on top. The cards go in frames of their own, so the refill no longer sees them.
    /// </summary>
    private static void Explode(ref GameState state, CardColour colour, ref MoveOutcome outcome)
    {
        var sum = 0;
        var chain = ChainOf(state.Board, colour);
        for (var i = 0; i < Cells.Count; i++)
        {
            if ((chain & Cells.Bit(i)) != 0)
            {
                sum += state.Board[i].Value;
                state.Board[i] = Cell.Empty;
            }
        }

        outcome.Exploded |= chain;

        Set(ref state, state.Player.Value + sum + LandingEffect.ChainBonus, state.Player.Colour, LossCause.None, ref outcome);
    }

    private static void Set(ref GameState state, int value, CardColour colour, LossCause cause, ref MoveOutcome outcome)
    {
        state.Player = state.Player with { Value = value, Colour = colour };
        Score(ref state);
        if (value < 0)
        {
            state.Cause = cause;
            outcome.Cause = cause;
        }
    }

    private static void Score(ref GameState state)
    {
        if (state.Player.Value > state.Score)
        {
            state.Score = state.Player.Value;
        }
    }

    /// <summary>
    /// The refill that ends every move: each empty cell other than the player's, in board order, gets a new card. If
    /// no changer of the four colours is on the board (counting one consumed in the same frame), the first such cell
    /// becomes a changer of a colour other than the player's and the rest are generated normally. Returns the cells
    /// filled.
    /// </summary>
    public static ushort Refill<TDraws>(ref GameState state, bool pendingChanger, bool pendingTeleport, ref TDraws draws)
        where TDraws : struct, IDraws
    {
        var changer = pendingChanger || HasChanger(state.Board);
        ushort filled = 0;
        for (var i = 0; i < Cells.Count; i++)
        {
            if (!state.Board[i].IsEmpty || (state.HasPlayer && i == state.Player.Cell))
            {
                continue;
            }

            filled |= Cells.Bit(i);
            if (changer)
            {
                state.Board[i] = state.HasPlayer
                    ? CardGeneration.Generate(ref draws, i, state.Score, pendingTeleport || state.Board.HasTeleport())
                    : CardGeneration.GenerateStart(ref draws);
            }
            else
            {
                state.Board[i] = Cell.Changer(CardGeneration.GuaranteedChangerColour(draws.Range(0, 4), state.Player.Colour), Amounts.Template);
                changer = true;
            }
        }

        return filled;
    }

    /// <summary>A card that counts as the changer the refill keeps on the board: a changer of one of the four playing colours.</summary>
    public static bool KeepsChanger(CardKind kind, CardColour colour) => kind == CardKind.Changer && colour <= CardColour.Sand;

    /// <summary>Is a changer of one of the four playing colours on the board.</summary>
    public static bool HasChanger(in BoardState board)
    {
        for (var i = 0; i < Cells.Count; i++)
        {
            if (KeepsChanger(board[i].Kind, board[i].Colour))
            {
                return true;
            }
        }

        return false;
    }
}
