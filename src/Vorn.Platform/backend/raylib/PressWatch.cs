using System.Runtime.InteropServices;
using Vorn.Platform.Diagnostics;

namespace Vorn.Platform.Backend;

/// <summary>
/// Hears every press of the left mouse button from the X server itself (raw input events on a connection of its own).
/// Raylib keeps only the button's state, read once a frame, so a press and release that reach the window together,
/// as a touchpad's tap does, leave no trace there; here each one is counted.
/// </summary>
internal sealed unsafe class PressWatch : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIAllMasterDevices = 1;
    private const int LeftButton = 1;

    // An XEvent is 24 longs; the cookie's fields and a raw event's detail sit at fixed offsets on 64-bit X11.
    private const int EventBytes = 24 * 8;
    private const int CookieExtension = 32;
    private const int CookieEventType = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;

    private readonly nint display;
    private readonly int opcode;
    private readonly delegate* unmanaged<nint, int> pending;
    private readonly delegate* unmanaged<nint, byte*, int> nextEvent;
    private readonly delegate* unmanaged<nint, byte*, int> getEventData;
    private readonly delegate* unmanaged<nint, byte*, void> freeEventData;
    private readonly delegate* unmanaged<nint, int> closeDisplay;
    private bool disposed;

    private PressWatch(nint display, int opcode, nint x11)
    {
        this.display = display;
        this.opcode = opcode;
        pending = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XPending");
        nextEvent = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        getEventData = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        freeEventData = (delegate* unmanaged<nint, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        closeDisplay = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>Listens on the display the window opened on; null (logged once) where there is no X11 or no XInput 2.</summary>
    public static PressWatch? TryOpen(DebugLog log)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            || !NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libXi.so.6", out var xi))
        {
            return null;
        }

        var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var display = open(null);
        if (display == 0)
        {
            return null;
        }

        var queryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
        var queryVersion = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
        var selectEvents = (delegate* unmanaged<nint, nuint, byte*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");
        var root = (delegate* unmanaged<nint, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
        var flush = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFlush");

        int opcode, firstEvent, firstError, major = 2, minor = 2;
        var name = "XInputExtension\0"u8;
        fixed (byte* n = name)
        {
            if (queryExtension(display, n, &opcode, &firstEvent, &firstError) == 0 || queryVersion(display, &major, &minor) != 0)
            {
                log.Write("The X server has no XInput 2: a press and release within one frame may be missed");
                _ = close(display);
                return null;
            }
        }

        // Raw presses come to the root window whatever window they are for; the backend asks whether it was ours.
        var bits = stackalloc byte[4];
        bits[XIRawButtonPress / 8] = 1 << (XIRawButtonPress % 8);
        var mask = stackalloc byte[16];
        *(int*)mask = XIAllMasterDevices;
        *(int*)(mask + 4) = 4;
        *(byte**)(mask + 8) = bits;
        _ = selectEvents(display, root(display), mask, 1);
        _ = flush(display);
        return new PressWatch(display, opcode, x11);
    }

    /// <summary>The presses of the left button heard since the last call.</summary>
    public int TakePresses()
    {
        var presses = 0;
        var ev = stackalloc byte[EventBytes];
        while (pending(display) > 0)
        {
            _ = nextEvent(display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != opcode || getEventData(display, ev) == 0)
            {
                continue;
            }

            var data = *(byte**)(ev + CookieData);
            if (*(int*)(ev + CookieEventType) == XIRawButtonPress && data is not null && *(int*)(data + RawDetail) == LeftButton)
            {
                presses++;
            }

            freeEventData(display, ev);
        }

        return presses;
    }

    public void Dispose()
    {
        if (!disposed)
        {
            disposed = true;
            _ = closeDisplay(display);
        }
    }
}
