using System.Numerics;
using Raylib_cs;

namespace Vorn.Platform.Backend;

/// <summary>
/// Draws recorded frames so that what has not changed costs nothing. A texture of the window's size holds the last
/// frame, drawn with the same pixels as on the window; each new frame is compared with it command by command, and
/// only the few rectangles where a command changed are drawn again into the texture (cleared, then every command that
/// touches them, in order, under a scissor), which is then copied onto the window as a block (a copy between
/// framebuffers costs a software renderer about what clearing the window does). A frame equal to the one on screen
/// is not drawn at all. Disabled (a multisampled window, which cannot take the copy), every frame is drawn whole.
/// When much of the window changes at once (a panel fading in with the dim over the board), the commands that open
/// the frame the same way as the frames before it (the board under the panel) come from a second texture, copied
/// into the changed rectangles, and only the commands after them are drawn. A group drawn as one picture (a panel
/// fading in) is put on the frame from a texture of its own, drawn again only when its content changes, the same way
/// on every path.
/// </summary>
internal sealed class FrameLayers : IDisposable
{
    // Rectangles kept apart at most; those closer than the gap (in pixels) are drawn as one (in the groups' pictures too).
    internal const int MaxRectangles = 4;
    internal const int MergeGap = 24;

    // The base takes only what stayed the same over this many frames: a run that shrinks now and then (a drag going
    // back and forth) would otherwise have it made again and again, each time at the cost of a whole frame.
    private const int StableFrames = 8;

    // The base is remade only when that saves at least this many commands (and an eighth of the frame) in a frame that
    // changes at least a quarter of the window.
    private const int MinimumGain = 4;
    private const int LargeDamageDivisor = 4;

    // A frame that changes half of the window or more is drawn whole, straight onto the window.
    private const int StraightDivisor = 2;

    private readonly RaylibCanvas canvas;
    private readonly DamageRegion damage = new(MaxRectangles, MergeGap);
    private readonly LayerTextures pictures;
    private DrawList current;
    private DrawList previous;
    private RenderTexture2D texture;
    private bool hasTexture;
    // The texture holds the frame last recorded and put on screen (the previous list).
    private bool holdsLast;
    // The base texture: the first commands of the frame, as many as cached, when they are the same in every frame.
    private RenderTexture2D baseTexture;
    private bool hasBase;
    private int cached;
    // How many commands opened each of the last frames the same way as the frame before (a ring).
    private readonly int[] prefixes = new int[StableFrames];
    private int prefixAt;
    private int width;
    private int height;
    private bool shown;
    // The window's back buffer holds the frame on screen: a software renderer that keeps it between frames (Mesa's
    // keeps its one back buffer and copies it out) then takes only the changed rectangles. Whether it keeps it is seen
    // on the first frames that rely on it, each checked against the texture; one that differs ends it.
    private const int KeepChecks = 3;
    private bool windowHolds;
    private int keptChecks;
    private bool windowLoses;
    // The frame on the window was drawn straight onto it, its first commands, as many as onWindowFrom, copied from
    // the base.
    private bool onWindow;
    private int onWindowFrom;
    private SubBufferPresent? partialPresent;
    private bool partialLooked;
    private int partialPresents;

    // Now and then a frame shown in part is swapped whole all the same: a part of the window the screen lost (uncovered
    // where nothing keeps what was under another window) comes back within a second of frames.
    private const int WholePresentEvery = 60;

    public FrameLayers(RaylibCanvas canvas)
    {
        this.canvas = canvas;
        pictures = new LayerTextures(canvas);
        current = new DrawList(canvas);
        previous = new DrawList(canvas);
    }

    /// <summary>The canvas the game draws a frame on: it records, and <see cref="Present"/> draws.</summary>
    public DrawList Recording => current;

    /// <summary>Whether frames are drawn only where they changed; without, every frame is drawn whole.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Rectangles drawn again in the last frame put on screen (0 for a frame only copied again).</summary>
    public int RedrawnRectangles { get; private set; }

    /// <summary>Commands of the last frame drawn put in the changed rectangles from the base texture.</summary>
    public int CachedCommands => cached;

    /// <summary>Pixels drawn again in the last frame put on screen; the window's size when it was drawn whole.</summary>
    public long RedrawnPixels { get; private set; }

    /// <summary>Groups drawn as one picture in the last frame recorded.</summary>
    public int Pictures => previous.LayerCount;

    /// <summary>Pictures of groups drawn again into their textures for the last frame (their content changed).</summary>
    public int PicturesRedrawn => pictures.Redrawn;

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
        if (w != width || h != height)
        {
            width = w;
            height = h;
            holdsLast = false;
            shown = false;
            windowHolds = false;
            cached = 0;
            Array.Clear(prefixes);
        }

        // The groups' pictures first, outside the frame's target and scissor.
        pictures.Update(current, force: forcePictures);
        forcePictures = false;
        var n = current.Count;
        damage.Reset(width, height);
        if (holdsLast || shown)
        {
            current.AddChanges(previous, damage);
        }

        if (frameOpen)
        {
            // A screenshot drew the first commands onto the window: the rest follow there, and the texture is behind.
            try
            {
                Replay(current, drawn, n);
            }
            finally
            {
                Raylib.EndDrawing();
            }

            holdsLast = false;
            windowHolds = false;
            cached = 0;
            onWindow = false;
            return PutOnScreen();
        }

        if (shown && damage.Count == 0 && !force)
        {
            Swap();
            return false;
        }

        var wasOnWindow = onWindow;
        onWindow = false;

        // The first frame (and the first at a new size) is drawn straight onto the window: the texture, and the
        // renderer's first copy between framebuffers, wait for a frame that changes.
        if (!Enabled || (!holdsLast && !shown) || !EnsureTexture())
        {
            // The texture keeps the last frame it holds only while the frames drawn whole do not change.
            holdsLast &= damage.Count == 0;
            windowHolds = false;
            cached = 0;
            Raylib.BeginDrawing();
            Rlgl.DisableBackfaceCulling();
            Raylib.ClearBackground(letterbox);
            try
            {
                Replay(current, 0, n);
            }
            finally
            {
                Raylib.EndDrawing();
            }

            RedrawnRectangles = 1;
            RedrawnPixels = (long)width * height;
            return PutOnScreen();
        }

        // A frame that changes most of the window (a panel fading in with its dim, the menu's sheet rising) is drawn
        // whole, straight onto the window: into the texture first, it would cost one more pass over what changed.
        var whole = shown && damage.Area * StraightDivisor >= (long)width * height;

        // Once the window's back buffer is known to keep the frame on screen and the window shows only what changed,
        // every frame is drawn there, where it changed, in one pass: each changed rectangle cleared, drawn again with
        // every command that touches it, and put on screen. Through the texture it would cost a pass more and a
        // copy, each of which makes a software renderer wake all of its threads. The window's pixels are then all
        // drawn there the same way, over the same commands of the base (or none): the first such frame, and one
        // whose base is not the last frame's, is drawn whole, so that a part drawn again matches the rest to the
        // last bit.
        if (shown && damage.Count > 0 && CopiesChangesOnly && PartialPresent() is not null)
        {
            UpdateBase(letterbox);
            var from = hasBase && cached > 0 && cached <= n ? cached : 0;
            if (!whole && wasOnWindow && from == onWindowFrom)
            {
                RedrawnRectangles = damage.Count;
                RedrawnPixels = damage.Area;
                DrawDamageOntoWindow(letterbox, from);
            }
            else
            {
                DrawOntoWindow(letterbox);
            }

            return PutOnScreen();
        }

        // After a frame drawn straight onto the window, the window's back buffer holds it and the texture does not: a
        // frame that changes less is drawn there too, where it changed, the same way (over the same commands of the
        // base, or none), not the whole texture drawn again (the frame after a panel's dim shows).
        if (!whole && !holdsLast && wasOnWindow && shown && CopiesChangesOnly && damage.Count > 0
            && (onWindowFrom == 0 || (hasBase && cached == onWindowFrom && current.CommonPrefix(previous) >= onWindowFrom)))
        {
            RedrawnRectangles = damage.Count;
            RedrawnPixels = damage.Area;
            DrawDamageOntoWindow(letterbox, onWindowFrom);
            return PutOnScreen();
        }

        if (!holdsLast)
        {
            damage.AddWindow();
        }

        UpdateBase(letterbox);
        RedrawnRectangles = damage.Count;
        RedrawnPixels = damage.Area;
        if (whole)
        {
            DrawOntoWindow(letterbox);
            return PutOnScreen();
        }

        if (damage.Count > 0)
        {
            DrawIntoTexture(current, letterbox);
            holdsLast = true;
        }

        Raylib.BeginDrawing();
        if (windowHolds && shown && !windowLoses)
        {
            Rlgl.DrawRenderBatchActive();
            for (var i = 0; i < damage.Count; i++)
            {
                Copy(texture.Id, 0, damage[i]);
            }

            if (keptChecks < KeepChecks)
            {
                if (WindowShowsTexture())
                {
                    keptChecks++;
                }
                else
                {
                    windowLoses = true;
                    CopyOntoWindow(texture.Id);
                }
            }
        }
        else
        {
            CopyOntoWindow(texture.Id);
        }

        ShowOnScreen(CopiesChangesOnly);
        windowHolds = true;
        return PutOnScreen();
    }

    // Puts the frame on screen: when the window may show part of it, only the changed rectangles go (the back buffer,
    // not swapped, keeps the whole frame), and every so often the whole buffer is swapped all the same.
    private void ShowOnScreen(bool showPart)
    {
        if (showPart && PartialPresent() is { } present && ++partialPresents % WholePresentEvery != 0)
        {
            Rlgl.DrawRenderBatchActive();
            for (var i = 0; i < damage.Count; i++)
            {
                present.Show(damage[i], height);
            }

            // EndDrawing would swap; the window's events it reads are read here.
            Raylib.PollInputEvents();
        }
        else
        {
            Raylib.EndDrawing();
        }
    }

    // The frame drawn onto the window, from the base when it holds the frame's first commands; the texture falls behind.
    private void DrawOntoWindow(Color letterbox)
    {
        var n = current.Count;
        var from = hasBase && cached > 0 && cached <= n ? cached : 0;
        Raylib.BeginDrawing();
        Rlgl.DisableBackfaceCulling();
        if (from > 0)
        {
            CopyOntoWindow(baseTexture.Id);
        }
        else
        {
            Raylib.ClearBackground(letterbox);
        }

        try
        {
            Replay(current, from, n);
        }
        finally
        {
            Raylib.EndDrawing();
        }

        holdsLast = false;
        windowHolds = true;
        onWindow = true;
        onWindowFrom = from;
        RedrawnRectangles = 1;
        RedrawnPixels = (long)width * height;
    }

    // Each rectangle of the damage cleared (or the base's first commands copied into it) and drawn again straight
    // onto the window, which holds the frame before, and only those put on screen; the texture stays behind.
    private void DrawDamageOntoWindow(Color letterbox, int from)
    {
        Raylib.BeginDrawing();
        Rlgl.DisableBackfaceCulling();
        canvas.BeginFrame();
        try
        {
            RedrawDamage(current, letterbox, from, 0);
        }
        finally
        {
            canvas.EndFrame();
        }

        ShowOnScreen(showPart: true);
        holdsLast = false;
        windowHolds = true;
        onWindow = true;
    }

    /// <summary>Whether frames that change a few rectangles put only those on screen.</summary>
    public bool PresentsChangesOnly => CopiesChangesOnly && partialPresent is not null;

    // Looked up once, on the first frame that copies only its changes (the window's context is then current).
    private SubBufferPresent? PartialPresent()
    {
        if (!partialLooked)
        {
            partialLooked = true;
            partialPresent = PartialPresentAllowed ? SubBufferPresent.ForCurrentWindow() : null;
        }

        return partialPresent;
    }

    /// <summary>Whether a partial present may be used where the window offers one.</summary>
    public bool PartialPresentAllowed { get; init; } = true;

    /// <summary>Whether the window's back buffer holds the frame on screen.</summary>
    public bool WindowHoldsFrame => windowHolds;

    /// <summary>Whether only the changed rectangles are copied onto the window, its back buffer keeping the rest.</summary>
    public bool CopiesChangesOnly => windowHolds && !windowLoses && keptChecks >= KeepChecks;

    /// <summary>
    /// Draws the frame on screen again inside an open frame (for a screenshot): copied from the texture that holds
    /// it, or with <paramref name="whole"/> every command of it drawn again first (into the texture, where it must
    /// come out the same as it is).
    /// </summary>
    public void DrawAgain(Color letterbox, bool whole = false)
    {
        Rlgl.DisableBackfaceCulling();
        if (Enabled && holdsLast)
        {
            if (whole)
            {
                pictures.Update(previous, force: true);
                damage.Reset(width, height);
                damage.AddWindow();
                DrawIntoTexture(previous, letterbox, fromBase: false);
            }

            // The window then shows what the texture holds, as after a frame.
            CopyOntoWindow(texture.Id);
            windowHolds = true;
            return;
        }

        var fromBase = onWindowFrom > 0 && hasBase && onWindowFrom <= previous.Count;
        if (Enabled && onWindow && (fromBase || onWindowFrom == 0))
        {
            // Drawn straight onto the window, over the base: the same way again, the base too with whole.
            pictures.Update(previous, force: whole);
            if (fromBase)
            {
                if (whole)
                {
                    DrawBase(previous, onWindowFrom, letterbox);
                }

                CopyOntoWindow(baseTexture.Id);
            }
            else
            {
                Raylib.ClearBackground(letterbox);
            }

            Replay(previous, onWindowFrom, previous.Count);
            windowHolds = true;
            return;
        }

        windowHolds = false;

        pictures.Update(previous, force: whole);
        Raylib.ClearBackground(letterbox);
        Replay(previous, 0, previous.Count);
    }

    /// <summary>Draws the commands recorded so far onto the open frame (for a screenshot taken while drawing).</summary>
    public int DrawRecorded(Color letterbox, int drawn)
    {
        windowHolds = false;
        pictures.Update(current);
        if (drawn == 0)
        {
            Rlgl.DisableBackfaceCulling();
            Raylib.ClearBackground(letterbox);
        }

        Replay(current, drawn, current.Count);
        return current.Count;
    }

    /// <summary>A frame is on screen and still shows the last recorded frame.</summary>
    public bool Shown => shown;

    /// <summary>Forgets what is on screen: the next frame is put on screen whatever it holds.</summary>
    public void Invalidate() => shown = false;

    /// <summary>Nothing drawn so far may be reused (the font changed): the next frame is drawn whole, groups and all.</summary>
    public void Forget()
    {
        width = 0;
        shown = false;
        forcePictures = true;
    }

    private bool forcePictures;

    public void Dispose()
    {
        Release();
        pictures.Dispose();
    }

    // The frame's textures let go (the groups' pictures kept).
    private void Release()
    {
        if (hasTexture)
        {
            Raylib.UnloadRenderTexture(texture);
            hasTexture = false;
        }

        if (hasBase)
        {
            Raylib.UnloadRenderTexture(baseTexture);
            hasBase = false;
        }

        holdsLast = false;
        windowHolds = false;
        cached = 0;
    }

    private bool PutOnScreen()
    {
        shown = true;
        Swap();
        return true;
    }

    private void Swap() => (current, previous) = (previous, current);

    private bool EnsureTexture()
    {
        if (hasTexture && texture.Texture.Width == width && texture.Texture.Height == height)
        {
            return true;
        }

        Release();
        texture = Raylib.LoadRenderTexture(width, height);
        if (!Raylib.IsRenderTextureValid(texture))
        {
            Raylib.UnloadRenderTexture(texture);
            return false;
        }

        hasTexture = true;
        return true;
    }

    // Commands from..to of a list drawn on the canvas as one frame of it, onto whatever target is open.
    private void Replay(DrawList list, int from, int to)
    {
        canvas.BeginFrame();
        try
        {
            list.Replay(canvas, pictures, from, to);
        }
        finally
        {
            canvas.EndFrame();
        }
    }

    // Each rectangle of the damage cleared and drawn again, with every command that touches it, in their order.
    // From the base when it holds the first commands of the list (and it may be used).
    private void DrawIntoTexture(DrawList list, Color letterbox, bool fromBase = true)
    {
        var from = fromBase && hasBase && cached > 0 && cached <= list.Count ? cached : 0;
        Raylib.BeginTextureMode(texture);
        Rlgl.DisableBackfaceCulling();
        canvas.BeginFrame();
        try
        {
            RedrawDamage(list, letterbox, from, texture.Id);
        }
        finally
        {
            canvas.EndFrame();
            Raylib.EndTextureMode();
        }
    }

    // Each rectangle of the damage, on the target (0: the window), cleared or filled from the base's first commands,
    // then drawn again under a scissor with the list's commands from there on that touch it.
    private void RedrawDamage(DrawList list, Color letterbox, int from, uint target)
    {
        for (var i = 0; i < damage.Count; i++)
        {
            var r = damage[i];
            if (from > 0)
            {
                Rlgl.DrawRenderBatchActive();
                Copy(baseTexture.Id, target, r);
            }

            Raylib.BeginScissorMode(r.X, r.Y, r.Width, r.Height);
            if (from == 0)
            {
                Raylib.ClearBackground(letterbox);
            }

            list.Replay(canvas, pictures, from, list.Count, r);
            Raylib.EndScissorMode();
        }
    }

    /// <summary>
    /// Keeps the base texture fit for this frame: let go when the frame opens differently from the one before, remade
    /// with the commands that stayed the same over the last frames when this frame changes much of the window.
    /// </summary>
    private void UpdateBase(Color letterbox)
    {
        var n = current.Count;
        var prefix = holdsLast || shown ? current.CommonPrefix(previous) : 0;
        if (cached > prefix)
        {
            cached = 0;
        }

        prefixes[prefixAt] = prefix;
        prefixAt = (prefixAt + 1) % StableFrames;
        var stable = prefix;
        foreach (var p in prefixes)
        {
            stable = Math.Min(stable, p);
        }

        var large = damage.Area * LargeDamageDivisor >= (long)width * height;
        if (large && stable < n && stable - cached >= Math.Max(MinimumGain, n / 8))
        {
            RemakeBase(stable, letterbox);
        }
    }

    private void RemakeBase(int count, Color letterbox)
    {
        if (!hasBase || baseTexture.Texture.Width != width || baseTexture.Texture.Height != height)
        {
            if (hasBase)
            {
                Raylib.UnloadRenderTexture(baseTexture);
                hasBase = false;
            }

            baseTexture = Raylib.LoadRenderTexture(width, height);
            if (!Raylib.IsRenderTextureValid(baseTexture))
            {
                Raylib.UnloadRenderTexture(baseTexture);
                cached = 0;
                return;
            }

            hasBase = true;
        }

        DrawBase(current, count, letterbox);
        cached = count;
    }

    private void DrawBase(DrawList list, int count, Color letterbox)
    {
        Raylib.BeginTextureMode(baseTexture);
        Rlgl.DisableBackfaceCulling();
        Raylib.ClearBackground(letterbox);
        try
        {
            Replay(list, 0, count);
        }
        finally
        {
            Raylib.EndTextureMode();
        }
    }

    // A texture of the window's size copied onto the whole window, after what is drawn so far: a copy between
    // framebuffers, not a textured quad: no shading, no blending, rows as they are.
    private void CopyOntoWindow(uint from)
    {
        Rlgl.DrawRenderBatchActive();
        Copy(from, 0, new System.Drawing.Rectangle(0, 0, width, height));
    }

    // The window's back buffer against the texture, pixel for pixel (colours only: the window may keep no alpha).
    private unsafe bool WindowShowsTexture()
    {
        var screen = Raylib.LoadImageFromScreen();
        var held = Raylib.LoadImageFromTexture(texture.Texture);
        try
        {
            if (screen.Width != width || screen.Height != height || held.Width != width || held.Height != height
                || screen.Format != PixelFormat.UncompressedR8G8B8A8 || held.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                return false;
            }

            var a = (byte*)screen.Data;
            var b = (byte*)held.Data;
            var row = width * 4;
            for (var y = 0; y < height; y++)
            {
                // The screen is read from the top, the texture from the bottom.
                var p = a + (long)y * row;
                var q = b + (long)(height - 1 - y) * row;
                for (var x = 0; x < row; x += 4)
                {
                    if (p[x] != q[x] || p[x + 1] != q[x + 1] || p[x + 2] != q[x + 2])
                    {
                        return false;
                    }
                }
            }

            return true;
        }
        finally
        {
            Raylib.UnloadImage(screen);
            Raylib.UnloadImage(held);
        }
    }

    // A rectangle of window pixels (from the top) from one framebuffer into another; the draw framebuffer stays bound.
    private void Copy(uint from, uint to, System.Drawing.Rectangle r)
    {
        const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, ColorBufferBit = 0x4000;
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        var y = height - r.Bottom;
        RlglNative.BlitFramebuffer(r.X, y, r.Right, y + r.Height, r.X, y, r.Right, y + r.Height, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, to);
    }
}
