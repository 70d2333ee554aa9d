using System.Globalization;
using System.Numerics;
using Vorn.Board;
using Vorn.Platform;
using Vorn.Rules;
using Vorn.Tests.Platform;

namespace Vorn.Tests;

/// <summary>
/// A large number on a card in a small window still reads: in the real window's pixels, both the darkest ink of its
/// strokes and the ink most of them are drawn in stand at 4.5:1 or more on the card.
/// </summary>
public sealed class NumberInkTests(ITestOutputHelper output)
{
    private static double Luminance((byte R, byte G, byte B, byte A) c)
    {
        static double L(byte v) => v / 255.0 <= 0.04045 ? v / 255.0 / 12.92 : Math.Pow((v / 255.0 + 0.055) / 1.055, 2.4);
        return 0.2126 * L(c.R) + 0.7152 * L(c.G) + 0.0722 * L(c.B);
    }

    private static double Contrast((byte R, byte G, byte B, byte A) a, (byte R, byte G, byte B, byte A) b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Theory]
    [InlineData(CardColour.Green, 99999)]
    [InlineData(CardColour.Red, 88888)]
    [InlineData(CardColour.Yellow, 40404)]
    [InlineData(CardColour.Sand, 99999)]
    public void A_five_digit_number_reads_in_its_commonest_ink_at_360_by_640(CardColour colour, int value)
    {
        Needs.Display();
        var log = new DebugLog(null, verbose: false);
        using var b = new PlayBoard(backend: () => RaylibBackend.TryCreate("VORN", 360, 640, log, out var w, out var e) ? w : throw new InvalidOperationException(e));
        b.Fill(colour == CardColour.Red ? CardColour.Green : CardColour.Red, 2);
        b.Set(0, 0, CardKind.Number, colour, value);
        b.H.Frames(40);
        var window = (RaylibBackend)b.H.Engine.Backend;
        var shot = Path.Combine(b.H.DataFolder, "ink.png");
        Assert.True(window.SaveScreenshot(shot));
        var p = PngPicture.Read(shot);
        Assert.Equal((360, 640), (p.Width, p.Height));

        // The middle of the card: its face is the colour most of it is; ink is what differs from it.
        var centre = b.H.Engine.BoardToScreen(Vector2.Zero);
        var half = (int)(0.32f * GameBuilder.CellUnits * b.H.Engine.Layout.Scale);
        var counts = new Dictionary<(byte, byte, byte, byte), int>();
        for (var y = (int)centre.Y - half; y <= centre.Y + half; y++)
        {
            for (var x = (int)centre.X - half; x <= centre.X + half; x++)
            {
                var px = p[x, y];
                counts[px] = counts.GetValueOrDefault(px) + 1;
            }
        }

        var face = counts.MaxBy(c => c.Value).Key;
        var ink = counts.Where(c => Contrast(c.Key, face) >= 1.5).ToList();
        Assert.True(ink.Sum(c => c.Value) > 40, "the number is drawn");
        var commonest = ink.MaxBy(c => c.Value).Key;
        var darkest = ink.MaxBy(c => Contrast(c.Key, face)).Key;
        var (common, dark) = (Contrast(commonest, face), Contrast(darkest, face));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{value} on {colour}: commonest ink {common:0.00}:1, darkest {dark:0.00}:1"));
        Assert.True(dark >= 4.5, string.Create(CultureInfo.InvariantCulture, $"the darkest ink reads {dark:0.00}:1"));
        Assert.True(common >= 4.5, string.Create(CultureInfo.InvariantCulture, $"the commonest ink reads {common:0.00}:1"));
    }
}
