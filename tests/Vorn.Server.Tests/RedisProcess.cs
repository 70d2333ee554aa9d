using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Vorn.Server.Tests;

/// <summary>A redis-server of the test's own on a free loopback port, keeping nothing on disk.</summary>
internal sealed class RedisProcess : IDisposable
{
    private readonly Process process;

    private RedisProcess(Process process, int port)
    {
        this.process = process;
        Port = port;
    }

    public int Port { get; }

    public Uri Address => new("redis://127.0.0.1:" + Port);

    /// <summary>Stops the server where it stands (SIGSTOP): it keeps its connections and answers nothing.</summary>
    public void Freeze() => Signal("-STOP");

    /// <summary>Lets a frozen server go on (SIGCONT).</summary>
    public void Thaw() => Signal("-CONT");

    /// <summary>Kills the server at once, as a crash would.</summary>
    public void Kill()
    {
        process.Kill();
        process.WaitForExit(5000);
    }

    private void Signal(string signal)
    {
        // The signal goes through the system's kill command. A nonzero exit code, as for a process
        // already gone, fails the test.
        using var kill = Process.Start(new ProcessStartInfo("kill", [signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })!;
        kill.WaitForExit(5000);
        Assert.Equal(0, kill.ExitCode);
    }

    /// <summary>Starts a redis-server on a free port; <paramref name="extra"/> settings are added to the command line,
    /// and <paramref name="folder"/> is where it keeps its files (a cluster node's configuration).</summary>
    public static RedisProcess Start(string? folder = null, params string[] extra) => Start(folder, _ => extra);

    /// <summary>Starts a redis-server on a free port, with settings made for each try (a port of their own, say). A
    /// free port can be taken by another process before the server binds it: a server that exits at once is tried
    /// again on other ports, up to five times.</summary>
    public static RedisProcess Start(string? folder, Func<int, string[]> extra)
    {
        var said = new System.Text.StringBuilder();
        for (var attempt = 0; attempt < 5; attempt++)
        {
            if (TryStart(folder, extra(attempt), said) is { } started)
            {
                return started;
            }
        }

        throw new InvalidOperationException("redis-server did not start: " + said);
    }

    private static RedisProcess? TryStart(string? folder, string[] extra, System.Text.StringBuilder said)
    {
        var server = Needs.RedisServer()!;
        var port = FreePort();
        var start = new ProcessStartInfo(server)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder ?? Path.GetTempPath(),
        };
        foreach (var a in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--protected-mode", "yes" }.Concat(extra))
        {
            start.ArgumentList.Add(a);
        }

        var process = Process.Start(start)!;
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && output.Count < 50)
            {
                output.Enqueue(line);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line && output.Count < 50)
            {
                output.Enqueue(line);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return new RedisProcess(process, port);
            }
            catch (SocketException)
            {
                if (process.HasExited)
                {
                    break;
                }

                Thread.Sleep(50);
            }
        }

        if (!process.HasExited)
        {
            process.Kill();
        }

        process.WaitForExit(5000);
        process.Dispose();
        said.Append("port ").Append(port).Append(": ").AppendJoin(" / ", output.TakeLast(3)).Append("; ");
        return null;
    }

    public static int FreePort()
    {
        // Port 0 lets the system choose a free port. The listener closes on return, so that
        // redis-server can bind it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public bool HasExited => process.HasExited;

    public void Dispose()
    {
        // A frozen server is resumed before it is killed. One the test has already killed is only
        // released.
        if (!process.HasExited)
        {
            Thaw();
        }

        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(5000);
        }

        process.Dispose();
    }
}
