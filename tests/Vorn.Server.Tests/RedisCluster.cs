using System.Diagnostics;
using System.Globalization;

namespace Vorn.Server.Tests;

/// <summary>
/// A Redis Cluster of the test's own: three primaries without replicas on free loopback ports (each with its cluster
/// bus on another free port), their configuration in a scratch folder, the slots shared out by
/// <c>redis-cli --cluster create</c>. A primary that stops is noticed by the others within a few seconds (a node timeout of 2 s, which
/// a machine busy with other tests still keeps to).
/// </summary>
internal sealed class RedisCluster : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vorn-cluster-").FullName;
    private readonly List<RedisProcess> nodes = [];

    private RedisCluster()
    {
    }

    public IReadOnlyList<RedisProcess> Nodes => nodes;

    /// <summary>The address the server is given: one node, from which the client finds the others.</summary>
    public Uri Address => nodes[0].Address;

    public static RedisCluster Start()
    {
        var cli = Needs.RedisCli()!;
        var cluster = new RedisCluster();
        try
        {
            for (var i = 0; i < 3; i++)
            {
                var dir = Path.Combine(cluster.folder, "node" + i);
                Directory.CreateDirectory(dir);
                cluster.nodes.Add(RedisProcess.Start(dir, _ =>
                [
                    "--cluster-enabled", "yes", "--cluster-config-file", Path.Combine(dir, "nodes.conf"),
                    "--cluster-node-timeout", "2000", "--cluster-port", RedisProcess.FreePort().ToString(CultureInfo.InvariantCulture), "--dir", dir,
                ]));
            }

            Run(cli, ["--cluster", "create", .. cluster.nodes.Select(n => "127.0.0.1:" + n.Port), "--cluster-replicas", "0", "--cluster-yes"]);
            cluster.WaitFor("ok", cluster.nodes);
            return cluster;
        }
        catch
        {
            cluster.Dispose();
            throw;
        }
    }

    /// <summary>Waits (up to 60 s) until each of the nodes says the cluster is in the state ("ok" or "fail").</summary>
    public void WaitFor(string state, IEnumerable<RedisProcess> of)
    {
        var cli = Needs.RedisCli()!;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!of.All(n => Run(cli, ["-p", n.Port.ToString(CultureInfo.InvariantCulture), "cluster", "info"]).Contains("cluster_state:" + state, StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < deadline, "the cluster's state did not become " + state);
            Thread.Sleep(100);
        }
    }

    public void Dispose()
    {
        foreach (var node in nodes)
        {
            node.Dispose();
        }

        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A node letting go of its files; the temp folder is cleaned up later.
        }
    }

    private static string Run(string program, string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(30_000), "redis-cli did not finish");
        Assert.True(process.ExitCode == 0, $"redis-cli {string.Join(' ', args)}: {output} {error.Result}");
        return output;
    }
}
