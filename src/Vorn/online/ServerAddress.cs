using System.Net;
using System.Net.Sockets;

namespace Vorn.Online;

/// <summary>
/// Which score server addresses the game uses: https anywhere, plain http only on this machine (127.0.0.0/8,
/// <c>[::1]</c>, <c>localhost</c>), so that the player's token never crosses a network in the clear.
/// </summary>
public static class ServerAddress
{
    /// <summary>Why the game refuses an address given with --server.</summary>
    public const string NotAnAddress = "--server needs an http:// or https:// address, or 'off'.";

    /// <summary>Why the game refuses a plain http address of another machine.</summary>
    public const string NeedsHttps =
        "--server needs https:// for a server on another machine (http:// is only for this one: 127.0.0.1, [::1] or localhost), so that the player's token never travels in plain text.";

    /// <summary>Null when the game may talk to the server at <paramref name="text"/>; otherwise the sentence that says why not.</summary>
    public static string? Refusal(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0
            || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment) || !string.IsNullOrEmpty(uri.UserInfo))
        {
            return NotAnAddress;
        }

        return uri.Scheme == Uri.UriSchemeHttps || IsThisMachine(uri) ? null : NeedsHttps;
    }

    /// <summary>Whether the address names this machine: an IPv4 address in 127.0.0.0/8, the IPv6 loopback, or
    /// "localhost" (a name under it, or an IPv4 address mapped into IPv6, is not taken).</summary>
    private static bool IsThisMachine(Uri uri) => uri.HostNameType switch
    {
        UriHostNameType.IPv4 => IPAddress.TryParse(uri.Host, out var v4) && v4.AddressFamily == AddressFamily.InterNetwork && v4.GetAddressBytes()[0] == 127,
        UriHostNameType.IPv6 => IPAddress.TryParse(uri.Host, out var v6) && v6.Equals(IPAddress.IPv6Loopback),
        UriHostNameType.Dns => string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase),
        _ => false,
    };
}
