using StackExchange.Redis;

using Vorn.Server.Auth;

namespace Vorn.Server.Store;

/// <summary>
/// The store for more players than one machine holds, on one Redis or a Redis Cluster. Each board is a sorted set of
/// player ids (scored by the negated score, so that equal scores list by id like the other store) beside hashes of its
/// lines' game ids, its assisted lines and its daily claims; players and games are hashes. Every key names a hash tag
/// (<see cref="RedisKeys"/>): a board's keys share one slot, a player's, a game's and a seed's each another, and every
/// script touches one slot. A change that spans slots (ranking a game: its day, its seed, the game, the boards) runs as
/// a chain of one-slot scripts in which every step is a claim held by the game's id, so that the same game sent again
/// after a fault goes through the chain again and completes it, and nothing is shown on a board before its game is kept.
/// </summary>
public sealed class RedisScoreStore : IScoreStore
{
    // KEYS: daily claims, daily lines, daily games. ARGV: player, game. The day's board is one game a player.
    private const string ClaimDailyScript = """
        local held = redis.call('HGET', KEYS[1], ARGV[1])
        if held and held ~= ARGV[2] then return 'daily' end
        if not held and redis.call('ZSCORE', KEYS[2], ARGV[1]) and redis.call('HGET', KEYS[3], ARGV[1]) ~= ARGV[2] then return 'daily' end
        redis.call('HSET', KEYS[1], ARGV[1], ARGV[2])
        return 'ok'
        """;

    // KEYS: daily claims. ARGV: player, game.
    private const string ReleaseDailyScript = """
        if redis.call('HGET', KEYS[1], ARGV[1]) == ARGV[2] then redis.call('HDEL', KEYS[1], ARGV[1]) end
        return 1
        """;

    // KEYS: the seed's inputs key [, its moves key]. ARGV: game. A play on a seed is held by the first game to claim it.
    private const string ClaimPlayScript = """
        for _, key in ipairs(KEYS) do
            local held = redis.call('GET', key)
            if held and held ~= ARGV[1] then return 'duplicate' end
        end
        for _, key in ipairs(KEYS) do redis.call('SET', key, ARGV[1]) end
        return 'ok'
        """;

    // KEYS: game. ARGV: player, score, seed, day, journal, at, assisted, inputs. Keeps the game once (pending until its
    // boards are written); answers what is kept: its state ('' for a game kept before states), inputs, player, score,
    // day and assisted.
    private const string KeepGameScript = """
        if redis.call('EXISTS', KEYS[1]) == 0 then
            redis.call('HSET', KEYS[1], 'player', ARGV[1], 'score', ARGV[2], 'seed', ARGV[3], 'day', ARGV[4], 'journal', ARGV[5], 'at', ARGV[6],
                'assisted', ARGV[7], 'inputs', ARGV[8], 'state', 'pending')
        end
        local f = redis.call('HMGET', KEYS[1], 'state', 'inputs', 'player', 'score', 'day', 'assisted')
        for i = 1, 6 do if not f[i] then f[i] = '' end end
        return f
        """;

    // KEYS: lines, games, assisted of a board. ARGV: player, game, score, assisted, daily ('1': the day's one game).
    // Sent again it changes nothing: a line is replaced only by a better score.
    private const string BestScript = """
        local value = -tonumber(ARGV[3])
        local current = redis.call('ZSCORE', KEYS[1], ARGV[1])
        if ARGV[5] == '1' or not current or value < tonumber(current) then
            redis.call('ZADD', KEYS[1], value, ARGV[1])
            redis.call('HSET', KEYS[2], ARGV[1], ARGV[2])
            if ARGV[4] == '1' then redis.call('HSET', KEYS[3], ARGV[1], '1') else redis.call('HDEL', KEYS[3], ARGV[1]) end
        end
        return 1
        """;

    // KEYS: name. ARGV: player id. Held for a minute until the player is kept: a name held by a registration that never
    // finished frees itself.
    private const string HoldNameScript = """
        local owner = redis.call('GET', KEYS[1])
        if owner and owner ~= ARGV[1] then return 0 end
        redis.call('SET', KEYS[1], ARGV[1], 'PX', 60000)
        return 1
        """;

    // KEYS: player. ARGV: token hash, name.
    private const string AddPlayerScript = """
        if redis.call('EXISTS', KEYS[1]) == 1 then return 0 end
        redis.call('HSET', KEYS[1], 'hash', ARGV[1], 'name', ARGV[2])
        return 1
        """;

    // KEYS: name. ARGV: player id. Makes a held name the player's for good (or takes it again if it lapsed).
    private const string KeepNameScript = """
        local owner = redis.call('GET', KEYS[1])
        if owner and owner ~= ARGV[1] then return 0 end
        redis.call('SET', KEYS[1], ARGV[1])
        return 1
        """;

    // KEYS: name. ARGV: player id.
    private const string ReleaseNameScript = """
        if redis.call('GET', KEYS[1]) == ARGV[1] then redis.call('DEL', KEYS[1]) end
        return 1
        """;

    // KEYS: player. ARGV: new name. Answers the name it replaced, or false when there is no such player.
    private const string SetNameScript = """
        local old = redis.call('HGET', KEYS[1], 'name')
        if not old then return false end
        redis.call('HSET', KEYS[1], 'name', ARGV[1])
        return old
        """;

    // KEYS: secret. ARGV: the value to keep when there is none. Answers the value kept.
    private const string SecretScript = """
        redis.call('SET', KEYS[1], ARGV[1], 'NX')
        return redis.call('GET', KEYS[1])
        """;

    private readonly ConnectionMultiplexer redis;
    private readonly IDatabase db;
    private volatile Tuple<string, List<RedisKey>>? probes;

    private RedisScoreStore(ConnectionMultiplexer redis)
    {
        this.redis = redis;
        db = redis.GetDatabase();
    }

    /// <summary>Whether the store is a Redis Cluster (found when connecting).</summary>
    public bool IsCluster => redis.GetServers().Any(s => s.ServerType == ServerType.Cluster);

    /// <summary>Connects to <c>redis://[:PASSWORD@]HOST:PORT</c> (for a cluster, any of its nodes). A call that gets no
    /// answer within <paramref name="timeout"/> throws, and so does every call at once while the connection is down: a
    /// store that is gone is told quickly, never waited out. A single Redis that holds keys of the layout before hash
    /// tags has them renamed to the present layout first (<see cref="RedisKeys.MigrateAsync"/>).</summary>
    public static async Task<RedisScoreStore> ConnectAsync(Uri address, TimeSpan? timeout = null, TimeSpan? connectTimeout = null)
    {
        var call = (int)(timeout ?? TimeSpan.FromSeconds(1)).TotalMilliseconds;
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
            ClientName = "vorn-server",
        };
        var colon = address.UserInfo.IndexOf(':');
        if (colon >= 0)
        {
            options.Password = Uri.UnescapeDataString(address.UserInfo[(colon + 1)..]);
        }

        var store = new RedisScoreStore(await ConnectionMultiplexer.ConnectAsync(options));
        if (store.redis.IsConnected && !store.IsCluster && store.redis.GetServers().FirstOrDefault(s => !s.IsReplica) is { } primary)
        {
            await RedisKeys.MigrateAsync(store.db, primary);
        }

        return store;
    }

    public async ValueTask DisposeAsync() => await redis.DisposeAsync();

    /// <summary>Answers when every slot the server needs does: on a cluster, when every primary answers, the primaries
    /// this client is connected to serve all the slots, and the cluster does not call itself down.</summary>
    public async Task PingAsync()
    {
        var servers = redis.GetServers();
        if (!servers.Any(s => s.ServerType == ServerType.Cluster))
        {
            await db.PingAsync();
            return;
        }

        var primaries = servers.Where(s => !s.IsReplica).ToList();
        await Task.WhenAll(primaries.Select(s => s.PingAsync()));
        if (Served(primaries) < ClusterSlots)
        {
            // The client's map of the slots may date from while a node was away: it is read again before it is believed.
            await redis.ConfigureAsync();
            primaries = redis.GetServers().Where(s => !s.IsReplica).ToList();
            await Task.WhenAll(primaries.Select(s => s.PingAsync()));
            if (Served(primaries) is var served and < ClusterSlots)
            {
                throw new RedisConnectionException(ConnectionFailureType.UnableToConnect, CommandFlags.None, $"The cluster's primaries serve {served} of {ClusterSlots} slots.");
            }
        }

        // A primary that sees the cluster down answers CLUSTERDOWN to any key: one key of each primary's slots is asked.
        await Task.WhenAll(ProbeKeys(primaries[0].ClusterConfiguration!).Select(k => db.KeyExistsAsync(k)));
    }

    // The slots served by the primaries this client is connected to, by the client's map of the slots.
    private static int Served(List<IServer> primaries)
    {
        var connected = primaries.Where(s => s.IsConnected).Select(s => s.EndPoint).ToHashSet();
        return primaries.FirstOrDefault()?.ClusterConfiguration?.Nodes
            .Where(n => !n.IsReplica && n.EndPoint is { } at && connected.Contains(at))
            .Sum(n => n.Slots.Sum(r => r.To - r.From + 1)) ?? 0;
    }

    // A key in one slot of each primary's, found once for each layout of the slots.
    private List<RedisKey> ProbeKeys(ClusterConfiguration config)
    {
        var layout = string.Join(';', config.Nodes.Where(n => !n.IsReplica).Select(n => n.NodeId + "=" + string.Join(',', n.Slots)));
        if (probes is { } known && known.Item1 == layout)
        {
            return known.Item2;
        }

        var keys = new List<RedisKey>();
        foreach (var node in config.Nodes.Where(n => !n.IsReplica && n.Slots.Count > 0))
        {
            for (var i = 0; i < 100_000; i++)
            {
                RedisKey key = "vorn:{probe:" + i + "}";
                var slot = redis.HashSlot(key);
                if (node.Slots.Any(r => r.From <= slot && slot <= r.To))
                {
                    keys.Add(key);
                    break;
                }
            }
        }

        probes = Tuple.Create(layout, keys);
        return keys;
    }

    public Task<bool> HasInputsAsync(long seed, byte[] inputsHash) => db.KeyExistsAsync(RedisKeys.Inputs(seed, inputsHash));

    public async Task<byte[]> SharedSecretAsync(string name, byte[] fresh) =>
        (byte[])(await db.ScriptEvaluateAsync(SecretScript, [RedisKeys.Secret(name)], [fresh]))!;

    public async Task<byte[]?> FindSecretAsync(string name) => (byte[]?)await db.StringGetAsync(RedisKeys.Secret(name));

    public async Task<bool> AddPlayerAsync(PlayerRecord player)
    {
        RedisKey key = RedisKeys.Player(player.Id), name = RedisKeys.Name(player.Name);
        if (await db.KeyExistsAsync(key) || (int)await db.ScriptEvaluateAsync(HoldNameScript, [name], [player.Id]) == 0)
        {
            return false;
        }

        if ((int)await db.ScriptEvaluateAsync(AddPlayerScript, [key], [player.TokenHash, player.Name]) == 0)
        {
            await db.ScriptEvaluateAsync(ReleaseNameScript, [name], [player.Id]);
            return false;
        }

        if ((int)await db.ScriptEvaluateAsync(KeepNameScript, [name], [player.Id]) == 0)
        {
            // The hold lapsed and someone else took the name meanwhile: this registration did not happen.
            await db.KeyDeleteAsync(key);
            return false;
        }

        return true;
    }

    public async Task<PlayerRecord?> FindPlayerAsync(string id)
    {
        var fields = await db.HashGetAsync(RedisKeys.Player(id), ["hash", "name"]);
        return fields[0].IsNull || fields[1].IsNull ? null : new PlayerRecord(id, (byte[])fields[0]!, fields[1]!);
    }

    public async Task<NameOutcome> RenameAsync(string id, string name)
    {
        RedisKey player = RedisKeys.Player(id), wanted = RedisKeys.Name(name);
        if (await db.HashGetAsync(player, "name") is { IsNull: true })
        {
            return NameOutcome.NoSuchPlayer;
        }

        // The new name is the player's before the player's record says it, so that no one else takes it meanwhile.
        if ((int)await db.ScriptEvaluateAsync(KeepNameScript, [wanted], [id]) == 0)
        {
            return NameOutcome.Taken;
        }

        var old = (string?)await db.ScriptEvaluateAsync(SetNameScript, [player], [name]);
        if (old is null)
        {
            await db.ScriptEvaluateAsync(ReleaseNameScript, [wanted], [id]);
            return NameOutcome.NoSuchPlayer;
        }

        if (RedisKeys.Name(old) != wanted)
        {
            await db.ScriptEvaluateAsync(ReleaseNameScript, [RedisKeys.Name(old)], [id]);
        }

        return NameOutcome.Changed;
    }

    public async Task<bool> IsRankedAsync(string gameId)
    {
        var state = await db.HashGetAsync(RedisKeys.Game(gameId), ["player", "state"]);
        return !state[0].IsNull && state[1] != Pending;
    }

    public async Task<bool> HasDailyAsync(string day, string playerId) =>
        (await db.SortedSetScoreAsync(RedisKeys.Lines(Boards.Daily(day)), playerId)) is not null;

    public async Task<RankOutcome> RankAsync(RankedGame game)
    {
        if (await IsRankedAsync(game.GameId))
        {
            return RankOutcome.AlreadyRanked;
        }

        var daily = game.Day is { } day ? Boards.Daily(day) : null;
        if (daily is not null && (string?)await db.ScriptEvaluateAsync(ClaimDailyScript,
                [RedisKeys.Claims(daily), RedisKeys.Lines(daily), RedisKeys.Games(daily)], [game.PlayerId, game.GameId]) == "daily")
        {
            return RankOutcome.DailyTaken;
        }

        // A game ranked before the moves were hashed has only its inputs' key: it still refuses its exact copies.
        RedisKey[] plays = game.MoveHash is { } moves
            ? [RedisKeys.Inputs(game.Seed, game.InputsHash), RedisKeys.Moves(game.Seed, moves)]
            : [RedisKeys.Inputs(game.Seed, game.InputsHash)];
        if ((string?)await db.ScriptEvaluateAsync(ClaimPlayScript, plays, [game.GameId]) == "duplicate")
        {
            if (daily is not null)
            {
                await db.ScriptEvaluateAsync(ReleaseDailyScript, [RedisKeys.Claims(daily)], [game.PlayerId, game.GameId]);
            }

            return RankOutcome.Duplicate;
        }

        var inputs = Convert.ToHexStringLower(game.InputsHash);
        var kept = (RedisValue[])(await db.ScriptEvaluateAsync(KeepGameScript, [RedisKeys.Game(game.GameId)],
            [game.PlayerId, game.Score, game.Seed, game.Day ?? "", game.Journal, game.At.ToUnixTimeMilliseconds(), game.Assisted ? "1" : "0", inputs]))!;
        if (kept[0] != Pending)
        {
            return RankOutcome.AlreadyRanked;
        }

        // The boards are written from the game as it was kept: a game kept by an earlier try is completed as it was.
        var (player, score, keptDay, assisted) = ((string)kept[2]!, (long)kept[3], (string?)kept[4] is { Length: > 0 } d ? d : null, (string?)kept[5] == "1");
        await db.ScriptEvaluateAsync(BestScript, [RedisKeys.Lines(Boards.AllTime), RedisKeys.Games(Boards.AllTime), RedisKeys.Assisted(Boards.AllTime)],
            [player, game.GameId, score, assisted ? "1" : "0", "0"]);
        if (keptDay is not null)
        {
            var board = Boards.Daily(keptDay);
            await db.ScriptEvaluateAsync(BestScript, [RedisKeys.Lines(board), RedisKeys.Games(board), RedisKeys.Assisted(board)],
                [player, game.GameId, score, assisted ? "1" : "0", "1"]);
        }

        await db.HashDeleteAsync(RedisKeys.Game(game.GameId), "state");
        return (string?)kept[1] == inputs ? RankOutcome.Ranked : RankOutcome.AlreadyRanked;
    }

    public async Task<IReadOnlyList<BoardLine>> TopAsync(string board, int count)
    {
        var members = await db.SortedSetRangeByRankWithScoresAsync(RedisKeys.Lines(board), 0, count - 1);
        return await LinesAsync(board, members, 0, 1);
    }

    public async Task<IReadOnlyList<BoardLine>> AroundAsync(string board, string playerId, int span)
    {
        var key = RedisKeys.Lines(board);
        if (await db.SortedSetRankAsync(key, playerId) is not long position)
        {
            return [];
        }

        var first = Math.Max(0, position - span);
        var members = await db.SortedSetRangeByRankWithScoresAsync(key, first, position + span);
        if (members.Length == 0)
        {
            return [];
        }

        var better = await db.SortedSetLengthAsync(key, double.NegativeInfinity, members[0].Score, Exclude.Stop);
        return await LinesAsync(board, members, first, better + 1);
    }

    public async Task<BoardLine?> StandingAsync(string board, string playerId)
    {
        var key = RedisKeys.Lines(board);
        if (await db.SortedSetScoreAsync(key, playerId) is not double value)
        {
            return null;
        }

        var better = db.SortedSetLengthAsync(key, double.NegativeInfinity, value, Exclude.Stop);
        var name = db.HashGetAsync(RedisKeys.Player(playerId), "name");
        var game = db.HashGetAsync(RedisKeys.Games(board), playerId);
        var assisted = db.HashExistsAsync(RedisKeys.Assisted(board), playerId);
        await Task.WhenAll(better, name, game, assisted);
        return new BoardLine(await better + 1, playerId, (string?)await name ?? "", (long)-value, (string?)await game ?? "", await assisted);
    }

    public async Task<RankedJournal?> JournalAsync(string gameId)
    {
        var fields = await db.HashGetAsync(RedisKeys.Game(gameId), ["journal", "day"]);
        return fields[0].IsNull ? null : new RankedJournal((byte[])fields[0]!, fields[1].IsNullOrEmpty ? null : (string?)fields[1]);
    }

    /// <summary>Fills the all-time board directly, for the load benchmark.</summary>
    public async Task FillAsync(IEnumerable<(string player, long score)> players, int batch = 5000)
    {
        var entries = new List<SortedSetEntry>(batch);
        var pending = new List<Task>();
        foreach (var (player, score) in players)
        {
            entries.Add(new SortedSetEntry(player, -score));
            pending.Add(db.HashSetAsync(RedisKeys.Player(player), "name", player));
            pending.Add(db.HashSetAsync(RedisKeys.Games(Boards.AllTime), player, player));
            if (entries.Count == batch)
            {
                pending.Add(db.SortedSetAddAsync(RedisKeys.Lines(Boards.AllTime), entries.ToArray()));
                entries.Clear();
                await Task.WhenAll(pending);
                pending.Clear();
            }
        }

        if (entries.Count > 0)
        {
            pending.Add(db.SortedSetAddAsync(RedisKeys.Lines(Boards.AllTime), entries.ToArray()));
        }

        await Task.WhenAll(pending);
    }

    private const int ClusterSlots = 16384;

    private static readonly RedisValue Pending = "pending";

    private async Task<IReadOnlyList<BoardLine>> LinesAsync(string board, SortedSetEntry[] members, long firstIndex, long firstRank)
    {
        var names = new Task<RedisValue>[members.Length];
        var games = new Task<RedisValue>[members.Length];
        var assisted = new Task<bool>[members.Length];
        for (var i = 0; i < members.Length; i++)
        {
            names[i] = db.HashGetAsync(RedisKeys.Player(members[i].Element!), "name");
            games[i] = db.HashGetAsync(RedisKeys.Games(board), members[i].Element);
            assisted[i] = db.HashExistsAsync(RedisKeys.Assisted(board), members[i].Element);
        }

        await Task.WhenAll(names);
        await Task.WhenAll(games);
        await Task.WhenAll(assisted);
        var lines = new List<(string, string, long, string, bool)>(members.Length);
        for (var i = 0; i < members.Length; i++)
        {
            lines.Add(((string)members[i].Element!, (string?)names[i].Result ?? "", (long)-members[i].Score, (string?)games[i].Result ?? "",
                assisted[i].Result));
        }

        return BoardRanks.Assign(lines, firstIndex, firstRank);
    }
}
