using System.Numerics;
using Vorn.Board;
using Vorn.Flow;
using Vorn.Platform;
using Vorn.Player;

namespace Vorn.Input;

/// <summary>
/// The earlier swipe controller: the same swipe as <see cref="PlayerController"/>, read in the per-frame step,
/// released in the same step as the finger lifts, with the final cells found by rounding where the cards stand.
/// It keeps its own flags; the player's card reads only the other controller's, so its value is not turned back.
/// </summary>
public sealed class PlayerControllerBackup : Component, IUpdate, IBusy
{
    public static bool moving;
    public static bool movingRowCol;
    public static bool rotateCardY;
    public static bool rotateCardX;

    private Vector2 touchStartPos;
    private Vector2 direction;
    private Vector2 deltaPos;
    private Vector2 rowColMoverStartPosition;
    public GameObject? pivot;
    public GameObject? rowColMover;
    private GameObject? playerCard;
    private bool leftEnabled;
    private bool rightEnabled;
    private bool upEnabled;
    private bool downEnabled;
    public int cardLayer = Tags.CardsMask;
    private bool inputEnabled;

    // The touch whose beginning was read; a touch met later (the start pick's) is ignored until lifted.
    private bool touchActive;
    private GameObject? latchPlayer;

    internal Vector2 Direction => direction;

    internal bool InputEnabled => inputEnabled;

    /// <summary>A swipe is held or its cards are still on their way.</summary>
    public bool IsBusy => touchActive || moving || movingRowCol;

    /// <summary>A swipe whose finger rests changes nothing until the finger moves or lifts.</summary>
    public bool IsBusyWhileHeld => !touchActive && (moving || movingRowCol);

    public void Update()
    {
        playerCard = Scene.FindWithTag(Tags.Player);
        inputEnabled = CheckInputEnabled();
        if (playerCard is not null && !GameManager.GAMEPAUSED && GameManager.GAMESTART && !PlayerCard.untouchable && inputEnabled)
        {
            CheckInput();
        }
    }

    /// <summary>The input latch: shut while locked, open again only at a frame with no finger down.</summary>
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

    /// <summary>Follows touch 0 whenever at least one finger is down.</summary>
    public void CheckInput()
    {
        if (Input.TouchCount < 1 || playerCard is null)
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
                touchActive = false;
                moving = false;
                PlayerCard.untouchable = true;
                ReleaseRowColMover();
                break;
            case TouchPhase.Canceled when touchActive:
                // The window lost the finger: the move is put back, as if it had not turned half-way.
                touchActive = false;
                moving = false;
                PlayerCard.untouchable = true;
                rotateCardX = false;
                rotateCardY = false;
                if (rowColMover is not null)
                {
                    rowColMover.Position = new Vector3(rowColMoverStartPosition, 0f);
                }

                ReleaseRowColMover();
                break;
        }
    }

    private void ChooseDirection() =>
        direction = SwipeMechanics.ChooseDirection(deltaPos, leftEnabled, rightEnabled, upEnabled, downEnabled);

    /// <summary>Which of the four neighbours hold a card; the rounded cell serves these probes only.</summary>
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

        var (x, y) = Grid.CellOf(playerCard.Position);
        leftEnabled = Occupied(x - 1, y);
        rightEnabled = Occupied(x + 1, y);
        upEnabled = Occupied(x, y + 1);
        downEnabled = Occupied(x, y - 1);
    }

    private bool Occupied(int x, int y) => SwipeMechanics.Occupied(Physics, x, y, cardLayer);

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

    /// <summary>Snaps the carried cards to whole cells (rounding, halves to even), then finishes the player's card.</summary>
    public void ReleaseRowColMover()
    {
        if (rowColMover is not null)
        {
            rowColMover.Position = Rounded(rowColMover.Position);
            var board = BoardManager.Current?.GameObject;
            for (var i = rowColMover.ChildCount - 1; i >= 0; i--)
            {
                var card = rowColMover.GetChild(i);
                card.SetParent(board);
                card.Position = Rounded(card.Position);
            }
        }

        movingRowCol = false;
        ReleasePlayer();
    }

    /// <summary>Sets the turn to its end or its start, lays the player's card on a whole cell and lands it.</summary>
    public void ReleasePlayer()
    {
        if (pivot is not null && direction != Vector2.Zero)
        {
            pivot.LocalEulerAngles =
                direction.X < 0f ? (rotateCardY ? new Vector3(0f, 180f, 0f) : Vector3.Zero)
                : direction.X > 0f ? (rotateCardY ? new Vector3(0f, -180f, 0f) : Vector3.Zero)
                : direction.Y > 0f ? (rotateCardX ? new Vector3(180f, 0f, 0f) : Vector3.Zero)
                : (rotateCardX ? new Vector3(-180f, 0f, 0f) : Vector3.Zero);
        }

        if (playerCard is not null)
        {
            playerCard.SetParent(null);
            playerCard.LocalRotation = Quaternion.Identity;
            playerCard.Position = Rounded(playerCard.Position);
        }

        rotateCardX = false;
        rotateCardY = false;
        direction = Vector2.Zero;
        if (pivot is not null)
        {
            pivot.LocalRotation = Quaternion.Identity;
        }

        playerCard?.GetComponent<PlayerCard>()?.InteractWithCardInPosition();
    }

    private static Vector3 Rounded(Vector3 p) => new(MathF.Round(p.X), MathF.Round(p.Y), 0f);
}
