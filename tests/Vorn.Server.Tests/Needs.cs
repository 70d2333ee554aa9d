namespace Vorn.Server.Tests;

/// <summary>
/// What a test needs of the machine. Without it the test reports Skipped with the reason; under CI (<c>CI=true</c>),
/// whose run installs everything, a missing need fails the test instead.
/// </summary>
internal static class Needs
{
    public static bool InCi => Environment.GetEnvironmentVariable("CI") == "true";

    public static string? RedisServer()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, "redis-server");
            if (dir.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }

        Assert.False(InCi, "CI installs redis-server, yet it is not on the PATH");
        throw new SkipException("redis-server is not installed (apt-get install redis-server)");
    }
}
