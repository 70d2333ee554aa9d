using Raylib_cs;

namespace Vorn.Platform.Backend;

/// <summary>
/// The font atlas's texture filled a band of rows at a time, in every one of its sizes: the rows that hold the
/// glyphs of the first frame go up before it is drawn, the rest a band a frame after it, so that no frame pays for
/// the whole atlas. The texture exists whole from the start; text that needs a glyph not yet up finishes the upload
/// first (<see cref="Finish"/>). Each band of a size covers the rows of the band above it and one more, and the last
/// row of every size goes up first, so that the filtering of a glyph already up never reads a row that is not.
/// </summary>
internal sealed unsafe class AtlasUpload : IDisposable
{
    /// <summary>Rows of the largest size filled by one <see cref="Step"/> (about a tenth of a millisecond in software).</summary>
    public const int BandRows = 128;

    private const uint Texture2D = 0x0DE1;
    private const uint UnpackAlignment = 0x0CF5;

    private readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> subImage;
    private readonly delegate* unmanaged<uint, int, void> pixelStore;
    private readonly uint texture;
    private readonly uint glFormat;
    private readonly uint glType;
    private readonly int[] filled;
    private Raylib_cs.Image atlas;

    private AtlasUpload(nint subImage, nint pixelStore, uint texture, Raylib_cs.Image atlas, uint glFormat, uint glType)
    {
        this.subImage = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)subImage;
        this.pixelStore = (delegate* unmanaged<uint, int, void>)pixelStore;
        this.texture = texture;
        this.atlas = atlas;
        this.glFormat = glFormat;
        this.glType = glType;
        filled = new int[Math.Max(1, atlas.Mipmaps)];
    }

    /// <summary>Whether every row of every size is up (and the atlas in memory let go).</summary>
    public bool Done => atlas.Data == null;

    /// <summary>
    /// Makes the texture for the atlas (its mipmaps included) with nothing in it yet and fills its first
    /// <paramref name="firstRows"/> rows; null, with nothing made, where the graphics library's entry points are not
    /// found or the atlas is not of the kind filled in bands (the caller, still its owner, uploads it whole then);
    /// otherwise the atlas is the filler's from then on.
    /// </summary>
    public static AtlasUpload? Start(Raylib_cs.Image atlas, int firstRows, out Texture2D made)
    {
        made = default;
        uint internalFormat, format, type;
        Rlgl.GetGlTextureFormats(atlas.Format, &internalFormat, &format, &type);
        var subImage = GlRenderer.Entry("glad_glTexSubImage2D", "glTexSubImage2D");
        var pixelStore = GlRenderer.Entry("glad_glPixelStorei", "glPixelStorei");
        if (subImage == 0 || pixelStore == 0 || internalFormat == 0 || atlas.Format >= PixelFormat.CompressedDxt1Rgb || atlas.Data == null)
        {
            return null;
        }

        var levels = Math.Max(1, atlas.Mipmaps);
        var id = Storage(atlas, levels, internalFormat);
        if (id == 0)
        {
            return null;
        }

        made = new Texture2D { Id = id, Width = atlas.Width, Height = atlas.Height, Mipmaps = levels, Format = atlas.Format };
        var upload = new AtlasUpload(subImage, pixelStore, id, atlas, format, type);
        upload.FillLastRows();
        upload.Fill(firstRows);
        return upload;
    }

    // The texture with room for every size and nothing in it: made in one call at its final size where the context
    // can (in software a third quicker than Raylib's way, a size at a time), else Raylib's way; the same parameters.
    private static uint Storage(Raylib_cs.Image atlas, int levels, uint internalFormat)
    {
        var generate = (delegate* unmanaged<int, uint*, void>)GlRenderer.Entry("glad_glGenTextures", "glGenTextures");
        var storage = (delegate* unmanaged<uint, int, uint, int, int, void>)GlRenderer.Entry("glad_glTexStorage2D", "glTexStorage2D");
        var parameter = (delegate* unmanaged<uint, uint, int, void>)GlRenderer.Entry("glad_glTexParameteri", "glTexParameteri");
        var parameters = (delegate* unmanaged<uint, uint, int*, void>)GlRenderer.Entry("glad_glTexParameteriv", "glTexParameteriv");
        if (generate == null || storage == null || parameter == null || parameters == null || atlas.Format != PixelFormat.UncompressedGrayAlpha || levels <= 1)
        {
            return Rlgl.LoadTexture(null, atlas.Width, atlas.Height, atlas.Format, levels);
        }

        const uint Swizzle = 0x8E46, Red = 0x1903, Green = 0x1904;
        const uint WrapS = 0x2802, WrapT = 0x2803, MagFilter = 0x2800, MinFilter = 0x2801;
        const int Repeat = 0x2901, Nearest = 0x2600, Linear = 0x2601, LinearMipmapLinear = 0x2703;
        uint id;
        generate(1, &id);
        if (id == 0)
        {
            return 0;
        }

        Rlgl.EnableTexture(id);
        storage(Texture2D, levels, internalFormat, atlas.Width, atlas.Height);

        // As Raylib's own loading sets them: grey and alpha read as RGBA, repeated, filtered across sizes.
        var swizzle = stackalloc int[] { (int)Red, (int)Red, (int)Red, (int)Green };
        parameters(Texture2D, Swizzle, swizzle);
        parameter(Texture2D, WrapS, Repeat);
        parameter(Texture2D, WrapT, Repeat);
        parameter(Texture2D, MagFilter, levels > 1 ? Linear : Nearest);
        parameter(Texture2D, MinFilter, levels > 1 ? LinearMipmapLinear : Nearest);
        Rlgl.DisableTexture();
        return id;
    }

    /// <summary>Fills the next band; the last one lets the atlas go.</summary>
    public void Step()
    {
        if (!Done)
        {
            Fill(filled[0] + BandRows);
        }
    }

    /// <summary>Fills every row left.</summary>
    public void Finish()
    {
        if (!Done)
        {
            Fill(atlas.Height);
        }
    }

    public void Dispose()
    {
        if (!Done)
        {
            Raylib.UnloadImage(atlas);
            atlas = default;
        }
    }

    // The texture repeats: the filtering of a glyph in the first row of a small size reads that size's last row.
    private void FillLastRows()
    {
        Rlgl.EnableTexture(texture);
        pixelStore(UnpackAlignment, 1);
        var level = (byte*)atlas.Data;
        int w = atlas.Width, h = atlas.Height;
        for (var i = 0; i < filled.Length; i++)
        {
            var bytesPerRow = Raylib.GetPixelDataSize(w, 1, atlas.Format);
            subImage(Texture2D, i, 0, h - 1, w, 1, glFormat, glType, level + (long)(h - 1) * bytesPerRow);
            level += (long)bytesPerRow * h;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }

        Rlgl.DisableTexture();
    }

    // Fills the rows of the largest size up to `rows`, and in each smaller size the rows under them and one more.
    private void Fill(int rows)
    {
        rows = Math.Clamp(rows, 0, atlas.Height);
        var whole = rows == atlas.Height;
        Rlgl.EnableTexture(texture);
        pixelStore(UnpackAlignment, 1);
        var level = (byte*)atlas.Data;
        int w = atlas.Width, h = atlas.Height;
        for (var i = 0; i < filled.Length; i++)
        {
            var bytesPerRow = Raylib.GetPixelDataSize(w, 1, atlas.Format);
            var target = whole ? h : Math.Min(h, ((rows + (1 << i) - 1) >> i) + 1);
            if (target > filled[i])
            {
                subImage(Texture2D, i, 0, filled[i], w, target - filled[i], glFormat, glType, level + (long)filled[i] * bytesPerRow);
                filled[i] = target;
            }

            level += (long)bytesPerRow * h;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }

        Rlgl.DisableTexture();
        if (whole)
        {
            Raylib.UnloadImage(atlas);
            atlas = default;
        }
    }
}
