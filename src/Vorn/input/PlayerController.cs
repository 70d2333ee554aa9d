using System.Numerics;
using Vorn.Board;
using Vorn.Flow;
using Vorn.Platform;
using Vorn.Player;

namespace Vorn.Input;

/// <summary>
/// Turns a one-finger swipe on the board into a move: the player's card turns over its leading edge onto the
/// neighbouring card, following the finger, while the cards behind it slide one cell after it. When the finger lifts
/// the move is committed if the card had turned half-way, otherwise everything goes back; then the landing rules run.
/// </summary>
public sealed class PlayerController : Component, IUpdate, ILateUpdate, IBusy
{
    /// <summary>The player's card hangs on the hinge and follows the finger.</summary>
    public static bool moving;

    /// <summary>The cards behind the player's card are gathered on the carrier for this swipe.</summary>
    public static bool movingRowCol;

    /// <summary>A horizontal swipe has turned the card half-way or further.</summary>
    public static bool rotateCardY;

    /// <summary>A vertical swipe has turned the card half-way or further.</summary>
    public static bool rotateCardX;

    private Vector2 touchStartPos;
    private Vector2 direction;
    private Vector2 deltaPos;
    private Vector2 rowColMoverStartPosition;
    private (int X, int Y) playerStartPos;
    public GameObject? pivot;
    public GameObject? rowColMover;
    private GameObject? playerCard;
    private bool leftEnabled;
    private bool rightEnabled;
    private bool upEnabled;
    private bool downEnabled;
    private bool cardsReleasing;
    private bool inputEnabled;
    public int cardLayer = Tags.CardsMask;

    // The touch whose beginning was read and that has not ended yet.
    private bool touchActive;

    // The player's card for which the latch last opened: a card that appears under a finger (the start pick)
    // keeps the latch closed until that finger has been lifted.
    private GameObject? latchPlayer;

    /// <summary>The swipe direction of the current touch, zero before one is chosen.</summary>
    internal Vector2 Direction => direction;

    internal bool CardsReleasing => cardsReleasing;

    internal bool InputEnabled => inputEnabled;

    /// <summary>A swipe is held or its release is still to complete.</summary>
    public bool IsBusy => touchActive || cardsReleasing || moving || movingRowCol;

    /// <summary>A swipe whose finger rests changes nothing until the finger moves or lifts; its release is busy.</summary>
    public bool IsBusyWhileHeld => cardsReleasing || (!touchActive && (moving || movingRowCol));

    public void Update()
    {
        playerCard = Scene.FindWithTag(Tags.Player);
        if (cardsReleasing)
        {
            ReleaseCards();
        }

        // A lift that came in a frame with two fingers down was ignored: the swipe ends at the first frame with
        // none, so the card never stays hanging on the hinge.
        if (touchActive && Input.TouchCount == 0 && !cardsReleasing)
        {
            EndTouch(putBack: false);
        }

        inputEnabled = CheckInputEnabled();
    }

    public void LateUpdate()
    {
        playerCard = Scene.FindWithTag(Tags.Player);
        if (!ReferenceEquals(playerCard, latchPlayer))
        {
            inputEnabled = false;
        }

        if (playerCard is not null && !GameManager.GAMEPAUSED && GameManager.GAMESTART && !PlayerCard.untouchable && inputEnabled)
        {
            CheckInput();
        }
    }

    /// <summary>The new value of the input latch: shut while locked, open again only at a frame with no finger down.</summary>
    public bool CheckInputEnabled()
    {
        if (PlayerCard.untouchable)
        {
            return false;
        }

        if (Input.TouchCount == 0)
        {
            latchPlayer = playerCard;
            return true;
        }

        return inputEnabled && ReferenceEquals(playerCard, latchPlayer);
    }

    /// <summary>Reads touch 0 and acts on its phase; frames with more than one finger are ignored whole.</summary>
    public void CheckInput()
    {
        if (Input.TouchCount != 1 || playerCard is null)
        {
            return;
        }

        var touch = Input.GetTouch(0);
        var point = touch.Board;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                touchActive = true;
                touchStartPos = point;
                var p = playerCard.Position;
                rowColMoverStartPosition = new Vector2(p.X, p.Y);
                if (rowColMover is not null)
                {
                    rowColMover.Position = new Vector3(p.X, p.Y, 0f);
                }

                CheckEnableDirections();
                break;
            case TouchPhase.Moved when touchActive:
                deltaPos = point - touchStartPos;
                if (direction == Vector2.Zero)
                {
                    ChooseDirection();
                }

                MovePlayerCard(deltaPos);
                MoveColumnOrRow(deltaPos);
                break;
            case TouchPhase.Ended when touchActive:
                EndTouch(putBack: false);
                break;
            case TouchPhase.Canceled when touchActive:
                // The platform took the finger away (the window lost focus): the move is put back.
                EndTouch(putBack: true);
                break;
        }
    }

    private void EndTouch(bool putBack)
    {
        touchActive = false;
        PlayerCard.untouchable = true;
        moving = false;
        if (putBack)
        {
            rotateCardX = false;
            rotateCardY = false;
        }

        cardsReleasing = true;
    }

    private void ChooseDirection() =>
        direction = SwipeMechanics.ChooseDirection(deltaPos, leftEnabled, rightEnabled, upEnabled, downEnabled);

    /// <summary>Records the player's cell and which of its four neighbours hold a card.</summary>
    public void CheckEnableDirections()
    {
        leftEnabled = false;
        rightEnabled = false;
        upEnabled = false;
        downEnabled = false;
        if (playerCard is null)
        {
            return;
        }

        playerStartPos = Grid.CellOf(playerCard.Position);
        leftEnabled = Occupied(playerStartPos.X - 1, playerStartPos.Y);
        rightEnabled = Occupied(playerStartPos.X + 1, playerStartPos.Y);
        upEnabled = Occupied(playerStartPos.X, playerStartPos.Y + 1);
        downEnabled = Occupied(playerStartPos.X, playerStartPos.Y - 1);
    }

    private bool Occupied(int x, int y) => SwipeMechanics.Occupied(Physics, x, y, cardLayer);

    /// <summary>Turns the player's card over the hinge of its leading edge; one cell of travel is a half turn.</summary>
    public void MovePlayerCard(Vector2 linearRotation)
    {
        if (direction == Vector2.Zero || playerCard is null || pivot is null)
        {
            return;
        }

        var turnedHalf = SwipeMechanics.TurnOverHinge(pivot, playerCard, direction, linearRotation, ref moving);
        if (direction.X != 0f)
        {
            rotateCardY = turnedHalf;
        }
        else
        {
            rotateCardX = turnedHalf;
        }
    }

    /// <summary>Slides the cards behind the player's card (its row or column, on the side it leaves) after it.</summary>
    public void MoveColumnOrRow(Vector2 deltaPosition)
    {
        if (direction == Vector2.Zero || rowColMover is null)
        {
            return;
        }

        if (!movingRowCol)
        {
            // The carrier still stands at its rest position, so each gathered card keeps its cell as an offset.
            SwipeMechanics.GatherBehind(Physics, rowColMover, rowColMoverStartPosition, direction, cardLayer);
            movingRowCol = true;
        }

        rowColMover.Position = SwipeMechanics.CarrierAt(rowColMoverStartPosition, direction, SwipeMechanics.Travel(direction, deltaPosition));
    }

    /// <summary>Puts the player's card and the gathered cards on whole cells, commits or puts back, then lands.</summary>
    public void ReleaseCards()
    {
        var committed = rotateCardX || rotateCardY;
        var (startX, startY) = playerStartPos;
        var playerTarget = committed
            ? new Vector3(startX + direction.X, startY + direction.Y, 0f)
            : new Vector3(startX, startY, 0f);
        var moverTarget = committed
            ? new Vector3(rowColMoverStartPosition.X + direction.X, rowColMoverStartPosition.Y + direction.Y, 0f)
            : new Vector3(rowColMoverStartPosition.X, rowColMoverStartPosition.Y, 0f);

        if (playerCard is not null)
        {
            playerCard.SetParent(null);
            playerCard.LocalRotation = Quaternion.Identity;
            playerCard.Position = playerTarget;
        }

        var complete = true;
        if (rowColMover is not null)
        {
            rowColMover.Position = moverTarget;
            var board = BoardManager.Current?.GameObject;
            for (var i = rowColMover.ChildCount - 1; i >= 0; i--)
            {
                var card = rowColMover.GetChild(i);
                card.SetParent(board);
                var at = card.Position;
                var rounded = new Vector3(MathF.Round(at.X), MathF.Round(at.Y), 0f);
                card.Position = rounded;
                complete &= Grid.Same(card.Position, rounded);
            }

            complete &= rowColMover.ChildCount == 0 && Grid.Same(rowColMover.Position, moverTarget);
        }

        if (playerCard is not null)
        {
            complete &= Grid.Same(playerCard.Position, playerTarget);
        }

        if (!complete)
        {
            return;
        }

        movingRowCol = false;
        rotateCardX = false;
        rotateCardY = false;
        direction = Vector2.Zero;
        if (pivot is not null)
        {
            pivot.LocalRotation = Quaternion.Identity;
        }

        playerCard?.GetComponent<PlayerCard>()?.InteractWithCardInPosition();
        cardsReleasing = false;
    }
}
