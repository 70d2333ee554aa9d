using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using StackExchange.Redis;

namespace Vorn.Server.Tests;

/// <summary>
/// Instances that share a Redis share its ticket key: a store wiped under running instances gets their key back from
/// them, and an instance started after the wipe reads it, so that all deal the same day's game and take each other's
/// tickets.
/// </summary>
public sealed class TicketKeyTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("vorn-keys-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public async Task A_wiped_store_keeps_the_running_instances_key_and_a_new_instance_takes_it()
    {
        using var redis = RedisProcess.Start();
        string[] Args(string name) => ["--store", redis.Address.ToString(), "--data", Path.Combine(data, name), "--workers", "1"];
        using var first = await ServerProcess.StartAsync(RedisProcess.FreePort(), Args("first"));
        using var second = await ServerProcess.StartAsync(RedisProcess.FreePort(), Args("second"));
        using var http = new HttpClient();
        var before = await DailyAsync(http, first.Address, await RegisterAsync(http, first.Address));

        using (var admin = await ConnectionMultiplexer.ConnectAsync($"127.0.0.1:{redis.Port},allowAdmin=true"))
        {
            await admin.GetServers()[0].FlushAllDatabasesAsync();
        }

        using var third = await ServerProcess.StartAsync(RedisProcess.FreePort(), Args("third"));
        var token = await RegisterAsync(http, third.Address);
        var servers = new[] { first, second, third };
        var dealt = new List<(long seed, string ticket, string id)>();
        foreach (var server in servers)
        {
            dealt.Add(await DailyAsync(http, server.Address, token));
        }

        // The same day's game as before the wipe, from every instance, and each takes the others' tickets: a journal of
        // another deal is refused for its seed, which is read only once the ticket holds.
        Assert.All(dealt, d => Assert.Equal((before.seed, dealt[0].id), (d.seed, d.id)));
        var journal = TestJournal.Make(before.seed + 1, 10);
        for (var i = 0; i < servers.Length; i++)
        {
            var (_, ticket, id) = dealt[(i + 1) % servers.Length];
            using var reply = await http.SendAsync(new HttpRequestMessage(HttpMethod.Post, new Uri(servers[i].Address, "v1/games/" + id))
            {
                Content = JsonContent.Create(new { ticket, score = 10, journal = Convert.ToBase64String(journal) }),
                Headers = { Authorization = new("Bearer", token) },
            });
            Assert.Equal("wrong-seed", await RunningServer.ReasonAsync(reply, 422));
        }
    }

    private static async Task<string> RegisterAsync(HttpClient http, Uri server)
    {
        using var reply = await http.PostAsync(new Uri(server, "v1/players"), null);
        Assert.Equal(HttpStatusCode.Created, reply.StatusCode);
        return (await RunningServer.JsonAsync(reply)).GetProperty("token").GetString()!;
    }

    private static async Task<(long seed, string ticket, string id)> DailyAsync(HttpClient http, Uri server, string token)
    {
        using var reply = await http.SendAsync(new HttpRequestMessage(HttpMethod.Post, new Uri(server, "v1/games"))
        {
            Content = JsonContent.Create(new { daily = true }),
            Headers = { Authorization = new("Bearer", token) },
        });
        Assert.Equal(HttpStatusCode.Created, reply.StatusCode);
        var json = await RunningServer.JsonAsync(reply);
        return (json.GetProperty("seed").GetInt64(), json.GetProperty("ticket").GetString()!, json.GetProperty("gameId").GetString()!);
    }
}
