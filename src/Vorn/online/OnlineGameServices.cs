using Vorn.Platform;
using Vorn.Protocol;

namespace Vorn.Online;

/// <summary>
/// The game-services client of the world leaderboard: a score server that replays every game before it ranks it.
/// Scores still count on the local board; the world board gets whole games. This adapter gives the game's services
/// over its parts: the <see cref="ServerLoop"/> that signs in, sends the <see cref="Outbox"/> and keeps a ticket of the
/// <see cref="AccountFile"/> ready; the boards, asked for through the <see cref="ScoreServerClient"/>; the
/// <see cref="ReplayDownloads"/>. Every answer reaches the game on the main thread through
/// <see cref="Engine.Post(Action)"/> and events, and no frame waits on the network. Only a game whose journal carries
/// the seed of a ticket is ever sent.
/// </summary>
public sealed class OnlineGameServices : IGameServices, IDisposable
{
    /// <summary>The preference that remembers the server given with --server.</summary>
    public const string ServerPreference = "ServerUrl";

    private readonly Engine engine;
    private readonly LocalGameServices local;
    private readonly string server;
    private readonly ScoreServerClient client;
    private readonly AccountFile account;
    private readonly Outbox outbox;
    private readonly ServerLoop loop;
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
        loop = new ServerLoop(engine, client, account, outbox);
        Replays = new ReplayDownloads(engine, client, loop.Stopping);
        // A ticket kept from the last run deals the next new game (or belongs to the game being continued).
        NextSeed = account.Now.Ticket?.Seed;
    }

    /// <summary>A server address the game uses: https, or http on this machine (<see cref="ServerAddress"/>).</summary>
    public static bool IsServerAddress(string text) => ServerAddress.Refusal(text) is null;

    public bool IsAuthenticated => local.IsAuthenticated;

    /// <summary>The local board under the world one: the scores and the games' results kept on this machine.</summary>
    public LocalGameServices Local => local;

    /// <summary>The scores the local board keeps, oldest first.</summary>
    public IReadOnlyList<long> LocalHistory => local.History;

    /// <summary>Shows the player under a name of their choosing on the local board at once and asks the world board
    /// to do the same; <paramref name="worldAnswered"/> hears null once it does, or its refusal in words.</summary>
    public void Rename(string name, Action<string?> worldAnswered)
    {
        local.Rename(name);
        loop.RequestRename(name, worldAnswered);
    }

    /// <summary>The world player's id once registered; the local one before.</summary>
    public string PlayerId => account.Now.PlayerId ?? local.PlayerId;

    /// <summary>The last exchange with the server succeeded.</summary>
    public bool Online => loop.Online;

    /// <summary>A ticket of the server is ready for the next game (or was dealt to the running one).</summary>
    public ServerTicket? Ticket => account.Now.Ticket;

    /// <summary>Why the last ask for the day's game failed, in the menu's words ("PLAYED", "OFFLINE", "UNAVAILABLE").</summary>
    public string? DailyProblem => loop.DailyProblem;

    /// <summary>Games waiting in the outbox for the server.</summary>
    public int Waiting => outbox.Count;

    /// <summary>Ranked games' replays: downloading and watching them.</summary>
    public ReplayDownloads Replays { get; }

    /// <summary>The world's top ten, the player's neighbours and today's board, as last fetched.</summary>
    public IReadOnlyList<WorldEntry> Top => top;

    public IReadOnlyList<WorldEntry> Neighbours => around;

    public IReadOnlyList<WorldEntry> DailyTop => daily;

    /// <summary>Today's par, once the server has said it (the computer's score on the day's deal).</summary>
    public ParReply? Par { get; private set; }

    /// <summary>The par in words, "Par 4,210", or null while it is not known.</summary>
    public string? ParText => Par is { } par && par.Day == DateTime.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture)
        ? "Par " + par.Score.ToString("#,0", System.Globalization.CultureInfo.InvariantCulture)
        : null;

    public event Action<string>? LeaderboardRequested;

    /// <summary>Raised on the main thread when fresh boards arrived.</summary>
    public event Action? BoardsUpdated;

    /// <inheritdoc cref="ServerLoop.GameAnswered"/>
    public event Action<string, bool>? GameAnswered
    {
        add => loop.GameAnswered += value;
        remove => loop.GameAnswered -= value;
    }

    /// <inheritdoc cref="ServerLoop.RankChanged"/>
    public event Action<LeaderboardEntry>? RankChanged
    {
        add => loop.RankChanged += value;
        remove => loop.RankChanged -= value;
    }

    /// <inheritdoc cref="ServerLoop.CameOnline"/>
    public event Action? CameOnline
    {
        add => loop.CameOnline += value;
        remove => loop.CameOnline -= value;
    }

    public void SetDebugLogging(bool on) => local.SetDebugLogging(on);

    public void Activate() => local.Activate();

    /// <summary>Signs in locally at once (the local board always counts) and starts the loop that talks to the server.</summary>
    public void Authenticate(Action<bool> done)
    {
        local.Authenticate(done);
        loop.Start();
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
            var line = await client.LineAsync(board, id, loop.Stopping);
            engine.Post(() => done(line.Ok, line.Value is { } e ? ServerLoop.Entry(e) : null));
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
            var t = Lines(await client.BoardAsync("all/top?count=10", loop.Stopping));
            var a = id is null ? null : Lines(await client.BoardAsync($"all/around/{id}?span=5", loop.Stopping));
            var d = Lines(await client.BoardAsync("daily/top?count=10", loop.Stopping));
            var p = (await client.ParAsync(loop.Stopping)).Value;
            engine.Post(() =>
            {
                Par = p ?? Par;
                top = t ?? top;
                around = a ?? (id is null ? [] : around);
                daily = d ?? daily;
                BoardsUpdated?.Invoke();
            });
        });
    }

    /// <summary>Asks the server for the day's game; the answer (on the main thread) is true once its seed is set for
    /// the next new game, false when the server cannot be reached or today's game is already ranked.</summary>
    public void RequestDaily(Action<bool> ready) => loop.RequestDaily(ready);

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

        loop.Wake();
        return true;
    }

    public void Dispose()
    {
        loop.Stop();
        client.Dispose();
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

            lines.Add(new WorldEntry((int)Math.Clamp(e.Rank, 0, int.MaxValue), e.PlayerId ?? "", e.Name ?? "", e.Score, e.GameId ?? "", e.Assisted));
        }

        return lines;
    }

    private string? RegisteredId() => account.Now is { Token: not null, PlayerId: { } id } ? id : null;

    /// <summary>The seed the next new game is dealt from.</summary>
    private ulong? NextSeed
    {
        get => engine.Seeds.Next;
        set => engine.Seeds.Next = value;
    }
}
