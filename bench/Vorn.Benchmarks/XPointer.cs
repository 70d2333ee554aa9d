using System.Runtime.InteropServices;

namespace Vorn.Benchmarks;

/// <summary>
/// The pointer of the X display moved and pressed through the server's test extension, as a person's mouse would:
/// input that reaches a window by the window's own path.
/// </summary>
internal sealed unsafe class XPointer : IDisposable
{
    private readonly delegate* unmanaged<nint, int> close;
    private readonly delegate* unmanaged<nint, int> flush;
    private readonly delegate* unmanaged<nint, uint, int, ulong, int> button;
    private readonly delegate* unmanaged<nint, int, int, int, ulong, int> motion;
    private nint display;

    private XPointer(nint x11, nint xtst)
    {
        var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        flush = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFlush");
        button = (delegate* unmanaged<nint, uint, int, ulong, int>)NativeLibrary.GetExport(xtst, "XTestFakeButtonEvent");
        motion = (delegate* unmanaged<nint, int, int, int, ulong, int>)NativeLibrary.GetExport(xtst, "XTestFakeMotionEvent");
        display = open(null);
    }

    /// <summary>The display's pointer, or null with the reason when the libraries or the display are missing.</summary>
    public static XPointer? Open(out string? error)
    {
        if (!NativeLibrary.TryLoad("libXtst.so.6", out var xtst) || !NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            error = "the X test extension's library (libXtst.so.6) is not installed";
            return null;
        }

        var pointer = new XPointer(x11, xtst);
        if (pointer.display == 0)
        {
            error = "no X display to drive";
            return null;
        }

        error = null;
        return pointer;
    }

    public void MoveTo(int x, int y)
    {
        _ = motion(display, -1, x, y, 0);
        _ = flush(display);
    }

    /// <summary>The left button goes down or up where the pointer is.</summary>
    public void Left(bool down)
    {
        _ = button(display, 1, down ? 1 : 0, 0);
        _ = flush(display);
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
