/*
 * Plays the game by setting the state of the headless backend's pad and running frames, so that
 * each press goes through the engine's input layer before the game reacts. Pad, Press and Stick do
 * the setting; results are read from the dump, the model, the flow and the scene. A test has to
 * mark the pad as connected itself, and a change takes effect only when a frame runs. The move
 * test plays the same board by finger and by pad and compares the two dumps.
 */
using System.Numerics;
using Vorn.Flow;
using Vorn.Platform;
using Vorn.Player;
using Vorn.Ui.Menu;
using Vorn.Ui.Panels;

namespace Vorn.Tests;

/// <summary>The gamepad through the engine's input layer, on the headless backend's pad.</summary>
public sealed class GamepadTests
{
    /// <summary>
    /// The cast holds only for a game on the headless backend.
    /// </summary>
    private static HeadlessPad Pad(GameHarness game) => ((HeadlessBackend)game.Engine.Backend).Pad;

    // A press and release of a button, a frame each, then time for what it started.
    private static void Press(GameHarness game, PadButton button, int frames = 2)
    {
        // A frame has to run between Hold and Release, or the input layer would find the button up
        // both times and see no press.
        Pad(game).Hold(button);
        game.Frames(1);
        Pad(game).Release(button);
        game.Frames(frames);
    }

    /// <summary>
    /// Pushes the stick for one frame and lets it back to the middle, so that a second call counts
    /// as a new push even in the same direction.
    /// </summary>
    private static void Stick(GameHarness game, Vector2 stick, int frames = 2)
    {
        Pad(game).Stick = stick;
        game.Frames(1);
        Pad(game).Stick = Vector2.Zero;
        game.Frames(frames);
    }

    private static bool Shown(GameHarness game, string button) => game.Scene.FindByName(button)!.GetComponent<Button>()!.IsShown;

    [Fact]
    public void A_pad_plugged_in_while_the_game_runs_plays_chooses_and_picks_the_starting_card()
    {
        using var game = new GameHarness(4);
        game.Frames(10);
        Pad(game).Connected = true;
        Press(game, PadButton.A);
        game.Seconds(MenuBuilder.HideSeconds);
        game.Frames(1);
        Assert.True(game.Flow.Dealt);

        // Right, up, right: a negative stick Y is up, and the longer axis decides, so (0.1, -0.9)
        // goes up and (0.8, 0.2) goes right. The choice ends on (3, 2).
        Press(game, PadButton.Right);
        Stick(game, new Vector2(0.1f, -0.9f));
        Stick(game, new Vector2(0.8f, 0.2f));
        Assert.True(game.Scene.FindByName("KeyboardCursor")!.ActiveSelf);
        var chosen = game.CardAt(3, 2)!;
        // Read before the press, so the comparison does not depend on what picking does to the
        // card.
        var (value, color) = (chosen.Value, chosen.Color);
        Press(game, PadButton.A, 3);
        var p = game.Dump().GetProperty("player");
        Assert.Equal((3, 2), (p.GetProperty("x").GetInt32(), p.GetProperty("y").GetInt32()));
        Assert.Equal((value, color), (game.Model.Value, game.Model.Colour));
    }

    /// <summary>
    /// PadButton.X marks the stick's cases. The longer axis wins: (-0.7, 0.3) is left, and (0.2, 1)
    /// is down because a positive Y points down.
    /// </summary>
    [Theory]
    [InlineData(PadButton.Right, 0f, 0f, "right")]
    [InlineData(PadButton.Up, 0f, 0f, "up")]
    [InlineData(PadButton.X, -0.7f, 0.3f, "left")]
    [InlineData(PadButton.X, 0.2f, 1f, "down")]
    public void The_d_pad_and_the_stick_play_the_same_move_as_a_finger(PadButton button, float x, float y, string direction)
    {
        using var byFinger = new PlayBoard(seed: 9, startX: 1, startY: 1);
        byFinger.H.Swipe(direction);
        byFinger.H.Frames(20);
        var expected = byFinger.H.Session.Dump();

        // The same seed and start cell give both games the same board, so the dumps can differ
        // only by how the move was made.
        using var byPad = new PlayBoard(seed: 9, startX: 1, startY: 1);
        Pad(byPad.H).Connected = true;
        if (button == PadButton.X)
        {
            // X does nothing: only the stick moves.
            Pad(byPad.H).Hold(PadButton.X);
            Stick(byPad.H, new Vector2(x, y), 20);
        }
        else
        {
            Press(byPad.H, button, 20);
        }

        Assert.Equal(expected, byPad.H.Session.Dump());
    }

    [Fact]
    public void A_held_stick_moves_once_the_lock_holds_and_an_unplugged_pad_lets_go()
    {
        using var b = new PlayBoard();
        // With ones in the player's own colour all around, no move is refused for its card, and
        // only the lock or the stick can keep the player still.
        b.Fill(b.Model.Colour, 1);
        var pad = Pad(b.H);
        pad.Connected = true;
        b.Model.Locked = true;
        var before = b.H.Session.Dump();
        Press(b.H, PadButton.Left, 20);
        Assert.Equal(before, b.H.Session.Dump());
        b.Model.Locked = false;

        // Pushed and held: one move, however long; back near the middle it can move again.
        pad.Stick = new Vector2(1f, 0f);
        b.H.Frames(60);
        Assert.Equal((2, 1), b.PlayerCell);
        // The way back to the middle must not count as a push. If 0.4 moved the card right again,
        // the push left would end on (2, 1) instead of (1, 1).
        pad.Stick = new Vector2(0.4f, 0.1f);
        b.H.Frames(2);
        pad.Stick = new Vector2(0.1f, 0.2f);
        b.H.Frames(2);
        pad.Stick = new Vector2(-0.9f, 0f);
        b.H.Frames(30);
        Assert.Equal((1, 1), b.PlayerCell);

        // Unplugged with a button held, the pad lets go of it; plugged in again, the held button counts as pressed.
        pad.Hold(PadButton.Start);
        // No frame runs between Hold and this line, so Start is first seen as pressed after the
        // pad is back.
        pad.Connected = false;
        b.H.Frames(2);
        Assert.False(b.H.Engine.Input.Pads.Connected);
        pad.Connected = true;
        // Just one frame, because GetButtonDown tells of the frame in which the button went down.
        b.H.Frames(1);
        Assert.True(b.H.Engine.Input.Pads.GetButtonDown(PadButton.Start));
        pad.Release(PadButton.Start);
        b.H.Frames(30);
        Assert.True(b.H.Flow.Paused);
    }

    [Fact]
    public void Start_opens_the_menu_B_and_Esc_go_back_to_the_game_Y_opens_help_with_the_pads_legend()
    {
        using var b = new PlayBoard();
        var game = b.H;
        Pad(game).Connected = true;
        Press(game, PadButton.Start, 30);
        Assert.True(b.H.Flow.Paused);
        Assert.True(Shown(game, "playBtn"));
        Press(game, PadButton.B, 40);
        Assert.False(b.H.Flow.Paused);
        Assert.False(Shown(game, "playBtn"));

        // B opens the menu too, and so does Esc; Esc on that menu goes back to the game.
        Press(game, PadButton.B, 30);
        Assert.True(b.H.Flow.Paused);
        game.Engine.Input.Keys.Press(Key.Escape);
        game.Frames(40);
        Assert.False(b.H.Flow.Paused);

        var legend = game.Scene.FindByName("helpKeys")!.GetComponent<TextLabel>()!;
        Press(game, PadButton.Y, 30);
        Assert.True(b.Model.Locked);
        Assert.Equal(HelpBillManager.PadLegend, legend.Text);
        // The legend follows the pad while help is open: one frame after unplugging it names the
        // keys.
        Pad(game).Connected = false;
        game.Frames(1);
        Assert.Equal(HelpBillManager.KeyLegend, legend.Text);
        Pad(game).Connected = true;
        // With help open B only closes it; the game is unlocked and the menu stays away, unlike B
        // during play.
        Press(game, PadButton.B, 30);
        Assert.False(b.Model.Locked);
        Assert.False(b.H.Flow.Paused);
    }
}
