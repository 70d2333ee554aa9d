using Microsoft.Extensions.Logging.Abstractions;
using Vorn.Server.Verify;

namespace Vorn.Server.Tests;

/// <summary>The pool's handling of its processes, with a stand-in worker that speaks the game's worker protocol: it
/// answers a journal "ok", hangs on "hang", dies on "die" and, on "flaky", dies the first time only.</summary>
public sealed class ReplayWorkerPoolTests : IDisposable
{
    private const string Worker = """
        #!/bin/sh
        while read n; do
          j=$(head -c "$n")
          case "$j" in
            hang) sleep 60 ;;
            die) exit 3 ;;
            burn) i=0; while [ $i -lt 300000 ]; do i=$((i+1)); done; echo '{"result":"over","score":1,"seed":77}' ;;
            flaky) if [ -e flaked ]; then echo '{"result":"over","score":5,"seed":77}'; else touch flaked; exit 3; fi ;;
            bad) echo '{"error":"The journal is not one of this game'"'"'s."}' ;;
            *) echo '{"result":"over","score":12,"value":4,"moves":9,"steps":300,"cells":[],"seed":77}' ;;
          esac
        done
        """;

    private readonly string folder = Directory.CreateTempSubdirectory("vorn-pool-test-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task A_hung_or_dead_worker_is_replaced_the_game_tried_once_more_and_busy_workers_make_callers_wait()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows() || !File.Exists("/bin/sh"), "needs /bin/sh for the stand-in worker");
        var script = await ScriptAsync("worker.sh", Worker);

        using var pool = new ReplayWorkerPool(script, 1, 1000, TimeSpan.FromSeconds(1.5), TimeSpan.FromSeconds(0.5), folder, NullLogger.Instance);

        var ok = await pool.VerifyAsync("ok"u8.ToArray(), CancellationToken.None);
        Assert.Equal((VerificationStatus.Replayed, "over", 12L, 77UL), (ok.Status, ok.Result, ok.Score, ok.Seed));
        // What a replay costs is the worker's CPU time, which the player's budget is charged.
        var burnt = await pool.VerifyAsync("burn"u8.ToArray(), CancellationToken.None);
        Assert.Equal(VerificationStatus.Replayed, burnt.Status);
        Assert.InRange(burnt.CpuSeconds, 0.05, 60);
        var bad = await pool.VerifyAsync("bad"u8.ToArray(), CancellationToken.None);
        Assert.Equal((VerificationStatus.Refused, "The journal is not one of this game's."), (bad.Status, bad.Reason));

        var hung = pool.VerifyAsync("hang"u8.ToArray(), CancellationToken.None);
        await Task.Delay(200);
        var waiting = await pool.VerifyAsync("ok"u8.ToArray(), CancellationToken.None);
        Assert.Equal(VerificationStatus.Busy, waiting.Status);
        Assert.Equal(VerificationStatus.Failed, (await hung).Status);

        // A caller that gives up mid-replay (a client gone) must not leave its answer for the next journal.
        using (var gone = new CancellationTokenSource(TimeSpan.FromMilliseconds(300)))
        {
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => pool.VerifyAsync("hang"u8.ToArray(), gone.Token));
        }

        Assert.Equal("over", (await pool.VerifyAsync("ok"u8.ToArray(), CancellationToken.None)).Result);
        // A worker that dies is not the journal's fault: the game is tried once more on a fresh process, and only a
        // second death fails it (for the client to send again later), never refuses it.
        Assert.Equal((VerificationStatus.Replayed, 5L), ((await pool.VerifyAsync("flaky"u8.ToArray(), CancellationToken.None)) is var f ? (f.Status, f.Score) : default));
        Assert.Equal(VerificationStatus.Failed, (await pool.VerifyAsync("die"u8.ToArray(), CancellationToken.None)).Status);
        Assert.Equal(VerificationStatus.Replayed, (await pool.VerifyAsync("ok"u8.ToArray(), CancellationToken.None)).Status);
    }

    // A stand-in for a worker of four threads: it says so at its start, answers each journal by its id as it ends ("slow"
    // half a second later, beside the others), with the cost of its own replay; "late" is a replay it gave up on; the
    // first "die" ends it with its replays unanswered.
    private const string ThreadedWorker = """
        #!/bin/sh
        [ "$1" = probe ] && exit 0
        while read n id; do
          j=$(head -c "$n")
          if [ -z "$id" ]; then echo '{"error":"empty","threads":4}'; continue; fi
          case "$j" in
            slow) (sleep 0.5; echo "{\"id\":$id,\"result\":\"over\",\"score\":2,\"seed\":77,\"cpuSeconds\":0.25}") & replays="$replays $!" ;;
            late) echo "{\"id\":$id,\"fault\":\"The replay took longer than 1 s.\",\"cpuSeconds\":1}" ;;
            die) if [ -e died ]; then echo "{\"id\":$id,\"result\":\"over\",\"score\":3,\"seed\":77}"; else touch died; kill $replays; exit 3; fi ;;
            *) echo "{\"id\":$id,\"result\":\"over\",\"score\":1,\"seed\":77,\"cpuSeconds\":0.125}" ;;
          esac
        done
        wait
        """;

    [Fact]
    public async Task A_worker_of_several_threads_answers_by_id_and_its_death_fails_every_game_in_flight_once()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows() || !File.Exists("/bin/sh"), "needs /bin/sh for the stand-in worker");
        var script = await ScriptAsync("threaded.sh", ThreadedWorker);
        using var pool = new ReplayWorkerPool(script, 1, 1000, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(5), folder, NullLogger.Instance, threads: 4);

        // The slow journal is answered after the one sent behind it; each is charged its own replay's cost.
        var slow = pool.VerifyAsync("slow"u8.ToArray(), CancellationToken.None);
        await Task.Delay(100);
        var quick = await pool.VerifyAsync("ok"u8.ToArray(), CancellationToken.None);
        Assert.False(slow.IsCompleted);
        Assert.Equal((VerificationStatus.Replayed, 1L, 0.125), (quick.Status, quick.Score, quick.CpuSeconds));
        Assert.Equal((VerificationStatus.Replayed, 2L, 0.25), (await slow) is var s ? (s.Status, s.Score, s.CpuSeconds) : default);

        // A replay the worker gave up on fails (tried twice, charged twice), never refused, and leaves the worker up.
        var late = await pool.VerifyAsync("late"u8.ToArray(), CancellationToken.None);
        Assert.Equal((VerificationStatus.Failed, "The replay took longer than 1 s.", 2.0), (late.Status, late.Reason, late.CpuSeconds));

        // A worker that dies with games in flight fails each of them once: each is tried again on a fresh process.
        var beside = Enumerable.Range(0, 3).Select(_ => pool.VerifyAsync("slow"u8.ToArray(), CancellationToken.None)).ToList();
        await Task.Delay(100);
        Assert.Equal((VerificationStatus.Replayed, 3L), (await pool.VerifyAsync("die"u8.ToArray(), CancellationToken.None)) is var d ? (d.Status, d.Score) : default);
        foreach (var game in beside)
        {
            Assert.Equal((VerificationStatus.Replayed, 2L), (await game) is var g ? (g.Status, g.Score) : default);
        }
    }

    [Fact]
    public async Task A_fresh_worker_s_start_up_is_charged_to_no_game()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows() || !File.Exists("/bin/sh"), "needs /bin/sh for the stand-in worker");
        // A worker that burns as much CPU as starting up as the "burn" journal costs it.
        var script = await ScriptAsync("slow-start.sh", Worker.Replace("while read n; do", "i=0; while [ $i -lt 300000 ]; do i=$((i+1)); done\nwhile read n; do", StringComparison.Ordinal));

        using var pool = new ReplayWorkerPool(script, 1, 1000, TimeSpan.FromSeconds(60), TimeSpan.FromSeconds(60), folder, NullLogger.Instance);

        var first = await pool.VerifyAsync("ok"u8.ToArray(), CancellationToken.None);
        var burnt = await pool.VerifyAsync("burn"u8.ToArray(), CancellationToken.None);
        Assert.Equal((VerificationStatus.Replayed, VerificationStatus.Replayed), (first.Status, burnt.Status));
        Assert.True(first.CpuSeconds < burnt.CpuSeconds / 4, $"the first game was charged {first.CpuSeconds} s, a replay that burns as much as the start-up {burnt.CpuSeconds} s");
    }

    /// <summary>
    /// Writes an executable stand-in worker and waits until it can be started: a process forked elsewhere in the test
    /// run while the file was open for writing holds it until that process's exec, and starting it meanwhile fails
    /// with "Text file busy".
    /// </summary>
    private async Task<string> ScriptAsync(string name, string text)
    {
        var script = Path.Combine(folder, name);
        await File.WriteAllTextAsync(script, text.Replace("while read n; do", "[ \"$1\" = probe ] && exit 0\nwhile read n; do", StringComparison.Ordinal));
        if (OperatingSystem.IsWindows())
        {
            return script;
        }

        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                using var probe = System.Diagnostics.Process.Start(script, "probe");
                await probe.WaitForExitAsync();
                return script;
            }
            catch (System.ComponentModel.Win32Exception) when (attempt < 50)
            {
                await Task.Delay(20);
            }
        }
    }

    private const long Nothing = 0;
    private const long Launcher = 80 << 10;
    private const long NativeBuild = 10 << 20;

    // Beside the Vorn.dll: nothing, dotnet's small launcher, or the native build (given by its size).
    [Theory]
    [InlineData(Nothing, WorkerKind.Auto, false)]
    [InlineData(Launcher, WorkerKind.Auto, false)]
    [InlineData(NativeBuild, WorkerKind.Auto, true)]
    [InlineData(NativeBuild, WorkerKind.Native, true)]
    [InlineData(NativeBuild, WorkerKind.Dotnet, false)]
    public void A_native_build_beside_the_dll_is_started_unless_dotnet_is_asked_for(long beside, string worker, bool native)
    {
        var dll = Path.Combine(folder, "Vorn.dll");
        File.WriteAllBytes(dll, []);
        var exe = Path.Combine(folder, OperatingSystem.IsWindows() ? "Vorn.exe" : "Vorn");
        if (beside != Nothing)
        {
            using var file = File.Create(exe);
            file.SetLength(beside);
        }

        var start = ReplayWorkerPool.StartInfo(dll, 1000, folder, worker);

        if (native)
        {
            Assert.Equal(exe, start.FileName);
            Assert.Equal("--headless", start.ArgumentList[0]);
        }
        else
        {
            Assert.NotEqual(exe, start.FileName);
            Assert.Equal(dll, start.ArgumentList[0]);
            Assert.Equal("--headless", start.ArgumentList[1]);
        }
    }

    [Fact]
    public void The_native_build_asked_for_and_missing_stops_the_server_starting_and_an_executable_given_is_started_as_it_is()
    {
        var dll = Path.Combine(folder, "Vorn.dll");
        File.WriteAllBytes(dll, []);
        Assert.Throws<FileNotFoundException>(() => ReplayWorkerPool.StartInfo(dll, 1000, folder, WorkerKind.Native));

        var game = Path.Combine(folder, "vorn");
        var start = ReplayWorkerPool.StartInfo(game, 1000, folder, WorkerKind.Dotnet);
        Assert.Equal((game, "--headless"), (start.FileName, start.ArgumentList[0]));
    }
}
