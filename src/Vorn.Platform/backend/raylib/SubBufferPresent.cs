using System.Runtime.InteropServices;

namespace Vorn.Platform.Backend;

/// <summary>
/// Puts only part of the window's back buffer on screen (GLX's MESA_copy_sub_buffer, which Mesa's software renderers
/// and most of its drivers offer), so a frame that changed a few rectangles costs a few rectangles to show instead of
/// a whole window's copy. The back buffer keeps the whole frame, as after a copy it is not swapped. Where GLX is not
/// the window's (Wayland, another system) or the extension is missing, it is not available and frames are swapped.
/// </summary>
internal sealed unsafe partial class SubBufferPresent
{
    private readonly delegate* unmanaged<nint, nint, int, int, int, int, void> copySubBuffer;
    private readonly nint display;
    private readonly nint drawable;

    private SubBufferPresent(nint display, nint drawable, delegate* unmanaged<nint, nint, int, int, int, int, void> copySubBuffer)
    {
        this.display = display;
        this.drawable = drawable;
        this.copySubBuffer = copySubBuffer;
    }

    /// <summary>The partial present of the window whose context is current, or null where it has none. Never throws.</summary>
    public static SubBufferPresent? ForCurrentWindow()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            var dpy = GetCurrentDisplay();
            var surface = GetCurrentDrawable();
            if (dpy == 0 || surface == 0)
            {
                return null;
            }

            var extensions = QueryExtensionsString(dpy, DefaultScreen(dpy));
            if (extensions == 0 || Marshal.PtrToStringUTF8(extensions) is not { } names
                || !names.Split(' ').Contains("GLX_MESA_copy_sub_buffer"))
            {
                return null;
            }

            var f = GetProcAddress("glXCopySubBufferMESA");
            return f == 0 ? null : new SubBufferPresent(dpy, surface, (delegate* unmanaged<nint, nint, int, int, int, int, void>)f);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Shows a rectangle of the back buffer, in window pixels from the top left, of a window this high.</summary>
    public void Show(System.Drawing.Rectangle r, int windowHeight)
    {
        if (r.Width > 0 && r.Height > 0)
        {
            copySubBuffer(display, drawable, r.X, windowHeight - r.Bottom, r.Width, r.Height);
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDisplay")]
    private static partial nint GetCurrentDisplay();

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDrawable")]
    private static partial nint GetCurrentDrawable();

    [LibraryImport("libGL.so.1", EntryPoint = "glXQueryExtensionsString")]
    private static partial nint QueryExtensionsString(nint display, int screen);

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetProcAddress(string name);

    [LibraryImport("libX11.so.6", EntryPoint = "XDefaultScreen")]
    private static partial int DefaultScreen(nint display);
}
