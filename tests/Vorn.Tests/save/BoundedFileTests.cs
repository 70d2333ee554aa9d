/*
 * Checks the size limits of the data folder's readers at two levels. The first theory picks a
 * helper by the reader's name; the helper writes a valid file of exactly the limit, or one byte
 * more, runs the real reader on it and returns whether the content came through, with the log or
 * error text. The other tests call BoundedFile.Read directly on streams that misreport their size
 * or have none. Two small Stream classes at the end supply those conditions: one rewrites the file
 * at its first read, the other hands out zeros in short pieces.
 */
using System.Text;
using Vorn.Online;
using Vorn.Platform;
using Vorn.Replay;
using Vorn.Save;

namespace Vorn.Tests;

/// <summary>
/// Every file of the data folder is read by one bounded read: a file of exactly its limit is read, one byte more is
/// refused with the reader's own line, and a file that changes size while it is read is read as it ends up, or refused.
/// </summary>
public sealed class BoundedFileTests : IDisposable
{
    /// <summary>
    /// The account and outbox files are written with this address and their readers are given the
    /// same one, so size alone decides the outcome.
    /// </summary>
    private const string Server = "http://127.0.0.1:1";

    /// <summary>
    /// xUnit builds a new instance of the class for each case, so cases never share this folder and
    /// may reuse file names.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("vorn-bounded-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The name selects a helper in the test's switch, where an unknown name throws; true asks for
    /// the one byte over the limit.
    /// </summary>
    public static TheoryData<string, bool> Readers => new()
    {
        { "save", false }, { "save", true }, { "journal", false }, { "journal", true },
        { "preferences", false }, { "preferences", true }, { "leaderboard", false }, { "leaderboard", true },
        { "account", false }, { "account", true }, { "outbox", false }, { "outbox", true },
    };

    [Theory]
    [MemberData(nameof(Readers))]
    public void A_file_of_its_limit_is_read_and_one_byte_more_is_refused(string reader, bool over)
    {
        var extra = over ? 1 : 0;
        var (read, log) = reader switch
        {
            "save" => Save(extra),
            "journal" => Journal(extra),
            "preferences" => Preferences(extra),
            "leaderboard" => Leaderboard(extra),
            "account" => Account(extra),
            "outbox" => Outbox(extra),
            _ => throw new ArgumentOutOfRangeException(nameof(reader)),
        };

        // Read and over must differ: a file at the limit has to be read, and one a byte larger
        // must not be.
        Assert.True(read != over, $"{reader}: {(read ? "read" : "refused")} | {log}");
        if (over && reader != "outbox")
        {
            // The outbox passes over a file it cannot send without a word, as it always has.
            Assert.Contains(reader == "save" ? "larger than" : "too large", log);
        }
    }

    /// <summary>
    /// The numbers are the size at opening, the size at the first read, and the limit. Only 1001
    /// against 1000 must be refused; the case from 0 to 5000 shows that a first size of zero must
    /// not be taken for an empty file.
    /// </summary>
    public static TheoryData<string, int, int, int> Resized => new()
    {
        { "grows within the limit", 100, 900, 1000 },
        { "grows to the limit", 100, 1000, 1000 },
        { "grows past the limit", 100, 1001, 1000 },
        { "grows past a guess of nothing", 0, 5000, 1 << 20 },
        { "shrinks", 800, 300, 1000 },
        { "empties", 800, 0, 1000 },
    };

    /// <summary>The file changes size after its size was taken and before its first byte is read: the race of reading
    /// by the size the file system gave a moment before.</summary>
    [Theory]
    [MemberData(nameof(Resized))]
    public void A_file_that_changes_size_while_it_is_read_is_read_as_it_ends_or_refused(string change, int before, int after, int limit)
    {
        var path = Path.Combine(folder, "resized");
        File.WriteAllBytes(path, Content(before));
        // The shared write access lets the second handle below open the same path while this one
        // is open, and a buffer size of 0 turns off FileStream's own buffering.
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
        using var stream = new BeforeFirstRead(file, () =>
        {
            using var other = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            // Cutting the file to nothing first makes the shrinking cases real: writing 300 bytes
            // over 800 would otherwise leave the length at 800. The handle is disposed when the
            // callback returns, so the new content is in place before the read goes on.
            other.SetLength(0);
            other.Write(Content(after));
        });

        var bytes = BoundedFile.Read(stream, limit);

        // Without this check a case could pass although the stream was never read and the size
        // never changed.
        Assert.True(stream.Changed, change);
        if (after > limit)
        {
            Assert.Null(bytes);
        }
        else
        {
            Assert.Equal(Content(after), bytes);
        }
    }

    [Fact]
    public void A_file_without_a_size_is_read_to_its_end_and_refused_past_the_limit()
    {
        // The device never ends, so the read returns only if it stops by itself once past the
        // limit.
        Assert.SkipUnless(File.Exists("/dev/zero"), "no /dev/zero on this system");
        Assert.Null(BoundedFile.Read("/dev/zero", 100_000));
        // Exactly 100 bytes arrive as fourteen reads of 7 and one of 2, so a short read must not
        // be taken for the end.
        Assert.Equal(new byte[100], BoundedFile.Read(new LimitedZeros(100), 100));
    }

    /// <summary>
    /// The byte wraps at 256, so index 37 gives 259 - 256 = 3. Values repeat only after 256
    /// positions, which exposes lost or shifted pieces, and a shorter content is a prefix of a
    /// longer one.
    /// </summary>
    private static byte[] Content(int length) => [.. Enumerable.Range(0, length).Select(i => (byte)(i * 7))];

    /// <summary>JSON the reader accepts, padded with white space after it to <paramref name="size"/> bytes.</summary>
    private static byte[] Padded(byte[] json, int size)
    {
        // JSON allows white space after the value, so padding changes the size and not the
        // meaning. Content already over the size would make the repeat count negative.
        Assert.True(json.Length <= size);
        return [.. json, .. Enumerable.Repeat((byte)' ', size - json.Length)];
    }

    /// <summary>A board the game saved, padded with zeros (the decoder stops at the message end) and restored at launch.</summary>
    private (bool, string) Save(int extra)
    {
        using var h = new GameHarness(5, dataFolder: Path.Combine(folder, "game"));
        h.Play();
        h.Tap(2, 1);
        h.Board.CheckBoardCards();
        var path = h.PathOf(SaveManager.FileName);
        var file = File.ReadAllBytes(path);
        var padded = new byte[SaveFileReader.MaxFileSize + extra];
        file.CopyTo(padded, 0);
        File.WriteAllBytes(path, padded);
        h.Restart();
        // Capture begins after the restart and before the first frame, so the log text holds only
        // what that frame writes.
        h.Engine.Log.Captured = [];
        h.Frames(1);
        var log = string.Join(" | ", h.Engine.Log.Captured);
        // Both conditions are needed: a missing complaint alone would also fit a game that
        // silently came up without a board.
        return (!log.Contains("not restored", StringComparison.Ordinal) && h.Player is not null, log);
    }

    private (bool, string) Journal(int extra)
    {
        var path = Path.Combine(folder, "game.vornreplay");
        // Zeros are enough here because the result is judged by the number of bytes returned, not
        // by their meaning; a null result compares as false.
        File.WriteAllBytes(path, new byte[JournalFormat.MaxBytes + extra]);
        var bytes = JournalFiles.Read(path, out var error);
        return (bytes?.Length == JournalFormat.MaxBytes, error);
    }

    private (bool, string) Preferences(int extra)
    {
        var path = Path.Combine(folder, "prefs.json");
        File.WriteAllBytes(path, Padded("{\"BestScore\": 7}"u8.ToArray(), PreferenceStore.MaxFileBytes + extra));
        using var log = new DebugLog(null, verbose: false) { Captured = [] };
        var prefs = new PreferenceStore(path, log);
        // The 7 stands only in the file, so getting it back shows that the file was parsed.
        return (prefs.GetInt("BestScore") == 7, string.Join(" | ", log.Captured));
    }

    private (bool, string) Leaderboard(int extra)
    {
        var path = Path.Combine(folder, "leaderboard.json");
        var json = "{\"players\": [{\"id\": \"p\", \"name\": \"Ann\", \"best\": 5}], \"scores\": [5]}"u8.ToArray();
        File.WriteAllBytes(path, Padded(json, LocalGameServices.MaxFileBytes + extra));
        using var engine = new Engine(new HeadlessBackend(), new EngineOptions { Log = new DebugLog(null, verbose: false) { Captured = [] } });
        var services = new LocalGameServices(engine, path, "local:bounded", "bounded");
        // The single score in the file must come back as the whole history; an unread file cannot
        // supply it.
        return (services.History.SequenceEqual([5L]), string.Join(" | ", engine.Log.Captured!));
    }

    private (bool, string) Account(int extra)
    {
        var json = new OnlineAccount(Server, null, null, "Ann", null).ToBytes();
        File.WriteAllBytes(Path.Combine(folder, OnlineAccount.FileName), Padded(json, OnlineAccount.MaxBytes + extra));
        var log = new StringBuilder();
        var account = OnlineAccount.Read(folder, Server, line => log.Append(line).Append(" | "));
        return (account.Name == "Ann", log.ToString());
    }

    private (bool, string) Outbox(int extra)
    {
        var game = new string('a', 32);
        var json = new Submission(Server, game, "ticket", 5, "journal").ToBytes();
        Directory.CreateDirectory(Path.Combine(folder, Submission.Folder));
        // The file is named after the game id it contains, and the id is compared again below to
        // show that this very submission was found.
        File.WriteAllBytes(Path.Combine(folder, Submission.Folder, game + ".json"), Padded(json, Submission.MaxBytes + extra));
        var log = new StringBuilder();
        var waiting = Submission.ReadWaiting(folder, Server, line => log.Append(line).Append(" | "));
        return (waiting.Count == 1 && waiting[0].GameId == game, log.ToString());
    }

    /// <summary>A file whose size changes once, after its size is taken and before its first byte is read.</summary>
    private sealed class BeforeFirstRead(FileStream file, Action change) : Stream
    {
        /// <summary>
        /// Serves both as the guard that lets the change run once and as the test's proof that it
        /// ran.
        /// </summary>
        public bool Changed { get; private set; }

        public override bool CanRead => true;

        public override bool CanSeek => true;

        public override bool CanWrite => false;

        /// <summary>
        /// Passed on to the file, so a caller asking before the first read gets the old size, and
        /// one asking later gets the new.
        /// </summary>
        public override long Length => file.Length;

        public override long Position
        {
            get => file.Position;
            set => file.Position = value;
        }

        /// <summary>
        /// Forwards to the span overload, so the change happens whichever of the two a reader
        /// calls.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            if (!Changed)
            {
                Changed = true;
                change();
            }

            return file.Read(buffer);
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => file.Seek(offset, origin);

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>A stream of zeros that ends and has no size, as a pipe has none.</summary>
    private sealed class LimitedZeros(int length) : Stream
    {
        private int left = length;

        public override bool CanRead => true;

        /// <summary>
        /// Together with the throwing Length, this makes a reader that insists on a size fail with
        /// an exception.
        /// </summary>
        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            // A few bytes at a time, as a pipe gives them.
            var n = Math.Min(left, Math.Min(buffer.Length, 7));
            // The caller's buffer may hold old bytes, so the part reported as read has to be
            // zeroed. Once nothing is left, n is 0, which tells the caller that the stream has
            // ended.
            buffer[..n].Clear();
            left -= n;
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
