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
/// workers. Every game is replayed in full by a worker process. A game sent more than once is sent as a variant of
/// its own (a tap outside the board after the game ended), since the same inputs on one seed rank once.
/// </summary>
internal static class Verify
{
    private static readonly Vector2[] Ways = [new(-1f, 0f), new(1f, 0f), new(0f, 1f), new(0f, -1f)];

    public static async Task<int> RunAsync(int games, int distinct, string folder, TimeSpan cap)
    {
        var journals = Play(distinct, folder);
        Console.WriteLine($"verify: {journals.Count} distinct games played, {journals.Average(j => j.journal.Length):F0} bytes of journal on average");
        var workers = Environment.ProcessorCount;
        await using var server = await Server.StartAsync(folder, workers, ["--registerPerMinute", "100000"]);
        // A player replays one game at a time, as the game's outbox sends them: one player for each game in flight.
        var lanes = workers * 2;
        var players = new List<(string player, string token)>();
        for (var i = 0; i < lanes; i++)
        {
            players.Add(await server.RegisterAsync());
        }

        await Task.WhenAll(Enumerable.Range(0, workers).Select(i => server.SendAsync(players[i].player, players[i].token, journals[i % journals.Count], -1 - i)));
        var clock = Stopwatch.StartNew();
        var ranked = 0;
        var refused = 0;
        var next = -1;
        var sends = players.Select(p => Task.Run(async () =>
        {
            for (var i = Interlocked.Increment(ref next); i < games && clock.Elapsed < cap; i = Interlocked.Increment(ref next))
            {
                var (ok, _, _) = await server.SendAsync(p.player, p.token, journals[i % journals.Count], i / journals.Count);
                Interlocked.Increment(ref ok ? ref ranked : ref refused);
            }
        })).ToList();

        await Task.WhenAll(sends);
        var seconds = clock.Elapsed.TotalSeconds;
        Console.WriteLine($"verify: {ranked} games ranked, {refused} refused, in {seconds:F1} s with {workers} workers: {ranked / seconds:F1} verified games/s");
        return refused == 0 ? 0 : 1;
    }

    /// <summary>
    /// Honest games' verification time, alone and beside one player who sends costly journals as fast as the limits
    /// let them: a finger held still for most of the step limit, and 50,000 pad plug/unplug pairs, each after a real
    /// game. Measured with the server's budget of replay time per player, and without it (a budget too large to reach).
    /// </summary>
    public static async Task<int> AttackAsync(int seconds, string folder, TimeSpan cap)
    {
        var journals = Play(40, folder);
        var workers = Environment.ProcessorCount;
        var span = TimeSpan.FromSeconds(Math.Min(seconds, cap.TotalSeconds / 4));
        await using var server = await Server.StartAsync(folder, workers, ["--registerPerMinute", "100000", "--playerPerMinute", "120", "--verifyBudgetSeconds", "60"]);
        // Honest players as many as keep each within its limits: a lane sends a game every tenth of a second or so,
        // each time for the next of its twenty players.
        var honest = new List<(string player, string token)>();
        for (var i = 0; i < workers / 2 * 20; i++)
        {
            honest.Add(await server.RegisterAsync());
        }

        await Task.WhenAll(Enumerable.Range(0, workers).Select(i => server.SendAsync(honest[i % honest.Count].player, honest[i % honest.Count].token, journals[i % journals.Count], -1 - i)));
        var variant = 0;
        foreach (var (kind, make) in Attacks)
        {
            var (player, token) = await server.RegisterAsync();
            var (_, status, took) = await server.SendAsync(player, token, journals[0] with { journal = make(journals[0].journal) }, -1);
            Console.WriteLine($"attack: {kind}: answered {status} in {took:F2} s");
        }

        var (_, _, real) = await server.SendAsync(honest[0].player, honest[0].token, journals[1], variant++);
        Console.WriteLine($"attack: a real game alone: {real:F3} s");

        foreach (var attacked in new[] { false, true })
        {
            using var stop = new CancellationTokenSource();
            var statuses = new List<int>();
            var attack = Task.CompletedTask;
            if (attacked)
            {
                // One player at the per-player limit (two requests a second), not waiting for answers.
                var (attacker, attackerToken) = await server.RegisterAsync();
                attack = Task.Run(async () =>
                {
                    var pending = new List<Task>();
                    for (var i = 0; !stop.IsCancellationRequested; i++)
                    {
                        var game = journals[i % journals.Count];
                        var journal = Attacks[i % Attacks.Length].make(Variant(game.journal, 5_000 + i));
                        pending.Add(Task.Run(async () =>
                        {
                            var (_, status, _) = await server.SendAsync(attacker, attackerToken, game with { journal = journal }, -1);
                            lock (statuses)
                            {
                                statuses.Add(status);
                            }
                        }));
                        await Task.Delay(500);
                    }

                    await Task.WhenAll(pending);
                });
            }

            var times = new List<double>();
            var refusedHonest = 0;
            var clock = Stopwatch.StartNew();
            var lanes = honest.Chunk(20).Select(players => Task.Run(async () =>
            {
                for (var turn = 0; clock.Elapsed < span; turn++)
                {
                    var p = players[turn % players.Length];
                    var v = Interlocked.Increment(ref variant);
                    var (ok, status, took) = await server.SendAsync(p.player, p.token, journals[v % journals.Count], v);
                    lock (times)
                    {
                        times.Add(took);
                        refusedHonest += ok ? 0 : 1;
                    }

                    await Task.Delay(100);
                }
            })).ToList();
            await Task.WhenAll(lanes);
            await stop.CancelAsync();
            await attack;
            times.Sort();
            var answers = string.Join(", ", statuses.GroupBy(x => x).OrderBy(g => g.Key).Select(g => $"{g.Count()}x {g.Key}"));
            Console.WriteLine($"attack: {times.Count} honest games in {span.TotalSeconds:F0} s {(attacked ? "beside the attacker" : "alone")}: p50 {times[times.Count / 2]:F3} s, p99 {times[times.Count * 99 / 100]:F3} s, {refusedHonest} not ranked{(attacked ? " (attack journals answered " + answers + ")" : "")}");
        }

        return 0;
    }

    private static readonly (string kind, Func<byte[], byte[]> make)[] Attacks =
    [
        ("a finger held still 1.9 M steps", bytes => Before(bytes, 1_900_000, j =>
        {
            j.Entries.Add(new JournalEntry(1, JournalEntryKind.PointerDown, new InputEvent(InputEventKind.PointerDown, 0, new Vector2(-9, -9))));
            j.Entries.Add(new JournalEntry(1_899_999, JournalEntryKind.PointerUp, new InputEvent(InputEventKind.PointerUp, 0, new Vector2(-9, -9))));
        })),
        ("50,000 pad plug/unplug pairs", bytes => Before(bytes, 100_002, j =>
        {
            for (var i = 0; i < 50_000; i++)
            {
                j.Entries.Add(new JournalEntry(1 + i * 2, JournalEntryKind.PadConnected, new InputEvent(InputEventKind.PadConnected)));
                j.Entries.Add(new JournalEntry(2 + i * 2, JournalEntryKind.PadDisconnected, new InputEvent(InputEventKind.PadDisconnected)));
            }
        })),
    ];

    /// <summary>A game's journal with entries added before its first one, which are put <paramref name="shift"/> steps later.</summary>
    private static byte[] Before(byte[] bytes, long shift, Action<Journal> add)
    {
        if (!JournalFormat.TryDecode(bytes, out var journal, out var error))
        {
            throw new InvalidOperationException(error);
        }

        var copy = new Journal(journal!.GameVersion, journal.Seed, journal.Controller, journal.DealStep);
        add(copy);
        var relaunched = false;
        foreach (var e in journal.Entries)
        {
            copy.Entries.Add(relaunched ? e : e with { Step = e.Step + shift });
            relaunched |= e.Kind == JournalEntryKind.Relaunched;
        }

        return JournalFormat.Encode(copy);
    }

    /// <summary>The game, or a variant of it: first a tap far outside the board, at a point of the variant's own.</summary>
    internal static byte[] Variant(byte[] bytes, int variant) => variant < 0 ? bytes : Before(bytes, 3, j =>
    {
        var at = new Vector2(-9 - variant / 1024f, -9);
        j.Entries.Add(new JournalEntry(1, JournalEntryKind.PointerDown, new InputEvent(InputEventKind.PointerDown, 0, at)));
        j.Entries.Add(new JournalEntry(2, JournalEntryKind.PointerUp, new InputEvent(InputEventKind.PointerUp, 0, at)));
    });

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
            session.Engine.Seeds.Next = (ulong)seed;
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

            for (var i = 0; i < 5000 && (GameManager.Current?.Flow.Dealt ?? false); i++)
            {
                session.Swipe(Ways[random.Next(Ways.Length)]);
                session.Frames(20);
            }

            if (!(GameManager.Current?.Flow.Dealt ?? false) && GameJournal.Current?.LastGame is { } journal && journal.Seed == (ulong)seed)
            {
                games.Add((seed, ScoreManager.score, JournalFormat.Encode(journal)));
            }
        }

        return games;
    }

    /// <summary>The server in this process, with a ticket key the benchmark shares, so that it signs its own tickets.</summary>
    private sealed class Server : IAsyncDisposable
    {
        private readonly WebApplication app;
        private readonly HttpClient http;
        private readonly TicketSigner signer;

        private Server(WebApplication app, HttpClient http, TicketSigner signer)
        {
            this.app = app;
            this.http = http;
            this.signer = signer;
        }

        public static async Task<Server> StartAsync(string folder, int workers, string[] more)
        {
            var key = RandomNumberGenerator.GetBytes(32);
            var app = ServerHost.Build(["--store", "sqlite", "--data", Path.Combine(folder, "server"), "--urls", "http://127.0.0.1:0", "--workers", workers.ToString(),
                "--ticketKey", Convert.ToBase64String(key), "--addressPerMinute", "100000000", "--playerPerMinute", "100000000", "--queueSeconds", "60",
                "--verifyBudgetSeconds", "1000000000", .. more]);
            await app.StartAsync();
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new Server(app, new HttpClient { BaseAddress = new Uri(address), Timeout = TimeSpan.FromSeconds(120) }, new TicketSigner(key));
        }

        public async Task<(string player, string token)> RegisterAsync()
        {
            var registered = await (await http.PostAsync("/v1/players", null)).Content.ReadFromJsonAsync<System.Text.Json.JsonElement>();
            return (registered.GetProperty("playerId").GetString()!, registered.GetProperty("token").GetString()!);
        }

        /// <summary>Sends a game (or its variant) under a fresh ticket: whether it ranked, the status, and the seconds it took.</summary>
        public async Task<(bool ok, int status, double seconds)> SendAsync(string player, string token, (long seed, int score, byte[] journal) game, int variant)
        {
            var id = PlayerTokens.NewId();
            var ticket = signer.Sign(new Ticket(id, player, game.seed, null, DateTimeOffset.UtcNow.AddHours(1)));
            using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/games/" + id)
            {
                Content = JsonContent.Create(new { ticket, score = game.score, journal = Convert.ToBase64String(Variant(game.journal, variant)) }),
                Headers = { Authorization = new("Bearer", token) },
            };
            var clock = Stopwatch.StartNew();
            using var reply = await http.SendAsync(request);
            var seconds = clock.Elapsed.TotalSeconds;
            if (!reply.IsSuccessStatusCode && (int)reply.StatusCode != 429)
            {
                Console.Error.WriteLine("refused: " + await reply.Content.ReadAsStringAsync());
            }

            return (reply.IsSuccessStatusCode, (int)reply.StatusCode, seconds);
        }

        public async ValueTask DisposeAsync()
        {
            http.Dispose();
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }
}
