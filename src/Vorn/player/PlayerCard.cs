using System.Numerics;
using Vorn.Art;
using Vorn.Board;
using Vorn.Flow;
using Vorn.Input;
using Vorn.Model;
using Vorn.Platform;
using Vorn.Rules;
using Vorn.Score;
using Vorn.Sound;

namespace Vorn.Player;

/// <summary>
/// The player's card: draws the game model's value and colour; glides on
/// when an arrow pushes it; and hosts the rules of landing on a card and the bomb effect.
/// </summary>
public sealed class PlayerCard : Component, IUpdate, ILateUpdate, IBusy
{
    /// <summary>The number's font size on the card, in world units.</summary>
    public const float FontSize = 0.52f;

    /// <summary>The number's font size on the poisoned face, and its height below the card's centre.</summary>
    public const float PoisonedFontSize = 0.4f;

    public const float PoisonedNumberY = -0.07f;

    private const float LandingRadius = 0.01f;
    private const float NeighbourRadius = 0.2f;

    public TextLabel? TextValue;
    public SpriteRenderer? FrameRenderer;
    public SpriteRenderer? LoserfaceRenderer;
    public TextCanvas? TextCanvas;
    public int CardLayer = Tags.CardsMask;
    private bool moveToEnabled;
    private bool bombEffectOn;
    private (int X, int Y) direction;
    public float MoveSpeed = 6f;
    private readonly List<GameObject> cardsForBomb = new(16);
    private int cardsForBombIndex = -1;
    /// <summary>The pause between two cards of a chain, in the game's seconds (the model counts it in steps).</summary>
    public float TimeToExplode = 0.15f;
    private SpriteRenderer? cardRenderer;
    public Sprite? SkullCard;
    public Sprite? NormalCard;

    private Animator? animator;
    private CardGhosts? ghosts;

    /// <summary>A glide is in progress.</summary>
    internal bool MoveToEnabled => moveToEnabled;

    /// <summary>The bomb effect is running.</summary>
    internal bool BombEffectOn => bombEffectOn;

    /// <summary>A glide or a bomb is under way.</summary>
    public bool IsBusy => moveToEnabled || bombEffectOn;

    /// <summary>The card stands on the cell it has come to rest on: the game holds the player there.</summary>
    public void Stand()
    {
        var (x, y) = Grid.CellOf(GameObject.Position);
        Model.StandPlayer(this, Cells.Inside(x, y) ? Cells.At(x, y) : -1);
    }

    public override void OnDestroy() => Game?.PlayerGone(this);

    public override void Awake()
    {
        cardRenderer = GetComponent<SpriteRenderer>();
        animator = GetComponent<Animator>();
        ghosts = Scene.FindComponent<CardGhosts>();
        scoreManager = Scene.FindComponent<ScoreManager>();
    }

    public void Update()
    {
        if (moveToEnabled)
        {
            MoveCardToPosition(direction);
        }

        if (bombEffectOn)
        {
            BombEffector();
        }

        RenderColor();
        RenderValue();
    }

    // The label's turn is set after the input of the frame, so that the frame drawn shows the drag as it is now.
    public void LateUpdate() => RenderRotation();

    public static Rgba? TintOf(CardColour c) => c switch
    {
        CardColour.Yellow => new Rgba(233, 186, 70),
        CardColour.Red => new Rgba(231, 111, 81),
        CardColour.Green => new Rgba(42, 157, 143),
        CardColour.Sand => new Rgba(198, 156, 109),
        CardColour.Violet => new Rgba(122, 121, 185),
        _ => null,
    };

    public void RenderColor()
    {
        if (TintOf(Model.Colour) is not { } tint)
        {
            return;
        }

        if (cardRenderer is not null)
        {
            cardRenderer.Sprite = Model.Colour == CardColour.Violet ? SkullCard : NormalCard;
        }

        if (LoserfaceRenderer is not null)
        {
            LoserfaceRenderer.Color = tint;
        }

        if (FrameRenderer is not null)
        {
            FrameRenderer.Color = tint;
        }

        if (TextValue is not null)
        {
            // The frame carries the colour; the number takes a deep shade of it that reads on the cream face, and on
            // the poisoned face it sits lower and smaller, under the skull.
            TextValue.Color = Palette.PlayerNumberOf(Model.Colour);
            var poisoned = Model.Colour == CardColour.Violet;
            TextValue.FontSize = poisoned ? PoisonedFontSize : FontSize;
            TextValue.GameObject.LocalPosition = new Vector3(0f, poisoned ? PoisonedNumberY : 0f, 0f);
        }
    }

    public void RenderValue()
    {
        if (Model.Value < 0)
        {
            if (Board?.Flow is { InTutorial: true })
            {
                Model.Value = 1;
                TextValue?.SetNumber(1);
            }
            else
            {
                if (TextValue is not null)
                {
                    TextValue.Text = string.Empty;
                }

                LoserfaceRenderer?.GameObject.SetActive(true);
            }

            return;
        }

        if (TextCanvas is not null)
        {
            var ppu = CardController.TextResolution(Model.Value);
            if (ppu > 0f)
            {
                TextCanvas.DynamicPixelsPerUnit = ppu;
            }
        }

        TextValue?.SetNumber(Model.Value);
    }

    /// <summary>The board that dealt the card, set as it hands the card out.</summary>
    public BoardManager? Dealer;

    /// <summary>The game whose player the card shows, given by the board with the card.</summary>
    public GameModel? Game;

    // A card made outside a game (a picture of one) shows a model of its own.
    private GameModel Model => Game ??= new GameModel();

    /// <summary>The player's colour, as the game holds it.</summary>
    public CardColour Colour => Model.Colour;

    // The board while its object lives.
    private BoardManager? Board => Dealer is { IsAlive: true } b ? b : null;

    // The score the card's landings raise; the scene has one.
    private ScoreManager? scoreManager;

    // The standard controller's swipe, whose turn the value follows; the earlier controller's is not read.
    private SwipeGesture? standardSwipe;
    private bool swipeLooked;

    public void RenderRotation()
    {
        if (TextValue is null)
        {
            return;
        }

        if (!swipeLooked)
        {
            // Looked for at the first late step, when every object of the scene is made.
            standardSwipe = Scene.FindComponent<PlayerController>()?.Gesture;
            swipeLooked = true;
        }

        var angles = Vector3.Zero;
        if (standardSwipe is { Moving: true } swipe && Scene.FindWithTag(Tags.Pivot) is not null)
        {
            if (swipe.RotateCardY)
            {
                angles = new Vector3(0f, 180f, 0f);
            }
            else if (swipe.RotateCardX)
            {
                angles = new Vector3(180f, 0f, 0f);
            }
        }

        TextValue.GameObject.LocalEulerAngles = angles;
    }

    // ---- the glide ----

    /// <summary>One step of the glide toward a cell; the frame after it arrives, the rules run there.</summary>
    public void MoveCardToPosition((int X, int Y) dirToMove)
    {
        var pos = GameObject.Position;
        if (!Model.Gliding)
        {
            // The game dropped the glide (a teleport tap ended the move there).
            moveToEnabled = false;
            return;
        }

        var target = new Vector3(dirToMove.X, dirToMove.Y, 0f);
        if (Model.GlideLands(Time.StepCount))
        {
            // The game counts the glide's arrival in steps; the card's movement only shows it.
            GameObject.Position = target;
            moveToEnabled = false;
            Model.Arrived(Time.StepCount);
            InteractWithCardInPosition();
            return;
        }

        if (Grid.Same(pos, target))
        {
            // At rest on the cell before the game's count has come (a glide that stays waits for the next step).
            return;
        }

        var from = new Vector2(pos.X, pos.Y);
        var to = new Vector2(target.X, target.Y);
        var away = to - from;
        var distance = away.Length();
        var step = MoveSpeed * Time.DeltaTime;
        var next = distance <= step ? to : from + away * (step / distance);
        GameObject.Position = new Vector3(next, 0f);
    }

    // ---- the rules ----

    // The tutorial learns of a landing through the board, which the game's builder gave the tutorial's step check.
    private void Landed(CardKind kind, bool changerInDisguise = false) =>
        Board?.CardLanded?.Invoke(kind, changerInDisguise);

    /// <summary>The player's card has come to rest on a cell: the card under it acts on the player's value and colour.</summary>
    public void InteractWithCardInPosition()
    {
        Stand();
        animator?.SetTrigger("Interaction");
        var p = GameObject.Position;
        var card = Physics.OverlapCircle(new Vector2(p.X, p.Y), LandingRadius, CardLayer)?.GameObject.GetComponent<CardController>();
        if (card is null)
        {
            Refill();
            return;
        }

        var cardDirection = card.Direction;
        var cardColor = card.Color;
        var cardValue = card.Value;
        var cardType = card.Type;
        if (cardType != CardKind.Bomb)
        {
            ghosts?.Spawn(card, 1.25f);
            Destroy(card.GameObject);
        }

        Board?.Sound?.PlayerCardAudio();

        // What the card does is the game's decision (the model, by the rules); the scene adds the sounds, the camera's
        // tilt, the tutorial's check, and the timing: the glide and the bomb chain run over frames.
        var player = Model.PlayerAt(0);
        var landed = new Cell(cardType, cardColor, cardValue);
        var effect = Model.Land(landed, Time.StepCount);
        Board?.LandingDecided?.Invoke(landed, player, effect);
        switch (effect.Action)
        {
            case LandingAction.ScoreBefore:
                // A card of value 0 is a changer in disguise: the score is taken with the value before its +5.
                Score(player.Value);
                Refill();
                Landed(CardKind.Changer, changerInDisguise: true);
                break;
            case LandingAction.Glide:
                Glide(Directions.ArrowOf(cardDirection) is { } way ? (Heading)way : null);
                Landed(CardKind.Arrow);
                break;
            case LandingAction.Explode:
                StartBombEffector(cardColor);
                Landed(CardKind.Bomb);
                break;
            case LandingAction.Fatal:
                MainCamera.Tilt(Scene);
                Board?.Sound?.BombSound();
                Refill();
                Landed(CardKind.Bomb);
                break;
            case LandingAction.Flash:
                FlashAction(cardColor);
                MainCamera.Tilt(Scene);
                Score();
                Refill();
                Landed(CardKind.Flash);
                break;
            case LandingAction.Score:
                var tilts = effect.Tilts(landed, player);
                if (tilts)
                {
                    MainCamera.Tilt(Scene);
                    Board?.Sound?.SkullSound();
                }

                Score();
                Refill();
                if (cardType is CardKind.Changer or CardKind.Skull or CardKind.Flash)
                {
                    Landed(cardType);
                }

                break;
            default:
                // A teleport reached by a swipe is only consumed; so is a card of a kind the game does not know.
                Refill();
                break;
        }
    }

    /// <summary>Glides on to the cell the game says the arrow sends the card to.</summary>
    private void Glide(Heading? arrow)
    {
        var (x, y) = Grid.CellOf(GameObject.Position);
        var target = Model.GlideFrom(Cells.Inside(x, y) ? Cells.At(x, y) : -1, arrow, Time.StepCount);
        direction = target >= 0 ? (Cells.X(target), Cells.Y(target)) : (x, y);
        moveToEnabled = true;
    }

    /// <summary>A flash of another colour: its eight neighbours become what the game makes of them.</summary>
    public void FlashAction(CardColour kolor)
    {
        Board?.Sound?.FlashSound();
        var p = GameObject.Position;
        // The neighbours in the rules' order (a new number drawn for an arrow or a changer takes the stream's next draw).
        var offsets = GameRules.FlashOffsets;
        for (var i = 0; i < offsets.Length; i += 2)
        {
            var at = new Vector2(p.X + offsets[i], p.Y + offsets[i + 1]);
            var card = Physics.OverlapCircle(at, NeighbourRadius, CardLayer)?.GameObject.GetComponent<CardController>();
            if (card is not null)
            {
                card.Show(Model.Flashed(card.Cell, kolor));
            }
        }
    }

    // ---- the bomb ----

    /// <summary>
    /// Shows the chain the game says a bomb of this colour sets off: its cards, in the game's order, go one by one.
    /// </summary>
    public void StartBombEffector(CardColour bombColor)
    {
        Span<int> order = stackalloc int[Cells.Count];
        var count = Model.Chain(bombColor, order);
        cardsForBomb.Clear();
        // Listed last first: the index runs down from the end.
        for (var i = count - 1; i >= 0; i--)
        {
            if (Board?.FindCard(Cells.X(order[i]), Cells.Y(order[i])) is { } card)
            {
                cardsForBomb.Add(card.GameObject);
            }
        }

        cardsForBombIndex = cardsForBomb.Count - 1;
        bombEffectOn = true;
    }

    /// <summary>One frame of the bomb: after each pause the next listed card goes and adds its value; then the bonus.</summary>
    public void BombEffector()
    {
        if (cardsForBombIndex < 0)
        {
            Model.ChainEnded();
            Score();
            Refill();
            bombEffectOn = false;
            cardsForBomb.Clear();
            return;
        }

        if (!Model.ChainDue(Time.StepCount, TimeToExplode))
        {
            return;
        }

        // A listed card that left the board before its turn (a swipe after a teleport tap took it) is skipped.
        while (cardsForBombIndex >= 0 && cardsForBomb[cardsForBombIndex] is { } gone && (gone.IsDestroyed || gone.IsPendingDestroy))
        {
            cardsForBombIndex--;
        }

        if (cardsForBombIndex < 0)
        {
            return;
        }

        var obj = cardsForBomb[cardsForBombIndex];
        var card = obj.GetComponent<CardController>();
        Model.Chained(card?.Value ?? 0, Time.StepCount);
        Board?.Sound?.PlayerCardAudio();
        if (card is not null)
        {
            ghosts?.Spawn(card, 1.45f);
        }

        Destroy(obj);
        cardsForBombIndex--;
    }

    // ---- shared steps ----

    private void Score() => Score(Model.Value);

    private void Score(int points) => scoreManager?.AddScore(points);

    private void Refill()
    {
        if (Board is { } board)
        {
            board.CheckBoardCards();
        }
        else
        {
            Model.Settled();
        }
    }
}
