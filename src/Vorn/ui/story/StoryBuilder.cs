/*
 * Creates the MoveStory component and hands it the pictures it animates, which its Start hides;
 * Model and Flow are left to the caller, and without Flow no change is shown.
 */
using System.Numerics;
using Vorn.Art;
using Vorn.Platform;

namespace Vorn.Ui.Story;

/// <summary>Builds the story of a move: the floating changes of value, the ring of a new colour and the mark of the end.</summary>
public static class StoryBuilder
{
    private static readonly Sprite Ring = new FrameSprite("storyRing");

    public static MoveStory Build(Scene scene, GameObject ui)
    {
        var story = scene.CreateObject("MoveStory").AddComponent<MoveStory>();
        // MoveStory keeps three birth times and start points, indexed by bubble, so a fourth
        // bubble would run past their end.
        var bubbles = new Image[3];
        var amounts = new TextLabel[3];
        for (var i = 0; i < bubbles.Length; i++)
        {
            bubbles[i] = Widgets.Picture(scene, ui, "storyBubble" + i, MenuArt.Bubble, Vector2.Zero, new Vector2(118f, 52f));
            bubbles[i].Color = Palette.Ink.WithAlpha(0.88f);
            // Placed under its bubble, as MoveStory moves only the bubble.
            amounts[i] = Widgets.Text(scene, bubbles[i].GameObject, "storyAmount" + i, string.Empty, Vector2.Zero, new Vector2(108f, 44f), Look.Lead, Palette.Cream);
        }

        story.Bubbles = bubbles;
        story.Amounts = amounts;
        // No colour here: MoveStory tints it at each change of colour.
        story.Ring = Widgets.Picture(scene, ui, "storyRing", Ring, Vector2.Zero, new Vector2(150f, 150f));
        story.EndMark = Widgets.Picture(scene, ui, "storyEndMark", Ring, Vector2.Zero, new Vector2(162f, 162f));
        story.EndMark.Color = Palette.Red;
        return story;
    }
}
