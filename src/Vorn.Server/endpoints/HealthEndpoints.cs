using System.Text.Json;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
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
        v1.MapGet("/health", () => TypedResults.Json(new HealthReply(true), ProtocolJson.Default.HealthReply)).WithName("Health");
        v1.MapHealthChecks("/health/live", Options(_ => false));
        v1.MapHealthChecks("/health/ready", Options(check => check.Tags.Contains(ReadyTag)));
    }

    private static HealthCheckOptions Options(Func<HealthCheckRegistration, bool> predicate) => new()
    {
        Predicate = predicate,
        ResponseWriter = (context, report) =>
        {
            context.Response.ContentType = "application/json";
            return JsonSerializer.SerializeAsync(context.Response.Body, new HealthReply(report.Status == HealthStatus.Healthy), ProtocolJson.Default.HealthReply);
        },
    };
}
