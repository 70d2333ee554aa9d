/*
 * Follows the day's par from its computation to the release of its journal, on a server whose
 * clock is a FakeTimeProvider set to five seconds past midnight UTC. The test polls /v1/daily/par
 * until a score comes, sees the journal refused while the day is open, then moves the clock on and
 * replays the served bytes to the same score.
 */
using System.Net;
using Microsoft.Extensions.Time.Testing;
using Vorn.Host;

namespace Vorn.Server.Tests;

[Collection(GameCollection.Name)]
public sealed class ParTests : IDisposable
{
    private readonly StoreUnderTest store = StoreUnderTest.Create("sqlite");

    public void Dispose() => store.Dispose();

    [Fact]
    public async Task The_computer_plays_the_day_s_deal_for_its_par_and_its_journal_is_served_once_the_day_is_over()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 24, 0, 0, 5, TimeSpan.Zero));
        await using var server = await RunningServer.StartAsync([.. store.Args(), "--parThinkMs", "1"], new ScriptedVerifier(), clock);
        var (_, token, _) = await server.RegisterAsync();
        var (_, seed, _) = await server.StartGameAsync(token, daily: true);

        // The game is played in a process of the game: the par comes when it is done (503 until then).
        int score = 0;
        // The server's clock stands still here, but Task.Delay waits in real time: 600 tries with
        // 100 ms between them give the par at least a minute. A score of zero means that none has
        // come yet, so the loop ends on the first other score.
        for (var i = 0; i < 600 && score == 0; i++)
        {
            using var reply = await server.Http.GetAsync("/v1/daily/par");
            if (reply.StatusCode == HttpStatusCode.OK)
            {
                var json = await RunningServer.JsonAsync(reply);
                Assert.Equal(("2026-12-24", 1), (json.GetProperty("day").GetString(), json.GetProperty("thinkMs").GetInt32()));
                score = json.GetProperty("score").GetInt32();
            }
            else
            {
                Assert.Equal("par-not-yet", await RunningServer.ReasonAsync(reply, 503));
                await Task.Delay(100);
            }
        }

        Assert.True(score > 0, "the par was played");

        // Its journal is a recipe for the day's board: not before the day is closed.
        using (var early = await server.Http.GetAsync("/v1/daily/2026-12-24/par/replay"))
        {
            Assert.Equal("replay-not-yet", await RunningServer.ReasonAsync(early, 403));
        }

        // From 00:00:05 on the 24th, 26 hours lead to 02:00:05 on the 25th, an hour past the end
        // of the day's grace hour at 01:00.
        clock.Advance(TimeSpan.FromHours(26));
        using var late = await server.Http.GetAsync("/v1/daily/2026-12-24/par/replay");
        Assert.Equal(HttpStatusCode.OK, late.StatusCode);
        var journal = await late.Content.ReadAsByteArrayAsync();
        Assert.True(Vorn.Replay.JournalFormat.TryDecode(journal, out var decoded, out var error), error);
        Assert.Equal((ulong)seed, decoded!.Seed);
        Assert.True(ReplayRunner.TryRun(journal, long.MaxValue, out var replayed, out error), error);
        Assert.Equal((true, score), (replayed!.Over, replayed.Score));

        using var unknown = await server.Http.GetAsync("/v1/daily/1999-01-01/par/replay");
        Assert.Equal("no-such-game", await RunningServer.ReasonAsync(unknown, 404));
    }
}
