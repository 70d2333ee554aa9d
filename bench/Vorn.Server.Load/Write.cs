using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Vorn.Server.Store;

namespace Vorn.Server.Load;

/// <summary>
/// Verified games handed straight to the Redis store, as many at once as a busy server has (64): games ranked per
/// second, the latency of one, and the memory each game takes in the store (a journal of 5 KB, the size of a real
/// game's). On a cluster the games, players and seeds spread over the three primaries; each board stays on one.
/// </summary>
internal static class Write
{
    private const int JournalBytes = 5 * 1024;
    private const int AtOnce = 64;

    public static async Task<int> RunAsync(string kind, int games, TimeSpan cap)
    {
        using var redis = kind == "redis" ? new LocalRedis() : null;
        using var cluster = kind == "cluster" ? new LocalCluster() : null;
        var ports = redis is not null ? [redis.Port] : cluster?.Ports ?? throw new ArgumentException("write redis|cluster");
        await using var store = await RedisScoreStore.ConnectAsync(new Uri("redis://127.0.0.1:" + ports[0]), TimeSpan.FromSeconds(5));
        var before = UsedMemory(ports);
        var journal = RandomNumberGenerator.GetBytes(JournalBytes);
        var day = DateTimeOffset.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var times = new double[games];
        var next = -1;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, AtOnce).Select(async _ =>
        {
            while (Interlocked.Increment(ref next) is var i && i < games && clock.Elapsed < cap)
            {
                var id = i.ToString("x32", CultureInfo.InvariantCulture);
                var t = Stopwatch.GetTimestamp();
                // One player in four plays the day's game; every game is of a seed of its own.
                var outcome = await store.RankAsync(new RankedGame(id, id, 1 + i, i % 4 == 0 ? day : null, i % 5000, journal, DateTimeOffset.UtcNow,
                    SHA256.HashData(BitConverter.GetBytes(i)), MoveHash: SHA256.HashData(BitConverter.GetBytes(-i))));
                times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                if (outcome != RankOutcome.Ranked)
                {
                    throw new InvalidOperationException("game " + i + ": " + outcome);
                }
            }
        }));
        var elapsed = clock.Elapsed.TotalSeconds;
        var done = Math.Min(games, next);
        var sorted = times[..done].Order().ToArray();
        var memory = UsedMemory(ports) - before;
        Console.WriteLine($"{kind} write: {done:N0} games in {elapsed:F1} s, {done / elapsed:N0} games/s, p50 {sorted[done / 2]:F2} ms, p99 {sorted[done * 99 / 100]:F2} ms; "
            + $"{memory / (double)done:N0} B of memory a game ({memory / 1048576.0:N0} MiB over {ports.Count} node(s): {string.Join(", ", ports.Select(p => UsedMemory([p]) / 1048576 + " MiB"))})");
        return 0;
    }

    private static long UsedMemory(List<int> ports) => ports.Sum(p =>
    {
        var info = LocalCluster.Cli(["-p", p.ToString(CultureInfo.InvariantCulture), "info", "memory"]);
        var line = info.Split('\n').First(l => l.StartsWith("used_memory:", StringComparison.Ordinal));
        return long.Parse(line["used_memory:".Length..].Trim(), CultureInfo.InvariantCulture);
    });
}
