/*
 * Finds the buttons that can be reached on a screen and checks that a tap within one frame clicks
 * them. Reach brings a fresh game to the named screen, and Reachable lists the buttons there with
 * their window positions. The theory does this once in a probe game, then opens a new game for
 * each button found, because a click may change the screen for the buttons after it. Buttons are
 * matched between games by name.
 */
using System.Numerics;
using Vorn.Flow;
using Vorn.Platform;
using Vorn.Player;

namespace Vorn.Tests;

/// <summary>A tap as short as a touchpad's, pressed and released within one frame, clicks whatever button it lands on.</summary>
public class TapTests
{
    public static TheoryData<string> Screens => ["menu", "settings", "leaderboard", "play", "help", "gameover"];

    /// <summary>
    /// Brings the game to a screen named in Screens. "menu" has no case of its own: it is where the
    /// game stands after the first frames.
    /// </summary>
    private static void Reach(GameHarness h, string screen)
    {
        h.Frames(5);
        switch (screen)
        {
            case "settings":
                Assert.True(h.Click("settingsBtn"));
                break;
            case "leaderboard":
                Assert.True(h.Click("showLeaderBoardBtnOne"));
                break;
            case "play" or "help" or "gameover":
                h.Play();
                h.Tap(1, 1);
                if (screen == "help")
                {
                    Assert.True(h.Click("helpButton"));
                }
                else if (screen == "gameover")
                {
                    // A value below zero loses the game, but the flow notices only when a frame
                    // runs.
                    h.Model.Value = -1;
                    h.Frames(1);
                    Assert.False(h.Flow.Dealt);
                }

                break;
        }

        h.Seconds(1.5f);
    }

    // The buttons a finger can reach here: shown, usable and the first thing under their own centre.
    private static List<(string Name, Vector2 Screen)> Reachable(GameHarness h)
    {
        var found = new List<(string, Vector2)>();
        foreach (var o in h.Scene.Objects)
        {
            if (o.GetComponent<Button>() is { IsShown: true, Interactable: true } b)
            {
                var centre = Vector2.Transform(Vector2.Zero, b.LogicalTransform(out _));
                // A button covered by something else, such as an open panel, is not what the hit
                // test returns and is left out.
                if (ReferenceEquals(SceneRenderer.HitTest(h.Scene, centre), b))
                {
                    found.Add((o.Name, h.Engine.Layout.LogicalToScreen(centre)));
                }
            }
        }

        return found;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_press_and_release_in_one_frame_clicks_every_button_of_the_screen(string screen)
    {
        List<(string Name, Vector2 Screen)> buttons;
        using (var probe = new GameHarness())
        {
            Reach(probe, screen);
            buttons = Reachable(probe);
        }

        Assert.True(buttons.Count >= 1, screen + " shows " + buttons.Count + " buttons");
        var missed = new List<string>();
        foreach (var (name, at) in buttons)
        {
            using var h = new GameHarness();
            Reach(h, screen);
            var clicks = 0;
            h.Scene.FindByName(name)!.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
            // Both events are queued before a frame runs, so press and release reach the game
            // together.
            h.Engine.Input.ScriptPointer(0, true, at);
            h.Engine.Input.ScriptPointer(0, false, at);
            h.Frames(3);
            // Exactly one click is right: 0 means the tap was lost, 2 that it counted twice.
            if (clicks != 1)
            {
                missed.Add(name + " (" + clicks + ")");
            }
        }

        Assert.True(missed.Count == 0, screen + ": " + string.Join(", ", missed) + " of " + string.Join(", ", buttons.Select(b => b.Name)));
    }
}
