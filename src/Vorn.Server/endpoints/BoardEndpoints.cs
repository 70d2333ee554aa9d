/*
 * Answers the read-only HTTP calls about score boards. Map ties three GET routes to Top, Around
 * and Standing, and each of them first has BoardName turn the path's board word into the name the
 * store uses, or answers 404. The two that take a number then read it through Number and check its
 * range, and only after that is the IScoreStore asked. Store lines become reply lines through
 * Entry, which GameEndpoints also uses for the reply to a submitted game. No state is kept here
 * between calls.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using Vorn.Protocol;
using Vorn.Server.Auth;
using Vorn.Server.Store;

namespace Vorn.Server.Endpoints;

/// <summary>Boards, open to anyone: "all", "daily" (today, UTC) and "daily-YYYY-MM-DD"; the best players, the lines
/// around a player, and a player's own line.</summary>
public static class BoardEndpoints
{
    public static void Map(RouteGroupBuilder v1)
    {
        v1.MapGet("/boards/{board}/top", Top).WithName("Top")
            .WithSummary("The best lines of a board ('all', 'daily' or 'daily-YYYY-MM-DD'), count 1 to maxCount (default 10).")
            .ProducesProblem(StatusCodes.Status400BadRequest).ProducesProblem(StatusCodes.Status404NotFound);
        v1.MapGet("/boards/{board}/around/{playerId}", Around).WithName("Around")
            .WithSummary("A player's line with up to span lines above and below (default 5).")
            .ProducesProblem(StatusCodes.Status400BadRequest).ProducesProblem(StatusCodes.Status404NotFound);
        v1.MapGet("/boards/{board}/players/{playerId}", Standing).WithName("Standing")
            .WithSummary("A player's line: rank (equal scores share one), name, best score and its game.")
            .ProducesProblem(StatusCodes.Status404NotFound);
    }

    /// <summary>
    /// Copies a store line into its wire form field by field; the line's Assisted flag is not
    /// passed on.
    /// </summary>
    public static EntryReply Entry(BoardLine line) => new(line.Rank, line.PlayerId, line.Name, line.Score, line.GameId);

    private static async Task<Results<Ok<BoardReply>, ProblemHttpResult>> Top(string board, string? count, IScoreStore store, TimeProvider clock, IOptions<ServerOptions> options)
    {
        if (BoardName(board, clock) is not string name)
        {
            return NoBoard();
        }

        var most = options.Value.MaxCount;
        // The default of 10 passes the same range check as a sent value. Number must come first,
        // since n has no use when it returns false.
        if (!Number(count, 10, out var n) || n < 1 || n > most)
        {
            return Problems.BadRequest(Reasons.BadCount, $"count is 1 to {most}.");
        }

        // The reply carries the resolved name, so a caller who asked for "daily" sees which day it
        // got. An empty list is still a 200 here, unlike in Around.
        return Board(name, await store.TopAsync(name, n));
    }

    private static async Task<Results<Ok<BoardReply>, ProblemHttpResult>> Around(string board, string playerId, string? span, IScoreStore store, TimeProvider clock, IOptions<ServerOptions> options)
    {
        if (BoardName(board, clock) is not string name)
        {
            return NoBoard();
        }

        var most = options.Value.MaxCount;
        // A span of 0 is allowed and asks for the player's own line alone; a span of 5 asks for at
        // most 11 lines.
        if (!Number(span, 5, out var n) || n < 0 || n > most)
        {
            return Problems.BadRequest(Reasons.BadSpan, $"span is 0 to {most}.");
        }

        // Text that is not shaped like an id never reaches the store; it becomes an empty list and
        // so gets the same 404 as a player without a line.
        var lines = PlayerTokens.IsId(playerId) ? await store.AroundAsync(name, playerId, n) : [];
        return lines.Count == 0 ? NotOnBoard() : Board(name, lines);
    }

    private static async Task<Results<Ok<EntryReply>, ProblemHttpResult>> Standing(string board, string playerId, IScoreStore store, TimeProvider clock)
    {
        if (BoardName(board, clock) is not string name)
        {
            return NoBoard();
        }

        var line = PlayerTokens.IsId(playerId) ? await store.StandingAsync(name, playerId) : null;
        return line is null ? NotOnBoard() : TypedResults.Ok(Entry(line));
    }

    /// <summary>A query's whole number, or its default when absent.</summary>
    private static bool Number(string? text, int fallback, out int value)
    {
        // Set before the test because a null text short-circuits the parse and leaves the fallback
        // standing. A failed parse overwrites it with 0, so callers must go by the return value.
        // NumberStyles.None admits digits only: "+5", " 5", "-1" and the empty text all fail.
        value = fallback;
        return text is null || int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>"all", "daily" (today, UTC) or "daily-YYYY-MM-DD".</summary>
    private static string? BoardName(string board, TimeProvider clock)
    {
        if (board == Boards.AllTime)
        {
            return board;
        }

        if (board == "daily")
        {
            // Day also names the day in tickets, so this board is the one today's daily games are
            // ranked on.
            return Boards.Daily(GameEndpoints.Day(clock.GetUtcNow()));
        }

        // The date starts at index 6, the length of "daily-". The exact format insists on zero
        // padding and a real calendar day, so 30 February gives null, and an accepted text is
        // already spelled as Boards.Daily would spell it. A day without games, even a future one,
        // is accepted.
        return board.StartsWith("daily-", StringComparison.Ordinal)
               && DateOnly.TryParseExact(board.AsSpan(6), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _)
            ? board
            : null;
    }

    private static Ok<BoardReply> Board(string name, IReadOnlyList<BoardLine> lines) => TypedResults.Ok(new BoardReply(name, lines.Select(Entry).ToList()));

    private static ProblemHttpResult NoBoard() => Problems.NotFound(Reasons.NoSuchBoard, "Boards are 'all', 'daily' and 'daily-YYYY-MM-DD'.");

    private static ProblemHttpResult NotOnBoard() => Problems.NotFound(Reasons.NotOnBoard, "The player has no ranked game on this board.");
}
