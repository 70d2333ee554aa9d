using System.Numerics;
using Raylib_cs;

namespace Vorn.Platform;

/// <summary>
/// Draws recorded frames so that what has not changed costs little. The commands that open a frame the same way as
/// the frames before it (the background, the tray, the cards at rest, a panel that stands still) are drawn once into
/// a texture at twice the window's size and shown from it, smoothed by the halving as the window's multisampling
/// smooths the rest; the commands after them are drawn onto the window as before. A frame equal to the one on screen
/// is not drawn at all.
/// </summary>
internal sealed class FrameLayers : IDisposable
{
    // The cached texture has this many pixels per window pixel along each axis.
    private const int Supersample = 2;

    // A cache is remade only when that saves at least this many commands (and an eighth of the frame) a frame.
    private const int MinimumGain = 8;

    private readonly RaylibCanvas canvas;
    private DrawList current;
    private DrawList previous;
    private RenderTexture2D texture;
    private RenderTexture2D large;
    private bool hasTexture;
    private int width;
    private int height;
    private int cached;
    private int lastPrefix;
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
            lastPrefix = 0;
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
        var stable = Math.Min(prefix, lastPrefix);
        lastPrefix = prefix;
        if (!Enabled)
        {
            cached = 0;
        }
        else if (!frameOpen && stable - cached >= Math.Max(MinimumGain, n / 8))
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
            Raylib.ClearBackground(letterbox);
            if (cached > 0)
            {
                Blit();
                drawn = cached;
            }
        }

        canvas.BeginFrame();
        try
        {
            current.Replay(canvas, drawn, n, 1f);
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
        Raylib.ClearBackground(letterbox);
        var from = 0;
        if (cached > 0 && cached <= previous.Count)
        {
            Blit();
            from = cached;
        }

        canvas.BeginFrame();
        try
        {
            previous.Replay(canvas, from, previous.Count, 1f);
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
            current.Replay(canvas, drawn, current.Count, 1f);
        }
        finally
        {
            canvas.EndFrame();
        }

        return current.Count;
    }

    /// <summary>Forgets what is on screen: the next frame is drawn whatever it holds.</summary>
    public void Invalidate() => shown = false;

    public void Dispose()
    {
        if (hasTexture)
        {
            Raylib.UnloadRenderTexture(texture);
            Raylib.UnloadRenderTexture(large);
            hasTexture = false;
        }
    }

    private void Swap() => (current, previous) = (previous, current);

    // Drawn at twice the size, then halved once into a texture of the window's size: each frame copies it pixel for pixel.
    private void Remake(int count, Color letterbox)
    {
        if (!hasTexture || texture.Texture.Width != width || texture.Texture.Height != height)
        {
            Dispose();
            large = Raylib.LoadRenderTexture(width * Supersample, height * Supersample);
            texture = Raylib.LoadRenderTexture(width, height);
            if (!Raylib.IsRenderTextureValid(large) || !Raylib.IsRenderTextureValid(texture))
            {
                Raylib.UnloadRenderTexture(large);
                Raylib.UnloadRenderTexture(texture);
                cached = 0;
                return;
            }

            hasTexture = true;
            Raylib.SetTextureFilter(large.Texture, TextureFilter.Bilinear);
        }

        Raylib.BeginTextureMode(large);
        Rlgl.DisableBackfaceCulling();
        Raylib.ClearBackground(letterbox);
        canvas.BeginFrame();
        try
        {
            current.Replay(canvas, 0, count, Supersample);
        }
        finally
        {
            canvas.EndFrame();
            Raylib.EndTextureMode();
        }

        Raylib.BeginTextureMode(texture);
        Copy(large.Texture);
        Raylib.EndTextureMode();
        cached = count;
    }

    private void Blit() => Copy(texture.Texture);

    // The textures are opaque where drawn, but their alpha is not the picture's: they are copied, not blended.
    private void Copy(Texture2D source)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();

        // Render textures are stored bottom up.
        Raylib.DrawTexturePro(source, new Rectangle(0f, 0f, source.Width, -source.Height), new Rectangle(0f, 0f, width, height), Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }
}
