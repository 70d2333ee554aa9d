using System.Text;
using Vorn.Platform;
using Vorn.Save;

namespace Vorn.Tests;

/// <summary>
/// The real game as a process on a data folder that is shared, booby-trapped or failing: a second game on the same
/// folder, links planted where the game writes, a disk that fails its syncs or fills up, and the log of the last run.
/// </summary>
public sealed class DataFolderTests : IDisposable
{
    private const string Moves = "click playBtn\nwait 1\ntap 1 1\nwait 1\nswipe left\nswipe up\nswipe right\nswipe down\nswipe left\nswipe up\n";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "vorn-folder-" + Guid.NewGuid().ToString("N"));

    public DataFolderTests()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "prefs.json"), "{\"TutorialShown\": \"OK\"}");
    }

    private string[] Headless(params string[] more) => ["--headless", "--data-dir", folder, "--seed", "1", .. more];

    public static TheoryData<bool> Launches => [true, false];

    [Theory]
    [MemberData(nameof(Launches))]
    public void A_second_game_on_the_same_folder_says_so_and_exits_1_changing_nothing(bool headless)
    {
        if (!headless)
        {
            // Started for a window, it shows the sentence in one too before it exits.
            Needs.Display();
        }

        using var first = GameProcess.Start(null, Headless("--script", "-"), null);
        first.StandardInput.Write(Moves + "dump\n");
        first.StandardInput.Flush();
        Assert.NotNull(first.StandardOutput.ReadLine());

        // The first game's writer finishes its last files in the background: wait until the folder is still.
        var before = Snapshot();
        for (var (i, still) = (0, 0); i < 100 && still < 3; i++)
        {
            Thread.Sleep(50);
            var now = Snapshot();
            still = now == before && !now.Contains(".tmp", StringComparison.Ordinal) ? still + 1 : 0;
            before = now;
        }

        string[] second = headless ? Headless("--script", "-") : ["--data-dir", folder, "--frames", "5"];
        var (exit, stdout, stderr) = headless ? GameProcess.Run(null, second, Moves + "dump\n") : RunClosingItsMessage(second);
        Assert.Equal(1, exit);
        Assert.Equal(InstanceLock.HeldMessage, stderr.Trim());
        Assert.Empty(stdout);
        Assert.Equal(before, Snapshot());

        first.StandardInput.Close();
        Assert.True(first.WaitForExit(60_000));
        Assert.Equal(0, first.ExitCode);

        // Once the first has ended, the folder is free again.
        Assert.Equal(0, GameProcess.Run(null, Headless("--frames", "2"), null).exit);
    }

    /// <summary>Runs a game that shows its sentence in a window, and closes the window with a key as a player would.</summary>
    private static (int exit, string stdout, string stderr) RunClosingItsMessage(string[] args)
    {
        using var typist = new Vorn.Tests.Platform.FakeX();
        typist.Connect();
        using var done = new CancellationTokenSource();
        var tapping = Task.Run(() => typist.TapUntil(0x0078, done.Token));
        try
        {
            return GameProcess.Run(null, args, null);
        }
        finally
        {
            done.Cancel();
            tapping.Wait();
        }
    }

    [Fact]
    public void Links_planted_where_the_game_writes_are_replaced_and_their_targets_left_alone()
    {
        string[] names = [SaveManager.TempFileName, "prefs.json.tmp", "leaderboard.json.tmp", "vorn.log", "vorn.log.1", InstanceLock.FileName];
        var victims = new List<string>();
        try
        {
            foreach (var name in names)
            {
                var victim = folder + "." + name + ".victim";
                File.WriteAllText(victim, "precious " + name);
                victims.Add(victim);
                File.CreateSymbolicLink(Path.Combine(folder, name), victim);
            }

            var (exit, _, stderr) = GameProcess.Run(null, Headless("--script", "-"), Moves);
            Assert.True(exit == 0, stderr);
            for (var i = 0; i < names.Length; i++)
            {
                Assert.Equal("precious " + names[i], File.ReadAllText(victims[i]));
            }

            Assert.Null(GameProcess.RelaunchProblem(folder, out var hadBoard));
            Assert.True(hadBoard);
            Assert.Contains("GameSaved", File.ReadAllText(Path.Combine(folder, "vorn.log.1")));
        }
        finally
        {
            victims.ForEach(File.Delete);
        }
    }

    public static TheoryData<string, string> DiskFaults => new()
    {
        // The save's temporary file cannot be synced, or the disk is full when it is written.
        { "fsync:error=EIO", "Input/output error" },
        { "pwrite64:error=ENOSPC", "No space left on device" },
    };

    [Theory]
    [MemberData(nameof(DiskFaults))]
    public void A_failing_disk_fails_the_save_says_so_and_leaves_the_last_whole_board_to_restore(string fault, string reason)
    {
        Needs.Strace();
        Assert.Equal(0, GameProcess.Run(null, Headless("--script", "-"), Moves).exit);
        var saved = File.ReadAllBytes(Path.Combine(folder, SaveManager.FileName));

        // The game continued on the failing disk: every save of it fails, and says so.
        string[] trace = ["strace", "-f", "-qq", "-o", "/dev/null", "-P", Path.Combine(folder, SaveManager.TempFileName), "-e", "inject=" + fault];
        var (exit, _, stderr) = GameProcess.Run(trace, Headless("--script", "-"), Moves);
        Assert.True(exit == 0, stderr);
        var log = File.ReadAllLines(Path.Combine(folder, "vorn.log"));
        Assert.DoesNotContain("GameSaved", log);
        Assert.Contains(log, l => l.StartsWith("Game not saved: ", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(folder, SaveManager.TempFileName)));
        Assert.Equal(saved, File.ReadAllBytes(Path.Combine(folder, SaveManager.FileName)));

        Assert.Null(GameProcess.RelaunchProblem(folder, out var hadBoard));
        Assert.True(hadBoard);
    }

    [Fact]
    public void A_game_stopped_from_outside_first_writes_the_board_it_was_handed()
    {
        Needs.Strace();

        // Every sync takes a fifth of a second, so boards are still waiting when the game is told to stop.
        string[] trace = ["strace", "-f", "-qq", "-o", "/dev/null", "--seccomp-bpf", "-e", "trace=fsync", "-e", "inject=fsync:delay_enter=200000"];
        using var game = GameProcess.Start(trace, Headless("--script", "-"), null);
        game.StandardInput.Write(Moves + "dump\n");
        game.StandardInput.Flush();
        var dump = game.StandardOutput.ReadLine();
        Assert.NotNull(dump);
        var player = System.Text.Json.JsonDocument.Parse(dump).RootElement.GetProperty("player").ToString();

        // The game under strace is strace's child.
        var child = File.ReadAllText($"/proc/{game.Id}/task/{game.Id}/children").Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
        using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", child]))
        {
            kill.WaitForExit();
        }

        Assert.True(game.WaitForExit(60_000));
        var (exit, stdout, stderr) = GameProcess.Run(null, ["--headless", "--data-dir", folder, "--script", "-"], "frames 2\ndump\n");
        Assert.True(exit == 0, stderr);
        Assert.Equal(player, System.Text.Json.JsonDocument.Parse(stdout).RootElement.GetProperty("player").ToString());
    }

    [Fact]
    public void The_log_keeps_the_previous_run_beside_it_and_stays_bounded()
    {
        var path = Path.Combine(folder, "vorn.log");
        using (var first = new DebugLog(path, verbose: false))
        {
            for (var i = 0; i * 40 < DebugLog.MaxBytes * 2; i++)
            {
                first.Write("a line of the first run, number " + i.ToString("D6", System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        var firstRun = File.ReadAllText(path);
        Assert.InRange(new FileInfo(path).Length, DebugLog.MaxBytes / 2, DebugLog.MaxBytes + 100);
        Assert.EndsWith("later lines are not kept\n", firstRun, StringComparison.Ordinal);

        using (var second = new DebugLog(path, verbose: false))
        {
            second.Write("the second run");
        }

        Assert.Equal(firstRun, File.ReadAllText(path + ".1"));
        Assert.Equal("the second run\n", File.ReadAllText(path));
    }

    /// <summary>Every file of the folder with its bytes and time of change.</summary>
    private string Snapshot()
    {
        var s = new StringBuilder();
        foreach (var file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
        {
            // The lock file is held by the running game, a temporary file may be being written: their names and times tell.
            var name = Path.GetFileName(file);
            s.Append(name).Append(' ').Append(File.GetLastWriteTimeUtc(file).Ticks).Append(' ')
                .Append(name == InstanceLock.FileName || name.EndsWith(".tmp", StringComparison.Ordinal) ? "" : Convert.ToHexString(File.ReadAllBytes(file))).Append('\n');
        }

        return s.ToString();
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
