using System.Numerics;
using Vorn.Flow;
using Vorn.Model;
using Vorn.Platform;
using Vorn.Rules;
using Vorn.Sound;

namespace Vorn.Board;

/// <summary>
/// The component on every board card: its kind, colour and value as the game decided them, shown with the kind's
/// picture, and its per-frame step (face and text, leaving the board, the teleport tap).
/// </summary>
public sealed class CardController : Component, IUpdate
{
    // What the card is; every change is the game's board too (see Stand).
    private Vector2 way;
    private CardColour colour;
    private CardKind kind;
    private int number;

    /// <summary>An arrow's way.</summary>
    public Vector2 direction
    {
        get => way;
        set
        {
            way = value;
            Held();
        }
    }

    public CardColour color
    {
        get => colour;
        set
        {
            colour = value;
            Held();
        }
    }

    public CardKind type
    {
        get => kind;
        set
        {
            kind = value;
            Held();
        }
    }

    public int value
    {
        get => number;
        set
        {
            number = value;
            Held();
        }
    }
    public Sprite? yellowSp;
    public Sprite? greenSp;
    public Sprite? redSp;
    public Sprite? sandSp;
    public TextLabel? valueText;
    public GameObject? arrow;
    public GameObject? skull;
    public GameObject? changer;
    public GameObject? bomb;
    public GameObject? flash;
    public GameObject? teleport;
    private SpriteRenderer? spriteRenderer;
    public TextCanvas? textCanvas;
    public int cardsLayer;

    /// <summary>The card's own picture renderer.</summary>
    public SpriteRenderer? SpriteRenderer => spriteRenderer;

    /// <summary>The board that made the card (its pool, its size, its refill), set as it hands the card out.</summary>
    public BoardManager? board;

    public override void Awake() => spriteRenderer = GetComponent<SpriteRenderer>();

    /// <summary>
    /// A removed card leaves the game's board as it goes from the scene (at the end of the step it was removed in), and
    /// is taken back by its board's pool when the card is removed as a whole.
    /// </summary>
    public override void OnDestroy()
    {
        Leave();
        if (GameObject.Parent is null && board is { IsAlive: true })
        {
            board.Keep(GameObject);
        }
    }

    // The cell the card stands on in the game's board, or -1; and the card's mark there.
    private int standing = -1;
    private int mark;

    /// <summary>
    /// The card stands on a cell of the board: the game holds it there from now on, as it is and as it changes, until
    /// it moves on or goes. A card off the board stands nowhere.
    /// </summary>
    public void Stand()
    {
        if (board?.model is not { } game)
        {
            return;
        }

        var (x, y) = Grid.CellOf(GameObject.Position);
        var at = Cells.Inside(x, y) ? Cells.At(x, y) : -1;
        if (mark == 0)
        {
            mark = game.NewMark();
        }

        if (standing >= 0 && standing != at)
        {
            game.Clear(standing, mark);
        }

        standing = at;
        Held();
    }

    private void Held()
    {
        if (standing >= 0 && board?.model is { } game)
        {
            game.Place(standing, Cell, mark);
        }
    }

    private void Leave()
    {
        if (standing >= 0)
        {
            board?.model.Clear(standing, mark);
            standing = -1;
        }
    }

    /// <summary>The state of a new card, before its template sets it up: brought back from the pool.</summary>
    internal void Renew()
    {
        Leave();
        mark = 0;
        way = default;
        colour = default;
        kind = default;
        number = 0;
        spriteRenderer = null;
    }

    public void Update()
    {
        RenderValueAndColor();
        CheckPosition();
        if (GameObject.IsDestroyed)
        {
            return;
        }

        if (type == CardKind.Teleport)
        {
            TeleportEffector();
        }
    }

    // ---- what the card shows ----

    /// <summary>The card as the rules write it.</summary>
    public Cell Cell => new(type, color, value, type == CardKind.Arrow && Directions.ArrowOf(direction) is { } way ? (Heading)way : Heading.Up);

    /// <summary>A new card on this cell, as the game draws it (by the level of the score once the player's card exists).</summary>
    public void InstantiateCard()
    {
        var started = Scene.FindWithTag(Tags.Player) is not null;
        var (x, y) = Grid.CellOf(GameObject.Position);
        var teleportOnBoard = board is { IsAlive: true } b && b.CheckTeleportCard();
        Show((board?.model ?? Loose).NewCard(Cells.Inside(x, y) ? Cells.At(x, y) : 0, started, teleportOnBoard));
    }

    // A card made outside a game (a picture of one) draws from a game of its own.
    private GameModel? loose;

    private GameModel Loose => loose ??= new GameModel { Stream = Random };

    /// <summary>Shows a card the game decided: its kind, colour and value, with the kind's picture.</summary>
    public void Show(Cell cell)
    {
        color = cell.Colour;
        switch (cell.Kind)
        {
            case CardKind.Number:
                ShowNumber(cell.Value);
                break;
            case CardKind.Hidden:
                type = CardKind.Hidden;
                value = cell.Value;
                SetText("?");
                break;
            case CardKind.Changer:
                value = cell.Value;
                type = CardKind.Changer;
                break;
            case CardKind.Arrow:
                BeginArrow();
                TurnArrow((Card.ArrowDirection)cell.Arrow);
                break;
            case CardKind.Flash:
                InstantiateFlash();
                break;
            case CardKind.Skull:
                InstantiateSkull();
                break;
            case CardKind.Bomb:
                InstantiateBomb();
                break;
            case CardKind.Teleport:
                InstantiateTeleportWithoutCheck();
                break;
        }
    }

    /// <summary>Makes this card a number card of a value, keeping its colour.</summary>
    private void ShowNumber(int number)
    {
        SetEmblem(changer, false);
        SetEmblem(arrow, false);
        type = CardKind.Number;
        value = number;
        if (value >= 1)
        {
            valueText?.SetNumber(value);
        }
        else
        {
            SetText(string.Empty);
        }
    }

    /// <summary>Makes this card an arrow that points into the board, its way drawn by the game.</summary>
    public void InstantiateArrow()
    {
        BeginArrow();
        var (x, y) = Grid.CellOf(GameObject.Position);
        TurnArrow((Card.ArrowDirection)(board?.model ?? Loose).NewArrow(Cells.At(Math.Clamp(x, 0, Cells.Side - 1), Math.Clamp(y, 0, Cells.Side - 1))));
    }

    /// <summary>Makes this card an arrow with a given direction; an unknown direction leaves the old one.</summary>
    public void InstantiateArrow(Card.ArrowDirection arrowDir)
    {
        BeginArrow();
        TurnArrow(arrowDir);
    }

    private void BeginArrow()
    {
        value = 0;
        type = CardKind.Arrow;
        SetText(string.Empty);
        SetEmblem(arrow, true);
    }

    private void TurnArrow(Card.ArrowDirection d)
    {
        if (!Enum.IsDefined(d))
        {
            return;
        }

        direction = Directions.Of(d);
        if (arrow is not null)
        {
            arrow.LocalEulerAngles = new Vector3(0f, 0f, Directions.Angle(d));
        }
    }

    public void InstantiateFlash()
    {
        SetEmblem(changer, false);
        SetEmblem(arrow, false);
        value = Amounts.Flash;
        type = CardKind.Flash;
        SetText(string.Empty);
        SetEmblem(flash, true);
    }

    public void InstantiateSkull()
    {
        value = Amounts.Skull;
        type = CardKind.Skull;
        SetText(string.Empty);
        SetEmblem(skull, true);
    }

    public void InstantiateSkull(CardColour col)
    {
        InstantiateSkull();
        color = col;
    }

    public void InstantiateBomb()
    {
        value = Amounts.Bomb;
        type = CardKind.Bomb;
        SetText(string.Empty);
        SetEmblem(bomb, true);
    }

    public void InstantiateTeleportWithoutCheck()
    {
        board?.sound?.FoldSound();
        value = 0;
        color = CardColour.White;
        type = CardKind.Teleport;
        SetText(string.Empty);
        SetEmblem(teleport, true);
    }

    /// <summary>
    /// Finishes a board card from its saved record: colour, value and kind as saved, then the kind's own setup, which
    /// gives skulls, bombs, flashes, arrows and teleports their fixed values. Numbers outside the enumerations never
    /// reach the screen as nonsense: an unknown kind comes back as a number card (no rule, no picture exists for it),
    /// an unknown arrow direction points up (what the next save writes for it), and an unknown colour is kept, drawn
    /// on the plain card face.
    /// </summary>
    public void Restore(Card saved)
    {
        color = Card.ColourOf(saved.color);
        value = saved.value;
        InstantiateKind(Card.KindOf(saved.type), saved.arrowDirection);
    }

    /// <summary>
    /// Makes this card one of a kind, with the kind's own value and picture, as a restored or arranged board needs it:
    /// a number, changer or hidden card keeps its value, an arrow an unknown direction points up, and a kind the game
    /// does not know becomes a number.
    /// </summary>
    public void InstantiateKind(CardKind kind, Card.ArrowDirection arrowDir)
    {
        switch (kind)
        {
            case CardKind.Number:
            case CardKind.Changer:
            case CardKind.Hidden:
                type = kind;
                break;
            case CardKind.Arrow:
                InstantiateArrow(Enum.IsDefined(arrowDir) ? arrowDir : Card.ArrowDirection.up);
                break;
            case CardKind.Skull:
                InstantiateSkull();
                break;
            case CardKind.Bomb:
                InstantiateBomb();
                break;
            case CardKind.Flash:
                InstantiateFlash();
                break;
            case CardKind.Teleport:
                InstantiateTeleportWithoutCheck();
                break;
            default:
                type = CardKind.Number;
                break;
        }
    }

    // ---- per frame ----

    public void RenderValueAndColor()
    {
        if (textCanvas is not null)
        {
            var ppu = TextResolution(value);
            if (ppu > 0f)
            {
                textCanvas.DynamicPixelsPerUnit = ppu;
            }
        }

        var face = color switch
        {
            CardColour.Yellow => yellowSp,
            CardColour.Red => redSp,
            CardColour.Green => greenSp,
            CardColour.Sand => sandSp,
            _ => null,
        };
        if (face is not null && spriteRenderer is not null)
        {
            spriteRenderer.Sprite = face;
        }

        switch (type)
        {
            case CardKind.Hidden:
                SetText("?");
                break;
            case CardKind.Changer:
                SetText(string.Empty);
                SetEmblem(changer, true);
                break;
            case CardKind.Number when value != 0:
                SetEmblem(changer, false);
                valueText?.SetNumber(value);
                break;
            case CardKind.Number:
                SetText(string.Empty);
                SetEmblem(changer, true);
                break;
        }
    }

    /// <summary>Pixels per world unit for a value's text; 0 leaves the setting as it was (above 999999).</summary>
    public static float TextResolution(int value) => value switch
    {
        <= 9 => 600f,
        <= 99 => 800f,
        <= 999 => 1100f,
        <= 9999 => 1500f,
        <= 99999 => 2000f,
        <= 999999 => 2400f,
        _ => 0f,
    };

    /// <summary>A card that has left the board is removed at once.</summary>
    public void CheckPosition()
    {
        var cell = Grid.CellOf(GameObject.Position);
        var max = board?.maxGrid ?? 4;
        if (cell.X < 0 || cell.Y < 0 || cell.X > max - 1 || cell.Y > max - 1)
        {
            DestroyImmediate(GameObject);
        }
    }

    /// <summary>A tap on this teleport card moves the player's card onto it.</summary>
    public void TeleportEffector()
    {
        if (board?.flow is { Paused: true })
        {
            return;
        }

        var hit = BoardTouch.CardUnderNewTouch(Input, Physics, cardsLayer);
        if (hit is null || !ReferenceEquals(hit.GameObject, GameObject))
        {
            return;
        }

        board?.sound?.FoldSound();
        MainCamera.Tilt(Scene);

        // The tap is taken whatever is being shown: the game says what becomes of a glide or a chain under way.
        board?.model.Teleport();
        var player = Scene.FindWithTag(Tags.Player);
        if (player is not null)
        {
            player.Position = GameObject.Position;
            player.GetComponent<Player.PlayerCard>()?.Stand();
            // Only the look: the card lands with a bounce where the portal was.
            player.GetComponent<Animator>()?.SetTrigger("Teleport");
        }

        Scene.FindComponent<CardGhosts>()?.Spawn(this, 1.6f);
        Destroy(GameObject);
        board?.CheckBoardCards();
    }

    private void SetText(string text)
    {
        if (valueText is not null)
        {
            valueText.Text = text;
        }
    }

    private static void SetEmblem(GameObject? emblem, bool on) => emblem?.SetActive(on);
}
