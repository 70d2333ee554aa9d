using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Vorn.Server.Auth;

/// <summary>
/// Signs game tickets (HMAC-SHA256 over their JSON, "payload.signature" in base64url) and derives the daily seeds and
/// the daily game ids from the same key, so that every instance sharing the key agrees without asking the store. The
/// key is the one in force now; a ticket signed with a key held before (by an instance that took the store's key in
/// place of its own) is still read.
/// </summary>
public sealed class TicketSigner(Func<byte[]> current, Func<IReadOnlyList<byte[]>> earlier)
{
    public const int MaxTicketLength = 512;

    public TicketSigner(byte[] key)
        : this(() => key, () => [])
    {
    }

    private byte[] Key => current();

    public string Sign(Ticket ticket)
    {
        var payload = JsonSerializer.SerializeToUtf8Bytes(new Payload(ticket.GameId, ticket.PlayerId, ticket.Seed, ticket.Day, ticket.Expires.ToUnixTimeSeconds()));
        return Base64Url.EncodeToString(payload) + "." + Base64Url.EncodeToString(HMACSHA256.HashData(Key, payload));
    }

    /// <summary>The ticket the text carries when its signature holds, else null (expiry is the caller's check).</summary>
    public Ticket? Read(string? text)
    {
        if (text is null || text.Length > MaxTicketLength)
        {
            return null;
        }

        var dot = text.IndexOf('.');
        if (dot <= 0)
        {
            return null;
        }

        try
        {
            var payload = Base64Url.DecodeFromChars(text.AsSpan(0, dot));
            var signature = Base64Url.DecodeFromChars(text.AsSpan(dot + 1));
            if (!CryptographicOperations.FixedTimeEquals(signature, HMACSHA256.HashData(Key, payload))
                && !earlier().Any(k => CryptographicOperations.FixedTimeEquals(signature, HMACSHA256.HashData(k, payload))))
            {
                return null;
            }

            var p = JsonSerializer.Deserialize<Payload>(payload);
            return p is null || p.G is null || p.P is null ? null : new Ticket(p.G, p.P, p.S, p.D, DateTimeOffset.FromUnixTimeSeconds(p.E));
        }
        catch (Exception e) when (e is FormatException or JsonException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The seed every player gets on the UTC day (yyyy-MM-dd): positive and below 2^31.</summary>
    public long DailySeed(string day)
    {
        var mac = HMACSHA256.HashData(Key, Encoding.ASCII.GetBytes("daily-seed:" + day));
        var seed = BitConverter.ToInt32(mac, 0) & int.MaxValue;
        return seed == 0 ? 1 : seed;
    }

    /// <summary>The one game id of a player's daily game: asking again the same day deals the same game.</summary>
    public string DailyGameId(string day, string playerId) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Key, Encoding.ASCII.GetBytes("daily-game:" + day + ":" + playerId)).AsSpan(0, PlayerTokens.IdLength / 2));

    private sealed record Payload(string? G, string? P, long S, string? D, long E);
}
