using System.Net;
using System.Numerics;
using System.Security.Cryptography;
using Vorn.Flow;
using Vorn.Host;
using Vorn.Platform;
using Vorn.Replay;
using Vorn.Score;
using Vorn.Server.Auth;
using Vorn.Server.Store;
using Vorn.Server.Verify;
using Vorn.Ui.Menu;

namespace Vorn.Server.Tests;

/// <summary>
/// A copy is judged by the moves it plays: real games played in the headless scene and replayed by the game's
/// own workers, where the same game played with inputs that change no move (two presses of M, the first swipe a step
/// later) is as much a copy as the very journal; a game of other moves on the same deal ranks.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class CopiedGameTests : IDisposable
{
    private static readonly Vector2[] Ways = [new(-1f, 0f), new(1f, 0f), new(0f, 1f), new(0f, -1f)];
    private readonly string data = Directory.CreateTempSubdirectory("vorn-copies-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task The_same_moves_on_the_same_deal_rank_once_however_the_inputs_differ(string kind)
    {
        using var setup = StoreUnderTest.Create(kind);
        var key = RandomNumberGenerator.GetBytes(32);
        await using var server = await RunningServer.StartAsync([.. setup.Args(), "--workers", "1", "--ticketKey", Convert.ToBase64String(key)]);
        var signer = new TicketSigner(key);
        var players = new List<(string token, string id, string ticket)>();
        for (var i = 0; i < 5; i++)
        {
            var (player, token, _) = await server.RegisterAsync();
            var id = PlayerTokens.NewId();
            players.Add((token, id, signer.Sign(new Ticket(id, player, Seed, null, DateTimeOffset.UtcNow.AddHours(1)))));
        }

        var original = Play(pick: 1);
        var games = new (string what, (byte[] journal, int score) game, int status, string? reason)[]
        {
            ("the game first played", original, 200, null),
            ("its very journal", original, 409, "duplicate-game"),
            ("the same game with two presses of M", Play(pick: 1, mute: true), 409, "duplicate-game"),
            ("the same game begun a step later", Play(pick: 1, late: true), 409, "duplicate-game"),
            ("the same swipes from another start", Play(pick: 2), 200, null),
        };
        var inputs = JournalSummary.TryRead(original.journal, out _)!.InputsHash;
        for (var i = 0; i < games.Length; i++)
        {
            var (what, (journal, score), status, reason) = games[i];
            if (i >= 2)
            {
                Assert.False(inputs.SequenceEqual(JournalSummary.TryRead(journal, out _)!.InputsHash), what + " has inputs of its own");
            }

            var (token, id, ticket) = players[i];
            using var reply = await server.SubmitAsync(token, id, ticket, score, journal);
            if (reason is null)
            {
                Assert.True(reply.StatusCode == HttpStatusCode.OK, what + ": " + await reply.Content.ReadAsStringAsync());
            }
            else
            {
                Assert.True(reason == await RunningServer.ReasonAsync(reply, status), what);
            }
        }

        // Only the two games played rank.
        var board = await server.Store.TopAsync(Boards.AllTime, 10);
        Assert.Equal(new[] { players[0].id, players[4].id }.Order(), board.Select(l => l.GameId).Order());
    }

    private int plays;
    // One deal for every run: the games below last several moves on it.
    private const long Seed = 5003;

    /// <summary>Plays the deal to game over: the start pick on the cell (<paramref name="pick"/>, 1), then the same
    /// stream of swipes; with <paramref name="mute"/> the sound is turned off and on again before the first swipe, with
    /// <paramref name="late"/> the start pick comes one step later.</summary>
    private (byte[] journal, int score) Play(int pick, bool mute = false, bool late = false)
    {
        var folder = Path.Combine(data, "game-" + plays++);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "prefs.json"), "{\"TutorialShown\": \"OK\"}");
        var backend = new HeadlessBackend();
        using var session = new GameSession(backend, new EngineOptions { DataFolder = folder, Seed = 5 });
        session.Engine.Seeds.Next = (ulong)Seed;
        Assert.True(session.Click("playBtn", out var why), why);
        session.Seconds(MenuBuilder.HideSeconds + 0.2f);
        if (late)
        {
            session.Frames(1);
        }

        for (var i = 0; i < 20 && session.Engine.Scene.FindWithTag(Tags.Player) is null; i++)
        {
            session.Tap(new Vector2(pick, 1f));
            session.Seconds(0.25f);
        }

        if (mute)
        {
            backend.TapKey(Key.M);
            session.Frames(10);
            backend.TapKey(Key.M);
            session.Frames(10);
        }

        var random = new Random(2);
        for (var i = 0; i < 3000 && (session.Game?.Flow.Dealt ?? false); i++)
        {
            session.Swipe(Ways[random.Next(Ways.Length)]);
            session.Frames(20);
        }

        Assert.False((session.Game?.Flow.Dealt ?? false), "the game is over");
        var journal = session.Journal!.LastGame!;
        Assert.True(journal.Entries.Count(e => e.Kind == JournalEntryKind.Saved) >= 3, "the game lasts a few moves");
        return (JournalFormat.Encode(journal), session.Model.Score);
    }
}
