/*
 * Checks the game against recorded games, one folder for each under the corpus root, whose names
 * feed the theories as test cases. Recorded journals are replayed in two ways, one at a time in
 * this process and all together through the multi-threaded verifier, and both results are held to
 * the same end files. A third test plays the scripts through the real game process, run after run
 * in one temporary folder, then replays the journal left there. Optional files decide what is
 * checked for a game, so a missing one shortens the test instead of failing it.
 */
using System.IO.Compression;
using Vorn.Host;
using Vorn.Replay;
using Vorn.Save;

namespace Vorn.Tests;

/// <summary>
/// The recorded games of <c>replay/corpus</c>: each journal replays to the end it had when it was recorded, and each
/// game played again from its scripts prints the same dumps, writes the same save bytes and records a journal that
/// replays to the same end.
/// </summary>
public sealed class CorpusTests
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "replay", "corpus");

    public static TheoryData<string> Games()
    {
        var games = new TheoryData<string>();
        foreach (var folder in Directory.GetDirectories(Root).Order(StringComparer.Ordinal))
        {
            games.Add(Path.GetFileName(folder));
        }

        return games;
    }

    internal static string FileOf(string game, string name) => Path.Combine(Root, game, name);

    /// <summary>
    /// The final newline is dropped because ends are compared as whole strings with JSON that has
    /// none.
    /// </summary>
    private static string EndOf(string game, string name) => File.ReadAllText(FileOf(game, name)).TrimEnd('\n');

    private static string Replayed(byte[] journal)
    {
        Assert.True(ReplayRunner.TryRun(journal, long.MaxValue, out var result, out var error, Journal.CurrentGameVersion), error);
        return result!.ToJson();
    }

    [Fact]
    public void The_corpus_holds_every_kind_of_game()
    {
        // The theories take whatever folders they find, so a lost one would go unnoticed without
        // this list. A new game must be added here, in ordinal order.
        Assert.Equal(["backup-fast", "bombs", "continued", "long", "long-backup", "menus", "teleports", "tutorial"], Directory.GetDirectories(Root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Games))]
    public void A_recorded_journal_replays_to_its_recorded_end(string game)
    {
        Assert.Equal(EndOf(game, "game.end.json"), Replayed(File.ReadAllBytes(FileOf(game, "game.vornreplay"))));
        if (File.Exists(FileOf(game, "run1.vornreplay")))
        {
            Assert.Equal(EndOf(game, "run1.end.json"), Replayed(File.ReadAllBytes(FileOf(game, "run1.vornreplay"))));
        }
    }

    // Every recorded journal sent at once to a worker of eight threads, each answered by its id: the ends are those
    // recorded, whichever journals replayed beside each other.
    [Fact]
    public void The_recorded_journals_replayed_at_once_on_eight_threads_of_one_worker_reach_their_recorded_ends()
    {
        // A journal's index in this list is its id on the wire, and later leads back to its end
        // file.
        var journals = Games().Select(g => g.Data).SelectMany(g => new[] { "game", "run1" }.Where(n => File.Exists(FileOf(g, n + ".vornreplay"))).Select(n => (g, n))).ToList();
        using var input = new MemoryStream();
        input.Write("0\n"u8);
        for (var i = 0; i < journals.Count; i++)
        {
            // Each journal goes in as a text line with its length and id, then its raw bytes: 1200
            // bytes at index 3 are headed "1200 3". The length must be exact, as nothing else
            // marks where the bytes stop.
            var bytes = File.ReadAllBytes(FileOf(journals[i].g, journals[i].n + ".vornreplay"));
            input.Write(System.Text.Encoding.ASCII.GetBytes(bytes.Length + " " + i + "\n"));
            input.Write(bytes);
        }

        input.Position = 0;
        var output = new StringWriter();
        Assert.Equal(0, ReplayVerifier.Run(input, output, long.MaxValue, threads: 8, Timeout.InfiniteTimeSpan));
        var answers = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => System.Text.Json.JsonSerializer.Deserialize(l, Vorn.Protocol.ProtocolJson.Default.WorkerAnswer)!).ToList();
        Assert.Equal(Math.Min(8, ReplayVerifier.MostThreads), answers[0].Threads);
        // The first answer carries the thread count; the others may come in any order, so they are
        // matched by id. ToDictionary throws if an id is answered twice.
        var byId = answers.Skip(1).ToDictionary(a => a.Id!.Value);
        Assert.Equal(journals.Count, byId.Count);
        for (var i = 0; i < journals.Count; i++)
        {
            // Id and CPU time belong to this request, not to the recorded end, so they are cleared
            // before the texts are compared.
            var end = System.Text.Json.JsonSerializer.Serialize(byId[i] with { Id = null, CpuSeconds = null }, Vorn.Protocol.ProtocolJson.Default.WorkerAnswer);
            Assert.Equal(EndOf(journals[i].g, journals[i].n + ".end.json"), end);
        }
    }

    [Theory]
    [MemberData(nameof(Games))]
    public void A_game_played_again_prints_saves_and_records_as_before(string game)
    {
        var folder = Path.Combine(Path.GetTempPath(), "vorn-corpus-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            if (File.Exists(FileOf(game, "prefs.json")))
            {
                File.Copy(FileOf(game, "prefs.json"), Path.Combine(folder, "prefs.json"));
            }

            var args = File.ReadAllText(FileOf(game, "args")).Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // Runs count from 1 and stop at the first gap: with run1 and run3 only, run3 is not
            // played. The folder is kept between runs, so each starts from the save and journals
            // of the one before.
            for (var run = 1; File.Exists(FileOf(game, $"run{run}.script")); run++)
            {
                var (exit, stdout, stderr) = GameProcess.Run(null, ["--headless", "--data-dir", folder, .. args, "--script", "-"], File.ReadAllText(FileOf(game, $"run{run}.script")));
                Assert.True(exit == 0, $"run {run} exited {exit}: {stderr}");
                AssertSameLines(Unzipped(FileOf(game, $"run{run}.out.gz")), stdout, $"run {run}");

                var save = Path.Combine(folder, SaveManager.FileName);
                var expected = FileOf(game, $"run{run}.save");
                // A run recorded without a save must leave none behind.
                Assert.Equal(File.Exists(expected), File.Exists(save));
                if (File.Exists(expected))
                {
                    Assert.True(File.ReadAllBytes(expected).AsSpan().SequenceEqual(File.ReadAllBytes(save)), $"run {run} wrote another save");
                }
            }

            // A lost game's journal ends up under the last game's name, so that one is preferred;
            // a game still going has only the current one.
            var last = JournalFiles.PathOf(folder, JournalFiles.Last);
            var journal = File.Exists(last) ? last : JournalFiles.PathOf(folder, JournalFiles.Current);
            Assert.Equal(EndOf(game, "game.end.json"), Replayed(File.ReadAllBytes(journal)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string Unzipped(string path)
    {
        using var zip = new GZipStream(File.OpenRead(path), CompressionMode.Decompress);
        using var reader = new StreamReader(zip);
        return reader.ReadToEnd();
    }

    // The first line that differs, with its number, rather than two screens of JSON.
    private static void AssertSameLines(string expected, string actual, string what)
    {
        var e = expected.Split('\n');
        var a = actual.Split('\n');
        for (var i = 0; i < Math.Min(e.Length, a.Length); i++)
        {
            Assert.True(e[i] == a[i], $"{what}, output line {i + 1}:\nexpected {e[i]}\nactual   {a[i]}");
        }

        // Reached only when the shared lines agree, this catches output that stops early or runs
        // on: 3 matching lines of 5 expected pass the loop and fail here.
        Assert.True(e.Length == a.Length, $"{what}: {a.Length} output lines, {e.Length} expected");
    }
}
