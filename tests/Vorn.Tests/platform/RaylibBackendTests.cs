using System.Numerics;
using Vorn.Platform;

namespace Vorn.Tests.Platform;

/// <summary>
/// The desktop window, for real: CI runs the suite under xvfb-run, where these tests open a window, draw, and read the
/// screenshot back. On a machine without a display the window test is skipped and only the refusal is checked.
/// </summary>
public sealed class RaylibBackendTests
{
    private static readonly Rgba Background = new(30, 30, 40);
    private static readonly Rgba Red = new(220, 30, 30);
    private static readonly Rgba Green = new(30, 200, 60);
    private static readonly Rgba Blue = new(0, 0, 255);
    private static readonly Rgba Yellow = new(255, 255, 0);

    public static TheoryData<string?, string?, bool, string?> Displays => new()
    {
        { null, null, true, "--headless" },
        { "", "", true, "--headless" },
        { ":0", null, true, null },
        { ":0", "wayland-0", true, null },
        { ":7", null, false, "\":7\"" },
        // The window library speaks X11 only: a Wayland session without XWayland cannot open it.
        { null, "wayland-0", true, "X11" },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void Display_check_explains_when_no_window_can_open(string? display, string? wayland, bool serverAnswers, string? expected)
    {
        var problem = DisplayProbe.Problem(
            name => name switch
            {
                "DISPLAY" => display,
                "WAYLAND_DISPLAY" => wayland,
                _ => null,
            },
            _ => serverAnswers);

        if (expected is null)
        {
            Assert.Null(problem);
        }
        else
        {
            Assert.NotNull(problem);
            Assert.Contains(expected, problem);
            Assert.Contains("--headless", problem);
        }
    }

    [Fact]
    public void Without_a_display_no_window_opens_and_the_message_names_headless()
    {
        // The process's own view of its environment, which the display check reads; the native one is left alone.
        var saved = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            var log = new DebugLog(null, verbose: false);
            Assert.False(RaylibBackend.TryCreate(log, out var backend, out var error));
            Assert.Null(backend);
            Assert.Contains("--headless", error);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved.Item1);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", saved.Item2);
        }
    }

    [Fact]
    public void Window_draws_shapes_and_text_under_plain_and_mirrored_transforms_and_saves_them()
    {
        Needs.Display();

        var log = new DebugLog(null, verbose: false) { Captured = [] };
        Assert.True(RaylibBackend.TryCreate(log, out var backend, out var error), error);
        var folder = Directory.CreateTempSubdirectory("vorn-window-");
        try
        {
            using (backend)
            {
                var input = new TouchInput();
                var layout = new CanvasLayout();
                var insideFrame = Path.Combine(folder.FullName, "inside.png");
                var savedInside = false;
                var capture = false;
                void Draw(ICanvas canvas)
                {
                    DrawKnownFrame(canvas, layout);
                    if (capture)
                    {
                        savedInside = backend.SaveScreenshot(insideFrame);
                    }
                }

                // The window may be fitted to the screen after it opens: let its size settle.
                for (var frame = 0; frame < 4; frame++)
                {
                    backend.PollInput(input, layout);
                    capture = frame == 3;
                    backend.Present(Draw);
                    Assert.InRange(backend.WaitForNextFrame(60), 0f, 0.1f);
                }

                capture = false;

                // As the game does on its way out: after the last frame, not inside one.
                var afterwards = Path.Combine(folder.FullName, "after.png");
                Assert.True(backend.SaveScreenshot(afterwards));
                Assert.True(savedInside);

                var shot = PngPicture.Read(afterwards);
                Assert.Equal((int)layout.WindowWidth, shot.Width);
                Assert.Equal((int)layout.WindowHeight, shot.Height);
                AssertKnownFrame(shot, layout);
                AssertKnownFrame(PngPicture.Read(insideFrame), layout);

                // A font file that is missing or is not a font leaves the built-in font in place.
                var notAFont = Path.Combine(folder.FullName, "broken.ttf");
                File.WriteAllText(notAFont, "this is not a font");
                Assert.False(RaylibCanvas.CanLoadFont(notAFont));
                Assert.False(RaylibCanvas.CanLoadFont(Path.Combine(folder.FullName, "missing.ttf")));
                if (backend.FontFile is not null)
                {
                    Assert.True(RaylibCanvas.CanLoadFont(backend.FontFile));

                    // Names print in their own letters (Latin-1 and Latin Extended-A); a character the font lacks shows
                    // as a plain box, never as a question mark.
                    const string Names = "Zoë Ångström-Lindqvist · Łukasz Żółć · Ærøskøbing · Œuvre · Đorđe Čović";
                    Assert.Equal(Names, backend.Canvas.Drawn(Names));
                    Assert.Equal("Li \u25A1\u25A1!", backend.Canvas.Drawn("Li 明明!"));
                    Assert.NotEqual(backend.Canvas.MeasureText("?", 96f), backend.Canvas.MeasureText("明", 96f));
                }

                var audio = backend.CreateAudio(log);
                var clip = new AudioClip("beep", [.. Enumerable.Range(0, 2205).Select(i => MathF.Sin(i * 0.3f))], 22050);
                audio.Load(clip);
                audio.Play(clip);
                audio.Play(clip);
                audio.Dispose();
                Assert.Equal(audio.IsReady ? 0 : 1, log.Captured.Count(l => l.StartsWith("No sound device", StringComparison.Ordinal)));
            }
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    internal static void DrawKnownFrame(ICanvas canvas, CanvasLayout layout)
    {
        var screen = Matrix3x2.CreateScale(layout.Scale, layout.Scale) * Matrix3x2.CreateTranslation(layout.Offset.X, layout.Offset.Y);
        canvas.SetTransform(screen);
        canvas.FillRect(0f, 0f, CanvasLayout.LogicalWidth, CanvasLayout.LogicalHeight, Background);
        canvas.FillRect(0f, 0f, 360f, 640f, Red);
        canvas.DrawText("VORN", 180f, 320f, 120f, TextAlign.Center, Rgba.White);
        canvas.FillRectGradient(0f, 640f, 720f, 300f, Blue, Yellow);

        // Mirrored: the left half drawn again onto the right half, in green.
        canvas.SetTransform(Matrix3x2.CreateScale(-1f, 1f) * Matrix3x2.CreateTranslation(720f, 0f) * screen);
        canvas.FillRect(0f, 0f, 360f, 640f, Green);
        canvas.DrawText("VORN", 180f, 320f, 120f, TextAlign.Center, Rgba.White);

        // A card in board units, smaller than one unit: still rounded.
        canvas.SetTransform(Matrix3x2.CreateScale(300f, 300f) * Matrix3x2.CreateTranslation(360f, 1100f) * screen);
        canvas.FillRoundedRect(-0.5f, -0.25f, 1f, 0.5f, 0.2f, Rgba.White);
    }

    internal static void AssertKnownFrame(PngPicture shot, CanvasLayout layout)
    {
        AssertColor(shot, layout, new Vector2(20f, 20f), Red);
        AssertColor(shot, layout, new Vector2(700f, 620f), Green);
        Assert.True(CountWhite(shot, layout, new Vector2(20f, 240f), new Vector2(340f, 400f)) > 200, "text on the left");
        Assert.True(CountWhite(shot, layout, new Vector2(380f, 240f), new Vector2(700f, 400f)) > 200, "mirrored text on the right");

        // Vertical gradient: the same colour across each row.
        AssertColor(shot, layout, new Vector2(10f, 650f), Blue, 30);
        AssertColor(shot, layout, new Vector2(710f, 650f), Blue, 30);
        AssertColor(shot, layout, new Vector2(10f, 930f), Yellow, 30);
        AssertColor(shot, layout, new Vector2(710f, 930f), Yellow, 30);

        // The card: its middle and the middle of its side are filled, its corner is cut away.
        AssertColor(shot, layout, new Vector2(360f, 1100f), Rgba.White);
        AssertColor(shot, layout, new Vector2(215f, 1100f), Rgba.White);
        AssertColor(shot, layout, new Vector2(213f, 1027f), Background);
    }

    private static void AssertColor(PngPicture shot, CanvasLayout layout, Vector2 logical, Rgba expected, int tolerance = 12)
    {
        var p = layout.LogicalToScreen(logical);
        var (r, g, b, _) = shot[(int)p.X, (int)p.Y];
        var off = Math.Max(Math.Abs(r - expected.R), Math.Max(Math.Abs(g - expected.G), Math.Abs(b - expected.B)));
        Assert.True(off <= tolerance, $"at {logical}: ({r}, {g}, {b}) where {expected} was drawn");
    }

    private static int CountWhite(PngPicture shot, CanvasLayout layout, Vector2 from, Vector2 to)
    {
        var a = layout.LogicalToScreen(from);
        var b = layout.LogicalToScreen(to);
        var count = 0;
        for (var y = (int)a.Y; y < (int)b.Y; y++)
        {
            for (var x = (int)a.X; x < (int)b.X; x++)
            {
                var (r, g, bl, _) = shot[x, y];
                if (r > 230 && g > 230 && bl > 230)
                {
                    count++;
                }
            }
        }

        return count;
    }
}
