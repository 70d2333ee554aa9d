using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Raylib_cs;
using Vorn.Platform.Audio;
using Vorn.Platform.Diagnostics;
using Vorn.Platform.Drawing;
using Vorn.Platform.Files;
using Vorn.Platform.Input;

namespace Vorn.Platform.Backend;

/// <summary>
/// The desktop host: one Raylib window (resizable), the left mouse button as finger 0, the game's keys,
/// the sound device and the clipboard. Only one can be open at a time: Raylib keeps a single window per process.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    public const string DefaultTitle = "VORN";
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int DefaultFrameRate = 60;

    private static readonly Color Letterbox = new(12, 14, 20, 255);

    private static readonly (KeyboardKey Raylib, Key Game)[] KeyMap =
    [
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.A, Key.A),
        (KeyboardKey.D, Key.D),
        (KeyboardKey.W, Key.W),
        (KeyboardKey.S, Key.S),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.M, Key.M),
        (KeyboardKey.H, Key.H),
        (KeyboardKey.T, Key.T),
        (KeyboardKey.N, Key.N),
        (KeyboardKey.F11, Key.F11),
    ];

    private static readonly (GamepadButton Raylib, PadButton Game)[] PadMap =
    [
        (GamepadButton.LeftFaceLeft, PadButton.Left),
        (GamepadButton.LeftFaceRight, PadButton.Right),
        (GamepadButton.LeftFaceUp, PadButton.Up),
        (GamepadButton.LeftFaceDown, PadButton.Down),
        (GamepadButton.RightFaceDown, PadButton.A),
        (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X),
        (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.MiddleLeft, PadButton.Back),
    ];

    private static bool windowOpen;

    // Raylib keeps the multisampling flag once set, for every later window of the process.
    private static bool multisampleAsked;

    private readonly PadReader padReader = new();
    private readonly bool[] padHeld = new bool[Enum.GetValues<PadButton>().Length];

    private readonly DebugLog log;
    private readonly PressWatch? pressWatch;

    // Presses the X server reported, and those the button's state showed; how long the count has been ahead, or behind.
    private long rawPresses;
    private long seenPresses;
    private bool buttonWasDown;
    private int aheadPolls;
    private int behindPolls;
    private readonly RaylibCanvas canvas;
    private readonly FrameLayers layers;
    private int frameRate = DefaultFrameRate;
    private long frameStart;
    private bool recording;
    private int openDrawn = -1;
    private bool focused = true;
    private bool waitForRelease;
    private bool disposed;

    // The sound device, started ahead of the engine that takes it.
    private Task? audioStart;

    /// <summary>Starts the sound device on another thread while the game gets ready; the engine then takes it.</summary>
    public void StartAudio() => audioStart ??= Task.Run(InitAudio);

    private RaylibBackend(DebugLog log, Task<(PreparedFont? Font, List<string> Failed)> font, bool multisampled, string? renderer)
    {
        this.log = log;
        pressWatch = PressWatch.TryOpen(log);
        canvas = new RaylibCanvas(log, font);
        // A multisampled window cannot take the layers' block copy (and on a graphics card fill is cheap).
        layers = new FrameLayers(canvas) { Enabled = !multisampled, PartialPresentAllowed = Environment.GetEnvironmentVariable("VORN_NO_PARTIAL_PRESENT") is null };
        Multisampled = multisampled;
        RendererName = renderer;
        Renderer = GlRenderer.Classify(renderer);
    }

    /// <summary>Preference key of the antialiasing chosen for the renderer found last time ("hardware" or "software").</summary>
    public const string AntialiasKey = "Antialias";

    private const string HardwareValue = "hardware";
    private const string SoftwareValue = "software";

    /// <summary>Whether the window's framebuffer is multisampled.</summary>
    public bool Multisampled { get; }

    /// <summary>The OpenGL renderer's name (GL_RENDERER); null when it could not be read.</summary>
    public string? RendererName { get; }

    /// <summary>Whether the window is drawn by a graphics card or in software, by the renderer's name.</summary>
    public RendererKind Renderer { get; }

    /// <summary>Draw every frame, even one equal to the frame on screen (the benchmarks measure drawing this way).</summary>
    public bool AlwaysDraw { get; set; }

    /// <summary>
    /// Whether frames are drawn from cached layers (the default without multisampling) or whole, every shape every
    /// frame (always, in a multisampled window).
    /// </summary>
    public bool CacheLayers
    {
        get => layers.Enabled;
        set => layers.Enabled = value && !Multisampled;
    }

    /// <summary>Whether the last <see cref="Present"/> put a new frame on screen; an unchanged frame is not drawn again.</summary>
    public bool LastFrameDrawn { get; private set; }

    internal FrameLayers Layers => layers;

    public bool HasWindow => true;

    public bool CloseRequested => Raylib.WindowShouldClose();

    public bool HasFocus => Raylib.IsWindowFocused();

    /// <summary>The TrueType font file the text is drawn with; null when Raylib's built-in font stands in.</summary>
    public string? FontFile => canvas.FontFile;

    /// <summary>
    /// Opens the window. Without a display (or when the window cannot be made) returns false with a message for the
    /// user that names --headless: Raylib would crash the process rather than fail, so the display is checked first.
    /// </summary>
    /// <param name="multisample">
    /// Asks for 4x multisampling (for a graphics card; the layer cache is then off). Raylib keeps the request for every
    /// later window of the process; <see cref="Multisampled"/> tells what the window got.
    /// </param>
    /// <param name="first">Shown as soon as the window is open, before the font and the first frame (none when null).</param>
    public static bool TryCreate(string title, int width, int height, DebugLog log, [NotNullWhen(true)] out RaylibBackend? backend, [NotNullWhen(false)] out string? error, bool multisample = false, FirstPicture? first = null)
    {
        backend = null;
        if (windowOpen)
        {
            error = "A window is already open";
            return false;
        }

        error = DisplayProbe.Connect(out var held);
        if (error is not null)
        {
            return false;
        }

        log.Startup.Mark("display probe");
        Task<(PreparedFont? Font, List<string> Failed)> font;
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

            // The font is found and drawn while the window opens.
            font = PreparedFont.Start();

            // No high-DPI flag: in Raylib 5.5 it breaks resizing; the layout scales with the window instead.
            // Multisampling only when asked (a graphics card was found before): a software renderer (Mesa's
            // llvmpipe) pays twice the cost of every frame for it and still draws hard edges, and a multisampled
            // window could not take the layers' block copy.
            multisampleAsked |= multisample;
            Raylib.SetConfigFlags(multisample ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
            RaylibTrace.OpenWindow(Math.Max(1, width), Math.Max(1, height), title, log);
        }
        finally
        {
            // The window has its own connection now (or the process has ended).
            DisplayProbe.Disconnect(held);
        }

        if (!Raylib.IsWindowReady())
        {
            error = "Could not open a window on this display. Run with --headless to play without one.";
            _ = font.ContinueWith(t => t.Result.Font?.Discard(), TaskContinuationOptions.OnlyOnRanToCompletion);
            return false;
        }

        windowOpen = true;
        log.Startup.Mark("window");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        FitToMonitor(width, height);
        // The frames are paced here (WaitForNextFrame), not inside EndDrawing: drawing and presenting can be timed alone.
        Raylib.SetTargetFPS(0);
        if (first is { } picture)
        {
            Show(picture);
            log.Startup.FirstPictureShown(log);
        }

        // A mirrored transform (a card turned past its edge) reverses the winding of everything it draws.
        Rlgl.DisableBackfaceCulling();
        // What the window got, not what was asked: the flag stays set from an earlier window, a card may refuse it.
        var samples = GlRenderer.Samples();
        backend = new RaylibBackend(log, font, samples > 0 || (samples < 0 && multisampleAsked), GlRenderer.Read());
        return true;
    }

    /// <summary>
    /// Opens the game's window where it was last time (the placement is checked against the monitors first), with
    /// the antialiasing of the renderer found last time: 4x multisampling on a graphics card, none in software (nor
    /// when nothing is known yet). The renderer found now is remembered for the next launch: multisampling has to be
    /// asked for before the window opens, so the first launch on a graphics card draws plain edges.
    /// </summary>
    public static bool TryCreate(WindowPlacement? placement, PreferenceStore prefs, DebugLog log, [NotNullWhen(true)] out RaylibBackend? backend, [NotNullWhen(false)] out string? error, FirstPicture? first = null)
    {
        var multisample = prefs.GetString(AntialiasKey) == HardwareValue;
        if (!TryCreate(placement, multisample, log, out backend, out error, first))
        {
            return false;
        }

        if (backend.Renderer != RendererKind.Unknown)
        {
            prefs.SetString(AntialiasKey, backend.Renderer == RendererKind.Hardware ? HardwareValue : SoftwareValue);
        }

        log.Write(AntialiasLine(backend.RendererName, backend.Renderer, backend.Multisampled));
        return true;
    }

    /// <summary>The log line that names the renderer and the antialiasing chosen for it.</summary>
    internal static string AntialiasLine(string? renderer, RendererKind kind, bool multisampled)
    {
        var now = multisampled ? "MSAA 4x, layer cache off" : "no MSAA, layer cache on";
        var next = (kind, multisampled) switch
        {
            (RendererKind.Hardware, false) => "; MSAA 4x from the next launch",
            (RendererKind.Software, true) => "; no MSAA from the next launch",
            _ => "",
        };
        var name = renderer is null ? "unknown" : "\"" + renderer + "\"";
        return "Renderer " + name + " (" + kind.ToString().ToLowerInvariant() + "): " + now + next;
    }

    /// <summary>Opens the window where it was last time (the placement is checked against the monitors first).</summary>
    public static bool TryCreate(WindowPlacement? placement, DebugLog log, [NotNullWhen(true)] out RaylibBackend? backend, [NotNullWhen(false)] out string? error) =>
        TryCreate(placement, multisample: false, log, out backend, out error);

    private static bool TryCreate(WindowPlacement? placement, bool multisample, DebugLog log, [NotNullWhen(true)] out RaylibBackend? backend, [NotNullWhen(false)] out string? error, FirstPicture? first = null)
    {
        var p = placement ?? new WindowPlacement(0, 0, DefaultWidth, DefaultHeight, false);
        if (!TryCreate(DefaultTitle, p.Width, p.Height, log, out backend, out error, multisample, first))
        {
            return false;
        }

        if (placement is null)
        {
            return true;
        }

        if (OnSomeMonitor(p))
        {
            Raylib.SetWindowSize(p.Width, p.Height);
            Raylib.SetWindowPosition(p.X, p.Y);
        }

        if (p.Fullscreen)
        {
            backend.ToggleFullscreen();
        }

        return true;
    }

    /// <summary>The window's place and size now (its size before going fullscreen, when it is).</summary>
    public WindowPlacement Placement
    {
        get
        {
            var full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
            var pos = Raylib.GetWindowPosition();
            var size = full ? restoredSize : new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var at = full ? restoredPosition : pos;
            return new WindowPlacement((int)at.X, (int)at.Y, Math.Max(WindowPlacement.MinWidth, (int)size.X), Math.Max(WindowPlacement.MinHeight, (int)size.Y), full);
        }
    }

    private static bool OnSomeMonitor(WindowPlacement p)
    {
        for (var m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            var w = Raylib.GetMonitorWidth(m);
            var h = Raylib.GetMonitorHeight(m);
            if (p.X + 40 >= at.X && p.Y >= at.Y - 10 && p.X + 40 < at.X + w && p.Y + 40 < at.Y + h && p.Width <= w * 2 && p.Height <= h * 2)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Opens the game's window: portrait, titled, at its default size (smaller on a small screen).</summary>
    public static bool TryCreate(DebugLog log, [NotNullWhen(true)] out RaylibBackend? backend, [NotNullWhen(false)] out string? error) =>
        TryCreate(DefaultTitle, DefaultWidth, DefaultHeight, log, out backend, out error);

    public void PollInput(TouchInput input, CanvasLayout layout)
    {
        var screenW = Raylib.GetScreenWidth();
        var screenH = Raylib.GetScreenHeight();
        var renderW = Raylib.GetRenderWidth();
        var renderH = Raylib.GetRenderHeight();
        if (renderW <= 0 || renderH <= 0)
        {
            renderW = screenW;
            renderH = screenH;
        }

        layout.Resize(renderW, renderH);

        // A window that comes back to the front may have lost its picture: it is drawn again.
        var focus = Raylib.IsWindowFocused();
        if (focus != focused || Raylib.IsWindowResized())
        {
            focused = focus;
            layers.Invalidate();
        }

        // The mouse is reported in screen units, drawing is in framebuffer pixels.
        var mouse = Raylib.GetMousePosition();
        if (screenW > 0 && screenH > 0 && (screenW != renderW || screenH != renderH))
        {
            mouse *= new Vector2(renderW / (float)screenW, renderH / (float)screenH);
        }

        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        var tapped = TappedUnseen(down);
        if (!Raylib.IsWindowFocused() && input.IsPointerDown(0))
        {
            // Focus went elsewhere mid-press: the press is cancelled, not released (no click), until the button comes up.
            input.CancelPointer(0);
            waitForRelease = true;
        }
        else
        {
            if (waitForRelease && !down)
            {
                waitForRelease = false;
            }

            // A press and release that came together (a touchpad's tap) left the button up: the press is still
            // reported, and the finger lifts at the next step.
            if (tapped && !down && !waitForRelease && !input.IsPointerDown(0) && Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen())
            {
                input.SetPointer(0, true, mouse);
            }

            input.SetPointer(0, down && !waitForRelease, mouse);
        }

        // Every press of the frame in its order, from Raylib's queue: a key pressed and released within one frame
        // is never seen held, so its state alone would lose it.
        // While a text field has the keyboard, its editing keys and typed characters go to it and the game hears no
        // key but the window's own; the typed characters are read every frame so that none waits for a later field.
        var text = input.Text;
        for (var pressed = Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib.GetKeyPressed())
        {
            var key = GameKey((KeyboardKey)pressed);
            if (!text.Capturing || key is Key.F11 or Key.AltEnter)
            {
                input.Keys.Press(key);
            }
            else if (EditOf((KeyboardKey)pressed) is { } edit)
            {
                text.Edit(edit);
            }
        }

        if (text.Capturing)
        {
            foreach (var (raylibKey, edit) in EditMap)
            {
                if (Raylib.IsKeyPressedRepeat(raylibKey) && edit is not TextEdit.Enter and not TextEdit.Escape)
                {
                    text.Edit(edit);
                }
            }
        }

        for (var typed = Raylib.GetCharPressed(); typed != 0; typed = Raylib.GetCharPressed())
        {
            text.Type(typed);
        }

        PollPad(input);
    }

    // The first pad plugged in, looked for every frame so that one plugged in while the game runs is taken at once.
    private void PollPad(TouchInput input)
    {
        var pad = -1;
        for (var i = 0; i < 4 && pad < 0; i++)
        {
            if (Raylib.IsGamepadAvailable(i))
            {
                pad = i;
            }
        }

        if (pad < 0 || !Raylib.IsWindowFocused())
        {
            padReader.Read(input, pad >= 0, default, default);
            return;
        }

        foreach (var (raylibButton, button) in PadMap)
        {
            padHeld[(int)button] = Raylib.IsGamepadButtonDown(pad, raylibButton);
        }

        var stick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        padReader.Read(input, connected: true, padHeld, stick);
    }

    private static readonly (KeyboardKey Raylib, TextEdit Edit)[] EditMap =
    [
        (KeyboardKey.Backspace, TextEdit.Backspace),
        (KeyboardKey.Delete, TextEdit.Delete),
        (KeyboardKey.Left, TextEdit.Left),
        (KeyboardKey.Right, TextEdit.Right),
        (KeyboardKey.Home, TextEdit.Home),
        (KeyboardKey.End, TextEdit.End),
        (KeyboardKey.Enter, TextEdit.Enter),
        (KeyboardKey.KpEnter, TextEdit.Enter),
        (KeyboardKey.Escape, TextEdit.Escape),
    ];

    private static TextEdit? EditOf(KeyboardKey pressed)
    {
        foreach (var (raylibKey, edit) in EditMap)
        {
            if (raylibKey == pressed)
            {
                return edit;
            }
        }

        return null;
    }

    private static Key GameKey(KeyboardKey pressed)
    {
        if (pressed is KeyboardKey.Enter or KeyboardKey.KpEnter)
        {
            return Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt) ? Key.AltEnter : Key.Enter;
        }

        foreach (var (raylibKey, key) in KeyMap)
        {
            if (raylibKey == pressed)
            {
                return key;
            }
        }

        return Key.None;
    }

    public void Present(Action<ICanvas> draw)
    {
        layers.Begin();
        recording = true;
        openDrawn = -1;
        try
        {
            draw(layers.Recording);
        }
        finally
        {
            recording = false;
        }

        LastFrameDrawn = layers.Present(Letterbox, AlwaysDraw, openDrawn >= 0, Math.Max(0, openDrawn));
        openDrawn = -1;
        if (!LastFrameDrawn)
        {
            // EndDrawing reads the window's events; without a frame they are read here.
            Raylib.PollInputEvents();
        }
    }

    /// <summary>The window's title.</summary>
    public string Title
    {
        set => Raylib.SetWindowTitle(value);
    }

    // Whether a press came and went without the button's state ever showing it down. The X server's report and the
    // window library's own events come on two connections, either first: a press counts as unseen only once a whole
    // poll has passed with the report ahead of the state.
    private bool TappedUnseen(bool down)
    {
        if (pressWatch is null)
        {
            return false;
        }

        rawPresses += pressWatch.TakePresses();
        if (down && !buttonWasDown)
        {
            seenPresses++;
        }

        buttonWasDown = down;
        var ahead = rawPresses - seenPresses;
        aheadPolls = ahead > 0 ? aheadPolls + 1 : 0;
        behindPolls = ahead < 0 ? behindPolls + 1 : 0;
        if (behindPolls > 60)
        {
            // Presses the report never had (another device): counted from here.
            seenPresses = rawPresses;
        }

        if (aheadPolls < 2)
        {
            return false;
        }

        seenPresses = rawPresses;
        aheadPolls = 0;
        return true;
    }

    /// <summary>Brings the window to the front (restored, when it was minimized), as far as the desktop allows.</summary>
    public void BringToFront()
    {
        if (Raylib.IsWindowMinimized())
        {
            Raylib.RestoreWindow();
        }

        Raylib.SetWindowFocused();
    }

    public float WaitForNextFrame(int targetFrameRate)
    {
        frameRate = targetFrameRate;

        // What the first frame did not need of the font goes up between frames, a band each.
        canvas.ContinueFontUpload();
        if (canvas.TakeFontChanged())
        {
            layers.Forget();
        }

        var now = Stopwatch.GetTimestamp();
        if (frameStart == 0)
        {
            frameStart = now;
        }

        if (frameRate > 0)
        {
            // Slept, not spun: a window at rest costs next to nothing; a frame a little early still takes its step.
            var due = frameStart + Stopwatch.Frequency / frameRate;
            var ms = (int)((due - now) * 1000 / Stopwatch.Frequency);
            if (ms > 0)
            {
                Thread.Sleep(ms);
                now = Stopwatch.GetTimestamp();
            }
        }

        var last = (now - frameStart) / (float)Stopwatch.Frequency;
        frameStart = now;
        return Math.Clamp(last, 0f, 0.1f);
    }

    public bool NeedsFrame => !layers.Shown;

    public void SkipFrame()
    {
        // EndDrawing reads the window's events; without a frame they are read here.
        Raylib.PollInputEvents();
        LastFrameDrawn = false;
    }

    public IAudioDevice CreateAudio(DebugLog log)
    {
        if (audioStart is { } started)
        {
            // Started beside the game's own start: the engine does not wait for it.
            audioStart = null;
            return new StartingAudioDevice(started, () => OpenedAudio(log));
        }

        InitAudio();
        return OpenedAudio(log);
    }

    private static void InitAudio()
    {
        AlsaErrors.Silence();
        Raylib.InitAudioDevice();
    }

    private static IAudioDevice OpenedAudio(DebugLog log)
    {
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Write("No sound device: playing silently");
            return new SilentAudioDevice();
        }

        return new RaylibAudioDevice(log);
    }

    public void SetClipboard(string text) => Raylib.SetClipboardText(text);

    /// <summary>
    /// Saves the window's picture as a PNG. Outside a frame the last frame is drawn again first, since the shown
    /// picture cannot be read back once it is on screen; this works right before the window closes.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        if (recording)
        {
            // Inside a frame: what has been drawn so far, put on screen now; the frame goes on from there.
            if (openDrawn < 0)
            {
                Raylib.BeginDrawing();
                openDrawn = 0;
            }

            openDrawn = layers.DrawRecorded(Letterbox, openDrawn);
            Rlgl.DrawRenderBatchActive();
            return Export(path);
        }

        Raylib.BeginDrawing();
        layers.DrawAgain(Letterbox);
        Rlgl.DrawRenderBatchActive();
        var saved = Export(path);
        Raylib.EndDrawing();
        layers.Invalidate();
        return saved;
    }

    /// <summary>
    /// The pixels of the frame last put on screen, as RGBA rows from the top: as the window holds it (or copied from
    /// the texture that holds it), or with <paramref name="whole"/> every command of it drawn again.
    /// </summary>
    /// <summary>Where the window's drawing shows on the screen, in the screen's pixels.</summary>
    internal System.Drawing.Rectangle OnScreen
    {
        get
        {
            var pos = Raylib.GetWindowPosition();
            return new System.Drawing.Rectangle((int)pos.X, (int)pos.Y, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
    }

    internal unsafe byte[] ReadFrame(bool whole)
    {
        Raylib.BeginDrawing();

        // Where the window keeps its frame, the frame is read as the window holds it, not drawn again.
        if (whole || !layers.CopiesChangesOnly)
        {
            layers.DrawAgain(Letterbox, whole);
        }

        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
            Raylib.EndDrawing();
            if (!layers.WindowHoldsFrame)
            {
                layers.Invalidate();
            }
        }
    }

    public bool SavePicture(int size, Action<ICanvas> draw, string path)
    {
        try
        {
            var image = DrawPicture(size, draw);
            try
            {
                var folder = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(folder))
                {
                    Directory.CreateDirectory(folder);
                }

                return Raylib.ExportImage(image, path);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Write("Picture could not be written: " + e.Message);
            return false;
        }
    }

    public unsafe byte[]? DrawPixels(int width, int height, Action<ICanvas> draw)
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
        {
            return null;
        }

        var target = Raylib.LoadRenderTexture(width, height);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            Rlgl.DisableBackfaceCulling();
            canvas.SetTransform(Matrix3x2.Identity);
            canvas.BeginFrame();
            try
            {
                draw(canvas);
            }
            finally
            {
                canvas.EndFrame();
                Raylib.EndTextureMode();
            }

            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                // Textures are stored upside down: the rows are read from the bottom.
                var rows = new ReadOnlySpan<byte>(image.Data, width * height * 4);
                var pixels = new byte[width * height * 4];
                var stride = width * 4;
                for (var y = 0; y < height; y++)
                {
                    rows.Slice((height - 1 - y) * stride, stride).CopyTo(pixels.AsSpan(y * stride, stride));
                }

                return pixels;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    public void SetIcon(int size, Action<ICanvas> draw)
    {
        var image = DrawPicture(size, draw);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>
    /// Draws a square picture four times as large into a texture and scales it down, so that its edges are smooth
    /// without the window's multisampling. The caller unloads the image.
    /// </summary>
    private Raylib_cs.Image DrawPicture(int size, Action<ICanvas> draw)
    {
        const int Oversample = 4;
        var big = size * Oversample;
        var target = Raylib.LoadRenderTexture(big, big);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            Rlgl.DisableBackfaceCulling();

            // On a clear background the picture's own coverage must add up: colours blend as usual, alpha as "over".
            const int One = 1, SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, Add = 0x8006;
            Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, Add, Add);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            canvas.SetTransform(Matrix3x2.Identity);
            canvas.BeginFrame();
            try
            {
                draw(new ScaledCanvas(canvas, Oversample));
            }
            finally
            {
                canvas.EndFrame();
                Raylib.EndBlendMode();
                Raylib.EndTextureMode();
            }

            var image = Raylib.LoadImageFromTexture(target.Texture);

            // Textures are stored upside down.
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageResize(ref image, size, size);
            return image;
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    /// <summary>Switches between the window and a borderless window covering the screen.</summary>
    public void ToggleFullscreen()
    {
        if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            restoredSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            restoredPosition = Raylib.GetWindowPosition();
        }

        Raylib.ToggleBorderlessWindowed();
    }

    private Vector2 restoredSize = new(DefaultWidth, DefaultHeight);
    private Vector2 restoredPosition;

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (audioStart is { } started)
        {
            // No engine took the sound device.
            started.GetAwaiter().GetResult();
            Raylib.CloseAudioDevice();
        }

        layers.Dispose();
        canvas.Dispose();
        pressWatch?.Dispose();
        Raylib.CloseWindow();
        windowOpen = false;
    }

    internal RaylibCanvas Canvas => canvas;

    private bool Export(string path)
    {
        // Raylib picks the format by the file's extension.
        var png = path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? path : path + ".tmp.png";
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(png));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            if (!Raylib.ExportImage(image, png))
            {
                log.Write("Screenshot could not be written: " + path);
                return false;
            }

            if (!ReferenceEquals(png, path))
            {
                File.Move(png, path, overwrite: true);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Write("Screenshot could not be written: " + e.Message);
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // The first picture, presented at once. The gradient is made of clears, a band for each step of its colour, not
    // of a shape: the renderer's first shape costs its first shader (some 10 ms in software), a clear nearly nothing.
    private static void Show(FirstPicture picture)
    {
        var (top, bottom) = (picture.Top, picture.Bottom);
        var width = Raylib.GetScreenWidth();
        var height = Math.Max(1, Raylib.GetScreenHeight());
        var steps = Math.Max(Math.Abs(top.R - bottom.R), Math.Max(Math.Abs(top.G - bottom.G), Math.Abs(top.B - bottom.B)));
        var bands = Math.Clamp(steps + 1, 1, height);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToColor(bottom));
        for (var i = 0; i < bands - 1; i++)
        {
            var y0 = i * height / bands;
            var y1 = (i + 1) * height / bands;
            var t = (i + 0.5f) / bands;
            Raylib.BeginScissorMode(0, y0, width, y1 - y0);
            Raylib.ClearBackground(new Color(Lerp(top.R, bottom.R, t), Lerp(top.G, bottom.G, t), Lerp(top.B, bottom.B, t), (byte)255));
            Raylib.EndScissorMode();
        }

        Raylib.EndDrawing();
    }

    private static byte Lerp(byte a, byte b, float t) => (byte)MathF.Round(a + ((b - a) * t));

    private static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    private static void FitToMonitor(int width, int height)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var mw = Raylib.GetMonitorWidth(monitor);
        var mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0)
        {
            return;
        }

        // Leave room for the desktop's panels and the title bar, keep the portrait shape.
        var fit = MathF.Min(1f, MathF.Min(mw * 0.9f / width, mh * 0.9f / height));
        if (fit >= 1f)
        {
            return;
        }

        var w = Math.Max(1, (int)(width * fit));
        var h = Math.Max(1, (int)(height * fit));
        Raylib.SetWindowSize(w, h);
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + (mw - w) / 2, (int)origin.Y + (mh - h) / 2);
    }
}
