using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Vorn.Host;
using Vorn.Platform;
using Vorn.Score;

namespace Vorn.Online;

/// <summary>
/// The game-services client of the world leaderboard: a score server that replays every game before it ranks it.
/// Scores still count on the local board; the world board gets whole games. One background loop signs in (registering
/// an anonymous player the first time), keeps a server-dealt ticket ready for the next game, and sends finished games
/// from the outbox in the data folder until the server has answered for each; every answer reaches the game on the
/// main thread through <see cref="Engine.Post(Action)"/>, and no frame waits on the network. Only a game whose journal
/// carries the seed of a ticket is ever sent.
/// </summary>
public sealed class OnlineGameServices : IGameServices, IDisposable
{
    /// <summary>The preference that remembers the server given with --server.</summary>
    public const string ServerPreference = "ServerUrl";

    private static readonly DataFile AccountFile = new(OnlineAccount.FileName, null, "Online account not saved");
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan Idle = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan MaxBackoff = TimeSpan.FromSeconds(30);

    /// <summary>The largest answer taken from the server: a replay at most, with room for its headers' worth.</summary>
    private const int MaxAnswerBytes = Submission.MaxBytes + 64 * 1024;

    private readonly Engine engine;
    private readonly LocalGameServices local;
    private readonly HttpClient http;
    private readonly string server;
    private readonly CancellationTokenSource stop = new();
    private readonly SemaphoreSlim wake = new(0);
    private readonly object gate = new();
    private readonly List<Submission> outbox = new();
    private OnlineAccount account;
    private Action<bool>? dailyWanted;
    private bool checkedToken;
    private Task? loop;
    private IReadOnlyList<WorldEntry> top = [];
    private IReadOnlyList<WorldEntry> around = [];
    private IReadOnlyList<WorldEntry> daily = [];

    public OnlineGameServices(Engine engine, string server, LocalGameServices local, HttpMessageHandler? handler = null)
    {
        this.engine = engine;
        this.local = local;
        this.server = server.TrimEnd('/');
        // No answer of the server is read past this size: a hostile or broken server cannot fill the game's memory.
        http = new HttpClient(handler ?? new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(5) })
        {
            BaseAddress = new Uri(this.server + "/"), Timeout = RequestTimeout, MaxResponseContentBufferSize = MaxAnswerBytes,
        };
        account = OnlineAccount.Read(engine.DataFolder, this.server, engine.Log.Write);
        // A ticket kept from the last run deals the next new game (or belongs to the game being continued).
        NextSeed = account.Ticket?.Seed;
    }

    /// <summary>A server address the game can use: http or https, absolute, with a host.</summary>
    public static bool IsServerAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0
        && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.Fragment) && string.IsNullOrEmpty(uri.UserInfo);

    public bool IsAuthenticated => local.IsAuthenticated;

    /// <summary>The world player's id once registered; the local one before.</summary>
    public string PlayerId
    {
        get
        {
            lock (gate)
            {
                return account.PlayerId ?? local.PlayerId;
            }
        }
    }

    /// <summary>The last exchange with the server succeeded.</summary>
    public bool Online { get; private set; }

    /// <summary>A ticket of the server is ready for the next game (or was dealt to the running one).</summary>
    public ServerTicket? Ticket
    {
        get
        {
            lock (gate)
            {
                return account.Ticket;
            }
        }
    }

    /// <summary>Why the last ask for the day's game failed, in the menu's words ("PLAYED", "OFFLINE").</summary>
    public string? DailyProblem { get; private set; }

    /// <summary>Games waiting in the outbox for the server.</summary>
    public int Waiting
    {
        get
        {
            lock (gate)
            {
                return outbox.Count;
            }
        }
    }

    /// <summary>The world's top ten, the player's neighbours and today's board, as last fetched.</summary>
    public IReadOnlyList<WorldEntry> Top => top;

    public IReadOnlyList<WorldEntry> Neighbours => around;

    public IReadOnlyList<WorldEntry> DailyTop => daily;

    public event Action<string>? LeaderboardRequested;

    /// <summary>Raised on the main thread when fresh boards arrived.</summary>
    public event Action? BoardsUpdated;

    /// <summary>Raised on the main thread when the server answered for a sent game: its id and whether it is ranked.</summary>
    public event Action<string, bool>? GameAnswered;

    public void SetDebugLogging(bool on) => local.SetDebugLogging(on);

    public void Activate() => local.Activate();

    /// <summary>Signs in locally at once (the local board always counts) and starts the loop that talks to the server.</summary>
    public void Authenticate(Action<bool> done)
    {
        local.Authenticate(done);
        loop ??= Task.Run(RunAsync);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done) => local.ReportScore(score, leaderboardId, done);

    public void ShowLeaderboardUI(string leaderboardId)
    {
        LeaderboardRequested?.Invoke(leaderboardId);
        RefreshBoards();
    }

    /// <summary>The world rank when the server knows the player; offline, the local board's.</summary>
    public void LoadScores(LeaderboardQuery query, Action<bool, LeaderboardEntry?> done)
    {
        var id = RegisteredId();
        if (id is null || !Online)
        {
            local.LoadScores(query, done);
            return;
        }

        var board = query.Time == TimeScope.Today ? "daily" : "all";
        _ = Task.Run(async () =>
        {
            var line = await GetLineAsync($"v1/boards/{board}/players/{id}");
            engine.Post(() => done(line is not null, line is null ? null : new LeaderboardEntry(line.PlayerId, line.Name, line.Score, line.Rank)));
        });
    }

    public IReadOnlyList<LeaderboardEntry> TopEntries(string leaderboardId, int count)
    {
        if (top.Count == 0)
        {
            return local.TopEntries(leaderboardId, count);
        }

        var list = new List<LeaderboardEntry>(Math.Min(count, top.Count));
        for (var i = 0; i < top.Count && i < count; i++)
        {
            list.Add(new LeaderboardEntry(top[i].PlayerId, top[i].Name, top[i].Score, top[i].Rank));
        }

        return list;
    }

    /// <summary>Fetches the top ten, the neighbours and today's board in the background; <see cref="BoardsUpdated"/>
    /// tells when they are in.</summary>
    public void RefreshBoards()
    {
        var id = RegisteredId();
        _ = Task.Run(async () =>
        {
            var t = await GetBoardAsync("v1/boards/all/top?count=10");
            var a = id is null ? null : await GetBoardAsync($"v1/boards/all/around/{id}?span=5");
            var d = await GetBoardAsync("v1/boards/daily/top?count=10");
            engine.Post(() =>
            {
                top = t ?? top;
                around = a ?? (id is null ? [] : around);
                daily = d ?? daily;
                BoardsUpdated?.Invoke();
            });
        });
    }

    /// <summary>Asks the server for the day's game; the answer (on the main thread) is true once its seed is set for
    /// the next new game, false when the server cannot be reached or today's game is already ranked.</summary>
    public void RequestDaily(Action<bool> ready)
    {
        lock (gate)
        {
            dailyWanted = ready;
        }

        wake.Release();
    }

    /// <summary>
    /// A game has ended (main thread): when its seed is the ticket's, it is queued for the server, durably, and the
    /// ticket is spent; any other game stays local. True when the game was queued.
    /// </summary>
    public bool GameEnded(ulong seed, long score, byte[] journal)
    {
        Submission submission;
        OnlineAccount changed;
        lock (gate)
        {
            if (account.Ticket is not { } ticket || ticket.Seed != seed)
            {
                return false;
            }

            submission = new Submission(server, ticket.GameId, ticket.Ticket, score, Convert.ToBase64String(journal));
            account = account with { Ticket = null };
            changed = account;
            outbox.Add(submission);
        }

        if (NextSeed == seed)
        {
            NextSeed = null;
        }

        engine.Writer?.Write(new DataFile(submission.FileName, null, "Finished game not kept for the server"), submission.ToBytes());
        engine.Writer?.Write(AccountFile, changed.ToBytes());
        wake.Release();
        return true;
    }

    /// <summary>Downloads the journal of a ranked game; null (on the main thread) when it cannot be had.</summary>
    public void DownloadReplay(string gameId, Action<byte[]?> done)
    {
        if (!IsId(gameId))
        {
            engine.Post(() => done(null));
            return;
        }

        _ = Task.Run(async () =>
        {
            byte[]? bytes = null;
            try
            {
                using var reply = await http.GetAsync($"v1/games/{gameId}/replay", stop.Token);
                if (reply.IsSuccessStatusCode && reply.Content.Headers.ContentLength is <= Submission.MaxBytes)
                {
                    bytes = await reply.Content.ReadAsByteArrayAsync(stop.Token);
                }
            }
            catch (Exception e) when (IsNetwork(e))
            {
                Log("replay not downloaded: " + e.GetType().Name);
            }

            engine.Post(() => done(bytes));
        });
    }

    /// <summary>Plays a downloaded replay (its path, and whose game it is for the title); by default the game runs it in
    /// a window of its own with <c>--replay</c>. Called off the frame thread.</summary>
    public Action<string, string?> OpenReplay { get; set; } = ReplayLauncher.Launch;

    /// <summary>Downloads a ranked game's replay into the data folder ("replays/world-GAMEID.vornreplay") and plays it,
    /// titled with the name of the player whose game it is.</summary>
    public void Watch(string gameId, string? player = null) => DownloadReplay(gameId, bytes =>
    {
        if (bytes is null || engine.Writer is not { } writer)
        {
            return;
        }

        var name = "replays/world-" + gameId + ".vornreplay";
        writer.Write(new DataFile(name, null, "Replay not kept"), bytes);
        var path = Path.Combine(writer.Folder, "replays", "world-" + gameId + ".vornreplay");
        _ = Task.Run(() =>
        {
            if (writer.Drain(TimeSpan.FromSeconds(10)))
            {
                OpenReplay(path, player);
            }
        });
    });

    public void Dispose()
    {
        stop.Cancel();
        try
        {
            loop?.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
            // The loop ends on cancellation.
        }

        http.Dispose();
    }

    private async Task RunAsync()
    {
        if (engine.DataFolder is { } folder)
        {
            var waiting = Submission.ReadWaiting(folder, server, Log);
            lock (gate)
            {
                foreach (var s in waiting)
                {
                    if (IsId(s.GameId) && !outbox.Exists(o => o.GameId == s.GameId))
                    {
                        outbox.Add(s);
                    }
                }
            }
        }

        var backoff = TimeSpan.FromSeconds(1);
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await SignInAsync();
                await DealAsync();
                await SendWaitingAsync();
                SetOnline(true);
                backoff = TimeSpan.FromSeconds(1);
                await wake.WaitAsync(Idle, stop.Token);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (IsNetwork(e))
            {
                SetOnline(false);
                Log("server unreachable (" + e.GetType().Name + "); trying again in " + backoff.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");
                Action<bool>? unanswered;
                lock (gate)
                {
                    unanswered = dailyWanted;
                    dailyWanted = null;
                }

                if (unanswered is not null)
                {
                    DailyProblem = "OFFLINE";
                    engine.Post(unanswered, false);
                }

                try
                {
                    await wake.WaitAsync(backoff, stop.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }

                backoff = backoff * 2 > MaxBackoff ? MaxBackoff : backoff * 2;
            }
        }
    }

    private async Task SignInAsync()
    {
        string? token;
        lock (gate)
        {
            token = account.Token;
        }

        if (token is not null && !checkedToken)
        {
            using var me = await SendAsync(HttpMethod.Get, "v1/players/me", null, token);
            if (me.StatusCode == HttpStatusCode.Unauthorized)
            {
                Log("the server does not know this player; registering anew");
                token = null;
            }
            else
            {
                me.EnsureSuccessStatusCode();
                checkedToken = true;
            }
        }

        if (token is not null)
        {
            return;
        }

        using var reply = await SendAsync(HttpMethod.Post, "v1/players", null, null);
        reply.EnsureSuccessStatusCode();
        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync(stop.Token));
        var id = json.RootElement.GetProperty("playerId").GetString();
        var newToken = json.RootElement.GetProperty("token").GetString();
        if (!IsId(id) || newToken is null)
        {
            throw new HttpRequestException("The server's registration answer is not one of its protocol.");
        }

        Remember(a => a with { PlayerId = id, Token = newToken, Name = json.RootElement.GetProperty("name").GetString(), Ticket = null });
        checkedToken = true;
        Log("registered with the world leaderboard");
    }

    /// <summary>Keeps a ticket ready for the next game, and deals the day's game when it was asked for.</summary>
    private async Task DealAsync()
    {
        Action<bool>? daily;
        bool needed;
        lock (gate)
        {
            daily = dailyWanted;
            dailyWanted = null;
            needed = account.Ticket is null;
        }

        if (daily is null && !needed)
        {
            return;
        }

        var wantDaily = daily is not null;
        using var reply = await SendAsync(HttpMethod.Post, "v1/games", new { daily = wantDaily }, Token());
        if (!reply.IsSuccessStatusCode)
        {
            Log("no game dealt: " + await ReasonAsync(reply));
            if (daily is not null)
            {
                DailyProblem = reply.StatusCode == HttpStatusCode.Conflict ? "PLAYED" : "UNAVAILABLE";
                engine.Post(daily, false);
            }

            if ((int)reply.StatusCode >= 500)
            {
                throw new HttpRequestException("The server could not deal a game.");
            }

            return;
        }

        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync(stop.Token));
        var root = json.RootElement;
        var gameId = root.GetProperty("gameId").GetString();
        var seed = root.GetProperty("seed").GetInt64();
        var signed = root.GetProperty("ticket").GetString();
        if (!IsId(gameId) || seed <= 0 || signed is null)
        {
            throw new HttpRequestException("The server's game is not one of its protocol.");
        }

        // The ticket is held at once, so that no second one is asked for; its seed deals the next new game.
        var ticket = new ServerTicket(gameId!, (ulong)seed, wantDaily, signed);
        Remember(a => a with { Ticket = ticket });
        engine.Post(() =>
        {
            NextSeed = ticket.Seed;
            daily?.Invoke(true);
        });
    }

    private async Task SendWaitingAsync()
    {
        Submission[] waiting;
        lock (gate)
        {
            waiting = outbox.ToArray();
        }

        foreach (var s in waiting)
        {
            using var reply = await SendAsync(HttpMethod.Post, "v1/games/" + s.GameId, new { ticket = s.Ticket, score = s.Score, journal = s.Journal }, Token());
            var status = (int)reply.StatusCode;
            if (status >= 500 || status is 408 or 429)
            {
                throw new HttpRequestException("The server could not take a game now (" + status + ").");
            }

            var ranked = reply.IsSuccessStatusCode;
            Log(ranked ? "game ranked on the world board" : "game refused by the world board: " + await ReasonAsync(reply));
            lock (gate)
            {
                outbox.RemoveAll(o => o.GameId == s.GameId);
            }

            engine.Post(() =>
            {
                engine.Writer?.Delete(new DataFile(s.FileName, null, "Sent game not removed"));
                if (ranked)
                {
                    LeaderBoardManager.Current?.LoadAndShowRank();
                }

                GameAnswered?.Invoke(s.GameId, ranked);
            });
        }
    }

    private async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, object? body, string? token)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body is not null)
        {
            request.Content = JsonContent.Create(body);
        }

        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        return await http.SendAsync(request, stop.Token);
    }

    private async Task<WorldEntry?> GetLineAsync(string path)
    {
        try
        {
            using var reply = await http.GetAsync(path, stop.Token);
            if (!reply.IsSuccessStatusCode)
            {
                return null;
            }

            using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync(stop.Token));
            return Line(json.RootElement);
        }
        catch (Exception e) when (IsNetwork(e) || e is KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    private async Task<IReadOnlyList<WorldEntry>?> GetBoardAsync(string path)
    {
        try
        {
            using var reply = await http.GetAsync(path, stop.Token);
            if (!reply.IsSuccessStatusCode)
            {
                return null;
            }

            using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync(stop.Token));
            var lines = new List<WorldEntry>();
            foreach (var e in json.RootElement.GetProperty("entries").EnumerateArray())
            {
                lines.Add(Line(e));
            }

            return lines;
        }
        catch (Exception e) when (IsNetwork(e) || e is KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    private static WorldEntry Line(JsonElement e) => new(
        (int)Math.Min(int.MaxValue, e.GetProperty("rank").GetInt64()), e.GetProperty("playerId").GetString() ?? "",
        e.GetProperty("name").GetString() ?? "", e.GetProperty("score").GetInt64(), e.GetProperty("gameId").GetString() ?? "");

    private static async Task<string> ReasonAsync(HttpResponseMessage reply)
    {
        try
        {
            using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
            return json.RootElement.TryGetProperty("reason", out var r) && r.ValueKind == JsonValueKind.String
                ? Printable(r.GetString()!)
                : ((int)reply.StatusCode).ToString(CultureInfo.InvariantCulture);
        }
        catch (JsonException)
        {
            return ((int)reply.StatusCode).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The server's words as one short line of the log: it cannot write lines of its own there.</summary>
    private static string Printable(string text)
    {
        const int MaxReason = 200;
        var cut = text.Length > MaxReason ? text[..MaxReason] : text;
        return string.Create(cut.Length, cut, (span, from) =>
        {
            for (var i = 0; i < from.Length; i++)
            {
                span[i] = char.IsControl(from[i]) ? ' ' : from[i];
            }
        });
    }

    /// <summary>Changes the account and writes it (on the main thread, where the writer is fed).</summary>
    private void Remember(Func<OnlineAccount, OnlineAccount> change)
    {
        lock (gate)
        {
            account = change(account);
        }

        // The account as it is when the write is handed over, not as it was here: a game that ended in between has
        // spent the ticket, and an older account written after its own write would bring the spent ticket back.
        engine.Post(() =>
        {
            OnlineAccount now;
            lock (gate)
            {
                now = account;
            }

            engine.Writer?.Write(AccountFile, now.ToBytes());
        });
    }

    /// <summary>Coming online (again) brings the menu's rank from the world board.</summary>
    private void SetOnline(bool online)
    {
        if (Online == online)
        {
            return;
        }

        Online = online;
        if (online)
        {
            engine.Post(() => LeaderBoardManager.Current?.LoadAndShowRank());
        }
    }

    private string? Token()
    {
        lock (gate)
        {
            return account.Token;
        }
    }

    private string? RegisteredId()
    {
        lock (gate)
        {
            return account.Token is null ? null : account.PlayerId;
        }
    }

    /// <summary>The seed the next new game is dealt from.</summary>
    private ulong? NextSeed
    {
        get => engine.NextGameSeed;
        set => engine.NextGameSeed = value;
    }

    private void Log(string line) => engine.Post(() => engine.Log.Write("World leaderboard: " + line));

    private static bool IsNetwork(Exception e) =>
        e is HttpRequestException or IOException or JsonException or TaskCanceledException or TimeoutException or InvalidOperationException
            or KeyNotFoundException or FormatException;

    private static bool IsId(string? id) => OnlineAccount.IsId(id);
}
