using Vorn.Platform;
using Vorn.Platform.Backend;

namespace Vorn.Tests.Platform;

/// <summary>
/// The window's first picture, as the X server shows it before the first frame is drawn: the gradient from top to
/// bottom over the whole window, and the log's line that the first frame is up.
/// </summary>
public sealed class FirstPictureTests
{
    [Theory]
    [InlineData(32, 44, 72, 18, 22, 36)]
    [InlineData(16, 18, 32, 5, 6, 12)]
    [InlineData(40, 40, 40, 40, 40, 40)]
    public void Window_shows_the_gradient_as_soon_as_it_opens(byte tr, byte tg, byte tb, byte br, byte bg, byte bb)
    {
        Needs.Display();
        var (top, bottom) = (new Rgba(tr, tg, tb), new Rgba(br, bg, bb));
        var log = new DebugLog(null, verbose: false) { Captured = [] };
        Assert.True(RaylibBackend.TryCreate(RaylibBackend.DefaultTitle, 200, 300, log, out var backend, out var error, first: new FirstPicture(top, bottom)), error);
        using (backend)
        {
            Assert.Contains(log.Captured!, line => line.StartsWith("First frame drawn ", StringComparison.Ordinal));
            using var screen = XScreenPixels.Open();
            Assert.NotNull(screen);
            var at = backend.OnScreen;
            var shown = screen.Read(at.X, at.Y, at.Width, at.Height);
            Assert.NotNull(shown);

            Rgba Pixel(int x, int y)
            {
                var o = ((y * at.Width) + x) * 4;
                return new Rgba(shown[o], shown[o + 1], shown[o + 2]);
            }

            // The ends are the two colours (within the half step of a band), each row one colour, and every channel
            // moves one way from top to bottom, a step at a time.
            Assert.True(Near(Pixel(0, 0), top), $"top {Pixel(0, 0)}");
            Assert.True(Near(Pixel(at.Width - 1, at.Height - 1), bottom), $"bottom {Pixel(at.Width - 1, at.Height - 1)}");
            var previous = Pixel(0, 0);
            for (var y = 0; y < at.Height; y++)
            {
                var row = Pixel(0, y);
                Assert.Equal(row, Pixel(at.Width / 2, y));
                Assert.Equal(row, Pixel(at.Width - 1, y));
                Assert.True(Between(previous, row, bottom), $"row {y}: {previous} then {row}");
                previous = row;
            }
        }
    }

    private static bool Near(Rgba a, Rgba b) => Math.Abs(a.R - b.R) <= 1 && Math.Abs(a.G - b.G) <= 1 && Math.Abs(a.B - b.B) <= 1;

    // The next row's channels lie between the row above and the bottom colour, at most one step further on.
    private static bool Between(Rgba above, Rgba row, Rgba end) =>
        Step(above.R, row.R, end.R) && Step(above.G, row.G, end.G) && Step(above.B, row.B, end.B);

    private static bool Step(byte above, byte row, byte end) =>
        Math.Abs(row - above) <= 1 && Math.Abs(end - row) <= Math.Abs(end - above);
}
