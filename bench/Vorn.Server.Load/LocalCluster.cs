using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Vorn.Server.Load;

/// <summary>A Redis Cluster of the benchmark's own: three primaries without replicas on free loopback ports, their
/// configuration in a scratch folder, the slots shared out by <c>redis-cli --cluster create</c>.</summary>
internal sealed class LocalCluster : IDisposable
{
    private readonly List<Process> nodes = [];
    private readonly string folder = Directory.CreateTempSubdirectory("vorn-load-cluster-").FullName;

    public LocalCluster()
    {
        for (var i = 0; i < 3; i++)
        {
            var dir = Path.Combine(folder, "node" + i);
            Directory.CreateDirectory(dir);
            var port = FreePort();
            Ports.Add(port);
            var start = new ProcessStartInfo("redis-server") { UseShellExecute = false, RedirectStandardOutput = true, WorkingDirectory = dir };
            foreach (var a in new[] { "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no",
                         "--cluster-enabled", "yes", "--cluster-config-file", Path.Combine(dir, "nodes.conf"), "--cluster-port",
                         FreePort().ToString(CultureInfo.InvariantCulture), "--dir", dir })
            {
                start.ArgumentList.Add(a);
            }

            var process = Process.Start(start) ?? throw new InvalidOperationException("redis-server did not start");
            process.OutputDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            nodes.Add(process);
            WaitListening(port);
        }

        Cli(["--cluster", "create", .. Ports.Select(p => "127.0.0.1:" + p), "--cluster-replicas", "0", "--cluster-yes"]);
        for (var i = 0; i < 300 && !Ports.All(p => Cli(["-p", p.ToString(CultureInfo.InvariantCulture), "cluster", "info"]).Contains("cluster_state:ok", StringComparison.Ordinal)); i++)
        {
            Thread.Sleep(100);
        }
    }

    public List<int> Ports { get; } = [];

    public void Dispose()
    {
        foreach (var node in nodes)
        {
            node.Kill();
            node.WaitForExit(5000);
            node.Dispose();
        }

        Directory.Delete(folder, recursive: true);
    }

    public static string Cli(string[] args)
    {
        var start = new ProcessStartInfo("redis-cli") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit(30_000);
        return output;
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static void WaitListening(int port)
    {
        for (var i = 0; i < 200; i++)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }

        throw new InvalidOperationException("redis-server did not listen on port " + port);
    }
}
