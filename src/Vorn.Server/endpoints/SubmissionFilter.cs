using Microsoft.Extensions.Options;
using Vorn.Protocol;
using Vorn.Server.Auth;
using Vorn.Server.Store;
using Vorn.Server.Verify;

namespace Vorn.Server.Endpoints;

/// <summary>
/// The checks a submitted game passes before anything is replayed, each one's refusal its own: the fields, the
/// journal's size and base64, the ticket (this server's, for this game, this player's, not expired), the journal's
/// frame and version, no hint in a day's game, the issued deal, and the game not ranked already (by its id, its day or
/// the very inputs on its deal). A sound game goes on to the ranking as a <see cref="Submission"/>.
/// </summary>
public sealed class SubmissionFilter(IScoreStore store, TicketSigner signer, TimeProvider clock, IOptions<ServerOptions> settings, GameVersions versions, ILoggerFactory logs) : IEndpointFilter
{
    private readonly ILogger log = logs.CreateLogger("Vorn.Server.Submit");

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var gameId = context.GetArgument<string>(0);
        var request = context.GetArgument<SubmitRequest>(1);
        var (submission, refusal) = await CheckAsync(gameId, request, BearerTokenHandler.PlayerId(context.HttpContext.User));
        if (submission is null)
        {
            return refusal;
        }

        submission.PutOn(context.HttpContext);
        return await next(context);
    }

    private async Task<(Submission? Submission, IResult? Refusal)> CheckAsync(string gameId, SubmitRequest request, string player)
    {
        var options = settings.Value;
        if (request.Ticket is null || request.Score is null || request.Journal is null)
        {
            return (null, Problems.BadRequest(Reasons.MissingField, "A submission has a ticket, a score and a journal."));
        }

        if (Decode(request.Journal, options.MaxJournalBytes) is not { } journal)
        {
            return (null, request.Journal.Length > (options.MaxJournalBytes + 2) / 3 * 4 + 4
                ? Problems.Refuse(StatusCodes.Status413PayloadTooLarge, Reasons.JournalTooLarge, $"A journal has at most {options.MaxJournalBytes} bytes.")
                : Problems.BadRequest(Reasons.BadJournal, "The journal is not base64 or empty."));
        }

        if (journal.Length > options.MaxJournalBytes)
        {
            return (null, Problems.Refuse(StatusCodes.Status413PayloadTooLarge, Reasons.JournalTooLarge, $"A journal has at most {options.MaxJournalBytes} bytes."));
        }

        var ticket = signer.Read(request.Ticket);
        if (ticket is null || ticket.GameId != gameId)
        {
            return (null, Problems.Unprocessable(Reasons.BadTicket, "The ticket is not one this server issued for this game."));
        }

        if (ticket.PlayerId != player)
        {
            return (null, Problems.Refuse(StatusCodes.Status403Forbidden, Reasons.NotYourTicket, "The ticket was issued to another player."));
        }

        if (clock.GetUtcNow() > ticket.Expires)
        {
            return (null, Problems.Unprocessable(Reasons.TicketExpired, "The ticket has expired; start a new game."));
        }

        if (JournalSummary.TryRead(journal, out var unreadable, out var reason) is not { } summary)
        {
            return (null, Problems.Unprocessable(reason, unreadable));
        }

        if (!versions.Accepts(summary.GameVersion))
        {
            return (null, Problems.Unprocessable(Reasons.WrongGameVersion,
                $"The journal was recorded by version '{summary.GameVersion}' of the game; this server replays {versions}."));
        }

        if (ticket.Day is not null && summary.Assisted)
        {
            return (null, Problems.Unprocessable(Reasons.HintInDaily, "A day's game is played without hints."));
        }

        if (ticket.Seed <= 0 || summary.Seed != (ulong)ticket.Seed)
        {
            log.LogInformation("Game {Game}: the journal's seed is not the issued one", gameId);
            return (null, GameEndpoints.WrongSeed());
        }

        if (await store.IsRankedAsync(gameId))
        {
            return (null, Problems.Conflict(Reasons.AlreadyRanked, "This game is already ranked."));
        }

        if (ticket.Day is not null && await store.HasDailyAsync(ticket.Day, player))
        {
            return (null, Problems.Conflict(Reasons.DailyAlreadyRanked, "This day's game is already on the daily board."));
        }

        if (await store.HasInputsAsync(ticket.Seed, summary.InputsHash))
        {
            log.LogInformation("Game {Game}: the same play as a game ranked before", gameId);
            return (null, GameEndpoints.Duplicate());
        }

        return (new Submission(gameId, player, ticket, request.Score.Value, journal, summary), null);
    }

    /// <summary>The journal's bytes, or null when the text is not base64, is empty or decodes to more than one byte past
    /// the limit (so that the caller can tell a journal too large).</summary>
    private static byte[]? Decode(string base64, int limit)
    {
        if (base64.Length == 0 || base64.Length > (limit + 2) / 3 * 4 + 4)
        {
            return null;
        }

        var bytes = new byte[base64.Length / 4 * 3 + 3];
        return Convert.TryFromBase64String(base64, bytes, out var length) && length > 0 ? bytes[..length] : null;
    }
}
