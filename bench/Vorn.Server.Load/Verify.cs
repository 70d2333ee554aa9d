namespace Vorn.Server.Load;

/// <summary>Verified games per second (filled in once journals can be made by the game).</summary>
internal static class Verify
{
    public static Task<int> RunAsync(string journals, int games, string folder, TimeSpan cap) => Task.FromResult(2);
}
