using System.Numerics;
using Vorn.Board;
using Vorn.Flow;
using Vorn.Input;
using Vorn.Platform;
using Vorn.Player;
using Vorn.Replay;
using Vorn.Rules;

namespace Vorn.Tests;

public class PlayerControllerTests
{
    /// <summary>
    /// The cells are compared as raw JSON text, so a difference in any dumped field of a cell shows
    /// up, not only a card that has moved.
    /// </summary>
    private static string Cells(PlayBoard b) => b.H.Dump().GetProperty("cells").GetRawText();

    /// <summary>
    /// An unknown direction name throws, so a mistyped test case fails instead of running with a
    /// zero step.
    /// </summary>
    private static Vector2 Step(string direction) => Directions.TryParse(direction, out var d) ? d : throw new ArgumentException(direction);

    private static void AssertReleased(PlayBoard b)
    {
        var pivot = b.H.Scene.FindWithTag(Tags.Pivot)!;
        var mover = b.H.Scene.FindByName("RowColMover")!;
        Assert.Equal(0, mover.ChildCount);
        Assert.Equal(0, pivot.ChildCount);
        Assert.Equal(Quaternion.Identity, pivot.LocalRotation);
        Assert.Null(b.PlayerObject.Parent);
        Assert.Equal(Quaternion.Identity, b.PlayerObject.LocalRotation);
        Assert.False(b.H.Controller == ControllerKind.Backup
            ? b.H.Component<PlayerControllerBackup>().Gesture.Moving || b.H.Component<PlayerControllerBackup>().Gesture.MovingRowCol || b.H.Component<PlayerControllerBackup>().Gesture.RotateCardX || b.H.Component<PlayerControllerBackup>().Gesture.RotateCardY
            : b.H.Component<PlayerController>().Gesture.Moving || b.H.Component<PlayerController>().Gesture.MovingRowCol || b.H.Component<PlayerController>().Gesture.RotateCardX || b.H.Component<PlayerController>().Gesture.RotateCardY);
        Assert.Equal(Vector2.Zero, b.SwipeDirection);
        foreach (var card in b.H.Scene.Objects)
        {
            if (card.CompareTag(Tags.Card) || card.CompareTag(Tags.Player))
            {
                var p = card.Position;
                Assert.Equal(new Vector3(MathF.Round(p.X), MathF.Round(p.Y), 0f), p);
            }
        }
    }

    [Fact]
    public void A_tap_moves_nothing_and_lands_on_the_players_own_cell()
    {
        using var b = new PlayBoard();
        var before = Cells(b);
        var interactions = b.Interactions;
        var sounds = b.Sound.PlayerCardSource!.PlayCount;

        b.H.Tap(1, 1);
        Assert.True(b.Model.Locked, "the lift locks the input until the landing");
        b.H.Frames(1);

        Assert.Equal((1, 1), b.PlayerCell);
        Assert.Equal(before, Cells(b));
        Assert.Equal(interactions + 1, b.Interactions);
        Assert.Equal(sounds, b.Sound.PlayerCardSource!.PlayCount);
        Assert.False(b.Model.Locked);
        AssertReleased(b);
    }

    [Theory]
    [InlineData("left", 0.5f, true)]
    [InlineData("left", 0.49f, false)]
    [InlineData("right", 0.5f, true)]
    [InlineData("right", 0.499f, false)]
    [InlineData("up", 0.5f, true)]
    [InlineData("up", 0.49f, false)]
    [InlineData("down", 0.5f, true)]
    [InlineData("down", 0.49f, false)]
    [InlineData("left", 1.7f, true)]
    public void The_release_commits_from_half_a_cell_and_otherwise_puts_everything_back(string direction, float travel, bool commits)
    {
        using var b = new PlayBoard();
        var d = Step(direction);
        var before = Cells(b);
        var target = b.H.CardAt(1 + (int)d.X, 1 + (int)d.Y)!.GameObject;

        b.H.TouchBegin(1, 1);
        b.H.TouchMove(1 + d.X * travel * 0.5f, 1 + d.Y * travel * 0.5f);
        b.H.TouchMove(1 + d.X * travel, 1 + d.Y * travel);
        Assert.True(b.H.Component<PlayerController>().Gesture.Moving);
        if (travel >= 1f)
        {
            // Beyond one cell the card lies turned over on the target and the row stands one cell on.
            var p = b.PlayerObject.Position;
            Assert.Equal(1 + d.X, p.X, 4);
            Assert.Equal(1 + d.Y, p.Y, 4);
            Assert.Equal(0f, p.Z, 4);
            var mover = b.H.Scene.FindByName("RowColMover")!.Position;
            Assert.Equal(new Vector3(1 + d.X, 1 + d.Y, 0f), mover);
        }

        b.H.SetTouch(false, 1 + d.X * travel, 1 + d.Y * travel);
        b.H.Frames(2);

        Assert.Equal(commits ? (1 + (int)d.X, 1 + (int)d.Y) : (1, 1), b.PlayerCell);
        Assert.Equal(commits, target.IsDestroyed);
        if (!commits)
        {
            Assert.Equal(before, Cells(b));
        }

        Assert.False(b.Model.Locked);
        AssertReleased(b);
        b.AssertFull();
    }

    [Fact]
    public void The_turn_follows_the_finger_and_goes_flat_when_the_finger_comes_back()
    {
        using var b = new PlayBoard();
        var pivot = b.H.Scene.FindWithTag(Tags.Pivot)!;
        b.H.TouchBegin(1, 1);
        b.H.TouchMove(1.25f, 1);
        Assert.Equal(new Vector3(1.5f, 1f, 0f), pivot.Position);
        Assert.Same(pivot, b.PlayerObject.Parent);
        Assert.Equal(-45f, pivot.LocalEulerAngles.Y, 3);
        Assert.False(b.H.Component<PlayerController>().Gesture.RotateCardY);

        b.H.TouchMove(1.6f, 1);
        Assert.True(b.H.Component<PlayerController>().Gesture.RotateCardY);
        b.H.TouchMove(1.3f, 1);
        Assert.False(b.H.Component<PlayerController>().Gesture.RotateCardY);

        // Against the swipe the card lies flat on its own cell and the row rests.
        b.H.TouchMove(0.2f, 1);
        Assert.Equal(0f, pivot.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(1f, 1f, 0f), b.H.Scene.FindByName("RowColMover")!.Position);
        b.H.TouchEnd();
        b.H.Frames(1);
        Assert.Equal((1, 1), b.PlayerCell);
    }

    [Theory]
    [InlineData(1, 1, "left")]
    [InlineData(1, 1, "up")]
    [InlineData(2, 2, "right")]
    [InlineData(2, 1, "down")]
    // With its back to the edge no card is gathered and the player's old cell is the one refilled.
    [InlineData(3, 2, "left")]
    public void A_committed_move_shifts_the_cards_behind_one_cell_and_refills_the_far_cell(int x, int y, string direction)
    {
        using var b = new PlayBoard(startX: x, startY: y);
        var d = Step(direction);
        var (dx, dy) = ((int)d.X, (int)d.Y);
        var behind = new List<(int X, int Y, GameObject Card)>();
        // Walks from the player away from the swipe, so the nearest card comes first and the
        // farthest last. From (2, 2) going right it gathers (1, 2) and then (0, 2).
        for (var (cx, cy) = (x - dx, y - dy); cx is >= 0 and <= 3 && cy is >= 0 and <= 3; (cx, cy) = (cx - dx, cy - dy))
        {
            behind.Add((cx, cy, b.H.CardAt(cx, cy)!.GameObject));
        }

        var consumed = b.H.CardAt(x + dx, y + dy)!.GameObject;
        b.Swipe(direction);
        b.Settle();

        Assert.Equal((x + dx, y + dy), b.PlayerCell);
        Assert.True(consumed.IsDestroyed);
        foreach (var (cx, cy, card) in behind)
        {
            Assert.Same(card, b.H.CardAt(cx + dx, cy + dy)!.GameObject);
            // The cards must be handed back to the board's object; left under the row's carrier,
            // they would be moved along by the next swipe.
            Assert.Same(b.H.Board.GameObject, card.Parent);
        }

        // The last gathered card came from the far cell, which its shift leaves empty. From (3, 2)
        // going left the list is empty, so the cell to refill is (3, 2) itself.
        var (fx, fy) = behind.Count > 0 ? (behind[^1].X, behind[^1].Y) : (x, y);
        var far = b.H.CardAt(fx, fy);
        Assert.NotNull(far);
        // The card in the far cell must not be one of the gathered ones, otherwise the row would
        // not have shifted.
        Assert.DoesNotContain(behind, c => ReferenceEquals(c.Card, far!.GameObject));
        b.AssertFull();
        AssertReleased(b);
    }

    [Theory]
    [InlineData(ControllerKind.Standard)]
    [InlineData(ControllerKind.Backup)]
    public void A_swipe_toward_the_edge_or_an_empty_cell_waits_for_an_allowed_direction(ControllerKind kind)
    {
        using var b = new PlayBoard(startX: 0, startY: 1, controller: kind);
        b.H.TouchBegin(0, 1);
        // The offset is (-0.4, 0.05), so left dominates, but x = 0 has no cell to its left and no
        // direction is taken.
        b.H.TouchMove(-0.4f, 1.05f);
        Assert.Equal(Vector2.Zero, b.SwipeDirection);
        Assert.False(b.Moving);

        // The finger turns: up now dominates, still measured from the touch's start.
        b.H.TouchMove(-0.2f, 1.7f);
        // The offset from the start at (0, 1) is now (-0.2, 0.7), so up dominates and the same
        // touch can still begin a move.
        Assert.Equal(new Vector2(0f, 1f), b.SwipeDirection);
        b.H.TouchEnd();
        b.Settle();
        Assert.Equal((0, 2), b.PlayerCell);

        // An empty neighbour inside the board is not allowed either.
        b.Remove(1, 2);
        b.H.TouchBegin(0, 2);
        b.H.TouchMove(0.9f, 2);
        Assert.Equal(Vector2.Zero, b.SwipeDirection);
        b.H.TouchEnd();
        b.Settle();
        Assert.Equal((0, 2), b.PlayerCell);
        // The cell emptied above must hold a card again once the touch has settled.
        b.AssertFull();
    }

    [Theory]
    [InlineData(ControllerKind.Standard)]
    [InlineData(ControllerKind.Backup)]
    public void The_direction_holds_for_the_whole_touch_and_a_diagonal_counts_as_vertical(ControllerKind kind)
    {
        using var b = new PlayBoard(controller: kind);
        b.H.TouchBegin(1, 1);
        // Both offsets are 0.3, and the tie goes to the vertical axis.
        b.H.TouchMove(1.3f, 1.3f);
        Assert.Equal(new Vector2(0f, 1f), b.SwipeDirection);
        // The finger now goes 1.5 cells to the right and then below its start; neither may replace
        // the direction already taken.
        b.H.TouchMove(2.5f, 1.1f);
        b.H.TouchMove(2.5f, 0.2f);
        Assert.Equal(new Vector2(0f, 1f), b.SwipeDirection);
        // The lift is 0.8 of a cell above the start, which is past half, so the move up commits
        // whatever x says.
        b.H.TouchMove(0.4f, 1.8f);
        b.H.TouchEnd();
        b.Settle();
        Assert.Equal((1, 2), b.PlayerCell);
    }

    [Fact]
    public void Frames_with_two_fingers_are_ignored_and_the_remaining_finger_carries_the_swipe_on()
    {
        using var b = new PlayBoard();
        var pivot = b.H.Scene.FindWithTag(Tags.Pivot)!;
        b.H.TouchBegin(1, 1);
        b.H.TouchMove(0.8f, 1);
        var turned = pivot.LocalEulerAngles;

        b.H.SetTouch(true, 3, 3, finger: 1);
        b.H.TouchMove(0.3f, 1);
        Assert.Equal(turned, pivot.LocalEulerAngles);

        // The first finger lifts while the second is down: ignored too.
        b.H.TouchEnd();
        Assert.False(b.Model.Locked);
        Assert.True(b.H.Component<PlayerController>().Gesture.Moving);

        // The second finger alone is read as touch 0, measured from the swipe's start point.
        b.H.TouchMove(0.25f, 2.5f, finger: 1);
        Assert.Equal(new Vector2(-1f, 0f), b.Controller.Direction);
        Assert.True(b.H.Component<PlayerController>().Gesture.RotateCardY);
        b.H.TouchEnd(finger: 1);
        b.Settle();
        Assert.Equal((0, 1), b.PlayerCell);
        AssertReleased(b);
    }

    [Fact]
    public void A_lift_hidden_in_a_two_finger_frame_ends_the_swipe_at_the_next_frame_without_fingers()
    {
        using var b = new PlayBoard();
        b.H.TouchBegin(1, 1);
        b.H.TouchMove(0.3f, 1);
        b.H.SetTouch(true, 3, 3, finger: 1);
        b.H.Frames(1);
        b.H.SetTouch(false, 0.3f, 1);
        b.H.SetTouch(false, 3, 3, finger: 1);
        b.H.Frames(1);
        Assert.True(b.H.Component<PlayerController>().Gesture.Moving, "the frame with both lifts is ignored");
        b.H.Frames(1);
        Assert.True(b.Model.Locked);
        b.Settle();
        Assert.Equal((0, 1), b.PlayerCell);
        AssertReleased(b);
    }

    [Fact]
    public void The_touch_of_the_start_pick_is_ignored_until_it_is_lifted()
    {
        using var h = new GameHarness(3);
        h.Play();
        h.TouchBegin(1, 1);
        var player = h.Player!;
        var interactions = player.GetComponent<Animator>()!;
        h.TouchMove(0.3f, 1);
        h.TouchMove(0.2f, 1.1f);
        Assert.False(h.Component<PlayerController>().Gesture.Moving);
        Assert.Null(player.Parent);
        h.TouchEnd();
        h.Frames(2);
        Assert.Equal(0, interactions.TriggerCount("Interaction"));
        Assert.Equal((1, 1), Grid.CellOf(player.Position));
        Assert.False(h.Model.Locked);

        Assert.True(h.Swipe("left"));
        Assert.Equal((0, 1), Grid.CellOf(player.Position));
    }

    [Theory]
    [InlineData(ControllerKind.Standard)]
    [InlineData(ControllerKind.Backup)]
    public void A_finger_held_through_the_lock_does_nothing_and_the_next_touch_works(ControllerKind kind)
    {
        using var b = new PlayBoard(controller: kind);
        b.Player(10, CardColour.Yellow);
        b.Fill(CardColour.Red, 1);
        b.Set(0, 1, CardKind.Bomb, CardColour.Yellow);
        b.Swipe("left");
        Assert.True(b.Piece.BombEffectOn);

        // Down while the bomb goes off, held until it has ended, then dragged.
        b.H.TouchBegin(0, 1);
        b.Settle();
        var interactions = b.Interactions;
        b.H.TouchMove(0.2f, 1);
        b.H.TouchMove(0.9f, 1);
        Assert.False(b.Moving);
        b.H.TouchEnd();
        b.H.Frames(2);
        Assert.Equal(interactions, b.Interactions);
        Assert.Equal((0, 1), b.PlayerCell);
        Assert.False(b.Model.Locked);

        b.Swipe("right");
        Assert.Equal((1, 1), b.PlayerCell);
    }

    [Theory]
    [InlineData(ControllerKind.Standard)]
    [InlineData(ControllerKind.Backup)]
    public void A_cancelled_touch_puts_the_move_back_and_unlocks(ControllerKind kind)
    {
        using var b = new PlayBoard(controller: kind);
        var before = Cells(b);
        var interactions = b.Interactions;
        b.H.TouchBegin(1, 1);
        b.H.TouchMove(0.2f, 1);
        Assert.True(b.TurnedY);

        b.H.Engine.Input.ScriptCancel(0);
        b.H.Frames(1);
        Assert.False(b.Moving);
        // The standard controller lands the card a frame after the release, the earlier one in the same frame.
        Assert.Equal(kind == ControllerKind.Standard, b.Model.Locked);
        b.H.Frames(1);

        Assert.Equal((1, 1), b.PlayerCell);
        Assert.Equal(before, Cells(b));
        Assert.Equal(interactions + 1, b.Interactions);
        Assert.False(b.Model.Locked);
        AssertReleased(b);
        b.Swipe("left");
        Assert.Equal((0, 1), b.PlayerCell);
    }

    [Fact]
    public void Drag_frames_allocate_nothing_once_warm()
    {
        using var b = new PlayBoard();
        b.H.TouchBegin(1, 1);
        // The warm-up drags from 0.98 down to 0.4, so the turn passes its half before anything is
        // measured.
        for (var i = 1; i <= 30; i++)
        {
            b.H.TouchMove(1f - i * 0.02f, 1f);
        }

        // A frame's own allocation shows in every window of 120 frames; what the runtime does once on this thread (a
        // method compiled on its way to the optimised tier, slower on a loaded machine) shows in one. So the drag goes
        // on, window after window, until one allocates nothing, and a steady allocation still fails every window.
        var windows = new List<long>();
        for (var w = 0; w < 5 && (windows.Count == 0 || windows[^1] != 0); w++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 120; i++)
            {
                // x swings between 0.3 and 0.9, a travel of 0.7 to 0.1, so the measured frames
                // cross the half turn in both directions. The small sway in y stays below the
                // horizontal offset.
                b.H.TouchMove(0.6f - 0.3f * MathF.Sin(i * 0.1f), 1f + 0.05f * MathF.Cos(i * 0.3f));
            }

            // The difference is computed before Add runs, so growth of the list itself falls
            // outside the windows.
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.True(windows[^1] == 0, "bytes allocated in each window of 120 drag frames: " + string.Join(", ", windows));
        b.H.TouchEnd();
    }
}
