using Vorn.Platform;

namespace Vorn.Online;

/// <summary>
/// The player's account with the score server as the data folder keeps it ("online.json"): read once at start, then
/// changed in memory under a lock and written whole, through the data folder's writer on the main thread. Safe to use
/// from any thread.
/// </summary>
public sealed class AccountFile
{
    private static readonly DataFile File = new(OnlineAccount.FileName, null, "Online account not saved");

    private readonly Engine engine;
    private readonly object gate = new();
    private OnlineAccount account;

    public AccountFile(Engine engine, string server)
    {
        this.engine = engine;
        account = OnlineAccount.Read(engine.DataFolder, server, engine.Log.Write);
    }

    public OnlineAccount Now
    {
        get
        {
            lock (gate)
            {
                return account;
            }
        }
    }

    /// <summary>Changes the account and, on the main thread, writes it.</summary>
    public void Change(Func<OnlineAccount, OnlineAccount> change)
    {
        lock (gate)
        {
            account = change(account);
        }

        // The account as it is when the write is handed over, not as it was here: a game that ended in between has
        // spent the ticket, and an older account written after its own write would bring the spent ticket back.
        engine.Post(() => engine.Writer?.Write(File, Now.ToBytes()));
    }

    /// <summary>
    /// A game with this seed ended (main thread): when the ticket held is the game's, it is spent and returned (written
    /// with <see cref="WriteNow"/>, once the game is kept); otherwise null and nothing changes.
    /// </summary>
    public ServerTicket? Spend(ulong seed)
    {
        lock (gate)
        {
            if (account.Ticket is not { } ticket || ticket.Seed != seed)
            {
                return null;
            }

            account = account with { Ticket = null };
            return ticket;
        }
    }

    /// <summary>Hands the account as it is now to the writer (main thread).</summary>
    public void WriteNow() => engine.Writer?.Write(File, Now.ToBytes());
}
