using Raylib_cs;

namespace Vorn.Platform.Backend;

/// <summary>
/// The text font made ready away from the frame thread: the system's font found and its glyphs drawn into an atlas in
/// memory while the window opens; only the atlas's upload as a texture is left for the thread that draws.
/// </summary>
internal sealed unsafe class PreparedFont
{
    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private Raylib_cs.Image atlas;

    private PreparedFont(string file, GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image atlas, int count)
    {
        File = file;
        this.glyphs = glyphs;
        this.recs = recs;
        this.atlas = atlas;
        Count = count;
    }

    public string File { get; }

    public int Count { get; }

    /// <summary>The characters the file has a glyph for, of those loaded.</summary>
    public HashSet<int> Drawable { get; } = new();

    /// <summary>The fonts tried, best first, and the first that could be drawn; the files that could not are listed.</summary>
    public static Task<(PreparedFont? Font, List<string> Failed)> Start() => Task.Run(() =>
    {
        var failed = new List<string>();
        foreach (var file in SystemFont.Candidates())
        {
            if (TryPrepare(file) is { } font)
            {
                return (font, failed);
            }

            failed.Add(file);
        }

        return ((PreparedFont?)null, failed);
    });

    /// <summary>Reads a TrueType file and draws its glyphs into an atlas; null when the file is not a usable font.</summary>
    public static PreparedFont? TryPrepare(string file)
    {
        var size = 0;
        var data = Raylib.LoadFileData(file, ref size);
        if (data == null || size <= 0)
        {
            return null;
        }

        try
        {
            var codepoints = RaylibCanvas.Codepoints();
            GlyphInfo* loaded;
            fixed (int* cp = codepoints)
            {
                loaded = Raylib.LoadFontData(data, size, RaylibCanvas.FontBaseSize, cp, codepoints.Length, FontType.Default);
            }

            if (loaded == null)
            {
                return null;
            }

            return FromGlyphs(file, loaded, codepoints.Length);
        }
        finally
        {
            Raylib.UnloadFileData(data);
        }
    }

    /// <summary>
    /// Draws glyphs into an atlas (the font takes them, and frees them when it cannot be made); null when it cannot be.
    /// The glyphs may come from several files: each keeps the place its own file gave it.
    /// </summary>
    internal static PreparedFont? FromGlyphs(string file, GlyphInfo* loaded, int count)
    {
        Rectangle* rects = null;
        var image = Raylib.GenImageFontAtlas(loaded, &rects, count, RaylibCanvas.FontBaseSize, Padding, 0);
        if (image.Data == null || rects == null)
        {
            Raylib.UnloadFontData(loaded, count);
            Raylib.MemFree(rects);
            Raylib.UnloadImage(image);
            return null;
        }

        image.Height = AtlasHeight(rects, count, image.Height);
        AddMipmaps(ref image);
        var font = new PreparedFont(file, loaded, rects, image, count);

        // A character the file lacks comes back without an advance (the space has one, and no picture).
        for (var i = 0; i < count; i++)
        {
            if (loaded[i].AdvanceX > 0)
            {
                font.Drawable.Add(loaded[i].Value);
            }
        }

        return font;
    }

    /// <summary>Makes the font's texture (on the thread that draws, once the window is open); the font owns the rest.</summary>
    public Font Upload()
    {
        var font = new Font
        {
            BaseSize = RaylibCanvas.FontBaseSize,
            GlyphCount = Count,
            GlyphPadding = Padding,
            Texture = Raylib.LoadTextureFromImage(atlas),
            Recs = recs,
            Glyphs = glyphs,
        };
        Raylib.UnloadImage(atlas);
        atlas = default;
        recs = null;
        glyphs = null;
        return font;
    }

    /// <summary>
    /// Makes the font's texture with only the rows that hold printable ASCII (what the first frame shows) filled in
    /// every size; <paramref name="rest"/> fills the others, a band at a time. Where the texture cannot be filled in
    /// bands it is uploaded whole and <paramref name="rest"/> is null.
    /// </summary>
    public Font UploadFirstRows(out AtlasUpload? rest)
    {
        var rows = 0;
        for (var i = 0; i < Count; i++)
        {
            if (glyphs[i].Value is >= FirstCharacter and <= LastCharacter)
            {
                rows = Math.Max(rows, (int)MathF.Ceiling(recs[i].Y + recs[i].Height) + Padding);
            }
        }

        rest = AtlasUpload.Start(atlas, rows, out var texture);
        if (rest is null)
        {
            return Upload();
        }

        var font = new Font
        {
            BaseSize = RaylibCanvas.FontBaseSize,
            GlyphCount = Count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
        atlas = default;
        recs = null;
        glyphs = null;
        return font;
    }

    /// <summary>The characters whose glyphs are filled before the first frame: printable ASCII.</summary>
    public const int FirstCharacter = 32;

    /// <inheritdoc cref="FirstCharacter"/>
    public const int LastCharacter = 126;

    /// <summary>Frees a font that will not be used.</summary>
    public void Discard()
    {
        if (glyphs != null)
        {
            Raylib.UnloadFontData(glyphs, Count);
            Raylib.MemFree(recs);
            Raylib.UnloadImage(atlas);
            glyphs = null;
            recs = null;
        }
    }

    /// <summary>
    /// The rows of the atlas kept: the least power of two that holds every glyph with its padding (Raylib makes the
    /// atlas square, and its glyphs fill well under half of it). A power of two, so that a glyph's place in the
    /// texture and in each of its smaller sizes is the same as in the square.
    /// </summary>
    internal static int AtlasHeight(Rectangle* rects, int count, int height)
    {
        var bottom = 0;
        for (var i = 0; i < count; i++)
        {
            bottom = Math.Max(bottom, (int)MathF.Ceiling(rects[i].Y + rects[i].Height) + Padding + 1);
        }

        var rows = 1;
        while (rows < bottom && rows < height)
        {
            rows *= 2;
        }

        return Math.Min(rows, height);
    }

    /// <summary>
    /// The smaller sizes of the atlas that keep small text smooth, each pixel the mean of four of the size above (as
    /// the GPU makes them), made here rather than on the thread that draws. Atlases of another format are left alone.
    /// </summary>
    internal static void AddMipmaps(ref Raylib_cs.Image image)
    {
        const int Bytes = 2;
        if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Mipmaps > 1 || image.Width <= 1 && image.Height <= 1)
        {
            return;
        }

        var levels = 1;
        long total = 0;
        for (int w = image.Width, h = image.Height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += (long)w * h * Bytes;
            if (w == 1 && h == 1)
            {
                break;
            }

            levels++;
        }

        var data = (byte*)Raylib.MemAlloc((uint)total);
        if (data == null)
        {
            return;
        }

        var top = (long)image.Width * image.Height * Bytes;
        Buffer.MemoryCopy(image.Data, data, total, top);
        var src = data;
        var dst = data + top;
        int sw = image.Width, sh = image.Height;
        for (var level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (var y = 0; y < dh; y++)
            {
                var y0 = Math.Min(2 * y, sh - 1);
                var y1 = Math.Min(2 * y + 1, sh - 1);
                for (var x = 0; x < dw; x++)
                {
                    var x0 = Math.Min(2 * x, sw - 1);
                    var x1 = Math.Min(2 * x + 1, sw - 1);
                    for (var c = 0; c < Bytes; c++)
                    {
                        var sum = src[(y0 * sw + x0) * Bytes + c] + src[(y0 * sw + x1) * Bytes + c] + src[(y1 * sw + x0) * Bytes + c] + src[(y1 * sw + x1) * Bytes + c];
                        dst[(y * dw + x) * Bytes + c] = (byte)((sum + 2) / 4);
                    }
                }
            }

            src = dst;
            dst += (long)dw * dh * Bytes;
            sw = dw;
            sh = dh;
        }

        Raylib.MemFree(image.Data);
        image.Data = data;
        image.Mipmaps = levels;
    }

    // Raylib's own padding around each glyph of a TrueType atlas.
    private const int Padding = 4;
}
