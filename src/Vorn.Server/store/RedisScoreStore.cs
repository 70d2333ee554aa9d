/*
 * Keeps players, names, ranked games and leaderboards in Redis, all under one key prefix.
 * ConnectAsync is the way in, since the constructor is private, and the calls that follow share
 * one multiplexer. RankAsync hands a game to a script that checks it and writes it with its board
 * entries. The board readers take ids and negated scores from a sorted set, look up names and game
 * ids in hashes, and turn the scores positive again. Those reads are separate commands, so a board
 * can change between two of them.
 */
using StackExchange.Redis;

using Vorn.Server.Auth;

namespace Vorn.Server.Store;

/// <summary>
/// The store for more players than one machine holds: each board is a Redis sorted set of player ids (scored by the
/// negated score, so that equal scores list by id like the other store), players and games are hashes, and every
/// change of more than one key runs as one script, so it is whole or absent.
/// </summary>
public sealed class RedisScoreStore : IScoreStore
{
    private const string Prefix = "vorn:";

    /// <summary>
    /// Both keys are tested before the first write, so a taken id or a taken name returns 0 and
    /// leaves nothing behind. The name key holds the player's id, which is how the rename script
    /// knows whose name it is.
    /// </summary>
    private const string AddPlayerScript = """
        if redis.call('EXISTS', KEYS[1]) == 1 or redis.call('EXISTS', KEYS[2]) == 1 then return 0 end
        redis.call('SET', KEYS[2], ARGV[1])
        redis.call('HSET', KEYS[1], 'hash', ARGV[2], 'name', ARGV[3])
        return 1
        """;

    // KEYS: player, new name key, old name key prefix is ARGV[3].
    private const string RenameScript = """
        local old = redis.call('HGET', KEYS[1], 'name')
        if not old then return -1 end
        local owner = redis.call('GET', KEYS[2])
        if owner and owner ~= ARGV[1] then return 0 end
        redis.call('DEL', ARGV[3] .. string.upper(old))
        redis.call('SET', KEYS[2], ARGV[1])
        redis.call('HSET', KEYS[1], 'name', ARGV[2])
        return 1
        """;

    // KEYS: game, inputs, all-time board, its games, [daily board, its games]. ARGV: player, game, score, seed, day, journal, at.
    private const string RankScript = """
        if redis.call('EXISTS', KEYS[1]) == 1 then return 'ranked' end
        if #KEYS == 6 and redis.call('ZSCORE', KEYS[5], ARGV[1]) then return 'daily' end
        if redis.call('SET', KEYS[2], ARGV[2], 'NX') == false then return 'duplicate' end
        redis.call('HSET', KEYS[1], 'player', ARGV[1], 'score', ARGV[3], 'seed', ARGV[4], 'day', ARGV[5], 'journal', ARGV[6], 'at', ARGV[7])
        local value = -tonumber(ARGV[3])
        local current = redis.call('ZSCORE', KEYS[3], ARGV[1])
        if not current or value < tonumber(current) then
            redis.call('ZADD', KEYS[3], value, ARGV[1])
            redis.call('HSET', KEYS[4], ARGV[1], ARGV[2])
        end
        if #KEYS == 6 then
            redis.call('ZADD', KEYS[5], value, ARGV[1])
            redis.call('HSET', KEYS[6], ARGV[1], ARGV[2])
        end
        return 'ok'
        """;

    private readonly ConnectionMultiplexer redis;
    private readonly IDatabase db;

    private RedisScoreStore(ConnectionMultiplexer redis)
    {
        this.redis = redis;
        db = redis.GetDatabase();
    }

    /// <summary>Connects to <c>redis://[:PASSWORD@]HOST:PORT</c>. A call that gets no answer within
    /// <paramref name="timeout"/> throws, and so does every call at once while the connection is down: a store that is
    /// gone is told quickly, never waited out.</summary>
    public static async Task<RedisScoreStore> ConnectAsync(Uri address, TimeSpan? timeout = null, TimeSpan? connectTimeout = null)
    {
        var call = (int)(timeout ?? TimeSpan.FromSeconds(1)).TotalMilliseconds;
        // With AbortOnConnectFail off, connecting succeeds even when no server answers, and the
        // multiplexer goes on trying in the background; a returned store is therefore no proof
        // that Redis is up. FailFast makes commands fail while disconnected instead of queueing.
        // An address without a port gives -1 and falls back to 6379. The default call timeout of
        // 1000 ms gives a heartbeat of 250 ms, and one of 200 ms is raised from 50 to 100.
        var options = new ConfigurationOptions
        {
            EndPoints = { { address.Host, address.Port > 0 ? address.Port : 6379 } },
            AbortOnConnectFail = false,
            ConnectTimeout = (int)(connectTimeout ?? TimeSpan.FromSeconds(5)).TotalMilliseconds,
            SyncTimeout = call,
            AsyncTimeout = call,
            BacklogPolicy = BacklogPolicy.FailFast,
            // Timeouts are noticed at the heartbeat: a quarter of the timeout keeps "about a second" about a second.
            HeartbeatInterval = TimeSpan.FromMilliseconds(Math.Clamp(call / 4, 100, 1000)),
        };
        // Only what follows the first colon is the password, so it may hold further colons; it is
        // unescaped because a URI carries reserved characters percent-encoded.
        var colon = address.UserInfo.IndexOf(':');
        if (colon >= 0)
        {
            options.Password = Uri.UnescapeDataString(address.UserInfo[(colon + 1)..]);
        }

        return new RedisScoreStore(await ConnectionMultiplexer.ConnectAsync(options));
    }

    public async ValueTask DisposeAsync() => await redis.DisposeAsync();

    public Task PingAsync() => db.PingAsync();

    /// <summary>
    /// Only a look ahead that reserves nothing: the SET with NX in RankScript decides when two
    /// equal games arrive together.
    /// </summary>
    public Task<bool> HasInputsAsync(long seed, byte[] inputsHash) => db.KeyExistsAsync(InputsKey(seed, inputsHash));

    public async Task<byte[]> SharedSecretAsync(string name, byte[] fresh)
    {
        var key = (RedisKey)(Prefix + "secret:" + name);
        // The first caller's value stays, and a later fresh one is dropped. Reading the key back,
        // rather than returning fresh, gives all callers the same secret even when several start
        // at once.
        await db.StringSetAsync(key, fresh, when: When.NotExists);
        return (byte[])(await db.StringGetAsync(key))!;
    }

    public async Task<bool> AddPlayerAsync(PlayerRecord player)
    {
        var added = await db.ScriptEvaluateAsync(AddPlayerScript, [PlayerKey(player.Id), NameKey(player.Name)],
            [player.Id, player.TokenHash, player.Name]);
        return (int)added == 1;
    }

    public async Task<PlayerRecord?> FindPlayerAsync(string id)
    {
        var fields = await db.HashGetAsync(PlayerKey(id), ["hash", "name"]);
        // Both fields must be there. A player written by FillAsync has a name but no hash, and so
        // is not found here.
        return fields[0].IsNull || fields[1].IsNull ? null : new PlayerRecord(id, (byte[])fields[0]!, fields[1]!);
    }

    public async Task<NameOutcome> RenameAsync(string id, string name)
    {
        // The script deletes the old name key before it sets the new one, so a rename that ends at
        // the same key still leaves that key in place. A name owned by this same id does not count
        // as taken.
        var result = (int)await db.ScriptEvaluateAsync(RenameScript, [PlayerKey(id), NameKey(name)], [id, name, Prefix + "name:"]);
        return result switch
        {
            1 => NameOutcome.Changed,
            0 => NameOutcome.Taken,
            _ => NameOutcome.NoSuchPlayer,
        };
    }

    public Task<bool> IsRankedAsync(string gameId) => db.KeyExistsAsync(GameKey(gameId));

    public async Task<bool> HasDailyAsync(string day, string playerId) =>
        (await db.SortedSetScoreAsync(BoardKey(Boards.Daily(day)), playerId)) is not null;

    public async Task<RankOutcome> RankAsync(RankedGame game)
    {
        var all = Boards.AllTime;
        var inputs = InputsKey(game.Seed, game.InputsHash);
        // The number of keys tells the script which kind of game it has: four for the all-time
        // board alone, six when a daily board is to be checked and written too.
        RedisKey[] keys = game.Day is null
            ? [GameKey(game.GameId), inputs, BoardKey(all), GamesKey(all)]
            : [GameKey(game.GameId), inputs, BoardKey(all), GamesKey(all), BoardKey(Boards.Daily(game.Day)), GamesKey(Boards.Daily(game.Day))];
        // The refusals come before the script's first lasting write, so a refused game changes
        // nothing. Scores are stored negated and the smaller value wins: with -500 on the all-time
        // board, a game of 700 gives -700 and replaces it, while another 500 leaves the earlier
        // game standing.
        var result = (string?)await db.ScriptEvaluateAsync(RankScript, keys,
            [game.PlayerId, game.GameId, game.Score, game.Seed, game.Day ?? "", game.Journal, game.At.ToUnixTimeMilliseconds()]);
        return result switch
        {
            "ok" => RankOutcome.Ranked,
            "daily" => RankOutcome.DailyTaken,
            "duplicate" => RankOutcome.Duplicate,
            _ => RankOutcome.AlreadyRanked,
        };
    }

    public async Task<IReadOnlyList<BoardLine>> TopAsync(string board, int count)
    {
        // Ascending order puts the most negative value, the best score, first. The stop index is
        // inclusive, so a count of 10 asks for 0 to 9.
        var members = await db.SortedSetRangeByRankWithScoresAsync(BoardKey(board), 0, count - 1);
        return await LinesAsync(board, members, 0, 1);
    }

    public async Task<IReadOnlyList<BoardLine>> AroundAsync(string board, string playerId, int span)
    {
        var key = BoardKey(board);
        if (await db.SortedSetRankAsync(key, playerId) is not long position)
        {
            return [];
        }

        // Positions count from 0, and the window is cut at the top of the board: position 1 with a
        // span of 3 reads 0 to 4. Redis itself trims a stop beyond the last member.
        var first = Math.Max(0, position - span);
        var members = await db.SortedSetRangeByRankWithScoresAsync(key, first, position + span);
        if (members.Length == 0)
        {
            return [];
        }

        // Excluding the stop counts only strictly better scores, so equal scores share a rank even
        // when the window begins among them. With -900, -700, -700, -500 and a window starting at
        // index 2, one score is better, so the first rank is 2 although two members stand above.
        var better = await db.SortedSetLengthAsync(key, double.NegativeInfinity, members[0].Score, Exclude.Stop);
        return await LinesAsync(board, members, first, better + 1);
    }

    public async Task<BoardLine?> StandingAsync(string board, string playerId)
    {
        var key = BoardKey(board);
        if (await db.SortedSetScoreAsync(key, playerId) is not double value)
        {
            return null;
        }

        // The three lookups do not depend on each other, so they are started together and cost
        // about one round trip; the awaits in the return line only collect finished results.
        var better = db.SortedSetLengthAsync(key, double.NegativeInfinity, value, Exclude.Stop);
        var name = db.HashGetAsync(PlayerKey(playerId), "name");
        var game = db.HashGetAsync(GamesKey(board), playerId);
        await Task.WhenAll(better, name, game);
        return new BoardLine(await better + 1, playerId, (string?)await name ?? "", (long)-value, (string?)await game ?? "");
    }

    public async Task<RankedJournal?> JournalAsync(string gameId)
    {
        var fields = await db.HashGetAsync(GameKey(gameId), ["journal", "day"]);
        // RankScript writes the day field for every game, so the day is judged by its content and
        // not just by its presence.
        return fields[0].IsNull ? null : new RankedJournal((byte[])fields[0]!, fields[1].IsNullOrEmpty ? null : (string?)fields[1]);
    }

    /// <summary>Fills the all-time board directly, for the load benchmark.</summary>
    public async Task FillAsync(IEnumerable<(string player, long score)> players, int batch = 5000)
    {
        var entries = new List<SortedSetEntry>(batch);
        var pending = new List<Task>();
        foreach (var (player, score) in players)
        {
            // The player's id doubles as name and as game id here, and no game hash is written, so
            // JournalAsync finds nothing for these entries.
            entries.Add(new SortedSetEntry(player, -score));
            pending.Add(db.HashSetAsync(PlayerKey(player), "name", player));
            pending.Add(db.HashSetAsync(GamesKey(Boards.AllTime), player, player));
            if (entries.Count == batch)
            {
                // The array is a copy, which lets the list be cleared while the command is still
                // under way. Waiting here bounds the commands in flight: a full batch of 5000
                // makes 10001.
                pending.Add(db.SortedSetAddAsync(BoardKey(Boards.AllTime), entries.ToArray()));
                entries.Clear();
                await Task.WhenAll(pending);
                pending.Clear();
            }
        }

        if (entries.Count > 0)
        {
            pending.Add(db.SortedSetAddAsync(BoardKey(Boards.AllTime), entries.ToArray()));
        }

        await Task.WhenAll(pending);
    }

    private async Task<IReadOnlyList<BoardLine>> LinesAsync(string board, SortedSetEntry[] members, long firstIndex, long firstRank)
    {
        // All lookups are sent before any is awaited, so a long board does not cost a round trip
        // per line. The arrays keep board order whatever order the answers come in.
        var names = new Task<RedisValue>[members.Length];
        var games = new Task<RedisValue>[members.Length];
        for (var i = 0; i < members.Length; i++)
        {
            names[i] = db.HashGetAsync(PlayerKey(members[i].Element!), "name");
            games[i] = db.HashGetAsync(GamesKey(board), members[i].Element);
        }

        await Task.WhenAll(names);
        await Task.WhenAll(games);
        var lines = new List<(string, string, long, string)>(members.Length);
        for (var i = 0; i < members.Length; i++)
        {
            lines.Add(((string)members[i].Element!, (string?)names[i].Result ?? "", (long)-members[i].Score, (string?)games[i].Result ?? ""));
        }

        return BoardRanks.Assign(lines, firstIndex, firstRank);
    }

    private static RedisKey PlayerKey(string id) => Prefix + "player:" + id;

    /// <summary>
    /// Names with the same DisplayName.Key share this key, and so only one player can hold them.
    /// RenameAsync passes the same prefix to its script, so the two must change together.
    /// </summary>
    private static RedisKey NameKey(string name) => Prefix + "name:" + DisplayName.Key(name);

    private static RedisKey GameKey(string id) => Prefix + "game:" + id;

    /// <summary>
    /// The invariant culture and the fixed hex form give the same key on servers with different
    /// regional settings.
    /// </summary>
    private static RedisKey InputsKey(long seed, byte[] hash) =>
        Prefix + "inputs:" + seed.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + Convert.ToHexStringLower(hash);

    private static RedisKey BoardKey(string board) => Prefix + "board:" + board;

    /// <summary>
    /// The companion of BoardKey: a hash from player id to the id of the game behind that player's
    /// score. The two are written together.
    /// </summary>
    private static RedisKey GamesKey(string board) => Prefix + "games:" + board;
}
