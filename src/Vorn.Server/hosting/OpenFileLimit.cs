using System.Runtime.InteropServices;

namespace Vorn.Server.Hosting;

/// <summary>
/// The process's open-file limit (RLIMIT_NOFILE): every connection, worker pipe and store file takes one descriptor,
/// and a process out of them fails in places it cannot recover from. At start the soft limit is raised to the hard
/// one; the connection cap is then kept below it.
/// </summary>
internal static partial class OpenFileLimit
{
    private const int NoFile = 7; // RLIMIT_NOFILE on Linux (x64 and arm64 alike)
    private const ulong Infinity = ulong.MaxValue;

    /// <summary>Raises the soft limit to the hard one (or to the kernel's largest when the hard one is unlimited) and
    /// returns the soft limit in force; null where it cannot be known (not Linux).</summary>
    public static long? Raise()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        if (GetLimit(NoFile, out var limit) != 0)
        {
            return null;
        }

        var target = limit.Max == Infinity ? KernelMost() : limit.Max;
        if (limit.Current < target)
        {
            var raised = new Limit { Current = target, Max = limit.Max };
            if (SetLimit(NoFile, in raised) == 0)
            {
                limit = raised;
            }
        }

        return (long)Math.Min(limit.Current, long.MaxValue);
    }

    /// <summary>The most descriptors a process may have (fs.nr_open), 1,048,576 when unreadable.</summary>
    private static ulong KernelMost()
    {
        try
        {
            return ulong.TryParse(File.ReadAllText("/proc/sys/fs/nr_open").Trim(), out var most) ? most : 1 << 20;
        }
        catch (IOException)
        {
            return 1 << 20;
        }
        catch (UnauthorizedAccessException)
        {
            return 1 << 20;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Limit
    {
        public ulong Current;
        public ulong Max;
    }

    [LibraryImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static partial int GetLimit(int resource, out Limit limit);

    [LibraryImport("libc", EntryPoint = "setrlimit", SetLastError = true)]
    private static partial int SetLimit(int resource, in Limit limit);
}
