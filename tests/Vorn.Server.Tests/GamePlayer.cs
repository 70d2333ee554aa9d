using System.Numerics;
using Vorn.Flow;
using Vorn.Host;
using Vorn.Platform;
using Vorn.Replay;
using Vorn.Score;
using Vorn.Ui.Menu;

namespace Vorn.Server.Tests;

/// <summary>Plays the real headless scene to game over with a seeded stream of swipes.</summary>
internal static class GamePlayer
{
    private const int DefaultFrames = 3000;
    private static readonly Vector2[] Ways = [new(-1f, 0f), new(1f, 0f), new(0f, 1f), new(0f, -1f)];

    /// <summary>Starts a game from the menu (or goes on with the one started) and swipes until it is over; the
    /// number of swipes, or -1 when the game outlasted the bound.</summary>
    public static int PlayToGameOver(GameSession session, int seed, int maxSwipes = 3000)
    {
        if (!(session.Game?.Flow.Dealt ?? false))
        {
            Start(session);
        }

        var random = new Random(seed);
        for (var i = 0; i < maxSwipes; i++)
        {
            if (!(session.Game?.Flow.Dealt ?? false))
            {
                return i;
            }

            session.Swipe(Ways[random.Next(Ways.Length)]);
            session.Frames(20);
        }

        return (session.Game?.Flow.Dealt ?? false) ? -1 : maxSwipes;
    }

    /// <summary>Distinct real games played to game over in the headless scene of this process, each on a seed of its own
    /// from <paramref name="firstSeed"/> on: their seeds, scores and journals.</summary>
    public static List<(long seed, int score, byte[] journal)> PlayGames(string folder, int count, long firstSeed)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "prefs.json"), "{\"TutorialShown\": \"OK\"}");
        var games = new List<(long, int, byte[])>(count);
        using var session = new GameSession(new HeadlessBackend(), new EngineOptions { DataFolder = folder, Seed = 5 });
        for (var g = 0; g < count; g++)
        {
            var seed = firstSeed + g;
            session.Engine.Seeds.Next = (ulong)seed;
            Assert.True(PlayToGameOver(session, g) > 0);
            var journal = session.Journal!.LastGame!;
            Assert.Equal((ulong)seed, journal.Seed);
            games.Add((seed, session.Model.Score, JournalFormat.Encode(journal)));
        }

        return games;
    }

    /// <summary>Runs frames, with the real time that answers of the network need, until the condition holds; fails
    /// when it does not within the bound (a bound below the default only waits).</summary>
    public static void Pump(GameSession session, Func<bool> until, int frames = DefaultFrames)
    {
        for (var i = 0; i < frames && !until(); i++)
        {
            session.Frames(1);
            Thread.Sleep(10);
        }

        Assert.True(frames < DefaultFrames || until(), "the client did not get there in time");
    }

    /// <summary>Starts a new game: from the menu at launch, or with the game-over panel's replay button.</summary>
    public static void Start(GameSession session)
    {
        if (session.Click("playBtn", out _))
        {
            session.Seconds(MenuBuilder.HideSeconds + 0.2f);
        }
        else
        {
            session.Seconds(3f);
            Assert.True(session.Click("replayButton", out var why), why);
            session.Frames(5);
        }

        // The start pick, once the new board has come in.
        for (var i = 0; i < 20 && session.Engine.Scene.FindWithTag(Tags.Player) is null; i++)
        {
            session.Tap(new Vector2(1f, 1f));
            session.Seconds(0.25f);
        }

        Assert.True((session.Game?.Flow.Dealt ?? false) && session.Engine.Scene.FindWithTag(Tags.Player) is not null, "a game is under way");
    }
}
