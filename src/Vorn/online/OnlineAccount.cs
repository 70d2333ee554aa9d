using System.Text.Json;

namespace Vorn.Online;

/// <summary>
/// What the game keeps of its score server in the data folder ("online.json"): the server, the player's id and
/// secret token, and the ticket of the game dealt for the next (or the running) game, so that a game continued after
/// a relaunch can still be sent.
/// </summary>
public sealed record OnlineAccount(string Server, string? PlayerId, string? Token, string? Name, ServerTicket? Ticket)
{
    public const string FileName = "online.json";
    public const int MaxBytes = 16 * 1024;

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, OnlineFilesJson.Default.OnlineAccount);

    /// <summary>An id of the score server: 32 lowercase hex digits (a player's, a game's).</summary>
    public static bool IsId(string? id) =>
        id is { Length: 32 } && id.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    // A token or a ticket of the server: printable ASCII without spaces, of a sane length.
    private static bool IsToken(string text) => text.Length is > 0 and <= 1024 && text.All(c => c is > ' ' and < '\x7f');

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

            if (Vorn.Platform.Files.BoundedFile.Read(path, MaxBytes) is not { } bytes)
            {
                log("Online account file too large; registering anew");
                return fresh;
            }

            var account = JsonSerializer.Deserialize(bytes, OnlineFilesJson.Default.OnlineAccount);
            if (account is null || account.Server != server)
            {
                return fresh;
            }

            // The file is outside input too: its ids go into the server's addresses and the outbox's file names.
            if ((account.PlayerId is not null && !IsId(account.PlayerId)) || (account.Token is not null && !IsToken(account.Token)))
            {
                log("Online account file damaged; registering anew");
                return fresh;
            }

            if (account.Ticket is { } t && (!IsId(t.GameId) || t.Seed == 0 || t.Ticket is null || !IsToken(t.Ticket)))
            {
                log("Online account's ticket damaged; a new game is asked for");
                return account with { Ticket = null };
            }

            return account;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            log("Online account file unreadable (" + e.GetType().Name + "); registering anew");
            return fresh;
        }
    }
}
