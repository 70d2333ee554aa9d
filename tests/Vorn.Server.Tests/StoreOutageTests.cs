using System.Net;

namespace Vorn.Server.Tests;

/// <summary>A Redis that freezes or dies under a running server: every call that needs it is answered 503
/// "store-unavailable" with Retry-After (never 401, which would make a client give up its account, nor 500), readiness
/// fails while liveness holds, and all comes back with the store. A SQLite file held by another writer is the same
/// for the calls that write.</summary>
public sealed class StoreOutageTests
{
    [Fact]
    public async Task A_frozen_or_dead_redis_is_told_as_503_and_readiness_follows_it()
    {
        using var redis = RedisProcess.Start();
        // One-second limits keep each failing call short, well inside the 60-second timeout of the
        // test's HTTP client.
        string[] args = ["--store", redis.Address.ToString(), "--data", Directory.CreateTempSubdirectory("vorn-outage-").FullName,
            "--storeTimeoutSeconds", "1", "--redisConnectSeconds", "1"];
        await using var server = await RunningServer.StartAsync(args, new ScriptedVerifier());
        var (id, token, _) = await server.RegisterAsync();
        await ExpectHealthAsync(server, ready: true);

        redis.Freeze();
        await ExpectStoreDownAsync(server, token, id);
        // Once it answers again the server is ready again, as soon as its connection has caught up.
        redis.Thaw();
        // Polls up to 100 times with 100 ms between, so about 10 seconds plus the requests.
        // Running out does not fail here; the health check after the loop does.
        for (var i = 0; i < 100; i++)
        {
            using var again = await server.Http.GetAsync("/v1/health/ready");
            if (again.IsSuccessStatusCode)
            {
                break;
            }

            await Task.Delay(100);
        }

        await ExpectHealthAsync(server, ready: true);
        // The token issued before the outage must still work, which shows that the account came
        // through it.
        using (var me = await server.SendAsync(HttpMethod.Get, "/v1/players/me", token: token))
        {
            Assert.Equal(HttpStatusCode.OK, me.StatusCode);
        }

        // Killing comes last because the test does not bring this Redis back.
        redis.Kill();
        await ExpectStoreDownAsync(server, token, id);
    }

    [Fact]
    public async Task A_cluster_with_a_primary_down_is_not_ready_and_answers_503_until_the_primary_is_back()
    {
        using var cluster = RedisCluster.Start();
        string[] args = ["--store", cluster.Address.ToString(), "--data", Directory.CreateTempSubdirectory("vorn-outage-").FullName,
            "--storeTimeoutSeconds", "1", "--redisConnectSeconds", "1"];
        await using var server = await RunningServer.StartAsync(args, new ScriptedVerifier());
        var (id, token, _) = await server.RegisterAsync();
        await ExpectHealthAsync(server, ready: true);

        // One primary of three stops: readiness fails at once, for its slots are served by no one, and once the others
        // have seen it go they refuse every call.
        cluster.Nodes[1].Freeze();
        Assert.True(await ReadyAsync(server, false), "readiness follows the primary");
        cluster.WaitFor("fail", [cluster.Nodes[0], cluster.Nodes[2]]);
        await ExpectStoreDownAsync(server, token, id);
        cluster.Nodes[1].Thaw();
        cluster.WaitFor("ok", cluster.Nodes);
        Assert.True(await ReadyAsync(server, true), "readiness comes back with the primary");
        using var registered = await server.Http.PostAsync("/v1/players", null);
        Assert.Equal(HttpStatusCode.Created, registered.StatusCode);
    }

    [Fact]
    public async Task A_sqlite_file_held_by_another_writer_is_told_as_503_and_reads_go_on()
    {
        using var store = StoreUnderTest.Create("sqlite");
        await using var server = await RunningServer.StartAsync([.. store.Args(), "--storeTimeoutSeconds", "1"], new ScriptedVerifier());
        var (_, token, _) = await server.RegisterAsync();
        var file = Path.Combine(store.Args()[^1], "scores.db");
        using (var holder = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + file + ";Pooling=False"))
        {
            holder.Open();
            using var hold = holder.CreateCommand();
            hold.CommandText = "BEGIN EXCLUSIVE";
            hold.ExecuteNonQuery();
            foreach (var send in new Func<Task<HttpResponseMessage>>[]
                     {
                         () => server.Http.PostAsync("/v1/players", null),
                         () => server.SendAsync(HttpMethod.Put, "/v1/players/me/name", new { name = "Held" }, token),
                     })
            {
                using var reply = await send();
                Assert.Equal("store-unavailable", await RunningServer.ReasonAsync(reply, 503));
                Assert.NotNull(reply.Headers.RetryAfter);
            }

            using var board = await server.Http.GetAsync("/v1/boards/all/top");
            Assert.Equal(HttpStatusCode.OK, board.StatusCode);

            // An instance that cannot write is not ready, though it still reads.
            using var held = await server.Http.GetAsync("/v1/health/ready");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, held.StatusCode);
            hold.CommandText = "ROLLBACK";
            hold.ExecuteNonQuery();
        }

        using var registered = await server.Http.PostAsync("/v1/players", null);
        Assert.Equal(HttpStatusCode.Created, registered.StatusCode);
        using var ready = await server.Http.GetAsync("/v1/health/ready");
        Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
    }

    private static async Task ExpectStoreDownAsync(RunningServer server, string token, string id)
    {
        // The calls are delegates so that each is sent only when its turn comes, and its reply is
        // checked before the next one goes out.
        var calls = new (string what, Func<Task<HttpResponseMessage>> send)[]
        {
            ("a board", () => server.Http.GetAsync("/v1/boards/all/top")),
            ("a standing", () => server.Http.GetAsync($"/v1/boards/all/players/{id}")),
            ("a registration", () => server.Http.PostAsync("/v1/players", null)),
            ("a signed-in call", () => server.SendAsync(HttpMethod.Get, "/v1/players/me", token: token)),
            ("a new game", () => server.SendAsync(HttpMethod.Post, "/v1/games", new { daily = false }, token)),
        };
        foreach (var (what, send) in calls)
        {
            using var reply = await send();
            Assert.True("store-unavailable" == await RunningServer.ReasonAsync(reply, 503), what);
            // Delta is set only when Retry-After is given in seconds; a missing header or one
            // holding a date leaves it null and fails here.
            Assert.True(reply.Headers.RetryAfter?.Delta is { TotalSeconds: >= 1 }, what + " says when to try again");
        }

        await ExpectHealthAsync(server, ready: false);
    }

    // Whether readiness came to say so within 30 s; a cluster sees a node go or come back within a few seconds.
    private static async Task<bool> ReadyAsync(RunningServer server, bool ready)
    {
        for (var i = 0; i < 300; i++)
        {
            using var reply = await server.Http.GetAsync("/v1/health/ready");
            if (reply.IsSuccessStatusCode == ready)
            {
                return true;
            }

            await Task.Delay(100);
        }

        return false;
    }

    private static async Task ExpectHealthAsync(RunningServer server, bool ready)
    {
        using (var readiness = await server.Http.GetAsync("/v1/health/ready"))
        {
            Assert.Equal(ready ? HttpStatusCode.OK : HttpStatusCode.ServiceUnavailable, readiness.StatusCode);
            // Status and body must tell the same story: 200 with ok true, or 503 with ok false.
            Assert.Equal(ready, (await RunningServer.JsonAsync(readiness)).GetProperty("ok").GetBoolean());
        }

        // Checked whatever the value of ready: liveness must hold during an outage too. The body
        // is compared as exact text, so even an added field would fail.
        foreach (var live in new[] { "/v1/health/live", "/v1/health" })
        {
            using var reply = await server.Http.GetAsync(live);
            Assert.Equal("{\"ok\":true}", await reply.Content.ReadAsStringAsync());
        }
    }
}
