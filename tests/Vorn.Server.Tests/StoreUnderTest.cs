namespace Vorn.Server.Tests;

/// <summary>One of the two stores, set up afresh for a test: a SQLite file in a scratch folder, or a redis-server of
/// the test's own.</summary>
public sealed class StoreUnderTest : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vorn-server-test-").FullName;
    private RedisProcess? redis;

    private StoreUnderTest(string kind) => Kind = kind;

    public string Kind { get; }

    public static TheoryData<string> Kinds => new() { "sqlite", "redis" };

    public static StoreUnderTest Create(string kind) => new(kind);

    /// <summary>The server's arguments for this store (starts redis-server on first use, or skips without one).</summary>
    public string[] Args()
    {
        if (Kind == "redis")
        {
            redis ??= RedisProcess.Start();
            return ["--store", redis.Address.ToString(), "--data", folder];
        }

        return ["--store", "sqlite", "--data", folder];
    }

    public void Dispose()
    {
        redis?.Dispose();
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
