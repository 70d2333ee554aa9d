namespace Vorn.Platform.Services;

/// <summary>A leaderboard query: which board, whose scores, over what time, for which players.</summary>
public sealed record LeaderboardQuery(string LeaderboardId, PlayerScope Players, TimeScope Time, IReadOnlyList<string> PlayerFilter);
