using Vorn.Protocol;

namespace Vorn.Online;

/// <summary>
/// What the score server said to one request: the reply's record on success; otherwise the HTTP status (0 when no
/// answer came: the network, a timeout, an answer too large or not of the protocol), the refusal's reason and
/// sentence, and how long the server asked to be left alone.
/// </summary>
public readonly record struct ServerAnswer<T>(T? Value, int Status, string? Reason = null, string? Detail = null, TimeSpan? RetryAfter = null)
    where T : class
{
    public bool Ok => Value is not null;

    /// <summary>No answer came at all: the server could not be reached or did not speak its protocol.</summary>
    public bool Unanswered => Status == 0;

    /// <summary>A refusal that no later try can change (one of <see cref="Reasons.Final"/>); every other failure is
    /// worth another try.</summary>
    public bool IsFinal => !Ok && Reason is { } r && Reasons.Final.Contains(r);

    public static ServerAnswer<T> NoAnswer { get; } = new(null, 0);

    /// <summary>The refusal in a few words for the log: the status and the server's reason.</summary>
    public string Why => Unanswered ? "no answer" : Status + " " + (Reason ?? "(no reason)");
}
