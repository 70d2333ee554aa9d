using System.Numerics;
using Vorn.Platform;

namespace Vorn.Tests.Platform;

/// <summary>
/// The font's atlas goes up in bands: before the first frame only the rows of printable ASCII in every size, the rest
/// a band a frame. Text drawn before the rest is up must look exactly as it does after, down to sizes that read the
/// atlas's smallest versions (where the filtering reaches across rows and wraps round to the last row); text that
/// needs a glyph not yet up fills the rest before it is drawn.
/// </summary>
public sealed class FontUploadTests
{
    private const string Ascii = " !\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~";

    private static readonly float[] Sizes = [1f, 2f, 3f, 5f, 8f, 12f, 18f, 30f, 50f, 90f, 140f];

    [Fact]
    public void Ascii_text_drawn_before_the_rest_of_the_atlas_is_up_looks_as_after_and_other_letters_fill_it_first()
    {
        Needs.Display();
        var log = new DebugLog(null, verbose: false);
        Assert.True(RaylibBackend.TryCreate(log, out var backend, out var error), error);
        using (backend)
        {
            Assert.SkipWhen(backend.FontFile is null, "No TrueType font on this machine: the built-in font has no atlas to fill");
            Assert.False(backend.Canvas.FontUploaded);
            var layout = new CanvasLayout();
            backend.PollInput(new TouchInput(), layout);
            void DrawAscii(ICanvas canvas)
            {
                canvas.SetTransform(Matrix3x2.CreateScale(layout.Scale, layout.Scale) * Matrix3x2.CreateTranslation(layout.Offset.X, layout.Offset.Y));
                canvas.FillRect(0f, 0f, CanvasLayout.LogicalWidth, CanvasLayout.LogicalHeight, new Rgba(20, 24, 32));
                var y = 10f;
                foreach (var size in Sizes)
                {
                    var line = Ascii[..Math.Min(Ascii.Length, (int)(1200f / size))];
                    canvas.DrawText(line, 4f, y + size * 0.5f, size, TextAlign.Left, Rgba.White);
                    y += size * 1.1f + 2f;
                }
            }

            backend.Present(DrawAscii);
            var before = backend.ReadFrame(whole: true);
            Assert.False(backend.Canvas.FontUploaded);

            // Between frames, a band at a time, until every row is up.
            for (var frame = 0; frame < 64 && !backend.Canvas.FontUploaded; frame++)
            {
                backend.Canvas.ContinueFontUpload();
            }

            Assert.True(backend.Canvas.FontUploaded);
            backend.Present(DrawAscii);
            var after = backend.ReadFrame(whole: true);
            Assert.Equal(before.Length, after.Length);
            var differ = Enumerable.Range(0, before.Length / 4).Count(p => !before.AsSpan(p * 4, 4).SequenceEqual(after.AsSpan(p * 4, 4)));
            Assert.True(differ == 0, $"{differ} pixels of the text differ once the whole atlas is up");
        }

        // A fresh window: the first letter outside ASCII fills the rest of the atlas before it is drawn.
        Assert.True(RaylibBackend.TryCreate(log, out backend, out error), error);
        using (backend)
        {
            var layout = new CanvasLayout();
            backend.PollInput(new TouchInput(), layout);
            backend.Present(canvas => canvas.DrawText("VORN", 100f, 100f, 40f, TextAlign.Left, Rgba.White));
            Assert.False(backend.Canvas.FontUploaded);
            backend.Present(canvas => canvas.DrawText("Zoë", 100f, 100f, 40f, TextAlign.Left, Rgba.White));
            Assert.True(backend.Canvas.FontUploaded);
        }
    }
}
