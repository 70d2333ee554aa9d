/*
 * Checks the menu backgrounds in two ways: by drawing them on a RecordingCanvas and examining what
 * it recorded, and by comparing their own colours, styles and names. The readability test rests on
 * Contrast, which takes the Luminance of two colours and returns their ratio.
 */
using System.Numerics;
using Vorn.Art;
using Vorn.Platform;

namespace Vorn.Tests;

public class BackgroundSpriteTests
{
    // The full screen, a settings-sized panel, the help card, and a wide box.
    public static TheoryData<int, float, float> PicturesAndBoxes()
    {
        // Seven pictures in four boxes make 28 cases.
        var data = new TheoryData<int, float, float>();
        for (var i = 0; i < 7; i++)
        {
            data.Add(i, 720f, 1280f);
            data.Add(i, 592f, 672f);
            data.Add(i, 636f, 1092f);
            data.Add(i, 1000f, 300f);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(PicturesAndBoxes))]
    public void A_background_draws_only_inside_its_box(int index, float width, float height)
    {
        var canvas = new RecordingCanvas();
        MenuArt.Backgrounds[index].Draw(canvas, width, height, Rgba.White);

        Assert.True(canvas.Shapes.Count > 1, "a gradient and a pattern");
        // The box is centred on the origin: 720 by 1280 spans -360 to 360 and -640 to 640. The
        // extra 0.01 on each side allows for float rounding.
        var min = new Vector2(-width * 0.5f, -height * 0.5f) - new Vector2(0.01f);
        var max = new Vector2(width * 0.5f, height * 0.5f) + new Vector2(0.01f);
        Assert.All(canvas.Shapes, s =>
        {
            Assert.True(s.Min.X >= min.X && s.Min.Y >= min.Y && s.Max.X <= max.X && s.Max.Y <= max.Y, $"{s.Op} from {s.Min} to {s.Max} leaves the {width}x{height} box");
        });
    }

    [Fact]
    public void The_seven_backgrounds_are_distinct_and_the_first_is_the_dusk()
    {
        var b = MenuArt.Backgrounds;
        Assert.Equal(7, b.Length);
        Assert.Same(GameArt.Background0, b[0]);
        Assert.Equal(7, b.Select(x => x.Style).Distinct().Count());
        // Two backgrounds may share one end of the gradient, as long as the pair differs.
        Assert.Equal(7, b.Select(x => (x.Top, x.Bottom)).Distinct().Count());
        Assert.Equal(7, b.Select(x => x.Name).Distinct().Count());
    }

    [Fact]
    public void Every_background_keeps_the_cards_and_the_cream_text_readable()
    {
        Rgba[] faces = [Palette.Yellow, Palette.Red, Palette.Green, Palette.Sand];
        var darkest = double.MaxValue;
        foreach (var b in MenuArt.Backgrounds)
        {
            foreach (var ground in new[] { b.Top, b.Bottom })
            {
                // Kept across all backgrounds and both ends of each gradient, for the check after
                // the loop.
                darkest = Math.Min(darkest, Luminance(ground));
                Assert.True(Contrast(Palette.Cream, ground) >= 7.0, $"{b.Name}: cream text on {ground}");
                Assert.All(faces, f => Assert.True(Contrast(f, ground) >= 3.0, $"{b.Name}: card {f} on {ground}"));
            }

            // The pattern stays a whisper.
            var canvas = new RecordingCanvas();
            b.Draw(canvas, 720f, 1280f, Rgba.White);
            // The first two recorded colours are passed over; the others need an alpha of 1 to 60
            // out of 255, so they are there but at most about 24 percent opaque.
            Assert.All(canvas.Colors.Skip(2), c => Assert.InRange(c.A, (byte)1, (byte)60));
        }

        Assert.True(darkest < 0.01, "at least one dark background");
    }

    /// <summary>
    /// Relative luminance, from 0 for black to 1 for white: each sRGB channel is made linear first,
    /// then weighted, green the most. Alpha plays no part.
    /// </summary>
    private static double Luminance(Rgba c)
    {
        static double Linear(byte v)
        {
            var s = v / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }

        return 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);
    }

    /// <summary>
    /// The lighter colour goes on top, so the order of the arguments does not matter. Equal colours
    /// give 1, black and white 1.05 / 0.05 = 21; the added 0.05 also keeps the divisor above zero.
    /// </summary>
    private static double Contrast(Rgba a, Rgba b)
    {
        var x = Luminance(a);
        var y = Luminance(b);
        return (Math.Max(x, y) + 0.05) / (Math.Min(x, y) + 0.05);
    }
}
