using System.Diagnostics;
using System.Net.Http.Json;
using System.Numerics;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Vorn.Flow;
using Vorn.Host;
using Vorn.Platform;
using Vorn.Replay;
using Vorn.Score;
using Vorn.Server.Auth;

namespace Vorn.Server.Load;

/// <summary>
/// Verified games per second: distinct real games are played headless here, then sent to the server over HTTP,
/// each under a ticket of its own (signed with the server's key, given to both), with as many in flight as twice the
/// workers. Every game is replayed in full by a worker process.
/// </summary>
internal static class Verify
{
    private static readonly Vector2[] Ways = [new(-1f, 0f), new(1f, 0f), new(0f, 1f), new(0f, -1f)];

    public static async Task<int> RunAsync(int games, int distinct, string folder, TimeSpan cap)
    {
        var journals = Play(distinct, folder);
        Console.WriteLine($"verify: {journals.Count} distinct games played, {journals.Average(j => j.journal.Length):F0} bytes of journal on average");
        var key = RandomNumberGenerator.GetBytes(32);
        var workers = Environment.ProcessorCount;
        var app = ServerHost.Build(["--store", "sqlite", "--data", Path.Combine(folder, "server"), "--urls", "http://127.0.0.1:0", "--workers", workers.ToString(),
            "--ticketKey", Convert.ToBase64String(key), "--addressPerMinute", "100000000", "--playerPerMinute", "100000000", "--queueSeconds", "60"]);
        await app.StartAsync();
        try
        {
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            using var http = new HttpClient { BaseAddress = new Uri(address), Timeout = TimeSpan.FromSeconds(120) };
            var registered = await (await http.PostAsync("/v1/players", null)).Content.ReadFromJsonAsync<System.Text.Json.JsonElement>();
            var token = registered.GetProperty("token").GetString()!;
            var player = registered.GetProperty("playerId").GetString()!;
            var signer = new TicketSigner(key);

            // Warm the workers up (their first game pays for the start of the process).
            await Task.WhenAll(Enumerable.Range(0, workers).Select(i => SendAsync(http, signer, player, token, journals[i % journals.Count])));
            var clock = Stopwatch.StartNew();
            var ranked = 0;
            var refused = 0;
            using var gate = new SemaphoreSlim(workers * 2);
            var sends = new List<Task>();
            for (var i = 0; i < games && clock.Elapsed < cap; i++)
            {
                await gate.WaitAsync();
                var game = journals[i % journals.Count];
                sends.Add(Task.Run(async () =>
                {
                    try
                    {
                        if (await SendAsync(http, signer, player, token, game))
                        {
                            Interlocked.Increment(ref ranked);
                        }
                        else
                        {
                            Interlocked.Increment(ref refused);
                        }
                    }
                    finally
                    {
                        gate.Release();
                    }
                }));
            }

            await Task.WhenAll(sends);
            var seconds = clock.Elapsed.TotalSeconds;
            Console.WriteLine($"verify: {ranked} games ranked, {refused} refused, in {seconds:F1} s with {workers} workers: {ranked / seconds:F1} verified games/s");
            return refused == 0 ? 0 : 1;
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    private static async Task<bool> SendAsync(HttpClient http, TicketSigner signer, string player, string token, (long seed, int score, byte[] journal) game)
    {
        var id = PlayerTokens.NewId();
        var ticket = signer.Sign(new Ticket(id, player, game.seed, null, DateTimeOffset.UtcNow.AddHours(1)));
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/games/" + id)
        {
            Content = JsonContent.Create(new { ticket, score = game.score, journal = Convert.ToBase64String(game.journal) }),
            Headers = { Authorization = new("Bearer", token) },
        };
        using var reply = await http.SendAsync(request);
        if (!reply.IsSuccessStatusCode)
        {
            Console.Error.WriteLine("refused: " + await reply.Content.ReadAsStringAsync());
        }

        return reply.IsSuccessStatusCode;
    }

    /// <summary>Plays distinct games to game over in the headless scene, each from a seed of its own.</summary>
    private static List<(long seed, int score, byte[] journal)> Play(int count, string folder)
    {
        var data = Path.Combine(folder, "game");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"TutorialShown\": \"OK\"}");
        var games = new List<(long, int, byte[])>(count);
        using var session = new GameSession(new HeadlessBackend(), new EngineOptions { DataFolder = data, Seed = 11 });
        var random = new Random(5);
        for (var g = 0; g < count; g++)
        {
            var seed = 1000L + g;
            session.Engine.NextGameSeed = (ulong)seed;
            if (!session.Click("playBtn", out _))
            {
                session.Seconds(3f);
                session.Click("replayButton", out _);
            }

            session.Seconds(1f);
            for (var i = 0; i < 20 && session.Engine.Scene.FindWithTag(Tags.Player) is null; i++)
            {
                session.Tap(new Vector2(1f, 1f));
                session.Seconds(0.25f);
            }

            for (var i = 0; i < 5000 && GameManager.GAMESTART; i++)
            {
                session.Swipe(Ways[random.Next(Ways.Length)]);
                session.Frames(20);
            }

            if (!GameManager.GAMESTART && GameJournal.Current?.LastGame is { } journal && journal.Seed == (ulong)seed)
            {
                games.Add((seed, ScoreManager.score, JournalFormat.Encode(journal)));
            }
        }

        return games;
    }
}
