using System.Net;

namespace Vorn.Server.Hosting;

/// <summary>
/// The proxies whose X-Forwarded-For the server believes (<c>--trustedProxies 127.0.0.1,10.0.0.0/8</c>): none unless
/// given, so that a client cannot name its own address. Behind one, the forwarded address is the client's for the rate
/// limits and the caps; the proxy's own connections count in the total only.
/// </summary>
public sealed class TrustedProxies
{
    private readonly IPNetwork[] networks;

    private TrustedProxies(IPNetwork[] networks) => this.networks = networks;

    public static TrustedProxies None { get; } = new([]);

    public bool Any => networks.Length > 0;

    public IReadOnlyList<IPNetwork> Networks => networks;

    /// <summary>The proxies of a comma-separated list of addresses and networks; null when an entry is neither.</summary>
    public static TrustedProxies? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return None;
        }

        var found = new List<IPNetwork>();
        foreach (var entry in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (IPAddress.TryParse(entry, out var address) && !entry.Contains('/', StringComparison.Ordinal))
            {
                found.Add(new IPNetwork(Plain(address), address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork || address.IsIPv4MappedToIPv6 ? 32 : 128));
            }
            else if (IPNetwork.TryParse(entry, out var network))
            {
                found.Add(network);
            }
            else
            {
                return null;
            }
        }

        return new TrustedProxies([.. found]);
    }

    public bool Trusts(IPAddress peer)
    {
        peer = Plain(peer);
        foreach (var network in networks)
        {
            if (network.Contains(peer))
            {
                return true;
            }
        }

        return false;
    }

    private static IPAddress Plain(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
}
