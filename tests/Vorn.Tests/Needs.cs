using Vorn.Platform;

namespace Vorn.Tests;

/// <summary>
/// What a test needs of the machine. Without it the test reports Skipped with the reason; under CI (<c>CI=true</c>),
/// whose run provides everything, a missing need fails the test instead.
/// </summary>
internal static class Needs
{
    public static bool InCi => Environment.GetEnvironmentVariable("CI") == "true";

    /// <summary>A display a window can open on (run the tests under xvfb-run).</summary>
    public static void Display()
    {
        var problem = DisplayProbe.Problem();
        if (problem is null)
        {
            return;
        }

        Assert.False(InCi, "CI runs the tests under a display, yet: " + problem);
        Assert.Skip("No display: " + problem);
    }

    /// <summary>strace, which stops the game at chosen file system calls, to kill it or make the call fail.</summary>
    public static void Strace()
    {
        if (GameProcess.HasStrace)
        {
            return;
        }

        Assert.False(InCi, "CI installs strace, yet it is not on the PATH");
        Assert.Skip("strace is not installed");
    }
}
