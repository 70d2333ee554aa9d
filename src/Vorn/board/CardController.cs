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
    public Vector2 Direction
    {
        get => way;
        set
        {
            way = value;
            Held();
        }
    }

    public CardColour Color
    {
        get => colour;
        set
        {
            colour = value;
            Held();
        }
    }

    public CardKind Type
    {
        get => kind;
        set
        {
            kind = value;
            Held();
        }
    }

    public int Value
    {
        get => number;
        set
        {
            number = value;
            Held();
        }
    }
    public Sprite? YellowSp;
    public Sprite? GreenSp;
    public Sprite? RedSp;
    public Sprite? SandSp;
    public TextLabel? ValueText;
    public GameObject? Arrow;
    public GameObject? Skull;
    public GameObject? Changer;
    public GameObject? Bomb;
    public GameObject? Flash;
    public GameObject? Teleport;
    private SpriteRenderer? spriteRenderer;
    public TextCanvas? TextCanvas;
    public int CardsLayer;

    /// <summary>The card's own picture renderer.</summary>
    public SpriteRenderer? SpriteRenderer => spriteRenderer;

    /// <summary>The board that made the card (its pool, its size, its refill), set as it hands the card out.</summary>
    public BoardManager? Board;

    public override void Awake() => spriteRenderer = GetComponent<SpriteRenderer>();

    /// <summary>
    /// A removed card leaves the game's board as it goes from the scene (at the end of the step it was removed in), and
    /// is taken back by its board's pool when the card is removed as a whole.
    /// </summary>
    public override void OnDestroy()
    {
        Leave();
        if (GameObject.Parent is null && Board is { IsAlive: true })
        {
            Board.Keep(GameObject);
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
        if (Board?.Model is not { } game)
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
        if (standing >= 0 && Board?.Model is { } game)
        {
            game.Place(standing, Cell, mark);
        }
    }

    private void Leave()
    {
        if (standing >= 0)
        {
            Board?.Model.Clear(standing, mark);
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

        if (Type == CardKind.Teleport)
        {
            TeleportEffector();
        }
    }

    // ---- what the card shows ----

    /// <summary>The card as the rules write it.</summary>
    public Cell Cell => new(Type, Color, Value, Type == CardKind.Arrow && Directions.ArrowOf(Direction) is { } way ? (Heading)way : Heading.Up);

    /// <summary>A new card on this cell, as the game draws it (by the level of the score once the player's card exists).</summary>
    public void InstantiateCard()
    {
        var started = Scene.FindWithTag(Tags.Player) is not null;
        var (x, y) = Grid.CellOf(GameObject.Position);
        var teleportOnBoard = Board is { IsAlive: true } b && b.CheckTeleportCard();
        Show((Board?.Model ?? Loose).NewCard(Cells.Inside(x, y) ? Cells.At(x, y) : 0, started, teleportOnBoard));
    }

    // A card made outside a game (a picture of one) draws from a game of its own.
    private GameModel? loose;

    private GameModel Loose => loose ??= new GameModel { Stream = Random };

    /// <summary>Shows a card the game decided: its kind, colour and value, with the kind's picture.</summary>
    public void Show(Cell cell)
    {
        Color = cell.Colour;
        switch (cell.Kind)
        {
            case CardKind.Number:
                ShowNumber(cell.Value);
                break;
            case CardKind.Hidden:
                Type = CardKind.Hidden;
                Value = cell.Value;
                SetText("?");
                break;
            case CardKind.Changer:
                Value = cell.Value;
                Type = CardKind.Changer;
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
        SetEmblem(Changer, false);
        SetEmblem(Arrow, false);
        Type = CardKind.Number;
        Value = number;
        if (Value >= 1)
        {
            ValueText?.SetNumber(Value);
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
        TurnArrow((Card.ArrowDirection)(Board?.Model ?? Loose).NewArrow(Cells.At(Math.Clamp(x, 0, Cells.Side - 1), Math.Clamp(y, 0, Cells.Side - 1))));
    }

    /// <summary>Makes this card an arrow with a given direction; an unknown direction leaves the old one.</summary>
    public void InstantiateArrow(Card.ArrowDirection arrowDir)
    {
        BeginArrow();
        TurnArrow(arrowDir);
    }

    private void BeginArrow()
    {
        Value = 0;
        Type = CardKind.Arrow;
        SetText(string.Empty);
        SetEmblem(Arrow, true);
    }

    private void TurnArrow(Card.ArrowDirection d)
    {
        if (!Enum.IsDefined(d))
        {
            return;
        }

        Direction = Directions.Of(d);
        if (Arrow is not null)
        {
            Arrow.LocalEulerAngles = new Vector3(0f, 0f, Directions.Angle(d));
        }
    }

    public void InstantiateFlash()
    {
        SetEmblem(Changer, false);
        SetEmblem(Arrow, false);
        Value = Amounts.Flash;
        Type = CardKind.Flash;
        SetText(string.Empty);
        SetEmblem(Flash, true);
    }

    public void InstantiateSkull()
    {
        Value = Amounts.Skull;
        Type = CardKind.Skull;
        SetText(string.Empty);
        SetEmblem(Skull, true);
    }

    public void InstantiateSkull(CardColour col)
    {
        InstantiateSkull();
        Color = col;
    }

    public void InstantiateBomb()
    {
        Value = Amounts.Bomb;
        Type = CardKind.Bomb;
        SetText(string.Empty);
        SetEmblem(Bomb, true);
    }

    public void InstantiateTeleportWithoutCheck()
    {
        Board?.Sound?.FoldSound();
        Value = 0;
        Color = CardColour.White;
        Type = CardKind.Teleport;
        SetText(string.Empty);
        SetEmblem(Teleport, true);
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
        Color = Card.ColourOf(saved.color);
        Value = saved.value;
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
                Type = kind;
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
                Type = CardKind.Number;
                break;
        }
    }

    // ---- per frame ----

    public void RenderValueAndColor()
    {
        if (TextCanvas is not null)
        {
            var ppu = TextResolution(Value);
            if (ppu > 0f)
            {
                TextCanvas.DynamicPixelsPerUnit = ppu;
            }
        }

        var face = Color switch
        {
            CardColour.Yellow => YellowSp,
            CardColour.Red => RedSp,
            CardColour.Green => GreenSp,
            CardColour.Sand => SandSp,
            _ => null,
        };
        if (face is not null && spriteRenderer is not null)
        {
            spriteRenderer.Sprite = face;
        }

        switch (Type)
        {
            case CardKind.Hidden:
                SetText("?");
                break;
            case CardKind.Changer:
                SetText(string.Empty);
                SetEmblem(Changer, true);
                break;
            case CardKind.Number when Value != 0:
                SetEmblem(Changer, false);
                ValueText?.SetNumber(Value);
                break;
            case CardKind.Number:
                SetText(string.Empty);
                SetEmblem(Changer, true);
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
        var max = Board?.MaxGrid ?? 4;
        if (cell.X < 0 || cell.Y < 0 || cell.X > max - 1 || cell.Y > max - 1)
        {
            DestroyImmediate(GameObject);
        }
    }

    /// <summary>A tap on this teleport card moves the player's card onto it.</summary>
    public void TeleportEffector()
    {
        if (Board?.Flow is { Paused: true })
        {
            return;
        }

        var hit = BoardTouch.CardUnderNewTouch(Input, Physics, CardsLayer);
        if (hit is null || !ReferenceEquals(hit.GameObject, GameObject))
        {
            return;
        }

        Board?.Sound?.FoldSound();
        MainCamera.Tilt(Scene);

        // The tap is taken whatever is being shown: the game says what becomes of a glide or a chain under way.
        Board?.Model.Teleport();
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
        Board?.CheckBoardCards();
    }

    private void SetText(string text)
    {
        if (ValueText is not null)
        {
            ValueText.Text = text;
        }
    }

    private static void SetEmblem(GameObject? emblem, bool on) => emblem?.SetActive(on);
}
