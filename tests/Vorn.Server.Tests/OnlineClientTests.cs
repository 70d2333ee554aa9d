/*
 * Runs the game's online client inside a headless GameSession and checks what it sends, keeps on
 * disk and shows. Some tests start a RunningServer with a scripted verifier; the others give
 * OnlineGameServices a handler that makes up the answers, which allows refusals and delays to be
 * dictated. The usual path is to pump frames until a ticket arrives, end a game with the ticket's
 * seed, then pump until the answer or the kept game can be seen. Client work moves on as frames
 * are pumped, so a wait is a condition given to GamePlayer.Pump. Sessions made by Session share
 * one data folder, so a second one acts as a relaunch by the same player.
 */
using Microsoft.Extensions.Time.Testing;
using Vorn.Flow;
using Vorn.Host;
using Vorn.Online;
using Vorn.Platform;
using Vorn.Ui.Leaderboard;

namespace Vorn.Server.Tests;

/// <summary>The game's client of the world board in the real headless scene, against the service on loopback.</summary>
[Collection(GameCollection.Name)]
public sealed class OnlineClientTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the store and the folder below
    /// start empty every time and nothing carries over between tests.
    /// </summary>
    private readonly StoreUnderTest store = StoreUnderTest.Create("sqlite");
    private readonly string data = Directory.CreateTempSubdirectory("vorn-client-test-").FullName;

    /// <summary>
    /// Runs after the test method has ended, when its using declarations have already closed the
    /// sessions and servers that work on the store and the folder.
    /// </summary>
    public void Dispose()
    {
        store.Dispose();
        Directory.Delete(data, recursive: true);
    }

    /// <summary>
    /// One ticket is good for one game: another seed is turned down, the right seed is taken once,
    /// and the same game a second time is turned down because its ticket is spent.
    /// </summary>
    [Fact]
    public async Task The_client_registers_keeps_a_ticket_ready_and_sends_only_the_ticket_s_game()
    {
        var verifier = new ScriptedVerifier();
        await using var server = await RunningServer.StartAsync(store.Args(), verifier);
        using var session = Session();
        var online = session.UseServer(server.Address.ToString());
        var answered = new List<(string, bool)>();
        // Subscribed before the first frame is pumped, so no answer can be missed.
        online.GameAnswered += (id, ranked) => answered.Add((id, ranked));
        GamePlayer.Pump(session, () => online.Ticket is not null);
        var ticket = online.Ticket!;

        Assert.False(online.GameEnded(ticket.Seed + 1, 40, ScriptedVerifier.Journal((long)ticket.Seed + 1, 40)));
        Assert.True(online.GameEnded(ticket.Seed, 55, ScriptedVerifier.Journal((long)ticket.Seed, 55)));
        Assert.False(online.GameEnded(ticket.Seed, 55, ScriptedVerifier.Journal((long)ticket.Seed, 55)));
        // Waits for the new ticket as well as the answer, since the check below compares the new
        // game id with the spent one.
        GamePlayer.Pump(session, () => answered.Count == 1 && online.Ticket is not null);
        Assert.Equal((ticket.GameId, true), answered[0]);
        Assert.NotEqual(ticket.GameId, online.Ticket!.GameId);
        // Files are written through the engine's writer, so it is drained before the folder is
        // looked at; otherwise the outbox could be read too early.
        session.Engine.Writer!.Drain();
        Assert.Empty(Directory.GetFiles(Path.Combine(data, "outbox")));

        // The menu's rank is the world rank.
        var label = session.Engine.Scene.FindByName("rankNumber")!.GetComponent<TextLabel>()!;
        GamePlayer.Pump(session, () => label.Text == "# 1");
        LeaderboardEntry? mine = null;
        // The callback fills mine during a later frame, hence the pump before it is read.
        online.LoadScores(new LeaderboardQuery("world", PlayerScope.Global, TimeScope.AllTime, [online.PlayerId]), (_, e) => mine = e);
        GamePlayer.Pump(session, () => mine is not null);
        Assert.Equal((1, 55L), (mine!.Rank, mine.Score));
        // The two games turned down by GameEnded did not reach the server: one verification for
        // three calls.
        Assert.Equal(1, verifier.Calls);
    }

    [Fact]
    public async Task A_game_finished_while_the_server_is_down_waits_in_the_data_folder_and_arrives_once()
    {
        var verifier = new ScriptedVerifier();
        // The port is chosen up front so that both servers of this test listen at the same address
        // and the relaunched game finds the second where the first was.
        var port = RedisProcess.FreePort();
        ServerTicket ticket;
        await using (var server = await RunningServer.StartAsync(store.Args(), verifier, port: port))
        {
            using var first = Session();
            var online = first.UseServer(server.Address.ToString());
            GamePlayer.Pump(first, () => online.Ticket is not null);
            ticket = online.Ticket!;
            // Stopped while the client still holds its ticket, so the game ends with nobody to
            // send it to. The await using disposes the server again when the block ends, so
            // DisposeAsync has to bear two calls.
            await server.DisposeAsync();

            Assert.True(online.GameEnded(ticket.Seed, 77, ScriptedVerifier.Journal((long)ticket.Seed, 77)));
            // A condition that stays false makes Pump run its 60 frames out, which gives the
            // client time to try and fail.
            GamePlayer.Pump(first, () => false, frames: 60);
            Assert.Equal(1, online.Waiting);
            first.Engine.Writer!.Drain();
            Assert.Single(Directory.GetFiles(Path.Combine(data, "outbox")));
        }

        await using var again = await RunningServer.StartAsync(store.Args(), verifier, port: port);
        using (var second = Session())
        {
            var online = second.UseServer(again.Address.ToString());
            var answered = 0;
            // A ranked answer adds 1 and a refusal 100, so the total of 1 below means exactly one
            // answer, and a ranked one; two ranked answers would give 2 and one refusal 100.
            online.GameAnswered += (_, ranked) => answered += ranked ? 1 : 100;
            GamePlayer.Pump(second, () => answered > 0);
            Assert.Equal(1, answered);
            second.Engine.Writer!.Drain();
            Assert.Empty(Directory.GetFiles(Path.Combine(data, "outbox")));
        }

        // A third launch shows that the answered game is not picked up again: the frames after its
        // ticket leave nothing waiting, and the verifier's count below stays at 1.
        using (var third = Session())
        {
            var online = third.UseServer(again.Address.ToString());
            GamePlayer.Pump(third, () => online.Ticket is not null);
            GamePlayer.Pump(third, () => false, frames: 30);
            Assert.Equal(0, online.Waiting);
        }

        Assert.Equal(1, verifier.Calls);
        var top = await RunningServer.JsonAsync(await again.Http.GetAsync("/v1/boards/all/top"));
        Assert.Equal(77, Assert.Single(top.GetProperty("entries").EnumerateArray()).GetProperty("score").GetInt64());
    }

    [Fact]
    public async Task A_game_whose_replay_failed_on_the_server_stays_in_the_outbox_and_is_ranked_once_on_a_later_try()
    {
        var verifier = new FailingVerifier(failures: 1);
        await using var server = await RunningServer.StartAsync(store.Args(), verifier);
        using var session = Session();
        var online = session.UseServer(server.Address.ToString());
        var answered = new List<(string, bool)>();
        online.GameAnswered += (id, ranked) => answered.Add((id, ranked));
        GamePlayer.Pump(session, () => online.Ticket is not null);
        var ticket = online.Ticket!;

        Assert.True(online.GameEnded(ticket.Seed, 42, ScriptedVerifier.Journal((long)ticket.Seed, 42)));
        // The failed replay raises no GameAnswered, so the first answer seen here is already that
        // of the later try.
        GamePlayer.Pump(session, () => answered.Count > 0);
        Assert.Equal((ticket.GameId, true), Assert.Single(answered));
        // The verifier is asked twice: the first call fails, and only the second is passed on to
        // the scripted verifier in Then.
        Assert.Equal((2, 1), (verifier.Calls, verifier.Then.Calls));
        Assert.Equal(0, online.Waiting);
        var top = await RunningServer.JsonAsync(await server.Http.GetAsync("/v1/boards/all/top"));
        Assert.Equal(42, Assert.Single(top.GetProperty("entries").EnumerateArray()).GetProperty("score").GetInt64());
    }

    [Fact]
    public async Task The_menu_deals_the_day_s_game_and_the_leaderboard_shows_world_boards_whose_games_can_be_watched()
    {
        // Written before Session is called, since the session starts on this folder and has to
        // find the tutorial already marked as shown.
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"TutorialShown\": \"OK\"}");
        // The server gets a clock the test can move, because the end of the day decides below
        // whether a daily game may be watched.
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await RunningServer.StartAsync(store.Args(), new ScriptedVerifier(), clock);
        using var session = Session();
        var online = session.UseServer(server.Address.ToString());
        var opened = new List<(string Path, string? Player)>();
        // Replaces the opening of a replay with a recorder. The lock lets the callback come from
        // another thread than the one that pumps.
        online.Replays.OpenReplay = (path, player) => { lock (opened) { opened.Add((path, player)); } };
        GamePlayer.Pump(session, () => online.Ticket is not null);
        Assert.True(session.Engine.Scene.FindByName("dailyBtn")!.ActiveSelf);

        Assert.True(session.Click("dailyBtn", out var why), why);
        // Both parts are needed: the day's ticket may be there before the scene has dealt its
        // game. The pattern is also false while there is no ticket.
        GamePlayer.Pump(session, () => online.Ticket is { Daily: true } && (session.Game?.Flow.Dealt ?? false));
        var daily = online.Ticket!;
        Assert.True(online.GameEnded(daily.Seed, 30, ScriptedVerifier.Journal((long)daily.Seed, 30)));
        GamePlayer.Pump(session, () => online.Waiting == 0 && online.Ticket is { Daily: false });

        // A better game with a hint in it: the all-time line is marked, the day's is not.
        var hinted = online.Ticket!;
        Assert.True(online.GameEnded(hinted.Seed, 50, ScriptedVerifier.Journal((long)hinted.Seed, 50, hint: true)));
        // No game waiting is not enough; a ticket with another id shows that the client has moved
        // on from the hinted game.
        GamePlayer.Pump(session, () => online.Waiting == 0 && online.Ticket is { } t && t.GameId != hinted.GameId);

        session.Engine.GameServices.ShowLeaderboardUI("world");
        var panel = session.Engine.Scene.FindComponent<LeaderboardPanel>()!;
        // The same player has scored 30 and 50, and the list pattern accepts a single line with
        // 50, so the all-time board has to keep only the better game.
        GamePlayer.Pump(session, () => online.DailyTop.Count == 1 && online.Top is [{ Score: 50 }]);
        session.Frames(1);
        var name = session.Engine.Scene.FindByName("leaderboardName0")!.GetComponent<TextLabel>()!;
        Assert.Equal("WORLD TOP 10", panel.TitleText!.Text);
        Assert.EndsWith("50", session.Engine.Scene.FindByName("leaderboardScore0")!.GetComponent<TextLabel>()!.Text);
        Assert.EndsWith(LeaderboardPanel.AssistedMark, name.Text);
        // The view button steps from board to board, and today's is two presses away from the
        // all-time one.
        Assert.True(session.Click("leaderboardViewBtn", out why), why);
        Assert.True(session.Click("leaderboardViewBtn", out why), why);
        session.Frames(2);
        Assert.Equal("TODAY", panel.TitleText.Text);
        Assert.DoesNotContain(LeaderboardPanel.AssistedMark, name.Text);

        // Everyone's daily deal is the same: its games can be watched once the day (and its last hour for games begun
        // late) is over, not before.
        Assert.True(session.Click("leaderboardWatch0", out why), why);
        // Gives a wrongly allowed replay 60 frames to arrive; without them the empty list would
        // prove nothing.
        GamePlayer.Pump(session, () => false, frames: 60);
        lock (opened)
        {
            Assert.Empty(opened);
        }

        // Suppose the test runs just as a day starts: the day ends after 24 hours and its last
        // hour after 25, and the clock now stands at 25.5. A later start only passes both by more.
        clock.SetUtcNow(clock.GetUtcNow().AddDays(1).AddHours(1.5));
        Assert.True(session.Click("leaderboardWatch0", out why), why);
        GamePlayer.Pump(session, () => { lock (opened) { return opened.Count == 1; } });
        // The file has to hold the very bytes that were sent, built again here from the same seed
        // and score.
        Assert.Equal(ScriptedVerifier.Journal((long)daily.Seed, 30), File.ReadAllBytes(opened[0].Path));
        Assert.Equal(online.DailyTop[0].Name, opened[0].Player);
        Assert.Equal(daily.GameId, panel.Watched);
    }

    [Fact]
    public async Task A_damaged_account_file_never_puts_its_ids_into_addresses_or_file_names()
    {
        await using var server = await RunningServer.StartAsync(store.Args(), new ScriptedVerifier());
        var address = server.Address.ToString().TrimEnd('/');
        using (var first = Session())
        {
            var online = first.UseServer(address);
            GamePlayer.Pump(first, () => online.Ticket is not null);
            first.Frames(2); // the account is handed to the writer on the main thread
            first.Engine.Writer!.Drain();
        }

        // Edited on disk: the kept ticket's game id climbs out of the outbox.
        var path = Path.Combine(data, OnlineAccount.FileName);
        var kept = System.Text.Json.JsonSerializer.Deserialize<OnlineAccount>(File.ReadAllBytes(path))!;
        // Only the ticket's game id is changed, so the player id in the file stays valid and has
        // to survive.
        File.WriteAllBytes(path, (kept with { Ticket = kept.Ticket! with { GameId = "../online" } }).ToBytes());

        using var second = Session();
        var again = second.UseServer(address);
        // Checked before any frame is pumped: the bad ticket is dropped as the account is read,
        // not when a server answer replaces it.
        Assert.Null(again.Ticket);
        Assert.Equal(kept.PlayerId, again.PlayerId);
        GamePlayer.Pump(second, () => again.Ticket is not null);
        // The next ticket comes from the server, and its id has to pass the form check that the
        // edited one fails.
        Assert.True(OnlineAccount.IsId(again.Ticket!.GameId));

        // Starts from kept again, so this time the ticket is good and the player id is the only
        // damaged part.
        File.WriteAllBytes(path, (kept with { PlayerId = "../../players" }).ToBytes());
        using var third = Session();
        Assert.NotEqual("../../players", third.UseServer(address).PlayerId);
    }

    [Fact]
    public void An_answer_too_large_is_not_read_and_the_boards_stay_as_they_were()
    {
        // A board of valid lines, megabytes long.
        var line = "{\"rank\":1,\"playerId\":\"" + new string('a', 32) + "\",\"name\":\"X\",\"score\":1,\"gameId\":\"" + new string('b', 32) + "\"},";
        // A line is 122 characters and there are 30,001 of them, about 3.7 MB. The last one loses
        // its comma so that the JSON stays valid and size is the only reason to refuse it.
        var body = "{\"board\":\"all\",\"entries\":[" + string.Concat(Enumerable.Repeat(line, 30_000)) + line.TrimEnd(',') + "]}";
        var handler = new AnsweringHandler(_ => new HttpResponseMessage(System.Net.HttpStatusCode.OK)
        {
            Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json"),
        });
        using var session = Session();
        // The handler answers the requests, so nothing has to listen at the address.
        using var online = new OnlineGameServices(session.Engine, "http://127.0.0.1:9", (LocalGameServices)session.Engine.GameServices, handler);
        var updated = false;
        online.BoardsUpdated += () => updated = true;

        online.RefreshBoards();
        // BoardsUpdated comes even when the answers were thrown away, which is what lets this wait
        // end.
        GamePlayer.Pump(session, () => updated);
        // The top ten, today's board and today's par (no neighbours without an account).
        Assert.Equal(3, handler.Requests);
        Assert.Empty(online.Top);
        Assert.Empty(online.DailyTop);
    }

    private const string Player = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa";
    private const string Game = "bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb";

    // A server on a handler: registers, deals game B with seed 5, and answers B's submission as told.
    private static AnsweringHandler Server(Func<HttpResponseMessage> submit, Func<HttpResponseMessage>? deal = null)
    {
        // Counts deals across requests; the lambda below captures it, so the count lives as long
        // as the handler.
        var dealt = 0;
        // The order of the arms matters. The first deal sees dealt at 0 and gets game B; a later
        // one gets B again if deal is null, and otherwise falls through to deal. Paths without an
        // arm, such as the boards, get 404.
        return new AnsweringHandler(request => (request.Method.Method, request.RequestUri!.AbsolutePath) switch
        {
            ("POST", "/v1/players") => Json(201, $"{{\"playerId\":\"{Player}\",\"token\":\"{Player}.x\",\"name\":\"P\"}}"),
            ("POST", "/v1/games") when dealt++ == 0 || deal is null => Json(201, $"{{\"gameId\":\"{Game}\",\"seed\":5,\"ticket\":\"t\"}}"),
            ("POST", "/v1/games") => deal!(),
            ("POST", "/v1/games/" + Game) => submit(),
            _ => Json(404, "{\"reason\":\"not-found\"}"),
        });
    }

    // What the server says, whether that is final, and how many times one pass sends the game (a passing failure
    // is tried again at once, twice).
    public static TheoryData<string, int, string, bool, int> Refusals() => new()
    {
        { "the replay refused", 422, "journal-refused", true, 1 },
        { "ranked before", 409, "already-ranked", true, 1 },
        { "a hint in a day's game", 422, "hint-in-daily", true, 1 },
        { "a verifier that died", 503, "replay-failed", false, 3 },
        { "the player's limit", 429, "rate-limited", false, 3 },
        { "a failing server", 500, "", false, 3 },
        { "a reason this game does not know", 422, "no\\nWorld leaderboard: game ranked on the world board", false, 1 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Only_a_final_refusal_drops_a_game_every_other_keeps_it_for_another_try(string what, int status, string reason, bool final, int tries)
    {
        var submits = 0;
        var handler = Server(() =>
        {
            // Requests may be handled away from the test's thread, so the count is raised
            // atomically here and read with Volatile below.
            Interlocked.Increment(ref submits);
            // An empty reason makes an empty body, which leaves the client only the status to go
            // by.
            return Json(status, reason.Length == 0 ? "" : $"{{\"reason\":\"{reason}\"}}");
        });
        using var session = Session();
        // The log keeps its lines only from here on, so the list is set before the client is made;
        // both the wait and the checks below read it.
        session.Engine.Log.Captured = [];
        using var online = new OnlineGameServices(session.Engine, "http://127.0.0.1:9", (LocalGameServices)session.Engine.GameServices, handler);
        bool? ranked = null;
        online.GameAnswered += (_, r) => ranked = r;
        online.Authenticate(_ => { });
        GamePlayer.Pump(session, () => online.Ticket is not null);

        // Seed 5 matches the deal of the handler. The three bytes are no real journal, which does
        // not matter here because the handler decides the answer.
        Assert.True(online.GameEnded(5, 10, [1, 2, 3]));
        // A kept game raises no GameAnswered, so for those rows the log line is the sign that the
        // pass is over.
        GamePlayer.Pump(session, () => final ? ranked is not null : session.Engine.Log.Captured!.Exists(l => l.Contains("kept for later", StringComparison.Ordinal)));
        session.Frames(2);
        Assert.Equal(tries, Volatile.Read(ref submits));
        // For a final row ranked has to be false. For the others it has to be null still, as null
        // == false is false and so equals final; a ranked game fails both.
        Assert.True(final == (ranked == false), what);
        Assert.Equal(final ? 0 : 1, online.Waiting);
        var lines = session.Engine.Log.Captured!.Where(l => l.StartsWith("World leaderboard: game", StringComparison.Ordinal)).ToList();
        // The unknown reason decodes to a line break followed by words that look like a log line
        // of success, so no captured line may contain a break.
        Assert.All(lines, l => Assert.DoesNotContain('\n', l));
        Assert.Contains(lines, l => l.Contains(final ? "refused" : "kept for later", StringComparison.Ordinal));
    }

    [Fact]
    public void A_busy_server_s_retry_after_is_waited_out_before_the_game_goes_again()
    {
        // Holds the time of each submission in milliseconds, locked because the handler adds to it
        // while the pump's condition reads it.
        var times = new List<long>();
        var handler = Server(() =>
        {
            lock (times)
            {
                times.Add(Environment.TickCount64);
            }

            var busy = Json(503, "{\"reason\":\"busy\"}");
            // Two seconds is long enough to tell the wait that was asked for from an immediate
            // retry.
            busy.Headers.RetryAfter = new System.Net.Http.Headers.RetryConditionHeaderValue(TimeSpan.FromSeconds(2));
            return busy;
        });
        using var session = Session();
        using var online = new OnlineGameServices(session.Engine, "http://127.0.0.1:9", (LocalGameServices)session.Engine.GameServices, handler);
        online.Authenticate(_ => { });
        GamePlayer.Pump(session, () => online.Ticket is not null);
        Assert.True(online.GameEnded(5, 10, [1, 2, 3]));
        GamePlayer.Pump(session, () => { lock (times) { return times.Count >= 2; } });
        lock (times)
        {
            // The 100 ms below the two seconds allow for coarse clocks and timers; a retry that
            // ignored the header would come far sooner.
            Assert.True(times[1] - times[0] >= 1900, $"tried again after {times[1] - times[0]} ms");
        }

        // Busy is no final answer, so the game is still kept after the second try.
        Assert.Equal(1, online.Waiting);
    }

    [Fact]
    public void A_game_is_sent_before_a_deal_that_fails_and_its_answer_s_rank_is_shown()
    {
        // The first deal succeeds, as deal is used only from the second on. The client thus has a
        // ticket to play with and then fails to get the next one.
        var handler = Server(
            () => Json(201, $"{{\"gameId\":\"{Game}\",\"score\":10,\"allTime\":{{\"rank\":7,\"playerId\":\"{Player}\",\"name\":\"P\",\"score\":10,\"gameId\":\"{Game}\"}},\"daily\":null}}"),
            deal: () => Json(503, "{\"reason\":\"store-unavailable\"}"));
        using var session = Session();
        using var online = new OnlineGameServices(session.Engine, "http://127.0.0.1:9", (LocalGameServices)session.Engine.GameServices, handler);
        // Puts this client in the engine's place for game services, so that the menu's rank label
        // takes its number from it.
        session.Engine.GameServices = online;
        var answered = new List<(string, bool)>();
        online.GameAnswered += (id, r) => answered.Add((id, r));
        online.Authenticate(_ => { });
        GamePlayer.Pump(session, () => online.Ticket is not null);

        Assert.True(online.GameEnded(5, 10, [1, 2, 3]));
        GamePlayer.Pump(session, () => answered.Count == 1);
        Assert.Equal((Game, true), answered[0]);
        // The failed deal leaves no ticket, yet the answer has arrived: sending the game does not
        // depend on getting a new one.
        Assert.Null(online.Ticket);
        session.Frames(2);
        // The handler serves no boards, so the 7 can only come from the answer to the submission.
        Assert.Equal("# 7", session.Engine.Scene.FindByName("rankNumber")!.GetComponent<TextLabel>()!.Text);
    }

    /// <summary>
    /// The content type is JSON even when the body is empty.
    /// </summary>
    private static HttpResponseMessage Json(int status, string body) =>
        new((System.Net.HttpStatusCode)status) { Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json") };

    [Fact]
    public async Task The_day_s_par_shows_under_the_daily_button_and_on_today_s_board()
    {
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"TutorialShown\": \"OK\"}");
        // A think time of 1 keeps the server's own play of the day's deal short.
        await using var server = await RunningServer.StartAsync([.. store.Args(), "--parThinkMs", "1"], new ScriptedVerifier());
        using var session = Session();
        var online = session.UseServer(server.Address.ToString());
        GamePlayer.Pump(session, () => online.Ticket is not null);
        var par = session.Engine.Scene.FindByName("dailyBtnPar")!.GetComponent<TextLabel>()!;
        Assert.False(par.GameObject.ActiveSelf, "no par is shown before the server has one");

        // The server plays the day's deal in a process of the game; the client asks again with the boards.
        for (var i = 0; i < 300 && online.ParText is null; i++)
        {
            online.RefreshBoards();
            // Up to 300 rounds of 20 frames, 6,000 in all, ended early once a par is there.
            // Running out does not fail here but at the comparison with ParText below.
            GamePlayer.Pump(session, () => false, frames: 20);
        }

        using var reply = await server.Http.GetAsync("/v1/daily/par");
        var score = (await RunningServer.JsonAsync(reply)).GetProperty("score").GetInt32();
        // The server sends a bare number and the client groups its thousands: 12345 becomes "Par
        // 12,345".
        Assert.Equal("Par " + score.ToString("#,0", System.Globalization.CultureInfo.InvariantCulture), online.ParText);
        // The label follows ParText in a frame of the scene, so one has to run before it is read.
        session.Frames(1);
        Assert.True(par.GameObject.ActiveSelf);
        Assert.Equal(online.ParText, par.Text);

        // A day's game on the board, and today's board names the par.
        Assert.True(session.Click("dailyBtn", out var why), why);
        GamePlayer.Pump(session, () => online.Ticket is { Daily: true } && (session.Game?.Flow.Dealt ?? false));
        var daily = online.Ticket!;
        Assert.True(online.GameEnded(daily.Seed, 30, ScriptedVerifier.Journal((long)daily.Seed, 30)));
        GamePlayer.Pump(session, () => online.Waiting == 0 && online.Ticket is { Daily: false });
        session.Engine.GameServices.ShowLeaderboardUI("world");
        var panel = session.Engine.Scene.FindComponent<LeaderboardPanel>()!;
        GamePlayer.Pump(session, () => online.DailyTop.Count == 1);
        session.Frames(1);
        Assert.True(session.Click("leaderboardViewBtn", out why), why);
        Assert.True(session.Click("leaderboardViewBtn", out why), why);
        session.Frames(2);
        Assert.Equal("TODAY \u00B7 " + online.ParText, panel.TitleText!.Text);
    }

    [Fact]
    public async Task A_chosen_name_reaches_the_world_board_and_one_another_player_has_is_refused_in_words()
    {
        await using var server = await RunningServer.StartAsync(store.Args(), new ScriptedVerifier());
        var address = server.Address.ToString().TrimEnd('/');
        // A folder of its own makes the second session another player; on the shared one it would
        // load the first player's account.
        var otherData = Directory.CreateTempSubdirectory("vorn-client-test-").FullName;
        // The sessions are declared inside the try, so they are closed before the finally deletes
        // the folder they use.
        try
        {
            using var first = Session();
            var online = first.UseServer(address);
            GamePlayer.Pump(first, () => online.Ticket is not null);
            // Null is the answer for an accepted name, so the variable starts with other words to
            // tell "accepted" from "not answered yet".
            string? firstAnswer = "none yet";
            online.Rename("Mira K", words => firstAnswer = words);
            GamePlayer.Pump(first, () => firstAnswer is null);
            first.Frames(2);
            first.Engine.Writer!.Drain();
            // The server's yes also has to reach the account file, or a relaunch would start with
            // the old name.
            Assert.Equal("Mira K", System.Text.Json.JsonSerializer.Deserialize<OnlineAccount>(File.ReadAllBytes(Path.Combine(data, OnlineAccount.FileName)))!.Name);

            // Names are one without regard to case: the second player is refused in the server's words.
            using var second = new GameSession(new HeadlessBackend(), new EngineOptions { DataFolder = otherData, Seed = 4 });
            var other = second.UseServer(address);
            GamePlayer.Pump(second, () => other.Ticket is not null);
            string? secondAnswer = "none yet";
            other.Rename("mira k", words => secondAnswer = words);
            // Any answer ends this wait, null included, so a name wrongly accepted fails at the
            // comparison below and not by running out of frames.
            GamePlayer.Pump(second, () => secondAnswer != "none yet");
            Assert.Equal("Another player has this name.", secondAnswer);
        }
        finally
        {
            Directory.Delete(otherData, recursive: true);
        }
    }

    /// <summary>
    /// The caller disposes the session. The folder is the test's own, so whatever an earlier
    /// session left in it is what this one starts from.
    /// </summary>
    private GameSession Session() => new(new HeadlessBackend(), new EngineOptions { DataFolder = data, Seed = 3 });
}
