using System.Numerics;
using Vorn.Board;
using Vorn.Platform;

namespace Vorn.Input;

/// <summary>
/// One swipe as both controllers read it: the input latch, the finger's start and travel, the direction it chooses
/// among the neighbours that hold a card, the turn of the player's card over its hinge and the carrier of the cards
/// behind it. The controllers differ only in when they read the finger and how they release; each owns one of these.
/// </summary>
public sealed class SwipeGesture
{
    private Vector2 touchStart;
    private Vector2 delta;
    private bool leftEnabled;
    private bool rightEnabled;
    private bool upEnabled;
    private bool downEnabled;
    private bool moving;

    // The player's card for which the latch last opened: a card that appears under a finger (the start pick)
    // keeps the latch closed until that finger has been lifted.
    private GameObject? latchPlayer;

    /// <summary>The player's card hangs on the hinge and follows the finger.</summary>
    public bool Moving
    {
        get => moving;
        set => moving = value;
    }

    /// <summary>The cards behind the player's card are gathered on the carrier for this swipe.</summary>
    public bool MovingRowCol { get; set; }

    /// <summary>A horizontal swipe has turned the card half-way or further.</summary>
    public bool RotateCardY { get; set; }

    /// <summary>A vertical swipe has turned the card half-way or further.</summary>
    public bool RotateCardX { get; set; }

    /// <summary>The touch whose beginning was read and that has not ended yet.</summary>
    public bool TouchActive { get; set; }

    /// <summary>Whether a touch may take the player's card: shut while locked, open again only at a frame with no finger.</summary>
    public bool InputEnabled { get; set; }

    /// <summary>The swipe direction of the current touch, zero before one is chosen.</summary>
    public Vector2 Direction { get; set; }

    /// <summary>The carrier's rest position when the touch began: the player's card's place then.</summary>
    public Vector2 CarrierStart { get; private set; }

    /// <summary>The player's cell when the touch began.</summary>
    public (int X, int Y) StartCell { get; private set; }

    /// <summary>The new value of the input latch.</summary>
    public bool CheckInputEnabled(int touchCount, GameObject? playerCard, bool untouchable)
    {
        if (untouchable)
        {
            return false;
        }

        if (touchCount == 0)
        {
            latchPlayer = playerCard;
            return true;
        }

        return InputEnabled && ReferenceEquals(playerCard, latchPlayer);
    }

    /// <summary>Whether the latch last opened for this card.</summary>
    public bool LatchedFor(GameObject? playerCard) => ReferenceEquals(playerCard, latchPlayer);

    /// <summary>A finger came down: the carrier goes under the player's card and the open directions are recorded.</summary>
    public void Begin(Vector2 point, GameObject playerCard, GameObject? rowColMover, Physics2D physics, int cardLayer)
    {
        TouchActive = true;
        touchStart = point;
        var p = playerCard.Position;
        CarrierStart = new Vector2(p.X, p.Y);
        if (rowColMover is not null)
        {
            rowColMover.Position = new Vector3(p.X, p.Y, 0f);
        }

        StartCell = Grid.CellOf(playerCard.Position);
        leftEnabled = SwipeMechanics.Occupied(physics, StartCell.X - 1, StartCell.Y, cardLayer);
        rightEnabled = SwipeMechanics.Occupied(physics, StartCell.X + 1, StartCell.Y, cardLayer);
        upEnabled = SwipeMechanics.Occupied(physics, StartCell.X, StartCell.Y + 1, cardLayer);
        downEnabled = SwipeMechanics.Occupied(physics, StartCell.X, StartCell.Y - 1, cardLayer);
    }

    /// <summary>The finger moved: the first dominant movement chooses the direction; the card turns and the row follows.</summary>
    public void Move(Vector2 point, GameObject? playerCard, GameObject? pivot, GameObject? rowColMover, Physics2D physics, int cardLayer)
    {
        delta = point - touchStart;
        if (Direction == Vector2.Zero)
        {
            Direction = SwipeMechanics.ChooseDirection(delta, leftEnabled, rightEnabled, upEnabled, downEnabled);
        }

        TurnCard(playerCard, pivot);
        MoveColumnOrRow(rowColMover, physics, cardLayer);
    }

    // Turns the player's card over the hinge of its leading edge; one cell of travel is a half turn.
    private void TurnCard(GameObject? playerCard, GameObject? pivot)
    {
        if (Direction == Vector2.Zero || playerCard is null || pivot is null)
        {
            return;
        }

        var turnedHalf = SwipeMechanics.TurnOverHinge(pivot, playerCard, Direction, delta, ref moving);
        if (Direction.X != 0f)
        {
            RotateCardY = turnedHalf;
        }
        else
        {
            RotateCardX = turnedHalf;
        }
    }

    // Slides the cards behind the player's card (its row or column, on the side it leaves) after it.
    private void MoveColumnOrRow(GameObject? rowColMover, Physics2D physics, int cardLayer)
    {
        if (Direction == Vector2.Zero || rowColMover is null)
        {
            return;
        }

        if (!MovingRowCol)
        {
            // The carrier still stands at its rest position, so each gathered card keeps its cell as an offset.
            SwipeMechanics.GatherBehind(physics, rowColMover, CarrierStart, Direction, cardLayer);
            MovingRowCol = true;
        }

        rowColMover.Position = SwipeMechanics.CarrierAt(CarrierStart, Direction, SwipeMechanics.Travel(Direction, delta));
    }
}
