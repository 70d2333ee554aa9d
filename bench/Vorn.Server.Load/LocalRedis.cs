/*
 * Runs a redis-server child process for as long as the object lives. The constructor returns only
 * once a TCP connection to Port succeeds, so a caller can connect at once, and Dispose kills the
 * process and waits up to five seconds for its exit.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Vorn.Server.Load;

/// <summary>A redis-server of the benchmark's own on a free loopback port, keeping nothing on disk.</summary>
internal sealed class LocalRedis : IDisposable
{
    private readonly Process process;

    public LocalRedis()
    {
        // Port 0 lets the system pick a free port; the probe must be closed before redis-server
        // can bind that number.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        var start = new ProcessStartInfo("redis-server") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "--port", Port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" })
        {
            start.ArgumentList.Add(a);
        }

        process = Process.Start(start) ?? throw new InvalidOperationException("redis-server did not start");
        // Redirected output has to be drained, or a full pipe would block the server.
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        // Refused connections are retried 200 times, 50 ms apart, so about ten seconds of pauses.
        for (var i = 0; i < 200; i++)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }

        throw new InvalidOperationException("redis-server did not listen on port " + Port);
    }

    public int Port { get; }

    public void Dispose()
    {
        process.Kill();
        process.WaitForExit(5000);
        process.Dispose();
    }
}
