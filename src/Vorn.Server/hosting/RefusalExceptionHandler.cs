using Microsoft.AspNetCore.Diagnostics;
using Microsoft.Data.Sqlite;
using StackExchange.Redis;
using Vorn.Protocol;

namespace Vorn.Server.Hosting;

/// <summary>
/// What an exception becomes: a request the framework could not read its refusal (bad JSON, a body too large, not
/// JSON), a store that does not answer 503 "store-unavailable" with Retry-After, anything else 500 without a word of
/// the inside.
/// </summary>
public sealed class RefusalExceptionHandler(ILogger<RefusalExceptionHandler> log) : IExceptionHandler
{
    /// <summary>What a client is told to wait before it asks a store that did not answer again.</summary>
    public const double StoreRetrySeconds = 5;

    public async ValueTask<bool> TryHandleAsync(HttpContext context, Exception exception, CancellationToken cancel)
    {
        if (context.Response.HasStarted)
        {
            return false;
        }

        Microsoft.AspNetCore.Http.HttpResults.ProblemHttpResult refusal;
        if (exception is BadHttpRequestException bad)
        {
            var (reason, detail) = bad.InnerException is System.Text.Json.JsonException || bad.StatusCode == StatusCodes.Status400BadRequest
                ? (Reasons.BadJson, "The body is not the JSON this call takes.")
                : Problems.ForStatus(bad.StatusCode);
            refusal = Problems.Refuse(bad.StatusCode, reason, detail);
        }
        else if (IsStoreDown(exception))
        {
            log.LogWarning("The store did not answer: {Kind}", exception.GetType().Name);
            refusal = Problems.Later(context, StatusCodes.Status503ServiceUnavailable, Reasons.StoreUnavailable,
                "The score store does not answer; try again shortly.", StoreRetrySeconds);
        }
        else
        {
            log.LogError(exception, "A request failed");
            refusal = Problems.Refuse(StatusCodes.Status500InternalServerError, Reasons.InternalError, "Something went wrong inside the server.");
        }

        await refusal.ExecuteAsync(context);
        return true;
    }

    /// <summary>Whether the exception says the store is down, frozen or too slow, rather than a fault of the server.</summary>
    public static bool IsStoreDown(Exception e) => e switch
    {
        RedisConnectionException or RedisTimeoutException or TimeoutException => true,
        // A cluster with a slot unserved, or a node still loading or failing over.
        RedisServerException r => r.Message.StartsWith("CLUSTERDOWN", StringComparison.Ordinal) || r.Message.StartsWith("TRYAGAIN", StringComparison.Ordinal)
            || r.Message.StartsWith("LOADING", StringComparison.Ordinal) || r.Message.StartsWith("MASTERDOWN", StringComparison.Ordinal),
        // SQLITE_BUSY, SQLITE_LOCKED, SQLITE_IOERR, SQLITE_FULL, SQLITE_CANTOPEN: the file is held or gone.
        SqliteException s => s.SqliteErrorCode is 5 or 6 or 10 or 13 or 14,
        AggregateException a => a.InnerExceptions.Any(IsStoreDown),
        _ => e.InnerException is { } inner && IsStoreDown(inner),
    };
}
