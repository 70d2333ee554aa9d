namespace Vorn.Platform.Services;

/// <summary>
/// A game-services client: sign-in, score reports, the leaderboard screen and rank queries. Every answer arrives
/// later, on the main thread, through the callback.
/// </summary>
public interface IGameServices
{
    void SetDebugLogging(bool on);

    /// <summary>Makes this client the active game service.</summary>
    void Activate();

    void Authenticate(Action<bool> done);

    bool IsAuthenticated { get; }

    string PlayerId { get; }

    void ReportScore(long score, string leaderboardId, Action<bool> done);

    void ShowLeaderboardUI(string leaderboardId);

    /// <summary>Loads a leaderboard query; on success the local player's entry carries its rank.</summary>
    void LoadScores(LeaderboardQuery query, Action<bool, LeaderboardEntry?> done);

    /// <summary>The top entries of a leaderboard, best first (for the in-game leaderboard screen).</summary>
    IReadOnlyList<LeaderboardEntry> TopEntries(string leaderboardId, int count);

    /// <summary>Raised when the leaderboard screen is asked for.</summary>
    event Action<string>? LeaderboardRequested;
}
