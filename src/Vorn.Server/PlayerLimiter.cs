using System.Threading.RateLimiting;

namespace Vorn.Server;

/// <summary>Requests per signed-in player, counted after the token checked out (so that no one can spend another
/// player's allowance by naming their id).</summary>
public sealed class PlayerLimiter(ServerOptions options) : IDisposable
{
    private readonly PartitionedRateLimiter<string> limiter = PartitionedRateLimiter.Create<string, string>(player =>
        RateLimitPartition.GetTokenBucketLimiter(player, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, options.PlayerPerMinute / 6),
            TokensPerPeriod = Math.Max(1, options.PlayerPerMinute / 6),
            ReplenishmentPeriod = TimeSpan.FromSeconds(10),
            QueueLimit = 0,
        }));

    public bool TryAcquire(string playerId)
    {
        using var lease = limiter.AttemptAcquire(playerId);
        return lease.IsAcquired;
    }

    public void Dispose() => limiter.Dispose();
}
