/*
 * Keeps secrets, players, ranked games and best scores per board in one SQLite file. The
 * constructor creates or upgrades the tables, and later calls take a short-lived pooled connection
 * and send their SQL through Command, Scalar, Execute or Lines. The async methods that change data
 * go through WriteAsync, one at a time, while reads skip that queue. RankAsync turns a game into
 * rows of inputs, moves, games and best within one transaction; the board methods then read best,
 * joined to players and games, and count better scores to find ranks.
 */
using System.Data;
using Microsoft.Data.Sqlite;

using Vorn.Protocol;
using Vorn.Server.Auth;

namespace Vorn.Server.Store;

/// <summary>The store of one machine: a SQLite file in write-ahead mode. A call that finds the file held by another
/// writer waits for it no longer than the timeout it was opened with.</summary>
public sealed class SqliteScoreStore : IScoreStore
{
    /// <summary>
    /// Run at every start, so each statement must be harmless on a file that already has it. The
    /// keys do work for the code: those of inputs and moves let RankAsync detect copies, UNIQUE on
    /// name_key makes names exclusive, games_daily allows one game per player and day but ignores
    /// games without a day, and best_rank follows the order in which boards are read.
    /// </summary>
    private const string Schema = """
        PRAGMA journal_mode = WAL;
        CREATE TABLE IF NOT EXISTS secrets (name TEXT PRIMARY KEY, value BLOB NOT NULL);
        CREATE TABLE IF NOT EXISTS players (id TEXT PRIMARY KEY, token_hash BLOB NOT NULL, name TEXT NOT NULL,
            name_key TEXT NOT NULL UNIQUE);
        CREATE TABLE IF NOT EXISTS games (id TEXT PRIMARY KEY, player TEXT NOT NULL, seed INTEGER NOT NULL, day TEXT,
            score INTEGER NOT NULL, journal BLOB NOT NULL, at INTEGER NOT NULL, assisted INTEGER NOT NULL DEFAULT 0);
        CREATE UNIQUE INDEX IF NOT EXISTS games_daily ON games (day, player) WHERE day IS NOT NULL;
        CREATE TABLE IF NOT EXISTS best (board TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL,
            game TEXT NOT NULL, PRIMARY KEY (board, player));
        CREATE INDEX IF NOT EXISTS best_rank ON best (board, score DESC, player);
        CREATE TABLE IF NOT EXISTS inputs (seed INTEGER NOT NULL, hash BLOB NOT NULL, game TEXT NOT NULL, PRIMARY KEY (seed, hash));
        CREATE TABLE IF NOT EXISTS moves (seed INTEGER NOT NULL, hash BLOB NOT NULL, game TEXT NOT NULL, PRIMARY KEY (seed, hash));
        """;

    // A file from before the hint has no assisted column: it is added, and its games count as played unaided.
    private const string AddAssisted = "ALTER TABLE games ADD COLUMN assisted INTEGER NOT NULL DEFAULT 0";

    // The load benchmark's lines have no game: they are unaided.
    private const string LineColumns = """
        b.player, p.name, b.score, b.game, COALESCE(g.assisted, 0)
        FROM best b JOIN players p ON p.id = b.player LEFT JOIN games g ON g.id = b.game
        """;

    /// <summary>
    /// Also identifies the connection pool: DisposeAsync must use the same string to clear the
    /// connections that Open left there.
    /// </summary>
    private readonly string connectionString;

    // One writer at a time in this process: writers queue here rather than in SQLite's busy wait, so that the store's
    // timeout measures a file held by someone else (a store that is down), not a queue of this server's own games.
    private readonly SemaphoreSlim writes = new(1, 1);

    public SqliteScoreStore(string file, TimeSpan? timeout = null)
    {
        // The timeout is in whole seconds, rounded up and at least 1, because 0 would mean waiting
        // without limit: 200 ms gives 1, 1.2 s gives 2, and null gives 1.
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling((timeout ?? TimeSpan.FromSeconds(1)).TotalSeconds)),
        }.ToString();
        using var connection = Open();
        // Schema goes first because Migrate inspects and alters games, which must exist by then. A
        // new file gets the assisted column here, so Migrate finds nothing to do.
        Execute(connection, null, Schema);
        Migrate(connection);
    }

    public ValueTask DisposeAsync()
    {
        // This connection is never opened; it only names the pool to clear. Without that, idle
        // pooled connections would keep the file open after the store is disposed.
        using (var connection = new SqliteConnection(connectionString))
        {
            SqliteConnection.ClearPool(connection);
        }

        return ValueTask.CompletedTask;
    }

    /// <summary>Answers while the file can be read and can take a write: the write lock is taken (and let go at once,
    /// nothing written), so a file held by another writer, read-only or gone fails it after the store's timeout.</summary>
    public Task PingAsync()
    {
        using var connection = Open();
        // In write-ahead mode a read succeeds even while another writer holds the file, so this
        // proves only that the file can be read; the next statement tests the write lock.
        Scalar(connection, null, "SELECT COUNT(*) FROM secrets");
        Execute(connection, null, "BEGIN IMMEDIATE; ROLLBACK;");
        return Task.CompletedTask;
    }

    public Task<bool> HasInputsAsync(long seed, byte[] inputsHash)
    {
        using var connection = Open();
        // Scalar gives null only when no row matches. RankAsync tests the same pair again inside
        // its transaction, so a false here does not reserve anything.
        return Task.FromResult(Scalar(connection, null, "SELECT 1 FROM inputs WHERE seed = $a AND hash = $b", seed, inputsHash) is not null);
    }

    public Task<byte[]> SharedSecretAsync(string name, byte[] fresh) => WriteAsync(() =>
    {
        using var connection = Open();
        // The first value stored under a name wins. If the store holds A and a caller brings B,
        // nothing is inserted and the read below returns A, so callers must use the result and not
        // their own value. The read finds a row because no statement in this class deletes
        // secrets.
        Execute(connection, null, "INSERT INTO secrets (name, value) VALUES ($a, $b) ON CONFLICT (name) DO NOTHING", name, fresh);
        return (byte[])Scalar(connection, null, "SELECT value FROM secrets WHERE name = $a", name)!;
    });

    public Task<byte[]?> FindSecretAsync(string name)
    {
        using var connection = Open();
        return Task.FromResult((byte[]?)Scalar(connection, null, "SELECT value FROM secrets WHERE name = $a", name));
    }

    public Task<bool> AddPlayerAsync(PlayerRecord player) => WriteAsync(() =>
    {
        using var connection = Open();
        // ON CONFLICT names no column, so a used id and a used name_key both leave the table
        // unchanged and give false; the caller cannot tell which it was.
        var added = Execute(connection, null,
            "INSERT INTO players (id, token_hash, name, name_key) VALUES ($a, $b, $c, $d) ON CONFLICT DO NOTHING",
            player.Id, player.TokenHash, player.Name, DisplayName.Key(player.Name));
        return added == 1;
    });

    public Task<PlayerRecord?> FindPlayerAsync(string id)
    {
        using var connection = Open();
        using var command = Command(connection, null, "SELECT token_hash, name FROM players WHERE id = $a", id);
        using var reader = command.ExecuteReader();
        PlayerRecord? found = reader.Read() ? new PlayerRecord(id, (byte[])reader.GetValue(0), reader.GetString(1)) : null;
        return Task.FromResult(found);
    }

    public Task<NameOutcome> RenameAsync(string id, string name) => WriteAsync(() =>
    {
        using var connection = Open();
        try
        {
            // UNIQUE compares a row only with other rows, so a player can change to a spelling
            // that yields the key they already hold.
            var changed = Execute(connection, null, "UPDATE players SET name = $b, name_key = $c WHERE id = $a", id, name, DisplayName.Key(name));
            return changed == 1 ? NameOutcome.Changed : NameOutcome.NoSuchPlayer;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19)
        {
            // Code 19 is SQLite's constraint violation, here a name_key held by another player.
            // Other errors, such as a busy file, pass through to the caller.
            return NameOutcome.Taken;
        }
    });

    public Task<bool> IsRankedAsync(string gameId)
    {
        using var connection = Open();
        return Task.FromResult(Scalar(connection, null, "SELECT 1 FROM games WHERE id = $a", gameId) is not null);
    }

    public Task<bool> HasDailyAsync(string day, string playerId)
    {
        using var connection = Open();
        return Task.FromResult(Scalar(connection, null, "SELECT 1 FROM games WHERE day = $a AND player = $b", day, playerId) is not null);
    }

    public Task<RankOutcome> RankAsync(RankedGame game) => WriteAsync(() =>
    {
        using var connection = Open();
        // Serializable takes the write lock at the start, so no other writer can slip in between
        // the checks and the inserts. Any return before Commit disposes the transaction and rolls
        // everything back.
        using var transaction = connection.BeginTransaction(IsolationLevel.Serializable);
        // This check must come first: a game sent twice would otherwise meet its own rows below
        // and be answered as DailyTaken or Duplicate.
        if (Scalar(connection, transaction, "SELECT 1 FROM games WHERE id = $a", game.GameId) is not null)
        {
            return RankOutcome.AlreadyRanked;
        }

        if (game.Day is not null && Scalar(connection, transaction, "SELECT 1 FROM games WHERE day = $a AND player = $b", game.Day, game.PlayerId) is not null)
        {
            return RankOutcome.DailyTaken;
        }

        // The insert is also the test: 0 changed rows means an earlier game holds this seed and
        // hash. The same inputs on another seed are no conflict.
        if (Execute(connection, transaction, "INSERT INTO inputs (seed, hash, game) VALUES ($a, $b, $c) ON CONFLICT DO NOTHING", game.Seed, game.InputsHash, game.GameId) == 0)
        {
            return RankOutcome.Duplicate;
        }

        // Games ranked before the moves were hashed have no row here: their inputs' row still refuses their copies.
        if (game.MoveHash is not null
            && Execute(connection, transaction, "INSERT INTO moves (seed, hash, game) VALUES ($a, $b, $c) ON CONFLICT DO NOTHING", game.Seed, game.MoveHash, game.GameId) == 0)
        {
            // Leaving here also undoes the inputs row just added, so a refused game leaves no
            // trace.
            return RankOutcome.Duplicate;
        }

        Execute(connection, transaction,
            "INSERT INTO games (id, player, seed, day, score, journal, at, assisted) VALUES ($a, $b, $c, $d, $e, $f, $g, $h)",
            game.GameId, game.PlayerId, game.Seed, (object?)game.Day ?? DBNull.Value, game.Score, game.Journal, game.At.ToUnixTimeMilliseconds(),
            game.Assisted ? 1 : 0);
        // Only a strictly higher score replaces the line. With 500 held, another 500 keeps the
        // earlier game, while 700 replaces both score and game.
        const string Keep = """
            INSERT INTO best (board, player, score, game) VALUES ($a, $b, $c, $d)
            ON CONFLICT (board, player) DO UPDATE SET score = excluded.score, game = excluded.game WHERE excluded.score > best.score
            """;
        Execute(connection, transaction, Keep, Boards.AllTime, game.PlayerId, game.Score, game.GameId);
        if (game.Day is not null)
        {
            Execute(connection, transaction, Keep, Boards.Daily(game.Day), game.PlayerId, game.Score, game.GameId);
        }

        transaction.Commit();
        return RankOutcome.Ranked;
    });

    public Task<IReadOnlyList<BoardLine>> TopAsync(string board, int count)
    {
        using var connection = Open();
        var lines = Lines(connection, $"SELECT {LineColumns} WHERE b.board = $a ORDER BY b.score DESC, b.player LIMIT $b", board, count);
        // The list starts at the head of the board, hence index 0 and rank 1.
        return Task.FromResult<IReadOnlyList<BoardLine>>(BoardRanks.Assign(lines, 0, 1));
    }

    public Task<IReadOnlyList<BoardLine>> AroundAsync(string board, string playerId, int span)
    {
        using var connection = Open();
        var mine = Lines(connection, $"SELECT {LineColumns} WHERE b.board = $a AND b.player = $b", board, playerId);
        if (mine.Count == 0)
        {
            return Task.FromResult<IReadOnlyList<BoardLine>>([]);
        }

        var score = mine[0].score;
        // Two index walks each way: the equal scores first, then the strictly better or worse ones.
        var above = Lines(connection, $"SELECT {LineColumns} WHERE b.board = $a AND b.score = $c AND b.player < $b ORDER BY b.player DESC LIMIT $d", board, playerId, score, span);
        if (above.Count < span)
        {
            // This SQL has no $b, yet playerId must stay in the list: Command names values by
            // position, and dropping it would shift score and limit to the wrong letters.
            above.AddRange(Lines(connection, $"SELECT {LineColumns} WHERE b.board = $a AND b.score > $c ORDER BY b.score, b.player DESC LIMIT $d", board, playerId, score, span - above.Count));
        }

        var below = Lines(connection, $"SELECT {LineColumns} WHERE b.board = $a AND b.score = $c AND b.player > $b ORDER BY b.player LIMIT $d", board, playerId, score, span);
        if (below.Count < span)
        {
            below.AddRange(Lines(connection, $"SELECT {LineColumns} WHERE b.board = $a AND b.score < $c ORDER BY b.score DESC, b.player LIMIT $d", board, playerId, score, span - below.Count));
        }

        // The walk upwards collected the nearest lines first so that LIMIT keeps those; the window
        // needs them in board order.
        above.Reverse();
        var window = new List<(string, string, long, string, bool)>(above.Count + 1 + below.Count);
        window.AddRange(above);
        window.Add(mine[0]);
        window.AddRange(below);
        var better = Better(connection, board, window[0].Item3);
        // Take A 900, B 700, C 700, D 700 and span 1 around C. The window is B, C, D; one score
        // beats B, so its rank is 2, and C's position 2 less one line above gives index 1.
        var firstIndex = Position(connection, board, playerId, score) - above.Count;
        return Task.FromResult<IReadOnlyList<BoardLine>>(BoardRanks.Assign(window, firstIndex, better + 1));
    }

    public Task<BoardLine?> StandingAsync(string board, string playerId)
    {
        using var connection = Open();
        var mine = Lines(connection, $"SELECT {LineColumns} WHERE b.board = $a AND b.player = $b", board, playerId);
        // One line needs no neighbours: its rank is the number of strictly better scores plus one.
        BoardLine? line = mine.Count == 0 ? null : BoardRanks.Assign(mine, 0, Better(connection, board, mine[0].score) + 1)[0];
        return Task.FromResult(line);
    }

    public Task<RankedJournal?> JournalAsync(string gameId)
    {
        using var connection = Open();
        using var command = Command(connection, null, "SELECT journal, day FROM games WHERE id = $a", gameId);
        using var reader = command.ExecuteReader();
        RankedJournal? found = reader.Read() ? new RankedJournal((byte[])reader.GetValue(0), reader.IsDBNull(1) ? null : reader.GetString(1)) : null;
        return Task.FromResult(found);
    }

    /// <summary>Fills the all-time board directly, for the load benchmark: one transaction, no journals kept.</summary>
    public void Fill(IEnumerable<(string player, long score)> players)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        // Both commands are built once and reused, the loop replacing only the parameters that
        // vary. OR IGNORE leaves an existing player as they are.
        using var addPlayer = Command(connection, transaction, "INSERT OR IGNORE INTO players (id, token_hash, name, name_key) VALUES ($a, $b, $c, $d)", "", Array.Empty<byte>(), "", "");
        // Unlike the upsert in RankAsync, OR REPLACE overwrites a player's line even when the new
        // score is lower.
        using var addBest = Command(connection, transaction, "INSERT OR REPLACE INTO best (board, player, score, game) VALUES ($a, $b, $c, $d)", Boards.AllTime, "", 0L, "");
        foreach (var (player, score) in players)
        {
            addPlayer.Parameters["$a"].Value = player;
            addPlayer.Parameters["$c"].Value = player;
            addPlayer.Parameters["$d"].Value = player.ToUpperInvariant();
            addPlayer.ExecuteNonQuery();
            addBest.Parameters["$b"].Value = player;
            addBest.Parameters["$c"].Value = score;
            addBest.Parameters["$d"].Value = player;
            addBest.ExecuteNonQuery();
        }

        transaction.Commit();
    }

    private static void Migrate(SqliteConnection connection)
    {
        // CREATE TABLE IF NOT EXISTS leaves an older games table untouched, so the missing column
        // has to be looked for here.
        if ((long)Scalar(connection, null, "SELECT COUNT(*) FROM pragma_table_info('games') WHERE name = 'assisted'")! > 0)
        {
            return;
        }

        try
        {
            Execute(connection, null, AddAssisted);
        }
        catch (SqliteException e) when (e.Message.Contains("duplicate column", StringComparison.Ordinal))
        {
            // Another server on the same file added it first.
        }
    }

    /// <summary>
    /// Runs one write at a time and releases the turn even if it throws. The delegate disposes its
    /// connection and transaction before the next writer starts. It must not wait on another method
    /// that uses WriteAsync, which would wait for the turn it holds itself.
    /// </summary>
    private async Task<T> WriteAsync<T>(Func<T> write)
    {
        await writes.WaitAsync();
        try
        {
            return write();
        }
        finally
        {
            writes.Release();
        }
    }

    /// <summary>
    /// Equal scores are not counted, so ties share a rank: in 900, 700, 700 both 700s have one
    /// better score and rank 2.
    /// </summary>
    private long Better(SqliteConnection connection, string board, long score) =>
        (long)Scalar(connection, null, "SELECT COUNT(*) FROM best WHERE board = $a AND score > $b", board, score)!;

    /// <summary>
    /// Zero-based place in board order: the better scores, plus equal scores whose player id sorts
    /// earlier. It must match the ORDER BY of the board queries.
    /// </summary>
    private long Position(SqliteConnection connection, string board, string playerId, long score) =>
        Better(connection, board, score) + (long)Scalar(connection, null, "SELECT COUNT(*) FROM best WHERE board = $a AND score = $b AND player < $c", board, score, playerId)!;

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>
    /// Columns are read by position, so the SQL must select LineColumns, in that order.
    /// </summary>
    private static List<(string player, string name, long score, string game, bool assisted)> Lines(SqliteConnection connection, string sql, params object?[] values)
    {
        using var command = Command(connection, null, sql, values);
        using var reader = command.ExecuteReader();
        var lines = new List<(string, string, long, string, bool)>();
        while (reader.Read())
        {
            lines.Add((reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetString(3), reader.GetInt64(4) != 0));
        }

        return lines;
    }

    /// <summary>
    /// Returns null when there is no row. SQLite integers arrive as long, which is why callers cast
    /// counts to long.
    /// </summary>
    private static object? Scalar(SqliteConnection connection, SqliteTransaction? transaction, string sql, params object?[] values)
    {
        using var command = Command(connection, transaction, sql, values);
        return command.ExecuteScalar();
    }

    /// <summary>
    /// Returns the number of changed rows; callers rely on 0 for an insert that ON CONFLICT
    /// skipped.
    /// </summary>
    private static int Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql, params object?[] values)
    {
        using var command = Command(connection, transaction, sql, values);
        return command.ExecuteNonQuery();
    }

    /// <summary>
    /// Values are bound by position as $a, $b, $c and so on, so the eighth is $h. While a
    /// transaction is open on the connection, it must be passed here, or the command is refused.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql, params object?[] values)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        for (var i = 0; i < values.Length; i++)
        {
            command.Parameters.AddWithValue("$" + (char)('a' + i), values[i] ?? DBNull.Value);
        }

        return command;
    }
}
