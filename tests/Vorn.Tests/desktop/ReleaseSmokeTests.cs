using System.Diagnostics;
using Vorn.Art;
using Vorn.Tests.Platform;

namespace Vorn.Tests;

/// <summary>
/// The Linux release as a player unpacks it (its folder named by VORN_RELEASE_DIR; CI builds it with
/// scripts/release linux-x64): the licence, the readme and the desktop files are there, the icon at every size; the
/// game is a native program beside Raylib's library, starts in a window and shows the game, and restores a board it
/// saved.
/// </summary>
public sealed class ReleaseSmokeTests
{
    private static string? ReleaseDir => Environment.GetEnvironmentVariable("VORN_RELEASE_DIR");

    [Fact]
    public async Task The_unpacked_release_holds_its_files_and_starts_in_a_window()
    {
        Needs.Display();
        if (string.IsNullOrEmpty(ReleaseDir))
        {
            Assert.False(Needs.InCi, "CI builds the Linux release and names its folder in VORN_RELEASE_DIR");
            Assert.Skip("No release to try: build one with scripts/release linux-x64, unpack it, and name its folder in VORN_RELEASE_DIR");
        }

        var dir = ReleaseDir;
        foreach (var file in new[] { "vorn", "libraylib.so", "LICENSE", "README.txt", "share/applications/" + AppIcon.Id + ".desktop", "share/metainfo/" + AppIcon.Id + ".metainfo.xml" })
        {
            Assert.True(File.Exists(Path.Combine(dir, file)), file + " is missing from the release");
        }

        // Compiled to native code: an ELF program a few megabytes long, not the runtime and the game in one bundle.
        var game = File.ReadAllBytes(Path.Combine(dir, "vorn"));
        Assert.Equal([0x7F, (byte)'E', (byte)'L', (byte)'F'], game[..4]);
        Assert.True(game.Length < 30_000_000, $"the game is {game.Length} bytes: a bundle of the runtime, not the native build");

        Assert.Contains("The VORN developers", File.ReadAllText(Path.Combine(dir, "LICENSE")));
        foreach (var size in AppIcon.Sizes)
        {
            var icon = PngPicture.Read(Path.Combine(dir, "share/icons/hicolor", $"{size}x{size}", "apps", AppIcon.Id + ".png"));
            Assert.Equal((size, size), (icon.Width, icon.Height));
            Assert.Equal(0, icon[0, 0].A);
            Assert.Equal(255, icon[size / 2, size / 2].A);
        }

        var folder = Path.Combine(Path.GetTempPath(), "vorn-release-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var shot = Path.Combine(folder, "shot.png");
        var info = new ProcessStartInfo(Path.Combine(dir, "vorn")) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "--frames", "30", "--screenshot", shot, "--data-dir", folder })
        {
            info.ArgumentList.Add(a);
        }

        using (var p = Process.Start(info)!)
        {
            var err = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            try
            {
                await p.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("the release did not exit after 30 frames");
            }

            Assert.True(p.ExitCode == 0, await err);
        }

        // The save path in native code: a board saved by one launch is restored by the next.
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{ "TutorialShown": "OK" }""");
        var played = await Headless(dir, data, "click playBtn\nwait 1\ntap 1 1\nwait 2\nswipe right\nwait 2\ndump\n");
        Assert.True(File.Exists(Path.Combine(data, "SavedGameboard.vorn")), "no board saved");
        var restored = await Headless(dir, data, "click playBtn\nwait 1\ndump\n");
        Assert.Equal(Cells(played), Cells(restored));
        Assert.NotEqual(0, played.RootElement.GetProperty("cells").GetArrayLength());

        var picture = PngPicture.Read(shot);
        var distinct = new HashSet<int>();
        for (var y = 0; y < picture.Height; y += 3)
        {
            for (var x = 0; x < picture.Width; x += 3)
            {
                var (r, g, b, _) = picture[x, y];
                distinct.Add(r << 16 | g << 8 | b);
            }
        }

        Assert.True(distinct.Count > 50, $"the release's first picture is nearly blank ({distinct.Count} colours)");
        Directory.Delete(folder, recursive: true);
    }

    private static string Cells(System.Text.Json.JsonDocument dump) => dump.RootElement.GetProperty("cells").GetRawText();

    // The release run headless with a script on its standard input; the last line it prints is the dump.
    private static async Task<System.Text.Json.JsonDocument> Headless(string dir, string data, string script)
    {
        var info = new ProcessStartInfo(Path.Combine(dir, "vorn")) { RedirectStandardInput = true, RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless", "--script", "-", "--seed", "7", "--data-dir", data })
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEndAsync();
        await p.StandardInput.WriteAsync(script);
        p.StandardInput.Close();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await p.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the headless release did not exit");
        }

        Assert.True(p.ExitCode == 0, await err);
        var lines = (await output).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return System.Text.Json.JsonDocument.Parse(lines[^1]);
    }
}
