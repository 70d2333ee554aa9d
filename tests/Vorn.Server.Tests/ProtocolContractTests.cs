using System.Net;
using Microsoft.Extensions.Time.Testing;
using Vorn.Server.Store;

namespace Vorn.Server.Tests;

/// <summary>The protocol end to end over HTTP, the same for both stores.</summary>
public sealed class ProtocolContractTests
{
    private static readonly DateTimeOffset Noon = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    [SkippableTheory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task A_played_game_is_ranked_with_its_replay_and_names_follow_the_rules(string kind)
    {
        using var store = StoreUnderTest.Create(kind);
        var verifier = new ScriptedVerifier();
        await using var server = await RunningServer.StartAsync(store.Args(), verifier, new FakeTimeProvider(Noon));
        var (ann, annToken, annName) = await server.RegisterAsync();
        var (bob, bobToken, _) = await server.RegisterAsync();
        Assert.Matches("^Player[0-9A-F]{6}$", annName);
        Assert.StartsWith(annName[6..].ToLowerInvariant(), ann);

        using (var renamed = await server.SendAsync(HttpMethod.Put, "/v1/players/me/name", new { name = "Ann the 1st" }, annToken))
        {
            Assert.Equal(HttpStatusCode.OK, renamed.StatusCode);
        }

        using (var taken = await server.SendAsync(HttpMethod.Put, "/v1/players/me/name", new { name = "ANN THE 1ST" }, bobToken))
        {
            Assert.Equal("name-taken", await RunningServer.ReasonAsync(taken, 409));
        }

        foreach (var bad in new[] { "ab", "seventeen chars!!", "Ann\u200Bie", "tab\there", " lead", "two  spaces", "Zoë", "semi;colon" })
        {
            using var refused = await server.SendAsync(HttpMethod.Put, "/v1/players/me/name", new { name = bad }, bobToken);
            Assert.Equal("bad-name", await RunningServer.ReasonAsync(refused, 400));
        }

        var (game, seed, ticket) = await server.StartGameAsync(annToken);
        var journal = ScriptedVerifier.Journal(seed, 120);
        using (var ranked = await server.SubmitAsync(annToken, game, ticket, 120, journal))
        {
            Assert.Equal(HttpStatusCode.OK, ranked.StatusCode);
            var json = await RunningServer.JsonAsync(ranked);
            Assert.Equal(1, json.GetProperty("allTime").GetProperty("rank").GetInt64());
            Assert.Equal("Ann the 1st", json.GetProperty("allTime").GetProperty("name").GetString());
        }

        var (bobGame, bobSeed, bobTicket) = await server.StartGameAsync(bobToken);
        Assert.NotEqual(game, bobGame);
        (await server.SubmitAsync(bobToken, bobGame, bobTicket, 80, ScriptedVerifier.Journal(bobSeed, 80))).Dispose();

        var top = await RunningServer.JsonAsync(await server.Http.GetAsync("/v1/boards/all/top?count=10"));
        Assert.Equal([ann, bob], top.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("playerId").GetString()));
        var standing = await RunningServer.JsonAsync(await server.Http.GetAsync($"/v1/boards/all/players/{bob}"));
        Assert.Equal((2, 80), (standing.GetProperty("rank").GetInt64(), standing.GetProperty("score").GetInt64()));
        var around = await RunningServer.JsonAsync(await server.Http.GetAsync($"/v1/boards/all/around/{bob}?span=1"));
        Assert.Equal(2, around.GetProperty("entries").GetArrayLength());

        using var replay = await server.Http.GetAsync($"/v1/games/{game}/replay");
        Assert.Equal(journal, await replay.Content.ReadAsByteArrayAsync());
        using var unknown = await server.Http.GetAsync($"/v1/games/{new string('0', 32)}/replay");
        Assert.Equal("no-such-game", await RunningServer.ReasonAsync(unknown, 404));
    }

    [SkippableTheory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task Games_that_were_not_played_as_issued_are_refused_with_their_reason(string kind)
    {
        using var store = StoreUnderTest.Create(kind);
        var clock = new FakeTimeProvider(Noon);
        var verifier = new ScriptedVerifier();
        await using var server = await RunningServer.StartAsync([.. store.Args(), "--maxBodyBytes", "4096", "--maxJournalBytes", "1024"], verifier, clock);
        var (_, token, _) = await server.RegisterAsync();
        var (_, otherToken, _) = await server.RegisterAsync();

        var (game, seed, ticket) = await server.StartGameAsync(token);
        var (otherGame, otherSeed, otherTicket) = await server.StartGameAsync(token);
        var cases = new (string what, Func<Task<HttpResponseMessage>> send, int status, string reason)[]
        {
            ("forged score", () => server.SubmitAsync(token, game, ticket, 999, ScriptedVerifier.Journal(seed, 120)), 422, "score-mismatch"),
            ("another seed's journal", () => server.SubmitAsync(token, game, ticket, 120, ScriptedVerifier.Journal(otherSeed, 120)), 422, "wrong-seed"),
            ("a game still being played", () => server.SubmitAsync(token, game, ticket, 120, ScriptedVerifier.Journal(seed, 120, "playing")), 422, "not-over"),
            ("a journal the game refuses", () => server.SubmitAsync(token, game, ticket, 120, "garbage"u8.ToArray()), 422, "journal-refused"),
            ("another game's ticket", () => server.SubmitAsync(token, game, otherTicket, 120, ScriptedVerifier.Journal(seed, 120)), 422, "bad-ticket"),
            ("an edited ticket", () => server.SubmitAsync(token, game, ticket[..^2] + (ticket[^2] == 'A' ? "B" : "A") + ticket[^1], 120, ScriptedVerifier.Journal(seed, 120)), 422, "bad-ticket"),
            ("someone else's ticket", () => server.SubmitAsync(otherToken, game, ticket, 120, ScriptedVerifier.Journal(seed, 120)), 403, "not-your-ticket"),
            ("no token", () => server.SubmitAsync(null!, game, ticket, 120, ScriptedVerifier.Journal(seed, 120)), 401, "bad-token"),
            ("a wrong token", () => server.SubmitAsync(token[..^3] + "xyz", game, ticket, 120, ScriptedVerifier.Journal(seed, 120)), 401, "bad-token"),
            ("a journal too long", () => server.SubmitAsync(token, game, ticket, 120, new byte[1100]), 413, "journal-too-large"),
            ("a body too large", () => server.SendAsync(HttpMethod.Post, "/v1/games/" + game, new { ticket, score = 1, journal = "", pad = new string('x', 5000) }, token), 413, "body-too-large"),
            ("a body that is not JSON", () => server.Http.SendAsync(new HttpRequestMessage(HttpMethod.Post, "/v1/games/" + game)
            {
                Content = new StringContent("{\"ticket\":", System.Text.Encoding.UTF8, "application/json"),
                Headers = { Authorization = new("Bearer", token) },
            }), 400, "bad-json"),
        };
        foreach (var (what, send, status, reason) in cases)
        {
            using var reply = await send();
            Assert.True(reason == await RunningServer.ReasonAsync(reply, status), what);
        }

        Assert.Equal(4, verifier.Calls);
        using (var ok = await server.SubmitAsync(token, game, ticket, 120, ScriptedVerifier.Journal(seed, 120)))
        {
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        }

        using (var twice = await server.SubmitAsync(token, game, ticket, 120, ScriptedVerifier.Journal(seed, 120)))
        {
            Assert.Equal("already-ranked", await RunningServer.ReasonAsync(twice, 409));
        }

        clock.SetUtcNow(Noon.AddHours(13));
        using (var expired = await server.SubmitAsync(token, otherGame, otherTicket, 50, ScriptedVerifier.Journal(otherSeed, 50)))
        {
            Assert.Equal("ticket-expired", await RunningServer.ReasonAsync(expired, 422));
        }
    }

    [SkippableTheory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task The_daily_game_is_one_deal_for_everyone_and_ranks_once_a_day(string kind)
    {
        using var store = StoreUnderTest.Create(kind);
        var clock = new FakeTimeProvider(Noon);
        await using var server = await RunningServer.StartAsync(store.Args(), new ScriptedVerifier(), clock);
        var (ann, annToken, _) = await server.RegisterAsync();
        var (_, bobToken, _) = await server.RegisterAsync();

        var (game, seed, ticket) = await server.StartGameAsync(annToken, daily: true);
        var again = await server.StartGameAsync(annToken, daily: true);
        var bobs = await server.StartGameAsync(bobToken, daily: true);
        Assert.Equal(game, again.gameId);
        Assert.Equal(seed, bobs.seed);
        Assert.NotEqual(game, bobs.gameId);

        using (var ranked = await server.SubmitAsync(annToken, game, ticket, 70, ScriptedVerifier.Journal(seed, 70)))
        {
            var json = await RunningServer.JsonAsync(ranked);
            Assert.Equal(1, json.GetProperty("daily").GetProperty("rank").GetInt64());
        }

        using (var twice = await server.SubmitAsync(annToken, game, again.ticket, 70, ScriptedVerifier.Journal(seed, 70)))
        {
            Assert.Equal("already-ranked", await RunningServer.ReasonAsync(twice, 409));
        }

        using (var another = await server.SendAsync(HttpMethod.Post, "/v1/games", new { daily = true }, annToken))
        {
            Assert.Equal("daily-already-ranked", await RunningServer.ReasonAsync(another, 409));
        }

        var today = await RunningServer.JsonAsync(await server.Http.GetAsync("/v1/boards/daily/top"));
        Assert.Equal("daily-2026-12-24", today.GetProperty("board").GetString());
        Assert.Equal(ann, today.GetProperty("entries")[0].GetProperty("playerId").GetString());
        Assert.Equal(1, (await RunningServer.JsonAsync(await server.Http.GetAsync($"/v1/boards/all/players/{ann}"))).GetProperty("rank").GetInt64());

        clock.SetUtcNow(Noon.AddDays(1));
        var tomorrow = await server.StartGameAsync(annToken, daily: true);
        Assert.NotEqual(seed, tomorrow.seed);
        Assert.Equal(0, (await RunningServer.JsonAsync(await server.Http.GetAsync("/v1/boards/daily/top"))).GetProperty("entries").GetArrayLength());
        using var yesterday = await server.Http.GetAsync("/v1/boards/daily-2026-12-24/top");
        Assert.Equal(1, (await RunningServer.JsonAsync(yesterday)).GetProperty("entries").GetArrayLength());
        using var noBoard = await server.Http.GetAsync("/v1/boards/weekly/top");
        Assert.Equal("no-such-board", await RunningServer.ReasonAsync(noBoard, 404));
        foreach (var query in new[] { "top?count=abc", "top?count=0", "top?count=101", "top?count=99999999999", "top?count=-1" })
        {
            using var bad = await server.Http.GetAsync("/v1/boards/all/" + query);
            Assert.Equal("bad-count", await RunningServer.ReasonAsync(bad, 400));
        }
    }

    [SkippableTheory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task Instances_sharing_a_store_honour_each_others_tickets(string kind)
    {
        using var store = StoreUnderTest.Create(kind);
        var args = store.Args();
        await using var one = await RunningServer.StartAsync(args, new ScriptedVerifier());
        await using var two = await RunningServer.StartAsync(args, new ScriptedVerifier());
        var (id, token, _) = await one.RegisterAsync();
        var (game, seed, ticket) = await one.StartGameAsync(token);
        using var reply = await two.SubmitAsync(token, game, ticket, 42, ScriptedVerifier.Journal(seed, 42));
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal(42, (await RunningServer.JsonAsync(await one.Http.GetAsync($"/v1/boards/all/players/{id}"))).GetProperty("score").GetInt64());
    }
}
