using Microsoft.Extensions.Diagnostics.HealthChecks;
using Vorn.Server.Store;

namespace Vorn.Server.Hosting;

/// <summary>Ready while the store answers: a balancer stops sending players to an instance whose store is gone.</summary>
public sealed class StoreHealthCheck(IScoreStore store) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancel = default)
    {
        try
        {
            await store.PingAsync().WaitAsync(cancel);
            return HealthCheckResult.Healthy();
        }
        catch (Exception e) when (RefusalExceptionHandler.IsStoreDown(e))
        {
            return HealthCheckResult.Unhealthy("The store does not answer.", e);
        }
    }
}
