using System.Collections.Concurrent;
using System.Net;
using Microsoft.Extensions.Options;

namespace Vorn.Server.Verify;

/// <summary>
/// The replay CPU time each player may spend, <see cref="ServerOptions.VerifyBudgetSeconds"/> an hour, and each client
/// address, <see cref="ServerOptions.VerifyAddressBudgetSeconds"/> an hour (accounts are free; a place is not), both
/// recovering evenly. A player or address whose spending has gone past its budget waits until it is back within, and
/// is told how long; what each has spent lately also orders the queue for a replay slot (<see cref="FairQueue"/>). A
/// player's games are replayed one at a time (the game sends its waiting games one after another), so that what a
/// replay will cost is charged before the next one starts: no burst of journals sent at once gets past the budget.
/// Counted per instance, like the rate limits. An IPv6 address counts by its /64, the block one home or host holds.
/// </summary>
public sealed class VerificationBudget(IOptions<ServerOptions> options, TimeProvider clock)
{
    private const int PruneEvery = 4096;
    private readonly Ledger players = new();
    private readonly Ledger addresses = new();
    private readonly ConcurrentDictionary<string, byte> replaying = new(StringComparer.Ordinal);

    private double PlayerPerHour => options.Value.VerifyBudgetSeconds;

    private double AddressPerHour => options.Value.VerifyAddressBudgetSeconds;

    /// <summary>How long the player has to wait before a replay of theirs may run; zero when it may now.</summary>
    public TimeSpan Wait(string playerId) => Over(players.Now(playerId, PlayerPerHour, clock), PlayerPerHour);

    /// <summary>As <see cref="Wait(string)"/>, and until the address the game came from is within its budget too.</summary>
    public TimeSpan Wait(string playerId, IPAddress? address)
    {
        var player = Wait(playerId);
        var place = Over(addresses.Now(Key(address), AddressPerHour, clock), AddressPerHour);
        return player > place ? player : place;
    }

    /// <summary>What the player and the address have spent lately (CPU seconds, after recovery): the lower, the sooner a
    /// replay slot is theirs.</summary>
    public double Spent(string playerId, IPAddress? address) =>
        players.Now(playerId, PlayerPerHour, clock) + addresses.Now(Key(address), AddressPerHour, clock);

    /// <summary>Marks a replay of the player's as under way until the result is disposed; null while another one is.</summary>
    public IDisposable? Begin(string playerId) => replaying.TryAdd(playerId, 0) ? new Replaying(this, playerId) : null;

    /// <summary>Adds a replay's CPU seconds to what the player has spent.</summary>
    public void Charge(string playerId, double cpuSeconds) => players.Charge(playerId, cpuSeconds, PlayerPerHour, clock);

    /// <summary>Adds a replay's CPU seconds to what the player and the address it came from have spent.</summary>
    public void Charge(string playerId, IPAddress? address, double cpuSeconds)
    {
        Charge(playerId, cpuSeconds);
        addresses.Charge(Key(address), cpuSeconds, AddressPerHour, clock);
    }

    /// <summary>The key an address is counted under: an IPv4 address itself (also when mapped into IPv6), an IPv6
    /// address by its first 64 bits.</summary>
    public static string Key(IPAddress? address)
    {
        if (address is null)
        {
            return "-";
        }

        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }

        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes).ToString() + "/64";
    }

    private static TimeSpan Over(double spent, double perHour)
    {
        var over = spent - perHour;
        return over <= 0 ? TimeSpan.Zero : TimeSpan.FromHours(over / perHour);
    }

    /// <summary>CPU seconds spent by each of some keys, recovering evenly at its budget per hour.</summary>
    private sealed class Ledger
    {
        private readonly ConcurrentDictionary<string, Spending> spent = new(StringComparer.Ordinal);
        private int charges;

        public double Now(string key, double perHour, TimeProvider clock) => spent.TryGetValue(key, out var s) ? Recovered(s, perHour, clock) : 0;

        public void Charge(string key, double cpuSeconds, double perHour, TimeProvider clock)
        {
            var at = clock.GetUtcNow();
            spent.AddOrUpdate(key, _ => new Spending(cpuSeconds, at), (_, s) => new Spending(Recovered(s, perHour, clock) + cpuSeconds, at));
            if (Interlocked.Increment(ref charges) % PruneEvery == 0)
            {
                foreach (var (id, s) in spent)
                {
                    if (Recovered(s, perHour, clock) <= 0)
                    {
                        spent.TryRemove(new KeyValuePair<string, Spending>(id, s));
                    }
                }
            }
        }

        /// <summary>What is still spent now, after the recovery since the last charge.</summary>
        private static double Recovered(Spending s, double perHour, TimeProvider clock) => Math.Max(0, s.Seconds - (clock.GetUtcNow() - s.At).TotalHours * perHour);
    }

    private sealed record Spending(double Seconds, DateTimeOffset At);

    private sealed class Replaying(VerificationBudget budget, string playerId) : IDisposable
    {
        public void Dispose() => budget.replaying.TryRemove(playerId, out _);
    }
}
