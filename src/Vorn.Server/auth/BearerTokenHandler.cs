using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;
using Vorn.Server.Store;

namespace Vorn.Server.Auth;

/// <summary>
/// Signs in the player a bearer token proves: <c>Authorization: Bearer TOKEN</c>, the token given at registration.
/// A request without one is anonymous; a wrong one is refused 401 "bad-token" wherever signing in is required.
/// </summary>
public sealed class BearerTokenHandler(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, IScoreStore store)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "Bearer";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var header = Request.Headers.Authorization.ToString();
        if (header.Length == 0)
        {
            return AuthenticateResult.NoResult();
        }

        var token = header.StartsWith("Bearer ", StringComparison.Ordinal) ? header[7..].Trim() : null;
        // A token that names no well-formed id is refused without asking the store.
        var id = PlayerTokens.IdOf(token);
        var player = id is null ? null : await store.FindPlayerAsync(id);
        if (token is null || !PlayerTokens.Matches(token, player?.TokenHash))
        {
            return AuthenticateResult.Fail("The token is not one of a player's.");
        }

        var identity = new ClaimsIdentity([new Claim(ClaimTypes.NameIdentifier, player!.Id), new Claim(ClaimTypes.Name, player.Name)], SchemeName);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        Response.Headers.WWWAuthenticate = SchemeName;
        return Problems.Unauthorized().ExecuteAsync(Context);
    }

    /// <summary>The signed-in player's id.</summary>
    public static string PlayerId(ClaimsPrincipal user) =>
        user.FindFirstValue(ClaimTypes.NameIdentifier) ?? throw new InvalidOperationException("The call is not signed in.");

    public static string PlayerName(ClaimsPrincipal user) => user.FindFirstValue(ClaimTypes.Name) ?? "";
}
