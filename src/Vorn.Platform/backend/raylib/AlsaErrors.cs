using System.Runtime.InteropServices;

namespace Vorn.Platform.Backend;

/// <summary>
/// Keeps ALSA's own error lines off standard error. Without a sound card ALSA prints some thirty lines of its
/// configuration's failures while the sound device is looked for; the game already says in one log line that it plays
/// silently. The sound library loads the same libasound, so the handler set here is the one it reports through.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static int silenced;

    public static void Silence()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref silenced, 1) == 1)
        {
            return;
        }

        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa) ||
            !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
        {
            return;
        }

        ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)setHandler)(&Ignore);
    }

    // ALSA's handler is variadic; one that reads none of the extra arguments may ignore them.
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
