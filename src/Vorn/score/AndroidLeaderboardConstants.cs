namespace Vorn.Score;

/// <summary>The leaderboard id of the game service, as the service hands it out at registration.</summary>
public static class AndroidLeaderboardConstants
{
    public const string leaderboard_vorn_world_leaderboard = "CgkIvorn1234EAIQAQ";
}
