using Vorn.Board;
using Vorn.Platform;
using Vorn.Ui.Tutorial;

namespace Vorn.Tests;

public class ScreenTextTests
{
    // The layout is one uniform scale of the logical canvas, so a text that fits its box here fits at every window size.
    [Fact]
    public void Every_text_of_the_screens_fits_its_box_at_a_readable_size()
    {
        using var h = new GameHarness();
        var labels = new List<TextLabel>();
        foreach (var o in h.Scene.Objects)
        {
            if (o.GetComponent<TextLabel>() is { } l && o.GetComponent<CardController>() is null && UnderCanvas(o))
            {
                labels.Add(l);
            }
        }

        // The tutorial's panel holds every step's text in turn.
        var tuText = h.Scene.FindByName("tuText")!.GetComponent<TextLabel>()!;
        var texts = new List<(TextLabel Label, string Text)>();
        foreach (var l in labels)
        {
            // Labels that start empty (filled in when their screen opens) have nothing to fit yet.
            if (l.Text.Length > 0)
            {
                texts.Add((l, l.Text));
            }
        }

        foreach (var step in TutorialSteps.All)
        {
            if (step.Text is { } t)
            {
                texts.Add((tuText, t));
            }
        }

        Assert.True(texts.Count > 30);
        foreach (var (label, text) in texts)
        {
            label.Text = text;
            var canvas = new RecordingCanvas();
            label.Draw(canvas, 1f);
            var lines = canvas.Texts;
            Assert.NotEmpty(lines);
            var size = lines[0].Size;
            Assert.True(size >= Math.Min(label.FontSize, 18f), $"'{text}' shrinks to {size:0.#} in {label.GameObject.Name}");
            Assert.All(lines, l => Assert.True(l.Text.Length * l.Size * RecordingCanvas.GlyphWidth <= label.Size.X + 0.5f, $"'{l.Text}' is wider than {label.GameObject.Name}"));
            Assert.True(lines.Count * size * 1.25f <= label.Size.Y + 0.5f || !label.Wrap, $"'{text}' is taller than {label.GameObject.Name}");
        }
    }

    private static bool UnderCanvas(GameObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p.GetComponent<UiCanvas>() is not null)
            {
                return true;
            }
        }

        return false;
    }
}
