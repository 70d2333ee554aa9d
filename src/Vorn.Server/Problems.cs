namespace Vorn.Server;

/// <summary>Refusals as problem+json: a status, a short machine-readable reason and a sentence for people.</summary>
public static class Problems
{
    public static IResult Refuse(int status, string reason, string detail) =>
        Results.Problem(detail: detail, statusCode: status, extensions: new Dictionary<string, object?> { ["reason"] = reason });

    public static IResult BadRequest(string reason, string detail) => Refuse(StatusCodes.Status400BadRequest, reason, detail);

    public static IResult Unauthorized() =>
        Refuse(StatusCodes.Status401Unauthorized, "bad-token", "Send 'Authorization: Bearer TOKEN' with the token given at registration.");

    public static IResult TooMany() =>
        Refuse(StatusCodes.Status429TooManyRequests, "rate-limited", "Too many requests; wait a moment and try again.");

    public static IResult NotFound(string reason, string detail) => Refuse(StatusCodes.Status404NotFound, reason, detail);

    public static IResult Unprocessable(string reason, string detail) => Refuse(StatusCodes.Status422UnprocessableEntity, reason, detail);

    public static IResult Conflict(string reason, string detail) => Refuse(StatusCodes.Status409Conflict, reason, detail);
}
