using System.Net;
using Vorn.Server.Auth;
using Vorn.Server.Verify;

namespace Vorn.Server.Tests;

/// <summary>What a hostile or careless client meets: limits, and failures that tell nothing of the inside.</summary>
public sealed class HardeningTests : IDisposable
{
    private readonly StoreUnderTest store = StoreUnderTest.Create("sqlite");

    public void Dispose() => store.Dispose();

    [Fact]
    public async Task Floods_from_one_address_or_one_player_are_answered_429()
    {
        await using var server = await RunningServer.StartAsync([.. store.Args(), "--registerPerMinute", "2", "--playerPerMinute", "6"], new ScriptedVerifier());
        var (_, token, _) = await server.RegisterAsync();
        await server.RegisterAsync();
        using (var third = await server.Http.PostAsync("/v1/players", null))
        {
            Assert.Equal("rate-limited", await RunningServer.ReasonAsync(third, 429));
        }

        // One request per ten seconds for the player; the next is refused.
        using (var first = await server.SendAsync(HttpMethod.Get, "/v1/players/me", token: token))
        {
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        }

        using var second = await server.SendAsync(HttpMethod.Get, "/v1/players/me", token: token);
        Assert.Equal("rate-limited", await RunningServer.ReasonAsync(second, 429));
    }

    [Fact]
    public async Task A_failure_inside_answers_500_without_its_details()
    {
        await using var server = await RunningServer.StartAsync(store.Args(), new ThrowingVerifier());
        var (_, token, _) = await server.RegisterAsync();
        var (game, seed, ticket) = await server.StartGameAsync(token);
        using var reply = await server.SubmitAsync(token, game, ticket, 1, ScriptedVerifier.Journal(seed, 1));
        var body = await reply.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.InternalServerError, reply.StatusCode);
        Assert.Equal("application/problem+json", reply.Content.Headers.ContentType?.MediaType);
        Assert.DoesNotContain("secret detail", body);
        Assert.DoesNotContain(" at ", body);
        Assert.DoesNotContain(token, body);
    }

    [Theory]
    [InlineData("Ann", true)]
    [InlineData("sixteen chars ok", true)]
    [InlineData("a_b-c 9", true)]
    [InlineData("ab", false)]
    [InlineData("seventeen chars!", false)]
    [InlineData("Ann\u00A0B", false)]
    [InlineData("Ann\u0301", false)]
    [InlineData("Ann ", false)]
    [InlineData("\u0410nn", false)]
    public void Names_are_ascii_letters_digits_single_spaces_underscores_and_dashes(string name, bool fine) =>
        Assert.Equal(fine, DisplayName.Problem(name) is null);

    [Fact]
    public void A_ticket_is_refused_after_any_change_and_under_another_key()
    {
        var signer = new TicketSigner(new byte[32]);
        var text = signer.Sign(new Ticket(new string('a', 32), new string('b', 32), 7, null, DateTimeOffset.UnixEpoch.AddDays(1)));
        Assert.Equal(7, signer.Read(text)!.Seed);
        Assert.Null(new TicketSigner(Enumerable.Repeat((byte)1, 32).ToArray()).Read(text));
        for (var i = 0; i < text.Length; i++)
        {
            var edited = text[..i] + (text[i] == 'A' ? 'B' : 'A') + text[(i + 1)..];
            Assert.Null(signer.Read(edited));
        }
    }

    [Theory]
    [InlineData("--store", "redis://127.0.0.1:{free}")]
    [InlineData("--store", "mysql")]
    [InlineData("--ticketKey", "not base64!")]
    [InlineData("--workers", "0")]
    public void Settings_that_cannot_work_exit_2_with_one_sentence(string setting, string value)
    {
        var data = Directory.CreateTempSubdirectory("vorn-server-settings-").FullName;
        try
        {
            var (exit, stderr) = ServerProcess.RunToExit(RedisProcess.FreePort(), "--data", data, setting,
                value.Replace("{free}", RedisProcess.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture)));
            Assert.Equal(2, exit);
            Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.DoesNotContain("   at ", stderr); // no stack trace
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private sealed class ThrowingVerifier : IGameVerifier
    {
        public Task<Verification> VerifyAsync(byte[] journal, CancellationToken cancel) => throw new InvalidOperationException("secret detail");
    }
}
