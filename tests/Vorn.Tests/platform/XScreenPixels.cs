using System.Runtime.InteropServices;

namespace Vorn.Tests.Platform;

/// <summary>
/// The pixels the X server shows in a rectangle of its screen, read over a connection of its own: what is on screen,
/// not what a window's back buffer holds.
/// </summary>
internal sealed unsafe class XScreenPixels : IDisposable
{
    // The fields of Xlib's XImage read here (x86-64): the data, the bytes of a row, the bits of a pixel, then the
    // image's own functions, of which the second destroys it.
    private const int DataAt = 16;
    private const int RowBytesAt = 44;
    private const int PixelBitsAt = 48;
    private const int DestroyAt = 96;
    private const int ZPixmap = 2;

    private readonly delegate* unmanaged<nint, int> close;
    private readonly delegate* unmanaged<nint, int, nuint> rootWindow;
    private readonly delegate* unmanaged<nint, nuint, int, int, uint, uint, nuint, int, nint> getImage;
    private readonly nint display;

    private XScreenPixels(nint x11)
    {
        var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        rootWindow = (delegate* unmanaged<nint, int, nuint>)NativeLibrary.GetExport(x11, "XRootWindow");
        getImage = (delegate* unmanaged<nint, nuint, int, int, uint, uint, nuint, int, nint>)NativeLibrary.GetExport(x11, "XGetImage");
        display = open(null);
    }

    /// <summary>A connection to the display the tests run on, or null where there is none.</summary>
    public static XScreenPixels? Open()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return null;
        }

        var pixels = new XScreenPixels(x11);
        if (pixels.display == 0)
        {
            return null;
        }

        return pixels;
    }

    /// <summary>A rectangle of the screen as rows of RGBA from the top, alpha 255; null if it cannot be read.</summary>
    public byte[]? Read(int x, int y, int width, int height)
    {
        var image = getImage(display, rootWindow(display, 0), x, y, (uint)width, (uint)height, nuint.MaxValue, ZPixmap);
        if (image == 0)
        {
            return null;
        }

        try
        {
            var data = *(byte**)(image + DataAt);
            var rowBytes = *(int*)(image + RowBytesAt);
            if (*(int*)(image + PixelBitsAt) != 32)
            {
                return null;
            }

            var rgba = new byte[width * height * 4];
            for (var row = 0; row < height; row++)
            {
                var from = data + row * rowBytes;
                for (var col = 0; col < width; col++)
                {
                    var o = (row * width + col) * 4;
                    rgba[o] = from[col * 4 + 2];
                    rgba[o + 1] = from[col * 4 + 1];
                    rgba[o + 2] = from[col * 4];
                    rgba[o + 3] = 255;
                }
            }

            return rgba;
        }
        finally
        {
            var destroy = *(delegate* unmanaged<nint, int>*)(image + DestroyAt);
            _ = destroy(image);
        }
    }

    public void Dispose() => _ = close(display);
}
