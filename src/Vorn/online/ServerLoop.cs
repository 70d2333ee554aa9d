using Vorn.Platform;
using Vorn.Protocol;

namespace Vorn.Online;

/// <summary>
/// The background loop between the game and its score server. Each pass signs in (registering an anonymous player the
/// first time), sends the finished games of the <see cref="Outbox"/> and keeps a server-dealt ticket ready for the next
/// game, in that order, so that a server that cannot deal does not hold finished games back. A game leaves the outbox
/// only when it is ranked or refused for a reason that is final; every other answer keeps it, and the next pass comes
/// after the server's Retry-After or a jittered backoff. What it learns reaches the game on the main thread, through
/// <see cref="Engine.Post(Action)"/> and its events.
/// </summary>
public sealed class ServerLoop(Engine engine, ScoreServerClient client, AccountFile account, Outbox outbox)
{
    private static readonly TimeSpan Idle = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan FirstBackoff = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan MaxBackoff = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan MaxRest = TimeSpan.FromHours(1);

    private readonly CancellationTokenSource stop = new();
    private readonly SemaphoreSlim wake = new(0);
    private readonly object gate = new();
    private Action<bool>? dailyWanted;
    private RenameWish? renameWanted;
    private bool checkedToken;
    private Task? loop;

    /// <summary>Ends with the loop (and with <see cref="Stop"/>): for the game's other calls to the server.</summary>
    public CancellationToken Stopping => stop.Token;

    /// <summary>The last pass reached the server.</summary>
    public bool Online { get; private set; }

    /// <summary>Why the last ask for the day's game failed, in the menu's words ("PLAYED", "OFFLINE", "UNAVAILABLE").</summary>
    public string? DailyProblem { get; private set; }

    /// <summary>Raised on the main thread when the server answered for a sent game for good: its id and whether it is ranked.</summary>
    public event Action<string, bool>? GameAnswered;

    /// <summary>Raised on the main thread with the player's line on the world board, as a ranked game's answer gives it.</summary>
    public event Action<LeaderboardEntry>? RankChanged;

    /// <summary>Raised on the main thread when the server answers again after it could not be reached (or for the first time).</summary>
    public event Action? CameOnline;

    public void Start() => loop ??= Task.Run(RunAsync);

    /// <summary>Runs a pass now rather than at the end of the wait (a game ended, the day's game is wanted).</summary>
    public void Wake() => wake.Release();

    /// <summary>Asks for the day's game at the next pass; <paramref name="ready"/> hears (on the main thread) whether
    /// its seed is set for the next new game.</summary>
    public void RequestDaily(Action<bool> ready)
    {
        lock (gate)
        {
            dailyWanted = ready;
        }

        Wake();
    }

    /// <summary>
    /// Asks the world board to show the player under <paramref name="name"/> at the next pass (a later ask replaces one
    /// not yet sent); <paramref name="answered"/> hears on the main thread null once it does, or the board's refusal in
    /// words. A server that cannot be reached is asked again at the following passes.
    /// </summary>
    public void RequestRename(string name, Action<string?> answered)
    {
        lock (gate)
        {
            renameWanted = new RenameWish(name, answered);
        }

        Wake();
    }

    /// <summary>Stops the loop, waiting a little for it to end.</summary>
    public void Stop()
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

        await RenameAsync();

        // A deal that fails does not hold the finished games back; a server that did not answer is left for now.
        var sent = await SendWaitingAsync();
        if (!sent.Reached)
        {
            AnswerDaily(false, "OFFLINE");
            return sent;
        }

        return sent with { Reached = await DealAsync() };
    }

    private sealed record RenameWish(string Name, Action<string?> Answered);

    // The longest refusal shown to the player; the server's words are outside input.
    private const int MaxRefusalLength = 120;

    private async Task RenameAsync()
    {
        RenameWish? wish;
        lock (gate)
        {
            wish = renameWanted;
        }

        if (wish is null || account.Now.Token is not { } token)
        {
            return;
        }

        var reply = await client.RenameAsync(wish.Name, token, stop.Token);
        var refused = reply.Status is 400 or 409 || reply.IsFinal;
        if (!reply.Ok && !refused)
        {
            // No answer, or a fault of the server's: asked again at the next pass.
            Log("name not sent yet: " + reply.Why);
            return;
        }

        lock (gate)
        {
            if (ReferenceEquals(renameWanted, wish))
            {
                renameWanted = null;
            }
        }

        if (reply.Value is { } player)
        {
            account.Change(a => a with { Name = player.Name });
        }

        var words = reply.Ok ? null : Cut(reply.Detail is { Length: > 0 } detail ? detail : "It refused this name.");
        engine.Post(() => wish.Answered(words));
    }

    private static string Cut(string words)
    {
        var clean = new string(words.Where(c => !char.IsControl(c)).ToArray());
        return clean.Length <= MaxRefusalLength ? clean : clean[..(MaxRefusalLength - 1)] + "\u2026";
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
            engine.Seeds.Next = ticket.Seed;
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

    /// <summary>A line of a board as the game's services give it.</summary>
    public static LeaderboardEntry Entry(EntryReply e) => new(e.PlayerId ?? "", e.Name ?? "", e.Score, (int)Math.Clamp(e.Rank, 0, int.MaxValue));

    /// <summary>Coming online (again) is told: the menu then brings its rank from the world board.</summary>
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
