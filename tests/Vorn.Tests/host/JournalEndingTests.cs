/*
 * Starts the game headless with --ending on a journal and checks the exit code and both output
 * streams. For a recorded game the code is 0 and standard output is one JSON object whose over,
 * end and seed are compared; for a file that is no journal the code is 2 and only standard error
 * has text.
 */
using System.Text.Json;

namespace Vorn.Tests;

/// <summary><c>--headless --ending</c>: what ended a recorded game, replayed in a process of the game's own build.</summary>
public sealed class JournalEndingTests
{
    [Theory]
    [InlineData("bombs", "bomb")]
    [InlineData("long", "zero")]
    public void A_recorded_game_tells_what_ended_it(string game, string end)
    {
        var (exit, stdout, stderr) = DesktopSmokeTests.RunGame($"--headless --ending {CorpusTests.FileOf(game, "game.vornreplay")}");
        Assert.True(exit == 0, stderr);
        var answer = JsonDocument.Parse(stdout).RootElement;
        Assert.True(answer.GetProperty("over").GetBoolean());
        Assert.Equal(end, answer.GetProperty("end").GetString());
        // The seed is checked against the record stored beside the journal, which ties the answer
        // to this very game.
        var recorded = JsonDocument.Parse(File.ReadAllText(CorpusTests.FileOf(game, "game.end.json"))).RootElement;
        Assert.Equal(recorded.GetProperty("seed").GetUInt64(), answer.GetProperty("seed").GetUInt64());
    }

    [Fact]
    public void A_file_that_is_no_journal_is_refused_in_words()
    {
        var file = Path.Combine(Path.GetTempPath(), "vorn-ending-" + Guid.NewGuid().ToString("N") + ".vornreplay");
        File.WriteAllText(file, "not a journal");
        try
        {
            var (exit, stdout, stderr) = DesktopSmokeTests.RunGame($"--headless --ending {file}");
            Assert.Equal(2, exit);
            // Standard output stays empty on a refusal, so a reader expecting JSON gets none.
            Assert.Empty(stdout);
            Assert.NotEmpty(stderr.Trim());
        }
        finally
        {
            File.Delete(file);
        }
    }
}
