using System.Text.Json;

namespace Vorn;

/// <summary>
/// What the game keeps of its score server in the data folder ("online.json"): the server, the player's id and
/// secret token, and the ticket of the game dealt for the next (or the running) game, so that a game continued after
/// a relaunch can still be sent.
/// </summary>
public sealed record OnlineAccount(string Server, string? PlayerId, string? Token, string? Name, ServerTicket? Ticket)
{
    public const string FileName = "online.json";
    private const int MaxBytes = 16 * 1024;

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this);

    /// <summary>The account kept for this server, or a fresh one when the file is missing, unreadable or of another
    /// server.</summary>
    public static OnlineAccount Read(string? folder, string server, Action<string> log)
    {
        var fresh = new OnlineAccount(server, null, null, null, null);
        if (folder is null)
        {
            return fresh;
        }

        var path = Path.Combine(folder, FileName);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.LinkTarget is not null)
            {
                return fresh;
            }

            if (info.Length > MaxBytes)
            {
                log("Online account file too large; registering anew");
                return fresh;
            }

            var account = JsonSerializer.Deserialize<OnlineAccount>(File.ReadAllBytes(path));
            return account is not null && account.Server == server ? account : fresh;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            log("Online account file unreadable (" + e.GetType().Name + "); registering anew");
            return fresh;
        }
    }
}
