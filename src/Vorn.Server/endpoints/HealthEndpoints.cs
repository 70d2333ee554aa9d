using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Vorn.Protocol;

namespace Vorn.Server.Endpoints;

/// <summary>
/// The health of an instance: <c>/v1/health/live</c> while the process answers, <c>/v1/health/ready</c> while its store
/// answers too (503 otherwise), both <c>{"ok":true|false}</c>; <c>/v1/health</c>, as before, is the live one.
/// </summary>
public static class HealthEndpoints
{
    public const string ReadyTag = "ready";

    public static void Map(RouteGroupBuilder v1)
    {
        v1.MapGet("/health", Live).WithName("Health").WithSummary("200 {\"ok\":true} while the process runs (the older name of /v1/health/live).")
            .Produces<HealthReply>();
        v1.MapGet("/health/live", Live).WithName("Live").WithSummary("200 {\"ok\":true} while the process runs.").Produces<HealthReply>();
        v1.MapGet("/health/ready", Ready).WithName("Ready")
            .WithSummary("200 {\"ok\":true} while the store answers and can take a write; 503 {\"ok\":false} otherwise, so that a balancer sends players elsewhere.")
            .Produces<HealthReply>().Produces<HealthReply>(StatusCodes.Status503ServiceUnavailable);
    }

    private static JsonHttpResult<HealthReply> Live(HttpContext context) => Answer(context, true);

    private static async Task<JsonHttpResult<HealthReply>> Ready(HttpContext context, HealthCheckService health, CancellationToken cancel)
    {
        var report = await health.CheckHealthAsync(check => check.Tags.Contains(ReadyTag), cancel);
        return Answer(context, report.Status == HealthStatus.Healthy);
    }

    private static JsonHttpResult<HealthReply> Answer(HttpContext context, bool ok)
    {
        // A balancer's probe is never answered from a cache.
        context.Response.Headers.CacheControl = "no-store, no-cache";
        return TypedResults.Json(new HealthReply(ok), ProtocolJson.Default.HealthReply, statusCode: ok ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
    }
}
