using System.Numerics;
using Vorn.Board;
using Vorn.Input;
using Vorn.Platform;
using Vorn.Player;
using Vorn.Replay;
using Vorn.Rules;
using Vorn.Sound;

namespace Vorn.Tests;

/// <summary>
/// A game in progress on the real scene: the board dealt, the player's card picked, and ways to set cards and the
/// player's state so that a case starts from a known board.
/// </summary>
public sealed class PlayBoard : IDisposable
{
    /// <param name="backend">A window to play in (one step a frame, no wait between frames); headless unless given.</param>
    public PlayBoard(int seed = 3, int startX = 1, int startY = 1, ControllerKind controller = ControllerKind.Standard, Func<IBackend>? backend = null)
    {
        H = new GameHarness(seed, controller: controller, backend: backend);
        if (backend is not null)
        {
            H.Session.StepEveryFrame = true;
            H.Engine.Time.TargetFrameRate = 0;
        }

        H.Play();
        H.Tap(startX, startY);
        // The finger of the start pick has lifted: the input opens at the next frame with no finger down.
        H.Frames(2);
        Assert.NotNull(H.Player);
        Assert.False(Model.Locked);
    }

    public GameHarness H { get; }

    /// <summary>The game played.</summary>
    public Vorn.Model.GameModel Model => H.Model;

    public GameObject PlayerObject => H.Player ?? throw new InvalidOperationException("no player card");

    public PlayerCard Piece => PlayerObject.GetComponent<PlayerCard>()!;

    public PlayerController Controller => H.Component<PlayerController>();

    private bool Backup => H.Controller == ControllerKind.Backup;

    /// <summary>The swipe direction the scene's controller, of either kind, has chosen; zero before one is.</summary>
    public Vector2 SwipeDirection => Backup ? H.Component<PlayerControllerBackup>().Direction : Controller.Direction;

    /// <summary>The scene's controller is carrying a swipe.</summary>
    public bool Moving => Backup ? H.Component<PlayerControllerBackup>().Gesture.Moving : H.Component<PlayerController>().Gesture.Moving;

    /// <summary>The scene's controller has turned the card past upright over a vertical hinge.</summary>
    public bool TurnedY => Backup ? H.Component<PlayerControllerBackup>().Gesture.RotateCardY : H.Component<PlayerController>().Gesture.RotateCardY;

    public (int X, int Y) PlayerCell => Grid.CellOf(PlayerObject.Position);

    public int Interactions => PlayerObject.GetComponent<Animator>()!.TriggerCount("Interaction");

    public int Tilts => H.Scene.MainCamera!.GetComponent<Animator>()!.TriggerCount("Tilt");

    public SoundManager Sound => H.Sound;

    public void Player(int value, CardColour color)
    {
        Model.Value = value;
        Model.Colour = color;
    }

    /// <summary>Makes the card on a cell one of a kind, colour and value.</summary>
    public CardController Set(int x, int y, CardKind type, CardColour color, int value = 0, Card.ArrowDirection arrow = Card.ArrowDirection.left)
    {
        var card = H.CardAt(x, y) ?? throw new InvalidOperationException($"no card at {x},{y}");
        card.InstantiateKind(type, arrow);

        if (type != CardKind.Teleport)
        {
            card.Color = color;
        }

        if (type is CardKind.Number or CardKind.Hidden or CardKind.Changer)
        {
            card.Value = value;
        }

        return card;
    }

    /// <summary>Takes the card off a cell at once, leaving the cell empty.</summary>
    public void Remove(int x, int y) => H.Scene.DestroyImmediate(H.CardAt(x, y)!.GameObject);

    /// <summary>Makes every card of the board a number card of one colour and value, except the player's cell.</summary>
    public void Fill(CardColour color, int value)
    {
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                if (H.CardAt(x, y) is not null)
                {
                    Set(x, y, CardKind.Number, color, value);
                }
            }
        }
    }

    /// <summary>A whole-cell swipe from the player's card, and the frames for the move to settle.</summary>
    public void Swipe(string direction) => Assert.True(H.Swipe(direction));

    /// <summary>Runs frames until the move (glides, bomb) has ended and the lock is off, or fails after a while.</summary>
    public void Settle(int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (!Model.Locked && !Piece.MoveToEnabled && !Piece.BombEffectOn && (Backup || !Controller.CardsReleasing))
            {
                return;
            }

            H.Frames(1);
        }

        Assert.Fail("the move did not settle");
    }

    /// <summary>Every cell of the board holds a card, the player's cell excepted.</summary>
    public void AssertFull()
    {
        var player = PlayerCell;
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                if ((x, y) != player)
                {
                    Assert.True(H.CardAt(x, y) is not null, $"cell {x},{y} is empty");
                }
            }
        }
    }

    public static Vector2 V(float x, float y) => new(x, y);

    public void Dispose() => H.Dispose();
}
