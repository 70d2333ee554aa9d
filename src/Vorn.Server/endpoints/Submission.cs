using Vorn.Server.Auth;
using Vorn.Server.Verify;

namespace Vorn.Server.Endpoints;

/// <summary>
/// A finished game that <see cref="SubmissionFilter"/> found sound (its fields, its ticket, its journal's frame and
/// deal, and that it is not ranked already), handed to <see cref="RankingService"/> on the request.
/// </summary>
public sealed record Submission(string GameId, string PlayerId, Ticket Ticket, long ClaimedScore, byte[] Journal, JournalSummary Summary)
{
    private static readonly object Key = new();

    /// <summary>The submission the filter put on this request.</summary>
    public static Submission Of(HttpContext context) =>
        context.Items[Key] as Submission ?? throw new InvalidOperationException("The submission filter did not run.");

    public void PutOn(HttpContext context) => context.Items[Key] = this;
}
