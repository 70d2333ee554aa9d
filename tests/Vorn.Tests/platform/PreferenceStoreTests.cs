/*
 * Checks that preferences written by one PreferenceStore reach another through the file, and that
 * a file which cannot be read gives defaults instead of stopping the game. The tests put good,
 * damaged or impossible content at PrefsPath, open a store on it, then look at its values, the
 * captured log or the file itself. The constructor makes the folder before a test body runs, and
 * Dispose removes it afterwards.
 */
using Vorn.Platform;

namespace Vorn.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, theory rows included, so the GUID gives each
    /// case a folder of its own, even when runs overlap.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vorn-prefs-" + Guid.NewGuid().ToString("N"));

    public PreferenceStoreTests() => Directory.CreateDirectory(folder);

    private string PrefsPath => Path.Combine(folder, "prefs.json");

    [Fact]
    public void Values_survive_a_restart_as_a_flat_json_object()
    {
        var first = new PreferenceStore(PrefsPath, null);
        first.SetInt("BestScore", 42);
        first.SetString("TutorialShown", "OK");
        first.SetInt("Gone", 1);
        first.DeleteKey("Gone");

        // No save call comes before this, so the setters and DeleteKey must have written the file
        // themselves: the second store has nothing else to read from.
        var second = new PreferenceStore(PrefsPath, null);
        Assert.Equal(42, second.GetInt("BestScore"));
        Assert.Equal("OK", second.GetString("TutorialShown"));
        Assert.False(second.HasKey("Gone"));
        Assert.Contains("\"BestScore\": 42", File.ReadAllText(PrefsPath));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    /// <summary>
    /// The rows are broken syntax, an array where an object is due, an empty file, and valid JSON
    /// whose BestScore is an object and so no usable value.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("{\"BestScore\": {\"nested\": 1}, \"AudioOn\": 0}")]
    public void A_damaged_file_gives_defaults_and_a_log_line(string content)
    {
        File.WriteAllText(PrefsPath, content);
        using var log = new DebugLog(null, verbose: false) { Captured = new() };
        var prefs = new PreferenceStore(PrefsPath, log);
        Assert.False(prefs.HasKey("BestScore"));
        Assert.NotEmpty(log.Captured!);

        // The game goes on and can still save.
        prefs.SetInt("BestScore", 3);
        // A new store sees only the disk, so this shows that the damaged file was replaced by one
        // that parses.
        Assert.Equal(3, new PreferenceStore(PrefsPath, null).GetInt("BestScore"));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_gives_defaults_and_a_log_line()
    {
        // A directory at this path makes both reading and writing it as a file fail, without
        // relying on permissions.
        Directory.CreateDirectory(PrefsPath);
        using var log = new DebugLog(null, verbose: false) { Captured = new() };
        var prefs = new PreferenceStore(PrefsPath, log);
        Assert.False(prefs.HasKey("BestScore"));
        Assert.Contains(log.Captured!, line => line.Contains("Preferences file unreadable", StringComparison.Ordinal));

        // Changes stay in memory when they cannot be written.
        prefs.SetInt("BestScore", 3);
        // The same store is asked, unlike in the test above, because nothing could reach the disk.
        Assert.Equal(3, prefs.GetInt("BestScore"));
    }

    [Fact]
    public void The_game_starts_on_a_corrupt_file()
    {
        File.WriteAllText(PrefsPath, "\u0000\u0001garbage");
        using var game = new GameHarness(dataFolder: folder);
        game.Frames(2);
        // The file holds neither key, so the 1 cannot have come from disk.
        Assert.Equal(1, game.Engine.Prefs.GetInt("AudioOn"));
        Assert.Equal(0, game.Engine.Prefs.GetInt("BestScore"));
    }

    public void Dispose()
    {
        // A folder that cannot be deleted is merely left behind in the temp directory; an
        // IOException here must not fail a test that passed.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
