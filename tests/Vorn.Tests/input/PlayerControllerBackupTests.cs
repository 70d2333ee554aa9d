using System.Numerics;
using Vorn.Board;
using Vorn.Flow;
using Vorn.Input;
using Vorn.Platform;
using Vorn.Player;
using Vorn.Replay;

namespace Vorn.Tests;

public sealed class PlayerControllerBackupTests
{
    private static PlayBoard Board() => new(controller: ControllerKind.Backup);

    private static (int, int) CellOf(CardController card) => Grid.CellOf(card.GameObject.Position);

    [Fact]
    public void The_scene_carries_the_chosen_controller_only()
    {
        using var b = Board();
        Assert.Null(b.H.Scene.FindComponent<PlayerController>());
        Assert.NotNull(b.H.Scene.FindComponent<PlayerControllerBackup>());
    }

    [Fact]
    public void The_release_and_the_landing_happen_in_the_frame_the_finger_lifts()
    {
        using var b = Board();
        var target = b.H.CardAt(2, 1)!;
        var behind = b.H.CardAt(0, 1)!;
        var interactions = b.Interactions;
        b.H.TouchBegin(1, 1);
        b.H.TouchMove(1.4f, 1);
        b.H.TouchMove(1.8f, 1);
        b.H.TouchEnd();
        Assert.Equal((2, 1), b.PlayerCell);
        Assert.Equal(interactions + 1, b.Interactions);
        Assert.True(target.GameObject.IsDestroyed);
        Assert.Equal((1, 1), CellOf(behind));
        Assert.False(b.H.Component<PlayerControllerBackup>().Gesture.RotateCardY);
        Assert.Equal(Vector3.Zero, b.H.Scene.FindWithTag(Tags.Pivot)!.LocalEulerAngles);
    }

    [Theory]
    // From x = 1, half a cell brings the row's carrier to 1.5, which rounds to 2 (even): the row moves on.
    [InlineData(1, true)]
    // From x = 2 the carrier stands at 2.5, which rounds back to 2: the row goes back and the old cell is refilled.
    [InlineData(2, false)]
    public void At_exactly_half_a_cell_the_card_moves_on_and_the_row_follows_the_even_rounding(int startX, bool rowMovesOn)
    {
        using var b = new PlayBoard(startX: startX, controller: ControllerKind.Backup);
        var behind = b.H.CardAt(startX - 1, 1)!;
        b.H.TouchBegin(startX, 1);
        b.H.TouchMove(startX + 0.25f, 1);
        b.H.TouchMove(startX + 0.5f, 1);
        b.H.TouchEnd();
        Assert.Equal((startX + 1, 1), b.PlayerCell);
        Assert.Equal(rowMovesOn ? (startX, 1) : (startX - 1, 1), CellOf(behind));
        b.H.Frames(1);
        // The player's old cell must hold a card in both cases: the shifted one from x = 1, a
        // refilled one from x = 2.
        Assert.NotNull(b.H.CardAt(startX, 1));
    }

    [Fact]
    public void With_two_fingers_down_touch_zero_is_followed()
    {
        using var b = Board();
        b.H.TouchBegin(1, 1);
        b.H.SetTouch(true, 3, 3, finger: 1);
        b.H.TouchMove(1.3f, 1);
        b.H.TouchMove(1.7f, 1);
        Assert.True(b.H.Component<PlayerControllerBackup>().Gesture.RotateCardY);
        b.H.TouchEnd();
        Assert.Equal((2, 1), b.PlayerCell);
        b.H.SetTouch(false, 3, 3, finger: 1);
        b.H.Frames(2);
    }

    [Fact]
    public void The_value_text_is_not_turned_back_while_the_card_turns()
    {
        using var b = Board();
        b.H.TouchBegin(1, 1);
        b.H.TouchMove(1.3f, 1);
        b.H.TouchMove(1.8f, 1);
        Assert.True(b.H.Component<PlayerControllerBackup>().Gesture.Moving && b.H.Component<PlayerControllerBackup>().Gesture.RotateCardY);
        Assert.Equal(Vector3.Zero, b.Piece.TextValue!.GameObject.LocalEulerAngles);
        b.H.TouchEnd();
    }

    [Fact]
    public void Whole_games_play_to_their_end()
    {
        using var b = Board();
        var random = new Random(5);
        var dirs = new[] { "left", "up", "right", "down" };
        var games = 0;
        for (var i = 0; i < 1500 && games < 2; i++)
        {
            if (!b.H.Flow.Dealt)
            {
                games++;
                b.H.Seconds(0.6f);
                Assert.True(b.H.Click("replayButton"));
                b.H.Seconds(0.5f);
                b.H.Tap(random.Next(4), random.Next(4));
                b.H.Frames(2);
                continue;
            }

            b.H.Swipe(dirs[random.Next(4)]);
            b.H.Seconds(0.5f);
            if (b.H.Flow.Dealt)
            {
                Assert.False(b.Model.Locked, "the lock of a move stays on");
            }
        }

        Assert.Equal(2, games);
    }
}
