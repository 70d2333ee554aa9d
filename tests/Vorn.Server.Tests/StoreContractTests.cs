/*
 * Checks what a score store promises about ranks, windows, daily games, duplicate inputs, names
 * and data left by older layouts. Some tests start a RunningServer on a StoreUnderTest kind and
 * call its Store directly; others write an old SQLite file or Redis layout by hand and open the
 * store class on it. The Game helper builds the ranked games, and tests vary single properties of
 * them using "with". Steps within a test build on each other: later assertions count on the
 * players, games and names that earlier ones left behind.
 */
using Vorn.Server.Auth;
using Vorn.Server.Store;

namespace Vorn.Server.Tests;

/// <summary>Board arithmetic, the same for both stores: shared ranks, windows at the edges, only a better game
/// replaces a player's best.</summary>
public sealed class StoreContractTests
{
    /// <summary>
    /// Shared by each game built here, so time cannot separate tied scores; the expected order
    /// among ties is that of the player ids.
    /// </summary>
    private static readonly DateTimeOffset At = new(2026, 12, 24, 8, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Runs once for each kind StoreUnderTest.Kinds lists, so the stores must agree on each
    /// outcome, down to the order of tied lines.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task Equal_scores_share_a_rank_and_windows_stop_at_the_ends(string kind)
    {
        using var setup = StoreUnderTest.Create(kind);
        // Declared after the setup and therefore disposed before it, so the server stops while its
        // store still exists.
        await using var server = await RunningServer.StartAsync(setup.Args(), new ScriptedVerifier());
        var store = server.Store;
        // Ids sort as a < b < c < d < e; scores 50, 40, 40, 40, 10.
        var players = new[] { ('a', 50L), ('b', 40L), ('c', 40L), ('d', 40L), ('e', 10L) };
        foreach (var (letter, score) in players)
        {
            var id = new string(letter, 32);
            Assert.True(await store.AddPlayerAsync(new PlayerRecord(id, new byte[32], "Name " + letter)));
            // Game ids end in "0" to differ from the player ids. The null day keeps these games
            // off the daily boards.
            Assert.Equal(RankOutcome.Ranked, await store.RankAsync(Game(new string(letter, 31) + "0", id, null, score, [1])));
        }

        // Shortens a line to rank, first letter of the player id and score, such as "2:b:40".
        static string Line(BoardLine l) => $"{l.Rank}:{l.PlayerId[0]}:{l.Score}";
        // A rank is one more than the number of strictly better scores: b, c and d each have one
        // better and share 2, while e has four better and gets 5, not 3.
        Assert.Equal(["1:a:50", "2:b:40", "2:c:40", "2:d:40", "5:e:10"], (await store.TopAsync(Boards.AllTime, 10)).Select(Line));
        // The limit counts lines, not ranks, so it may cut through a tie: c and d also hold rank 2
        // but are left out.
        Assert.Equal(["1:a:50", "2:b:40"], (await store.TopAsync(Boards.AllTime, 2)).Select(Line));
        // The window counts neighbours by position: one line before d is c, though both have rank
        // 2, and one after is e.
        Assert.Equal(["2:c:40", "2:d:40", "5:e:10"], (await store.AroundAsync(Boards.AllTime, new string('d', 32), 1)).Select(Line));
        Assert.Equal(["2:b:40", "2:c:40", "2:d:40"], (await store.AroundAsync(Boards.AllTime, new string('c', 32), 1)).Select(Line));
        // At either end the window shrinks; it is not filled up from the other side, so a and e
        // each get two lines instead of three.
        Assert.Equal(["1:a:50", "2:b:40"], (await store.AroundAsync(Boards.AllTime, new string('a', 32), 1)).Select(Line));
        Assert.Equal(["2:d:40", "5:e:10"], (await store.AroundAsync(Boards.AllTime, new string('e', 32), 1)).Select(Line));
        // An unknown player gives an empty window, not an error.
        Assert.Empty(await store.AroundAsync(Boards.AllTime, new string('f', 32), 1));
        // A player with games but none on that day has no standing on the day's board.
        Assert.Null(await store.StandingAsync(Boards.Daily("2026-12-24"), new string('a', 32)));

        // A worse game of e's is kept (its replay can be watched) but does not replace e's best; a better one does.
        var e = new string('e', 32);
        await store.RankAsync(Game("e1" + new string('0', 30), e, null, 5, [2]));
        Assert.Equal("5:e:10", Line((await store.StandingAsync(Boards.AllTime, e))!));
        Assert.Equal([2], (await store.JournalAsync("e1" + new string('0', 30)))!.Journal);
        // A daily game counts on the all-time board as well: 60 beats e's 10 and a's 50, so e
        // moves to rank 1 and a falls to 2.
        await store.RankAsync(Game("e2" + new string('0', 30), e, "2026-12-24", 60, [3]));
        var best = (await store.StandingAsync(Boards.AllTime, e))!;
        // The standing must name the new game too, or the board would link the score to the wrong
        // replay.
        Assert.Equal(("1:e:60", "e2" + new string('0', 30)), (Line(best), best.GameId));
        Assert.Equal("2:a:50", Line((await store.StandingAsync(Boards.AllTime, new string('a', 32)))!));
        // A player gets one ranked game a day, and even a better one (70 against 60) is refused.
        Assert.Equal(RankOutcome.DailyTaken, await store.RankAsync(Game("e3" + new string('0', 30), e, "2026-12-24", 70, [4])));
        // This resend also repeats the inputs of e2, since Game hashes the id. The answer shows
        // that a known game id is recognised ahead of duplicate inputs.
        Assert.Equal(RankOutcome.AlreadyRanked, await store.RankAsync(Game("e2" + new string('0', 30), e, null, 70, [4])));
        // A refused game leaves no journal behind.
        Assert.Null(await store.JournalAsync("e3" + new string('0', 30)));
        // The resend of e2 came with a null day; the stored day shows that it overwrote nothing.
        Assert.Equal("2026-12-24", (await store.JournalAsync("e2" + new string('0', 30)))!.Day);

        // The same inputs rank once on a seed, whoever sends them; on another seed they are another game.
        var played = System.Text.Encoding.ASCII.GetBytes("e2" + new string('0', 30));
        // Another id, another player and a better score, so only the inputs and the seed can make
        // this a duplicate of e2.
        var copy = Game("f1" + new string('0', 30), new string('a', 32), null, 90, [3]) with { InputsHash = played };
        Assert.False(await store.HasInputsAsync(1, [9]));
        Assert.True(await store.HasInputsAsync(1, played));
        Assert.Equal(RankOutcome.Duplicate, await store.RankAsync(copy));
        Assert.Null(await store.JournalAsync(copy.GameId));
        Assert.Equal(RankOutcome.Ranked, await store.RankAsync(copy with { Seed = 2 }));

        // Names are unique without regard to case, and a renamed player frees the old name.
        Assert.Equal(NameOutcome.Taken, await store.RenameAsync(e, "NAME A"));
        Assert.Equal(NameOutcome.Changed, await store.RenameAsync(new string('a', 32), "Ann"));
        // Works only because a became "Ann" in the step before and so released "Name a".
        Assert.Equal(NameOutcome.Changed, await store.RenameAsync(e, "name a"));
        Assert.Equal(NameOutcome.NoSuchPlayer, await store.RenameAsync(new string('f', 32), "Fay"));
        // Registration obeys the same rule as renaming: "ANN" collides with "Ann", and f stays
        // unregistered.
        Assert.False(await store.AddPlayerAsync(new PlayerRecord(new string('f', 32), new byte[32], "ANN")));
    }

    /// <summary>
    /// Opens a SQLite file written with older tables and checks that its game stays on the board,
    /// marked unassisted, beside a new assisted one.
    /// </summary>
    [Fact]
    public async Task A_store_file_from_before_the_hint_keeps_its_games_unaided_and_ranks_assisted_ones()
    {
        var folder = Directory.CreateTempSubdirectory("vorn-old-store-").FullName;
        var file = Path.Combine(folder, "scores.db");
        try
        {
            // Without pooling, closing the connection really releases the file before the store
            // opens it.
            using (var old = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + file + ";Pooling=False"))
            {
                old.Open();
                using var create = old.CreateCommand();
                // These tables have no column for assistance. They hold one player with one
                // 50-point game and the all-time line pointing to it. Keep the SQL as it is when
                // the store's schema changes, since it represents files that already exist.
                create.CommandText = $"""
                    CREATE TABLE players (id TEXT PRIMARY KEY, token_hash BLOB NOT NULL, name TEXT NOT NULL, name_key TEXT NOT NULL UNIQUE);
                    CREATE TABLE games (id TEXT PRIMARY KEY, player TEXT NOT NULL, seed INTEGER NOT NULL, day TEXT,
                        score INTEGER NOT NULL, journal BLOB NOT NULL, at INTEGER NOT NULL);
                    CREATE TABLE best (board TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, game TEXT NOT NULL, PRIMARY KEY (board, player));
                    INSERT INTO players VALUES ('{new string('a', 32)}', x'00', 'Ann', 'ANN');
                    INSERT INTO games VALUES ('{new string('a', 31)}0', '{new string('a', 32)}', 1, NULL, 50, x'01', 0);
                    INSERT INTO best VALUES ('{Boards.AllTime}', '{new string('a', 32)}', 50, '{new string('a', 31)}0');
                    """;
                create.ExecuteNonQuery();
            }

            // Opened twice: the second finds the column already there.
            await (new SqliteScoreStore(file)).DisposeAsync();
            await using var store = new SqliteScoreStore(file);
            var bob = new string('b', 32);
            Assert.True(await store.AddPlayerAsync(new PlayerRecord(bob, new byte[32], "Bob")));
            Assert.Equal(RankOutcome.Ranked, await store.RankAsync(Game(new string('b', 31) + "0", bob, null, 40, [2]) with { Assisted = true }));
            // Assistance does not affect the order: both games share the board by score, the old
            // row reading as false and the new one as true.
            Assert.Equal([(50L, false), (40L, true)], (await store.TopAsync(Boards.AllTime, 10)).Select(l => (l.Score, l.Assisted)));
        }
        finally
        {
            // The store is declared inside the try block, so it has been disposed by the time the
            // folder is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Ranking in Redis takes several writes and may stop between them. The test ranks a game
    /// fully, takes back its last writes by hand, and checks that the half-ranked game blocks
    /// rivals yet can be completed by sending it again.
    /// </summary>
    [Theory]
    [InlineData("redis")]
    [InlineData("cluster")]
    public async Task A_game_whose_ranking_stopped_half_way_is_not_ranked_holds_its_claims_and_completes_when_sent_again(string kind)
    {
        using var setup = StoreUnderTest.Create(kind);
        await using var server = await RunningServer.StartAsync(setup.Args(), new ScriptedVerifier());
        // Both kinds run on Redis, so the cast holds; another kind added above would fail here.
        var store = (RedisScoreStore)server.Store;
        string ann = new('a', 32), bob = new('b', 32), game = new string('a', 31) + "0";
        Assert.True(await store.AddPlayerAsync(new PlayerRecord(ann, new byte[32], "Ann")));
        var ranked = Game(game, ann, "2026-12-24", 50, [1]) with { MoveHash = [7] };
        Assert.Equal(RankOutcome.Ranked, await store.RankAsync(ranked));

        // As if the server had stopped after keeping the game and before writing its lines.
        using (var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(new Uri(setup.Args()[1]).Authority))
        {
            var db = redis.GetDatabase();
            // The game record stays and only its state goes back to pending. The claims on its
            // day, inputs and moves are left untouched, which the refusals below depend on.
            await db.HashSetAsync(RedisKeys.Game(game), "state", "pending");
            foreach (var board in new[] { Boards.AllTime, Boards.Daily("2026-12-24") })
            {
                // The score line and the player's game reference are separate keys for each board,
                // so both must go from both boards to look unwritten.
                await db.SortedSetRemoveAsync(RedisKeys.Lines(board), ann);
                await db.HashDeleteAsync(RedisKeys.Games(board), ann);
            }
        }

        // Questions about finished results answer no while the game is pending, even though its
        // claims still stand.
        Assert.False(await store.IsRankedAsync(game));
        Assert.False(await store.HasDailyAsync("2026-12-24", ann));
        // The inputs hash differs and only the move hash [7] is shared, so the refusal must come
        // from the moves.
        var copy = Game(new string('b', 31) + "0", bob, null, 50, [1]) with { InputsHash = [9], MoveHash = [7] };
        Assert.Equal(RankOutcome.Duplicate, await store.RankAsync(copy));
        // Refused although HasDailyAsync has just said no: the pending game already holds ann's
        // place for the day.
        Assert.Equal(RankOutcome.DailyTaken, await store.RankAsync(Game(new string('a', 30) + "11", ann, "2026-12-24", 60, [2])));
        // The same game under the same id is let through its own claims and finishes its missing
        // lines, so the answer is Ranked and not Duplicate or DailyTaken.
        Assert.Equal(RankOutcome.Ranked, await store.RankAsync(ranked));
        Assert.True(await store.IsRankedAsync(game));
        foreach (var board in new[] { Boards.AllTime, Boards.Daily("2026-12-24") })
        {
            Assert.Equal([new BoardLine(1, ann, "Ann", 50, game)], await store.TopAsync(board, 10));
        }

        // Only after completion does another resend count as a repeat.
        Assert.Equal(RankOutcome.AlreadyRanked, await store.RankAsync(ranked));
    }

    /// <summary>
    /// Writes data under the older key names, connects the store twice and checks that both reads
    /// and refusals work from that data.
    /// </summary>
    [Fact]
    public async Task A_single_redis_of_the_layout_before_hash_tags_keeps_its_players_games_boards_and_key()
    {
        using var redis = RedisProcess.Start();
        string ann = new('a', 32), game = new string('a', 31) + "0";
        // The same bytes Game would use as the inputs hash for this id.
        var inputs = System.Text.Encoding.ASCII.GetBytes(game);
        var key = new byte[32];
        key[0] = 7;
        using (var old = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync("127.0.0.1:" + redis.Port))
        {
            var db = old.GetDatabase();
            // Key names are spelled out instead of taken from RedisKeys, because this layout must
            // stay fixed even if the current names change.
            await db.HashSetAsync("vorn:player:" + ann, [new("hash", new byte[32]), new("name", "Ann")]);
            await db.StringSetAsync("vorn:name:ANN", ann);
            await db.HashSetAsync("vorn:game:" + game, [new("player", ann), new("score", 50), new("seed", 1), new("day", "2026-12-24"), new("journal", new byte[] { 1 }),
                new("at", 0), new("assisted", "1")]);
            await db.StringSetAsync("vorn:inputs:1:" + Convert.ToHexStringLower(inputs), game);
            foreach (var board in new[] { Boards.AllTime, Boards.Daily("2026-12-24") })
            {
                // Scores are stored negated because Redis sorts ascending: -50 comes before -40,
                // so the best is first, and equal scores fall in order of player id.
                await db.SortedSetAddAsync("vorn:board:" + board, ann, -50);
                await db.HashSetAsync("vorn:games:" + board, ann, game);
                await db.HashSetAsync("vorn:assisted:" + board, ann, "1");
            }

            await db.StringSetAsync("vorn:secret:ticket-key", key);
        }

        // Opened twice: the second finds the keys renamed already.
        await (await RedisScoreStore.ConnectAsync(redis.Address)).DisposeAsync();
        await using var store = await RedisScoreStore.ConnectAsync(redis.Address);
        foreach (var board in new[] { Boards.AllTime, Boards.Daily("2026-12-24") })
        {
            // The final true is the assisted mark, which the old layout kept in a hash of its own
            // for each board.
            Assert.Equal([new BoardLine(1, ann, "Ann", 50, game, true)], await store.TopAsync(board, 10));
        }

        Assert.True(await store.IsRankedAsync(game));
        Assert.True(await store.HasDailyAsync("2026-12-24", ann));
        Assert.Equal("2026-12-24", (await store.JournalAsync(game))!.Day);
        // The secret must come back byte for byte.
        Assert.Equal(key, await store.FindSecretAsync("ticket-key"));
        // Refused because "ann" and "Ann" are the same name, so the old name entry was carried
        // over.
        Assert.False(await store.AddPlayerAsync(new PlayerRecord(new string('b', 32), new byte[32], "ann")));
        // No separate claim for the day was written above, so this refusal has to follow from the
        // old game or its daily board.
        Assert.Equal(RankOutcome.DailyTaken, await store.RankAsync(Game(new string('a', 30) + "11", ann, "2026-12-24", 60, [2])));
        // With a null day, the day's limit cannot interfere; the old inputs entry alone causes the
        // refusal.
        Assert.Equal(RankOutcome.Duplicate, await store.RankAsync(Game(new string('c', 31) + "0", ann, null, 60, [2]) with { InputsHash = inputs }));
        Assert.Equal(NameOutcome.Changed, await store.RenameAsync(ann, "Anna"));
        // The registration refused earlier now succeeds, since renaming ann to "Anna" released the
        // carried-over name.
        Assert.True(await store.AddPlayerAsync(new PlayerRecord(new string('b', 32), new byte[32], "ann")));
    }

    /// <summary>A game on seed 1 whose inputs are its own (they hash as its id's text).</summary>
    private static RankedGame Game(string id, string player, string? day, long score, byte[] journal) =>
        new(id, player, 1, day, score, journal, At, System.Text.Encoding.ASCII.GetBytes(id));
}
