/*
 * Opens a DebugLog over an existing file, writes through its own Write calls and its logger
 * factory, and compares the closed file with the expected bytes.
 */
using Microsoft.Extensions.Logging;

namespace Vorn.Tests;

/// <summary>The log file reads as it always has, byte for byte, whether a line comes from the game or from a library
/// logging through the log's factory.</summary>
public sealed class DebugLogTests
{
    [Fact]
    public void Every_kind_of_line_is_written_as_it_was_with_nothing_added()
    {
        var folder = Directory.CreateTempSubdirectory("vorn-log-").FullName;
        try
        {
            var path = Path.Combine(folder, "vorn.log");
            // An earlier log must be there to show that opening moves it to ".1" instead of
            // appending to it.
            File.WriteAllText(path, "the run before\n");
            using (var log = new DebugLog(path, verbose: false) { Captured = [] })
            {
                log.Write("Game started");
                log.Write("Saved at step ", 1234);
                log.Write("Negative ", -7);
                log.Write(2.5f);
                log.Write("ünïcödé · line");
                log.Factory.CreateLogger("System.Net.Http.HttpClient").LogWarning("Request to {Host} failed", "127.0.0.1");
                log.Factory.CreateLogger("Polly").LogError(new TimeoutException("too slow"), "Retry {Attempt}", 2);
                log.Flush();
                // Captured holds only the five lines from Write; the two from the factory's
                // loggers go to the file alone.
                Assert.Equal(["Game started", "Saved at step 1234", "Negative -7", "2.5", "ünïcödé · line"], log.Captured);
            }

            var expected = "Game started\nSaved at step 1234\nNegative -7\n2.5\nünïcödé · line\n"
                + "Request to 127.0.0.1 failed\nRetry 2 (TimeoutException: too slow)\n";
            // Comparing bytes also catches a byte order mark, which ReadAllText would strip.
            Assert.Equal(System.Text.Encoding.UTF8.GetBytes(expected), File.ReadAllBytes(path));
            Assert.Equal("the run before\n", File.ReadAllText(path + ".1"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
