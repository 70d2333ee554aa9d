/*
 * Replays each screenshot script headless with a fixed seed and checks the state the game dumps at
 * the end, rather than any pixels. The script is read from the repository, which is found by
 * walking up from the test binaries, and is changed so that a dump comes just before quitting.
 */
using System.Text.Json;

namespace Vorn.Tests;

/// <summary>
/// The README's pictures come from the scripts in docs/screenshots: each still reaches the moment it is meant to show
/// (the deals change with the game, and a script that no longer loses makes a wrong picture without a word).
/// </summary>
public sealed class ScreenshotScriptTests
{
    /// <summary>
    /// The flags after the name are the expected GAMESTART, whether a player object exists,
    /// showTutorial, and whether a best score above zero is required. A false record flag checks
    /// nothing about the score.
    /// </summary>
    [Theory]
    [InlineData("board", true, true, false, false)]
    [InlineData("turn", true, true, false, false)]
    [InlineData("gameover", false, false, false, true)]
    [InlineData("help", true, true, false, false)]
    [InlineData("settings", false, false, false, false)]
    [InlineData("tutorial", true, true, true, false)]
    [InlineData("tutorial-hint", false, false, true, false)]
    [InlineData("leaderboard", false, false, false, false)]
    [InlineData("notice", false, false, false, false)]
    [InlineData("watch-disabled", false, false, false, false)]
    public void Each_screenshot_script_reaches_its_moment(string name, bool started, bool player, bool tutorial, bool record)
    {
        var folder = Path.Combine(Path.GetTempPath(), "vorn-shot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Scripts whose names start with tutorial begin with an empty data folder; the others get
        // preferences that mark the tutorial as already shown.
        if (!name.StartsWith("tutorial", StringComparison.Ordinal))
        {
            File.WriteAllText(Path.Combine(folder, "prefs.json"), "{\"TutorialShown\": \"OK\"}");
        }

        // The script's own quit has to go, since it would end the run before the added dump.
        var script = File.ReadAllLines(Path.Combine(RepositoryRoot(), "docs", "screenshots", name + ".txt"))
            .Where(l => l.Trim() != "quit")
            .Append("dump")
            .Append("quit");
        var (exit, stdout, stderr) = DesktopSmokeTests.RunGame($"--headless --script - --data-dir {folder} --seed 5", string.Join('\n', script) + "\n");
        Assert.True(exit == 0, stderr);
        // The dump is the last line printed, so earlier output does not matter.
        var dump = JsonDocument.Parse(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]).RootElement;
        Assert.Equal(started, dump.GetProperty("GAMESTART").GetBoolean());
        Assert.Equal(player, dump.GetProperty("player").ValueKind == JsonValueKind.Object);
        Assert.Equal(tutorial, dump.GetProperty("showTutorial").GetBoolean());
        if (record)
        {
            Assert.True(dump.GetProperty("bestScore").GetInt32() > 0);
        }

        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first one holding Vorn.slnx. Above the file
    /// system's root Parent is null, which ends the loop and throws.
    /// </summary>
    internal static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Vorn.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("no repository above the tests");
    }
}
