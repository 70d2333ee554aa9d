using Xunit.Sdk;
namespace Vorn.Tests;

/// <summary>
/// The X servers the tests start keep to the range they are given and leave no socket or lock file behind, even
/// killed: real Xvfb processes.
/// </summary>
public sealed class XvfbServerTests
{
    public static TheoryData<string?, string> Ranges => new()
    {
        { null, "470-499" }, { "", "470-499" }, { "40-59", "40-59" }, { "42", "42-42" },
        { "59-40", "refused" }, { "40-", "refused" }, { "-3", "refused" }, { "4o-59", "refused" }, { "40-59-70", "refused" },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void The_range_is_read_as_the_variable_writes_it(string? text, string expected)
    {
        if (expected == "refused")
        {
            Assert.Contains(XvfbServer.RangeVariable, Assert.Throws<ArgumentException>(() => XvfbServer.Range(text)).Message);
            return;
        }

        var (first, last) = XvfbServer.Range(text);
        Assert.Equal(expected, $"{first}-{last}");
    }

    [Fact]
    public void A_killed_server_leaves_no_files_and_its_number_is_taken_again()
    {
        var range = XvfbServer.Range(Environment.GetEnvironmentVariable(XvfbServer.RangeVariable));
        using var first = Started(range);
        Assert.InRange(first.Number, range.First, range.Last);

        // Killed with no chance to clean up, the server leaves its socket and its lock with a dead process's id.
        first.Process.Kill();
        first.Process.WaitForExit();
        Assert.True(File.Exists(first.LockPath) && Path.Exists(first.SocketPath), "a killed Xvfb removed its own files");

        // Those files do not hold the number: the next server takes it, and the first one's end leaves the new one's files.
        using (var again = Started((first.Number, first.Number)))
        {
            first.Dispose();
            Assert.True(File.Exists(again.LockPath) && Path.Exists(again.SocketPath), "the end of an earlier server removed a running one's files");
            again.Process.Kill();
        }

        Assert.False(File.Exists(first.LockPath) || Path.Exists(first.SocketPath), "files left on " + first.Name);
    }

    private static XvfbServer Started((int First, int Last) range)
    {
        if (XvfbServer.Start([], range) is { } server)
        {
            return server;
        }

        Assert.False(Needs.InCi, "CI must have Xvfb");
        throw SkipException.ForSkip("Xvfb is not installed");
    }
}
