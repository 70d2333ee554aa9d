using System.Text.Json;
using Vorn.Platform.Files;

namespace Vorn.Platform.Services;

/// <summary>
/// The game-services client that ships with the game: the leaderboard lives in a file of the data folder, with the
/// scores the local player reported and the best per player. It answers in the next frame, like an online service.
/// </summary>
public sealed class LocalGameServices : IGameServices
{
    public const int MaxHistory = 200;

    /// <summary>The most games the board keeps one result of each (the oldest go first).</summary>
    public const int MaxGames = 1000;
    public const int MaxFileBytes = 256 * 1024;

    private readonly Engine engine;
    private readonly string? path;
    private readonly Dictionary<string, (string name, long best)> best = new(StringComparer.Ordinal);
    private readonly List<long> history = new();
    private readonly List<GameResult> games = new();
    private readonly JsonFileBuffer content = new(1024);
    private readonly DataFile? file;
    private bool debug;
    private LeaderboardEntry? lastRank;
    private bool active;

    /// <summary>
    /// Load comes last because it needs the engine's log and the path.
    /// </summary>
    public LocalGameServices(Engine engine, string? path, string playerId, string playerName)
    {
        this.engine = engine;
        this.path = path;
        PlayerId = playerId;
        PlayerName = playerName;
        file = path is null ? null : new DataFile(Path.GetFileName(path), null, "Leaderboard not saved");
        Load();
    }

    /// <summary>The local board of the user running the game, kept in the data folder (in memory without one).</summary>
    public static LocalGameServices ForThisUser(Engine engine, string? dataFolder) =>
        // The board keys the player by the login, which does not change, and shows the name the player chose, else
        // the person's name.
        new(engine, dataFolder is null ? null : Path.Combine(dataFolder, "leaderboard.json"), "local:" + AccountName.Login(), ChosenName(engine.Prefs) ?? AccountName.Current());

    /// <summary>The preference that keeps the name the player chose for the boards.</summary>
    public const string NamePreference = "PlayerName";

    /// <summary>The name the player chose, when one is kept.</summary>
    public static string? ChosenName(PreferenceStore prefs) =>
        prefs.GetString(NamePreference).Trim() is { Length: > 0 and <= AccountName.MaxLength } name ? name : null;

    /// <summary>Shows the player's lines under <paramref name="name"/> from now on, and keeps it in the board's file.</summary>
    public void Rename(string name)
    {
        PlayerName = name;
        if (best.TryGetValue(PlayerId, out var mine))
        {
            best[PlayerId] = (name, mine.best);
            Save();
        }
    }

    public bool IsAuthenticated { get; private set; }

    public string PlayerId { get; }

    public string PlayerName { get; private set; }

    /// <summary>The scores the local player reported, oldest first (a repeat of the last one is not kept twice).</summary>
    public IReadOnlyList<long> History => history;

    /// <summary>
    /// One result per game played to its end, oldest first (kept from when the board first kept them; a board file of
    /// an earlier version has none, and its <see cref="History"/> is all there is of its games).
    /// </summary>
    public IReadOnlyList<GameResult> Games => games;

    /// <summary>Adds the results of games played to their end, oldest first, and keeps them in the board's file.</summary>
    public void AddGames(ReadOnlySpan<GameResult> played)
    {
        if (played.IsEmpty)
        {
            return;
        }

        foreach (var g in played)
        {
            games.Add(g with { End = g.End is { Length: > GameResult.MaxEndLength } end ? end[..GameResult.MaxEndLength] : g.End });
        }

        if (games.Count > MaxGames)
        {
            games.RemoveRange(0, games.Count - MaxGames);
        }

        Save();
    }

    public event Action<string>? LeaderboardRequested;

    public void SetDebugLogging(bool on) => debug = on;

    public void Activate() => active = true;

    public void Authenticate(Action<bool> done)
    {
        // Read at the time of the call, so an Activate between this call and its callback does not
        // count.
        var ok = active;
        engine.Post(() =>
        {
            IsAuthenticated = ok;
            done(ok);
        });
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        if (!IsAuthenticated)
        {
            engine.Post(done, false);
            return;
        }

        var changed = false;
        // Only the last score is compared: 50, 50 is kept once, but 50, 70, 50 is kept as three.
        if (history.Count == 0 || history[^1] != score)
        {
            history.Add(score);
            // A call adds at most one score, so dropping the oldest one restores the limit.
            if (history.Count > MaxHistory)
            {
                history.RemoveAt(0);
            }

            changed = true;
        }

        // A first score counts whatever its value; after that only a strictly higher one replaces
        // the entry, so a tie writes nothing.
        if (!best.TryGetValue(PlayerId, out var mine) || score > mine.best)
        {
            best[PlayerId] = (PlayerName, score);
            changed = true;
        }

        if (changed)
        {
            Save();
        }

        if (debug)
        {
            engine.Log.Write("Local leaderboard: reported ", score);
        }

        // The board is handed to the data writer, which logs a failed write itself.
        engine.Post(done, true);
    }

    public void ShowLeaderboardUI(string leaderboardId) => LeaderboardRequested?.Invoke(leaderboardId);

    public void LoadScores(LeaderboardQuery query, Action<bool, LeaderboardEntry?> done)
    {
        if (!IsAuthenticated || !best.TryGetValue(PlayerId, out var own) || !Wanted(query.PlayerFilter))
        {
            engine.Post(done, false, null);
            return;
        }

        // The player's line alone, as the ranked board would give it (equal scores share a rank), without ranking
        // the whole board: the menu asks for it each time it opens. A line unchanged since the last answer is
        // answered again.
        var rank = 1;
        foreach (var (_, (_, score)) in best)
        {
            rank += score > own.best ? 1 : 0;
        }

        if (lastRank is not { } last || last.Rank != rank || last.Score != own.best || last.PlayerName != PlayerName)
        {
            lastRank = new LeaderboardEntry(PlayerId, PlayerName, own.best, rank);
        }

        engine.Post(done, true, lastRank);
    }

    private bool Wanted(IReadOnlyList<string> filter)
    {
        for (var i = 0; i < filter.Count; i++)
        {
            if (filter[i] == PlayerId)
            {
                return true;
            }
        }

        return filter.Count == 0;
    }

    public IReadOnlyList<LeaderboardEntry> TopEntries(string leaderboardId, int count)
    {
        var ranked = Ranked();
        // Ranked builds a new list per call, so handing it out exposes none of the board's state.
        return ranked.Count <= count ? ranked : ranked.GetRange(0, count);
    }

    private List<LeaderboardEntry> Ranked()
    {
        var list = new List<LeaderboardEntry>(best.Count);
        foreach (var (id, (name, score)) in best)
        {
            // The player's own line shows the name the account goes by now.
            list.Add(new LeaderboardEntry(id, id == PlayerId ? PlayerName : name, score, 0));
        }

        // Highest score first; the id breaks ties, so equal scores come out in the same order each
        // time.
        list.Sort((a, b) => b.Score != a.Score ? b.Score.CompareTo(a.Score) : string.CompareOrdinal(a.PlayerId, b.PlayerId));
        // A rank skips the places taken by a tie: scores 90, 90, 70 get ranks 1, 1, 3.
        for (var i = 0; i < list.Count; i++)
        {
            // Equal scores share a rank.
            var rank = i > 0 && list[i].Score == list[i - 1].Score ? list[i - 1].Rank : i + 1;
            list[i] = list[i] with { Rank = rank };
        }

        return list;
    }

    private void Load()
    {
        if (path is null || !File.Exists(path))
        {
            return;
        }

        try
        {
            if (BoundedFile.Read(path, MaxFileBytes) is not { } bytes)
            {
                engine.Log.Write("Leaderboard file too large; starting with an empty board");
                return;
            }

            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            var players = new Dictionary<string, (string, long)>(StringComparer.Ordinal);
            var scores = new List<long>();
            foreach (var p in root.GetProperty("players").EnumerateArray())
            {
                players[p.GetProperty("id").GetString()!] = (p.GetProperty("name").GetString() ?? "", p.GetProperty("best").GetInt64());
            }

            foreach (var s in root.GetProperty("scores").EnumerateArray())
            {
                scores.Add(s.GetInt64());
            }

            // The games' results came later: a file without them is read as before.
            var results = new List<GameResult>();
            if (root.TryGetProperty("games", out var kept) && kept.ValueKind == JsonValueKind.Array)
            {
                // A result that cannot be read is left out; the board's scores and players do not depend on it.
                foreach (var g in kept.EnumerateArray())
                {
                    if (g.ValueKind == JsonValueKind.Object && g.TryGetProperty("score", out var score) && score.ValueKind == JsonValueKind.Number && score.TryGetInt64(out var points))
                    {
                        results.Add(ReadGame(g, points));
                    }
                }
            }

            foreach (var (k, v) in players)
            {
                best[k] = v;
            }

            history.AddRange(scores.Count > MaxHistory ? scores.GetRange(scores.Count - MaxHistory, MaxHistory) : scores);
            games.AddRange(results.Count > MaxGames ? results.GetRange(results.Count - MaxGames, MaxGames) : results);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or KeyNotFoundException
                                      or InvalidOperationException or FormatException or NullReferenceException or ArgumentException)
        {
            best.Clear();
            history.Clear();
            games.Clear();
            engine.Log.Write("Leaderboard file unreadable (" + e.GetType().Name + "); starting with an empty board");
        }
    }

    // A game's result as the file keeps it: the score always, the rest when known.
    private static GameResult ReadGame(JsonElement g, long score)
    {
        var moves = g.TryGetProperty("moves", out var m) && m.ValueKind == JsonValueKind.Number && m.TryGetInt32(out var n) ? Math.Max(0, n) : 0;
        var steps = g.TryGetProperty("steps", out var s) && s.ValueKind == JsonValueKind.Number && s.TryGetInt64(out var t) ? Math.Max(0, t) : 0;
        ulong? seed = g.TryGetProperty("seed", out var d) && d.ValueKind == JsonValueKind.Number && d.TryGetUInt64(out var u) ? u : null;
        var end = g.TryGetProperty("end", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null;
        return new GameResult(score, moves, steps, end is { Length: > GameResult.MaxEndLength } ? end[..GameResult.MaxEndLength] : end, seed);
    }

    private void Save()
    {
        if (path is null || file is null)
        {
            return;
        }

        var w = content.Start();
        w.WriteStartObject();
        w.WriteStartArray("players");
        foreach (var (id, (name, score)) in best)
        {
            w.WriteStartObject();
            w.WriteString("id", id);
            w.WriteString("name", name);
            w.WriteNumber("best", score);
            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteStartArray("scores");
        foreach (var s in history)
        {
            w.WriteNumberValue(s);
        }

        w.WriteEndArray();
        if (games.Count > 0)
        {
            w.WriteStartArray("games");
            foreach (var g in games)
            {
                w.WriteStartObject();
                w.WriteNumber("score", g.Score);
                if (g.End is { } end)
                {
                    w.WriteNumber("moves", g.Moves);
                    w.WriteNumber("steps", g.Steps);
                    w.WriteString("end", end);
                }

                if (g.Seed is { } seed)
                {
                    w.WriteNumber("seed", seed);
                }

                w.WriteEndObject();
            }

            w.WriteEndArray();
        }

        w.WriteEndObject();
        content.Finish(engine.Writer, path, file, engine.Log);
    }
}
