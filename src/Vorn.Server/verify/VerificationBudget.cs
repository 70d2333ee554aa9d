using System.Collections.Concurrent;
using Microsoft.Extensions.Options;

namespace Vorn.Server.Verify;

/// <summary>
/// The replay CPU time each player may spend: <see cref="ServerOptions.VerifyBudgetSeconds"/> an hour, recovering
/// evenly. A player whose spending has gone past it waits until it is back within, and is told how long. Counted per
/// instance, like the rate limits.
/// </summary>
public sealed class VerificationBudget(IOptions<ServerOptions> options, TimeProvider clock)
{
    private const int PruneEvery = 4096;
    private readonly ConcurrentDictionary<string, Spent> players = new(StringComparer.Ordinal);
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
}
