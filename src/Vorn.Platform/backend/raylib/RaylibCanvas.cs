using System.Numerics;
using Raylib_cs;
using Vorn.Platform.Diagnostics;
using Vorn.Platform.Drawing;

namespace Vorn.Platform.Backend;

/// <summary>
/// Draws with Raylib in local units: the current transform is loaded into rlgl's matrix, which moves every vertex
/// to window pixels as it is added, so one frame is one batch whatever the transforms. Curves take their number of
/// segments from their size on screen, so they stay smooth at any window size.
/// </summary>
internal sealed unsafe class RaylibCanvas : ICanvas, IDisposable
{
    /// <summary>Glyphs loaded besides printable ASCII, Latin-1 and Latin Extended-A.</summary>
    public const string ExtraGlyphs = "•×÷←→↑↓✓…\u2212" + "\u25A1";

    /// <summary>What a character the font lacks is drawn as: a white square, plainly a stand-in.</summary>
    public const char MissingGlyph = '\u25A1';

    /// <summary>Pixel height of the glyphs in the font's atlas; mipmaps keep smaller text smooth.</summary>
    public const int FontBaseSize = 96;

    // How far (in pixels) a curve may stray from its polygon.
    private const float CurveError = 0.2f;

    private Utf8Cache utf8;
    private HashSet<int> drawable;
    private readonly GlyphSupply? supply;
    private readonly DebugLog log;
    private readonly bool ownsFont;
    private readonly float spacingPerSize;
    private Font font;

    // The rows of the font's atlas not yet up (the first frame's glyphs are): filled a band a frame.
    private AtlasUpload? pendingAtlas;

    private Matrix3x2 current = Matrix3x2.Identity;
    private float pixelScale = 1f;
    private float maxScale = 1f;
    private bool inFrame;

    public RaylibCanvas(DebugLog log, Task<(PreparedFont? Font, List<string> Failed)>? prepared = null)
    {
        this.log = log;
        var (ready, failed) = (prepared ?? PreparedFont.Start()).GetAwaiter().GetResult();
        log.Startup.Mark("font found and drawn (beside the window)");
        foreach (var file in failed)
        {
            log.Write("Font could not be loaded: " + file);
        }

        HashSet<int>? glyphs = null;
        if (ready is not null)
        {
            glyphs = ready.Drawable;
            font = ready.UploadFirstRows(out pendingAtlas);
            if (Raylib.IsFontValid(font))
            {
                ownsFont = true;
                FontFile = ready.File;
            }
            else
            {
                log.Write("Font could not be loaded: " + ready.File);
                pendingAtlas?.Dispose();
                pendingAtlas = null;
                Raylib.UnloadFont(font);
            }
        }

        if (ownsFont)
        {
            spacingPerSize = 0.02f;
            if (font.Texture.Mipmaps <= 1)
            {
                // The smaller sizes are made from the whole of the largest.
                FinishFontUpload();
                Raylib.GenTextureMipmaps(ref font.Texture);
            }

            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }
        else
        {
            log.Write("No TrueType font found: text uses Raylib's built-in font");
            font = Raylib.GetFontDefault();
            spacingPerSize = 0.1f;
        }

        // Raylib draws a character its font lacks as a question mark: the text is given the stand-in instead.
        drawable = ownsFont && glyphs is not null ? glyphs : DefaultFontGlyphs();
        supply = ownsFont && FontFile is not null ? new GlyphSupply(FontFile) : null;
        utf8 = NewUtf8Cache();
        log.Startup.Mark("font texture");
    }

    /// <summary>The characters the font in use can draw.</summary>
    public IReadOnlySet<int> Glyphs => drawable;

    /// <summary>Characters asked for are still being fetched.</summary>
    internal bool FetchingGlyphs => supply?.Busy == true;

    /// <summary>The font was made again with more characters since the last call: what was drawn must be drawn again.</summary>
    public bool TakeFontChanged()
    {
        var changed = fontChanged;
        fontChanged = false;
        return changed;
    }

    private bool fontChanged;

    // A character the font lacks is asked for (and drawn as the stand-in until it comes).
    private Utf8Cache NewUtf8Cache() => new(
        c =>
        {
            if (drawable.Contains(c))
            {
                return true;
            }

            supply?.Want(c);
            return false;
        },
        new System.Text.Rune(drawable.Contains(MissingGlyph) ? MissingGlyph : '#'));

    /// <summary>Swaps in the font made with more characters, when it is ready (between frames).</summary>
    private void TakeSuppliedFont(PreparedFont? next)
    {
        if (next is null)
        {
            return;
        }

        FinishFontUpload();
        var made = next.Upload();
        if (!Raylib.IsFontValid(made))
        {
            log.Write("The font with more characters could not be made: they stay boxes");
            Raylib.UnloadFont(made);
            return;
        }

        if (made.Texture.Mipmaps <= 1)
        {
            Raylib.GenTextureMipmaps(ref made.Texture);
        }

        Raylib.SetTextureFilter(made.Texture, TextureFilter.Trilinear);
        Raylib.UnloadFont(font);
        font = made;
        drawable = next.Drawable;
        utf8 = NewUtf8Cache();
        fontChanged = true;
    }

    /// <summary>Waits until the characters asked for are in the font (tests).</summary>
    internal void WaitForGlyphs() => TakeSuppliedFont(supply?.WaitAndPoll());

    /// <summary>The text as it is drawn: every character the font lacks replaced by the stand-in.</summary>
    internal string Drawn(string text)
    {
        var bytes = utf8.Get(text);
        return System.Text.Encoding.UTF8.GetString(bytes, 0, bytes.Length - 1);
    }

    // Raylib's built-in font has printable ASCII.
    private static HashSet<int> DefaultFontGlyphs()
    {
        var set = new HashSet<int>();
        for (var c = 32; c < 127; c++)
        {
            set.Add(c);
        }

        return set;
    }

    /// <summary>The TrueType file in use; null with the built-in font.</summary>
    public string? FontFile { get; }

    public float PixelScale => pixelScale;

    /// <summary>Starts drawing a frame: from here on the transform applies to every vertex.</summary>
    public void BeginFrame()
    {
        Rlgl.PushMatrix();
        inFrame = true;
        Load(current);
    }

    public void EndFrame()
    {
        inFrame = false;
        Rlgl.PopMatrix();
    }

    public void SetTransform(in Matrix3x2 transform)
    {
        current = transform;
        pixelScale = transform.AverageScale;
        var sx = MathF.Sqrt(transform.M11 * transform.M11 + transform.M12 * transform.M12);
        var sy = MathF.Sqrt(transform.M21 * transform.M21 + transform.M22 * transform.M22);
        maxScale = MathF.Max(sx, sy);
        if (inFrame)
        {
            Load(transform);
        }
    }

    public void FillRect(float x, float y, float w, float h, Rgba color) =>
        Raylib.DrawRectangleRec(new Rectangle(x, y, w, h), ToColor(color));

    public void FillRectGradient(float x, float y, float w, float h, Rgba top, Rgba bottom)
    {
        var t = ToColor(top);
        var b = ToColor(bottom);

        // Raylib 5.5 names its corners top-left, bottom-left, top-right, bottom-right, but gives the third colour
        // to the bottom-right corner and the fourth to the top-right one.
        Raylib.DrawRectangleGradientEx(new Rectangle(x, y, w, h), t, b, b, t);
    }

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Rgba color)
    {
        if (w <= 0f || h <= 0f)
        {
            return;
        }

        var r = Math.Clamp(radius, 0f, MathF.Min(w, h) * 0.5f);
        if (r * maxScale < 0.5f)
        {
            FillRect(x, y, w, h, color);
            return;
        }

        // Raylib's rounded shapes think in pixels (they give up on boxes under one unit): draw them in pixel-sized units.
        var k = EnterPixelUnits();
        Raylib.DrawRectangleRounded(new Rectangle(x * k, y * k, w * k, h * k), 2f * r / MathF.Min(w, h), CornerSegments(r), ToColor(color));
        LeavePixelUnits(k);
    }

    /// <summary>The stroke is centred on the outline of the box.</summary>
    public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, Rgba color)
    {
        if (w <= 0f || h <= 0f || thickness <= 0f)
        {
            return;
        }

        var half = thickness * 0.5f;
        var r = Math.Clamp(radius, 0f, MathF.Min(w, h) * 0.5f);

        // Raylib draws the line outside the box it is given, with the box's corner as its inner radius.
        var iw = w - thickness;
        var ih = h - thickness;
        if (iw <= 0f || ih <= 0f)
        {
            FillRoundedRect(x - half, y - half, w + thickness, h + thickness, r + half, color);
            return;
        }

        var inner = r - half;
        var k = EnterPixelUnits();
        var c = ToColor(color);
        if (inner * maxScale < 0.5f)
        {
            Raylib.DrawRectangleLinesEx(new Rectangle((x - half) * k, (y - half) * k, (w + thickness) * k, (h + thickness) * k), thickness * k, c);
        }
        else
        {
            var roundness = 2f * inner / MathF.Min(iw, ih);
            Raylib.DrawRectangleRoundedLinesEx(new Rectangle((x + half) * k, (y + half) * k, iw * k, ih * k), roundness, CornerSegments(r + half), thickness * k, c);
        }

        LeavePixelUnits(k);
    }

    public void FillCircle(float cx, float cy, float radius, Rgba color)
    {
        if (radius <= 0f)
        {
            return;
        }

        Raylib.DrawCircleSector(new Vector2(cx, cy), radius, 0f, 360f, CircleSegments(radius), ToColor(color));
    }

    /// <summary>The ring is centred on the circle.</summary>
    public void StrokeCircle(float cx, float cy, float radius, float thickness, Rgba color)
    {
        if (radius <= 0f || thickness <= 0f)
        {
            return;
        }

        var half = thickness * 0.5f;
        Raylib.DrawRing(new Vector2(cx, cy), MathF.Max(0f, radius - half), radius + half, 0f, 360f, CircleSegments(radius + half), ToColor(color));
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color) =>
        // Culling is off, so either winding shows.
        Raylib.DrawTriangle(a, b, c, ToColor(color));

    public void Line(Vector2 a, Vector2 b, float thickness, Rgba color) =>
        Raylib.DrawLineEx(a, b, thickness, ToColor(color));

    public void DrawText(string text, float x, float y, float size, TextAlign align, Rgba color)
    {
        if (text.Length == 0 || size <= 0f)
        {
            return;
        }

        var spacing = size * spacingPerSize;
        fixed (byte* p = utf8.Get(text))
        {
            if (pendingAtlas is not null && !FirstRowsHold(p))
            {
                FinishFontUpload();
            }

            var left = x;
            if (align != TextAlign.Left)
            {
                var width = Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing).X;
                left = align == TextAlign.Center ? x - width * 0.5f : x - width;
            }

            Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(left, y - size * 0.5f), size, spacing, ToColor(color));
        }
    }

    /// <summary>
    /// Puts a picture held premultiplied in the top left <paramref name="width"/> x <paramref name="height"/> pixels of
    /// a render texture on the box at (x, y) of that size, faded by the tint's alpha (given on every channel).
    /// </summary>
    public void DrawPicture(Texture2D texture, float x, float y, int width, int height, Rgba tint) => DrawPicture(texture, x, y, width, height, 0, 0, tint);

    /// <summary>
    /// Puts the part of a render texture of premultiplied colour whose top left corner is (<paramref name="fromX"/>,
    /// <paramref name="fromY"/>) from the texture's top left at (x, y), <paramref name="width"/> by
    /// <paramref name="height"/>, under the current transform.
    /// </summary>
    public void DrawPicture(Texture2D texture, float x, float y, int width, int height, int fromX, int fromY, Rgba tint)
    {
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);

        // A render texture's rows run from the bottom: its top left corner is read from the texture's last rows.
        var source = new Rectangle(fromX, texture.Height - fromY - height, width, -height);
        Raylib.DrawTexturePro(texture, source, new Rectangle(x, y, width, height), Vector2.Zero, 0f, ToColor(tint));
        Raylib.EndBlendMode();
    }

    /// <summary>Fills the next band of the font's atlas, if any is left (once a frame, between frames).</summary>
    public void ContinueFontUpload()
    {
        if (supply is not null)
        {
            TakeSuppliedFont(supply.Poll());
        }

        if (pendingAtlas is null)
        {
            return;
        }

        pendingAtlas.Step();
        if (pendingAtlas.Done)
        {
            pendingAtlas = null;
        }
    }

    /// <summary>Whether every row of the font's atlas is up.</summary>
    internal bool FontUploaded => pendingAtlas is null;

    /// <summary>Fills every row of the font's atlas left.</summary>
    internal void FinishFontUpload()
    {
        pendingAtlas?.Finish();
        pendingAtlas = null;
    }

    // Whether the text's glyphs are all among those filled first (printable ASCII; a NUL ends the text).
    private static bool FirstRowsHold(byte* text)
    {
        for (; *text != 0; text++)
        {
            if (*text is < PreparedFont.FirstCharacter or > PreparedFont.LastCharacter)
            {
                return false;
            }
        }

        return true;
    }

    public float MeasureText(string text, float size)
    {
        if (text.Length == 0 || size <= 0f)
        {
            return 0f;
        }

        fixed (byte* p = utf8.Get(text))
        {
            return Raylib.MeasureTextEx(font, (sbyte*)p, size, size * spacingPerSize).X;
        }
    }

    public void Dispose()
    {
        pendingAtlas?.Dispose();
        pendingAtlas = null;
        if (ownsFont)
        {
            Raylib.UnloadFont(font);
        }

        font = default;
    }

    /// <summary>Whether a file loads as the text font; the font is let go again.</summary>
    internal static bool CanLoadFont(string file)
    {
        if (!TryLoadFont(file, out var loaded))
        {
            return false;
        }

        Raylib.UnloadFont(loaded);
        return true;
    }

    /// <summary>
    /// The characters the font is loaded with: printable ASCII, Latin-1's letters and signs (U+00A0 to U+00FF), Latin
    /// Extended-A (U+0100 to U+017F), so that the names of most European languages print, and the extra glyphs.
    /// </summary>
    internal static int[] Codepoints()
    {
        var codepoints = new List<int>(95 + 96 + 128 + ExtraGlyphs.Length);
        for (var c = 32; c < 127; c++)
        {
            codepoints.Add(c);
        }

        for (var c = 0xA0; c <= 0x17F; c++)
        {
            codepoints.Add(c);
        }

        foreach (var c in ExtraGlyphs)
        {
            codepoints.Add(c);
        }

        return codepoints.ToArray();
    }

    private static bool TryLoadFont(string file, out Font loaded)
    {
        var codepoints = Codepoints();
        loaded = Raylib.LoadFontEx(file, FontBaseSize, codepoints, codepoints.Length);

        // Raylib answers a file it cannot read with its built-in font.
        if (Raylib.IsFontValid(loaded) && loaded.GlyphCount > 0 && loaded.Texture.Id != Raylib.GetFontDefault().Texture.Id)
        {
            return true;
        }

        loaded = default;
        return false;
    }

    private static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    // rlgl takes a column-major 4x4 matrix.
    private static void Load(in Matrix3x2 t)
    {
        var m = stackalloc float[16];
        m[0] = t.M11;
        m[1] = t.M12;
        m[2] = 0f;
        m[3] = 0f;
        m[4] = t.M21;
        m[5] = t.M22;
        m[6] = 0f;
        m[7] = 0f;
        m[8] = 0f;
        m[9] = 0f;
        m[10] = 1f;
        m[11] = 0f;
        m[12] = t.M31;
        m[13] = t.M32;
        m[14] = 0f;
        m[15] = 1f;
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(m);
    }

    // Local units scaled so that one is about one pixel; returns the factor to multiply coordinates by.
    private float EnterPixelUnits()
    {
        var k = maxScale;
        if (!inFrame || k <= 0f || MathF.Abs(k - 1f) < 0.01f)
        {
            return 1f;
        }

        Load(Matrix3x2.CreateScale(1f / k, 1f / k) * current);
        return k;
    }

    private void LeavePixelUnits(float k)
    {
        if (k != 1f)
        {
            Load(current);
        }
    }

    private int CircleSegments(float localRadius)
    {
        var r = localRadius * maxScale;
        if (r <= CurveError * 2f)
        {
            return 8;
        }

        var step = 2f * MathF.Acos(1f - CurveError / r);
        return Math.Clamp((int)MathF.Ceiling(2f * MathF.PI / step), 8, 360);
    }

    private int CornerSegments(float localRadius) => Math.Max(2, (CircleSegments(localRadius) + 3) / 4);
}
