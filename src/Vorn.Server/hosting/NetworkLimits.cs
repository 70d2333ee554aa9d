using System.Net;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Vorn.Protocol;

namespace Vorn.Server.Hosting;

/// <summary>
/// What the network may cost the server: connections per address and in all (<see cref="ConnectionCaps"/>), kept below
/// the open-file limit; short header, TLS and keep-alive times; the certificate of https:// addresses; and the
/// proxies whose forwarded address is believed.
/// </summary>
public static class NetworkLimits
{
    /// <summary>The connection cap where the open-file limit cannot be read (not Linux).</summary>
    public const int CapWithoutLimit = 10_000;

    private static readonly object Proxied = new();

    /// <summary>Descriptors kept beside the connections: the runtime's own, the store's files or sockets, and three
    /// pipes of each worker with room to restart it.</summary>
    public static long Reserve(int workers) => 256 + 8L * workers;

    /// <summary>The caps, once the open-file limit is raised to its hard limit; throws <see cref="InvalidOperationException"/>
    /// with one sentence when the limit leaves no room for the connections asked for.</summary>
    public static ConnectionCaps Caps(ServerOptions o, ILogger log)
    {
        var limit = OpenFileLimit.Raise();
        var room = limit is { } l ? (int)Math.Clamp(l - Reserve(o.WorkerProcesses()), 0, int.MaxValue) : CapWithoutLimit;
        if (room < 1 || o.MaxConnections > room)
        {
            throw new InvalidOperationException(
                $"The open-file limit ({limit}) leaves room for {room} connections beside {o.WorkerProcesses()} workers and the store, fewer than {o.MaxConnections ?? 1}; raise it (ulimit -Hn) or lower --maxConnections or --workers.");
        }

        var caps = new ConnectionCaps(o.MaxConnections ?? room, o.MaxConnectionsPerAddress, TrustedProxies.Parse(o.TrustedProxies) ?? TrustedProxies.None, log);
        log.LogInformation("Connections: at most {InAll} open (open-file limit {Limit}), {PerAddress} from one address", caps.InAll, limit, caps.PerAddress);
        return caps;
    }

    /// <summary>Kestrel's limits and times, the caps on every endpoint, and the certificate.</summary>
    public static void Configure(KestrelServerOptions k, ServerOptions o, ConnectionCaps caps, IConfiguration configuration)
    {
        k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(o.HeaderSeconds);
        k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(o.KeepAliveSeconds);
        // Kestrel refuses more headers itself, with an empty body; up to here the server refuses them in its own words.
        k.Limits.MaxRequestHeaderCount = ServerOptionsValidator.MostHeaderCount;
        k.ConfigureEndpointDefaults(listen => listen.Use(caps.Guard));
        var certificate = o.Certificate is { } path ? ServerCertificate.Load(path, o.CertificateKey) : null;
        if (certificate is null && (configuration["urls"] ?? "").Contains("https://", StringComparison.OrdinalIgnoreCase)
            && string.IsNullOrEmpty(configuration["Kestrel:Certificates:Default:Path"]))
        {
            throw new InvalidOperationException("An https:// address in --urls needs --certificate (and its key in --certificateKey).");
        }

        k.ConfigureHttpsDefaults(https =>
        {
            https.HandshakeTimeout = TimeSpan.FromSeconds(o.HeaderSeconds);
            if (certificate is not null)
            {
                https.ServerCertificate = certificate;
            }
        });
    }

    /// <summary>A long queue of connections waiting to be accepted (the kernel's somaxconn caps it), so that a burst of
    /// connections to be closed does not push a player's out of it.</summary>
    public static void Configure(SocketTransportOptions transport) => transport.Backlog = 65535;

    /// <summary>Only the given proxies are believed (none by default: the forwarded-headers middleware would believe
    /// anyone with empty lists).</summary>
    public static void Configure(ForwardedHeadersOptions f, ServerOptions o)
    {
        f.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
        f.KnownProxies.Clear();
        f.KnownIPNetworks.Clear();
        foreach (var network in (TrustedProxies.Parse(o.TrustedProxies) ?? TrustedProxies.None).Networks)
        {
            f.KnownIPNetworks.Add(network);
            if (network.BaseAddress.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork)
            {
                // A dual-stack listener sees an IPv4 proxy as its IPv4-mapped IPv6 address.
                f.KnownIPNetworks.Add(new System.Net.IPNetwork(network.BaseAddress.MapToIPv6(), 96 + network.PrefixLength));
            }
        }
    }

    /// <summary>Behind trusted proxies, the client's address is the forwarded one, and its requests running at once are
    /// held to the cap per address; without them X-Forwarded-For is nobody's word and is not read.</summary>
    public static void UseForwardedAddress(WebApplication app, ServerOptions o)
    {
        var proxies = TrustedProxies.Parse(o.TrustedProxies) ?? TrustedProxies.None;
        if (!proxies.Any)
        {
            return;
        }

        var caps = app.Services.GetRequiredService<ConnectionCaps>();
        app.Use((context, next) =>
        {
            if (context.Connection.RemoteIpAddress is { } peer && proxies.Trusts(peer))
            {
                context.Items[Proxied] = Proxied;
            }

            return next(context);
        });
        app.UseForwardedHeaders();
        app.Use(async (context, next) =>
        {
            if (!context.Items.ContainsKey(Proxied) || context.Connection.RemoteIpAddress is not { } client)
            {
                await next(context);
                return;
            }

            if (caps.TryEnterForwarded(client) is not { } place)
            {
                await Problems.Later(context, StatusCodes.Status429TooManyRequests, Reasons.RateLimited,
                    "Too many requests at once from your address; wait a moment and try again.", 1).ExecuteAsync(context);
                return;
            }

            try
            {
                await next(context);
            }
            finally
            {
                caps.LeaveForwarded(place);
            }
        });
    }

    /// <summary>Whether a request has more headers than the server takes.</summary>
    public static bool TooManyHeaders(HttpContext context, ServerOptions o) => context.Request.Headers.Count > o.MaxHeaderCount;

}
