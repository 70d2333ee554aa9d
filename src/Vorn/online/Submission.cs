using System.Text.Json;
using Vorn.Replay;

namespace Vorn.Online;

/// <summary>
/// A finished game waiting to reach the score server, kept in the data folder as "outbox/GAMEID.json" until the
/// server has answered for it: then it is ranked or refused for good, and the file goes. The server ranks a game id
/// once, so sending it again after a lost answer cannot rank it twice.
/// </summary>
public sealed record Submission(string Server, string GameId, string Ticket, long Score, string Journal)
{
    public const string Folder = "outbox";
    public const int MaxBytes = 512 * 1024;

    public string FileName => Folder + "/" + GameId + ".json";

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, OnlineFilesJson.Default.Submission);

    /// <summary>The submissions waiting in a data folder for this server (read off the frame thread).</summary>
    public static List<Submission> ReadWaiting(string folder, string server, Action<string> log)
    {
        var found = new List<Submission>();
        var outbox = Path.Combine(folder, Folder);
        if (!Directory.Exists(outbox))
        {
            return found;
        }

        try
        {
            foreach (var path in Directory.EnumerateFiles(outbox, "*.json"))
            {
                try
                {
                    if (new FileInfo(path).LinkTarget is not null || Vorn.Platform.Files.BoundedFile.Read(path, MaxBytes) is not { } bytes)
                    {
                        continue;
                    }

                    var s = JsonSerializer.Deserialize(bytes, OnlineFilesJson.Default.Submission);
                    if (s is not null && s.Server == server && Path.GetFileName(path) == s.GameId + ".json")
                    {
                        found.Add(s);
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
                {
                    log("A waiting game is unreadable: " + e.GetType().Name);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log("The outbox cannot be read: " + e.Message);
        }

        return found;
    }
}
