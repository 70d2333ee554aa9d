using Vorn.Platform;

namespace Vorn.Online;

/// <summary>
/// The finished games waiting for the score server, in memory and in the data folder ("outbox/GAMEID.json"): a game
/// goes in durably when it ends and leaves only once the server has ranked it or refused it for good. Safe to use
/// from any thread; the files are handed to the data folder's writer on the main thread.
/// </summary>
public sealed class Outbox(Engine engine, string server)
{
    private readonly object gate = new();
    private readonly List<Submission> waiting = new();

    public int Count
    {
        get
        {
            lock (gate)
            {
                return waiting.Count;
            }
        }
    }

    /// <summary>Takes in the games a past run left in the data folder (off the frame thread).</summary>
    public void LoadWaiting(Action<string> log)
    {
        if (engine.DataFolder is not { } folder)
        {
            return;
        }

        var found = Submission.ReadWaiting(folder, server, log);
        lock (gate)
        {
            foreach (var s in found)
            {
                if (OnlineAccount.IsId(s.GameId) && !waiting.Exists(o => o.GameId == s.GameId))
                {
                    waiting.Add(s);
                }
            }
        }
    }

    /// <summary>A game that ended (main thread): kept, and handed to the writer at once.</summary>
    public void Add(Submission game)
    {
        lock (gate)
        {
            waiting.Add(game);
        }

        engine.Writer?.Write(new DataFile(game.FileName, null, "Finished game not kept for the server"), game.ToBytes());
    }

    public Submission[] Snapshot()
    {
        lock (gate)
        {
            return waiting.ToArray();
        }
    }

    /// <summary>The server has answered for this game for good: it leaves the outbox and, on the main thread, its file.</summary>
    public void Remove(Submission game)
    {
        lock (gate)
        {
            waiting.RemoveAll(o => o.GameId == game.GameId);
        }

        engine.Post(() => engine.Writer?.Delete(new DataFile(game.FileName, null, "Sent game not removed")));
    }
}
