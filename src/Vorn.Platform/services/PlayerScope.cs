namespace Vorn.Platform.Services;

/// <summary>Whose scores a leaderboard query asks for.</summary>
public enum PlayerScope
{
    Global,
    FriendsOnly,
}
