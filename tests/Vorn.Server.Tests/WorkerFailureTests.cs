using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Vorn.Host;
using Vorn.Platform;
using Vorn.Replay;
using Vorn.Score;
using Vorn.Server.Auth;

namespace Vorn.Server.Tests;

/// <summary>
/// Replay workers killed while games are being verified: the server never refuses a valid game for it (it tries the
/// game again on a fresh worker, then answers 503 for the client to send again), and every game ranks once. The
/// players go on sending games until every kill has hit while a replay was in flight, so the test asks the same of a
/// fast machine as of a slow one.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class WorkerFailureTests : IDisposable
{
    private const int Games = 40;
    private const int Pool = 200;
    private const int Kills = 10;
    private const int Lanes = 4;
    /// <summary>
    /// Holds both the server's data and the game session's folder, in separate subfolders, so one
    /// delete in Dispose clears both.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("vorn-kills-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public async Task Ten_workers_killed_under_load_refuse_no_valid_game_and_each_ranks_once()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "finds the workers through /proc");
        var games = Play(Pool);
        var key = RandomNumberGenerator.GetBytes(32);
        using var server = await ServerProcess.StartAsync(RedisProcess.FreePort(), "--data", Path.Combine(data, "server"), "--workers", "2",
            "--ticketKey", Convert.ToBase64String(key), "--addressPerMinute", "100000", "--playerPerMinute", "100000", "--verifyBudgetSeconds", "100000");
        using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(60) };
        var signer = new TicketSigner(key);
        var answers = new List<int>();
        var inFlight = 0;
        var killed = 0;
        var next = -1;

        // Four players, each sending games one after another until each is ranked or refused for good, as the
        // game's outbox does; they take the next game of the pool until at least the first forty are sent and every
        // kill has been made.
        var sent = Task.WhenAll(Enumerable.Range(0, Lanes).Select(async lane =>
        {
            var registered = await RunningServer.JsonAsync(await http.PostAsync("v1/players", null));
            var player = registered.GetProperty("playerId").GetString()!;
            var token = registered.GetProperty("token").GetString()!;
            var ranked = new List<(string id, byte[] journal)>();
            while (Interlocked.Increment(ref next) is var index && index < Pool && (index < Games || Volatile.Read(ref killed) < Kills))
            {
                var game = games[index];
                var id = PlayerTokens.NewId();
                var ticket = signer.Sign(new Ticket(id, player, game.seed, null, DateTimeOffset.UtcNow.AddHours(1)));
                for (var attempt = 0; attempt < 30; attempt++)
                {
                    Interlocked.Increment(ref inFlight);
                    using var reply = await SubmitAsync(http, token, id, ticket, game.score, game.journal);
                    Interlocked.Decrement(ref inFlight);
                    lock (answers)
                    {
                        answers.Add((int)reply.StatusCode);
                    }

                    if ((int)reply.StatusCode < 500)
                    {
                        break;
                    }

                    await Task.Delay(200);
                }

                ranked.Add((id, game.journal));
            }

            return ranked;
        }));

        // Each kill waits for a game in flight and a worker up to take it, then ends one of the workers.
        var clock = Stopwatch.StartNew();
        while (Volatile.Read(ref killed) < Kills && !sent.IsCompleted && clock.Elapsed < TimeSpan.FromMinutes(2))
        {
            await Task.Delay(50);
            if (Volatile.Read(ref inFlight) > 0 && server.Workers() is { Count: > 0 } workers)
            {
                try
                {
                    using var worker = Process.GetProcessById(workers[Random.Shared.Next(workers.Count)]);
                    worker.Kill();
                    Interlocked.Increment(ref killed);
                    await Task.Delay(100);
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
                {
                    // Ended by itself meanwhile.
                }
            }
        }

        var ranked = (await sent).SelectMany(r => r).ToList();
        Assert.True(killed == Kills, $"{killed} of {Kills} kills made while {ranked.Count} games of {Pool} were sent");
        Assert.True(ranked.Count >= Games, $"only {ranked.Count} games sent");
        lock (answers)
        {
            Assert.DoesNotContain(answers, status => status is >= 400 and < 500);
            Assert.Equal(ranked.Count, answers.Count(status => status == 200));
        }

        foreach (var (id, journal) in ranked)
        {
            Assert.Equal(journal, await http.GetByteArrayAsync($"v1/games/{id}/replay"));
        }
    }

    private static Task<HttpResponseMessage> SubmitAsync(HttpClient http, string token, string id, string ticket, long score, byte[] journal) =>
        http.SendAsync(new HttpRequestMessage(HttpMethod.Post, "v1/games/" + id)
        {
            Content = JsonContent.Create(new { ticket, score, journal = Convert.ToBase64String(journal) }),
            Headers = { Authorization = new("Bearer", token) },
        });

    /// <summary>Distinct real games played to game over in the headless scene, each on a seed of its own.</summary>
    private List<(long seed, int score, byte[] journal)> Play(int count) => GamePlayer.PlayGames(Path.Combine(data, "game"), count, 5000);
}
