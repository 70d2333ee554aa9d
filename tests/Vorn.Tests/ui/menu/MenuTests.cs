/*
 * Drives the main menu through a headless game and checks what the player would see and hear. Each
 * test makes its own GameHarness, acts on it by clicks, pointer moves or direct calls, then steps
 * frames or seconds before it looks, because the sprites, folding and button scales change as game
 * time passes. Results are read from the menu component, the flow's Dealt and Paused flags,
 * animator trigger counts and sound play counts. No state is shared between tests.
 */
using Vorn.Flow;
using Vorn.Platform;
using Vorn.Score;
using Vorn.Sound;
using Vorn.Ui;
using Vorn.Ui.Menu;

namespace Vorn.Tests;

public class MenuTests
{
    private static MenuController Menu(GameHarness h) => h.Component<MenuController>();

    /// <summary>
    /// Callers read this count before and after an action and compare the two, so sounds played
    /// earlier do not matter.
    /// </summary>
    private static int Plays(GameHarness h, Func<SoundManager, AudioSource?> source) => source(h.Sound)!.PlayCount;

    [Fact]
    public void The_play_picture_follows_the_game_and_the_menu_button_pauses_it()
    {
        using var h = new GameHarness();
        var menu = Menu(h);
        h.Frames(1);
        Assert.Same(menu.PlaySprite, menu.PlayBtnImage!.Sprite);
        // While the menu is up the in-game menu button is out of reach.
        Assert.False(h.Click("menuButton"));

        h.Play();
        Assert.True(h.Flow.Dealt);
        Assert.False(h.Flow.Paused);
        Assert.Equal(16, h.Dump().GetProperty("cells").GetArrayLength());
        Assert.Same(menu.ContinueSprite, menu.PlayBtnImage.Sprite);
        // The menu has folded away: its buttons no longer take a finger.
        Assert.False(h.Click("playBtn"));

        h.Model.Score = 7;
        // The cells' raw JSON text is the snapshot: comparing it as a string later catches a
        // change in any cell, not just in their number.
        var board = h.Dump().GetProperty("cells").ToString();
        Assert.True(h.Click("menuButton"));
        Assert.True(h.Flow.Paused);
        // The menu gets its full showing time, so the next Play starts from a menu that is up.
        h.Seconds(MenuBuilder.ShowSeconds);
        Assert.Same(menu.ContinueSprite, menu.PlayBtnImage.Sprite);

        // Play continues the same board, unpaused, with the score kept.
        h.Play();
        Assert.False(h.Flow.Paused);
        Assert.True(h.Flow.Dealt);
        Assert.Equal(7, h.Model.Score);
        Assert.Equal(board, h.Dump().GetProperty("cells").ToString());

        // Once a game is lost the picture offers a new game again.
        h.Flow.Lose();
        h.Frames(1);
        Assert.Same(menu.PlaySprite, menu.PlayBtnImage.Sprite);
    }

    [Fact]
    public void Play_starts_the_game_only_when_the_menu_has_folded_away()
    {
        using var h = new GameHarness();
        var folds = Plays(h, s => s.FoldSource);
        Assert.True(h.Click("playBtn"));
        Assert.Equal(1, Menu(h).MenuAnimator!.TriggerCount("PlayGame"));
        Assert.Equal(folds + 1, Plays(h, s => s.FoldSource));
        // Stops 0.05 s short of the fold's end, where no game may be dealt yet; the 0.1 s below
        // then carries the clock 0.05 s past it.
        h.Seconds(MenuBuilder.HideSeconds - 0.05f);
        Assert.False(h.Flow.Dealt);
        // Read only now, so the single extra play counted below belongs to the deal and not to the
        // button click.
        var taps = Plays(h, s => s.PlayerCardSource);
        h.Seconds(0.1f);
        Assert.True(h.Flow.Dealt);
        Assert.Equal(taps + 1, Plays(h, s => s.PlayerCardSource));
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(42, "42")]
    public void The_menu_shows_the_best_score(int best, string shown)
    {
        using var h = new GameHarness();
        // The preference is written before the restart, so the restarted menu has to take its text
        // from the stored value.
        h.Engine.Prefs.SetInt(PrefKeys.BestScore, best);
        h.Restart();
        h.Frames(1);
        Assert.Equal(shown, Menu(h).BestScoreText!.Text);
    }

    [Fact]
    public void More_games_opens_the_projects_page_after_the_tap_sound_and_is_not_offered_without_one()
    {
        using var h = new GameHarness();
        // The tests' build names no page: no button, and the row's other three stand centred on the menu.
        Assert.Null(Links.ProjectPage);
        Assert.Null(h.Scene.FindByName("moreGamesBtn"));
        var row = new[] { "themeButton", "showLeaderBoardBtnOne", "settingsBtn" }.Select(n => h.Scene.FindByName(n)!.LocalPosition.X).ToArray();
        // Equal gaps alone would allow a row that is off to one side, so the middle button must
        // also share the play button's X. Positions of -100, 0 and 100 around a play button at 0
        // would pass.
        Assert.Equal(row[1] - row[0], row[2] - row[1], 3);
        Assert.Equal(h.Scene.FindByName("playBtn")!.LocalPosition.X, row[1], 3);

        // With a page, the link goes there after the tap.
        var menu = Menu(h);
        menu.MoreGamesUrl = "https://vorn.test/";
        var taps = Plays(h, s => s.PlayerCardSource);
        // Called directly, since this build has no button to click.
        menu.MoreGames();
        Assert.Equal(taps + 1, Plays(h, s => s.PlayerCardSource));
        Assert.Equal(["https://vorn.test/"], ((RecordingUrlOpener)h.Engine.Desktop.Urls).Opened);
    }

    [Fact]
    public void Every_button_grows_under_the_pointer_and_sinks_when_pressed()
    {
        using var h = new GameHarness();
        foreach (var o in h.Scene.Objects)
        {
            if (o.GetComponent<Button>() is not null)
            {
                // True with a message instead of NotNull, so that a failure names the button that
                // lacks the component.
                Assert.True(o.GetComponent<ButtonFeel>() is not null, o.Name + " has no hover and press feel");
            }
        }

        var play = h.Scene.FindByName("playBtn")!;
        // The pointer takes screen coordinates, so the logical point is converted first. It has to
        // lie on the play button; if the layout moves that button, this point must move too.
        var screen = h.Engine.Layout.LogicalToScreen(new System.Numerics.Vector2(360f, 700f));
        h.Engine.Input.SetPointer(0, false, screen);
        // Half a second lets the scale settle at its target before it is compared to three
        // decimals.
        h.Seconds(0.5f);
        Assert.Equal(ButtonFeel.HoverScale, play.LocalScale.X, 3);

        h.Engine.Input.SetPointer(0, true, screen);
        h.Seconds(0.5f);
        Assert.Equal(ButtonFeel.PressScale, play.LocalScale.X, 3);
        Assert.False(h.Flow.Dealt);

        // Letting go over the button is what completes the click: the press alone dealt nothing,
        // and one frame after the release the trigger has fired once.
        h.Engine.Input.SetPointer(0, false, screen);
        h.Frames(1);
        Assert.Equal(1, Menu(h).MenuAnimator!.TriggerCount("PlayGame"));
    }
}
