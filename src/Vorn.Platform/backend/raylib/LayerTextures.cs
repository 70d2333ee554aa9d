using System.Numerics;
using Raylib_cs;
using Vorn.Platform.Drawing;

namespace Vorn.Platform.Backend;

/// <summary>
/// The pictures of the groups drawn as one picture, a texture each, kept for its group from frame to frame (a panel
/// opened again finds its picture drawn) and grown when a content needs more room: a texture is drawn again only when
/// its group's content differs from what it holds, and then, like the frame itself, only in the few rectangles where
/// a command changed (a button that grows under the pointer while its panel fades in). It holds premultiplied colour
/// over a clear background, so that the picture put on the frame with a fade blends as its shapes would have
/// together; it is sampled with bilinear filtering, since it is put on the frame scaled while the group grows or
/// shrinks.
/// </summary>
internal sealed class LayerTextures : IDisposable
{
    private const int SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, One = 1, FuncAdd = 0x8006;

    private readonly RaylibCanvas canvas;

    // The textures, each kept for one group (the least lately used one taken over by a group that has none), with
    // the content it holds (null until it holds one) and the content's pixels at its top left corner.
    private readonly RenderTexture2D[] textures = new RenderTexture2D[MaxPictures];
    private readonly bool[] loaded = new bool[MaxPictures];
    private readonly object?[] owners = new object?[MaxPictures];
    private readonly long[] used = new long[MaxPictures];
    private readonly DrawList?[] held = new DrawList?[MaxPictures];
    private readonly System.Drawing.Rectangle[] boxes = new System.Drawing.Rectangle[MaxPictures];
    private readonly DamageRegion damage = new(FrameLayers.MaxRectangles, FrameLayers.MergeGap);
    private long updates;

    public LayerTextures(RaylibCanvas canvas) => this.canvas = canvas;

    /// <summary>Textures kept at most: one for each group that has been drawn as one picture lately.</summary>
    public const int MaxPictures = 4;

    /// <summary>Pictures drawn again by the last <see cref="Update"/>.</summary>
    public int Redrawn { get; private set; }

    /// <summary>
    /// Makes the texture of each group of <paramref name="list"/> hold its content, drawing again those that changed
    /// (all of them with <paramref name="force"/>). Called outside any scissor: it draws into the textures.
    /// </summary>
    public void Update(DrawList list, bool force = false)
    {
        Redrawn = 0;
        updates++;
        for (var slot = 0; slot < list.LayerCount; slot++)
        {
            var k = Take(list.LayerOwner(slot));
            if (k < 0)
            {
                continue;
            }

            var content = list.LayerContent(slot);
            var box = list.LayerBox(slot);
            var holds = loaded[k] && boxes[k] == box ? held[k] : null;
            if (!force && holds is not null && holds.SameContent(content))
            {
                continue;
            }

            damage.Reset(box);
            if (force || holds is null)
            {
                damage.AddWindow();
            }
            else
            {
                content.AddChanges(holds, damage);
            }

            if (Ensure(k, box.Width, box.Height))
            {
                Draw(k, content, box);
                boxes[k] = box;
                Redrawn++;
            }

            (held[k] ??= new DrawList(canvas)).CopyFrom(content);
        }
    }

    /// <summary>
    /// Puts the part of a group's picture that command <paramref name="c"/> names (all of it, or a band of its rows) on
    /// the frame; its shapes, unfaded, when it has no texture.
    /// </summary>
    public void Draw(RaylibCanvas on, DrawList list, in DrawCommand c)
    {
        var slot = (int)c.E;
        var k = Find(list.LayerOwner(slot));
        var box = list.LayerBox(slot);
        if (c.D <= 0f)
        {
            // A band of a picture shown in part that does not show yet.
            return;
        }

        if (k >= 0 && loaded[k])
        {
            on.SetTransform(c.Transform);
            on.DrawPicture(textures[k].Texture, c.A, c.B, (int)c.C, (int)c.D, (int)c.A - box.X, (int)c.B - box.Y, c.Color);
            return;
        }

        // No texture could be had: the shapes themselves, placed as the picture would be (only with its first band).
        if (list.LayerCommand(slot).Equals(c))
        {
            list.LayerContent(slot).Replay(on, c.Transform);
        }
    }

    private int Find(object owner)
    {
        for (var k = 0; k < MaxPictures; k++)
        {
            if (ReferenceEquals(owners[k], owner))
            {
                return k;
            }
        }

        return -1;
    }

    // The group's texture, or the least lately used one (not one in use for this frame) given to it; -1 when none is free.
    private int Take(object owner)
    {
        var k = Find(owner);
        if (k < 0)
        {
            for (var i = 0; i < MaxPictures; i++)
            {
                if (used[i] != updates && (k < 0 || used[i] < used[k]))
                {
                    k = i;
                }
            }

            if (k < 0)
            {
                return -1;
            }

            owners[k] = owner;
            held[k]?.Clear();
        }

        used[k] = updates;
        return k;
    }

    public void Dispose()
    {
        for (var i = 0; i < MaxPictures; i++)
        {
            if (loaded[i])
            {
                Raylib.UnloadRenderTexture(textures[i]);
                loaded[i] = false;
            }

            held[i] = null;
            owners[i] = null;
        }
    }

    private bool Ensure(int slot, int width, int height)
    {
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
        damage.AddWindow();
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

    // The damaged rectangles of the content cleared and drawn again into the texture, the content's pixels of the box
    // at the texture's top left corner.
    private void Draw(int slot, DrawList content, System.Drawing.Rectangle box)
    {
        var placed = Matrix3x2.CreateTranslation(-box.X, -box.Y);
        Raylib.BeginTextureMode(textures[slot]);
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        canvas.BeginFrame();
        try
        {
            for (var i = 0; i < damage.Count; i++)
            {
                var r = damage[i];
                Raylib.BeginScissorMode(r.X - box.X, r.Y - box.Y, r.Width, r.Height);
                Raylib.ClearBackground(new Color(0, 0, 0, 0));
                content.Replay(canvas, placed, r);
                Raylib.EndScissorMode();
            }
        }
        finally
        {
            canvas.EndFrame();
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
        }
    }
}
