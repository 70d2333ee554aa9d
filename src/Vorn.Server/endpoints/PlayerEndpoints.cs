/*
 * Registers anonymous players and lets a signed-in player read or change its own name. Register
 * creates the id and token and stores the player; the token then identifies the player on the
 * signedIn routes, where Me and Rename take the id from the request's claims and never from the
 * path or body. Whether a name is free is decided by the store, both at registration and at
 * renaming.
 */
using System.Security.Claims;
using Microsoft.AspNetCore.Http.HttpResults;
using Vorn.Protocol;
using Vorn.Server.Auth;
using Vorn.Server.Store;

namespace Vorn.Server.Endpoints;

/// <summary>Players: registration (anyone, a few a minute per address), and the signed-in player's own name.</summary>
public static class PlayerEndpoints
{
    /// <summary>
    /// Register sits on v1 because its caller has no token yet, and it alone carries the
    /// registration rate limit.
    /// </summary>
    public static void Map(RouteGroupBuilder v1, RouteGroupBuilder signedIn)
    {
        v1.MapPost("/players", Register).RequireRateLimiting(ServerHost.RegisterPolicy).WithName("Register")
            .WithSummary("Registers an anonymous player: its id, its token (shown this once) and a default name.")
            .ProducesProblem(StatusCodes.Status429TooManyRequests).ProducesProblem(StatusCodes.Status503ServiceUnavailable);
        signedIn.MapGet("/players/me", Me).WithName("Me").WithSummary("The signed-in player.").ProducesProblem(StatusCodes.Status401Unauthorized);
        signedIn.MapPut("/players/me/name", Rename).WithName("Rename")
            .WithSummary("Sets the display name: 3 to 16 of A-Z, a-z, 0-9, '_', '-' and single inner spaces, unique without regard to case.")
            .ProducesProblem(StatusCodes.Status400BadRequest).ProducesProblem(StatusCodes.Status401Unauthorized).ProducesProblem(StatusCodes.Status409Conflict);
    }

    private static async Task<Results<Created<RegisterReply>, ProblemHttpResult>> Register(IScoreStore store)
    {
        // The store receives only the token's hash, so the plain token exists nowhere but in this
        // reply.
        var (id, token) = PlayerTokens.Create();
        // A taken name makes AddPlayerAsync return false, and the next round asks for a longer
        // default name for the same id: after length 6 comes 7, up to 10. After five failures the
        // client gets a 503, and its next call starts over with a new id.
        for (var length = 6; length <= 10; length++)
        {
            var name = DisplayName.Default(id, length);
            if (await store.AddPlayerAsync(new PlayerRecord(id, PlayerTokens.Hash(token), name)))
            {
                return TypedResults.Created("/v1/players/me", new RegisterReply(id, token, name));
            }
        }

        return Problems.Refuse(StatusCodes.Status503ServiceUnavailable, Reasons.TryAgain, "No free default name; try again.");
    }

    /// <summary>
    /// Answers from the claims alone, without asking the store.
    /// </summary>
    private static Ok<PlayerReply> Me(ClaimsPrincipal user) =>
        TypedResults.Ok(new PlayerReply(BearerTokenHandler.PlayerId(user), BearerTokenHandler.PlayerName(user)));

    private static async Task<Results<Ok<PlayerReply>, ProblemHttpResult>> Rename(NameRequest request, ClaimsPrincipal user, IScoreStore store)
    {
        // Problem returns null for an acceptable name. The name is treated as present from here
        // on, which relies on this check.
        if (DisplayName.Problem(request.Name) is string problem)
        {
            return Problems.BadRequest(Reasons.BadName, problem);
        }

        var id = BearerTokenHandler.PlayerId(user);
        // The outcome of the rename itself tells whether the name was taken; there is no lookup
        // beforehand. An outcome other than Changed or Taken is answered as unauthorized.
        return await store.RenameAsync(id, request.Name!) switch
        {
            NameOutcome.Changed => TypedResults.Ok(new PlayerReply(id, request.Name!)),
            NameOutcome.Taken => Problems.Conflict(Reasons.NameTaken, "Another player has this name."),
            _ => Problems.Unauthorized(),
        };
    }
}
