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
    public GameModel Model = new();

    public int MaxGrid = 4;
    public ObjectTemplate? CardTemplate;
    public ObjectTemplate? PlayerCardTemplate;

    // Board cards removed as a whole, brought back by the refill instead of new ones: landings allocate nothing.
    private readonly List<GameObject> kept = new(KeptCards);
    private const int KeptCards = 32;

    // How many of the kept cards, from the first, the refill may bring back: those removed before the last refill.
    private int keptReady;
    public GameObject? StartTextMessage;
    public GameObject? PoisonedMessage;
    private GameObject? playerCard;
    public int CardsLayer = Tags.CardsMask;

    /// <summary>Saves the board, as the refill does after every move; the game's builder gives the save's.</summary>
    public Action? SaveBoard;

    /// <summary>The game's phase, which the board and its cards ask; the game's builder gives it.</summary>
    public GameFlow? Flow;

    /// <summary>The sounds of the board's cards; the game's builder gives them.</summary>
    public SoundManager? Sound;
    public TextLabel? ScoreText;

    /// <summary>The card the tutorial's current step deals into every empty cell, or none; set by the game's builder.</summary>
    public Func<TutorialCard?>? TutorialSpawn;

    /// <summary>Told what the player's card landed on (and whether it was a changer in disguise), for the tutorial.</summary>
    public Action<CardKind, bool>? CardLanded;

    /// <summary>Told what each landing was decided to do (the card, the player before it, the rules' effect), for the story the screen tells.</summary>
    public Action<Cell, PlayerState, LandingEffect>? LandingDecided;

    internal GameObject? PlayerCardObject
    {
        get => playerCard;
        set => playerCard = value;
    }

    public void Update()
    {
        if (Flow is { Dealt: true })
        {
            playerCard = Scene.FindWithTag(Tags.Player);
            if (playerCard is not null)
            {
                StartTextMessage?.SetActive(false);
                PoisonedMessage?.SetActive(Model.Colour == CardColour.Violet && Model.Value >= 0);
            }
            else if (Flow is not { Paused: true })
            {
                if (Flow is not { InTutorial: true })
                {
                    StartTextMessage?.SetActive(true);
                }

                StartPick();
            }
        }

        ScoreText?.SetNumber(Model.Score);
    }

    private void StartPick()
    {
        var hit = BoardTouch.CardUnderNewTouch(Input, Physics, CardsLayer);
        if (hit is null || PlayerCardTemplate is null)
        {
            return;
        }

        var card = hit.GameObject.GetComponent<CardController>();
        if (card is null)
        {
            return;
        }

        playerCard = Scene.Instantiate(PlayerCardTemplate, hit.GameObject.Position, Quaternion.Identity);
        Attach(playerCard);
        Model.Take(card.Value, card.Color);
        Destroy(hit.GameObject);
    }

    /// <summary>Deals a new board: a changer of a fixed colour in each corner, numbers elsewhere.</summary>
    public bool InstantiateNewGame()
    {
        Model.Dealt();
        for (var y = 0; y < MaxGrid; y++)
        {
            for (var x = 0; x < MaxGrid; x++)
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
        if (Flow is { InTutorial: true })
        {
            SpawnTutorialStepByStep();
        }
        else
        {
            // The cells to fill and their cards are the game's decision, on the board it holds; the scene makes them.
            var filled = Model.Refill(out var decided);
            for (var y = 0; y < MaxGrid; y++)
            {
                for (var x = 0; x < MaxGrid; x++)
                {
                    var cell = Cells.At(x, y);
                    if ((filled & Cells.Bit(cell)) != 0)
                    {
                        NewCard(x, y, true)?.Show(decided[cell]);
                    }
                }
            }

            SaveBoard?.Invoke();
        }

        // The cards removed by this move come back from the next one on: until then they stay as they were left.
        keptReady = kept.Count;
        Model.Settled();
    }

    /// <summary>
    /// Rebuilds a saved board card by card (rows from the bottom), then starts the game paused and runs the refill,
    /// which fills any cell left empty and saves the board again at once.
    /// </summary>
    public void LoadBoardAndStart(Card?[,] cards)
    {
        Model.Dealt();
        var side = Math.Min(MaxGrid, Math.Min(cards.GetLength(0), cards.GetLength(1)));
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
                    if (PlayerCardTemplate is not null)
                    {
                        playerCard = Scene.Instantiate(PlayerCardTemplate, new Vector3(x, y, 0f), Quaternion.Identity);
                        Attach(playerCard);
                        Model.Take(saved.value, Card.ColourOf(saved.color));
                    }
                }
                else if (NewCard(x, y, true) is { } card)
                {
                    card.Restore(saved);
                }
            }
        }

        Flow?.Restore();
        CheckBoardCards();
    }

    /// <summary>Is a teleport card on the board (never in the tutorial).</summary>
    public bool CheckTeleportCard()
    {
        if (Flow is { InTutorial: true })
        {
            return false;
        }

        for (var y = 0; y < MaxGrid; y++)
        {
            for (var x = 0; x < MaxGrid; x++)
            {
                if (FindCard(x, y) is { Type: CardKind.Teleport })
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
        for (var y = 0; y < MaxGrid; y++)
        {
            for (var x = 0; x < MaxGrid; x++)
            {
                if (NewCard(x, y, true) is { } card)
                {
                    card.Value = 1;
                    card.Color = CardColour.Yellow;
                }
            }
        }

        Flow?.TutorialDealt();
    }

    /// <summary>The tutorial's refill: fills the cells the game's board holds empty with the card the current step teaches.</summary>
    public void SpawnTutorialStepByStep()
    {
        if (TutorialSpawn?.Invoke() is not { } spawn)
        {
            return;
        }

        for (var y = 0; y < MaxGrid; y++)
        {
            for (var x = 0; x < MaxGrid; x++)
            {
                // An empty cell is one the game's board holds no card on and the player's card does not stand on.
                var cell = Cells.At(x, y);
                if (!Model.Board[cell].IsEmpty || Model.PlayerCell == cell)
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
                card.Type = CardKind.Changer;
                card.Color = spawn.Color;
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
                card.Value = spawn.Value;
                card.Color = spawn.Color;
                break;
        }
    }

    /// <summary>The board card on a cell (circle query of radius 0.01 on the cards layer), or null.</summary>
    public CardController? FindCard(int x, int y) =>
        Physics.OverlapCircle(new Vector2(x, y), 0.01f, CardsLayer)?.GameObject.GetComponent<CardController>();

    /// <summary>A copy of the card template on a cell, under the board object or not.</summary>
    internal CardController? NewCard(int x, int y, bool underBoard)
    {
        if (CardTemplate is null)
        {
            return null;
        }

        var at = new Vector3(x, y, 0f);
        var parent = underBoard ? GameObject : null;
        var obj = TakeKept() is { } kept
            ? Scene.Reuse(kept, CardTemplates.ResetBoardCard, at, Quaternion.Identity, parent)
            : Scene.Instantiate(CardTemplate, at, Quaternion.Identity, parent);
        var card = obj.GetComponent<CardController>();
        if (card is not null)
        {
            card.Board = this;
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
            card.Dealer = this;
            card.Game = Model;
            card.Stand();
        }

        Sound?.PlayerCardAudio();
    }

    /// <summary>
    /// Keeps a removed board card for the refill after the next, which then makes nothing new (a full pool forgets it).
    /// Till then the card stays removed, for whatever still looks at it.
    /// </summary>
    internal void Keep(GameObject card)
    {
        if (kept.Count < kept.Capacity && CardTemplate == (ObjectTemplate)CardTemplates.BoardCard)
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
