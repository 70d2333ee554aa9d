using Vorn.Platform;

namespace Vorn.Tests.Platform;

/// <summary>
/// The window draws what did not change from a texture: the picture must be the same as when every shape is drawn,
/// at a size with a letterbox as well, and a frame equal to the one on screen is not drawn again.
/// </summary>
public sealed class FrameLayersTests
{
    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(900, 700)] // wider than the picture: a letterbox on both sides
    public void A_frame_drawn_from_its_cached_layers_looks_as_when_drawn_whole_and_an_unchanged_one_is_not_drawn(int width, int height)
    {
        Needs.Display();
        Assert.True(RaylibBackend.TryCreate(RaylibBackend.DefaultTitle, width, height, new DebugLog(null, verbose: false), out var backend, out var error), error);
        var folder = Directory.CreateTempSubdirectory("vorn-layers-");
        try
        {
            using (backend)
            {
                var input = new TouchInput();
                var layout = new CanvasLayout();
                var spot = 0f;

                // The known picture, with a small square that moves in some frames at the end.
                void Draw(ICanvas canvas)
                {
                    RaylibBackendTests.DrawKnownFrame(canvas, layout);
                    canvas.SetTransform(Affine2D.Scaling(layout.Scale, layout.Scale).Then(Affine2D.Translation(layout.Offset.X, layout.Offset.Y)));
                    canvas.FillRect(600f + spot, 40f, 20f, 20f, Rgba.White);
                }

                var drawn = new List<bool>();
                for (var frame = 0; frame < 12; frame++)
                {
                    backend.PollInput(input, layout);
                    backend.Present(Draw);
                    drawn.Add(backend.LastFrameDrawn);
                    backend.WaitForNextFrame(60);
                }

                // The window settles, the picture stands still: once drawn, it is not drawn again.
                Assert.True(drawn[0]);
                Assert.False(drawn[^1]);

                // Frames that change only at their end: drawn, the unchanged part from the texture.
                backend.AlwaysDraw = true;
                for (var frame = 0; frame < 12; frame++)
                {
                    spot = frame * 5f;
                    backend.PollInput(input, layout);
                    backend.Present(Draw);
                    Assert.True(backend.LastFrameDrawn);
                    backend.WaitForNextFrame(60);
                }

                Assert.True(backend.Layers.CachedCommands > 0, "the unchanged commands come from the texture");
                var cached = Path.Combine(folder.FullName, "cached.png");
                Assert.True(backend.SaveScreenshot(cached));

                backend.CacheLayers = false;
                backend.Present(Draw);
                var whole = Path.Combine(folder.FullName, "whole.png");
                Assert.True(backend.SaveScreenshot(whole));

                var a = PngPicture.Read(cached);
                var b = PngPicture.Read(whole);
                RaylibBackendTests.AssertKnownFrame(a, layout);
                Assert.Equal((b.Width, b.Height), (a.Width, a.Height));

                // The texture is drawn by the same rasterizer with the same samples: the same pixels, to rounding.
                var off = 0;
                for (var y = 0; y < a.Height; y++)
                {
                    for (var x = 0; x < a.Width; x++)
                    {
                        var (r1, g1, b1, _) = a[x, y];
                        var (r2, g2, b2, _) = b[x, y];
                        if (Math.Max(Math.Abs(r1 - r2), Math.Max(Math.Abs(g1 - g2), Math.Abs(b1 - b2))) > 2)
                        {
                            off++;
                        }
                    }
                }

                Assert.True(off == 0, off + " pixels differ between the cached and the whole frame");
            }
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
