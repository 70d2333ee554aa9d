using Vorn.Platform;
using Vorn.Protocol;

namespace Vorn.Online;

/// <summary>
/// The game-services client of the world leaderboard: a score server that replays every game before it ranks it.
/// Scores still count on the local board; the world board gets whole games. One background loop signs in (registering
/// an anonymous player the first time), sends the finished games of the <see cref="Outbox"/> and keeps a server-dealt
/// ticket ready for the next game, in that order, so that a server that cannot deal does not hold finished games
/// back. Every answer reaches the game on the main thread through <see cref="Engine.Post(Action)"/> and its events, and
/// no frame waits on the network. Only a game whose journal carries the seed of a ticket is ever sent.
/// </summary>
public sealed class OnlineGameServices : IGameServices, IDisposable
{
    /// <summary>The preference that remembers the server given with --server.</summary>
    public const string ServerPreference = "ServerUrl";

    private static readonly TimeSpan Idle = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan FirstBackoff = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan MaxBackoff = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan MaxRest = TimeSpan.FromHours(1);

    private readonly Engine engine;
    private readonly LocalGameServices local;
    private readonly string server;
    private readonly ScoreServerClient client;
    private readonly AccountFile account;
    private readonly Outbox outbox;
    private readonly CancellationTokenSource stop = new();
    private readonly SemaphoreSlim wake = new(0);
    private readonly object gate = new();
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
        client = new ScoreServerClient(this.server, handler);
        account = new AccountFile(engine, this.server);
        outbox = new Outbox(engine, this.server);
        Replays = new ReplayDownloads(engine, client, stop.Token);
        // A ticket kept from the last run deals the next new game (or belongs to the game being continued).
        NextSeed = account.Now.Ticket?.Seed;
    }

    /// <summary>A server address the game can use: http or https, absolute, with a host.</summary>
    public static bool IsServerAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0
        && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.Fragment) && string.IsNullOrEmpty(uri.UserInfo);

    public bool IsAuthenticated => local.IsAuthenticated;

    /// <summary>The world player's id once registered; the local one before.</summary>
    public string PlayerId => account.Now.PlayerId ?? local.PlayerId;

    /// <summary>The last exchange with the server succeeded.</summary>
    public bool Online { get; private set; }

    /// <summary>A ticket of the server is ready for the next game (or was dealt to the running one).</summary>
    public ServerTicket? Ticket => account.Now.Ticket;

    /// <summary>Why the last ask for the day's game failed, in the menu's words ("PLAYED", "OFFLINE", "UNAVAILABLE").</summary>
    public string? DailyProblem { get; private set; }

    /// <summary>Games waiting in the outbox for the server.</summary>
    public int Waiting => outbox.Count;

    /// <summary>Ranked games' replays: downloading and watching them.</summary>
    public ReplayDownloads Replays { get; }

    /// <summary>The world's top ten, the player's neighbours and today's board, as last fetched.</summary>
    public IReadOnlyList<WorldEntry> Top => top;

    public IReadOnlyList<WorldEntry> Neighbours => around;

    public IReadOnlyList<WorldEntry> DailyTop => daily;

    public event Action<string>? LeaderboardRequested;

    /// <summary>Raised on the main thread when fresh boards arrived.</summary>
    public event Action? BoardsUpdated;

    /// <summary>Raised on the main thread when the server answered for a sent game for good: its id and whether it is ranked.</summary>
    public event Action<string, bool>? GameAnswered;

    /// <summary>Raised on the main thread with the player's line on the world board, as a ranked game's answer gives it.</summary>
    public event Action<LeaderboardEntry>? RankChanged;

    /// <summary>Raised on the main thread when the server answers again after it could not be reached (or for the first time).</summary>
    public event Action? CameOnline;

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
            var line = await client.LineAsync(board, id, stop.Token);
            engine.Post(() => done(line.Ok, line.Value is { } e ? Entry(e) : null));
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
            var t = Lines(await client.BoardAsync("all/top?count=10", stop.Token));
            var a = id is null ? null : Lines(await client.BoardAsync($"all/around/{id}?span=5", stop.Token));
            var d = Lines(await client.BoardAsync("daily/top?count=10", stop.Token));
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
        if (account.Spend(seed) is not { } ticket)
        {
            return false;
        }

        // The game is kept before the spent ticket is written: a crash between them keeps both.
        outbox.Add(new Submission(server, ticket.GameId, ticket.Ticket, score, Convert.ToBase64String(journal)));
        account.WriteNow();
        if (NextSeed == seed)
        {
            NextSeed = null;
        }

        wake.Release();
        return true;
    }

    /// <summary>Downloads the journal of a ranked game; null (on the main thread) when it cannot be had.</summary>
    public void DownloadReplay(string gameId, Action<byte[]?> done) => Replays.Download(gameId, done);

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

        client.Dispose();
    }

    private async Task RunAsync()
    {
        outbox.LoadWaiting(Log);
        var backoff = FirstBackoff;
        while (!stop.IsCancellationRequested)
        {
            TimeSpan wait;
            try
            {
                var pass = await PassAsync();
                SetOnline(pass.Reached);
                if (pass.Reached && !pass.Kept)
                {
                    wait = Idle;
                    backoff = FirstBackoff;
                }
                else
                {
                    // Games kept for later go again after the rest the server asked for, or after a growing wait.
                    wait = pass.RetryAfter is { } rest && rest > TimeSpan.Zero ? (rest > MaxRest ? MaxRest : rest) : Jittered(backoff);
                    backoff = backoff * 2 > MaxBackoff ? MaxBackoff : backoff * 2;
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }

            try
            {
                await wake.WaitAsync(wait, stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    // Three quarters to five quarters of the backoff, so that clients that lost the server together come back apart.
    private static TimeSpan Jittered(TimeSpan backoff) => backoff * (0.75 + Random.Shared.NextDouble() * 0.5);

    /// <summary>One pass: sign in, send what waits, deal a ticket.</summary>
    private async Task<Pass> PassAsync()
    {
        if (!await SignInAsync())
        {
            AnswerDaily(false, "OFFLINE");
            return new Pass(false, false, null);
        }

        // A deal that fails does not hold the finished games back; a server that did not answer is left for now.
        var sent = await SendWaitingAsync();
        if (!sent.Reached)
        {
            AnswerDaily(false, "OFFLINE");
            return sent;
        }

        return sent with { Reached = await DealAsync() };
    }

    /// <summary>How a pass went: whether the server answered, whether games were kept for later, and a rest it asked for.</summary>
    private readonly record struct Pass(bool Reached, bool Kept, TimeSpan? RetryAfter);

    private async Task<bool> SignInAsync()
    {
        var token = account.Now.Token;
        if (token is not null && !checkedToken)
        {
            var me = await client.MeAsync(token, stop.Token);
            if (me.Status == 401)
            {
                Log("the server does not know this player; registering anew");
                token = null;
            }
            else if (!me.Ok)
            {
                return false;
            }
            else
            {
                checkedToken = true;
            }
        }

        if (token is not null)
        {
            return true;
        }

        var reply = await client.RegisterAsync(stop.Token);
        if (reply.Value is not { } player || !OnlineAccount.IsId(player.PlayerId) || string.IsNullOrEmpty(player.Token))
        {
            Log("not registered: " + reply.Why);
            return false;
        }

        account.Change(a => a with { PlayerId = player.PlayerId, Token = player.Token, Name = player.Name, Ticket = null });
        checkedToken = true;
        Log("registered with the world leaderboard");
        return true;
    }

    /// <summary>Sends the games of the outbox; whether the server answered, and a rest it asked for.</summary>
    private async Task<Pass> SendWaitingAsync()
    {
        TimeSpan? retryAfter = null;
        var kept = false;
        foreach (var game in outbox.Snapshot())
        {
            var reply = await client.SubmitAsync(game, account.Now.Token ?? "", stop.Token);
            if (reply.Value is { } ranked)
            {
                Log("game ranked on the world board");
                outbox.Remove(game);
                var line = Entry(ranked.AllTime);
                engine.Post(() =>
                {
                    GameAnswered?.Invoke(game.GameId, true);
                    RankChanged?.Invoke(line);
                });
                continue;
            }

            if (reply.IsFinal)
            {
                Log("game refused by the world board: " + reply.Why);
                outbox.Remove(game);
                engine.Post(() => GameAnswered?.Invoke(game.GameId, false));
                continue;
            }

            // Anything else may pass later: a busy or failing server, a limit, a reason this game does not know.
            Log("game kept for later: " + reply.Why);
            checkedToken &= reply.Status != 401;
            retryAfter = reply.RetryAfter ?? retryAfter;
            kept = true;
            if (reply.Unanswered)
            {
                return new Pass(false, true, retryAfter);
            }
        }

        return new Pass(true, kept, retryAfter);
    }

    /// <summary>Keeps a ticket ready for the next game, and deals the day's game when it was asked for; false when
    /// the server did not answer.</summary>
    private async Task<bool> DealAsync()
    {
        Action<bool>? wanted;
        lock (gate)
        {
            wanted = dailyWanted;
            dailyWanted = null;
        }

        if (wanted is null && account.Now.Ticket is not null)
        {
            return true;
        }

        var reply = await client.StartAsync(wanted is not null, account.Now.Token ?? "", stop.Token);
        if (reply.Value is not { } game || !OnlineAccount.IsId(game.GameId) || game.Seed <= 0 || string.IsNullOrEmpty(game.Ticket))
        {
            Log("no game dealt: " + reply.Why);
            if (wanted is not null)
            {
                DailyProblem = reply.Status == 409 ? "PLAYED" : reply.Unanswered ? "OFFLINE" : "UNAVAILABLE";
                engine.Post(wanted, false);
            }

            return !reply.Unanswered;
        }

        // The ticket is held at once, so that no second one is asked for; its seed deals the next new game.
        var ticket = new ServerTicket(game.GameId, (ulong)game.Seed, wanted is not null, game.Ticket);
        account.Change(a => a with { Ticket = ticket });
        engine.Post(() =>
        {
            NextSeed = ticket.Seed;
            wanted?.Invoke(true);
        });
        return true;
    }

    private void AnswerDaily(bool ready, string problem)
    {
        Action<bool>? wanted;
        lock (gate)
        {
            wanted = dailyWanted;
            dailyWanted = null;
        }

        if (wanted is not null)
        {
            DailyProblem = problem;
            engine.Post(wanted, ready);
        }
    }

    private static List<WorldEntry>? Lines(ServerAnswer<BoardReply> reply)
    {
        if (reply.Value?.Entries is not { } entries)
        {
            return null;
        }

        var lines = new List<WorldEntry>(entries.Count);
        foreach (var e in entries)
        {
            if (e is null)
            {
                return null;
            }

            lines.Add(new WorldEntry((int)Math.Clamp(e.Rank, 0, int.MaxValue), e.PlayerId ?? "", e.Name ?? "", e.Score, e.GameId ?? ""));
        }

        return lines;
    }

    private static LeaderboardEntry Entry(EntryReply e) => new(e.PlayerId ?? "", e.Name ?? "", e.Score, (int)Math.Clamp(e.Rank, 0, int.MaxValue));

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
            engine.Post(() => CameOnline?.Invoke());
        }
    }

    private string? RegisteredId() => account.Now is { Token: not null, PlayerId: { } id } ? id : null;

    /// <summary>The seed the next new game is dealt from.</summary>
    private ulong? NextSeed
    {
        get => engine.NextGameSeed;
        set => engine.NextGameSeed = value;
    }

    private void Log(string line) => engine.Post(() => engine.Log.Write("World leaderboard: " + Printable(line)));

    /// <summary>The server's words as one short line of the log: it cannot write lines of its own there.</summary>
    private static string Printable(string text)
    {
        const int MaxLine = 300;
        var cut = text.Length > MaxLine ? text[..MaxLine] : text;
        return string.Create(cut.Length, cut, static (span, from) =>
        {
            for (var i = 0; i < from.Length; i++)
            {
                span[i] = char.IsControl(from[i]) ? ' ' : from[i];
            }
        });
    }
}
