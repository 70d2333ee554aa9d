using Vorn.Platform;

namespace Vorn;

/// <summary>The world leaderboard: posts scores and shows the player's rank once signed in.</summary>
public sealed class LeaderBoardManager : Component
{
    public static LeaderBoardManager? instance;

    public static LeaderBoardManager? Current => instance is { IsAlive: true } l ? l : null;

    public override void Awake()
    {
        if (instance is { IsAlive: true })
        {
            Destroy(gameObject);
            return;
        }

        instance = this;
    }

    /// <summary>How many scores were handed to the leaderboard since the scene started.</summary>
    public int PostCount { get; private set; }

    /// <summary>Reports the score when the player is signed in.</summary>
    public void PostScore(int score)
    {
        // No game service is connected yet: nothing is posted beyond the count.
        _ = score;
        PostCount++;
    }
}
