namespace Vorn.Platform.Services;

/// <summary>Over what time a leaderboard query asks for scores.</summary>
public enum TimeScope
{
    Today,
    Week,
    AllTime,
}
