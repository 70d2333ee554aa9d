using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Vorn.Server.Hosting;

/// <summary>
/// Concurrent connections, per place they come from (<see cref="AddressKey"/>) and in all. A connection over either
/// cap is closed as soon as it is accepted, before TLS or a byte of HTTP is read, so that no one place can take the
/// server's descriptors and the process never runs out of them. A trusted proxy's connections count in the total
/// only; the requests it forwards count against the client's address while they run (<see cref="TryEnterForwarded"/>).
/// </summary>
public sealed class ConnectionCaps
{
    /// <summary>How often, at most, a line in the log says how many connections were closed over a cap.</summary>
    private static readonly long ReportTicks = TimeSpan.FromSeconds(10).Ticks;

    private readonly Dictionary<AddressKey, int> open = [];
    private readonly TrustedProxies proxies;
    private readonly ILogger log;
    private readonly TimeProvider clock;
    private int total;
    private long refusedHere;
    private long refusedInAll;
    private long lastReport;

    public ConnectionCaps(int inAll, int perAddress, TrustedProxies proxies, ILogger log, TimeProvider? clock = null)
    {
        InAll = inAll;
        PerAddress = perAddress;
        this.proxies = proxies;
        this.log = log;
        this.clock = clock ?? TimeProvider.System;
    }

    /// <summary>The most connections open at once.</summary>
    public int InAll { get; }

    /// <summary>The most connections (or forwarded requests) open at once from one place.</summary>
    public int PerAddress { get; }

    /// <summary>Connections open now.</summary>
    public int Open => Volatile.Read(ref total);

    /// <summary>The connection middleware: put before everything else on every endpoint.</summary>
    public ConnectionDelegate Guard(ConnectionDelegate next) => async connection =>
    {
        var peer = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        var counted = peer is null || proxies.Trusts(peer) ? (AddressKey?)null : AddressKey.Of(peer);
        if (!TryEnter(counted))
        {
            await connection.DisposeAsync();
            return;
        }

        try
        {
            await next(connection);
        }
        finally
        {
            Leave(counted);
        }
    };

    /// <summary>A request forwarded by a trusted proxy for <paramref name="client"/>: its place while it runs, or null
    /// when that place has its cap's worth running already.</summary>
    public AddressKey? TryEnterForwarded(IPAddress client)
    {
        var key = AddressKey.Of(client);
        lock (open)
        {
            if (open.GetValueOrDefault(key) >= PerAddress)
            {
                Refused(ref refusedHere);
                return null;
            }

            open[key] = open.GetValueOrDefault(key) + 1;
        }

        return key;
    }

    /// <summary>Ends a forwarded request taken by <see cref="TryEnterForwarded"/>.</summary>
    public void LeaveForwarded(AddressKey key)
    {
        lock (open)
        {
            LeaveAddress(key);
        }
    }

    private bool TryEnter(AddressKey? key)
    {
        if (Interlocked.Increment(ref total) > InAll)
        {
            Interlocked.Decrement(ref total);
            Refused(ref refusedInAll);
            return false;
        }

        if (key is not { } place)
        {
            return true;
        }

        lock (open)
        {
            var now = open.GetValueOrDefault(place);
            if (now < PerAddress)
            {
                open[place] = now + 1;
                return true;
            }
        }

        Interlocked.Decrement(ref total);
        Refused(ref refusedHere);
        return false;
    }

    private void Leave(AddressKey? key)
    {
        if (key is { } place)
        {
            lock (open)
            {
                LeaveAddress(place);
            }
        }

        Interlocked.Decrement(ref total);
    }

    private void LeaveAddress(AddressKey key)
    {
        if (open.GetValueOrDefault(key) <= 1)
        {
            open.Remove(key);
        }
        else
        {
            open[key]--;
        }
    }

    /// <summary>Counts a refusal; says so in the log at most once every ten seconds, so that a flood of connections is
    /// not a flood of lines.</summary>
    private void Refused(ref long counter)
    {
        Interlocked.Increment(ref counter);
        var now = clock.GetTimestamp() * TimeSpan.TicksPerSecond / clock.TimestampFrequency;
        var last = Interlocked.Read(ref lastReport);
        if (now - last < ReportTicks || Interlocked.CompareExchange(ref lastReport, now, last) != last)
        {
            return;
        }

        log.LogWarning("Connections closed at once over the caps since the last report: {PerAddress} over the {Cap} per address, {InAll} over the {Total} in all",
            Interlocked.Exchange(ref refusedHere, 0), PerAddress, Interlocked.Exchange(ref refusedInAll, 0), InAll);
    }
}
