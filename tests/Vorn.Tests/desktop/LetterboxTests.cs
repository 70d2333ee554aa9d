using Vorn.Platform;
using Vorn.Tests.Platform;

namespace Vorn.Tests;

/// <summary>
/// Outside the portrait canvas the window is one calm fill at every shape of window, and the dimming behind a panel
/// covers the whole window, the band included: checked on the real window's screenshots.
/// </summary>
public sealed class LetterboxTests
{
    private static PngPicture Shot(int width, int height, string script)
    {
        var folder = Path.Combine(Path.GetTempPath(), "vorn-letterbox-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "prefs.json"), $"{{\"TutorialShown\": \"OK\", \"WindowState\": \"0,0,{width},{height},0\"}}");
            File.WriteAllText(Path.Combine(folder, "shot.txt"), script);
            var shot = Path.Combine(folder, "shot.png");
            var (exit, _, stderr) = DesktopSmokeTests.RunGame($"--script {Path.Combine(folder, "shot.txt")} --screenshot {shot} --data-dir {folder} --seed 5");
            Assert.True(exit == 0, stderr);
            var picture = PngPicture.Read(shot);
            Assert.Equal((width, height), (picture.Width, picture.Height));
            return picture;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // The band's pixels, a pixel clear of the canvas's edge, row by row.
    private static List<List<(byte R, byte G, byte B, byte A)>> Band(PngPicture p)
    {
        var layout = new CanvasLayout();
        layout.Resize(p.Width, p.Height);
        var (left, top) = ((int)MathF.Floor(layout.Offset.X) - 1, (int)MathF.Floor(layout.Offset.Y) - 1);
        var rows = new List<List<(byte, byte, byte, byte)>>();
        for (var y = 0; y < p.Height; y++)
        {
            var row = new List<(byte, byte, byte, byte)>();
            for (var x = 0; x < p.Width; x++)
            {
                if (x < left || x >= p.Width - left || y < top || y >= p.Height - top)
                {
                    row.Add(p[x, y]);
                }
            }

            rows.Add(row);
        }

        return rows;
    }

    private static (byte R, byte G, byte B, byte A) Letterbox(PngPicture p) => Band(p).First(r => r.Count > 0)[0];

    // The menu's band in the first theme: the picture's calmest colour.
    private static readonly (byte R, byte G, byte B, byte A) Calm = (18, 22, 36, 255);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    [InlineData(600, 800)]
    [InlineData(1260, 540)]
    [InlineData(400, 960)]
    public void Outside_the_canvas_the_window_is_one_fill_and_a_panels_dimming_covers_it(int width, int height)
    {
        Needs.Display();
        var open = Shot(width, height, "frames 10\nclick settingsBtn\nframes 40\nquit\n");
        var band = Band(open);
        // At 9:16 exactly the canvas fills the window; every other shape has a band.
        Assert.Equal(width * 16 != height * 9, band.Sum(r => r.Count) > width + height);

        // The dimming is a gradient from top to bottom: each row of the band is one colour, darker than the band
        // without a panel.
        foreach (var row in band.Where(r => r.Count > 0))
        {
            Assert.All(row, px => Assert.Equal(row[0], px));
            Assert.True(row[0].R < Calm.R && row[0].G < Calm.G && row[0].B < Calm.B, $"the band reads {row[0]} under the panel");
        }
    }

    [Fact]
    public void A_wide_window_shows_one_fill_beside_the_canvas_as_the_game_plays()
    {
        Needs.Display();
        var menu = Shot(1260, 540, "frames 10\nclick playBtn\nframes 40\ntap 1 1\nframes 30\nquit\n");
        var band = Band(menu).SelectMany(r => r).ToList();
        Assert.All(band, px => Assert.Equal(Calm, px));
        Assert.Equal(Calm, Letterbox(menu));
    }
}
