using Vorn.Platform.Scenes;
using Vorn.Platform.Services;
using Vorn.Rules;

namespace Vorn.Model;

/// <summary>
/// One game, held as values for the whole run of the game: the player's value and colour, whether the player's card
/// takes input, the score of the game and the best of all games, and the stream the game draws from. Every decision of
/// a move is asked of it and made by the rules: what a landing does, where a glide ends, what a flash makes of a
/// neighbour, what a bomb's chain adds, which card the refill puts on an empty cell; and the moves that meet a move
/// still being shown (a teleport tap during a glide or a chain, input during the lock). It outlives a reload of the
/// scene (the tutorial reloads it), as the game does; the game's builder hands it to every component that reads it.
/// The scene's components show what it decided, with their timing and sounds.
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

    /// <summary>The stream new cards are drawn from: the game's builder gives the engine's (a new game seeds it anew).</summary>
    public IRandomSource Stream { get; set; } = new RandomSource(0);

    /// <summary>A glide is being shown: the card is on its way to the cell an arrow sent it to.</summary>
    public bool Gliding { get; private set; }

    /// <summary>A bomb's chain is being shown: the cards of its colour go one by one.</summary>
    public bool Chaining { get; private set; }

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

    // ---- a move ----

    /// <summary>The finger has let go of a swipe: the card takes no input until the move has been shown to its end.</summary>
    public void Release() => Locked = true;

    /// <summary>The refill that ends a move has run: the card takes input again.</summary>
    public void Settled() => Locked = false;

    /// <summary>
    /// What the card the player's card came down on does: the rules' effect, and the player takes the value and colour
    /// it leaves (for a glide, a chain or a fatal bomb, the value until that has run).
    /// </summary>
    public LandingEffect Land(Cell card, long step)
    {
        var effect = LandingEffect.Of(card, PlayerAt(0));
        Value = effect.Value;
        Colour = effect.Colour;
        if (effect.Action == LandingAction.Glide)
        {
            Gliding = true;
            glideStep = step;
        }
        else if (effect.Action == LandingAction.Explode)
        {
            // The chain holds the card still until its bonus has come.
            Chaining = true;
            Locked = true;
            chainStep = step;
        }

        return effect;
    }

    // The step the glide began in, and the step the chain's last card went in (or the chain began).
    private long glideStep;
    private long chainStep;

    /// <summary>
    /// The glide, come to rest, lands in this step: not in the step it began in (a glide that stays on its cell lands in
    /// the next one, once the arrow that pushed it has gone).
    /// </summary>
    public bool GlideLands(long step) => step != glideStep;

    /// <summary>
    /// The chain's next card goes in this step: once the pause has passed since the last one, counted in steps as the
    /// game's clock counts them (its seconds are the step count times the step's length).
    /// </summary>
    public bool ChainDue(long step, float pause) => Seconds(step) - Seconds(chainStep) >= pause;

    private static float Seconds(long step) => (float)(step * (double)GameTime.StepSeconds);

    /// <summary>What a landing would do, not taken.</summary>
    public LandingEffect LandingOf(Cell card) => LandingEffect.Of(card, PlayerAt(0));

    /// <summary>The cell a glide from an arrow's cell comes to rest on.</summary>
    public static int GlideTarget(int from, Heading? arrow) => arrow is { } way ? GameRules.GlideTarget(from, way) : from;

    /// <summary>The glide has arrived: the card there acts next.</summary>
    public void Arrived() => Gliding = false;

    /// <summary>A neighbour of a flash, as the flash leaves it.</summary>
    public Cell Flashed(Cell neighbour, CardColour colour)
    {
        var draws = new SourceDraws(Stream);
        return GameRules.Flashed(neighbour, colour, ref draws);
    }

    /// <summary>
    /// The cells of the chain a bomb of a colour sets off on the board the game holds, in the order its cards go: the
    /// rules' cards of that colour, the bomb included, the card that came to stand last going first. Returns how many.
    /// </summary>
    public int Chain(CardColour colour, Span<int> order)
    {
        var chain = GameRules.ChainOf(board, colour);
        var count = 0;
        for (var i = 0; i < Cells.Count; i++)
        {
            if ((chain & Cells.Bit(i)) != 0)
            {
                order[count++] = i;
            }
        }

        // Latest mark first (marks rise as cards come to stand; a card brought back from the pool takes a new one).
        var taken = order[..count];
        for (var i = 1; i < taken.Length; i++)
        {
            var cell = taken[i];
            var j = i - 1;
            while (j >= 0 && marks[taken[j]] < marks[cell])
            {
                taken[j + 1] = taken[j];
                j--;
            }

            taken[j + 1] = cell;
        }

        return count;
    }

    /// <summary>A card of the chain goes in a step: its value is added, and the pause to the next begins.</summary>
    public void Chained(int value, long step)
    {
        Value += value;
        chainStep = step;
    }

    /// <summary>The card takes input: nothing holds it (a move shown to its end, no panel over it).</summary>
    public bool TakesInput => !Locked;

    /// <summary>The chain's last card has gone: the bonus comes on top.</summary>
    public void ChainEnded()
    {
        Value += LandingEffect.ChainBonus;
        Chaining = false;
    }

    /// <summary>
    /// A tap on the teleport card moves the player's card onto it whatever is being shown, as the lock does not hold a
    /// tap: a glide under way is dropped there (the teleport ends the move, the arrow's cell is not landed on), a chain
    /// under way goes on to its end and its bonus. Returns whether a glide was dropped.
    /// </summary>
    public bool Teleport()
    {
        var dropped = Gliding;
        Gliding = false;
        return dropped;
    }

    /// <summary>A new game or a restored one: nothing of a move is being shown.</summary>
    public void Dealt()
    {
        Gliding = false;
        Chaining = false;
    }

    // ---- the board ----

    // The cards on the board as the game holds them, each with the mark of the card that shows it.
    private BoardState board = EmptyBoard();
    private readonly int[] marks = new int[Cells.Count];

    private static BoardState EmptyBoard()
    {
        var empty = default(BoardState);
        for (var i = 0; i < Cells.Count; i++)
        {
            empty[i] = Cell.Empty;
        }

        return empty;
    }
    private int lastMark;

    /// <summary>The board's cards as the game holds them: a card the player's card came down on stays until the step ends.</summary>
    public BoardState Board => board;

    /// <summary>The cell the player's card stands on, or -1 before the start pick.</summary>
    public int PlayerCell { get; private set; } = -1;

    /// <summary>A new mark for a card that comes to stand on the board.</summary>
    public int NewMark() => ++lastMark;

    /// <summary>A card stands on a cell as it is now.</summary>
    public void Place(int cell, Cell card, int mark)
    {
        board[cell] = card;
        marks[cell] = mark;
    }

    /// <summary>The card of a mark leaves its cell (another that has come there since stays).</summary>
    public void Clear(int cell, int mark)
    {
        if (marks[cell] == mark)
        {
            board[cell] = Cell.Empty;
            marks[cell] = 0;
        }
    }

    // The player's card that stands on the board.
    private object? player;

    /// <summary>The player's card stands on a cell.</summary>
    public void StandPlayer(object card, int cell)
    {
        player = card;
        PlayerCell = cell;
    }

    /// <summary>The player's card has gone from the board (a new one may stand already).</summary>
    public void PlayerGone(object card)
    {
        if (ReferenceEquals(player, card))
        {
            player = null;
            PlayerCell = -1;
        }
    }

    // ---- the refill ----

    /// <summary>
    /// A new card for an empty cell, by the level of the score once the player's card exists, else one of the start
    /// board; a teleport is drawn again while one is on the board.
    /// </summary>
    public Cell NewCard(int cell, bool started, bool teleportOnBoard)
    {
        var draws = new SourceDraws(Stream);
        return started ? CardGeneration.Generate(ref draws, cell, Score, teleportOnBoard) : CardGeneration.GenerateStart(ref draws);
    }

    /// <summary>
    /// The refill that ends a move, by the rules on the board the game holds (a card removed in this step still
    /// stands until the step ends, as it does in the scene): the cells to fill and the card decided for each.
    /// </summary>
    public ushort Refill(out BoardState decided)
    {
        var state = new GameState { Board = board, Score = Score, HasPlayer = PlayerCell >= 0, Player = PlayerAt(Math.Max(PlayerCell, 0)) };
        var draws = new SourceDraws(Stream);
        var filled = GameRules.Refill(ref state, pendingChanger: false, pendingTeleport: false, ref draws);
        decided = state.Board;
        return filled;
    }

    /// <summary>An arrow's way for a card made an arrow on a cell (the tutorial's).</summary>
    public Heading NewArrow(int cell) => CardGeneration.ArrowFor(cell, Stream.Range(0, 4));
}
