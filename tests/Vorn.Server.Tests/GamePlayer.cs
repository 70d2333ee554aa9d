using System.Numerics;
using Vorn.Platform;

namespace Vorn.Server.Tests;

/// <summary>Plays the real headless scene to game over with a seeded stream of swipes.</summary>
internal static class GamePlayer
{
    private static readonly Vector2[] Ways = [new(-1f, 0f), new(1f, 0f), new(0f, 1f), new(0f, -1f)];

    /// <summary>Starts a game from the menu (or goes on with the one started) and swipes until it is over; the
    /// number of swipes, or -1 when the game outlasted the bound.</summary>
    public static int PlayToGameOver(GameSession session, int seed, int maxSwipes = 3000)
    {
        if (!GameManager.GAMESTART)
        {
            Assert.True(session.Click("playBtn", out var why), why);
            session.Seconds(MenuScene.HideSeconds + 0.2f);
            session.Tap(new Vector2(1f, 1f));
            session.Frames(2);
        }

        var random = new Random(seed);
        for (var i = 0; i < maxSwipes; i++)
        {
            if (!GameManager.GAMESTART)
            {
                return i;
            }

            session.Swipe(Ways[random.Next(Ways.Length)]);
            session.Frames(20);
        }

        return GameManager.GAMESTART ? -1 : maxSwipes;
    }
}
