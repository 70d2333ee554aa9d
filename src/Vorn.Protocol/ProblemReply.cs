namespace Vorn.Protocol;

/// <summary>
/// Every refusal, as application/problem+json: the HTTP status, a title, a sentence for people in <c>Detail</c> and a
/// machine-readable <c>Reason</c> (one of <see cref="Reasons"/>). A refusal whose status is 429 or 503 also carries a
/// Retry-After header in seconds.
/// </summary>
public sealed record ProblemReply(string? Type, string? Title, int? Status, string? Detail, string? Reason);
