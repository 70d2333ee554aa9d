using System.Numerics;
using Vorn.Board;
using Vorn.Flow;
using Vorn.Model;
using Vorn.Platform;

namespace Vorn.Input;

/// <summary>
/// The earlier swipe controller: the same swipe as <see cref="PlayerController"/> (the same <see cref="SwipeGesture"/>),
/// read in the per-frame step, following touch 0 whenever at least one finger is down, released in the same step as
/// the finger lifts, with the final cells found by rounding where the cards stand. It keeps its own gesture; the
/// player's card reads only the other controller's, so its value is not turned back.
/// </summary>
public sealed class PlayerControllerBackup : Component, IUpdate, IBusy
{
    public GameObject? Pivot;
    public GameObject? RowColMover;

    /// <summary>The board the carried cards go back to; the play surface's builder gives it.</summary>
    public BoardManager? Board;

    /// <summary>The game's phase: the swipe moves the card only while the game is live; the play surface's builder gives it.</summary>
    public GameFlow? Flow;

    /// <summary>The game whose card the input moves (locked while a move is shown); given with the board.</summary>
    public GameModel Model = new();
    private GameObject? playerCard;
    public int CardLayer = Tags.CardsMask;

    /// <summary>The swipe being read, shared in its reading with the standard controller.</summary>
    public SwipeGesture Gesture { get; } = new();

    internal Vector2 Direction => Gesture.Direction;

    internal bool InputEnabled => Gesture.InputEnabled;

    /// <summary>A swipe is held or its cards are still on their way.</summary>
    public bool IsBusy => Gesture.TouchActive || Gesture.Moving || Gesture.MovingRowCol;

    /// <summary>A swipe whose finger rests changes nothing until the finger moves or lifts.</summary>
    public bool IsBusyWhileHeld => !Gesture.TouchActive && (Gesture.Moving || Gesture.MovingRowCol);

    public void Update()
    {
        playerCard = Scene.FindWithTag(Tags.Player);
        Gesture.InputEnabled = Gesture.CheckInputEnabled(Input.TouchCount, playerCard, !Model.TakesInput);
        if (playerCard is not null && Flow is { Live: true } && Model.TakesInput && Gesture.InputEnabled)
        {
            CheckInput();
        }
    }

    /// <summary>Follows touch 0 whenever at least one finger is down.</summary>
    public void CheckInput()
    {
        if (Input.TouchCount < 1 || playerCard is null)
        {
            return;
        }

        var touch = Input.GetTouch(0);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                Gesture.Begin(touch.Board, playerCard, RowColMover, Physics, CardLayer);
                break;
            case TouchPhase.Moved when Gesture.TouchActive:
                Gesture.Move(touch.Board, playerCard, Pivot, RowColMover, Physics, CardLayer);
                break;
            case TouchPhase.Ended when Gesture.TouchActive:
                Gesture.TouchActive = false;
                Gesture.Moving = false;
                Model.Release();
                ReleaseRowColMover();
                break;
            case TouchPhase.Canceled when Gesture.TouchActive:
                // The window lost the finger: the move is put back, as if it had not turned half-way.
                Gesture.TouchActive = false;
                Gesture.Moving = false;
                Model.Release();
                Gesture.RotateCardX = false;
                Gesture.RotateCardY = false;
                if (RowColMover is not null)
                {
                    RowColMover.Position = new Vector3(Gesture.CarrierStart, 0f);
                }

                ReleaseRowColMover();
                break;
        }
    }

    /// <summary>Snaps the carried cards to whole cells (rounding, halves to even), then finishes the player's card.</summary>
    public void ReleaseRowColMover()
    {
        if (RowColMover is not null)
        {
            RowColMover.Position = Rounded(RowColMover.Position);
            var boardObject = Board is { IsAlive: true } b ? b.GameObject : null;
            for (var i = RowColMover.ChildCount - 1; i >= 0; i--)
            {
                var card = RowColMover.GetChild(i);
                card.SetParent(boardObject);
                card.Position = Rounded(card.Position);
                card.GetComponent<CardController>()?.Stand();
            }
        }

        Gesture.MovingRowCol = false;
        ReleasePlayer();
    }

    /// <summary>Sets the turn to its end or its start, lays the player's card on a whole cell and lands it.</summary>
    public void ReleasePlayer()
    {
        var direction = Gesture.Direction;
        if (Pivot is not null && direction != Vector2.Zero)
        {
            Pivot.LocalEulerAngles =
                direction.X < 0f ? (Gesture.RotateCardY ? new Vector3(0f, 180f, 0f) : Vector3.Zero)
                : direction.X > 0f ? (Gesture.RotateCardY ? new Vector3(0f, -180f, 0f) : Vector3.Zero)
                : direction.Y > 0f ? (Gesture.RotateCardX ? new Vector3(180f, 0f, 0f) : Vector3.Zero)
                : (Gesture.RotateCardX ? new Vector3(-180f, 0f, 0f) : Vector3.Zero);
        }

        if (playerCard is not null)
        {
            playerCard.SetParent(null);
            playerCard.LocalRotation = Quaternion.Identity;
            playerCard.Position = Rounded(playerCard.Position);
        }

        Gesture.RotateCardX = false;
        Gesture.RotateCardY = false;
        Gesture.Direction = Vector2.Zero;
        if (Pivot is not null)
        {
            Pivot.LocalRotation = Quaternion.Identity;
        }

        BoardManager.LandPlayer(playerCard);
    }

    private static Vector3 Rounded(Vector3 p) => new(MathF.Round(p.X), MathF.Round(p.Y), 0f);
}
