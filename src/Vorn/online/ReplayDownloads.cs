using Vorn.Launch;
using Vorn.Platform;
using Vorn.Replay;

namespace Vorn.Online;

/// <summary>
/// Ranked games' journals from the score server: downloaded in the background, kept in the data folder as
/// "replays/world-GAMEID.vornreplay" and played, by default in a window of their own.
/// </summary>
public sealed class ReplayDownloads(Engine engine, ScoreServerClient server, CancellationToken stop)
{
    /// <summary>Plays a downloaded replay (its path, and whose game it is for the title); by default the game runs it in
    /// a window of its own with <c>--replay</c>. Called off the frame thread.</summary>
    public Action<string, string?> OpenReplay { get; set; } = ReplayLauncher.Launch;

    /// <summary>Downloads the journal of a ranked game; null (on the main thread) when it cannot be had.</summary>
    public void Download(string gameId, Action<byte[]?> done)
    {
        if (!OnlineAccount.IsId(gameId))
        {
            engine.Post(() => done(null));
            return;
        }

        _ = Task.Run(async () =>
        {
            var bytes = await server.ReplayAsync(gameId, stop);
            if (bytes is null)
            {
                engine.Post(() => engine.Log.Write("World leaderboard: replay not downloaded"));
            }

            engine.Post(() => done(bytes));
        });
    }

    /// <summary>Downloads a ranked game's replay into the data folder and plays it, titled with whose game it is.</summary>
    public void Watch(string gameId, string? player = null) => Download(gameId, bytes =>
    {
        if (bytes is null || engine.Writer is not { } writer)
        {
            return;
        }

        var name = JournalFiles.Folder + "/world-" + gameId + ".vornreplay";
        writer.Write(new DataFile(name, null, "Replay not kept"), bytes);
        var path = JournalFiles.PathOf(writer.Folder, name);
        _ = Task.Run(() =>
        {
            if (writer.Drain(TimeSpan.FromSeconds(10)))
            {
                OpenReplay(path, player);
            }
        });
    });
}
