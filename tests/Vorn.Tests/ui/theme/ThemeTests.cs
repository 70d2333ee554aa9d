/*
 * Checks that the chosen background reaches the board, the menu and the panels, and that the
 * choice is stored. The theme button moves the stored number on by one, and after the last
 * background it returns to 0. Tests that need a given choice write it to the preferences and
 * restart the harness, because the theme is read at start-up.
 */
using Vorn.Art;
using Vorn.Flow;
using Vorn.Platform;
using Vorn.Ui.Theme;

namespace Vorn.Tests;

public class ThemeTests
{
    private static Sprite?[] Shown(GameHarness h)
    {
        var theme = h.Component<ThemeManager>();
        return
        [
            h.Scene.FindByName("BoardBackground")!.GetComponent<SpriteRenderer>()!.Sprite,
            theme.MenuImg!.Sprite,
            theme.HelpImg!.Sprite,
            theme.SetPanImg!.Sprite,
            // Every panel wears the theme: the game-over and leaderboard panels as well.
            h.Scene.FindByName("gameOverImg")!.GetComponent<Image>()!.Sprite,
            h.Scene.FindByName("leaderboardImg")!.GetComponent<Image>()!.Sprite,
        ];
    }

    private static void AssertEverywhere(GameHarness h, int background)
    {
        // Compares by reference: each place must hold the very sprite from the Backgrounds table,
        // not an equal one.
        Assert.All(Shown(h), s => Assert.Same(MenuArt.Backgrounds[background], s));
    }

    private static void PressTheme(GameHarness h) => Assert.True(h.Click("themeButton"), "theme button");

    [Fact]
    public void Seven_presses_walk_through_every_background_and_back_to_the_first()
    {
        using var h = new GameHarness();
        AssertEverywhere(h, 0);
        // Background 0 shows without being stored; the key appears only with the first press.
        Assert.False(h.Engine.Prefs.HasKey(PrefKeys.ImageSelector));

        int[] stored = [1, 2, 3, 4, 5, 6, 0];
        foreach (var n in stored)
        {
            PressTheme(h);
            Assert.Equal(n, h.Engine.Prefs.GetInt(PrefKeys.ImageSelector));
            AssertEverywhere(h, n);
        }
    }

    [Theory]
    [InlineData(6, 6, 0, 0)]
    [InlineData(3, 3, 4, 4)]
    [InlineData(9, 0, 0, 0)]
    [InlineData(7, 0, 0, 0)]
    [InlineData(-3, 0, -2, 0)]
    [InlineData(int.MinValue, 0, int.MinValue + 1, 0)]
    public void A_stored_choice_is_on_before_the_first_frame_and_a_press_moves_on_from_it(int stored, int shown, int storedAfter, int shownAfter)
    {
        // A number outside 0 to 6 shows background 0, but the press still counts from the stored
        // number: 9 goes past the end and becomes 0, while -3 becomes -2 and still shows 0.
        using var h = new GameHarness();
        h.Engine.Prefs.SetInt(PrefKeys.ImageSelector, stored);
        h.Restart();

        // No frame has run yet.
        Assert.Equal(0, h.Engine.Time.StepCount);
        AssertEverywhere(h, shown);

        PressTheme(h);
        Assert.Equal(storedAfter, h.Engine.Prefs.GetInt(PrefKeys.ImageSelector));
        AssertEverywhere(h, shownAfter);
    }

    [Fact]
    public void The_game_over_panel_is_dressed_too_once_it_is_wired()
    {
        using var h = new GameHarness();
        var theme = h.Component<ThemeManager>();
        var gameOver = h.Scene.CreateObject("gameOverImg").AddComponent<Image>();
        // The field is pointed at a new image, so the press must dress what the field holds. From
        // background 0, one press gives 1.
        theme.GameOverImg = gameOver;
        PressTheme(h);
        Assert.Same(MenuArt.Backgrounds[1], gameOver.Sprite);
    }
}
