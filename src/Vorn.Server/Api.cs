/*
 * Maps the /v1 routes to static handlers, which keep no state between calls and get the store,
 * limiter, signer, clock and options as parameters. Calls made as a player go through
 * SignedInAsync and, where they take a body, ReadAsync; both return a value or a refusal, and the
 * handler sends the first refusal it meets. Ranking a game takes two calls: Start signs a ticket,
 * then Submit checks that ticket, has the journal replayed and stores the replayed score. Board
 * and replay reads ask for no token.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Json;
using Microsoft.Extensions.Options;
using Vorn.Server.Auth;
using Vorn.Server.Protocol;
using Vorn.Server.Store;
using Vorn.Server.Verify;

namespace Vorn.Server;

/// <summary>The calls under /v1.</summary>
public static class Api
{
    /// <summary>
    /// A rate-limiting policy must be registered under this same name, or requests to the
    /// registration route fail.
    /// </summary>
    public const string RegisterPolicy = "register";

    public static void Map(WebApplication app)
    {
        var v1 = app.MapGroup("/v1");
        v1.MapGet("/health", () => Results.Json(new { ok = true }));
        // No player exists yet for PlayerLimiter to count against, so this route is limited by a
        // named policy instead.
        v1.MapPost("/players", Register).RequireRateLimiting(RegisterPolicy);
        v1.MapGet("/players/me", Me);
        v1.MapPut("/players/me/name", Rename);
        v1.MapPost("/games", Start);
        v1.MapPost("/games/{gameId}", Submit);
        v1.MapGet("/games/{gameId}/replay", Replay);
        v1.MapGet("/boards/{board}/top", Top);
        v1.MapGet("/boards/{board}/around/{playerId}", Around);
        v1.MapGet("/boards/{board}/players/{playerId}", Standing);
    }

    private static async Task<IResult> Register(IScoreStore store)
    {
        var (id, token) = PlayerTokens.Create();
        // The id and token stay the same through the loop; only the name changes, made from the id
        // at lengths 6 to 10. The store's refusal of one name leads to the next, so there are at
        // most five tries before the 503.
        for (var length = 6; length <= 10; length++)
        {
            var name = DisplayName.Default(id, length);
            if (await store.AddPlayerAsync(new PlayerRecord(id, PlayerTokens.Hash(token), name)))
            {
                // The token leaves the server here in clear, while the store was given only its
                // hash, so a later call could not return it again.
                return Results.Json(new RegisterReply(id, token, name), statusCode: StatusCodes.Status201Created);
            }
        }

        return Problems.Refuse(StatusCodes.Status503ServiceUnavailable, "try-again", "No free default name; try again.");
    }

    private static async Task<IResult> Me(HttpContext context, IScoreStore store, PlayerLimiter limiter)
    {
        var (player, refusal) = await SignedInAsync(context, store, limiter);
        // A null refusal guarantees a player, which is what makes player! hold here and in the
        // other handlers.
        return refusal ?? Results.Json(new PlayerReply(player!.Id, player.Name));
    }

    private static async Task<IResult> Rename(HttpContext context, IScoreStore store, PlayerLimiter limiter)
    {
        var (player, refusal) = await SignedInAsync(context, store, limiter);
        if (refusal is not null)
        {
            return refusal;
        }

        var (request, bad) = await ReadAsync<NameRequest>(context);
        if (bad is not null)
        {
            return bad;
        }

        // A null result means the name is acceptable. The request.Name! below relies on Problem
        // objecting to a null name.
        if (DisplayName.Problem(request!.Name) is string problem)
        {
            return Problems.BadRequest("bad-name", problem);
        }

        // Whether the name is free is decided by the store's answer, not by a look-up beforehand.
        // An outcome other than Changed or Taken is answered as if the sign-in had failed.
        return await store.RenameAsync(player!.Id, request.Name!) switch
        {
            NameOutcome.Changed => Results.Json(new PlayerReply(player.Id, request.Name!)),
            NameOutcome.Taken => Problems.Conflict("name-taken", "Another player has this name."),
            _ => Problems.Unauthorized(),
        };
    }

    /// <summary>
    /// Writes nothing to the store: what Submit later needs to know about the deal travels in the
    /// signed ticket.
    /// </summary>
    private static async Task<IResult> Start(HttpContext context, IScoreStore store, PlayerLimiter limiter, TicketSigner signer, TimeProvider clock, ServerOptions options)
    {
        var (player, refusal) = await SignedInAsync(context, store, limiter);
        if (refusal is not null)
        {
            return refusal;
        }

        var request = new StartRequest(false);
        // The body is optional, and without one the game is not daily. A chunked body has no
        // Content-Length, hence the second test; calling ReadAsync regardless would refuse a bare
        // POST for lacking a JSON content type.
        if (context.Request.ContentLength is > 0 || context.Request.Headers.TransferEncoding.Count > 0)
        {
            (var read, refusal) = await ReadAsync<StartRequest>(context);
            if (refusal is not null)
            {
                return refusal;
            }

            request = read!;
        }

        var now = clock.GetUtcNow();
        var expires = now.AddHours(options.TicketHours);
        Ticket ticket;
        if (request.Daily)
        {
            var day = Day(now);
            if (await store.HasDailyAsync(day, player!.Id))
            {
                return Problems.Conflict("daily-already-ranked", "Today's game is already on the daily board.");
            }

            // The day's game can be asked for again (after a crash, say): it is the same game, ranked once. A game
            // begun late in the day may end in the first hour of the next.
            var endOfDay = new DateTimeOffset(now.UtcDateTime.Date.AddDays(1).AddHours(1), TimeSpan.Zero);
            // The earlier end wins. With TicketHours at 6, a game dealt at 10:00 UTC expires at
            // 16:00, but one dealt at 22:00 expires at 01:00, not 04:00.
            ticket = new Ticket(signer.DailyGameId(day, player.Id), player.Id, signer.DailySeed(day), day, expires < endOfDay ? expires : endOfDay);
        }
        else
        {
            // GetInt32 excludes its upper bound, so the seed runs from 1 to int.MaxValue - 1. It
            // must stay positive, because Submit refuses a ticket whose seed is zero or less.
            ticket = new Ticket(PlayerTokens.NewId(), player!.Id, 1 + System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue - 1), null, expires);
        }

        return Results.Json(new StartReply(ticket.GameId, ticket.Seed, ticket.Day, ticket.Expires, signer.Sign(ticket)), statusCode: StatusCodes.Status201Created);
    }

    /// <summary>
    /// Runs the checks that need only the request first, then the store look-ups, then the replay,
    /// and ranks last. The client's score is only compared; the replay's score is what gets stored.
    /// </summary>
    private static async Task<IResult> Submit(string gameId, HttpContext context, IScoreStore store, PlayerLimiter limiter, TicketSigner signer,
        TimeProvider clock, ServerOptions options, IGameVerifier verifier, ILoggerFactory logs)
    {
        var (player, refusal) = await SignedInAsync(context, store, limiter);
        if (refusal is not null)
        {
            return refusal;
        }

        var (request, bad) = await ReadAsync<SubmitRequest>(context);
        if (bad is not null)
        {
            return bad;
        }

        if (request!.Ticket is null || request.Score is null || request.Journal is null)
        {
            return Problems.BadRequest("missing-field", "A submission has a ticket, a score and a journal.");
        }

        // Base64 turns each started group of 3 bytes into 4 characters: a limit of 100 bytes gives
        // 102 / 3 * 4 = 136 characters. Testing the text's length first bounds the buffer
        // allocated below.
        if (request.Journal.Length > (options.MaxJournalBytes + 2) / 3 * 4)
        {
            return Problems.Refuse(StatusCodes.Status413PayloadTooLarge, "journal-too-large", $"A journal has at most {options.MaxJournalBytes} bytes.");
        }

        // Decoding fails when the buffer is too small, which would look like bad base64, so the
        // size is rounded up: 136 characters get 105 bytes and decode to at most 102.
        var journal = new byte[request.Journal.Length * 3 / 4 + 3];
        if (!Convert.TryFromBase64String(request.Journal, journal, out var length) || length == 0)
        {
            return Problems.BadRequest("bad-journal", "The journal is not base64 or empty.");
        }

        // Drops the unused tail, which would otherwise reach the verifier and the store as extra
        // zero bytes.
        journal = journal[..length];
        var ticket = signer.Read(request.Ticket);
        // The route's id must equal the signed one, since gameId is what the checks below and the
        // ranking use.
        if (ticket is null || ticket.GameId != gameId)
        {
            return Problems.Unprocessable("bad-ticket", "The ticket is not one this server issued for this game.");
        }

        if (ticket.PlayerId != player!.Id)
        {
            return Problems.Refuse(StatusCodes.Status403Forbidden, "not-your-ticket", "The ticket was issued to another player.");
        }

        // Expiry is tested before the replay and not again, so a replay that finishes after the
        // deadline still counts.
        if (clock.GetUtcNow() > ticket.Expires)
        {
            return Problems.Unprocessable("ticket-expired", "The ticket has expired; start a new game.");
        }

        // This and the daily test spare a replay whose game could not be ranked anyway. Their
        // answers can go stale while the replay runs, so RankAsync's outcome is examined as well.
        if (await store.IsRankedAsync(gameId))
        {
            return Problems.Conflict("already-ranked", "This game is already ranked.");
        }

        if (ticket.Day is not null && await store.HasDailyAsync(ticket.Day, player.Id))
        {
            return Problems.Conflict("daily-already-ranked", "This day's game is already on the daily board.");
        }

        var replay = await verifier.VerifyAsync(journal, context.RequestAborted);
        var log = logs.CreateLogger("Vorn.Server.Submit");
        // Statuses not listed fall through to the checks on the replay's result.
        switch (replay.Status)
        {
            case VerificationStatus.Busy:
                context.Response.Headers.RetryAfter = "5";
                return Problems.Refuse(StatusCodes.Status503ServiceUnavailable, "busy", replay.Reason ?? "Busy.");
            case VerificationStatus.TimedOut:
                return Problems.Unprocessable("replay-too-long", replay.Reason ?? "The replay took too long.");
            case VerificationStatus.Refused:
                return Problems.Unprocessable("journal-refused", replay.Reason ?? "The journal was refused.");
        }

        // The sign is tested before the cast because a negative seed would wrap to a huge one: -1
        // becomes 18446744073709551615.
        if (ticket.Seed <= 0 || replay.Seed != (ulong)ticket.Seed)
        {
            log.LogInformation("Game {Game}: the journal's seed is not the issued one", gameId);
            return Problems.Unprocessable("wrong-seed", "The journal is of another deal than the one issued for this game.");
        }

        // A journal that stops in mid-game replays without error, so its score must not be taken
        // as final.
        if (replay.Result != "over")
        {
            return Problems.Unprocessable("not-over", "The replay does not end in game over.");
        }

        if (replay.Score != request.Score)
        {
            log.LogInformation("Game {Game}: claimed {Claimed}, replayed {Score}", gameId, request.Score, replay.Score);
            return Problems.Unprocessable("score-mismatch", $"The replay scores {replay.Score}, not {request.Score}.");
        }

        // Two submissions of one game can both pass the earlier tests; the store's outcome settles
        // which is ranked. The journal bytes kept here are the ones Replay hands out.
        var outcome = await store.RankAsync(new RankedGame(gameId, player.Id, ticket.Seed, ticket.Day, replay.Score, journal, clock.GetUtcNow()));
        switch (outcome)
        {
            case RankOutcome.AlreadyRanked:
                return Problems.Conflict("already-ranked", "This game is already ranked.");
            case RankOutcome.DailyTaken:
                return Problems.Conflict("daily-already-ranked", "This day's game is already on the daily board.");
        }

        // Read after ranking, so that the standings take this game into account; all! relies on
        // the player now having an all-time line.
        var all = await store.StandingAsync(Boards.AllTime, player.Id);
        var daily = ticket.Day is null ? null : await store.StandingAsync(Boards.Daily(ticket.Day), player.Id);
        return Results.Json(new SubmitReply(gameId, replay.Score, Entry(all!), daily is null ? null : Entry(daily)));
    }

    private static async Task<IResult> Replay(string gameId, IScoreStore store)
    {
        // A malformed id never reaches the store and gets the same 404 as an unknown one. Daily
        // ids must pass IsId too, or their replays could not be fetched.
        var journal = PlayerTokens.IsId(gameId) ? await store.JournalAsync(gameId) : null;
        return journal is null
            ? Problems.NotFound("no-such-game", "No ranked game has this id.")
            : Results.File(journal, "application/octet-stream", gameId + ".vornreplay");
    }

    private static async Task<IResult> Top(string board, string? count, IScoreStore store, TimeProvider clock, ServerOptions options)
    {
        if (BoardName(board, clock) is not string name)
        {
            return NoBoard();
        }

        // An absent count means 10, and that default is held to MaxCount as well.
        if (!Number(count, 10, out var n) || n < 1 || n > options.MaxCount)
        {
            return Problems.BadRequest("bad-count", $"count is 1 to {options.MaxCount}.");
        }

        return Board(name, await store.TopAsync(name, n));
    }

    private static async Task<IResult> Around(string board, string playerId, string? span, IScoreStore store, TimeProvider clock, ServerOptions options)
    {
        if (BoardName(board, clock) is not string name)
        {
            return NoBoard();
        }

        // Unlike count, zero is accepted here.
        if (!Number(span, 5, out var n) || n < 0 || n > options.MaxCount)
        {
            return Problems.BadRequest("bad-span", $"span is 0 to {options.MaxCount}.");
        }

        // A malformed id yields an empty list, so it is answered like a player who has no line on
        // the board.
        var lines = PlayerTokens.IsId(playerId) ? await store.AroundAsync(name, playerId, n) : [];
        return lines.Count == 0 ? NotOnBoard() : Board(name, lines);
    }

    private static async Task<IResult> Standing(string board, string playerId, IScoreStore store, TimeProvider clock)
    {
        if (BoardName(board, clock) is not string name)
        {
            return NoBoard();
        }

        var line = PlayerTokens.IsId(playerId) ? await store.StandingAsync(name, playerId) : null;
        return line is null ? NotOnBoard() : Results.Json(Entry(line));
    }

    /// <summary>The player the bearer token proves, or the refusal to send.</summary>
    private static async Task<(PlayerRecord? player, IResult? refusal)> SignedInAsync(HttpContext context, IScoreStore store, PlayerLimiter limiter)
    {
        var header = context.Request.Headers.Authorization.ToString();
        var token = header.StartsWith("Bearer ", StringComparison.Ordinal) ? header[7..].Trim() : null;
        var id = PlayerTokens.IdOf(token);
        var player = id is null ? null : await store.FindPlayerAsync(id);
        // The id inside the token finds the record, and the record's hash then has to match the
        // whole token. A missing header, an unknown id and a wrong token all end in the same
        // refusal. The player! below relies on Matches failing for a null hash.
        if (token is null || !PlayerTokens.Matches(token, player?.TokenHash))
        {
            return (null, Problems.Unauthorized());
        }

        // The limiter is asked only once the token is proven, so requests with a bad token use up
        // none of the player's allowance.
        return limiter.TryAcquire(player!.Id) ? (player, null) : (null, Problems.TooMany());
    }

    /// <summary>
    /// Exactly one half of the returned pair is null: callers test the refusal first and may then
    /// use the value.
    /// </summary>
    private static async Task<(T? value, IResult? refusal)> ReadAsync<T>(HttpContext context) where T : class
    {
        if (!context.Request.HasJsonContentType())
        {
            return (null, Problems.Refuse(StatusCodes.Status415UnsupportedMediaType, "not-json", "Send the body as application/json."));
        }

        try
        {
            // These are the options Results.Json falls back on too, so bodies are read and written
            // under the same settings.
            var json = context.RequestServices.GetRequiredService<IOptions<JsonOptions>>().Value.SerializerOptions;
            var value = await JsonSerializer.DeserializeAsync<T>(context.Request.Body, json, context.RequestAborted);
            // The JSON literal null deserializes to null without an exception; a body of no bytes
            // throws JsonException instead.
            return value is null ? (null, Problems.BadRequest("bad-json", "The body is empty.")) : (value, null);
        }
        catch (JsonException)
        {
            return (null, Problems.BadRequest("bad-json", "The body is not the JSON this call takes."));
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // The server raises this while the body is being read, once it passes the size limit;
            // the filter lets other statuses propagate.
            return (null, Problems.Refuse(StatusCodes.Status413PayloadTooLarge, "body-too-large", "The body is too large."));
        }
    }

    /// <summary>A query's whole number, or its default when absent.</summary>
    private static bool Number(string? text, int fallback, out int value)
    {
        value = fallback;
        // NumberStyles.None takes digits only, so "+5", "-1" and " 5" fail. A failed parse
        // overwrites the fallback with 0, so callers must test the returned bool before using the
        // value.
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
            return Boards.Daily(Day(clock.GetUtcNow()));
        }

        // The exact parse also rejects days that do not exist, such as 30 February. A valid day is
        // returned as written, whether or not it has games.
        return board.StartsWith("daily-", StringComparison.Ordinal)
               && DateOnly.TryParseExact(board.AsSpan(6), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _)
            ? board
            : null;
    }

    /// <summary>
    /// Tickets, daily look-ups and board names share this text as their key, so it must keep the
    /// format BoardName parses. The invariant culture keeps a server's locale from changing the
    /// calendar.
    /// </summary>
    private static string Day(DateTimeOffset now) => now.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// Lines keep the order in which the store returned them; nothing is sorted or ranked here.
    /// </summary>
    private static IResult Board(string name, IReadOnlyList<BoardLine> lines) => Results.Json(new BoardReply(name, lines.Select(Entry).ToList()));

    private static EntryReply Entry(BoardLine line) => new(line.Rank, line.PlayerId, line.Name, line.Score, line.GameId);

    private static IResult NoBoard() => Problems.NotFound("no-such-board", "Boards are 'all', 'daily' and 'daily-YYYY-MM-DD'.");

    private static IResult NotOnBoard() => Problems.NotFound("not-on-board", "The player has no ranked game on this board.");
}
