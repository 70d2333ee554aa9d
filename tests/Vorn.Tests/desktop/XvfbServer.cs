using System.Diagnostics;
using System.Globalization;

namespace Vorn.Tests;

/// <summary>
/// An X server of a test's own (Xvfb), on a display number from the range the run gives in
/// <c>VORN_TEST_DISPLAYS</c> ("40-59", or one number), else from a range of this suite's own. The number is held by the
/// X servers' own lock file, written here with the server's process id (Xvfb told to name its display on a pipe writes
/// none), so xvfb-run and other X servers pass it by. Its socket and lock file go with it however it ended, even killed
/// (a killed X server removes neither); the files of a server that is gone without its test are removed when the
/// number is next looked at.
/// </summary>
internal sealed class XvfbServer : IDisposable
{
    public const string RangeVariable = "VORN_TEST_DISPLAYS";

    private bool disposed;

    /// <summary>Far above the numbers xvfb-run and a desktop take (0 and up, 99 and up).</summary>
    public static readonly (int First, int Last) OwnRange = (470, 499);

    private XvfbServer(int number, Process process)
    {
        Number = number;
        Process = process;
    }

    public int Number { get; }

    /// <summary>The display as DISPLAY names it.</summary>
    public string Name => ":" + Number;

    public Process Process { get; }

    public string SocketPath => SocketOf(Number);

    public string LockPath => LockOf(Number);

    private static string SocketOf(int n) => "/tmp/.X11-unix/X" + n;

    private static string LockOf(int n) => $"/tmp/.X{n}-lock";

    /// <summary>The display numbers of a range as the variable writes them; the suite's own range when it is unset.</summary>
    public static (int First, int Last) Range(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return OwnRange;
        }

        var parts = text.Split('-');
        if (parts.Length is 1 or 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var first)
            && int.TryParse(parts[^1], NumberStyles.None, CultureInfo.InvariantCulture, out var last)
            && first <= last && last < 65536)
        {
            return (first, last);
        }

        throw new ArgumentException($"{RangeVariable} is \"{text}\": write a display number or a range of them, as in 40-59");
    }

    /// <summary>
    /// Starts Xvfb on the first free number of the range (the run's unless given), with a 640x480 screen and the
    /// extra arguments; null when Xvfb is not installed.
    /// </summary>
    public static XvfbServer? Start(string[] extra, (int First, int Last)? range = null)
    {
        var (first, last) = range ?? Range(Environment.GetEnvironmentVariable(RangeVariable));
        var said = string.Empty;
        for (var n = first; n <= last; n++)
        {
            if (!Free(n) || !TakeLock(n))
            {
                continue;
            }

            var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in (string[])[":" + n, "-displayfd", "1", "-nolisten", "tcp", "-screen", "0", "640x480x24", .. extra])
            {
                info.ArgumentList.Add(a);
            }

            Process server;
            try
            {
                server = Process.Start(info)!;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                File.Delete(LockOf(n));
                return null;
            }

            WriteLock(n, server.Id);

            var errors = server.StandardError.ReadToEndAsync();
            // The number comes once the server is ready; nothing comes when it could not take the number (another
            // server took it between the look and the start).
            var line = server.StandardOutput.ReadLineAsync();
            if (line.Wait(TimeSpan.FromSeconds(30)) && line.Result?.Trim() == n.ToString(CultureInfo.InvariantCulture))
            {
                return new XvfbServer(n, server);
            }

            var dead = new XvfbServer(n, server);
            dead.Dispose();
            said = errors.Wait(TimeSpan.FromSeconds(5)) ? $" (Xvfb on :{n}: {errors.Result.Trim()})" : "";
        }

        throw new InvalidOperationException($"No free X display in {first}-{last}{said}: set {RangeVariable} to another range");
    }

    /// <summary>Whether a number is free; the files of a server that is gone are removed on the way.</summary>
    private static bool Free(int n)
    {
        if (File.Exists(LockOf(n)))
        {
            if (LockHolder(n) is not { } pid || Alive(pid))
            {
                return false;
            }

            Remove(n);
        }

        // A server that wrote no lock answers on its sockets; a dead one's socket file refuses.
        if (Answers(AbstractOf(n)))
        {
            return false;
        }

        if (Path.Exists(SocketOf(n)))
        {
            if (Answers(SocketOf(n)))
            {
                return false;
            }

            Remove(n);
        }

        return !Path.Exists(SocketOf(n));
    }

    // On Linux an X server listens on a name of the abstract namespace as well as on the socket file.
    private static string AbstractOf(int n) => "\0" + SocketOf(n);

    private static bool Answers(string address)
    {
        using var probe = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        try
        {
            probe.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(address));
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    // Created only if no one else holds the number; it names this process until the server runs.
    private static bool TakeLock(int n)
    {
        try
        {
            using var file = new FileStream(LockOf(n), FileMode.CreateNew, FileAccess.Write);
            file.Write(LockText(Environment.ProcessId));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void WriteLock(int n, int pid) => File.WriteAllBytes(LockOf(n), LockText(pid));

    // As X servers write it: the process id in ten places and a new line.
    private static byte[] LockText(int pid) => System.Text.Encoding.ASCII.GetBytes(pid.ToString(CultureInfo.InvariantCulture).PadLeft(10) + "\n");

    // The lock file holds the server's process id, as text.
    private static int? LockHolder(int n)
    {
        try
        {
            return int.TryParse(File.ReadAllText(LockOf(n)).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool Alive(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private static void Remove(int n)
    {
        try
        {
            File.Delete(SocketOf(n));
            File.Delete(LockOf(n));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Kills the server if it still runs, and removes its socket and lock file unless another server holds the number now.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        var pid = Process.Id;
        try
        {
            if (!Process.HasExited)
            {
                Process.Kill();
            }

            Process.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
        }

        if (LockHolder(Number) == pid)
        {
            // A keyboard compiler the server had started holds its listening socket a moment longer: the number is
            // free only once nothing answers on it.
            for (var i = 0; i < 100 && Answers(AbstractOf(Number)); i++)
            {
                Thread.Sleep(20);
            }

            Remove(Number);
        }

        Process.Dispose();
    }
}
