/*
 * Swipes on a hand-laid board and reads back what the player is told: the bubbles and ring of
 * MoveStory, and the labels of the game-over panel. Each test lays its cards first, lets frames
 * run, swipes, and then samples the interface while it is still animating. Rows count upwards, so
 * the swipe down from (2, 1) lands on (2, 0).
 */
using Vorn.Platform;
using Vorn.Rules;
using Vorn.Ui.GameOver;
using Vorn.Ui.Story;

namespace Vorn.Tests;

/// <summary>The story of a move: the change where the card lands, and at the end what ended the game, in how many moves.</summary>
public class MoveStoryTests
{
    [Fact]
    public void A_landing_floats_its_change_over_the_card_and_a_new_colour_rings_it()
    {
        using var b = new PlayBoard();
        b.Fill(CardColour.Green, 2);
        b.Player(10, CardColour.Yellow);
        b.Set(2, 1, CardKind.Number, CardColour.Yellow, 7);
        b.Set(2, 0, CardKind.Changer, CardColour.Red);
        var story = b.H.Component<MoveStory>();
        // Outlasts a bubble's float, so nothing shown during the set-up is counted after the
        // swipe.
        b.H.Seconds(MoveStory.FloatSeconds + 0.1f);

        b.Swipe("right");
        b.H.Frames(2);
        // Faded bubbles stay in the list at alpha 0, so only those above half count. Yellow on
        // yellow adds the card's 7.
        var shown = story.Bubbles.Where(x => x.Alpha > 0.5f).Select(x => x.GameObject.GetChild(0).GetComponent<TextLabel>()!.Text).ToList();
        Assert.Equal(["+7"], shown);
        b.Settle();
        b.H.Seconds(MoveStory.FloatSeconds + 0.1f);
        Assert.All(story.Bubbles, x => Assert.Equal(0f, x.Alpha));

        b.Swipe("down");
        b.H.Frames(2);
        Assert.True(story.Ring!.Alpha > 0.5f, "a new colour rings the card");
        Assert.Equal(2, story.Moves);
    }

    public static TheoryData<string, string> Ends => new()
    {
        { "bomb", "Ended by a red bomb" },
        { "skull", "Ended by a second skull" },
        { "number", "Ended below zero" },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void The_panel_says_what_ended_the_game_and_keeps_its_words_while_it_comes_in(string end, string words)
    {
        using var b = new PlayBoard();
        b.Fill(CardColour.Green, 2);
        switch (end)
        {
            case "bomb":
                b.Player(30, CardColour.Yellow);
                b.Set(2, 1, CardKind.Bomb, CardColour.Red);
                break;
            case "skull":
                b.Player(30, CardColour.Violet);
                b.Set(2, 1, CardKind.Skull, CardColour.Red);
                break;
            default:
                // Another colour subtracts: 3 - 9 = -6, which is below zero.
                b.Player(3, CardColour.Yellow);
                b.Set(2, 1, CardKind.Number, CardColour.Red, 9);
                break;
        }

        b.H.Frames(2);
        var panel = b.H.Component<GameOverPanelManager>();
        b.Swipe("right");

        // From the panel's first frame to its last, the same words.
        var seen = new HashSet<string>();
        for (var i = 0; i < 60; i++)
        {
            b.H.Frames(1);
            if (b.H.Scene.FindByName("gameOverVeil")!.GetComponent<UiElement>()!.Alpha > 0f)
            {
                // The move count is joined last because the EndsWith check below relies on it.
                seen.Add(string.Join(" | ", panel.ScoreLabel!.Text, panel.ScoreText!.Text, panel.BestScoreLabel!.Text, panel.CauseText!.Text, panel.MovesText!.Text));
            }
        }

        // Fails on an empty set if the veil never showed, and on two or more entries if a label
        // changed during the fade.
        var only = Assert.Single(seen);
        Assert.Contains(words, only, StringComparison.Ordinal);
        Assert.EndsWith("1 move", only, StringComparison.Ordinal);
    }
}
