namespace Vorn.Server.Store;

/// <summary>The names of the boards: the all-time board and one board per UTC day.</summary>
public static class Boards
{
    public const string AllTime = "all";

    public static string Daily(string day) => "daily-" + day;
}
