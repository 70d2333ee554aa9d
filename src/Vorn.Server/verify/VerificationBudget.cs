using System.Collections.Concurrent;
using Microsoft.Extensions.Options;

namespace Vorn.Server.Verify;

/// <summary>
/// The replay CPU time each player may spend: <see cref="ServerOptions.VerifyBudgetSeconds"/> an hour, recovering
/// evenly. A player whose spending has gone past it waits until it is back within, and is told how long. A player's
/// games are replayed one at a time (the game sends its waiting games one after another), so that what a replay will
/// cost is charged before the next one starts: no burst of journals sent at once gets past the budget. Counted per
/// instance, like the rate limits.
/// </summary>
public sealed class VerificationBudget(IOptions<ServerOptions> options, TimeProvider clock)
{
    private const int PruneEvery = 4096;
    private readonly ConcurrentDictionary<string, Spent> players = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> replaying = new(StringComparer.Ordinal);
    private int charges;

    private double PerHour => options.Value.VerifyBudgetSeconds;

    /// <summary>How long the player has to wait before a replay of theirs may run; zero when it may now.</summary>
    public TimeSpan Wait(string playerId)
    {
        if (!players.TryGetValue(playerId, out var spent))
        {
            return TimeSpan.Zero;
        }

        var over = Now(spent) - PerHour;
        return over <= 0 ? TimeSpan.Zero : TimeSpan.FromHours(over / PerHour);
    }

    /// <summary>Marks a replay of the player's as under way until the result is disposed; null while another one is.</summary>
    public IDisposable? Begin(string playerId) => replaying.TryAdd(playerId, 0) ? new Replaying(this, playerId) : null;

    /// <summary>Adds a replay's CPU seconds to what the player has spent.</summary>
    public void Charge(string playerId, double cpuSeconds)
    {
        var at = clock.GetUtcNow();
        players.AddOrUpdate(playerId, _ => new Spent(cpuSeconds, at), (_, s) => new Spent(Now(s) + cpuSeconds, at));
        if (Interlocked.Increment(ref charges) % PruneEvery == 0)
        {
            foreach (var (id, s) in players)
            {
                if (Now(s) <= 0)
                {
                    players.TryRemove(new KeyValuePair<string, Spent>(id, s));
                }
            }
        }
    }

    /// <summary>What is still spent now, after the recovery since the last charge.</summary>
    private double Now(Spent s) => Math.Max(0, s.Seconds - (clock.GetUtcNow() - s.At).TotalHours * PerHour);

    private sealed record Spent(double Seconds, DateTimeOffset At);

    private sealed class Replaying(VerificationBudget budget, string playerId) : IDisposable
    {
        public void Dispose() => budget.replaying.TryRemove(playerId, out _);
    }
}
