/*
 * Plays the game through the engine's key input and checks that keys do what a finger does: start
 * the game, choose the first card, move, mute. Press puts a key in and runs frames, since nothing
 * happens until a frame takes the key up. Moves are checked by playing the same seeded board once
 * by swipe and once by key and comparing the dumps. The last test uses touch instead, to see what
 * losing the window's focus does to a drag under way.
 */
using Vorn.Flow;
using Vorn.Input;
using Vorn.Platform;
using Vorn.Player;
using Vorn.Ui.Menu;

namespace Vorn.Tests;

public sealed class KeyboardTests
{
    private static void Press(GameHarness game, Key key, int frames = 2)
    {
        game.Engine.Input.Keys.Press(key);
        game.Frames(frames);
    }

    [Fact]
    public void Enter_plays_and_the_arrows_choose_the_starting_card()
    {
        using var game = new GameHarness(4);
        game.Frames(1);
        Press(game, Key.Enter);
        // The board is dealt only after the menu has gone, so its hiding time has to pass before
        // the arrows can choose a card.
        game.Seconds(MenuBuilder.HideSeconds);
        game.Frames(1);
        Assert.True(game.Flow.Dealt);
        Press(game, Key.Right);
        Press(game, Key.Up);
        Press(game, Key.D);
        Assert.True(game.Scene.FindByName("KeyboardCursor")!.ActiveSelf);
        // Two steps right and one up have led here; D counts as a right arrow. Value and colour
        // are read before Space picks the card.
        var chosen = game.CardAt(3, 2)!;
        var (value, color) = (chosen.Value, chosen.Color);
        Press(game, Key.Space, 3);
        var p = game.Dump().GetProperty("player");
        Assert.Equal((3, 2), (p.GetProperty("x").GetInt32(), p.GetProperty("y").GetInt32()));
        Assert.Equal((value, color), (game.Model.Value, game.Model.Colour));
        Assert.False(game.Scene.FindByName("KeyboardCursor")!.ActiveSelf);
    }

    [Fact]
    public void Pressing_M_mutes_and_the_key_of_a_missing_button_does_nothing()
    {
        using var game = new GameHarness();
        game.Frames(1);
        Press(game, Key.M);
        Assert.Equal(0, game.Engine.Prefs.GetInt("AudioOn"));
        // Neither H nor Escape may change the sound or stop the keys from being heard: the next M
        // still brings AudioOn from 0 back to 1.
        Press(game, Key.H);
        Press(game, Key.Escape);
        Press(game, Key.M);
        Assert.Equal(1, game.Engine.Prefs.GetInt("AudioOn"));
    }

    [Theory]
    [InlineData(Key.Right, "right")]
    [InlineData(Key.A, "left")]
    [InlineData(Key.W, "up")]
    [InlineData(Key.Down, "down")]
    public void A_key_plays_the_same_move_as_a_finger(Key key, string direction)
    {
        using var byFinger = new PlayBoard(seed: 9, startX: 1, startY: 1);
        byFinger.H.Swipe(direction);
        byFinger.H.Frames(20);
        var expected = byFinger.H.Session.Dump();

        using var byKey = new PlayBoard(seed: 9, startX: 1, startY: 1);
        Press(byKey.H, key, 20);
        Assert.Equal(expected, byKey.H.Session.Dump());
    }

    [Fact]
    public void Keys_move_nothing_while_the_card_is_locked_and_the_swipe_shows_the_turn()
    {
        using var b = new PlayBoard();
        // The lock is set on the model directly, so the key is the only thing that could change
        // the dump.
        b.Model.Locked = true;
        var before = b.H.Session.Dump();
        Press(b.H, Key.Left, 20);
        Assert.Equal(before, b.H.Session.Dump());

        b.Model.Locked = false;
        b.H.Frames(1);
        b.H.Engine.Input.Keys.Press(Key.Left);
        // Few enough frames to stop inside the drag; the 20 further on let it finish on (0, 1).
        b.H.Frames(5);
        // Part-way through the keyboard's drag the card hangs on its hinge, turned.
        Assert.True(b.H.Component<PlayerController>().Gesture.Moving);
        // Compared to one decimal, so a turn that rounds to 0.0 counts as none.
        Assert.NotEqual(0f, b.H.Scene.FindWithTag(Tags.Pivot)!.LocalEulerAngles.Y, 1);
        b.H.Frames(20);
        Assert.Equal((0, 1), b.PlayerCell);
    }

    [Fact]
    public void Losing_the_focus_mid_drag_puts_the_move_back_and_pauses_behind_the_menu()
    {
        using var b = new PlayBoard();
        var before = b.H.Dump().GetProperty("cells").GetRawText();
        b.H.TouchBegin(1, 1);
        b.H.TouchMove(1.3f, 1);
        // The finger is 0.7 of a cell along when the focus goes, and the move is still taken back
        // rather than finished.
        b.H.TouchMove(1.7f, 1);
        ((HeadlessBackend)b.H.Engine.Backend).HasFocus = false;
        b.H.Engine.Input.ScriptCancel(0);
        // Time for the card to swing back and the menu to come up before the state is read.
        b.H.Seconds(0.6f);

        Assert.True(b.H.Flow.Paused);
        Assert.True(b.H.Scene.FindByName("playBtn")!.GetComponent<Button>()!.IsShown);
        Assert.Equal((1, 1), b.PlayerCell);
        // The raw text of the cells shows that no card was taken, moved or dealt anew.
        Assert.Equal(before, b.H.Dump().GetProperty("cells").GetRawText());
        Assert.False(b.Model.Locked);
    }
}
