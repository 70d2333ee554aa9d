/*
 * Starts the built game as a child process and judges it from outside, by exit code, output
 * streams, files and a screenshot. GameDll finds the build that matches the tests' own
 * configuration, and RunGame feeds it arguments, input and environment and collects the result;
 * other test classes use RunGame too. Exit code 2 stands for bad input, and 1 for a missing
 * display. Each test uses a data folder of its own, so no run sees another's saved state.
 */
using System.Diagnostics;
using Vorn.Tests.Platform;

namespace Vorn.Tests;

/// <summary>The real game in a real window (under Xvfb in CI): play, pick a card, and check the screenshot.</summary>
public sealed class DesktopSmokeTests
{
    internal static string GameDll()
    {
        // The tests run from tests/Vorn.Tests/bin/<configuration>/net10.0/; the game builds beside them.
        var testBin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // For bin/Debug/net10.0 the parent folder's name is Debug, and the game's path below
        // reuses it, so the game must have been built in the same configuration.
        var configuration = testBin.Parent!.Name;
        var root = testBin;
        // Climbs until a folder holds Vorn.slnx; at the top of the disk the parent is null, and
        // the assertion below fails.
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Vorn.slnx")))
        {
            root = root.Parent;
        }

        Assert.NotNull(root);
        return Path.Combine(root!.FullName, "src", "Vorn", "bin", configuration, "net10.0", "Vorn.dll");
    }

    internal static (int exit, string stdout, string stderr) RunGame(string arguments, string? stdin = null, IDictionary<string, string?>? env = null)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        info.ArgumentList.Add(GameDll());
        // The string is cut at each space and quotes mean nothing, so no argument, temporary paths
        // included, may contain a space.
        foreach (var a in arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            info.ArgumentList.Add(a);
        }

        if (env is not null)
        {
            foreach (var (k, v) in env)
            {
                // A null value takes the variable out of the child's environment, which is how the
                // tests below hide the display.
                info.Environment[k] = v;
            }
        }

        using var p = Process.Start(info)!;
        if (stdin is not null)
        {
            p.StandardInput.Write(stdin);
        }

        // Closed even when nothing was written, so a child that reads its input sees the end
        // instead of waiting.
        p.StandardInput.Close();
        // Both reads start before the wait: a child that fills a pipe nobody reads would block and
        // never exit.
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // The whole tree is killed after two minutes, so no process started by the game
            // outlives the test.
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not exit");
        }

        return (p.ExitCode, outTask.Result, errTask.Result);
    }

    [Fact]
    public void The_window_shows_a_styled_board_after_play_and_a_picked_card()
    {
        Needs.Display();

        var folder = Path.Combine(Path.GetTempPath(), "vorn-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var shot = Path.Combine(folder, "shot.png");
        var script = Path.Combine(folder, "smoke.txt");
        // A returning player: the tutorial was seen on an earlier launch.
        File.WriteAllText(Path.Combine(folder, "prefs.json"), "{\"TutorialShown\": \"OK\"}");
        // The tap at 1 2 is what the dump must show as the player's x 1 and y 2; the frames
        // between the commands give the screen time to change.
        File.WriteAllText(script, "frames 10\nclick playBtn\nframes 40\ntap 1 2\nframes 30\ndump\nquit\n");
        var (exit, stdout, stderr) = RunGame($"--script {script} --screenshot {shot} --data-dir {folder} --seed 5");
        Assert.True(exit == 0, stderr);
        Assert.Contains("\"player\":{\"x\":1,\"y\":2", stdout);
        // Without a sound card the sound library's own error lines stay off the terminal: the log says it once.
        Assert.DoesNotContain("ALSA lib", stderr);

        var picture = PngPicture.Read(shot);
        Assert.True(picture.Width >= 200 && picture.Height >= 200);
        // The four card colours are on screen, and the picture is not one flat colour.
        var palette = new (byte r, byte g, byte b)[] { (233, 186, 70), (231, 111, 81), (42, 157, 143), (198, 156, 109) };
        var found = new int[palette.Length];
        var distinct = new HashSet<int>();
        for (var y = 0; y < picture.Height; y++)
        {
            for (var x = 0; x < picture.Width; x++)
            {
                var (r, g, b, _) = picture[x, y];
                // Packs the three channels into one number, so (233, 186, 70) becomes 0xE9BA46 and
                // the set counts distinct colours.
                distinct.Add(r << 16 | g << 8 | b);
                for (var k = 0; k < palette.Length; k++)
                {
                    // Each channel may be off by up to 5: a red of 238 still matches 233, and 239
                    // does not.
                    if (Math.Abs(r - palette[k].r) < 6 && Math.Abs(g - palette[k].g) < 6 && Math.Abs(b - palette[k].b) < 6)
                    {
                        found[k]++;
                    }
                }
            }
        }

        Assert.True(distinct.Count > 50, "the screenshot is nearly blank");
        Assert.All(found, n => Assert.True(n > 100, "a card colour is missing from the board"));
        // Reached only when every check passed, so a failure leaves the screenshot and script
        // behind to look at.
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Without_a_display_the_game_exits_1_and_names_headless()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vorn-nodisplay-" + Guid.NewGuid().ToString("N"));
        var (exit, _, stderr) = RunGame($"--data-dir {folder} --frames 5", env: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, exit);
        Assert.Contains("--headless", stderr);
        // Delete throws if the folder is missing, so the test also relies on the game making its
        // data folder before it gives up on the window.
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The first name does not exist; the dot names the data folder itself, which exists but cannot
    /// be read as a file.
    /// </summary>
    [Theory]
    [InlineData("missing.txt")]
    [InlineData(".")]
    public void An_unreadable_script_exits_2_before_a_log_or_a_window_opens(string script)
    {
        var folder = Directory.CreateTempSubdirectory("vorn-badscript-").FullName;
        // No display either: were the window tried first, the game would exit 1 for it.
        var (exit, stdout, stderr) = RunGame($"--data-dir {folder} --script {Path.Combine(folder, script)}", env: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(2, exit);
        Assert.StartsWith("The script cannot be read: ", stderr);
        Assert.Equal(string.Empty, stdout);
        Assert.False(File.Exists(Path.Combine(folder, "vorn.log")), "the log was opened");
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// One address has the wrong scheme and the other carries a query; both must be refused before
    /// anything is written to disk.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("http://127.0.0.1/?x=1")]
    public void A_bad_server_address_exits_2_and_makes_no_data_folder(string address)
    {
        var folder = Path.Combine(Path.GetTempPath(), "vorn-badserver-" + Guid.NewGuid().ToString("N"));
        var (exit, _, stderr) = RunGame($"--headless --frames 1 --data-dir {folder} --server {address}");
        Assert.Equal(2, exit);
        Assert.StartsWith("--server needs", stderr);
        Assert.False(Directory.Exists(folder), "the data folder was made for a run that never started");
    }

    [Fact]
    public void Headless_script_answers_dump_and_rejects_bad_commands()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vorn-script-" + Guid.NewGuid().ToString("N"));
        var (exit, stdout, _) = RunGame($"--headless --script - --data-dir {folder} --seed 2", "click playBtn\ndump\nstats\n");
        Assert.Equal(0, exit);
        // The click prints no line of its own, so the first line is the answer to dump and the
        // second the answer to stats.
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("{\"GAMESTART\":", lines[0]);
        Assert.Contains("\"showTutorial\":", lines[0]);
        Assert.Contains("\"cells\":[", lines[0]);
        Assert.StartsWith("{\"frames\":", lines[1]);

        var (bad, _, err) = RunGame($"--headless --script - --data-dir {folder}", "frames 2\njump 3\n");
        Assert.Equal(2, bad);
        Assert.Contains("line 2", err);
        Directory.Delete(folder, recursive: true);
    }
}
