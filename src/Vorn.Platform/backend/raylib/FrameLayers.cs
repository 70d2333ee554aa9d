using System.Numerics;
using Raylib_cs;

namespace Vorn.Platform.Backend;

/// <summary>
/// Draws recorded frames so that what has not changed costs little. The commands that open a frame the same way as
/// the frames before it (the background, the tray, the cards at rest, a panel that stands still) are drawn once into
/// a texture of the window's size, the same pixels as when drawn on the window, and copied onto the window as a
/// block, which costs a software renderer about as much as clearing it; the commands after them are drawn onto the
/// window as before. A frame equal to the one on screen is not drawn at all.
/// </summary>
internal sealed class FrameLayers : IDisposable
{
    // The texture takes only what stayed the same over this many frames: a run that shrinks now and then (a drag
    // going back and forth) would otherwise have it made again and again, each time at the cost of a whole frame.
    private const int StableFrames = 8;

    // A cache is remade only when that saves at least this many commands (and an eighth of the frame) a frame, or
    // when it then holds the whole frame (a few commands at the end can be a veil over everything).
    private const int MinimumGain = 4;

    private readonly RaylibCanvas canvas;
    private DrawList current;
    private DrawList previous;
    private RenderTexture2D texture;
    private bool hasTexture;
    private int width;
    private int height;
    private int cached;
    // How many commands opened each of the last frames the same way as the frame before (a ring).
    private readonly int[] prefixes = new int[StableFrames];
    private int prefixAt;
    private bool shown;

    public FrameLayers(RaylibCanvas canvas)
    {
        this.canvas = canvas;
        current = new DrawList(canvas);
        previous = new DrawList(canvas);
    }

    /// <summary>The canvas the game draws a frame on: it records, and <see cref="Present"/> draws.</summary>
    public DrawList Recording => current;

    /// <summary>Whether unchanged commands are drawn from a texture; without, every frame is drawn whole.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Commands of the last frame drawn from the texture.</summary>
    public int CachedCommands => cached;

    /// <summary>Starts recording a frame.</summary>
    public void Begin() => current.Clear();

    /// <summary>
    /// Puts the recorded frame on screen, unless it is the frame already there and <paramref name="force"/> is false.
    /// Drawing starts at command <paramref name="drawn"/> when the ones before it are already in the open frame.
    /// Returns whether a frame was drawn.
    /// </summary>
    public bool Present(Color letterbox, bool force, bool frameOpen, int drawn)
    {
        var w = Math.Max(1, Raylib.GetRenderWidth());
        var h = Math.Max(1, Raylib.GetRenderHeight());
        var resized = w != width || h != height;
        if (resized)
        {
            width = w;
            height = h;
            cached = 0;
            Array.Clear(prefixes);
            shown = false;
        }

        var n = current.Count;
        var prefix = resized ? 0 : current.CommonPrefix(previous);
        var unchanged = shown && prefix == n && previous.Count == n;
        if (unchanged && !force && !frameOpen)
        {
            Swap();
            return false;
        }

        if (cached > prefix)
        {
            cached = 0;
        }

        // A run of commands that stayed the same over the last frames, worth drawing from the texture from now on.
        prefixes[prefixAt] = prefix;
        prefixAt = (prefixAt + 1) % StableFrames;
        var stable = prefix;
        foreach (var p in prefixes)
        {
            stable = Math.Min(stable, p);
        }

        if (!Enabled)
        {
            cached = 0;
        }
        else if (!frameOpen && (stable - cached >= Math.Max(MinimumGain, n / 8) || (stable == n && cached < n)))
        {
            Remake(stable, letterbox);
        }

        if (!frameOpen)
        {
            Raylib.BeginDrawing();
            drawn = 0;
        }

        if (drawn == 0)
        {
            Rlgl.DisableBackfaceCulling();
            if (cached > 0)
            {
                // The texture holds the whole window, letterbox included: no clearing first.
                Blit();
                drawn = cached;
            }
            else
            {
                Raylib.ClearBackground(letterbox);
            }
        }

        canvas.BeginFrame();
        try
        {
            current.Replay(canvas, drawn, n);
        }
        finally
        {
            canvas.EndFrame();
            Raylib.EndDrawing();
        }

        shown = true;
        Swap();
        return true;
    }

    /// <summary>Draws the frame on screen again inside an open frame (for a screenshot).</summary>
    public void DrawAgain(Color letterbox)
    {
        Rlgl.DisableBackfaceCulling();
        var from = 0;
        if (cached > 0 && cached <= previous.Count)
        {
            Blit();
            from = cached;
        }
        else
        {
            Raylib.ClearBackground(letterbox);
        }

        canvas.BeginFrame();
        try
        {
            previous.Replay(canvas, from, previous.Count);
        }
        finally
        {
            canvas.EndFrame();
        }
    }

    /// <summary>Draws the commands recorded so far onto the open frame (for a screenshot taken while drawing).</summary>
    public int DrawRecorded(Color letterbox, int drawn)
    {
        if (drawn == 0)
        {
            Rlgl.DisableBackfaceCulling();
            Raylib.ClearBackground(letterbox);
        }

        canvas.BeginFrame();
        try
        {
            current.Replay(canvas, drawn, current.Count);
        }
        finally
        {
            canvas.EndFrame();
        }

        return current.Count;
    }

    /// <summary>A frame is on screen and still shows the last recorded frame.</summary>
    public bool Shown => shown;

    /// <summary>Forgets what is on screen: the next frame is drawn whatever it holds.</summary>
    public void Invalidate() => shown = false;

    public void Dispose()
    {
        if (hasTexture)
        {
            Raylib.UnloadRenderTexture(texture);
            hasTexture = false;
        }
    }

    private void Swap() => (current, previous) = (previous, current);

    private void Remake(int count, Color letterbox)
    {
        if (!hasTexture || texture.Texture.Width != width || texture.Texture.Height != height)
        {
            Dispose();
            texture = Raylib.LoadRenderTexture(width, height);
            if (!Raylib.IsRenderTextureValid(texture))
            {
                Raylib.UnloadRenderTexture(texture);
                cached = 0;
                return;
            }

            hasTexture = true;
        }

        Raylib.BeginTextureMode(texture);
        Rlgl.DisableBackfaceCulling();
        Raylib.ClearBackground(letterbox);
        canvas.BeginFrame();
        try
        {
            current.Replay(canvas, 0, count);
        }
        finally
        {
            canvas.EndFrame();
            Raylib.EndTextureMode();
        }

        cached = count;
    }

    // A copy between framebuffers, not a textured quad: no shading, no blending, rows as they are.
    private void Blit()
    {
        const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, ColorBufferBit = 0x4000;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, texture.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        RlglNative.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }
}
