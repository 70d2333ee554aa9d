using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Vorn.Input;
using Vorn.Platform;
using Vorn.Replay;
using Vorn.Server.Auth;
using Vorn.Server.Verify;

namespace Vorn.Server.Tests;

/// <summary>
/// One worker process of the game with several replay slots: journals sent to it at once, each answered by its id,
/// end as they do one at a time, with the same score, end and moves' hash, through the pool and through a real server
/// process.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ManyGamesPerWorkerTests : IDisposable
{
    private const int Threads = 4;
    private static readonly Lazy<List<(long seed, int score, byte[] journal)>> Games = new(() =>
        GamePlayer.PlayGames(Directory.CreateTempSubdirectory("vorn-many-games-").FullName, 2 * Threads, 7000));

    private readonly string data = Directory.CreateTempSubdirectory("vorn-many-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public async Task Journals_replayed_at_once_in_one_worker_end_as_they_do_one_at_a_time()
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Vorn.dll");
        using var pool = new ReplayWorkerPool(game, 1, 2_000_000, TimeSpan.FromSeconds(60), TimeSpan.FromSeconds(60), data, NullLogger.Instance, WorkerKind.Dotnet, Threads);
        var one = new List<string>();
        foreach (var g in Games.Value)
        {
            one.Add(Outcome(await pool.VerifyAsync(g.journal, CancellationToken.None)));
        }

        // A broken journal among them is refused alone.
        var bad = pool.VerifyAsync(Games.Value[0].journal[..^5], CancellationToken.None);
        var together = await Task.WhenAll(Games.Value.Select(g => pool.VerifyAsync(g.journal, CancellationToken.None)));
        Assert.Equal(VerificationStatus.Refused, (await bad).Status);
        Assert.Equal(one, together.Select(Outcome));
        Assert.Equal(Games.Value.Select(g => "Replayed over " + g.score), one.Select(o => o[..o.LastIndexOf(' ')]));
        Assert.All(together, v => Assert.InRange(v.CpuSeconds, 1e-6, 30));
    }

    [Fact]
    public async Task A_server_with_one_worker_of_several_slots_ranks_games_sent_at_once_and_finds_copies_by_their_moves()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "counts the workers through /proc");
        var key = RandomNumberGenerator.GetBytes(32);
        using var server = await ServerProcess.StartAsync(RedisProcess.FreePort(), "--data", Path.Combine(data, "server"), "--workers", "1", "--workerThreads", Threads.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--ticketKey", Convert.ToBase64String(key), "--addressPerMinute", "100000", "--playerPerMinute", "100000", "--registerPerMinute", "100000", "--verifyBudgetSeconds", "100000");
        using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(60) };
        var signer = new TicketSigner(key);
        var games = Games.Value;

        // The first half one at a time, the second half at once, each from a player of its own.
        var first = new List<HttpStatusCode>();
        foreach (var g in games.Take(Threads))
        {
            first.Add(await SubmitAsync(http, signer, g.seed, g.score, g.journal));
        }

        var atOnce = await Task.WhenAll(games.Skip(Threads).Select(g => SubmitAsync(http, signer, g.seed, g.score, g.journal)));
        Assert.All(first.Concat(atOnce), status => Assert.Equal(HttpStatusCode.OK, status));
        Assert.Single(server.Workers());

        // Each game again at once, a tap outside the board before its first move: other inputs, replayed in full, the
        // same moves' hash as its first replay, so refused as a copy.
        var copies = await Task.WhenAll(games.Select(g => SubmitAsync(http, signer, g.seed, g.score, TappedFirst(g.journal))));
        Assert.All(copies, status => Assert.Equal(HttpStatusCode.Conflict, status));
        Assert.Single(server.Workers());
    }

    private static string Outcome(Verification v) =>
        $"{v.Status} {v.Result} {v.Score} {(v.MoveHash is null ? "-" : Convert.ToHexString(v.MoveHash))}";

    private static async Task<HttpStatusCode> SubmitAsync(HttpClient http, TicketSigner signer, long seed, int score, byte[] journal)
    {
        using var registered = await http.PostAsync("v1/players", null);
        var player = await registered.Content.ReadFromJsonAsync<JsonElement>();
        var id = PlayerTokens.NewId();
        var ticket = signer.Sign(new Ticket(id, player.GetProperty("playerId").GetString()!, seed, null, DateTimeOffset.UtcNow.AddHours(1)));
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/games/" + id)
        {
            Content = JsonContent.Create(new { ticket, score, journal = Convert.ToBase64String(journal) }),
            Headers = { Authorization = new("Bearer", player.GetProperty("token").GetString()) },
        };
        using var reply = await http.SendAsync(request);
        return reply.StatusCode;
    }

    /// <summary>The game with a tap far outside the board before its first move, its entries three steps later.</summary>
    private static byte[] TappedFirst(byte[] bytes)
    {
        Assert.True(JournalFormat.TryDecode(bytes, out var journal, out var error), error);
        var copy = new Journal(journal!.GameVersion, journal.Seed, journal.Controller, journal.DealStep);
        var at = new System.Numerics.Vector2(-9, -9);
        copy.Entries.Add(new JournalEntry(1, JournalEntryKind.PointerDown, new InputEvent(InputEventKind.PointerDown, 0, at)));
        copy.Entries.Add(new JournalEntry(2, JournalEntryKind.PointerUp, new InputEvent(InputEventKind.PointerUp, 0, at)));
        var relaunched = false;
        foreach (var e in journal.Entries)
        {
            copy.Entries.Add(relaunched ? e : e with { Step = e.Step + 3 });
            relaunched |= e.Kind == JournalEntryKind.Relaunched;
        }

        return JournalFormat.Encode(copy);
    }
}
