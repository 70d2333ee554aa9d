using Vorn.Platform;

namespace Vorn.Tests;

public sealed class KeyboardTests
{
    private static void Press(GameHarness game, Key key, int frames = 2)
    {
        game.Engine.Input.PressKey(key);
        game.Frames(frames);
    }

    [Fact]
    public void Enter_plays_and_the_arrows_choose_the_starting_card()
    {
        using var game = new GameHarness(4);
        game.Frames(1);
        Press(game, Key.Enter);
        game.Seconds(MenuScene.HideSeconds);
        game.Frames(1);
        Assert.True(GameManager.GAMESTART);
        Press(game, Key.Right);
        Press(game, Key.Up);
        Press(game, Key.D);
        Assert.True(game.Scene.FindByName("KeyboardCursor")!.activeSelf);
        var chosen = game.CardAt(3, 2)!;
        var (value, color) = (chosen.value, chosen.color);
        Press(game, Key.Space, 3);
        var p = game.Dump().GetProperty("player");
        Assert.Equal((3, 2), (p.GetProperty("x").GetInt32(), p.GetProperty("y").GetInt32()));
        Assert.Equal((value, color), (PlayerCard.value, PlayerCard.color));
        Assert.False(game.Scene.FindByName("KeyboardCursor")!.activeSelf);
    }

    [Fact]
    public void M_mutes_and_the_key_of_a_missing_button_does_nothing()
    {
        using var game = new GameHarness();
        game.Frames(1);
        Press(game, Key.M);
        Assert.Equal(0, game.Engine.Prefs.GetInt("AudioOn"));
        Press(game, Key.H);
        Press(game, Key.Escape);
        Press(game, Key.M);
        Assert.Equal(1, game.Engine.Prefs.GetInt("AudioOn"));
    }
}
