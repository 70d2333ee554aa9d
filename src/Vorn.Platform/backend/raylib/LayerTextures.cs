using Raylib_cs;
using Vorn.Platform.Drawing;

namespace Vorn.Platform.Backend;

/// <summary>
/// The pictures of a frame's groups drawn as one picture, a texture each (kept and reused from frame to frame, grown
/// when a content needs more room): a texture is drawn again only when its group's content differs from what it
/// holds. It holds premultiplied colour over a clear background, so that the picture put on the frame with a fade
/// blends as its shapes would have together; it is sampled with bilinear filtering, since it is put on the frame
/// scaled while the group grows or shrinks.
/// </summary>
internal sealed class LayerTextures : IDisposable
{
    private const int SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, One = 1, FuncAdd = 0x8006;

    private readonly RaylibCanvas canvas;
    private RenderTexture2D[] textures = [];
    private bool[] loaded = [];
    // The content each texture holds; null until it holds one.
    private DrawList?[] held = [];

    public LayerTextures(RaylibCanvas canvas) => this.canvas = canvas;

    /// <summary>Pictures drawn again by the last <see cref="Update"/>.</summary>
    public int Redrawn { get; private set; }

    /// <summary>
    /// Makes the texture of each group of <paramref name="list"/> hold its content, drawing again those that changed
    /// (all of them with <paramref name="force"/>). Called outside any scissor: it draws into the textures.
    /// </summary>
    public void Update(DrawList list, bool force = false)
    {
        Redrawn = 0;
        for (var slot = 0; slot < list.LayerCount; slot++)
        {
            var content = list.LayerContent(slot);
            if (!force && slot < held.Length && held[slot] is { } holds && holds.SameContent(content) && loaded[slot])
            {
                continue;
            }

            ref readonly var c = ref list.LayerCommand(slot);
            if (Ensure(slot, (int)c.C, (int)c.D))
            {
                Draw(slot, content, (int)c.A, (int)c.B);
                Redrawn++;
            }

            (held[slot] ??= new DrawList(canvas)).CopyFrom(content);
        }
    }

    /// <summary>Puts group <paramref name="slot"/>'s picture on the frame under its command; its shapes, unfaded, when it has no texture.</summary>
    public void Draw(RaylibCanvas on, DrawList list, int slot)
    {
        ref readonly var c = ref list.LayerCommand(slot);
        if (slot < loaded.Length && loaded[slot])
        {
            on.SetTransform(c.Transform);
            on.DrawPicture(textures[slot].Texture, c.A, c.B, (int)c.C, (int)c.D, c.Color);
            return;
        }

        // No texture could be had: the shapes themselves, placed as the picture would be.
        list.LayerContent(slot).Replay(on, c.Transform);
    }

    public void Dispose()
    {
        for (var i = 0; i < loaded.Length; i++)
        {
            if (loaded[i])
            {
                Raylib.UnloadRenderTexture(textures[i]);
                loaded[i] = false;
            }

            held[i] = null;
        }
    }

    private bool Ensure(int slot, int width, int height)
    {
        if (slot >= textures.Length)
        {
            Array.Resize(ref textures, slot + 2);
            Array.Resize(ref loaded, slot + 2);
            Array.Resize(ref held, slot + 2);
        }

        if (loaded[slot] && textures[slot].Texture.Width >= width && textures[slot].Texture.Height >= height)
        {
            return true;
        }

        var w = width;
        var h = height;
        if (loaded[slot])
        {
            w = Math.Max(w, textures[slot].Texture.Width);
            h = Math.Max(h, textures[slot].Texture.Height);
            Raylib.UnloadRenderTexture(textures[slot]);
            loaded[slot] = false;
        }

        held[slot]?.Clear();
        var texture = Raylib.LoadRenderTexture(Math.Max(1, w), Math.Max(1, h));
        if (!Raylib.IsRenderTextureValid(texture))
        {
            Raylib.UnloadRenderTexture(texture);
            return false;
        }

        Raylib.SetTextureFilter(texture.Texture, TextureFilter.Bilinear);
        textures[slot] = texture;
        loaded[slot] = true;
        return true;
    }

    // The content drawn into the texture's top left corner, its pixel (x, y) at the texture's (0, 0).
    private void Draw(int slot, DrawList content, int x, int y)
    {
        Raylib.BeginTextureMode(textures[slot]);
        Rlgl.DisableBackfaceCulling();
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        canvas.BeginFrame();
        try
        {
            content.Replay(canvas, Affine2D.Translation(-x, -y));
        }
        finally
        {
            canvas.EndFrame();
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
        }
    }
}
