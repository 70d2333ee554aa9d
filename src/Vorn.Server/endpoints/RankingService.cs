/*
 * Takes a checked submission through replay to its place on the boards. The order matters: the
 * budget is asked first, then the player's single replay place is taken, then a turn in the queue,
 * and only then does a worker run. What the replay reports, not what the client claims, is
 * compared with the ticket and stored. Each refusal returns at once, and the store has the last
 * word on whether the game counts.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using Vorn.Protocol;
using Vorn.Server.Store;
using Vorn.Server.Verify;

namespace Vorn.Server.Endpoints;

/// <summary>
/// Ranks a game the submission filter found sound: within the player's and the address's replay budget, one game of
/// a player's at a time, in the fair queue's turn, it is replayed by a worker; a replay that ends in game over on the
/// issued deal with the claimed score is stored and ranked, and the answer holds the player's standings.
/// </summary>
public sealed class RankingService(IScoreStore store, TimeProvider clock, IOptions<ServerOptions> settings, IGameVerifier verifier,
    VerificationBudget budget, FairQueue queue, ILoggerFactory logs)
{
    private const double BusyRetrySeconds = 5;

    /// <summary>
    /// The same log category as the submission filter's, so that a game's checks and its ranking
    /// are read together.
    /// </summary>
    private readonly ILogger log = logs.CreateLogger("Vorn.Server.Submit");

    public async Task<Results<Ok<SubmitReply>, ProblemHttpResult>> RankAsync(Submission game, HttpContext context)
    {
        var (gameId, player, ticket, journal) = (game.GameId, game.PlayerId, game.Ticket, game.Journal);
        var address = context.Connection.RemoteIpAddress;
        // Only a wait above zero refuses; a null or zero wait goes on.
        if (budget.Wait(player, address) is { Ticks: > 0 } wait)
        {
            // The joint wait is blamed on the player when the player's own wait is at least as
            // long, else on the address: with a joint wait of 600 s, a player's wait of 600 s
            // gives the first text and one of 0 s the second.
            return Problems.Later(context, StatusCodes.Status429TooManyRequests, Reasons.VerificationBudget,
                budget.Wait(player) >= wait
                    ? "Your games have used this hour's replay time; send this one again later."
                    : "The games sent from your address have used this hour's replay time; send this one again later.", wait.TotalSeconds);
        }

        Verification replay;
        // Held until the replay has been charged, so the player's next game is weighed with this
        // one's cost already counted. A null means that another game of the player's holds the
        // place.
        using (var replaying = budget.Begin(player))
        {
            if (replaying is null)
            {
                return Problems.Later(context, StatusCodes.Status429TooManyRequests, Reasons.ReplayInProgress,
                    "Another game of yours is being replayed; send this one when it is done.", BusyRetrySeconds);
            }

            // The next free worker goes to whoever has spent least lately, this player and address together.
            using (var slot = await queue.EnterAsync(budget.Spent(player, address), TimeSpan.FromSeconds(settings.Value.QueueSeconds), context.RequestAborted))
            {
                if (slot is null)
                {
                    return Problems.Later(context, StatusCodes.Status503ServiceUnavailable, Reasons.Busy, "Every verifier is busy; try again shortly.", BusyRetrySeconds);
                }

                // The slot is given back right after this, before the charge and the store's work,
                // so that a worker's turn is not held up by them.
                replay = await verifier.VerifyAsync(journal, context.RequestAborted);
            }

            // Charged before the status is looked at, so a replay that is refused or fails costs
            // its processor time too.
            budget.Charge(player, address, replay.CpuSeconds);
        }

        // Statuses without a case here go on to the checks below. Busy and Failed ask the client
        // to send again; Refused is final for this journal.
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

        // The filter compared the seed the journal states; this one is what the replay reports.
        // The filter also refused seeds of 0 or less, so the cast cannot wrap.
        if (replay.Seed != (ulong)ticket.Seed)
        {
            return GameEndpoints.WrongSeed();
        }

        if (replay.Result != WorkerAnswer.Over)
        {
            return Problems.Unprocessable(Reasons.NotOver, "The replay does not end in game over.");
        }

        if (replay.Score != game.ClaimedScore)
        {
            log.LogInformation("Game {Game}: claimed {Claimed}, replayed {Score}", gameId, game.ClaimedScore, replay.Score);
            return Problems.Unprocessable(Reasons.ScoreMismatch, $"The replay scores {replay.Score}, not {game.ClaimedScore}.");
        }

        // The filter's checks for ranked games ran before the queue and the replay, and another
        // submission may have been ranked since, so the store's outcome is what decides.
        var outcome = await store.RankAsync(new RankedGame(gameId, player, ticket.Seed, ticket.Day, replay.Score, journal, clock.GetUtcNow(), game.Summary.InputsHash, game.Summary.Assisted, replay.MoveHash));
        switch (outcome)
        {
            case RankOutcome.AlreadyRanked:
                return Problems.Conflict(Reasons.AlreadyRanked, "This game is already ranked.");
            case RankOutcome.DailyTaken:
                return Problems.Conflict(Reasons.DailyAlreadyRanked, "This day's game is already on the daily board.");
            case RankOutcome.Duplicate:
                return GameEndpoints.Duplicate();
        }

        // Read after ranking, so that the standings take this game into account. The daily one
        // stays null for a game whose ticket has no day.
        var all = await store.StandingAsync(Boards.AllTime, player);
        var daily = ticket.Day is null ? null : await store.StandingAsync(Boards.Daily(ticket.Day), player);
        return TypedResults.Ok(new SubmitReply(gameId, replay.Score, BoardEndpoints.Entry(all!), daily is null ? null : BoardEndpoints.Entry(daily)));
    }
}
