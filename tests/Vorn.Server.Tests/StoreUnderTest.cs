namespace Vorn.Server.Tests;

/// <summary>One of the stores, set up afresh for a test: a SQLite file in a scratch folder, a redis-server of the test's
/// own, or a Redis Cluster of three primaries of the test's own.</summary>
public sealed class StoreUnderTest : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vorn-server-test-").FullName;
    private RedisProcess? redis;
    private RedisCluster? cluster;

    private StoreUnderTest(string kind) => Kind = kind;

    public string Kind { get; }

    public static TheoryData<string> Kinds => new() { "sqlite", "redis", "cluster" };

    public static StoreUnderTest Create(string kind) => new(kind);

    /// <summary>The server's arguments for this store (starts redis-server on first use, or skips without one).</summary>
    public string[] Args()
    {
        if (Kind == "redis")
        {
            redis ??= RedisProcess.Start();
            return ["--store", redis.Address.ToString(), "--data", folder];
        }

        if (Kind == "cluster")
        {
            cluster ??= RedisCluster.Start();
            return ["--store", cluster.Address.ToString(), "--data", folder];
        }

        return ["--store", "sqlite", "--data", folder];
    }

    public void Dispose()
    {
        redis?.Dispose();
        cluster?.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A worker may still be letting go of its folder; the temp folder is cleaned up later.
        }
    }
}
