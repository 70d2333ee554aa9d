using System.Buffers.Text;
using System.Security.Cryptography;

namespace Vorn.Server.Auth;

/// <summary>
/// Player ids and their secret tokens. A token is the id, a dot and 32 random bytes; the store keeps only its SHA-256
/// (the token is random, so a fast hash leaves nothing to guess), and tokens are compared in constant time.
/// </summary>
public static class PlayerTokens
{
    public const int IdLength = 32;
    private const int MaxTokenLength = 128;
    private static readonly byte[] NoPlayerHash = SHA256.HashData("no such player"u8);

    /// <summary>A new random id (32 lowercase hex digits) and its token.</summary>
    public static (string id, string token) Create()
    {
        var id = NewId();
        return (id, id + "." + Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32)));
    }

    /// <summary>A new random id for a player or a game.</summary>
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(IdLength / 2));

    public static byte[] Hash(string token) => SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(token));

    /// <summary>True for ids of the form <see cref="NewId"/> makes.</summary>
    public static bool IsId(string? id)
    {
        if (id is null || id.Length != IdLength)
        {
            return false;
        }

        foreach (var c in id)
        {
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The player id a well-formed token names, or null.</summary>
    public static string? IdOf(string? token)
    {
        if (token is null || token.Length > MaxTokenLength || token.Length <= IdLength + 1 || token[IdLength] != '.')
        {
            return null;
        }

        var id = token[..IdLength];
        return IsId(id) ? id : null;
    }

    /// <summary>Whether the token hashes to the stored hash, in time that does not depend on where they differ. A
    /// missing player is compared against a fixed hash, so that it takes the same time.</summary>
    public static bool Matches(string token, byte[]? storedHash) =>
        CryptographicOperations.FixedTimeEquals(Hash(token), storedHash ?? NoPlayerHash) && storedHash is not null;
}
