using System.Numerics;
using System.Text;
using Vorn.Board;
using Vorn.Flow;
using Vorn.Input;
using Vorn.Platform;
using Vorn.Player;
using Vorn.Replay;
using Vorn.Rules;
using Vorn.Save;
using Vorn.Score;
using Vorn.Ui.Menu;

namespace Vorn.Tests;

/// <summary>
/// Plays the real scene for a long time with a stream of actions and checks the board after every frame that ran a
/// refill and after every move that has settled: the board is full, every card is on a cell of its own, the player's
/// card is alone on its layer, there is never more than one teleport card, a changer is kept on the board, the input
/// is open again, and the save file holds the board as a restore would rebuild it. Every so often the game is closed
/// and launched again on its data folder, and the restored game must be the one that was left.
/// </summary>
public sealed class LongPlay : IDisposable
{
    // In the order of the actions' direction names.
    private static readonly Vector2[] Ways = [Directions.Left, Directions.Right, Directions.Up, Directions.Down];

    private readonly List<GameObject> liveCards = new(32);
    private HashSet<GameObject> lastCards = [];
    private HashSet<GameObject> lastChangers = [];
    private HashSet<GameObject> cards = [];
    private HashSet<GameObject> changers = [];
    private readonly Queue<string> recent = new();
    private int savesSinceCheck;
    private int savesSeen;
    private int savesThisGame;
    private bool refillOwed;
    private int checksSinceRestore;
    private bool expectRefill;

    public LongPlay(int seed, ControllerKind controller, int restoreEvery = 40)
    {
        H = new GameHarness(seed, controller: controller, synced: false);
        RestoreEvery = restoreEvery;
    }

    public GameHarness H { get; }

    /// <summary>Settled checks between two closings and launches of the game; 0 never closes it.</summary>
    public int RestoreEvery { get; }

    /// <summary>Touches made on a game under way.</summary>
    public int Moves { get; private set; }

    /// <summary>Games started with a start pick.</summary>
    public int Games { get; private set; }

    public int GamesLost { get; private set; }

    public int Restores { get; private set; }

    /// <summary>Frames that ran a refill outside the tutorial (each wrote the save file).</summary>
    public int Refills { get; private set; }

    /// <summary>The highest score reached.</summary>
    public int MaxScore { get; private set; }

    /// <summary>Bomb effects, arrow glides and teleports seen: how much of the game the run went through.</summary>
    public (int Bombs, int Glides, int Teleports) Seen => (bombs, glides, teleportsSeen);

    private int bombs;
    private int glides;
    private int teleportsSeen;
    private bool wasBombing;
    private bool wasGliding;
    private Vector3? lastPlayerAt;

    /// <summary>The board has a changer of one of the four colours.</summary>
    public bool HasChanger => lastChangers.Count > 0;

    private bool Standard => H.Controller == ControllerKind.Standard;

    private GameObject? Player => H.Player;

    /// <summary>The game is under way: a player's card on the board and the value not yet below zero.</summary>
    public bool Live => H.Flow.Dealt && !H.Flow.Paused && Player is not null && H.Model.Value >= 0;

    // ---- driving ----

    /// <summary>Opens the menu's game and picks the first card on a cell given as 0..15.</summary>
    public void Start(int startCell)
    {
        Click("playBtn");
        Seconds(MenuBuilder.HideSeconds);
        Step();
        StartPick(startCell);
    }

    /// <summary>Runs the actions; a lost game is replayed from a start pick on the cell the next action names.</summary>
    public void Run(IReadOnlyList<PlayAction> actions)
    {
        for (var i = 0; i < actions.Count; i++)
        {
            Perform(actions[i]);
        }

        SettleAndCheck();
    }

    public void Perform(PlayAction action)
    {
        if (!(action.Hurry && MoveUnderWay))
        {
            SettleAndCheck();
        }

        if (Player is null || H.Model.Value < 0 || !H.Flow.Dealt)
        {
            ReplayAfterGameOver((action.X * 4) + action.Y + action.Direction);
        }

        Remember(action.ToString());
        var counts = action.Touches && !action.Hurry && Live;
        if (action.Touches && Live)
        {
            Moves++;
        }

        switch (action.What)
        {
            case PlayAction.Kind.Swipe:
            case PlayAction.Kind.Drag:
                Drag(Ways[action.Direction], action.Fraction);
                break;
            case PlayAction.Kind.Aim:
                Drag(Ways[Aimed(action.Direction)], 1f);
                break;
            case PlayAction.Kind.Tap:
                Tap(new Vector2(action.X, action.Y));
                break;
            case PlayAction.Kind.TapTeleport:
                Tap(TeleportCell() ?? new Vector2(action.X, action.Y));
                break;
            default:
                Frames(action.Frames);
                break;
        }

        if (counts)
        {
            // Every touch on an open board ends in a landing, on the player's own cell when the card did not move,
            // and so in a refill: a touch that leaves no refill was swallowed by a lock that stayed shut.
            expectRefill = true;
        }
    }

    /// <summary>Plays random whole swipes until the game is lost; false when it is still going after the limit.</summary>
    public bool PlayToGameOver(Random random, int limit)
    {
        for (var i = 0; i < limit; i++)
        {
            SettleAndCheck();
            if (!Live)
            {
                return true;
            }

            Perform(PlayAction.Swipe(random.Next(4), hurry: false));
        }

        SettleAndCheck();
        return !Live;
    }

    /// <summary>
    /// The controller's input latch has opened since the lock went off. A lock that goes off late in a frame (the
    /// landing of a glide, the end of a bomb) comes after the controller renewed its latch, which then opens at the
    /// next frame with no finger down: a touch begun in the very next frame is ignored until it is lifted.
    /// </summary>
    private bool LatchOpen => Standard ? H.Component<PlayerController>().InputEnabled : H.Component<PlayerControllerBackup>().InputEnabled;

    private bool MoveUnderWay =>
        H.Model.Locked
        || Player?.GetComponent<PlayerCard>() is { MoveToEnabled: true } or { BombEffectOn: true }
        || (Standard && H.Component<PlayerController>().CardsReleasing);

    private void Drag(Vector2 direction, float fraction, int steps = 6)
    {
        if (Player is not { } player)
        {
            return;
        }

        var start = new Vector2(player.Position.X, player.Position.Y);
        Touch(true, start);
        for (var i = 1; i <= steps; i++)
        {
            Touch(true, start + (direction * (fraction * i / steps)));
        }

        Touch(false, start + (direction * fraction));
        Frames(2);
    }

    private void Tap(Vector2 at)
    {
        Touch(true, at);
        Touch(false, at);
    }

    private void Touch(bool down, Vector2 at)
    {
        H.SetTouch(down, at.X, at.Y);
        Step();
    }

    private void Click(string button)
    {
        Assert.True(H.Engine.QueueClick(button, out var reason), reason);
        Step();
    }

    private void Seconds(float seconds) => Frames(H.Session.FramesFor(seconds));

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Step();
        }
    }

    /// <summary>The direction of the neighbour that does the player most good, trying from <paramref name="first"/> on.</summary>
    private int Aimed(int first)
    {
        if (Player is not { } player)
        {
            return first;
        }

        var (px, py) = Grid.CellOf(player.Position);
        var (best, bestGain) = (first, int.MinValue);
        for (var k = 0; k < 4; k++)
        {
            var d = (first + k) % 4;
            var (x, y) = (px + (int)Ways[d].X, py + (int)Ways[d].Y);
            if (InBoard(x, y) && H.CardAt(x, y) is { } card && Gain(card) is var gain && gain > bestGain)
            {
                (best, bestGain) = (d, gain);
            }
        }

        return best;
    }

    /// <summary>A rough worth of landing on a card; losing the game is worth least.</summary>
    private int Gain(CardController card)
    {
        var poisoned = H.Model.Colour == CardColour.Violet;
        var same = card.Color == H.Model.Colour;
        var gain = card.Type switch
        {
            CardKind.Number or CardKind.Hidden when card.Value == 0 => poisoned ? 50 : 5,
            CardKind.Number or CardKind.Hidden => same ? card.Value : -card.Value,
            CardKind.Changer => poisoned ? 50 : 5,
            CardKind.Skull => poisoned ? -1000 : same ? 15 : -35,
            CardKind.Bomb => same ? 40 : -1000,
            CardKind.Flash => same ? 10 : -10,
            _ => 0,
        };
        return H.Model.Value + gain < 0 ? -1000 : gain;
    }

    private Vector2? TeleportCell()
    {
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                if (H.CardAt(x, y) is { Type: CardKind.Teleport })
                {
                    return new Vector2(x, y);
                }
            }
        }

        return null;
    }

    private void StartPick(int cell)
    {
        for (var attempt = 0; attempt < 16 && Player is null; attempt++)
        {
            var c = (cell + attempt) % 16;
            Tap(new Vector2(c / 4, c % 4));
            Step();
        }

        Check(Player is not null, "the start pick made no player's card");
        Games++;
        savesThisGame = 0;
        expectRefill = false;
        CheckSettled();
    }

    private void ReplayAfterGameOver(int startCell)
    {
        // The loss shows at the next frame's check; the panel's animation then clears the board and lets replay in.
        for (var i = 0; i < 300 && (Player is not null || H.Flow.Dealt); i++)
        {
            Step();
        }

        Check(Player is null && !H.Flow.Dealt, "the lost game's board was not cleared");
        GamesLost++;
        Seconds(0.1f);
        Click("replayButton");
        Seconds(0.5f);
        Check(H.Flow.Dealt, "replay dealt no new game");
        StartPick(Math.Abs(startCell) % 16);
    }

    // ---- per frame ----

    /// <summary>Runs one frame and applies the refill rules to it.</summary>
    private void Step()
    {
        H.Frames(1);
        Observe(applyRules: true);
    }

    private void Observe(bool applyRules)
    {
        var handed = H.Component<SaveManager>().Saves;
        var saves = handed - savesSeen;
        savesSeen = handed;
        H.Scene.FindAllWithTag(Tags.Card, liveCards);
        cards.Clear();
        changers.Clear();
        var teleports = 0;
        foreach (var obj in liveCards)
        {
            cards.Add(obj);
            var card = obj.GetComponent<CardController>()!;
            if (card.Type == CardKind.Changer && IsBoardColour(card.Color))
            {
                changers.Add(obj);
            }

            if (card.Type == CardKind.Teleport)
            {
                teleports++;
            }
        }

        Check(teleports <= 1, $"{teleports} teleport cards on the board");
        var piece = Player?.GetComponent<PlayerCard>();
        var (bombing, gliding) = (piece?.BombEffectOn ?? false, piece?.MoveToEnabled ?? false);
        bombs += bombing && !wasBombing ? 1 : 0;
        glides += gliding && !wasGliding ? 1 : 0;
        (wasBombing, wasGliding) = (bombing, gliding);
        var at = Player?.Position;
        if (at is { } now && lastPlayerAt is { } then && Player!.Parent is null && Vector3.Distance(now, then) > 1.01f)
        {
            teleportsSeen++;
        }

        lastPlayerAt = at;
        Check(CountOnLayer(Tags.PlayerLayer) <= 1, "more than one object on the player's layer");
        if (saves > 0 && applyRules)
        {
            Refills += saves;
            savesSinceCheck += saves;
            savesThisGame += saves;
            ChangerRule();
        }

        (lastCards, cards) = (cards, lastCards);
        (lastChangers, changers) = (changers, lastChangers);
    }

    /// <summary>
    /// A refill keeps a changer on the board: it places one in the first empty cell when it counts none. A changer
    /// taken in the frame of the refill was still counted (it goes at the end of the frame), so the board may then be
    /// left without one; the next refill that has an empty cell must place one.
    /// </summary>
    private void ChangerRule()
    {
        if (changers.Count > 0)
        {
            refillOwed = false;
            return;
        }

        var takenThisFrame = false;
        foreach (var c in lastChangers)
        {
            takenThisFrame |= c.IsDestroyed;
        }

        var filled = false;
        foreach (var c in cards)
        {
            filled |= !lastCards.Contains(c);
        }

        if (takenThisFrame)
        {
            refillOwed = true;
            return;
        }

        // Without a changer taken, the refill counted what the board shows now: none. It must have placed one if it
        // filled a cell, and a changer that was there a frame ago cannot have left without a cell to fill.
        Check(!filled, "a refill filled cells without placing a changer, none being on the board");
        Check(lastChangers.Count == 0, "the last changer left the board without being taken");
        Check(refillOwed, "no changer on the board after a refill, and none was taken");
    }

    private static bool IsBoardColour(CardColour c) => c is >= CardColour.Yellow and <= CardColour.Sand;

    private int CountOnLayer(int layer)
    {
        var n = 0;
        var objects = H.Scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            if (!objects[i].IsDestroyed && objects[i].Layer == layer)
            {
                n++;
            }
        }

        return n;
    }

    // ---- when a move has settled ----

    /// <summary>Runs frames until the move in progress has ended and the input is open, then checks the board.</summary>
    public void SettleAndCheck()
    {
        for (var i = 0; i < 1200; i++)
        {
            if (!MoveUnderWay && (Player is null || LatchOpen))
            {
                CheckSettled();
                return;
            }

            Step();
        }

        Fail("the move did not settle in 20 seconds");
    }

    private void CheckSettled()
    {
        if (expectRefill)
        {
            Check(savesSinceCheck > 0, "a touch on the open board ended without a refill");
        }

        expectRefill = false;
        savesSinceCheck = 0;
        if (Player is not { } player)
        {
            return;
        }

        Check(!H.Model.Locked, "the input lock is still on");
        if (Standard)
        {
            Check(!H.Component<PlayerController>().Gesture.Moving && !H.Component<PlayerController>().Gesture.MovingRowCol, "the controller still moves the card");
        }
        else
        {
            Check(!H.Component<PlayerControllerBackup>().Gesture.Moving && !H.Component<PlayerControllerBackup>().Gesture.MovingRowCol, "the controller still moves the card");
        }

        var pivot = H.Scene.FindWithTag(Tags.Pivot)!;
        var mover = H.Scene.FindByName("RowColMover")!;
        Check(pivot.ChildCount == 0 && mover.ChildCount == 0, "a card is left on the hinge or the carrier");
        Check(player.Parent is null && OnCell(player.Position) && player.LocalRotation == Quaternion.Identity, $"the player's card stands off its cell at {player.Position}");
        Check(CountOnLayer(Tags.PlayerLayer) == 1, "the player's card is not alone on its layer");

        MaxScore = Math.Max(MaxScore, H.Model.Score);
        var (px, py) = Grid.CellOf(player.Position);
        Check(InBoard(px, py), "the player's card is off the board");
        var board = new CardController?[4, 4];
        var boardObject = H.Board.GameObject;
        H.Scene.FindAllWithTag(Tags.Card, liveCards);
        foreach (var obj in liveCards)
        {
            var card = obj.GetComponent<CardController>()!;
            var (x, y) = Grid.CellOf(obj.Position);
            Check(OnCell(obj.Position) && InBoard(x, y), $"a {card.Type} card stands off the board's cells at {obj.Position}");
            Check(ReferenceEquals(obj.Parent, boardObject), $"the {card.Type} card at {x},{y} is not under the board");
            Check(obj.Layer == Tags.CardsLayer, $"the card at {x},{y} is not on the cards layer");
            Check(board[x, y] is null, $"two cards on cell {x},{y}");
            board[x, y] = card;
            CheckCard(card, x, y);
        }

        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                if ((x, y) != (px, py))
                {
                    Check(board[x, y] is not null, $"cell {x},{y} is empty");
                }
            }
        }

        // The one card that stays under the player's card is a bomb of another colour, which ends the game.
        Check(board[px, py] is null || (board[px, py]!.Type == CardKind.Bomb && H.Model.Value < 0),
            $"a {board[px, py]?.Type} card lies under the player's card");

        if (savesThisGame > 0)
        {
            CheckSaveFile(board, (px, py));
        }

        if (RestoreEvery > 0 && Live && savesThisGame > 0 && ++checksSinceRestore >= RestoreEvery)
        {
            checksSinceRestore = 0;
            RestoreAndContinue();
        }
    }

    private void CheckCard(CardController card, int x, int y)
    {
        var at = $"the {card.Type} card at {x},{y}";
        Check(Enum.IsDefined(card.Type), at + " has no kind");
        if (card.Type == CardKind.Teleport)
        {
            Check(card.Color == CardColour.White && card.Value == 0, at + " is not white 0");
            return;
        }

        Check(IsBoardColour(card.Color), $"{at} has the colour {card.Color}");
        switch (card.Type)
        {
            case CardKind.Skull:
                Check(card.Value == 15, $"{at} has the value {card.Value}");
                break;
            case CardKind.Bomb:
                Check(card.Value == 20, $"{at} has the value {card.Value}");
                break;
            case CardKind.Flash:
                Check(card.Value == 10, $"{at} has the value {card.Value}");
                break;
            case CardKind.Arrow:
                Check(card.Value == 0 && Array.IndexOf(Ways, card.Direction) >= 0, $"{at} has the value {card.Value} and the direction {card.Direction}");
                break;
        }
    }

    /// <summary>The file of the last refill holds this board, cell by cell, as the restore would rebuild it.</summary>
    private void CheckSaveFile(CardController?[,] board, (int X, int Y) player)
    {
        H.Engine.Writer?.Drain();
        var folder = H.DataFolder;
        Check(!File.Exists(Path.Combine(folder, SaveManager.TempFileName)), "an unfinished save is left beside the file");
        if (H.Flow.Dealt && H.Model.Value >= 0)
        {
            Check(H.Engine.Prefs.GetInt(PrefKeys.SavedGame) == 1, "the save is not marked complete");
        }

        Check(SaveFileReader.TryRead(File.ReadAllBytes(Path.Combine(folder, SaveManager.FileName)), out var saved, out var error), "the save file does not read: " + error);
        Check(saved!.score == H.Model.Score, $"the file's score {saved.score} is not the score {H.Model.Score}");
        for (var x = 0; x < 4; x++)
        {
            for (var y = 0; y < 4; y++)
            {
                var r = saved.cards[x, y];
                Check(r is not null, $"the file has no record for cell {x},{y}");
                if ((x, y) == player)
                {
                    Check(r!.playerCard && r.value == H.Model.Value && r.color == (int)H.Model.Colour,
                        $"the file's player's cell {x},{y} holds {r.value} {r.color} {r.playerCard}, the player is {H.Model.Value} {H.Model.Colour}");
                    continue;
                }

                var card = board[x, y]!;
                Check(!r!.playerCard, $"the file puts a player's card on {x},{y}");
                var (color, value) = Restored(r);
                Check(r.type == (int)card.Type && color == card.Color && value == card.Value,
                    $"the file's {r.type} {r.color} {r.value} on {x},{y} restores as {color} {value}, the board has a {card.Type} {card.Color} {card.Value}");
                if (card.Type == CardKind.Arrow)
                {
                    Check(Directions.Of(r.arrowDirection) == card.Direction, $"the arrow on {x},{y} is saved pointing {r.arrowDirection}");
                }
            }
        }
    }

    /// <summary>The colour and value that a saved record gets back on restore.</summary>
    private static (CardColour, int) Restored(Card r) => (CardKind)r.type switch
    {
        CardKind.Skull => ((CardColour)r.color, 15),
        CardKind.Bomb => ((CardColour)r.color, 20),
        CardKind.Flash => ((CardColour)r.color, 10),
        CardKind.Arrow => ((CardColour)r.color, 0),
        CardKind.Teleport => (CardColour.White, 0),
        _ => ((CardColour)r.color, r.value),
    };

    /// <summary>Closes the game, launches it again on its folder, and checks that the paused game is the one left.</summary>
    private void RestoreAndContinue()
    {
        var before = H.Dump();
        var owed = refillOwed;
        var hadChanger = HasChanger;
        H.Restart();
        savesSeen = 0;
        H.Frames(1);
        Check(H.Component<SaveManager>().Saves == 1, "the restore did not save the board again at once");
        Observe(applyRules: false);
        refillOwed = owed;
        var after = H.Dump();
        Check(H.Flow.Dealt && H.Flow.Paused, "the restored game is not started and paused");
        Check(after.GetProperty("cells").ToString() == before.GetProperty("cells").ToString(), "the restored cells differ");
        Check(after.GetProperty("player").ToString() == before.GetProperty("player").ToString(), "the restored player's card differs");
        Check(after.GetProperty("score").GetInt32() == before.GetProperty("score").GetInt32(), "the restored score differs");
        Check(HasChanger == hadChanger, "the restore changed whether a changer is on the board");

        Click("playBtn");
        Seconds(MenuBuilder.HideSeconds);
        Step();
        Check(!H.Flow.Paused && H.Flow.Dealt, "play did not continue the restored game");
        Check(H.Dump().GetProperty("cells").ToString() == before.GetProperty("cells").ToString(), "continuing changed the cells");
        Restores++;
        savesSinceCheck = 0;
        CheckSettled();
    }

    // ---- reporting ----

    private static bool OnCell(Vector3 p) => Grid.Same(p, new Vector3(MathF.Round(p.X), MathF.Round(p.Y), 0f));

    private static bool InBoard(int x, int y) => x is >= 0 and < 4 && y is >= 0 and < 4;

    private void Remember(string action)
    {
        recent.Enqueue(action);
        if (recent.Count > 12)
        {
            recent.Dequeue();
        }
    }

    private void Check(bool condition, string what)
    {
        if (!condition)
        {
            Fail(what);
        }
    }

    private void Fail(string what)
    {
        var text = new StringBuilder(what);
        text.Append("\n  after moves: ").AppendJoin(", ", recent);
        text.Append("\n  game ").Append(Games).Append(", move ").Append(Moves).Append(", frame ").Append(H.Engine.Time.StepCount);
        text.Append("\n  state: ").Append(H.Session.Dump());
        throw new Xunit.Sdk.XunitException(text.ToString());
    }

    public void Dispose() => H.Dispose();
}
