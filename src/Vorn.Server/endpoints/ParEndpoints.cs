/*
 * Serves the computer's game of a day from what DailyPar holds; nothing is played or computed on
 * request. Both routes look the day up with the same call and treat null as not played. The days
 * and their closing time come from GameEndpoints, so par and players' daily games change over and
 * open for watching at the same moments.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Vorn.Protocol;
using Vorn.Server.Par;

namespace Vorn.Server.Endpoints;

/// <summary>The day's par, open to anyone: its score at once, its journal only once the day is over, like every daily game's.</summary>
public static class ParEndpoints
{
    public static void Map(RouteGroupBuilder v1)
    {
        v1.MapGet("/daily/par", Today).WithName("Par")
            .WithSummary("Today's par (UTC): the score the computer made on the day's deal at the server's fixed budget; 503 until it has played.")
            .ProducesProblem(StatusCodes.Status503ServiceUnavailable);
        v1.MapGet("/daily/{day}/par/replay", Replay).WithName("ParReplay")
            .WithSummary("The journal of a day's par game (day as YYYY-MM-DD), to watch with Vorn --replay FILE; only once the day is over.")
            .Produces<byte[]>(StatusCodes.Status200OK, "application/octet-stream")
            .ProducesProblem(StatusCodes.Status403Forbidden).ProducesProblem(StatusCodes.Status404NotFound);
    }

    private static Results<Ok<ParReply>, ProblemHttpResult> Today(HttpContext context, DailyPar par, TimeProvider clock)
    {
        var day = GameEndpoints.Day(clock.GetUtcNow());
        return par.For(day) is { } known
            ? TypedResults.Ok(new ParReply(known.Day, known.Score, known.ThinkMs))
            : Problems.Later(context, StatusCodes.Status503ServiceUnavailable, Reasons.ParNotYet, "The computer has not yet played today's deal; try again shortly.", 60);
    }

    private static Results<FileContentHttpResult, ProblemHttpResult> Replay(string day, HttpContext context, DailyPar par, TimeProvider clock)
    {
        // Looked up before the closing time is worked out, since DayClosed parses the day strictly
        // and throws on text that is not yyyy-MM-dd; a day with no par is answered 404 first.
        var known = par.For(day);
        if (known is null)
        {
            return Problems.NotFound(Reasons.NoSuchGame, "No par game has been played for this day.");
        }

        // The pattern always matches and only names the value. Closing is an hour after the day
        // ends, so a replay opens just after 01:00 UTC on the next day; at that very instant it is
        // still refused.
        if (GameEndpoints.DayClosed(day) is var closed && clock.GetUtcNow() <= closed)
        {
            return Problems.Later(context, StatusCodes.Status403Forbidden, Reasons.ReplayNotYet,
                $"A day's par game can be watched once its day is over, from {closed.UtcDateTime:yyyy-MM-dd HH:mm} UTC.", (closed - clock.GetUtcNow()).TotalSeconds);
        }

        return TypedResults.File(known.Journal, "application/octet-stream", "par-" + day + ".vornreplay");
    }
}
