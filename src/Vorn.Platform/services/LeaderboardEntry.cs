namespace Vorn.Platform.Services;

/// <summary>One player's best score on a leaderboard and its rank (1 is the best).</summary>
public sealed record LeaderboardEntry(string PlayerId, string PlayerName, long Score, int Rank);
