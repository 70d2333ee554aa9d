/*
 * Runs a DataWriter on a new temporary folder for each test and checks both what reached the disk
 * and what the log was told. Where the order matters, the test resets disk.Hold, waits for
 * disk.Started, and queues more contents while the first write is stopped; setting Hold lets them
 * go. Writes finish apart from the calls that ask for them, so a test looks at the results only
 * after Drain, or after the writer's Dispose, which also finishes what is waiting. The evidence is
 * the files themselves, the order noted in disk.Written and disk.Synced, and the lines in
 * log.Captured.
 */
using Vorn.Platform;
using Vorn.Replay;

namespace Vorn.Tests.Platform;

/// <summary>
/// The data writer on a real folder, through a disk that can hold a write back or make one step of it fail: the order
/// of writes, a newer content taking an older waiting one's place, and what a failure leaves behind.
/// </summary>
public sealed class DataWriterTests : IDisposable
{
    /// <summary>
    /// The second text is logged when a write succeeds, and null there logs nothing; the third
    /// begins the failure line, followed by a colon and the error.
    /// </summary>
    private static readonly DataFile Board = new("board", "board done", "board failed");
    private static readonly DataFile Marks = new("marks", null, "marks failed");
    private static readonly DataFile Journal = new("replays/journal", null, "journal failed");

    private readonly string folder = Path.Combine(Path.GetTempPath(), "vorn-writer-" + Guid.NewGuid().ToString("N"));
    private readonly DebugLog log = new(null, verbose: false) { Captured = [] };
    private readonly HeldDisk disk = new();

    public DataWriterTests() => Directory.CreateDirectory(folder);

    [Fact]
    public void Writes_keep_their_order_and_a_newer_content_takes_the_place_of_a_waiting_older_one()
    {
        using var writer = new DataWriter(folder, log, disk);
        // The hold must be down before the first write, or b1 could finish before the others are
        // queued.
        disk.Hold.Reset();
        writer.Write(Board, "b1"u8);
        // Once Started is set, b1 is in the writer's hands and can no longer be replaced. Without
        // this wait b2 might take its place and the first entry below would be missing.
        Assert.True(disk.Started.Wait(TimeSpan.FromSeconds(10)));

        // While b1 is being written: marks, two more boards, a journal in a subfolder, a newer marks.
        writer.Write(Marks, "m1"u8);
        writer.Write(Board, "b2"u8);
        writer.Write(Board, "b3"u8);
        writer.Write(Journal, "j1"u8);
        writer.Write(Marks, "m2"u8);
        disk.Hold.Set();
        Assert.True(writer.Drain(TimeSpan.FromSeconds(10)));

        // A newer content keeps the queue position of the one it replaces: m1, b2 wait; b3 takes
        // b2's place; j1 joins the end; m2 takes m1's place at the front. The disk notes only the
        // last part of the name, so replays/journal shows as journal.
        Assert.Equal(["board=b1", "marks=m2", "board=b3", "journal=j1"], disk.Written);
        Assert.Equal("b3", Read("board"));
        Assert.Equal("m2", Read("marks"));
        Assert.Equal("j1", Read("replays/journal"));
        // Three boards were asked for but two lines appear, because the replaced b2 was never
        // written and reports nothing.
        Assert.Equal(["board done", "board done"], log.Captured);
        Assert.Empty(Directory.GetFiles(folder, "*.tmp", SearchOption.AllDirectories));

        Assert.True(writer.TryGetWritten(Board, out var fingerprint));
        Assert.Equal(DataWriter.Fingerprint("b3"u8), fingerprint);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Files_and_subfolders_are_made_for_the_player_alone()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "file modes are a Unix matter");
        // The real disk is used, since the test reads the modes of what it creates.
        using var writer = new DataWriter(folder, log, DataDisk.Instance);
        writer.Write(Journal, "j1"u8);
        Assert.True(writer.Drain(TimeSpan.FromSeconds(10)));

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, "replays/journal")));
        // A folder needs the execute bit as well, or its owner could not reach the files in it.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.Combine(folder, "replays")));
    }

    [Fact]
    public void A_new_subfolder_is_synced_into_the_folder_before_its_first_file_counts_as_written()
    {
        using var writer = new DataWriter(folder, log, disk);
        writer.Write(Journal, "j1"u8);
        // Draining between the two writes keeps j2 from replacing a waiting j1, so there really
        // are two renames to count.
        Assert.True(writer.Drain(TimeSpan.FromSeconds(10)));
        writer.Write(Journal, "j2"u8);
        Assert.True(writer.Drain(TimeSpan.FromSeconds(10)));

        // The data folder once, when the subfolder is made; then the subfolder after each rename.
        var sub = Path.Combine(folder, "replays");
        Assert.Equal([folder, sub, sub], disk.Synced);
    }

    [Fact]
    public void A_content_written_after_another_never_overtakes_it_by_taking_an_older_ones_place()
    {
        using var writer = new DataWriter(folder, log, disk);
        disk.Hold.Reset();
        // This write only keeps the writer busy, so that everything after it has to wait.
        writer.Write(Marks, "m1"u8);
        Assert.True(disk.Started.Wait(TimeSpan.FromSeconds(10)));

        // A board waits; then the journal that marks the next board, then that board.
        writer.Write(Board, "b1"u8);
        writer.Write(Journal, "j2"u8);
        // A plain Write would put b2 in b1's place, ahead of j2. WriteAfter drops the waiting b1
        // and puts b2 behind the journal, so b1 never reaches the disk.
        writer.WriteAfter(Board, "b2"u8, after: Journal);
        disk.Hold.Set();
        Assert.True(writer.Drain(TimeSpan.FromSeconds(10)));
        Assert.Equal(["marks=m1", "journal=j2", "board=b2"], disk.Written);
    }

    /// <summary>
    /// The rename is what swaps the contents: a failure up to and including it leaves the old file,
    /// while the folder sync comes after it, so the new content is already in place though the
    /// write counts as failed.
    /// </summary>
    public static TheoryData<string, string, string> Failures => new()
    {
        // The step that fails, with what, and what the file holds afterwards.
        { "write", "No space left on device", "old" },
        { "sync", "Input/output error", "old" },
        { "rename", "Input/output error", "old" },
        { "folder sync", "Input/output error", "new" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_step_is_a_failed_write_that_leaves_no_temporary_file(string step, string error, string left)
    {
        using var writer = new DataWriter(folder, log, disk);
        writer.Write(Board, "old"u8);
        Assert.True(writer.Drain(TimeSpan.FromSeconds(10)));
        // Clears the "board done" of the first write, so that the failure is the single line left
        // to find.
        log.Captured!.Clear();

        disk.FailAt = step;
        disk.Error = error;
        writer.Write(Board, "new"u8);
        Assert.True(writer.Drain(TimeSpan.FromSeconds(10)));

        Assert.Equal(left, Read("board"));
        Assert.Equal("board failed: " + error, Assert.Single(log.Captured));
        Assert.False(File.Exists(Path.Combine(folder, Board.TempName)));
        Assert.Equal(1, writer.Failed);

        // The disk mends: the next content goes through.
        disk.FailAt = null;
        writer.Write(Board, "later"u8);
        Assert.True(writer.Drain(TimeSpan.FromSeconds(10)));
        Assert.Equal("later", Read("board"));
    }

    [Fact]
    public void A_link_in_the_folder_is_replaced_never_followed()
    {
        // The victim lies beside the folder, not in it, so a write that escaped through a link
        // would show, and the finally block has to remove it.
        var victim = Path.Combine(folder, "..", Path.GetFileName(folder) + ".victim");
        File.WriteAllText(victim, "precious");
        try
        {
            // One link waits at the temporary name and one at the final name, so following either
            // of them would overwrite the victim.
            File.CreateSymbolicLink(Path.Combine(folder, Board.TempName), victim);
            File.CreateSymbolicLink(Path.Combine(folder, Marks.Name), victim);
            // Leaving the using block disposes the writer, which completes both writes before the
            // files are read.
            using (var writer = new DataWriter(folder, log))
            {
                writer.Write(Board, "b"u8);
                writer.Write(Marks, "m"u8);
            }

            Assert.Equal("precious", File.ReadAllText(victim));
            Assert.Equal("b", Read("board"));
            Assert.Equal("m", Read("marks"));
            // A null LinkTarget shows that the name now holds a plain file, not a link whose
            // target happens to read "m".
            Assert.Null(new FileInfo(Path.Combine(folder, Marks.Name)).LinkTarget);

            // A subfolder that is a link is not written into at all.
            Directory.CreateDirectory(victim + ".dir");
            Directory.CreateSymbolicLink(Path.Combine(folder, "replays"), victim + ".dir");
            using (var writer = new DataWriter(folder, log))
            {
                writer.Write(Journal, "j"u8);
            }

            Assert.Empty(Directory.GetFileSystemEntries(victim + ".dir"));
            Assert.StartsWith("journal failed: ", log.Captured!.Last());
        }
        finally
        {
            File.Delete(victim);
            // An assertion that fails early can end the test before this folder is made.
            if (Directory.Exists(victim + ".dir"))
            {
                Directory.Delete(victim + ".dir");
            }
        }
    }

    /// <summary>
    /// The rule is stricter than staying inside: besides climbing and rooted paths it refuses a
    /// second level of subfolder, an empty file name, a leading dot and a backslash. A single
    /// subfolder, as in replays/journal, is accepted.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("replays/../../escape")]
    [InlineData("/tmp/escape")]
    [InlineData("a/b/c")]
    [InlineData("replays/")]
    [InlineData(".hidden")]
    [InlineData("back\\slash")]
    [InlineData("")]
    public void A_name_that_would_leave_the_folder_is_refused_with_a_line(string name)
    {
        var file = new DataFile(name, null, "refused");
        Assert.False(file.IsInsideFolder);
        using (var writer = new DataWriter(folder, log))
        {
            writer.Write(file, "x"u8);
        }

        Assert.StartsWith("refused: ", Assert.Single(log.Captured!));
        Assert.False(File.Exists(Path.Combine(folder, "..", "escape")));
        // Not even a temporary file or an empty subfolder may be left by a refused name.
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void After_dispose_a_write_is_refused_with_a_line_and_nothing_is_left_waiting()
    {
        var writer = new DataWriter(folder, log);
        writer.Write(Board, "b"u8);
        writer.Dispose();
        Assert.Equal("b", Read("board"));
        // A late write does not throw: it leaves the file as it was and reports the refusal
        // through the file's own failure line.
        writer.Write(Board, "late"u8);
        Assert.Equal("b", Read("board"));
        Assert.Contains("board failed: the game is closing", log.Captured!);
    }

    private string Read(string name) => File.ReadAllText(Path.Combine(folder, name));

    public void Dispose()
    {
        // A test that failed between Reset and Set leaves the disk held, so it is released before
        // the folder goes.
        disk.Hold.Set();
        Directory.Delete(folder, recursive: true);
    }
}
