using System.Runtime.InteropServices;
using System.Text;

namespace Vorn.Platform;

/// <summary>
/// Tells whether a window can be opened. On Linux and the BSDs Raylib's window library speaks X11 only, and when
/// it finds no X server Raylib goes on and crashes the process; so the X server is asked first, directly.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>Why no window can be opened here, or null when one can.</summary>
    public static string? Problem() =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? null
            : Problem(Environment.GetEnvironmentVariable, XServerAnswers);

    /// <summary>The check itself, over an environment and a way to ask an X server whether it answers.</summary>
    public static string? Problem(Func<string, string?> environment, Func<string, bool> xServerAnswers)
    {
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
                ? "No display found (DISPLAY and WAYLAND_DISPLAY are not set). Run with --headless to play without a window."
                : "Only a Wayland display was found, and the window needs X11 (XWayland): set DISPLAY, or run with --headless to play without a window.";
        }

        return xServerAnswers(display)
            ? null
            : "Could not connect to the display \"" + display + "\". Run with --headless to play without a window.";
    }

    /// <summary>Opens and closes a connection to the X server named; false when it does not answer or X11 is missing.</summary>
    public static bool XServerAnswers(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            return false;
        }

        var name = new byte[Encoding.UTF8.GetByteCount(display) + 1];
        Encoding.UTF8.GetBytes(display, name);

        // A display server started just before the game (xvfb-run on a busy machine) may take a moment to answer.
        for (var attempt = 0; ; attempt++)
        {
            nint connection;
            fixed (byte* p = name)
            {
                connection = ((delegate* unmanaged<byte*, nint>)open)(p);
            }

            if (connection != 0)
            {
                _ = ((delegate* unmanaged<nint, int>)close)(connection);
                return true;
            }

            if (attempt == 3)
            {
                return false;
            }

            Thread.Sleep(250);
        }
    }
}
