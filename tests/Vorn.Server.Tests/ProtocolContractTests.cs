/*
 * Plays the protocol from registration to ranking against a running server, with a
 * ScriptedVerifier passed in to check the journals. Each game test makes its own store and server,
 * registers players, starts a game to get its id, seed and ticket, and submits a journal made for
 * a seed; the outcome is read from the reply, the boards and the replay call. Refusals are checked
 * by status and reason together. Where time matters the server gets a FakeTimeProvider, so a day
 * or a ticket ends only when the test moves the clock.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using Vorn.Server.Store;

namespace Vorn.Server.Tests;

/// <summary>The protocol end to end over HTTP, the same for both stores.</summary>
public sealed class ProtocolContractTests
{
    /// <summary>
    /// Start of the fake clock, in UTC. The 24th's games can be sent until 01:00 on the 25th, which
    /// is Noon plus 13 hours; the time steps below are counted from here.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Ann's 120 points and Bob's 80 give a board of two whose order, ranks and neighbours are
    /// known. Ann is renamed before her game, and her ranked line must carry the new name.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task A_played_game_is_ranked_with_its_replay_and_names_follow_the_rules(string kind)
    {
        using var store = StoreUnderTest.Create(kind);
        var verifier = new ScriptedVerifier();
        await using var server = await RunningServer.StartAsync(store.Args(), verifier, new FakeTimeProvider(Noon));
        var (ann, annToken, annName) = await server.RegisterAsync();
        var (bob, bobToken, _) = await server.RegisterAsync();
        Assert.Matches("^Player[0-9A-F]{6}$", annName);
        // The six characters after "Player" come from the id: the name Player0A1B2C belongs to an
        // id that begins with 0a1b2c.
        Assert.StartsWith(annName[6..].ToLowerInvariant(), ann);

        using (var renamed = await server.SendAsync(HttpMethod.Put, "/v1/players/me/name", new { name = "Ann the 1st" }, annToken))
        {
            Assert.Equal(HttpStatusCode.OK, renamed.StatusCode);
        }

        // The same letters in another case: names are compared without regard to case, so Bob
        // cannot take Ann's.
        using (var taken = await server.SendAsync(HttpMethod.Put, "/v1/players/me/name", new { name = "ANN THE 1ST" }, bobToken))
        {
            Assert.Equal("name-taken", await RunningServer.ReasonAsync(taken, 409));
        }

        // In turn: two characters, seventeen characters, a zero-width space, a tab, a leading
        // space, two spaces in a row, a letter outside ASCII and a semicolon. Bob's token is good,
        // so the refusal is about the name.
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
        // Bob is last of two, so a span of one finds Ann above him and nobody below: two entries,
        // not three.
        var around = await RunningServer.JsonAsync(await server.Http.GetAsync($"/v1/boards/all/around/{bob}?span=1"));
        Assert.Equal(2, around.GetProperty("entries").GetArrayLength());

        // The replay is fetched without a token, and the bytes must be the very ones submitted.
        using var replay = await server.Http.GetAsync($"/v1/games/{game}/replay");
        Assert.Equal(journal, await replay.Content.ReadAsByteArrayAsync());
        using var unknown = await server.Http.GetAsync($"/v1/games/{new string('0', 32)}/replay");
        Assert.Equal("no-such-game", await RunningServer.ReasonAsync(unknown, 404));
    }

    /// <summary>
    /// Nearly all the cases share one game and ticket, so a refusal must leave them usable: the
    /// correct submission after the loop still has to rank.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task Games_that_were_not_played_as_issued_are_refused_with_their_reason(string kind)
    {
        using var store = StoreUnderTest.Create(kind);
        var clock = new FakeTimeProvider(Noon);
        var verifier = new ScriptedVerifier();
        // The limits are set so that each can be passed alone: 1025 journal bytes become 1368
        // characters of Base64, over the journal limit but well within a body of 4096, while the
        // padding of 5000 characters is over the body limit by itself.
        await using var server = await RunningServer.StartAsync([.. store.Args(), "--maxBodyBytes", "4096", "--maxJournalBytes", "1024"], verifier, clock);
        var (_, token, _) = await server.RegisterAsync();
        var (_, otherToken, _) = await server.RegisterAsync();

        var (game, seed, ticket) = await server.StartGameAsync(token);
        var (otherGame, otherSeed, otherTicket) = await server.StartGameAsync(token);
        // Each case holds a function, so its request is sent only when the loop reaches it. Most
        // change one thing in a submission that would otherwise rank, so the reason has to name
        // that thing. A score that is a string, a fraction or missing needs a body built by hand
        // instead of SubmitAsync. The edited ticket has its second last character set to A, or to
        // B where it was A already, so it differs from the real one whatever that was and keeps
        // its length.
        var cases = new (string what, Func<Task<HttpResponseMessage>> send, int status, string reason)[]
        {
            ("forged score", () => server.SubmitAsync(token, game, ticket, 999, ScriptedVerifier.Journal(seed, 120)), 422, "score-mismatch"),
            ("another seed's journal", () => server.SubmitAsync(token, game, ticket, 120, ScriptedVerifier.Journal(otherSeed, 120)), 422, "wrong-seed"),
            ("a game still being played", () => server.SubmitAsync(token, game, ticket, 120, ScriptedVerifier.Journal(seed, 120, "playing")), 422, "not-over"),
            ("bytes that are no journal", () => server.SubmitAsync(token, game, ticket, 120, "garbage"u8.ToArray()), 422, "journal-refused"),
            ("a journal the game refuses", () => server.SubmitAsync(token, game, ticket, 120, TestJournal.Make(seed, 120, "a_b")), 422, "journal-refused"),
            ("a journal of another game version", () => server.SubmitAsync(token, game, ticket, 120, TestJournal.Make(seed, 120, version: "0.9.0")), 422, "wrong-game-version"),
            ("a journal at the size limit is read", () => server.SubmitAsync(token, game, ticket, 120, new byte[1024]), 422, "journal-refused"),
            ("a journal one byte past it is not", () => server.SubmitAsync(token, game, ticket, 120, new byte[1025]), 413, "journal-too-large"),
            ("a score that is a string", () => server.SendAsync(HttpMethod.Post, "/v1/games/" + game, new { ticket, score = "120", journal = Convert.ToBase64String(ScriptedVerifier.Journal(seed, 120)) }, token), 400, "bad-json"),
            ("a score that is not whole", () => server.SendAsync(HttpMethod.Post, "/v1/games/" + game, new { ticket, score = 120.5, journal = Convert.ToBase64String(ScriptedVerifier.Journal(seed, 120)) }, token), 400, "bad-json"),
            ("no score", () => server.SendAsync(HttpMethod.Post, "/v1/games/" + game, new { ticket, journal = Convert.ToBase64String(ScriptedVerifier.Journal(seed, 120)) }, token), 400, "missing-field"),
            ("another game's ticket", () => server.SubmitAsync(token, game, otherTicket, 120, ScriptedVerifier.Journal(seed, 120)), 422, "bad-ticket"),
            ("an edited ticket", () => server.SubmitAsync(token, game, ticket[..^2] + (ticket[^2] == 'A' ? "B" : "A") + ticket[^1], 120, ScriptedVerifier.Journal(seed, 120)), 422, "bad-ticket"),
            ("someone else's ticket", () => server.SubmitAsync(otherToken, game, ticket, 120, ScriptedVerifier.Journal(seed, 120)), 403, "not-your-ticket"),
            ("no token", () => server.SubmitAsync(null!, game, ticket, 120, ScriptedVerifier.Journal(seed, 120)), 401, "bad-token"),
            ("a wrong token", () => server.SubmitAsync(token[..^3] + "xyz", game, ticket, 120, ScriptedVerifier.Journal(seed, 120)), 401, "bad-token"),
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

        // Only the journals whose header holds were replayed: the forged score, the unfinished game and the wrong one.
        Assert.Equal(3, verifier.Calls);
        // The first submission of this game that is right in every part. It comes after the count
        // is read, so that a check of its own cannot enter it.
        using (var ok = await server.SubmitAsync(token, game, ticket, 120, ScriptedVerifier.Journal(seed, 120)))
        {
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        }

        using (var twice = await server.SubmitAsync(token, game, ticket, 120, ScriptedVerifier.Journal(seed, 120)))
        {
            Assert.Equal("already-ranked", await RunningServer.ReasonAsync(twice, 409));
        }

        // otherTicket was issued at noon and its game was not submitted before, so after 13 hours
        // the ticket's age is the only ground left for a refusal.
        clock.SetUtcNow(Noon.AddHours(13));
        using (var expired = await server.SubmitAsync(token, otherGame, otherTicket, 50, ScriptedVerifier.Journal(otherSeed, 50)))
        {
            Assert.Equal("ticket-expired", await RunningServer.ReasonAsync(expired, 422));
        }
    }

    [Theory]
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
        // Within a day the seed belongs to the day and the game id to the player: Ann's second
        // start gives her the same game back, and Bob's start gives him the same seed under an id
        // of his own.
        Assert.Equal(game, again.gameId);
        Assert.Equal(seed, bobs.seed);
        Assert.NotEqual(game, bobs.gameId);

        using (var ranked = await server.SubmitAsync(annToken, game, ticket, 70, ScriptedVerifier.Journal(seed, 70)))
        {
            var json = await RunningServer.JsonAsync(ranked);
            Assert.Equal(1, json.GetProperty("daily").GetProperty("rank").GetInt64());
        }

        // The ticket from the second start is for the same game, so two tickets do not give two
        // rankings.
        using (var twice = await server.SubmitAsync(annToken, game, again.ticket, 70, ScriptedVerifier.Journal(seed, 70)))
        {
            Assert.Equal("already-ranked", await RunningServer.ReasonAsync(twice, 409));
        }

        // Once the day's game is ranked the start itself is refused; before that, the same call
        // gave the open game back.
        using (var another = await server.SendAsync(HttpMethod.Post, "/v1/games", new { daily = true }, annToken))
        {
            Assert.Equal("daily-already-ranked", await RunningServer.ReasonAsync(another, 409));
        }

        var today = await RunningServer.JsonAsync(await server.Http.GetAsync("/v1/boards/daily/top"));
        Assert.Equal("daily-2026-12-24", today.GetProperty("board").GetString());
        Assert.Equal(ann, today.GetProperty("entries")[0].GetProperty("playerId").GetString());
        Assert.Equal(1, (await RunningServer.JsonAsync(await server.Http.GetAsync($"/v1/boards/all/players/{ann}"))).GetProperty("rank").GetInt64());

        // A day later "daily" means the 25th: a new seed and an empty board, while the 24th's
        // board stays readable under its dated name.
        clock.SetUtcNow(Noon.AddDays(1));
        var tomorrow = await server.StartGameAsync(annToken, daily: true);
        Assert.NotEqual(seed, tomorrow.seed);
        Assert.Equal(0, (await RunningServer.JsonAsync(await server.Http.GetAsync("/v1/boards/daily/top"))).GetProperty("entries").GetArrayLength());
        using var yesterday = await server.Http.GetAsync("/v1/boards/daily-2026-12-24/top");
        Assert.Equal(1, (await RunningServer.JsonAsync(yesterday)).GetProperty("entries").GetArrayLength());
        using var noBoard = await server.Http.GetAsync("/v1/boards/weekly/top");
        Assert.Equal("no-such-board", await RunningServer.ReasonAsync(noBoard, 404));
        // Zero, a negative number and 101 are whole numbers outside the accepted range.
        // 99999999999 does not fit a 32-bit integer, and it has to be refused with the same reason
        // as text that is no number.
        foreach (var query in new[] { "top?count=abc", "top?count=0", "top?count=101", "top?count=99999999999", "top?count=-1" })
        {
            using var bad = await server.Http.GetAsync("/v1/boards/all/" + query);
            Assert.Equal("bad-count", await RunningServer.ReasonAsync(bad, 400));
        }
    }

    /// <summary>
    /// Follows the assisted mark through the submit reply and the top, around and single player
    /// reads. The helpers shorten a line to its score and mark, with a dash where the field is
    /// absent: if the server wrote the field as false, 80:- would become 80:False and the test
    /// would fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task A_hinted_game_ranks_as_assisted_until_a_better_game_replaces_it_and_a_hinted_daily_game_is_refused(string kind)
    {
        using var store = StoreUnderTest.Create(kind);
        var verifier = new ScriptedVerifier();
        await using var server = await RunningServer.StartAsync(store.Args(), verifier, new FakeTimeProvider(Noon));
        var (ann, annToken, _) = await server.RegisterAsync();
        var (bob, bobToken, _) = await server.RegisterAsync();

        // A line says "assisted" only when its game used a hint; otherwise the field is absent, as before the hint.
        static string Line(JsonElement e) =>
            $"{e.GetProperty("score").GetInt64()}:{(e.TryGetProperty("assisted", out var a) ? a.GetBoolean().ToString() : "-")}";
        async Task<string[]> Top() =>
            [.. (await RunningServer.JsonAsync(await server.Http.GetAsync("/v1/boards/all/top?count=10"))).GetProperty("entries").EnumerateArray().Select(Line)];
        // The player's all-time line after the game.
        async Task<string> Play(string token, long score, bool hint)
        {
            // Starts a fresh game for each play, since a game ranks once. The line returned is the
            // player's best, not this game's: Bob's 10 after his 80 still gives 80.
            var (game, seed, ticket) = await server.StartGameAsync(token);
            using var reply = await server.SubmitAsync(token, game, ticket, score, ScriptedVerifier.Journal(seed, score, hint: hint));
            return Line((await RunningServer.JsonAsync(reply)).GetProperty("allTime"));
        }

        Assert.Equal("120:True", await Play(annToken, 120, hint: true));
        Assert.Equal("80:-", await Play(bobToken, 80, hint: false));
        // The worse game had a hint, yet Bob's line stays unmarked: the mark belongs to the game
        // that holds the line, not to the player.
        Assert.Equal("80:-", await Play(bobToken, 10, hint: true));
        Assert.Equal(["120:True", "80:-"], await Top());
        var around = await RunningServer.JsonAsync(await server.Http.GetAsync($"/v1/boards/all/around/{bob}?span=1"));
        Assert.Equal(["120:True", "80:-"], around.GetProperty("entries").EnumerateArray().Select(Line));
        Assert.Equal("120:True", Line(await RunningServer.JsonAsync(await server.Http.GetAsync($"/v1/boards/all/players/{ann}"))));

        // 200 beats Ann's hinted 120, and the mark goes away with the line it replaces.
        Assert.Equal("200:-", await Play(annToken, 200, hint: false));
        Assert.Equal(["200:-", "80:-"], await Top());

        // A day's deal is the same for everyone and played unaided: a hint in it is refused before any replay.
        var calls = verifier.Calls;
        var (daily, dailySeed, dailyTicket) = await server.StartGameAsync(annToken, daily: true);
        using (var hinted = await server.SubmitAsync(annToken, daily, dailyTicket, 50, ScriptedVerifier.Journal(dailySeed, 50, hint: true)))
        {
            Assert.Equal("hint-in-daily", await RunningServer.ReasonAsync(hinted, 422));
        }

        // Compared with the count taken before the daily game, not with zero, because the plays
        // above went to the same verifier.
        Assert.Equal(calls, verifier.Calls);
        Assert.Equal(0, (await RunningServer.JsonAsync(await server.Http.GetAsync("/v1/boards/daily/top"))).GetProperty("entries").GetArrayLength());
    }

    /// <summary>
    /// The copied journal fits Bob's seed and his ticket is good, so neither of those checks can
    /// stop it; the refusal has to come from the play having been ranked already. The rest of the
    /// test covers where a copy could come from: the day's replays stay hidden until its tickets
    /// have run out.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task A_daily_journal_copied_to_a_fresh_account_is_not_ranked(string kind)
    {
        using var store = StoreUnderTest.Create(kind);
        var clock = new FakeTimeProvider(Noon);
        await using var server = await RunningServer.StartAsync(store.Args(), new ScriptedVerifier(), clock);
        var (_, annToken, _) = await server.RegisterAsync();
        var (bob, bobToken, _) = await server.RegisterAsync();
        var (annGame, seed, annTicket) = await server.StartGameAsync(annToken, daily: true);
        var played = ScriptedVerifier.Journal(seed, 70);
        (await server.SubmitAsync(annToken, annGame, annTicket, 70, played)).Dispose();

        // Bob takes his ticket for the same day while it is still noon.
        var (bobGame, bobSeed, bobTicket) = await server.StartGameAsync(bobToken, daily: true);

        // A copy got some other way is the same play on the same deal: refused, and the board is as it was.
        Assert.Equal(seed, bobSeed);
        using (var copied = await server.SubmitAsync(bobToken, bobGame, bobTicket, 70, played))
        {
            Assert.Equal("duplicate-game", await RunningServer.ReasonAsync(copied, 409));
        }

        using (var notRanked = await server.Http.GetAsync($"/v1/boards/daily/players/{bob}"))
        {
            Assert.Equal("not-on-board", await RunningServer.ReasonAsync(notRanked, 404));
        }

        // Bob's own play of the same deal ranks.
        using (var own = await server.SubmitAsync(bobToken, bobGame, bobTicket, 40, ScriptedVerifier.Journal(seed, 40, variant: 1)))
        {
            // The other variant makes a different journal for the same seed, and the refused copy
            // has not used up Bob's game or ticket.
            Assert.Equal(HttpStatusCode.OK, own.StatusCode);
        }

        // The day's journals are not served while the day's games can still be sent: to the end of its grace hour.
        foreach (var at in new[] { Noon, Noon.AddHours(12.9) })
        {
            clock.SetUtcNow(at);
            using var hidden = await server.Http.GetAsync($"/v1/games/{annGame}/replay");
            Assert.Equal("replay-not-yet", await RunningServer.ReasonAsync(hidden, 403));
            // Retry-After counts down to the end of the grace hour: 13 hours at noon, and 6
            // minutes at 00:54, which is Noon plus 12.9 hours.
            Assert.Equal(Noon.AddHours(13) - at, hidden.Headers.RetryAfter?.Delta);
        }

        // Once the day is closed its games can be watched, and no ticket of that day is good any more.
        clock.SetUtcNow(Noon.AddHours(13).AddSeconds(1));
        // The clock is one second past 01:00. GetByteArrayAsync throws on an error status, so this
        // checks the answer as well as the bytes.
        Assert.Equal(played, await server.Http.GetByteArrayAsync($"/v1/games/{annGame}/replay"));
        var (_, carlToken, _) = await server.RegisterAsync();
        // Carl starts after midnight and gets the 25th's deal. Ann's journal, which can now be
        // fetched, carries the 24th's seed and is refused although his ticket is good.
        var (carlGame, carlSeed, carlTicket) = await server.StartGameAsync(carlToken, daily: true);
        Assert.NotEqual(seed, carlSeed);
        using var late = await server.SubmitAsync(carlToken, carlGame, carlTicket, 70, played);
        Assert.Equal("wrong-seed", await RunningServer.ReasonAsync(late, 422));
    }

    /// <summary>
    /// Both servers get the same arguments, and so the same store, and run at once. The player
    /// registers and starts with one server and submits to the other, and the ranking is read back
    /// through the first. What the check of a token or ticket needs must therefore be shared
    /// between them, not held in one server's memory.
    /// </summary>
    [Theory]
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

    [Fact]
    public async Task The_calls_are_described_at_openapi_v1_json()
    {
        using var store = StoreUnderTest.Create("sqlite");
        await using var server = await RunningServer.StartAsync(store.Args(), new ScriptedVerifier());
        var document = await RunningServer.JsonAsync(await server.Http.GetAsync("/openapi/v1.json"));
        var paths = document.GetProperty("paths").EnumerateObject().Select(p => p.Name).ToList();
        foreach (var call in new[] { "/v1/players", "/v1/players/me/name", "/v1/games", "/v1/games/{gameId}", "/v1/games/{gameId}/replay", "/v1/boards/{board}/top",
                     "/v1/boards/{board}/around/{playerId}", "/v1/boards/{board}/players/{playerId}", "/v1/health" })
        {
            // Only presence is checked, so further paths may be added without a change here.
            Assert.Contains(call, paths);
        }

        Assert.True(document.GetProperty("components").GetProperty("schemas").TryGetProperty("SubmitReply", out _));
        var submit = document.GetProperty("paths").GetProperty("/v1/games/{gameId}").GetProperty("post").GetProperty("responses");
        // This list is exact: a status added to or dropped from the submit call has to be changed
        // here too. Order sorts the names as text, which for three-digit codes is also their
        // numeric order.
        Assert.Equal(["200", "400", "401", "403", "409", "413", "415", "422", "429", "431", "503"], submit.EnumerateObject().Select(r => r.Name).Order());
    }
}
