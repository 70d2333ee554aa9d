/*
 * Binds libc's open, fsync, close and flock, with the flags and error numbers that go with them. A
 * descriptor from Open can go to FSync or TryLock, and its owner must end it with Close. The raw
 * calls return -1 on failure and leave the reason in Marshal.GetLastPInvokeError, while TryLock
 * hands it out itself.
 */
using System.Runtime.InteropServices;

namespace Vorn.Platform.Files;

/// <summary>The few POSIX calls .NET does not offer: syncing a folder, and opening without following a link.</summary>
internal static partial class UnixCalls
{
    public const int ReadOnly = 0;
    public const int ReadWrite = 2;
    public const int EWouldBlock = 11;
    public const int EInterrupted = 4;
    public const int EInvalid = 22;
    public const int EReadOnlyFs = 30;
    public const int EPermission = 1;
    public const int EAccess = 13;
    public const int ENotSupported = 95;
    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;

    /// <summary>
    /// What Open fails with when NoFollow is set and the path's last part is a symbolic link.
    /// </summary>
    public static int ELoop => OperatingSystem.IsMacOS() ? 62 : 40;

    public static int Create => OperatingSystem.IsMacOS() ? 0x200 : 0x40;

    public static int NoFollow => OperatingSystem.IsMacOS() ? 0x100 : 0x20000;

    public static int Directory => OperatingSystem.IsMacOS() ? 0x100000 : 0x10000;

    public static int CloseOnExec => OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    public static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    public static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);

    /// <summary>Takes the lock of an open file without waiting; false when another process holds it.</summary>
    public static bool TryLock(int fd, out int error)
    {
        // Non-blocking makes flock fail at once instead of waiting for the holder.
        var r = Flock(fd, LockExclusive | LockNonBlocking);
        // Read straight after the call, before another one overwrites it; false covers every
        // failure, so only this number tells a held lock from the rest.
        error = r == 0 ? 0 : Marshal.GetLastPInvokeError();
        return r == 0;
    }

    public static string Describe(int errno) => Marshal.GetPInvokeErrorMessage(errno);
}
