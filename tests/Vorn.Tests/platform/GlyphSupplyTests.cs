using Vorn.Platform;

namespace Vorn.Tests.Platform;

/// <summary>
/// Names in any script: a character outside the font's first set is fetched when text first asks for it, from the
/// font's own file (Cyrillic, Greek) or from the font fontconfig finds for it, and stays the stand-in box only when no
/// font of the machine has it.
/// </summary>
public sealed class GlyphSupplyTests
{
    [Fact]
    public void Characters_asked_for_come_from_the_font_file_or_fontconfig_and_the_rest_stay_boxes()
    {
        Needs.Display();
        Assert.True(RaylibBackend.TryCreate(new DebugLog(null, verbose: false), out var backend, out var error), error);
        using (backend)
        {
            Assert.SkipWhen(backend.FontFile is null, "No TrueType font on this machine");
            var canvas = backend.Canvas;
            const string Name = "Жёлудь Ωμέγα 𝐀 日本";
            var box = RaylibCanvas.MissingGlyph.ToString();
            Assert.StartsWith(box, canvas.Drawn(Name), StringComparison.Ordinal);
            Assert.True(canvas.FetchingGlyphs);

            canvas.WaitForGlyphs();
            Assert.True(canvas.TakeFontChanged());
            var drawn = canvas.Drawn(Name);
            Assert.StartsWith("Жёлудь Ωμέγα ", drawn, StringComparison.Ordinal);

            // Whatever fontconfig offers for the others is taken only when it has them.
            foreach (var (text, codepoint) in new[] { ("𝐀", 0x1D400), ("日", 0x65E5) })
            {
                var offered = FontHas(codepoint);
                Assert.True(drawn.Contains(text, StringComparison.Ordinal) == offered, text + (offered ? " is in a font of this machine" : " is in no font here") + ", drawn as: " + drawn);
            }

            // Asked again, nothing is fetched twice.
            _ = canvas.MeasureText("Жёлудь 日本 again", 20f);
            Assert.False(canvas.FetchingGlyphs);
        }
    }

    [Fact]
    public void A_face_of_a_collection_reads_as_a_single_font()
    {
        // A collection of two faces; each face's directory names one table, by its offset from the file's start.
        var file = Path.GetTempFileName();
        try
        {
            var ttc = new byte[120];
            "ttcf"u8.CopyTo(ttc);
            ttc[5] = 1; // version 1.0
            ttc[11] = 2;
            ttc[15] = 20;
            ttc[19] = 48;
            foreach (var (at, tag) in new[] { (20, (byte)'A'), (48, (byte)'B') })
            {
                ttc[at] = 0; ttc[at + 1] = 1; // sfnt version
                ttc[at + 5] = 1; // one table
                ttc[at + 12] = tag;
                ttc[at + 23] = 100; // offset 100
            }

            File.WriteAllBytes(file, ttc);
            var second = GlyphSupply.ReadFace(file, 1)!;
            Assert.Equal([0, 1, 0, 0, 0, 1], second[..6]);
            Assert.Equal((byte)'B', second[12]);
            Assert.Equal(100, second[23]);
            Assert.Null(GlyphSupply.ReadFace(file, 2));
            Assert.Null(GlyphSupply.ReadFace(file + ".none", 0));
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static bool FontHas(int codepoint)
    {
        var start = new System.Diagnostics.ProcessStartInfo("fc-list") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(":charset=" + codepoint.ToString("x", System.Globalization.CultureInfo.InvariantCulture));
        start.ArgumentList.Add("file");
        using var p = System.Diagnostics.Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Contains(".ttf", StringComparison.OrdinalIgnoreCase) || output.Contains(".otf", StringComparison.OrdinalIgnoreCase) || output.Contains(".ttc", StringComparison.OrdinalIgnoreCase);
    }
}
