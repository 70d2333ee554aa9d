using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;
using Vorn.Protocol;

namespace Vorn.Server;

/// <summary>Refusals as problem+json: a status, a short machine-readable reason (<see cref="Reasons"/>) and a sentence
/// for people.</summary>
public static class Problems
{
    public static ProblemHttpResult Refuse(int status, string reason, string detail) =>
        TypedResults.Problem(detail: detail, statusCode: status, extensions: new Dictionary<string, object?> { ["reason"] = reason });

    /// <summary>A refusal worth trying again after <paramref name="seconds"/>, said in Retry-After.</summary>
    public static ProblemHttpResult Later(HttpContext context, int status, string reason, string detail, double seconds)
    {
        context.Response.Headers.RetryAfter = RetryAfter(seconds);
        return Refuse(status, reason, detail);
    }

    /// <summary>Whole seconds, at least one.</summary>
    public static string RetryAfter(double seconds) =>
        Math.Max(1, (long)Math.Ceiling(Math.Min(seconds, 86_400))).ToString(CultureInfo.InvariantCulture);

    public static ProblemHttpResult BadRequest(string reason, string detail) => Refuse(StatusCodes.Status400BadRequest, reason, detail);

    public static ProblemHttpResult Unauthorized() =>
        Refuse(StatusCodes.Status401Unauthorized, Reasons.BadToken, "Send 'Authorization: Bearer TOKEN' with the token given at registration.");

    public static ProblemHttpResult NotFound(string reason, string detail) => Refuse(StatusCodes.Status404NotFound, reason, detail);

    public static ProblemHttpResult Unprocessable(string reason, string detail) => Refuse(StatusCodes.Status422UnprocessableEntity, reason, detail);

    public static ProblemHttpResult Conflict(string reason, string detail) => Refuse(StatusCodes.Status409Conflict, reason, detail);

    /// <summary>The refusal a status gets when nothing more particular said why: a route that is not there, a method it
    /// does not take, a body or headers too large.</summary>
    public static (string reason, string detail) ForStatus(int status) => status switch
    {
        StatusCodes.Status404NotFound => (Reasons.NotFound, "There is no such call; the calls are under /v1 (see /openapi/v1.json)."),
        StatusCodes.Status405MethodNotAllowed => (Reasons.MethodNotAllowed, "This call does not take this method."),
        StatusCodes.Status408RequestTimeout => (Reasons.BadRequest, "The request came too slowly."),
        StatusCodes.Status413PayloadTooLarge => (Reasons.BodyTooLarge, "The body is too large."),
        StatusCodes.Status415UnsupportedMediaType => (Reasons.NotJson, "Send the body as application/json."),
        StatusCodes.Status429TooManyRequests => (Reasons.RateLimited, "Too many requests; wait a moment and try again."),
        StatusCodes.Status431RequestHeaderFieldsTooLarge => (Reasons.HeadersTooLarge, "The request's headers are too large."),
        StatusCodes.Status401Unauthorized => (Reasons.BadToken, "Send 'Authorization: Bearer TOKEN' with the token given at registration."),
        StatusCodes.Status503ServiceUnavailable => (Reasons.TryAgain, "The server cannot answer now; try again shortly."),
        >= 500 => (Reasons.InternalError, "Something went wrong inside the server."),
        _ => (Reasons.BadRequest, "The request is not one this server takes."),
    };
}
