using System.Numerics;
using Vorn.Flow;
using Vorn.Platform;
using Vorn.Player;

namespace Vorn.Tests;

/// <summary>
/// Every way from one screen to another: after each path of clicks, what stands on top (what a finger in the middle
/// of the board would reach) is the screen the path leads to, and a new board is never dealt behind a panel.
/// </summary>
public class PanelWalkTests
{
    private static readonly Vector2 BoardCentre = new(360f, 690f);

    // The screens a path can end on, by what a finger at the board's middle reaches.
    private static string Top(GameHarness h)
    {
        for (var o = SceneRenderer.HitTest(h.Scene, BoardCentre)?.GameObject; o is not null; o = o.Parent)
        {
            switch (o.Name)
            {
                case "gameOverVeil":
                    return "gameover";
                case "settingsCard" or "settingsDim":
                    return "settings";
                case "menuImg" or "menuPanel":
                    return "menu";
            }

            if (o.Name.StartsWith("leaderboard", StringComparison.Ordinal))
            {
                return "leaderboard";
            }

            if (o.Name.StartsWith("help", StringComparison.Ordinal))
            {
                return "help";
            }
        }

        return "game";
    }

    private static void Lose(GameHarness h)
    {
        h.Model.Value = -1;
        h.Frames(1);
        h.Seconds(1.5f);
        Assert.Equal("gameover", Top(h));
    }

    public static TheoryData<string, string, string> Paths => new()
    {
        // From, the clicks, where it leads.
        { "gameover", "replayButton", "game" },
        { "gameover", "menuButton playBtn", "game" },
        { "gameover", "menuButton settingsBtn closeBtn playBtn", "game" },
        { "gameover", "menuButton showLeaderBoardBtnOne leaderboardCloseBtn playBtn", "game" },
        { "gameover", "menuButton", "menu" },
        { "gameover", "menuButton settingsBtn", "settings" },
        { "gameover", "menuButton showLeaderBoardBtnOne", "leaderboard" },
        { "game", "menuButton playBtn", "game" },
        { "game", "helpButton", "help" },
        { "game", "helpButton closeButton", "game" },
        { "game", "menuButton settingsBtn closeBtn", "menu" },
        { "game", "showLeaderBoardBtnTwo", "leaderboard" },
        { "game", "showLeaderBoardBtnTwo leaderboardCloseBtn", "game" },
        { "menu", "settingsBtn", "settings" },
        { "menu", "settingsBtn closeBtn", "menu" },
        { "menu", "showLeaderBoardBtnOne leaderboardCloseBtn", "menu" },
        { "menu", "playBtn", "game" },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Each_path_ends_on_its_screen_with_nothing_left_over_it(string from, string clicks, string to)
    {
        using var h = new GameHarness();
        h.Frames(30);
        if (from != "menu")
        {
            h.Play();
            h.Tap(1, 1);
            h.Frames(5);
            if (from == "gameover")
            {
                Lose(h);
            }
        }

        Assert.Equal(from, Top(h));
        foreach (var click in clicks.Split(' '))
        {
            Assert.True(h.Click(click), $"{from}: {click} could not be clicked");
            h.Seconds(1f);
        }

        Assert.Equal(to, Top(h));
        if (to == "game")
        {
            // A game under way, and nothing of the game-over panel left: no veil, no dimmed bar.
            Assert.True(h.Flow.Dealt);
            Assert.False(h.Flow.Paused);
            Assert.Equal(0f, h.Scene.FindByName("gameOverVeil")!.GetComponent<UiElement>()!.Alpha, 3);
        }

        if (h.Scene.FindByName("gameOverVeil")!.GetComponent<UiElement>()!.Alpha > 0.5f)
        {
            // Under the game-over panel there is no new board.
            Assert.False(h.Flow.Dealt, "a game was dealt behind the game-over panel");
        }
    }
}
