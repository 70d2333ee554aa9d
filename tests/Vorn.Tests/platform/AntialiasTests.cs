/*
 * Checks how the kind of renderer decides between multisampling and cached layers, and how that
 * choice carries over from one launch to the next. The choice is made from the value stored under
 * the antialias key, while the renderer is only known once a window is open, so each run follows
 * the stored value and then stores what it found. One test classifies renderer names alone, one
 * opens a plain window in this process, and one runs the whole game with "hardware" stored
 * beforehand.
 */
using Vorn.Platform;

namespace Vorn.Tests.Platform;

/// <summary>
/// Antialiasing by renderer: a window on a graphics card is multisampled (from the launch after the one that found
/// the card), one drawn in software is not and draws from its cached layers instead.
/// </summary>
public sealed class AntialiasTests
{
    /// <summary>
    /// Single words do not settle the kind: "LLVM" stands in a software name and in a graphics
    /// card's, and so does "Mesa". Null, empty and blank names must all give Unknown, not a guess.
    /// </summary>
    public static TheoryData<string?, RendererKind> Renderers => new()
    {
        { "llvmpipe (LLVM 15.0.6, 256 bits)", RendererKind.Software },
        { "softpipe", RendererKind.Software },
        { "Mesa DRI swrast", RendererKind.Software },
        { "Software Rasterizer", RendererKind.Software },
        { "Google SwiftShader", RendererKind.Software },
        { "ANGLE (Google, Vulkan 1.3.0 (SwiftShader Device (Subzero) (0x0000C0DE)), SwiftShader driver)", RendererKind.Software },
        { "Microsoft Basic Render Driver", RendererKind.Software },
        { "GDI Generic", RendererKind.Software },
        { "Apple Software Renderer", RendererKind.Software },
        // A layer over a software rasterizer is still software; over a card, a card.
        { "zink Vulkan 1.3(llvmpipe (LLVM 15.0.6, 256 bits) (MESA_LLVMPIPE))", RendererKind.Software },
        { "virgl (NVIDIA GeForce RTX 3060)", RendererKind.Hardware },
        { "NVIDIA GeForce RTX 3060/PCIe/SSE2", RendererKind.Hardware },
        { "AMD Radeon RX 6700 XT (radeonsi, navi22, LLVM 15.0.7, DRM 3.49, 6.1.0-13-amd64)", RendererKind.Hardware },
        { "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", RendererKind.Hardware },
        { "Apple M1", RendererKind.Hardware },
        { null, RendererKind.Unknown },
        { "", RendererKind.Unknown },
        { "  ", RendererKind.Unknown },
    };

    [Theory]
    [MemberData(nameof(Renderers))]
    public void A_renderer_is_told_apart_by_its_name(string? renderer, RendererKind kind) =>
        Assert.Equal(kind, GlRenderer.Classify(renderer));

    // In this process only windows without multisampling: Raylib would ask for it for every later window.
    [Theory]
    [InlineData(null)]
    [InlineData("software")]
    public void A_window_without_a_graphics_card_remembered_is_plain_and_remembers_its_renderer(string? remembered)
    {
        Needs.Display();
        var prefs = new PreferenceStore();
        // The null row leaves the key unset, as on a first launch; the other row stores
        // "software". Both must open without multisampling.
        if (remembered is not null)
        {
            prefs.SetString(RaylibBackend.AntialiasKey, remembered);
        }

        // Captured has to be set before the window is created, because the renderer line is looked
        // for right after creation.
        var log = new DebugLog(null, verbose: false) { Captured = [] };
        Assert.True(RaylibBackend.TryCreate(null, prefs, log, out var backend, out var error), error);
        var folder = Directory.CreateTempSubdirectory("vorn-antialias-");
        try
        {
            using (backend)
            {
                Assert.False(backend.Multisampled);
                Assert.NotEqual(RendererKind.Unknown, backend.Renderer);
                // Unknown is ruled out just above, so two values are enough. On a graphics card
                // the "software" row must end as "hardware", though this window stays plain.
                Assert.Equal(backend.Renderer == RendererKind.Hardware ? "hardware" : "software", prefs.GetString(RaylibBackend.AntialiasKey));
                var line = Assert.Single(log.Captured, l => l.StartsWith("Renderer ", StringComparison.Ordinal));
                Assert.Contains(backend.RendererName!, line);
                Assert.Contains("no MSAA, layer cache on", line);

                backend.CacheLayers = true;
                Assert.True(backend.CacheLayers);

                var input = new TouchInput();
                var layout = new CanvasLayout();
                backend.AlwaysDraw = true;
                // The same picture is presented twelve times, so that by the last frame nothing is
                // left to redraw.
                for (var frame = 0; frame < 12; frame++)
                {
                    backend.PollInput(input, layout);
                    backend.Present(c => RaylibBackendTests.DrawKnownFrame(c, layout));
                    backend.WaitForNextFrame(60);
                }

                Assert.True(backend.Layers.RedrawnRectangles == 0, "an unchanged frame is copied from the texture");
                var shot = Path.Combine(folder.FullName, "shot.png");
                Assert.True(backend.SaveScreenshot(shot));
                RaylibBackendTests.AssertKnownFrame(PngPicture.Read(shot), layout);
            }
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_game_opens_multisampled_when_a_graphics_card_was_found_and_remembers_the_renderer_it_finds()
    {
        Needs.Display();
        var folder = Directory.CreateTempSubdirectory("vorn-antialias-game-").FullName;
        try
        {
            var prefs = DataPaths.PrefsFile(folder);
            // Stored before the run, this makes the game ask for multisampling whatever renderer
            // it then meets.
            File.WriteAllText(prefs, """{ "Antialias": "hardware" }""");
            var shot = Path.Combine(folder, "shot.png");
            // Run through RunGame and judged by its exit code, error output and screenshot, since
            // a multisampled window opened here would affect the later windows of this process.
            var (exit, _, stderr) = DesktopSmokeTests.RunGame($"--data-dir {folder} --frames 20 --verbose --screenshot {shot}");
            Assert.True(exit == 0, stderr);
            var line = Assert.Single(stderr.Split('\n'), l => l.StartsWith("Renderer ", StringComparison.Ordinal));
            Assert.Contains("MSAA 4x, layer cache off", line);

            // The renderer found now decides the next launch.
            var software = line.Contains("(software)", StringComparison.Ordinal);
            // Checked both ways: a software renderer must announce the change, and a graphics card
            // must not.
            Assert.Equal(software, line.EndsWith("; no MSAA from the next launch", StringComparison.Ordinal));
            Assert.Contains(software ? "\"software\"" : "\"hardware\"", File.ReadAllText(prefs));

            // The multisampled window, drawn whole, still shows the game.
            var picture = PngPicture.Read(shot);
            var colours = new HashSet<(byte, byte, byte)>();
            // Every seventh pixel in both directions is enough: a 700 by 1400 picture gives 100 by
            // 200 samples. A picture of one flat colour would put a single entry in the set, far
            // below the 51 needed.
            for (var y = 0; y < picture.Height; y += 7)
            {
                for (var x = 0; x < picture.Width; x += 7)
                {
                    var (r, g, b, _) = picture[x, y];
                    colours.Add((r, g, b));
                }
            }

            Assert.True(colours.Count > 50, "the screenshot is nearly blank");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
