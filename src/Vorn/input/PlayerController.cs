using System.Numerics;
using Vorn.Board;
using Vorn.Flow;
using Vorn.Model;
using Vorn.Platform;

namespace Vorn.Input;

/// <summary>
/// Turns a one-finger swipe on the board into a move: the player's card turns over its leading edge onto the
/// neighbouring card, following the finger, while the cards behind it slide one cell after it. When the finger lifts
/// the move is committed if the card had turned half-way, otherwise everything goes back; then the landing rules run.
/// </summary>
public sealed class PlayerController : Component, IUpdate, ILateUpdate, IBusy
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
    private bool cardsReleasing;
    public int CardLayer = Tags.CardsMask;

    /// <summary>The swipe being read, shared in its reading with the earlier controller.</summary>
    public SwipeGesture Gesture { get; } = new();

    /// <summary>The swipe direction of the current touch, zero before one is chosen.</summary>
    internal Vector2 Direction => Gesture.Direction;

    internal bool CardsReleasing => cardsReleasing;

    internal bool InputEnabled => Gesture.InputEnabled;

    /// <summary>A swipe is held or its release is still to complete.</summary>
    public bool IsBusy => Gesture.TouchActive || cardsReleasing || Gesture.Moving || Gesture.MovingRowCol;

    /// <summary>A swipe whose finger rests changes nothing until the finger moves or lifts; its release is busy.</summary>
    public bool IsBusyWhileHeld => cardsReleasing || (!Gesture.TouchActive && (Gesture.Moving || Gesture.MovingRowCol));

    public void Update()
    {
        playerCard = Scene.FindWithTag(Tags.Player);
        if (cardsReleasing)
        {
            ReleaseCards();
        }

        // A lift that came in a frame with two fingers down was ignored: the swipe ends at the first frame with
        // none, so the card never stays hanging on the hinge.
        if (Gesture.TouchActive && Input.TouchCount == 0 && !cardsReleasing)
        {
            EndTouch(putBack: false);
        }

        Gesture.InputEnabled = Gesture.CheckInputEnabled(Input.TouchCount, playerCard, !Model.TakesInput);
    }

    public void LateUpdate()
    {
        playerCard = Scene.FindWithTag(Tags.Player);
        if (!Gesture.LatchedFor(playerCard))
        {
            Gesture.InputEnabled = false;
        }

        if (playerCard is not null && Flow is { Live: true } && Model.TakesInput && Gesture.InputEnabled)
        {
            CheckInput();
        }
    }

    /// <summary>Reads touch 0 and acts on its phase; frames with more than one finger are ignored whole.</summary>
    public void CheckInput()
    {
        if (Input.TouchCount != 1 || playerCard is null)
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
                EndTouch(putBack: false);
                break;
            case TouchPhase.Canceled when Gesture.TouchActive:
                // The platform took the finger away (the window lost focus): the move is put back.
                EndTouch(putBack: true);
                break;
        }
    }

    private void EndTouch(bool putBack)
    {
        Gesture.TouchActive = false;
        Model.Release();
        Gesture.Moving = false;
        if (putBack)
        {
            Gesture.RotateCardX = false;
            Gesture.RotateCardY = false;
        }

        cardsReleasing = true;
    }

    /// <summary>Puts the player's card and the gathered cards on whole cells, commits or puts back, then lands.</summary>
    public void ReleaseCards()
    {
        var committed = Gesture.RotateCardX || Gesture.RotateCardY;
        var direction = Gesture.Direction;
        var (startX, startY) = Gesture.StartCell;
        var carrierStart = Gesture.CarrierStart;
        var playerTarget = committed
            ? new Vector3(startX + direction.X, startY + direction.Y, 0f)
            : new Vector3(startX, startY, 0f);
        var moverTarget = committed
            ? new Vector3(carrierStart.X + direction.X, carrierStart.Y + direction.Y, 0f)
            : new Vector3(carrierStart.X, carrierStart.Y, 0f);

        if (playerCard is not null)
        {
            playerCard.SetParent(null);
            playerCard.LocalRotation = Quaternion.Identity;
            playerCard.Position = playerTarget;
        }

        var complete = true;
        if (RowColMover is not null)
        {
            RowColMover.Position = moverTarget;
            var boardObject = Board is { IsAlive: true } b ? b.GameObject : null;
            for (var i = RowColMover.ChildCount - 1; i >= 0; i--)
            {
                var card = RowColMover.GetChild(i);
                card.SetParent(boardObject);
                var at = card.Position;
                var rounded = new Vector3(MathF.Round(at.X), MathF.Round(at.Y), 0f);
                card.Position = rounded;
                card.GetComponent<CardController>()?.Stand();
                complete &= Grid.Same(card.Position, rounded);
            }

            complete &= RowColMover.ChildCount == 0 && Grid.Same(RowColMover.Position, moverTarget);
        }

        if (playerCard is not null)
        {
            complete &= Grid.Same(playerCard.Position, playerTarget);
        }

        if (!complete)
        {
            return;
        }

        Gesture.MovingRowCol = false;
        Gesture.RotateCardX = false;
        Gesture.RotateCardY = false;
        Gesture.Direction = Vector2.Zero;
        if (Pivot is not null)
        {
            Pivot.LocalRotation = Quaternion.Identity;
        }

        BoardManager.LandPlayer(playerCard);
        cardsReleasing = false;
    }
}
