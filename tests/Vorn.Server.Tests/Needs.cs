using Xunit.Sdk;
namespace Vorn.Server.Tests;

/// <summary>
/// What a test needs of the machine. Without it the test reports Skipped with the reason; under CI (<c>CI=true</c>),
/// whose run installs everything, a missing need fails the test instead.
/// </summary>
internal static class Needs
{
    public static bool InCi => Environment.GetEnvironmentVariable("CI") == "true";

    public static string? RedisServer() => Program("redis-server", "redis-server");

    /// <summary>redis-cli, which makes a cluster of servers (Debian's redis-tools, which redis-server brings).</summary>
    public static string? RedisCli() => Program("redis-cli", "redis-tools");

    private static string Program(string name, string package)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, name);
            if (dir.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }

        Assert.False(InCi, $"CI installs {name}, yet it is not on the PATH");
        throw SkipException.ForSkip($"{name} is not installed (apt-get install {package})");
    }
}
