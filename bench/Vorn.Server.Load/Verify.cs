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
/// its own (a tap outside the board before its first move): it replays in full like the first, and is then refused
/// duplicate-game, since the same moves on one seed rank once.
/// </summary>
internal static class Verify
{
    // A variant of a game ranked before plays the same moves: replayed in full, then refused duplicate-game.
    private const int Copy = 409;

    private static readonly Vector2[] Ways = [new(-1f, 0f), new(1f, 0f), new(0f, 1f), new(0f, -1f)];

    public static async Task<int> RunAsync(int games, int distinct, int? threads, string folder, TimeSpan cap)
    {
        var journals = Play(distinct, folder);
        Console.WriteLine($"verify: {journals.Count} distinct games played, {journals.Average(j => j.journal.Length):F0} bytes of journal on average");
        // The server's own pool by default: its processes and threads as its options size them on this machine.
        var pool = new ServerOptions { WorkerThreads = threads ?? new ServerOptions().WorkerThreads };
        var workers = pool.WorkerProcesses();
        var slots = pool.ReplaySlots();
        await using var server = await Server.StartAsync(folder, workers, ["--registerPerMinute", "100000", "--workerThreads", pool.WorkerThreads.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        // A player replays one game at a time, as the game's outbox sends them: one player for each game in flight.
        var lanes = slots * 2;
        var players = new List<(string player, string token)>();
        for (var i = 0; i < lanes; i++)
        {
            players.Add(await server.RegisterAsync());
        }

        await Task.WhenAll(Enumerable.Range(0, slots).Select(i => server.SendAsync(players[i].player, players[i].token, journals[i % journals.Count], -1 - i)));
        var clock = Stopwatch.StartNew();
        var ranked = 0;
        var copies = 0;
        var refused = 0;
        var next = -1;
        var sends = players.Select(p => Task.Run(async () =>
        {
            for (var i = Interlocked.Increment(ref next); i < games && clock.Elapsed < cap; i = Interlocked.Increment(ref next))
            {
                var (ok, status, _) = await server.SendAsync(p.player, p.token, journals[i % journals.Count], i / journals.Count);
                Interlocked.Increment(ref ok ? ref ranked : ref status == Copy ? ref copies : ref refused);
            }
        })).ToList();

        await Task.WhenAll(sends);
        var seconds = clock.Elapsed.TotalSeconds;
        var rate = (ranked + copies) / seconds;
        Console.WriteLine($"verify: {ranked} games ranked, {copies} copies (409 duplicate-game, replayed in full), {refused} refused, in {seconds:F1} s with {workers} workers of {pool.WorkerThreads} threads: {rate:F1} verified games/s, {rate / Environment.ProcessorCount:F1} a core");
        return refused == 0 ? 0 : 1;
    }

    /// <summary>
    /// Honest games' verification time, alone and beside attackers: each crafted journal is first sent once (its answer
    /// and time, and what it costs a replay in this process), then honest players, each lane from an address of its
    /// own, send real games while four attackers, each from another loopback address, send crafted journals without
    /// waiting for the answers, every one under a fresh account. Measured with the server's default budgets.
    /// </summary>
    public static async Task<int> AttackAsync(int seconds, string folder, TimeSpan cap)
    {
        var journals = Play(40, folder);
        var workers = new ServerOptions().WorkerProcesses();
        var span = TimeSpan.FromSeconds(Math.Min(seconds, cap.TotalSeconds / 4));
        await using var server = await Server.StartAsync(folder, workers, ["--registerPerMinute", "100000", "--playerPerMinute", "120", "--verifyBudgetSeconds", "60", "--queueSeconds", "10"]);
        // Honest players as many as keep each within its limits: a lane sends a game every tenth of a second or so,
        // each time for the next of its twenty players; every lane from an address of its own.
        // Half as many lanes as the pool replays games at once, so that the honest load follows the pool, not its processes.
        var lanes = new List<(HttpClient client, List<(string player, string token)> players)>();
        var laneCount = Math.Max(1, new ServerOptions().ReplaySlots() / 2);
        for (var lane = 0; lane < laneCount; lane++)
        {
            var client = server.From($"127.0.1.{lane + 1}");
            var players = new List<(string, string)>();
            for (var i = 0; i < 20; i++)
            {
                players.Add(await server.RegisterAsync(client));
            }

            lanes.Add((client, players));
        }

        await Task.WhenAll(Enumerable.Range(0, workers).Select(i => server.SendAsync(lanes[i % lanes.Count].client, lanes[i % lanes.Count].players[i / lanes.Count], journals[i % journals.Count], -1 - i)));
        var alone = new List<double>();
        foreach (var game in journals.Take(10))
        {
            alone.Add(ReplayCost(game.journal).seconds);
        }

        alone.Sort();
        var honestReplay = alone[alone.Count / 2];
        var used = journals.Select(g => Used(g.journal)).ToList();
        Console.WriteLine($"attack: the {journals.Count} real games use at most {used.Max():P0} of what their moves allow a journal's inputs to cost (median {used.Order().ElementAt(used.Count / 2):P0})");
        Console.WriteLine($"attack: a real game ({journals[0].journal.Length} bytes of journal) replays here in {honestReplay * 1000:F1} ms (median of 10)");
        server.Quiet = true;
        var probe = server.From("127.0.2.1");
        foreach (var (kind, make) in Attacks)
        {
            var bytes = make(journals[0].journal);
            var (replay, simulated, error) = ReplayCost(bytes);
            var (_, status, took) = await server.SendAsync(probe, await server.RegisterAsync(probe), journals[0] with { journal = bytes }, -1);
            Console.WriteLine($"attack: {kind} ({bytes.Length / 1024} KB): answered {status} in {took:F3} s; its replay here {replay:F3} s " +
                $"({replay / honestReplay:F0}x a real game's, {simulated:N0} steps run{(error is null ? "" : ", refused")})");
        }

        var variant = 0;
        foreach (var attacked in new[] { false, true })
        {
            using var stop = new CancellationTokenSource();
            var statuses = new List<int>();
            var attacks = new List<Task>();
            if (attacked)
            {
                // Four attackers, each from an address of its own, each journal under a fresh account, not waiting for answers.
                for (var a = 0; a < 4; a++)
                {
                    var from = server.From($"127.0.3.{a + 1}");
                    var first = a;
                    attacks.Add(Task.Run(async () =>
                    {
                        var pending = new List<Task>();
                        for (var i = first; !stop.IsCancellationRequested; i += 4)
                        {
                            var game = journals[i % journals.Count];
                            var journal = Attacks[i % Attacks.Length].make(Variant(game.journal, 5_000 + i));
                            pending.Add(Task.Run(async () =>
                            {
                                var (_, status, _) = await server.SendAsync(from, await server.RegisterAsync(from), game with { journal = journal }, -1);
                                lock (statuses)
                                {
                                    statuses.Add(status);
                                }
                            }));
                            await Task.Delay(250);
                        }

                        await Task.WhenAll(pending);
                    }));
                }
            }

            var times = new List<double>();
            var refusedHonest = new List<int>();
            var clock = Stopwatch.StartNew();
            var sending = lanes.Select(lane => Task.Run(async () =>
            {
                for (var turn = 0; clock.Elapsed < span; turn++)
                {
                    var p = lane.players[turn % lane.players.Count];
                    var v = Interlocked.Increment(ref variant);
                    var (ok, status, took) = await server.SendAsync(lane.client, p, journals[v % journals.Count], v);
                    lock (times)
                    {
                        times.Add(took);
                        if (!ok && status != Copy)
                        {
                            refusedHonest.Add(status);
                        }
                    }

                    await Task.Delay(100);
                }
            })).ToList();
            await Task.WhenAll(sending);
            await stop.CancelAsync();
            await Task.WhenAll(attacks);
            times.Sort();
            var answers = string.Join(", ", statuses.GroupBy(x => x).OrderBy(g => g.Key).Select(g => $"{g.Count()}x {g.Key}"));
            var notRanked = string.Join(", ", refusedHonest.GroupBy(x => x).OrderBy(g => g.Key).Select(g => $"{g.Count()}x {g.Key}"));
            Console.WriteLine($"attack: {times.Count} honest games in {span.TotalSeconds:F0} s {(attacked ? "beside 4 attackers" : "alone")}: p50 {times[times.Count / 2]:F3} s, " +
                $"p99 {times[times.Count * 99 / 100]:F3} s, max {times[^1]:F3} s, {refusedHonest.Count} refused{(notRanked.Length > 0 ? " (" + notRanked + ")" : "")}" +
                $"{(attacked ? "; attack journals answered " + answers : "")}");
        }

        return 0;
    }

    /// <summary>What replaying a journal costs in this process: wall seconds, steps the game ran, and the refusal if any.</summary>
    private static (double seconds, long simulated, string? error) ReplayCost(byte[] bytes)
    {
        var clock = Stopwatch.StartNew();
        if (!JournalFormat.TryDecode(bytes, out var journal, out var error))
        {
            return (clock.Elapsed.TotalSeconds, 0, error);
        }

        using var runner = ReplayRunner.Start(journal!, () => new HeadlessBackend(), out error);
        if (runner is null)
        {
            return (clock.Elapsed.TotalSeconds, 0, error);
        }

        while (runner.Advance(skipIdle: true) && runner.StepsRun <= 2_000_000)
        {
        }

        return (clock.Elapsed.TotalSeconds, runner.StepsSimulated, runner.Failure);
    }

    /// <summary>The largest share of its allowance a journal's predicted cost reaches at any entry.</summary>
    private static double Used(byte[] bytes)
    {
        JournalFormat.TryDecode(bytes, out var journal, out _);
        var cost = new Vorn.Protocol.JournalCost();
        var most = 0.0;
        foreach (var e in journal!.Entries)
        {
            cost.Add((int)e.Kind, e.Input.Finger, e.Step);
            most = Math.Max(most, cost.PredictedSteps / (double)cost.AllowedSteps);
        }

        return most;
    }

    private static JournalEntry Input(long step, InputEventKind kind, Key key = Key.None) =>
        new(step, (JournalEntryKind)kind, new InputEvent(kind, Key: key));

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
                j.Entries.Add(Input(1 + i * 2, InputEventKind.PadConnected));
                j.Entries.Add(Input(2 + i * 2, InputEventKind.PadDisconnected));
            }
        })),
        ("30,000 focus lost/gained pairs 30 steps apart", bytes => Before(bytes, 1_800_002, j =>
        {
            for (var i = 0; i < 30_000; i++)
            {
                j.Entries.Add(Input(1 + i * 60, InputEventKind.FocusLost));
                j.Entries.Add(Input(31 + i * 60, InputEventKind.FocusGained));
            }
        })),
        ("60,000 presses of F11 30 steps apart", bytes => Before(bytes, 1_800_002, j =>
        {
            for (var i = 0; i < 60_000; i++)
            {
                j.Entries.Add(Input(1 + i * 30, InputEventKind.Key, Key.F11));
            }
        })),
        ("60,000 focus changes, one a step", bytes => Before(bytes, 60_002, j =>
        {
            for (var i = 0; i < 60_000; i++)
            {
                j.Entries.Add(Input(1 + i, i % 2 == 0 ? InputEventKind.FocusLost : InputEventKind.FocusGained));
            }
        })),
        ("60,000 presses of M (sound off, on) 30 steps apart", bytes => Before(bytes, 1_800_002, j =>
        {
            for (var i = 0; i < 60_000; i++)
            {
                j.Entries.Add(Input(1 + i * 30, InputEventKind.Key, Key.M));
            }
        })),
        ("as many presses of Escape (the menu in, out) 30 steps apart as the bounds let through", bytes => Filled(bytes, Key.Escape)),
        ("as many presses of M 30 steps apart as the bounds let through", bytes => Filled(bytes, Key.M)),
    ];

    /// <summary>
    /// The game with as many presses of a key, 30 steps apart, before its last move as its journal's bounds let
    /// through: the costliest journal of this game that the server hands to a worker.
    /// </summary>
    private static byte[] Filled(byte[] bytes, Key key)
    {
        byte[] With(int presses)
        {
            JournalFormat.TryDecode(bytes, out var journal, out _);
            var entries = journal!.Entries;
            var saves = entries.Select((e, i) => (e, i)).Where(x => x.e.Kind == JournalEntryKind.Saved).Select(x => x.i).ToList();
            var at = saves.Count >= 2 ? saves[^2] + 1 : 0;
            var from = at == 0 ? 0 : entries[at - 1].Step;
            var shift = 30L * (presses + 1);
            for (var i = at; i < entries.Count && entries[i].Kind != JournalEntryKind.Relaunched; i++)
            {
                entries[i] = entries[i] with { Step = entries[i].Step + shift };
            }

            entries.InsertRange(at, Enumerable.Range(1, presses).Select(i => Input(from + 30L * i, InputEventKind.Key, key)));
            return JournalFormat.Encode(journal);
        }

        int low = 0, high = 20_000;
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (JournalFormat.TryDecode(With(mid), out _, out _))
            {
                low = mid;
            }
            else
            {
                high = mid - 1;
            }
        }

        return With(low);
    }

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

            for (var i = 0; i < 5000 && (session.Game?.Flow.Dealt ?? false); i++)
            {
                session.Swipe(Ways[random.Next(Ways.Length)]);
                session.Frames(20);
            }

            if (!(session.Game?.Flow.Dealt ?? false) && session.Journal?.LastGame is { } journal && journal.Seed == (ulong)seed)
            {
                games.Add((seed, session.Model.Score, JournalFormat.Encode(journal)));
            }
        }

        return games;
    }

    /// <summary>The server in this process, with a ticket key the benchmark shares, so that it signs its own tickets.</summary>
    private sealed class Server : IAsyncDisposable
    {
        private readonly WebApplication app;
        private readonly Uri address;
        private readonly HttpClient http;
        private readonly TicketSigner signer;
        private readonly List<HttpClient> clients = [];

        private Server(WebApplication app, Uri address, TicketSigner signer)
        {
            this.app = app;
            this.address = address;
            this.signer = signer;
            http = From("127.0.0.1");
        }

        /// <summary>A client whose connections come from this loopback address (the server sees it as the player's).</summary>
        public HttpClient From(string local)
        {
            var bind = new System.Net.IPEndPoint(System.Net.IPAddress.Parse(local), 0);
            var handler = new SocketsHttpHandler
            {
                ConnectCallback = async (context, cancel) =>
                {
                    var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
                    try
                    {
                        socket.Bind(bind);
                        await socket.ConnectAsync(context.DnsEndPoint, cancel);
                        return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                    }
                    catch
                    {
                        socket.Dispose();
                        throw;
                    }
                },
            };
            var client = new HttpClient(handler) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(120) };
            lock (clients)
            {
                clients.Add(client);
            }

            return client;
        }

        public static async Task<Server> StartAsync(string folder, int workers, string[] more)
        {
            var key = RandomNumberGenerator.GetBytes(32);
            var app = ServerHost.Build(["--store", "sqlite", "--data", Path.Combine(folder, "server"), "--urls", "http://127.0.0.1:0", "--workers", workers.ToString(),
                "--ticketKey", Convert.ToBase64String(key), "--addressPerMinute", "100000000", "--playerPerMinute", "100000000", "--queueSeconds", "60",
                "--verifyBudgetSeconds", "1000000000",
                // The honest players all come from 127.0.0.1 here: more than one address's connections at once.
                "--maxConnectionsPerAddress", "10000", .. more]);
            await app.StartAsync();
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new Server(app, new Uri(address), new TicketSigner(key));
        }

        public Task<(string player, string token)> RegisterAsync() => RegisterAsync(http);

        public async Task<(string player, string token)> RegisterAsync(HttpClient from)
        {
            var registered = await (await from.PostAsync("/v1/players", null)).Content.ReadFromJsonAsync<System.Text.Json.JsonElement>();
            return (registered.GetProperty("playerId").GetString()!, registered.GetProperty("token").GetString()!);
        }

        /// <summary>Sends a game (or its variant) under a fresh ticket: whether it ranked, the status, and the seconds it took.</summary>
        public Task<(bool ok, int status, double seconds)> SendAsync(string player, string token, (long seed, int score, byte[] journal) game, int variant) =>
            SendAsync(http, (player, token), game, variant);

        public async Task<(bool ok, int status, double seconds)> SendAsync(HttpClient from, (string player, string token) who, (long seed, int score, byte[] journal) game, int variant)
        {
            var (player, token) = who;
            var id = PlayerTokens.NewId();
            var ticket = signer.Sign(new Ticket(id, player, game.seed, null, DateTimeOffset.UtcNow.AddHours(1)));
            using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/games/" + id)
            {
                Content = JsonContent.Create(new { ticket, score = game.score, journal = Convert.ToBase64String(Variant(game.journal, variant)) }),
                Headers = { Authorization = new("Bearer", token) },
            };
            var clock = Stopwatch.StartNew();
            using var reply = await from.SendAsync(request);
            var seconds = clock.Elapsed.TotalSeconds;
            if (!reply.IsSuccessStatusCode && (int)reply.StatusCode is not (429 or Copy) && !Quiet)
            {
                Console.Error.WriteLine("refused: " + await reply.Content.ReadAsStringAsync());
            }

            return (reply.IsSuccessStatusCode, (int)reply.StatusCode, seconds);
        }

        /// <summary>Whether refusals go unprinted (the attackers' are expected).</summary>
        public bool Quiet { get; set; }

        public async ValueTask DisposeAsync()
        {
            foreach (var client in clients)
            {
                client.Dispose();
            }

            await app.StopAsync();
            await app.DisposeAsync();
        }
    }
}
