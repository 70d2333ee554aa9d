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

    public static void Map(RouteGroupBuilder v1, RouteGroupBuilder signedIn)
    {
        signedIn.MapPost("/games", Start).WithName("Start")
            .WithSummary("Deals a game: its id, seed and signed ticket; {\"daily\":true} deals the day's game, the same deal for everyone.")
            .ProducesProblem(StatusCodes.Status401Unauthorized).ProducesProblem(StatusCodes.Status409Conflict);
        signedIn.MapPost("/games/{gameId}", Submit).WithName("Submit").AddEndpointFilter<SubmissionFilter>()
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

    /// <summary>
    /// An empty body is allowed and leaves request null, which deals an ordinary game just as a
    /// body without daily set to true does.
    /// </summary>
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
            // Spares the player a game that could not be ranked any more. Submit asks again, since
            // the day's game may be ranked after this ticket is dealt.
            if (await store.HasDailyAsync(day, player))
            {
                return Problems.Conflict(Reasons.DailyAlreadyRanked, "Today's game is already on the daily board.");
            }

            // The day's game can be asked for again (after a crash, say): it is the same game, ranked once. A game
            // begun late in the day may end in the first hour of the next.
            var closed = DayClosed(day);
            // The ticket ends at the earlier of its normal life and the day's close. With
            // TicketHours at 24, a game begun at 20:00 ends at 01:00 the next day, not at 20:00;
            // with TicketHours at 2, one begun at 10:00 ends at 12:00.
            ticket = new Ticket(signer.DailyGameId(day, player), player, signer.DailySeed(day), day, expires < closed ? expires : closed);
        }
        else
        {
            // GetInt32 excludes its upper bound, so the seed runs from 1 to int.MaxValue - 1. It
            // must never be 0, because Submit refuses seeds that are not positive.
            ticket = new Ticket(PlayerTokens.NewId(), player, 1 + RandomNumberGenerator.GetInt32(int.MaxValue - 1), null, expires);
        }

        return TypedResults.Created("/v1/games/" + ticket.GameId, new StartReply(ticket.GameId, ticket.Seed, ticket.Day, ticket.Expires, signer.Sign(ticket)));
    }

    // The submission filter has checked the game; the ranking replays and ranks it.
    private static Task<Results<Ok<SubmitReply>, ProblemHttpResult>> Submit(string gameId, SubmitRequest request, HttpContext context, RankingService ranking) =>
        ranking.RankAsync(Submission.Of(context), context);

    private static async Task<Results<FileContentHttpResult, ProblemHttpResult>> Replay(string gameId, HttpContext context, IScoreStore store, TimeProvider clock)
    {
        // Text that is not shaped like an id skips the store and gets the same 404 as an unknown
        // game.
        var game = PlayerTokens.IsId(gameId) ? await store.JournalAsync(gameId) : null;
        if (game is null)
        {
            return Problems.NotFound(Reasons.NoSuchGame, "No ranked game has this id.");
        }

        // Everyone plays the same daily deal: its journals are a recipe for the day's board until the day is closed.
        if (game.Day is not null && DayClosed(game.Day) is var closed && clock.GetUtcNow() <= closed)
        {
            // The comparison above includes the closing instant, at which Submit still accepts a
            // ticket, so a journal opens only after the last possible submission. Asked at 00:30
            // after its day, a game closing at 01:00 reports a wait of about 1800 seconds.
            return Problems.Later(context, StatusCodes.Status403Forbidden, Reasons.ReplayNotYet,
                $"A daily game can be watched once its day is over, from {closed.UtcDateTime:yyyy-MM-dd HH:mm} UTC.", (closed - clock.GetUtcNow()).TotalSeconds);
        }

        return TypedResults.File(game.Journal, "application/octet-stream", gameId + ".vornreplay");
    }

    internal static ProblemHttpResult WrongSeed() =>
        Problems.Unprocessable(Reasons.WrongSeed, "The journal is of another deal than the one issued for this game.");

    internal static ProblemHttpResult Duplicate() =>
        Problems.Conflict(Reasons.DuplicateGame, "A game with these very inputs or moves on this deal is already ranked: a game is ranked for the player who played it.");
}
