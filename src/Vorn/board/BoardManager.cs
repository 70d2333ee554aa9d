using System.Numerics;
using Vorn.Flow;
using Vorn.Model;
using Vorn.Platform;
using Vorn.Player;
using Vorn.Rules;
using Vorn.Sound;

namespace Vorn.Board;

/// <summary>
/// The board as a whole: deals a new board with a changer in each corner, turns the first tapped card into the
/// player's card, refills the empty cells after every move (keeping a changer on the board), and saves.
/// </summary>
public sealed class BoardManager : Component, IUpdate
{
    /// <summary>The game the board deals and refills for; the game's builder gives it.</summary>
    public GameModel model = new();

    public int maxGrid = 4;
    public ObjectTemplate? cardTemplate;
    public ObjectTemplate? playerCardTemplate;

    // Board cards removed as a whole, brought back by the refill instead of new ones: landings allocate nothing.
    private readonly List<GameObject> kept = new(KeptCards);
    private const int KeptCards = 32;

    // How many of the kept cards, from the first, the refill may bring back: those removed before the last refill.
    private int keptReady;
    public GameObject? startTextMessage;
    public GameObject? poisonedMessage;
    private GameObject? playerCard;
    public int cardsLayer = Tags.CardsMask;

    /// <summary>Saves the board, as the refill does after every move; the game's builder gives the save's.</summary>
    public Action? saveBoard;

    /// <summary>The game's phase, which the board and its cards ask; the game's builder gives it.</summary>
    public GameFlow? flow;

    /// <summary>The sounds of the board's cards; the game's builder gives them.</summary>
    public SoundManager? sound;
    public TextLabel? scoreText;

    /// <summary>The card the tutorial's current step deals into every empty cell, or none; set by the game's builder.</summary>
    public Func<TutorialCard?>? tutorialSpawn;

    /// <summary>Told what the player's card landed on (and whether it was a changer in disguise), for the tutorial.</summary>
    public Action<CardKind, bool>? cardLanded;

    /// <summary>Told what each landing was decided to do (the card, the player before it, the rules' effect), for the story the screen tells.</summary>
    public Action<Cell, PlayerState, LandingEffect>? landingDecided;

    internal GameObject? PlayerCardObject
    {
        get => playerCard;
        set => playerCard = value;
    }

    public void Update()
    {
        if (flow is { Dealt: true })
        {
            playerCard = Scene.FindWithTag(Tags.Player);
            if (playerCard is not null)
            {
                startTextMessage?.SetActive(false);
                poisonedMessage?.SetActive(model.Colour == CardColour.Violet && model.Value >= 0);
            }
            else if (flow is not { Paused: true })
            {
                if (flow is not { InTutorial: true })
                {
                    startTextMessage?.SetActive(true);
                }

                StartPick();
            }
        }

        scoreText?.SetNumber(model.Score);
    }

    private void StartPick()
    {
        var hit = BoardTouch.CardUnderNewTouch(Input, Physics, cardsLayer);
        if (hit is null || playerCardTemplate is null)
        {
            return;
        }

        var card = hit.GameObject.GetComponent<CardController>();
        if (card is null)
        {
            return;
        }

        playerCard = Scene.Instantiate(playerCardTemplate, hit.GameObject.Position, Quaternion.Identity);
        Attach(playerCard);
        model.Take(card.value, card.color);
        Destroy(hit.GameObject);
    }

    /// <summary>Deals a new board: a changer of a fixed colour in each corner, numbers elsewhere.</summary>
    public bool InstantiateNewGame()
    {
        model.Dealt();
        for (var y = 0; y < maxGrid; y++)
        {
            for (var x = 0; x < maxGrid; x++)
            {
                if (FindCard(x, y) is not null)
                {
                    continue;
                }

                var card = NewCard(x, y, true);
                if (card is null)
                {
                    continue;
                }

                // The corners' changers are the rules' (the board is the rules' 4 by 4).
                if (CardGeneration.CornerChanger(Cells.At(x, y)) is { } corner)
                {
                    MakeChanger(card, corner);
                }
                else
                {
                    card.InstantiateCard();
                }
            }
        }

        CheckBoardCards();
        return true;
    }

    private static void MakeChanger(CardController card, CardColour color) => card.Show(Cell.Changer(color, Amounts.Template));

    /// <summary>The refill after every move: fills the empty cells, keeps a changer on the board, saves, unlocks.</summary>
    public void CheckBoardCards()
    {
        if (flow is { InTutorial: true })
        {
            SpawnTutorialStepByStep();
        }
        else
        {
            // The cells to fill and their cards are the game's decision, on the board it holds; the scene makes them.
            var filled = model.Refill(out var decided);
            for (var y = 0; y < maxGrid; y++)
            {
                for (var x = 0; x < maxGrid; x++)
                {
                    var cell = Cells.At(x, y);
                    if ((filled & Cells.Bit(cell)) != 0)
                    {
                        NewCard(x, y, true)?.Show(decided[cell]);
                    }
                }
            }

            saveBoard?.Invoke();
        }

        // The cards removed by this move come back from the next one on: until then they stay as they were left.
        keptReady = kept.Count;
        model.Settled();
    }

    /// <summary>
    /// Rebuilds a saved board card by card (rows from the bottom), then starts the game paused and runs the refill,
    /// which fills any cell left empty and saves the board again at once.
    /// </summary>
    public void LoadBoardAndStart(Card?[,] cards)
    {
        model.Dealt();
        var side = Math.Min(maxGrid, Math.Min(cards.GetLength(0), cards.GetLength(1)));
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                var saved = cards[x, y];
                if (saved is null)
                {
                    NewCard(x, y, false)?.InstantiateCard();
                }
                else if (saved.playerCard)
                {
                    if (playerCardTemplate is not null)
                    {
                        playerCard = Scene.Instantiate(playerCardTemplate, new Vector3(x, y, 0f), Quaternion.Identity);
                        Attach(playerCard);
                        model.Take(saved.value, Card.ColourOf(saved.color));
                    }
                }
                else if (NewCard(x, y, true) is { } card)
                {
                    card.Restore(saved);
                }
            }
        }

        flow?.Restore();
        CheckBoardCards();
    }

    /// <summary>Is a teleport card on the board (never in the tutorial).</summary>
    public bool CheckTeleportCard()
    {
        if (flow is { InTutorial: true })
        {
            return false;
        }

        for (var y = 0; y < maxGrid; y++)
        {
            for (var x = 0; x < maxGrid; x++)
            {
                if (FindCard(x, y) is { type: CardKind.Teleport })
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>The tutorial's first board: a yellow 1 on every cell; then the start pick may begin.</summary>
    public void SpawnTutorialCards()
    {
        for (var y = 0; y < maxGrid; y++)
        {
            for (var x = 0; x < maxGrid; x++)
            {
                if (NewCard(x, y, true) is { } card)
                {
                    card.value = 1;
                    card.color = CardColour.Yellow;
                }
            }
        }

        flow?.TutorialDealt();
    }

    /// <summary>The tutorial's refill: fills the cells the game's board holds empty with the card the current step teaches.</summary>
    public void SpawnTutorialStepByStep()
    {
        if (tutorialSpawn?.Invoke() is not { } spawn)
        {
            return;
        }

        for (var y = 0; y < maxGrid; y++)
        {
            for (var x = 0; x < maxGrid; x++)
            {
                // An empty cell is one the game's board holds no card on and the player's card does not stand on.
                var cell = Cells.At(x, y);
                if (!model.Board[cell].IsEmpty || model.PlayerCell == cell)
                {
                    continue;
                }

                if (NewCard(x, y, false) is { } card)
                {
                    MakeTutorialCard(card, spawn);
                }
            }
        }
    }

    private static void MakeTutorialCard(CardController card, TutorialCard spawn)
    {
        switch (spawn.Type)
        {
            case CardKind.Changer:
                // The value stays the template's: no rule reads a changer's value.
                card.type = CardKind.Changer;
                card.color = spawn.Color;
                break;
            case CardKind.Arrow:
                card.InstantiateArrow();
                break;
            case CardKind.Flash:
                card.InstantiateFlash();
                break;
            case CardKind.Skull:
                card.InstantiateSkull(spawn.Color);
                break;
            case CardKind.Bomb:
                card.InstantiateBomb();
                break;
            default:
                // A number: the template's kind.
                card.value = spawn.Value;
                card.color = spawn.Color;
                break;
        }
    }

    /// <summary>The board card on a cell (circle query of radius 0.01 on the cards layer), or null.</summary>
    public CardController? FindCard(int x, int y) =>
        Physics.OverlapCircle(new Vector2(x, y), 0.01f, cardsLayer)?.GameObject.GetComponent<CardController>();

    /// <summary>A copy of the card template on a cell, under the board object or not.</summary>
    internal CardController? NewCard(int x, int y, bool underBoard)
    {
        if (cardTemplate is null)
        {
            return null;
        }

        var at = new Vector3(x, y, 0f);
        var parent = underBoard ? GameObject : null;
        var obj = TakeKept() is { } kept
            ? Scene.Reuse(kept, CardTemplates.ResetBoardCard, at, Quaternion.Identity, parent)
            : Scene.Instantiate(cardTemplate, at, Quaternion.Identity, parent);
        var card = obj.GetComponent<CardController>();
        if (card is not null)
        {
            card.board = this;
            card.Stand();
        }

        return card;
    }

    /// <summary>The player's card has come down on a cell at the end of a swipe: it lands there.</summary>
    public static void LandPlayer(GameObject? player) => player?.GetComponent<PlayerCard>()?.InteractWithCardInPosition();

    // The player's card lands, refills and reports to the tutorial through its board, and sounds as it is made.
    private void Attach(GameObject player)
    {
        if (player.GetComponent<PlayerCard>() is { } card)
        {
            card.board = this;
            card.model = model;
            card.Stand();
        }

        sound?.PlayerCardAudio();
    }

    /// <summary>
    /// Keeps a removed board card for the refill after the next, which then makes nothing new (a full pool forgets it).
    /// Till then the card stays removed, for whatever still looks at it.
    /// </summary>
    internal void Keep(GameObject card)
    {
        if (kept.Count < kept.Capacity && cardTemplate == (ObjectTemplate)CardTemplates.BoardCard)
        {
            kept.Add(card);
        }
    }

    // The first ready kept card whose removal the scene has swept, or none.
    private GameObject? TakeKept()
    {
        for (var i = 0; i < keptReady; i++)
        {
            var card = kept[i];
            if (Scene.CanReuse(card))
            {
                kept.RemoveAt(i);
                keptReady--;
                return card;
            }
        }

        return null;
    }
}
