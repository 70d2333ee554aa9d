using System.Runtime.InteropServices;

namespace Vorn.Platform.Backend;

/// <summary>
/// Loads the system's OpenGL libraries on another thread while the game reads its arguments and data folder, so that
/// the window finds them in memory when it opens. On Linux the driver (Mesa's, one file for the software renderer and
/// most graphics cards, with LLVM beside it) is the largest library the window loads, some 30 ms of relocations. Only
/// the libraries are mapped: nothing is opened or drawn, and where they are not found nothing happens.
/// </summary>
public static class GlDriverPreload
{
    /// <summary>Starts loading the libraries in the background; returns at once.</summary>
    public static void Start()
    {
        // A thread of its own, started first: the loader's lock it holds stops the main thread's first calls into
        // native code, so the sooner it starts, the sooner they go on.
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            new Thread(Load) { IsBackground = true, Name = "OpenGL preload" }.Start();
        }
    }

    private static void Load()
    {
        // The libraries stay loaded: the window uses them.
        _ = NativeLibrary.TryLoad("libGL.so.1", out _);
        _ = NativeLibrary.TryLoad("libGLX_mesa.so.0", out _);
        foreach (var folder in DriverFolders())
        {
            if (NativeLibrary.TryLoad(Path.Combine(folder, "swrast_dri.so"), out _))
            {
                return;
            }
        }
    }

    // Where Mesa looks for its drivers: the folders named by LIBGL_DRIVERS_PATH, else the system's.
    private static IEnumerable<string> DriverFolders()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH") is { Length: > 0 } named)
        {
            foreach (var folder in named.Split(':', StringSplitOptions.RemoveEmptyEntries))
            {
                yield return folder;
            }

            yield break;
        }

        var triplet = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => "x86_64-linux-gnu",
            Architecture.Arm64 => "aarch64-linux-gnu",
            Architecture.Arm => "arm-linux-gnueabihf",
            _ => null,
        };
        if (triplet is not null)
        {
            yield return "/usr/lib/" + triplet + "/dri";
        }

        yield return "/usr/lib64/dri";
        yield return "/usr/lib/dri";
        yield return "/usr/local/lib/dri";
    }
}
