using System.Numerics;
using Vorn.Platform;

namespace Vorn;

/// <summary>
/// The earlier swipe controller: the same swipe as <see cref="PlayerController"/>, read in the per-frame step,
/// released in the same step as the finger lifts, with the final cells found by rounding where the cards stand.
/// It keeps its own flags; the player's card reads only the other controller's, so its value is not turned back.
/// </summary>
public sealed class PlayerControllerBackup : Component, IUpdate
{
    public static bool moving;
    public static bool movingRowCol;
    public static bool rotateCardY;
    public static bool rotateCardX;

    private const int FarProbe = 4;
    private const float ProbeRadius = 0.2f;

    private static readonly Vector2 Left = new(-1f, 0f);
    private static readonly Vector2 Right = new(1f, 0f);
    private static readonly Vector2 Up = new(0f, 1f);
    private static readonly Vector2 Down = new(0f, -1f);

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

        if (Input.touchCount == 0)
        {
            latchPlayer = playerCard;
            return true;
        }

        return inputEnabled && ReferenceEquals(playerCard, latchPlayer);
    }

    /// <summary>Follows touch 0 whenever at least one finger is down.</summary>
    public void CheckInput()
    {
        if (Input.touchCount < 1 || playerCard is null)
        {
            return;
        }

        var touch = Input.GetTouch(0);
        var point = BoardPoint(touch.position);
        switch (touch.phase)
        {
            case TouchPhase.Began:
                touchActive = true;
                touchStartPos = point;
                var p = playerCard.position;
                rowColMoverStartPosition = new Vector2(p.X, p.Y);
                if (rowColMover is not null)
                {
                    rowColMover.position = new Vector3(p.X, p.Y, 0f);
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
                    rowColMover.position = new Vector3(rowColMoverStartPosition, 0f);
                }

                ReleaseRowColMover();
                break;
        }
    }

    private static Vector2 BoardPoint(Vector2 screen)
    {
        if (Camera.main is not { } cam)
        {
            return screen;
        }

        var p = cam.ScreenToBoard(screen);
        return new Vector2(p.X, p.Y);
    }

    private void ChooseDirection()
    {
        var (dx, dy) = (deltaPos.X, deltaPos.Y);
        if (MathF.Abs(dx) > MathF.Abs(dy))
        {
            if (dx > 0f && rightEnabled)
            {
                direction = Right;
            }
            else if (dx < 0f && leftEnabled)
            {
                direction = Left;
            }
        }
        else if (dy > 0f && upEnabled)
        {
            direction = Up;
        }
        else if (dy < 0f && downEnabled)
        {
            direction = Down;
        }
    }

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

        var (x, y) = Grid.CellOf(playerCard.position);
        leftEnabled = Occupied(x - 1, y);
        rightEnabled = Occupied(x + 1, y);
        upEnabled = Occupied(x, y + 1);
        downEnabled = Occupied(x, y - 1);
    }

    private bool Occupied(int x, int y) => Physics.OverlapCircle(new Vector2(x, y), ProbeRadius, cardLayer) is not null;

    public void MovePlayerCard(Vector2 linearRotation)
    {
        if (direction == Vector2.Zero || playerCard is null || pivot is null)
        {
            return;
        }

        var p = playerCard.position;
        if (!moving)
        {
            pivot.localRotation = Quaternion.Identity;
            pivot.position = new Vector3(p.X + direction.X * 0.5f, p.Y + direction.Y * 0.5f, 0f);
            playerCard.SetParent(pivot);
            moving = true;
        }

        if (direction.X != 0f)
        {
            var t = direction.X < 0f ? Math.Clamp(linearRotation.X, -1f, 0f) : Math.Clamp(linearRotation.X, 0f, 1f);
            pivot.localEulerAngles = new Vector3(0f, -180f * t, 0f);
            rotateCardY = direction.X < 0f ? t <= -0.5f : t >= 0.5f;
        }
        else
        {
            var t = direction.Y < 0f ? Math.Clamp(linearRotation.Y, -1f, 0f) : Math.Clamp(linearRotation.Y, 0f, 1f);
            pivot.localEulerAngles = new Vector3(180f * t, 0f, 0f);
            rotateCardX = direction.Y < 0f ? t <= -0.5f : t >= 0.5f;
        }
    }

    public void MoveColumnOrRow(Vector2 deltaPosition)
    {
        if (direction == Vector2.Zero || rowColMover is null)
        {
            return;
        }

        var (sx, sy) = (rowColMoverStartPosition.X, rowColMoverStartPosition.Y);
        var horizontal = direction.X != 0f;
        var t = horizontal
            ? (direction.X < 0f ? Math.Clamp(deltaPosition.X, -1f, 0f) : Math.Clamp(deltaPosition.X, 0f, 1f))
            : (direction.Y < 0f ? Math.Clamp(deltaPosition.Y, -1f, 0f) : Math.Clamp(deltaPosition.Y, 0f, 1f));

        if (!movingRowCol)
        {
            if (horizontal && direction.X < 0f)
            {
                for (var x = (int)sx + 1; x <= FarProbe; x++)
                {
                    Gather(x, sy);
                }
            }
            else if (horizontal)
            {
                for (var x = (int)sx - 1; x >= 0; x--)
                {
                    Gather(x, sy);
                }
            }
            else if (direction.Y < 0f)
            {
                for (var y = (int)sy + 1; y <= FarProbe; y++)
                {
                    Gather(sx, y);
                }
            }
            else
            {
                for (var y = (int)sy - 1; y >= 0; y--)
                {
                    Gather(sx, y);
                }
            }

            movingRowCol = true;
        }

        rowColMover.position = horizontal ? new Vector3(sx + t, sy, 0f) : new Vector3(sx, sy + t, 0f);
    }

    private void Gather(float x, float y)
    {
        var hit = Physics.OverlapCircle(new Vector2(x, y), ProbeRadius, cardLayer);
        if (hit is not null && rowColMover is not null)
        {
            hit.gameObject.SetParent(rowColMover);
        }
    }

    /// <summary>Snaps the carried cards to whole cells (rounding, halves to even), then finishes the player's card.</summary>
    public void ReleaseRowColMover()
    {
        if (rowColMover is not null)
        {
            rowColMover.position = Rounded(rowColMover.position);
            var board = BoardManager.Current?.gameObject;
            for (var i = rowColMover.ChildCount - 1; i >= 0; i--)
            {
                var card = rowColMover.GetChild(i);
                card.SetParent(board);
                card.position = Rounded(card.position);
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
            pivot.localEulerAngles =
                direction.X < 0f ? (rotateCardY ? new Vector3(0f, 180f, 0f) : Vector3.Zero)
                : direction.X > 0f ? (rotateCardY ? new Vector3(0f, -180f, 0f) : Vector3.Zero)
                : direction.Y > 0f ? (rotateCardX ? new Vector3(180f, 0f, 0f) : Vector3.Zero)
                : (rotateCardX ? new Vector3(-180f, 0f, 0f) : Vector3.Zero);
        }

        if (playerCard is not null)
        {
            playerCard.SetParent(null);
            playerCard.localRotation = Quaternion.Identity;
            playerCard.position = Rounded(playerCard.position);
        }

        rotateCardX = false;
        rotateCardY = false;
        direction = Vector2.Zero;
        if (pivot is not null)
        {
            pivot.localRotation = Quaternion.Identity;
        }

        playerCard?.GetComponent<PlayerCard>()?.InteractWithCardInPosition();
    }

    private static Vector3 Rounded(Vector3 p) => new(MathF.Round(p.X), MathF.Round(p.Y), 0f);
}
