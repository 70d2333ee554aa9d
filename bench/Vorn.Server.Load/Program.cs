using System.Diagnostics;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Vorn.Server;
using Vorn.Server.Load;
using Vorn.Server.Store;

// The score server under load, on loopback only, with fixed counts and a time cap:
//   rank sqlite [PLAYERS] [QUERIES]   rank query latency over HTTP with the store filled directly
//   rank redis  [PLAYERS] [QUERIES]   the same on a redis-server of its own
//   rank cluster [PLAYERS] [QUERIES]  the same on a Redis Cluster of three primaries of its own
//   write redis|cluster [GAMES]       games ranked per second straight into the store (64 at once), and its memory
//   verify [GAMES] [DISTINCT] [THREADS]  verified games per second with the server's default pool, or workers of THREADS
//                                     threads each filling the cores (games played here first)
//   attack [SECONDS]                  honest games' verification time alone and beside a player sending costly journals
//   flood [SECONDS] [CONNECTIONS|max] [REOPEN_MS] [SERVER_DLL]  a player's requests beside idle connections from one address
if (args.Length < 1 || (args[0] == "rank" && args.Length < 2))
{
    Console.Error.WriteLine("usage: rank sqlite|redis|cluster [PLAYERS] [QUERIES] | write redis|cluster [GAMES] | verify [GAMES] [DISTINCT] [THREADS] | attack [SECONDS] | flood [SECONDS] [CONNECTIONS|max] [REOPEN_MS] [SERVER_DLL]");
    return 2;
}

var cap = TimeSpan.FromMinutes(5);
var folder = Directory.CreateTempSubdirectory("vorn-load-").FullName;
try
{
    return args[0] switch
    {
        "rank" => await RankAsync(args[1], Count(args, 2, args[1] != "sqlite" ? 1_000_000 : 100_000), Count(args, 3, 5_000)),
        "write" when args.Length > 1 => await Write.RunAsync(args[1], Count(args, 2, 200_000), cap),
        "verify" => await Verify.RunAsync(Count(args, 1, 2000), Count(args, 2, 50), args.Length > 3 ? Count(args, 3, 1) : null, folder, cap),
        "attack" => await Verify.AttackAsync(Count(args, 1, 60), folder, cap),
        "flood" => await Flood.RunAsync(Count(args, 1, 30), args.Length > 2 && args[2] != "max" ? Count(args, 2, 0) : null, args.Length > 3 && int.TryParse(args[3], out var pause) ? Math.Max(0, pause) : 1000, folder, args.Length > 4 ? args[4] : null, cap),
        _ => 2,
    };
}
finally
{
    Directory.Delete(folder, recursive: true);
}

async Task<int> RankAsync(string kind, int players, int queries)
{
    using var redis = kind == "redis" ? new LocalRedis() : null;
    using var cluster = kind == "cluster" ? new LocalCluster() : null;
    var store = redis is not null ? "redis://127.0.0.1:" + redis.Port : cluster is not null ? "redis://127.0.0.1:" + cluster.Ports[0] : "sqlite";
    var fill = Stopwatch.StartNew();
    var random = new Random(7);
    var ids = Enumerable.Range(0, players).Select(i => i.ToString("x32")).ToArray();
    var scores = ids.Select(id => (id, (long)random.Next(1, 5000)));
    await using (IScoreStore direct = store == "sqlite" ? new SqliteScoreStore(Path.Combine(folder, "scores.db")) : await RedisScoreStore.ConnectAsync(new Uri(store)))
    {
        if (direct is SqliteScoreStore sqlite)
        {
            sqlite.Fill(scores);
        }
        else
        {
            await ((RedisScoreStore)direct).FillAsync(scores);
        }
    }

    Console.WriteLine($"{kind}: {players:N0} players filled in {fill.Elapsed.TotalSeconds:F1} s");
    var app = ServerHost.Build(["--store", store, "--data", folder, "--urls", "http://127.0.0.1:0", "--addressPerMinute", "100000000", "--workers", "1"]);
    await app.StartAsync();
    try
    {
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        using var http = new HttpClient { BaseAddress = new Uri(address) };
        foreach (var (what, path) in new (string, Func<string, string>)[]
                 {
                     ("rank and best", id => $"/v1/boards/all/players/{id}"),
                     ("around (span 5)", id => $"/v1/boards/all/around/{id}?span=5"),
                     ("top 10", _ => "/v1/boards/all/top?count=10"),
                 })
        {
            var times = new List<double>(queries);
            var deadline = Stopwatch.StartNew();
            for (var i = 0; i < queries + 500 && deadline.Elapsed < cap; i++)
            {
                var id = ids[random.Next(players)];
                var t = Stopwatch.GetTimestamp();
                using var reply = await http.GetAsync(path(id));
                reply.EnsureSuccessStatusCode();
                await reply.Content.ReadAsByteArrayAsync();
                if (i >= 500)
                {
                    times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                }
            }

            times.Sort();
            Console.WriteLine($"{kind} {what}: {times.Count:N0} queries over HTTP, p50 {times[times.Count / 2]:F3} ms, p99 {times[times.Count * 99 / 100]:F3} ms, max {times[^1]:F3} ms");
        }
    }
    finally
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }

    return 0;
}

// A missing, unreadable, zero or negative argument gives the fallback.
static int Count(string[] args, int index, int fallback) =>
    args.Length > index && int.TryParse(args[index], out var n) && n > 0 ? n : fallback;
