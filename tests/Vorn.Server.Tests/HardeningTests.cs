/*
 * Checks how the server refuses, over HTTP against a RunningServer, through ServerProcess by exit
 * code and printed text, and by direct calls to DisplayName and TicketSigner. The tests that need
 * a replay share one path: register for a token, start a game for its id, seed and ticket, then
 * submit a journal that ScriptedVerifier makes from that seed and score. The verifier passed to
 * StartAsync decides what the replay costs or whether it waits or throws, so no real game is
 * played. The budget tests also pass a clock that moves only when told to, which makes the waiting
 * times exact.
 */
using System.Net;
using Microsoft.Extensions.Time.Testing;
using Vorn.Protocol;
using Vorn.Server.Auth;
using Vorn.Server.Verify;

namespace Vorn.Server.Tests;

/// <summary>What a hostile or careless client meets: limits, and failures that tell nothing of the inside.</summary>
public sealed class HardeningTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test case, so counts, players and games stored by one
    /// case are not seen by another.
    /// </summary>
    private readonly StoreUnderTest store = StoreUnderTest.Create("sqlite");

    public void Dispose() => store.Dispose();

    [Fact]
    public async Task Floods_from_one_address_or_one_player_are_answered_429()
    {
        // The two limits are counted apart: after the address has used up its 2 registrations, the
        // first player's token still gets its first request answered.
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
        // A missing Retry-After counts as 0 and fails the range. The upper bound is the gap
        // between requests at 6 a minute, 60 / 6 = 10 seconds.
        Assert.InRange(second.Headers.RetryAfter?.Delta?.TotalSeconds ?? 0, 1, 10);
    }

    [Fact]
    public async Task Every_refusal_is_problem_json_with_a_reason()
    {
        await using var server = await RunningServer.StartAsync(store.Args(), new ScriptedVerifier());
        var (_, token, _) = await server.RegisterAsync();
        HttpRequestMessage Request(HttpMethod method, string path, HttpContent? content = null, bool signed = false)
        {
            var request = new HttpRequestMessage(method, path) { Content = content };
            // The calls that set a name are signed so that their refusal is about the body and not
            // about a missing token, which is a case of its own below.
            if (signed)
            {
                request.Headers.Authorization = new("Bearer", token);
            }

            return request;
        }

        // Two different header limits are crossed here: one value of 70,000 characters, and 200
        // headers that come to only about 3 KB together, so that it is their number that is
        // refused.
        var large = Request(HttpMethod.Get, "/v1/boards/all/top");
        large.Headers.Add("X-Large", new string('a', 70_000));
        var many = Request(HttpMethod.Get, "/v1/boards/all/top");
        for (var i = 0; i < 200; i++)
        {
            many.Headers.Add("X-Small-" + i, "a");
        }

        // The three bodies part at the content type: a plain StringContent goes out as text/plain
        // and gets 415, while the empty one and the one with 20 arrays inside an object are
        // labelled application/json and get as far as the parser, hence 400.
        var cases = new (string what, HttpRequestMessage request, int status, string reason)[]
        {
            ("no such call", Request(HttpMethod.Get, "/v1/nothing"), 404, "not-found"),
            ("no such path at all", Request(HttpMethod.Get, "/favicon.ico"), 404, "not-found"),
            ("a method the call does not take", Request(HttpMethod.Delete, "/v1/players"), 405, "method-not-allowed"),
            ("a body that is not JSON", Request(HttpMethod.Put, "/v1/players/me/name", new StringContent("Ann"), signed: true), 415, "not-json"),
            ("an empty JSON body", Request(HttpMethod.Put, "/v1/players/me/name", new StringContent("", System.Text.Encoding.UTF8, "application/json"), signed: true), 400, "bad-json"),
            ("JSON nested too deep", Request(HttpMethod.Put, "/v1/players/me/name", new StringContent("{\"name\":" + new string('[', 20) + new string(']', 20) + "}", System.Text.Encoding.UTF8, "application/json"), signed: true), 400, "bad-json"),
            ("headers of 70 KB", large, 431, "headers-too-large"),
            ("200 small headers", many, 431, "headers-too-large"),
            ("no token", Request(HttpMethod.Get, "/v1/players/me"), 401, "bad-token"),
        };
        foreach (var (what, request, status, reason) in cases)
        {
            using (request)
            {
                using var reply = await server.Http.SendAsync(request);
                Assert.True(reason == await RunningServer.ReasonAsync(reply, status), what);
                // Holds for the other statuses without looking at the header; only a 401 has to
                // carry WWW-Authenticate with exactly Bearer.
                Assert.True(status != 401 || reply.Headers.WwwAuthenticate.ToString() == "Bearer", what + " names the scheme");
            }
        }
    }

    [Theory]
    [InlineData(0, "--help")]
    [InlineData(2, "--bogusOption", "3")]
    [InlineData(2, "--workers")]
    [InlineData(2, "stray")]
    public void The_command_line_takes_only_the_settings_and_never_starts_a_server_otherwise(int code, params string[] args)
    {
        var port = RedisProcess.FreePort();
        var data = Directory.CreateTempSubdirectory("vorn-server-cli-").FullName;
        try
        {
            // The case's own arguments come last, so a lone --workers ends the line and has no
            // value to take.
            var (exit, stdout, stderr) = ServerProcess.RunToExitWithOutput(port, ["--data", data, .. args]);
            Assert.Equal(code, exit);
            // The usage text is recognised by one setting's name: it goes to standard output when
            // asked for, and to standard error after a mistake.
            Assert.Contains("--verifyBudgetSeconds", code == 0 ? stdout : stderr);

            // An untouched data folder shows that the process ended before it created a store
            // there.
            Assert.Empty(Directory.GetFileSystemEntries(data));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Every_setting_is_on_the_command_line()
    {
        // Property names become option names by lowering the first letter, so a property
        // VerifyBudgetSeconds would be looked up as verifyBudgetSeconds.
        var settings = typeof(ServerOptions).GetProperties().Select(p => char.ToLowerInvariant(p.Name[0]) + p.Name[1..]);
        // A property added to ServerOptions without an entry in ServerCommandLine.Settings fails
        // here; an entry without a property does not.
        Assert.Empty(settings.Except(ServerCommandLine.Settings.Select(s => s.name)));
    }

    [Fact]
    public async Task A_player_past_the_hour_s_replay_time_waits_and_is_told_how_long()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero));
        var verifier = new ScriptedVerifier { CpuSeconds = 10 };
        await using var server = await RunningServer.StartAsync([.. store.Args(), "--verifyBudgetSeconds", "25"], verifier, clock);
        var (_, token, _) = await server.RegisterAsync();
        var (_, otherToken, _) = await server.RegisterAsync();
        async Task<HttpResponseMessage> SendGame(string who)
        {
            var (game, seed, ticket) = await server.StartGameAsync(who);
            return await server.SubmitAsync(who, game, ticket, 5, ScriptedVerifier.Journal(seed, 5));
        }

        // 10 s of replay each: the third still starts within the 25 s, the fourth would not.
        for (var i = 0; i < 3; i++)
        {
            // Time stands still, so the player has spent 0, 10 and 20 seconds when these three
            // start and 30 after them.
            using var ranked = await SendGame(token);
            Assert.Equal(HttpStatusCode.OK, ranked.StatusCode);
        }

        using (var waits = await SendGame(token))
        {
            Assert.Equal("verification-budget", await RunningServer.ReasonAsync(waits, 429));
            Assert.Equal(TimeSpan.FromSeconds(720), waits.Headers.RetryAfter?.Delta); // 5 s over at 25 s an hour
        }

        // The refusal comes before the replay: the fourth game never reached the verifier.
        Assert.Equal(3, verifier.Calls);
        // This player sends from the same address, so the refusal above was for the one player's
        // spending and not for the address.
        using (var other = await SendGame(otherToken))
        {
            Assert.Equal(HttpStatusCode.OK, other.StatusCode);
        }

        // In 720 seconds 25 × 720 / 3600 = 5 seconds are given back, which brings 30 down to 25,
        // and the next game may start.
        clock.SetUtcNow(clock.GetUtcNow().AddSeconds(720));
        using var later = await SendGame(token);
        Assert.Equal(HttpStatusCode.OK, later.StatusCode);
    }

    [Fact]
    public async Task Fresh_accounts_from_one_address_share_its_replay_time()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero));
        var verifier = new ScriptedVerifier { CpuSeconds = 10 };
        // The player's budget of 1000 seconds is out of reach, as an account here spends 10 at
        // most; only the address's 25 can refuse.
        await using var server = await RunningServer.StartAsync([.. store.Args(), "--verifyBudgetSeconds", "1000", "--verifyAddressBudgetSeconds", "25"], verifier, clock);
        async Task<HttpResponseMessage> SendGameOfAFreshAccount()
        {
            var (_, token, _) = await server.RegisterAsync();
            var (game, seed, ticket) = await server.StartGameAsync(token);
            return await server.SubmitAsync(token, game, ticket, 5, ScriptedVerifier.Journal(seed, 5));
        }

        server.ComeFrom("127.0.0.7");
        for (var i = 0; i < 3; i++)
        {
            using var ranked = await SendGameOfAFreshAccount();
            Assert.Equal(HttpStatusCode.OK, ranked.StatusCode);
        }

        using (var waits = await SendGameOfAFreshAccount())
        {
            Assert.Equal("verification-budget", await RunningServer.ReasonAsync(waits, 429));
            Assert.Equal(TimeSpan.FromSeconds(720), waits.Headers.RetryAfter?.Delta);
        }

        // The clock has not moved, so only the change of address can let this game through.
        server.ComeFrom("127.0.0.8");
        using (var elsewhere = await SendGameOfAFreshAccount())
        {
            Assert.Equal(HttpStatusCode.OK, elsewhere.StatusCode);
        }

        // Three from the first address and one from the second; the refused game was not replayed.
        Assert.Equal(4, verifier.Calls);
    }

    [Fact]
    public async Task A_player_s_games_are_replayed_one_at_a_time_and_a_second_one_meanwhile_is_told_so_with_its_own_reason()
    {
        var verifier = new GatedVerifier();
        await using var server = await RunningServer.StartAsync(store.Args(), verifier);
        var (_, token, _) = await server.RegisterAsync();
        var (first, firstSeed, firstTicket) = await server.StartGameAsync(token);
        var (second, secondSeed, secondTicket) = await server.StartGameAsync(token);
        var replaying = server.SubmitAsync(token, first, firstTicket, 5, ScriptedVerifier.Journal(firstSeed, 5));
        // Without this wait the second game could arrive before the first is being replayed, and
        // nothing would be refused. The time limit turns a replay that never starts into a failure
        // instead of a hang.
        await verifier.Entered.Task.WaitAsync(TimeSpan.FromSeconds(30));
        using (var meanwhile = await server.SubmitAsync(token, second, secondTicket, 5, ScriptedVerifier.Journal(secondSeed, 5)))
        {
            Assert.Equal("replay-in-progress", await RunningServer.ReasonAsync(meanwhile, 429));
            Assert.NotNull(meanwhile.Headers.RetryAfter);
        }

        verifier.Release.SetResult();
        using var done = await replaying;
        Assert.Equal(HttpStatusCode.OK, done.StatusCode);
        // The same game and ticket are accepted now, so the earlier refusal did not use them up.
        // The gate stays open once released, and this replay passes straight through.
        using var after = await server.SubmitAsync(token, second, secondTicket, 5, ScriptedVerifier.Journal(secondSeed, 5));
        Assert.Equal(HttpStatusCode.OK, after.StatusCode);
    }

    [Fact]
    public async Task A_failure_inside_answers_500_without_its_details()
    {
        await using var server = await RunningServer.StartAsync(store.Args(), new ThrowingVerifier());
        var (_, token, _) = await server.RegisterAsync();
        var (game, seed, ticket) = await server.StartGameAsync(token);
        using var reply = await server.SubmitAsync(token, game, ticket, 1, ScriptedVerifier.Journal(seed, 1));
        var body = await reply.Content.ReadAsStringAsync();
        Assert.Equal("internal-error", await RunningServer.ReasonAsync(reply, 500));
        Assert.DoesNotContain("secret detail", body);
        // Stack trace lines hold " at " before the method's name, so its absence stands for no
        // trace in the body.
        Assert.DoesNotContain(" at ", body);
        Assert.DoesNotContain(token, body);
    }

    /// <summary>
    /// DisplayName.Problem gives null for a name that may be used. The escaped cases look harmless
    /// on screen but are outside ASCII: a no-break space, a combining accent after the n, and a
    /// Cyrillic capital that looks like A.
    /// </summary>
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
        // The ticket ran out a day after the Unix epoch and is still read, so Read judges the
        // signature and leaves the expiry to its caller.
        Assert.Equal(7, signer.Read(text)!.Seed);
        Assert.Null(new TicketSigner(Enumerable.Repeat((byte)1, 32).ToArray()).Read(text));
        for (var i = 0; i < text.Length; i++)
        {
            // Puts A in place of one character, or B where an A already stands, so the edited text
            // differs from the signed one at every position tried.
            var edited = text[..i] + (text[i] == 'A' ? 'B' : 'A') + text[(i + 1)..];
            Assert.Null(signer.Read(edited));
        }
    }

    [Theory]
    [InlineData("--store", "redis://127.0.0.1:{free}")]
    [InlineData("--store", "mysql")]
    [InlineData("--ticketKey", "not base64!")]
    [InlineData("--workers", "0")]
    [InlineData("--workers", "many")]
    [InlineData("--maxHeaderBytes", "10")]
    [InlineData("--maxHeaderCount", "0")]
    [InlineData("--maxConnections", "0")]
    [InlineData("--maxConnections", "2000000000")]
    [InlineData("--trustedProxies", "the proxy")]
    [InlineData("--certificate", "no-such-certificate.pem")]
    [InlineData("--certificateKey", "key.pem")]
    public void Settings_that_cannot_work_exit_2_with_one_sentence(string setting, string value)
    {
        var data = Directory.CreateTempSubdirectory("vorn-server-settings-").FullName;
        try
        {
            // Attribute arguments must be constants, so {free} is filled in here with a port on
            // which no Redis is expected to listen; other values pass unchanged.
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

    /// <summary>Replays as the scripted verifier does, once the test lets it.</summary>
    private sealed class GatedVerifier : IGameVerifier
    {
        private readonly ScriptedVerifier inner = new();

        public TaskCompletionSource Entered { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public TaskCompletionSource Release { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public async Task<Verification> VerifyAsync(byte[] journal, CancellationToken cancel)
        {
            // The verifier is called again for the second game, when SetResult would throw because
            // the task is already complete; TrySetResult does nothing then.
            Entered.TrySetResult();
            // The wait does not watch the cancel token, so a test that uses this verifier has to
            // complete Release or the replay stays held.
            await Release.Task;
            return await inner.VerifyAsync(journal, cancel);
        }
    }

    private sealed class ThrowingVerifier : IGameVerifier
    {
        /// <summary>
        /// Throws from the call itself instead of returning a failed task. The test searches the
        /// reply for this very message, so the two must change together.
        /// </summary>
        public Task<Verification> VerifyAsync(byte[] journal, CancellationToken cancel) => throw new InvalidOperationException("secret detail");
    }
}
