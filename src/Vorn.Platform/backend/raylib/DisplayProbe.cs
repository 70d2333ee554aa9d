using System.Runtime.InteropServices;
using System.Text;

namespace Vorn.Platform.Backend;

/// <summary>
/// Tells whether a window can be opened. On Linux and the BSDs Raylib's window library speaks X11 only, and when
/// it finds no X server Raylib goes on and crashes the process; so the X server is asked first, directly.
/// </summary>
internal static unsafe class DisplayProbe
{
    private static nint closeDisplay;

    /// <summary>Why no window can be opened here, or null when one can.</summary>
    public static string? Problem()
    {
        var problem = Connect(out var connection);
        Disconnect(connection);
        return problem;
    }

    /// <summary>
    /// Like <see cref="Problem()"/>, but the connection that answered stays open until <see cref="Disconnect"/>:
    /// an X server resets when its last client leaves and refuses connections for a moment, so the window's own
    /// connection must be made while this one holds the server up.
    /// </summary>
    public static string? Connect(out nint connection)
    {
        nint opened = 0;
        var problem = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? null
            : Problem(Environment.GetEnvironmentVariable, display => (opened = Open(display)) != 0);
        connection = opened;
        return problem;
    }

    /// <summary>Closes a connection from <see cref="Connect"/>; nothing for none.</summary>
    public static void Disconnect(nint connection)
    {
        if (connection != 0 && closeDisplay != 0)
        {
            _ = ((delegate* unmanaged<nint, int>)closeDisplay)(connection);
        }
    }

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

    /// <summary>A connection to the X server named, or 0 when it does not answer or X11 is missing.</summary>
    private static nint Open(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out closeDisplay))
        {
            return 0;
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

            if (connection != 0 || attempt == 3)
            {
                return connection;
            }

            Thread.Sleep(250);
        }
    }
}
