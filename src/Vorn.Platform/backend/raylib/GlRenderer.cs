using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vorn.Platform.Backend;

/// <summary>The OpenGL renderer of the open window, by the name it gives itself.</summary>
public static unsafe class GlRenderer
{
    private const uint Renderer = 0x1F01;

    // Names of renderers that draw in software, as they appear in GL_RENDERER (compared without case).
    private static readonly string[] SoftwareNames =
    [
        "llvmpipe",
        "softpipe",
        "swrast",
        "software rasterizer",
        "software renderer", // Apple Software Renderer
        "swiftshader",
        "microsoft basic render driver",
        "gdi generic",
    ];

    /// <summary>The kind of renderer a GL_RENDERER string names; a missing or empty name is unknown.</summary>
    public static RendererKind Classify(string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer))
        {
            return RendererKind.Unknown;
        }

        foreach (var name in SoftwareNames)
        {
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase))
            {
                return RendererKind.Software;
            }
        }

        return RendererKind.Hardware;
    }

    /// <summary>
    /// GL_RENDERER of the current context (the window's, once it is open), or null when it cannot be read. Raylib's
    /// own loaded entry point is used where its library exposes it, else the system's OpenGL library.
    /// </summary>
    internal static string? Read()
    {
        try
        {
            var getString = Entry("glad_glGetString", "glGetString");

            if (getString == 0)
            {
                return null;
            }

            var text = ((delegate* unmanaged<uint, byte*>)getString)(Renderer);
            return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The samples of a pixel of the current framebuffer (GL_SAMPLES): 0 when not multisampled, -1 when unknown.</summary>
    internal static int Samples()
    {
        const uint SamplesQuery = 0x80A9;
        try
        {
            var getIntegerv = Entry("glad_glGetIntegerv", "glGetIntegerv");
            if (getIntegerv == 0)
            {
                return -1;
            }

            var value = -1;
            ((delegate* unmanaged<uint, int*, void>)getIntegerv)(SamplesQuery, &value);
            return value;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            return -1;
        }
    }

    // Raylib's library, looked for once: each search of the assembly's folders costs about a millisecond.
    private static nint raylibLibrary = -1;

    /// <summary>
    /// An OpenGL function of the current context: Raylib's OpenGL loader keeps it in an exported pointer (on Linux),
    /// filled when the window opened; else the system's OpenGL library's export. 0 when neither has it.
    /// </summary>
    internal static nint Entry(string loaded, string system)
    {
        if (raylibLibrary == -1)
        {
            raylibLibrary = NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib) ? raylib : 0;
        }

        if (raylibLibrary != 0 && NativeLibrary.TryGetExport(raylibLibrary, loaded, out var slot) && *(nint*)slot != 0)
        {
            return *(nint*)slot;
        }

        return SystemEntry(system);
    }

    private static nint SystemEntry(string function)
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libOpenGL.so.0"];
        foreach (var name in libraries)
        {
            if (NativeLibrary.TryLoad(name, out var gl) && NativeLibrary.TryGetExport(gl, function, out var entry))
            {
                return entry;
            }
        }

        return 0;
    }
}
