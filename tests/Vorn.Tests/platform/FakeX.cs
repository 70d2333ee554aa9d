using System.Runtime.InteropServices;
using Xunit.Sdk;

namespace Vorn.Tests.Platform;

/// <summary>
/// Keys, buttons and pointer motion sent to the X server through its test extension, as a person at the display would:
/// input that reaches a real window by the window's own path.
/// </summary>
internal sealed unsafe class FakeX : IDisposable
{
    private readonly delegate* unmanaged<byte*, nint> open;
    private readonly delegate* unmanaged<nint, int> close;
    private readonly delegate* unmanaged<nint, int> flush;
    private readonly delegate* unmanaged<nint, ulong, byte> keycode;
    private readonly delegate* unmanaged<nint, uint, int, ulong, int> key;
    private readonly delegate* unmanaged<nint, uint, int, ulong, int> button;
    private readonly delegate* unmanaged<nint, int, int, int, ulong, int> motion;
    private readonly delegate* unmanaged<nint, int> defaultScreen;
    private readonly delegate* unmanaged<nint, int, int> screenWidth;
    private readonly delegate* unmanaged<nint, int, int> screenHeight;
    private nint display;

    /// <summary>Loads the libraries (a test without them is skipped, never under CI); <see cref="Connect"/> opens the display.</summary>
    public FakeX()
    {
        if (!NativeLibrary.TryLoad("libXtst.so.6", out var xtst) || !NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            Assert.False(Needs.InCi, "CI installs libxtst6");
            throw SkipException.ForSkip("The X test extension's library (libXtst.so.6) is not installed");
        }

        open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        flush = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFlush");
        keycode = (delegate* unmanaged<nint, ulong, byte>)NativeLibrary.GetExport(x11, "XKeysymToKeycode");
        key = (delegate* unmanaged<nint, uint, int, ulong, int>)NativeLibrary.GetExport(xtst, "XTestFakeKeyEvent");
        button = (delegate* unmanaged<nint, uint, int, ulong, int>)NativeLibrary.GetExport(xtst, "XTestFakeButtonEvent");
        motion = (delegate* unmanaged<nint, int, int, int, ulong, int>)NativeLibrary.GetExport(xtst, "XTestFakeMotionEvent");
        defaultScreen = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
        screenWidth = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XDisplayWidth");
        screenHeight = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XDisplayHeight");
    }

    public void Connect()
    {
        display = open(null);
        Assert.NotEqual(0, display);
    }

    public byte KeyCode(ulong keySym) => keycode(display, keySym);

    /// <summary>A key goes down or up, <paramref name="delayMs"/> after the event before it.</summary>
    public void Key(byte code, bool down, ulong delayMs) => _ = key(display, code, down ? 1 : 0, delayMs);

    public void Button(uint number, bool down, ulong delayMs) => _ = button(display, number, down ? 1 : 0, delayMs);

    /// <summary>The pointer moves to a point of the screen.</summary>
    public void MoveTo(int x, int y) => _ = motion(display, -1, x, y, 0);

    public void Flush() => _ = flush(display);

    /// <summary>The size of the display's screen, in pixels.</summary>
    public (int Width, int Height) ScreenSize()
    {
        var screen = defaultScreen(display);
        return (screenWidth(display, screen), screenHeight(display, screen));
    }

    /// <summary>
    /// Taps a key over the middle of the screen (where a new window opens, and where the key goes without a window
    /// manager) every tenth of a second until <paramref name="done"/> is cancelled, at most <paramref name="most"/>
    /// times: for a window of another process, which opens when it will.
    /// </summary>
    public void TapUntil(ulong keySym, CancellationToken done, int most = 100)
    {
        var (width, height) = ScreenSize();
        var code = KeyCode(keySym);
        for (var i = 0; i < most && !done.IsCancellationRequested; i++)
        {
            MoveTo(width / 2, height / 2);
            Key(code, down: true, 0);
            Key(code, down: false, 0);
            Flush();
            done.WaitHandle.WaitOne(100);
        }
    }

    public void Dispose()
    {
        if (display != 0)
        {
            _ = close(display);
            display = 0;
        }
    }
}
