using Microsoft.Win32.SafeHandles;

namespace Vorn.Platform.Files;

/// <summary>
/// The lock that keeps one game per data folder: a file "vorn.lock" in the folder, locked for as long as the game
/// runs. The system lets go of it when the process ends, however it ends. The lock file is never opened through a link.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "vorn.lock";

    /// <summary>The sentence a second game on the same folder says before it exits.</summary>
    public const string HeldMessage = "Another VORN is already running with this data folder; close it first.";

    private readonly SafeFileHandle? handle;

    private InstanceLock(SafeFileHandle? handle) => this.handle = handle;

    /// <summary>
    /// Takes the folder's lock; null with the sentence to show when another game holds it. A folder the game cannot
    /// write to needs no lock (no game can change it) and gets an empty one; a link planted at the lock's name is removed.
    /// </summary>
    public static InstanceLock? TryTake(string folder, out string? error)
    {
        var path = Path.Join(folder, FileName);
        error = null;
        if (OperatingSystem.IsWindows())
        {
            try
            {
                return new InstanceLock(File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException)
            {
                error = HeldMessage;
                return null;
            }
            catch (UnauthorizedAccessException e)
            {
                error = "The data folder cannot be locked: " + e.Message;
                return null;
            }
        }

        var fd = Open(path, out var openError);
        if (fd < 0 && openError == UnixCalls.ELoop)
        {
            File.Delete(path);
            fd = Open(path, out openError);
        }

        if (fd < 0)
        {
            if (openError is UnixCalls.EAccess or UnixCalls.EPermission or UnixCalls.EReadOnlyFs)
            {
                return new InstanceLock(null);
            }

            error = "The data folder cannot be locked: " + path + ": " + UnixCalls.Describe(openError);
            return null;
        }

        var owned = new SafeFileHandle(fd, ownsHandle: true);
        if (!UnixCalls.TryLock(fd, out var errno))
        {
            owned.Dispose();
            error = errno == UnixCalls.EWouldBlock ? HeldMessage : "The data folder cannot be locked: " + UnixCalls.Describe(errno);
            return null;
        }

        return new InstanceLock(owned);
    }

    private static int Open(string path, out int errno)
    {
        var fd = UnixCalls.Open(path, UnixCalls.ReadWrite | UnixCalls.Create | UnixCalls.NoFollow | UnixCalls.CloseOnExec, Convert.ToInt32("600", 8));
        errno = fd < 0 ? System.Runtime.InteropServices.Marshal.GetLastPInvokeError() : 0;
        return fd;
    }

    public void Dispose() => handle?.Dispose();
}
