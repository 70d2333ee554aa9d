/*
 * Runs the game headless with counts and times at or past the limits it accepts, and judges each
 * run by its exit code and standard error. One theory lists inputs that must be refused, the other
 * lists small values that must run to a clean end. Each case gets its own uniquely named data
 * folder under the temp directory, removed in a finally block.
 */
namespace Vorn.Tests;

/// <summary>Counts and times out of range, on the command line and in scripts, are refused before anything runs.</summary>
public sealed class NumberArgumentTests
{
    /// <summary>
    /// A bad option is expected to exit with 1 and name the option, a bad script line with 2 and
    /// its line number. The fourth case puts a valid line first, so the number must come from
    /// counting lines; 2147483648 is one more than an int can hold.
    /// </summary>
    [Theory]
    [InlineData("--frames -1", null, 1, "--frames")]
    [InlineData("--frames -9223372036854775808", null, 1, "--frames")]
    [InlineData("--script -", "wait 1e30\n", 2, "line 1")]
    [InlineData("--script -", "frames 1\nwait 1e8\n", 2, "line 2")]
    [InlineData("--script -", "wait -0.5\n", 2, "line 1")]
    [InlineData("--script -", "wait Infinity\n", 2, "line 1")]
    [InlineData("--script -", "wait NaN\n", 2, "line 1")]
    [InlineData("--script -", "frames -1\n", 2, "line 1")]
    [InlineData("--script -", "frames 2147483648\n", 2, "line 1")]
    public void Out_of_range_numbers_are_refused(string arguments, string? script, int exit, string named)
    {
        var folder = Path.Combine(Path.GetTempPath(), "vorn-numbers-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, _, stderr) = DesktopSmokeTests.RunGame($"--headless --data-dir {folder} {arguments}", script);
            Assert.Equal(exit, code);
            Assert.Contains(named, stderr);
        }
        finally
        {
            // The test only names this folder and never creates it. A refused run may leave none
            // behind, and deleting a missing folder would throw and hide the assertion's own
            // message.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    [Theory]
    [InlineData("--frames 0", null)]
    [InlineData("--script -", "wait 0\nwait 0.05\nquit\n")]
    public void Numbers_in_range_run(string arguments, string? script)
    {
        var folder = Path.Combine(Path.GetTempPath(), "vorn-numbers-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, _, stderr) = DesktopSmokeTests.RunGame($"--headless --data-dir {folder} {arguments}", script);
            Assert.True(code == 0, stderr);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
