using System.Globalization;
using System.Security.Claims;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;
using Microsoft.Extensions.Options;
using Vorn.Protocol;
using Vorn.Server.Auth;
using Vorn.Server.Store;
using Vorn.Server.Verify;

namespace Vorn.Server.Endpoints;

/// <summary>
/// Games: a signed-in player is dealt one (a ticket for a seed), sends its journal back to be replayed and ranked, and
/// anyone may download a ranked game's journal to watch it (a daily game's only once its day is over).
/// </summary>
public static class GameEndpoints
{
    /// <summary>The hour after its UTC day in which a daily game begun late may still be sent.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromHours(1);

    private const double BusyRetrySeconds = 5;

    public static void Map(RouteGroupBuilder v1, RouteGroupBuilder signedIn)
    {
        signedIn.MapPost("/games", Start).WithName("Start")
            .WithSummary("Deals a game: its id, seed and signed ticket; {\"daily\":true} deals the day's game, the same deal for everyone.")
            .ProducesProblem(StatusCodes.Status401Unauthorized).ProducesProblem(StatusCodes.Status409Conflict);
        signedIn.MapPost("/games/{gameId}", Submit).WithName("Submit")
            .WithSummary("Sends a finished game (its ticket, the claimed score, the journal in base64) to be replayed and ranked.")
            .WithDescription("Refusals are problem+json with a reason; 429 and 503 carry Retry-After and are worth sending again, the reasons of Reasons.Final are not.")
            .ProducesProblem(StatusCodes.Status400BadRequest).ProducesProblem(StatusCodes.Status401Unauthorized).ProducesProblem(StatusCodes.Status403Forbidden)
            .ProducesProblem(StatusCodes.Status409Conflict).ProducesProblem(StatusCodes.Status413PayloadTooLarge).ProducesProblem(StatusCodes.Status422UnprocessableEntity)
            .ProducesProblem(StatusCodes.Status429TooManyRequests).ProducesProblem(StatusCodes.Status503ServiceUnavailable);
        v1.MapGet("/games/{gameId}/replay", Replay).WithName("Replay")
            .WithSummary("A ranked game's journal, to watch with Vorn --replay FILE; a daily game's only once its day is over.")
            .Produces<byte[]>(StatusCodes.Status200OK, "application/octet-stream")
            .ProducesProblem(StatusCodes.Status403Forbidden).ProducesProblem(StatusCodes.Status404NotFound);
    }

    /// <summary>The UTC day of an instant, as boards and tickets name it.</summary>
    public static string Day(DateTimeOffset now) => now.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>When a day's games may no longer be sent: an hour after the day.</summary>
    public static DateTimeOffset DayClosed(string day) =>
        new(DateTime.ParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal).AddDays(1) + Grace, TimeSpan.Zero);

    private static async Task<Results<Created<StartReply>, ProblemHttpResult>> Start(
        [FromBody(EmptyBodyBehavior = Microsoft.AspNetCore.Mvc.ModelBinding.EmptyBodyBehavior.Allow)] StartRequest? request,
        ClaimsPrincipal user, IScoreStore store, TicketSigner signer, TimeProvider clock, IOptions<ServerOptions> options)
    {
        var player = BearerTokenHandler.PlayerId(user);
        var now = clock.GetUtcNow();
        var expires = now.AddHours(options.Value.TicketHours);
        Ticket ticket;
        if (request?.Daily == true)
        {
            var day = Day(now);
            if (await store.HasDailyAsync(day, player))
            {
                return Problems.Conflict(Reasons.DailyAlreadyRanked, "Today's game is already on the daily board.");
            }

            // The day's game can be asked for again (after a crash, say): it is the same game, ranked once. A game
            // begun late in the day may end in the first hour of the next.
            var closed = DayClosed(day);
            ticket = new Ticket(signer.DailyGameId(day, player), player, signer.DailySeed(day), day, expires < closed ? expires : closed);
        }
        else
        {
            ticket = new Ticket(PlayerTokens.NewId(), player, 1 + RandomNumberGenerator.GetInt32(int.MaxValue - 1), null, expires);
        }

        return TypedResults.Created("/v1/games/" + ticket.GameId, new StartReply(ticket.GameId, ticket.Seed, ticket.Day, ticket.Expires, signer.Sign(ticket)));
    }

    private static async Task<Results<Ok<SubmitReply>, ProblemHttpResult>> Submit(string gameId, SubmitRequest request, ClaimsPrincipal user,
        HttpContext context, IScoreStore store, TicketSigner signer, TimeProvider clock, IOptions<ServerOptions> settings,
        IGameVerifier verifier, VerificationBudget budget, FairQueue queue, GameVersions versions, ILoggerFactory logs)
    {
        var options = settings.Value;
        var log = logs.CreateLogger("Vorn.Server.Submit");
        var player = BearerTokenHandler.PlayerId(user);
        if (request.Ticket is null || request.Score is null || request.Journal is null)
        {
            return Problems.BadRequest(Reasons.MissingField, "A submission has a ticket, a score and a journal.");
        }

        if (Decode(request.Journal, options.MaxJournalBytes) is not { } journal)
        {
            return request.Journal.Length > (options.MaxJournalBytes + 2) / 3 * 4 + 4
                ? Problems.Refuse(StatusCodes.Status413PayloadTooLarge, Reasons.JournalTooLarge, $"A journal has at most {options.MaxJournalBytes} bytes.")
                : Problems.BadRequest(Reasons.BadJournal, "The journal is not base64 or empty.");
        }

        if (journal.Length > options.MaxJournalBytes)
        {
            return Problems.Refuse(StatusCodes.Status413PayloadTooLarge, Reasons.JournalTooLarge, $"A journal has at most {options.MaxJournalBytes} bytes.");
        }

        var ticket = signer.Read(request.Ticket);
        if (ticket is null || ticket.GameId != gameId)
        {
            return Problems.Unprocessable(Reasons.BadTicket, "The ticket is not one this server issued for this game.");
        }

        if (ticket.PlayerId != player)
        {
            return Problems.Refuse(StatusCodes.Status403Forbidden, Reasons.NotYourTicket, "The ticket was issued to another player.");
        }

        if (clock.GetUtcNow() > ticket.Expires)
        {
            return Problems.Unprocessable(Reasons.TicketExpired, "The ticket has expired; start a new game.");
        }

        if (JournalSummary.TryRead(journal, out var unreadable, out var refusal) is not { } summary)
        {
            return Problems.Unprocessable(refusal, unreadable);
        }

        if (!versions.Accepts(summary.GameVersion))
        {
            return Problems.Unprocessable(Reasons.WrongGameVersion,
                $"The journal was recorded by version '{summary.GameVersion}' of the game; this server replays {versions}.");
        }

        if (ticket.Day is not null && summary.Assisted)
        {
            return Problems.Unprocessable(Reasons.HintInDaily, "A day's game is played without hints.");
        }

        if (ticket.Seed <= 0 || summary.Seed != (ulong)ticket.Seed)
        {
            log.LogInformation("Game {Game}: the journal's seed is not the issued one", gameId);
            return WrongSeed();
        }

        if (await store.IsRankedAsync(gameId))
        {
            return Problems.Conflict(Reasons.AlreadyRanked, "This game is already ranked.");
        }

        if (ticket.Day is not null && await store.HasDailyAsync(ticket.Day, player))
        {
            return Problems.Conflict(Reasons.DailyAlreadyRanked, "This day's game is already on the daily board.");
        }

        if (await store.HasInputsAsync(ticket.Seed, summary.InputsHash))
        {
            log.LogInformation("Game {Game}: the same play as a game ranked before", gameId);
            return Duplicate();
        }

        var address = context.Connection.RemoteIpAddress;
        if (budget.Wait(player, address) is { Ticks: > 0 } wait)
        {
            return Problems.Later(context, StatusCodes.Status429TooManyRequests, Reasons.VerificationBudget,
                budget.Wait(player) >= wait
                    ? "Your games have used this hour's replay time; send this one again later."
                    : "The games sent from your address have used this hour's replay time; send this one again later.", wait.TotalSeconds);
        }

        Verification replay;
        using (var replaying = budget.Begin(player))
        {
            if (replaying is null)
            {
                return Problems.Later(context, StatusCodes.Status429TooManyRequests, Reasons.ReplayInProgress,
                    "Another game of yours is being replayed; send this one when it is done.", BusyRetrySeconds);
            }

            // The next free worker goes to whoever has spent least lately, this player and address together.
            using (var slot = await queue.EnterAsync(budget.Spent(player, address), TimeSpan.FromSeconds(options.QueueSeconds), context.RequestAborted))
            {
                if (slot is null)
                {
                    return Problems.Later(context, StatusCodes.Status503ServiceUnavailable, Reasons.Busy, "Every verifier is busy; try again shortly.", BusyRetrySeconds);
                }

                replay = await verifier.VerifyAsync(journal, context.RequestAborted);
            }

            budget.Charge(player, address, replay.CpuSeconds);
        }

        switch (replay.Status)
        {
            case VerificationStatus.Busy:
                return Problems.Later(context, StatusCodes.Status503ServiceUnavailable, Reasons.Busy, replay.Reason ?? "Busy.", BusyRetrySeconds);
            case VerificationStatus.Failed:
                log.LogWarning("Game {Game}: no worker could replay it ({Reason})", gameId, replay.Reason);
                return Problems.Later(context, StatusCodes.Status503ServiceUnavailable, Reasons.ReplayFailed,
                    "The game could not be replayed now; send it again shortly.", BusyRetrySeconds);
            case VerificationStatus.Refused:
                return Problems.Unprocessable(Reasons.JournalRefused, replay.Reason ?? "The journal was refused.");
        }

        if (replay.Seed != (ulong)ticket.Seed)
        {
            return WrongSeed();
        }

        if (replay.Result != WorkerAnswer.Over)
        {
            return Problems.Unprocessable(Reasons.NotOver, "The replay does not end in game over.");
        }

        if (replay.Score != request.Score)
        {
            log.LogInformation("Game {Game}: claimed {Claimed}, replayed {Score}", gameId, request.Score, replay.Score);
            return Problems.Unprocessable(Reasons.ScoreMismatch, $"The replay scores {replay.Score}, not {request.Score}.");
        }

        var outcome = await store.RankAsync(new RankedGame(gameId, player, ticket.Seed, ticket.Day, replay.Score, journal, clock.GetUtcNow(), summary.InputsHash, summary.Assisted, replay.MoveHash));
        switch (outcome)
        {
            case RankOutcome.AlreadyRanked:
                return Problems.Conflict(Reasons.AlreadyRanked, "This game is already ranked.");
            case RankOutcome.DailyTaken:
                return Problems.Conflict(Reasons.DailyAlreadyRanked, "This day's game is already on the daily board.");
            case RankOutcome.Duplicate:
                return Duplicate();
        }

        var all = await store.StandingAsync(Boards.AllTime, player);
        var daily = ticket.Day is null ? null : await store.StandingAsync(Boards.Daily(ticket.Day), player);
        return TypedResults.Ok(new SubmitReply(gameId, replay.Score, BoardEndpoints.Entry(all!), daily is null ? null : BoardEndpoints.Entry(daily)));
    }

    private static async Task<Results<FileContentHttpResult, ProblemHttpResult>> Replay(string gameId, HttpContext context, IScoreStore store, TimeProvider clock)
    {
        var game = PlayerTokens.IsId(gameId) ? await store.JournalAsync(gameId) : null;
        if (game is null)
        {
            return Problems.NotFound(Reasons.NoSuchGame, "No ranked game has this id.");
        }

        // Everyone plays the same daily deal: its journals are a recipe for the day's board until the day is closed.
        if (game.Day is not null && DayClosed(game.Day) is var closed && clock.GetUtcNow() <= closed)
        {
            return Problems.Later(context, StatusCodes.Status403Forbidden, Reasons.ReplayNotYet,
                $"A daily game can be watched once its day is over, from {closed.UtcDateTime:yyyy-MM-dd HH:mm} UTC.", (closed - clock.GetUtcNow()).TotalSeconds);
        }

        return TypedResults.File(game.Journal, "application/octet-stream", gameId + ".vornreplay");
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

    private static ProblemHttpResult WrongSeed() =>
        Problems.Unprocessable(Reasons.WrongSeed, "The journal is of another deal than the one issued for this game.");

    private static ProblemHttpResult Duplicate() =>
        Problems.Conflict(Reasons.DuplicateGame, "A game with these very inputs or moves on this deal is already ranked: a game is ranked for the player who played it.");
}
