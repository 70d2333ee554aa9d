/*
 * Plays games in a headless session, encodes their journals and submits them to a server process
 * that replays them before ranking. The tests share one pattern: register a player, start a game
 * for its id, seed and ticket, play on that seed, then submit score and journal and check the
 * status and reason. The seed must reach the engine before play begins, or the journal belongs to
 * another game. The outage test leaves these calls to the session's own online client. Sessions
 * within a test share one data folder, so what one leaves on disk is there for the next.
 */
using System.Net;
using Vorn.Flow;
using Vorn.Host;
using Vorn.Platform;
using Vorn.Replay;
using Vorn.Score;

namespace Vorn.Server.Tests;

/// <summary>
/// Real games, really replayed: the game plays in the headless scene, the server runs as its own process and
/// verifies with the game's own workers.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ReplayedGameTests : IDisposable
{
    /// <summary>
    /// The game's side: preferences and the outbox of unsent games. A second session opened on it
    /// takes up what the first left waiting.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("vorn-played-").FullName;
    /// <summary>
    /// The server's side, kept apart from the game's folder. A server restarted on it within a test
    /// still knows the players and games of the one before.
    /// </summary>
    private readonly string serverData = Directory.CreateTempSubdirectory("vorn-played-server-").FullName;

    /// <summary>
    /// xUnit builds a new instance for each test, so this is written into an empty folder before
    /// any session reads it.
    /// </summary>
    public ReplayedGameTests() => File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"TutorialShown\": \"OK\"}");

    /// <summary>
    /// Runs after the test method has returned, when its using declarations have already ended the
    /// sessions and the server working in these folders.
    /// </summary>
    public void Dispose()
    {
        Directory.Delete(data, recursive: true);
        Directory.Delete(serverData, recursive: true);
    }

    [Fact]
    public async Task A_played_game_is_ranked_and_the_server_refuses_what_was_not_played()
    {
        using var server = await ServerProcess.StartAsync(RedisProcess.FreePort(), "--data", serverData, "--workers", "2");
        using var http = new HttpClient { BaseAddress = server.Address };
        var api = new Api(http);
        var (_, token) = await api.RegisterAsync();
        // Both games belong to one player; the second is never played and only lends its ticket
        // and seed to the wrong-seed case.
        var first = await api.StartAsync(token);
        var second = await api.StartAsync(token);

        byte[] journal;
        int score;
        using (var session = Session())
        {
            // The JSON carries the seed as a signed number; the cast keeps its 64 bits, so -1
            // would become 18446744073709551615.
            session.Engine.Seeds.Next = (ulong)first.seed;
            Assert.True(GamePlayer.PlayToGameOver(session, 1) > 0);
            score = session.Model.Score;
            journal = JournalFormat.Encode(session.Journal!.LastGame!);
        }

        var edited = (byte[])journal.Clone();
        // Flips one bit of the middle byte (0x41 would become 0x51) and leaves the length alone.
        // The clone keeps the genuine journal intact for the submissions below.
        edited[edited.Length / 2] ^= 0x10;
        // Each case spoils one thing and leaves the rest genuine, so the reason given shows which
        // check caught it. The last sends the first game's journal under the second game's id and
        // ticket.
        var cases = new (string what, string game, string ticket, long score, byte[] journal, int status, string reason)[]
        {
            ("a forged score", first.id, first.ticket, score + 1000, journal, 422, "score-mismatch"),
            ("a journal edited after play", first.id, first.ticket, score, edited, 422, "journal-refused"),
            ("a journal of another seed", second.id, second.ticket, score, journal, 422, "wrong-seed"),
        };
        // The refusals come before the honest submission on purpose: the first game's ticket must
        // still be good after two of them.
        foreach (var c in cases)
        {
            using var refused = await api.SubmitAsync(token, c.game, c.ticket, c.score, c.journal);
            Assert.True(c.reason == await RunningServer.ReasonAsync(refused, c.status), c.what);
        }

        using (var ranked = await api.SubmitAsync(token, first.id, first.ticket, score, journal))
        {
            Assert.Equal(HttpStatusCode.OK, ranked.StatusCode);
        }

        // The very same request again: a game already ranked answers 409, where a journal that
        // fails its checks answers 422.
        using (var twice = await api.SubmitAsync(token, first.id, first.ticket, score, journal))
        {
            Assert.Equal("already-ranked", await RunningServer.ReasonAsync(twice, 409));
        }

        // Asked without a token, and compared byte for byte with what was submitted.
        Assert.Equal(journal, await http.GetByteArrayAsync($"v1/games/{first.id}/replay"));
    }

    [Fact]
    public async Task A_played_daily_game_copied_to_a_fresh_account_is_refused_and_not_served_before_its_day_is_over()
    {
        using var server = await ServerProcess.StartAsync(RedisProcess.FreePort(), "--data", serverData, "--workers", "1");
        using var http = new HttpClient { BaseAddress = server.Address };
        var api = new Api(http);
        var (_, ann) = await api.RegisterAsync();
        var (_, bob) = await api.RegisterAsync();
        var annDaily = await api.StartAsync(ann, daily: true);
        var bobDaily = await api.StartAsync(bob, daily: true);
        // The shared seed is what makes the copy plausible: Ann's journal also fits Bob's ticket,
        // so the wrong-seed check cannot be what stops it.
        Assert.Equal(annDaily.seed, bobDaily.seed);

        byte[] journal;
        int score;
        using (var session = Session())
        {
            session.Engine.Seeds.Next = (ulong)annDaily.seed;
            Assert.True(GamePlayer.PlayToGameOver(session, 4) > 0);
            score = session.Model.Score;
            journal = JournalFormat.Encode(session.Journal!.LastGame!);
        }

        using (var ranked = await api.SubmitAsync(ann, annDaily.id, annDaily.ticket, score, journal))
        {
            Assert.Equal(HttpStatusCode.OK, ranked.StatusCode);
        }

        // The ordinary game's replay in the test above is served at once; a daily one is held
        // back, since others may still be playing the same seed.
        using (var hidden = await http.GetAsync($"v1/games/{annDaily.id}/replay"))
        {
            Assert.Equal("replay-not-yet", await RunningServer.ReasonAsync(hidden, 403));
        }

        // Bob sends his own id and ticket with Ann's score and journal. All of them agree with one
        // another, which leaves the duplicate check to refuse it.
        using var copied = await api.SubmitAsync(bob, bobDaily.id, bobDaily.ticket, score, journal);
        Assert.Equal("duplicate-game", await RunningServer.ReasonAsync(copied, 409));
    }

    [Fact]
    public async Task The_game_plays_against_the_server_and_a_game_ended_while_it_was_down_arrives_once()
    {
        // Port and arguments are kept for the restart, so the second server has the first one's
        // address and data.
        var port = RedisProcess.FreePort();
        var args = new[] { "--data", serverData, "--workers", "2" };
        string playerId;
        using (var server = await ServerProcess.StartAsync(port, args))
        {
            using var session = Session();
            var online = session.UseServer(server.Address.ToString());
            var answered = new List<bool>();
            online.GameAnswered += (_, ranked) => answered.Add(ranked);
            // Waits for the ticket and for its seed to be the engine's next one. A game begun
            // earlier would run on a seed the server did not hand out.
            GamePlayer.Pump(session, () => online.Ticket is { } t && session.Engine.Seeds.Next == t.Seed);
            Assert.True(GamePlayer.PlayToGameOver(session, 2) > 0);
            GamePlayer.Pump(session, () => answered.Count == 1);
            Assert.Equal([true], answered);
            var label = session.Engine.Scene.FindByName("rankNumber")!.GetComponent<TextLabel>()!;
            GamePlayer.Pump(session, () => label.Text == "# 1");
            // Kept for the board lookup at the end, which happens after this session is gone.
            playerId = online.PlayerId;

            // The next game: the server goes away in the middle of it.
            GamePlayer.Pump(session, () => online.Ticket is { } t && session.Engine.Seeds.Next == t.Seed);
            // The game is begun while the server is still up, so it already holds a ticket when
            // the connection goes.
            GamePlayer.Start(session);
            server.Dispose();
            var swipes = GamePlayer.PlayToGameOver(session, 3);
            Assert.True(swipes > 0, "swipes " + swipes + " " + session.Dump());
            // The condition is never true, so this simply runs 60 frames, in which the finished
            // game has time to fail to arrive and be put aside.
            GamePlayer.Pump(session, () => false, frames: 60);
            Assert.Equal(1, online.Waiting);
            // Lets pending file writes finish, so that the waiting game is on disk before the next
            // session looks for it.
            session.Engine.Writer!.Drain();
        }

        using (var again = await ServerProcess.StartAsync(port, args))
        {
            // No game is played in this session, so the single answer can only be for the one left
            // in the outbox.
            using (var session = Session())
            {
                var online = session.UseServer(again.Address.ToString());
                var answered = new List<bool>();
                online.GameAnswered += (_, ranked) => answered.Add(ranked);
                GamePlayer.Pump(session, () => answered.Count == 1);
                Assert.Equal([true], answered);
                // The outbox is looked at after the writer has finished; before that, the answered
                // game's file could still be there.
                session.Engine.Writer!.Drain();
                Assert.Empty(Directory.GetFiles(Path.Combine(data, "outbox")));
            }

            using var http = new HttpClient { BaseAddress = again.Address };
            var games = await RunningServer.JsonAsync(await http.GetAsync($"v1/boards/all/players/{playerId}"));
            Assert.Equal(1, games.GetProperty("rank").GetInt64());
        }
    }

    [Fact]
    public async Task Journals_whose_inputs_cost_more_than_their_moves_need_are_refused_before_any_replay_and_fidgety_and_long_games_rank()
    {
        using var server = await ServerProcess.StartAsync(RedisProcess.FreePort(), "--data", serverData, "--workers", "2");
        using var http = new HttpClient { BaseAddress = server.Address };
        var api = new Api(http);
        var (_, token) = await api.RegisterAsync();
        var game = await api.StartAsync(token);

        // A player who alt-tabs away and back (the game pauses behind its menu; Escape goes back to it) and turns the
        // sound off and on again between moves, the whole game long.
        byte[] journal;
        int score;
        using (var session = Session())
        {
            var backend = (HeadlessBackend)session.Engine.Backend;
            session.Engine.Seeds.Next = (ulong)game.seed;
            GamePlayer.Start(session);
            var random = new Random(6);
            // Ends when the game is no longer dealt, or after 1000 rounds; the assertion below
            // tells the two apart. A missing game counts as ended.
            for (var i = 0; i < 1000 && (session.Game?.Flow.Dealt ?? false); i++)
            {
                session.Swipe(Ways[random.Next(Ways.Length)]);
                session.Frames(20);
                backend.HasFocus = false;
                session.Frames(30);
                backend.HasFocus = true;
                session.Frames(5);
                backend.TapKey(Key.Escape);
                // Waits out the menu's hiding time and 0.2 s more, so the M key comes after the
                // menu has gone.
                session.Seconds(Vorn.Ui.Menu.MenuBuilder.HideSeconds + 0.2f);
                backend.TapKey(Key.M);
                session.Frames(10);
                // The second press undoes the first. A round thus makes five inputs besides its
                // swipe: focus lost, focus gained, Escape and M twice.
                backend.TapKey(Key.M);
                session.Frames(10);
            }

            Assert.False(session.Game?.Flow.Dealt ?? false, "the game ends");
            score = session.Model.Score;
            journal = JournalFormat.Encode(session.Journal!.LastGame!);
        }

        // Step spacing and kind of input vary. At 30 steps apart the 60,000 entries run from step
        // 1 to step 1 + 59,999 * 30 = 1,799,971; at one a step they end at 60,000.
        var crafted = new (string what, byte[] journal)[]
        {
            ("30,000 focus lost/gained pairs 30 steps apart", Before(journal, 60_000, i => new(1 + i * 30, i % 2 == 0 ? JournalEntryKind.FocusLost : JournalEntryKind.FocusGained, new InputEvent(i % 2 == 0 ? InputEventKind.FocusLost : InputEventKind.FocusGained)))),
            ("60,000 presses of F11 30 steps apart", Before(journal, 60_000, i => new(1 + i * 30, JournalEntryKind.Key, new InputEvent(InputEventKind.Key, Key: Key.F11)))),
            ("60,000 focus changes, one a step", Before(journal, 60_000, i => new(1 + i, i % 2 == 0 ? JournalEntryKind.FocusLost : JournalEntryKind.FocusGained, new InputEvent(i % 2 == 0 ? InputEventKind.FocusLost : InputEventKind.FocusGained)))),
        };
        foreach (var (what, bytes) in crafted)
        {
            // Id, ticket and score are the genuine ones, and the same ticket must still rank the
            // fidgety game afterwards.
            using var refused = await api.SubmitAsync(token, game.id, game.ticket, score, bytes);
            Assert.True(await RunningServer.ReasonAsync(refused, 422) == "journal-too-costly", what);
        }

        using (var ranked = await api.SubmitAsync(token, game.id, game.ticket, score, journal))
        {
            Assert.True(ranked.StatusCode == HttpStatusCode.OK, await ranked.Content.ReadAsStringAsync());
        }

        // A long game (a hundred moves and more, mostly), played to its end by the computer.
        var next = await api.StartAsync(token);
        byte[]? longJournal = null;
        // The journal is taken in the callback, from the session the autoplay hands over; the
        // record returned supplies the score and the number of moves.
        var record = Autoplay.PlayOne((ulong)next.seed, Autoplay.MakePlayer("expectimax", 1, (ulong)next.seed), s => longJournal = JournalFormat.Encode(s.Journal!.LastGame!));
        Assert.True(record.Moves >= 30, $"a long game: {record.Moves} moves");
        using var longRanked = await api.SubmitAsync(token, next.id, next.ticket, record.Score, longJournal!);
        Assert.True(longRanked.StatusCode == HttpStatusCode.OK, await longRanked.Content.ReadAsStringAsync());
    }

    private static readonly System.Numerics.Vector2[] Ways = [new(-1f, 0f), new(1f, 0f), new(0f, 1f), new(0f, -1f)];

    /// <summary>A journal with <paramref name="count"/> entries put before its own, which come that many steps later.</summary>
    private static byte[] Before(byte[] bytes, int count, Func<int, JournalEntry> entry)
    {
        // The decoder's own error becomes the assertion's message if the journal cannot be read.
        Assert.True(JournalFormat.TryDecode(bytes, out var journal, out var error), error);
        var copy = new Journal(journal!.GameVersion, journal.Seed, journal.Controller, journal.DealStep);
        copy.Entries.AddRange(Enumerable.Range(0, count).Select(entry));
        // The last added entry's step, so the count must be at least 1 and the steps must ascend.
        // With 1,799,971 here, an own entry at step 40 moves to 1,800,011 and the order holds.
        var shift = copy.Entries[^1].Step;
        var relaunched = false;
        foreach (var e in journal.Entries)
        {
            // The flag is set after the entry is added, so the relaunch entry itself is still
            // shifted and those behind it keep their steps.
            copy.Entries.Add(relaunched ? e : e with { Step = e.Step + shift });
            relaunched |= e.Kind == JournalEntryKind.Relaunched;
        }

        return JournalFormat.Encode(copy);
    }

    /// <summary>
    /// Seed 5 is a fixed starting point; tests that play for a ticket put its seed in Seeds.Next.
    /// The caller disposes the session.
    /// </summary>
    private GameSession Session() => new(new HeadlessBackend(), new EngineOptions { DataFolder = data, Seed = 5 });

    /// <summary>
    /// The client belongs to the test, and the token is passed with each call, so two players can
    /// share one connection.
    /// </summary>
    private sealed class Api(HttpClient http)
    {
        public async Task<(string id, string token)> RegisterAsync()
        {
            var json = await RunningServer.JsonAsync(await http.PostAsync("v1/players", null));
            return (json.GetProperty("playerId").GetString()!, json.GetProperty("token").GetString()!);
        }

        public async Task<(string id, long seed, string ticket)> StartAsync(string token, bool daily = false)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "v1/games") { Headers = { Authorization = new("Bearer", token) } };
            if (daily)
            {
                // The body is {"daily":true}; an ordinary game is asked for with no body at all.
                request.Content = System.Net.Http.Json.JsonContent.Create(new { daily });
            }

            var json = await RunningServer.JsonAsync(await http.SendAsync(request));
            return (json.GetProperty("gameId").GetString()!, json.GetProperty("seed").GetInt64(), json.GetProperty("ticket").GetString()!);
        }

        /// <summary>
        /// Hands back the response unread, because a refusal is as much an expected outcome as a
        /// ranking; the caller checks the status and disposes it.
        /// </summary>
        public Task<HttpResponseMessage> SubmitAsync(string token, string game, string ticket, long score, byte[] journal) =>
            http.SendAsync(new HttpRequestMessage(HttpMethod.Post, "v1/games/" + game)
            {
                Content = System.Net.Http.Json.JsonContent.Create(new { ticket, score, journal = Convert.ToBase64String(journal) }),
                Headers = { Authorization = new("Bearer", token) },
            });
    }
}
