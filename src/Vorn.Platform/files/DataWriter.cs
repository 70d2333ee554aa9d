using System.Security.Cryptography;
using Vorn.Platform.Diagnostics;

namespace Vorn.Platform.Files;

/// <summary>
/// The one thread that writes the files of the data folder, so that no frame waits for the disk. The frame hands it
/// the whole new content of a file; the content is copied at once (into buffers kept from one write to the next, so a
/// steady game allocates nothing) and written in the background, durably (see <see cref="DataDisk"/>).
/// <para>
/// Writes keep their order: files are written in the order their contents were handed over. A newer content of a file
/// whose older content is still waiting takes the older one's place in the line, so a slow disk writes the latest
/// board, not every board. <see cref="Drain"/> waits until everything handed over is written (at quit, focus loss
/// and game over). A failed write is logged with the file's fail line; its previous content stays in place. The
/// lines of the log go to its file on this thread too.
/// </para>
/// </summary>
public sealed class DataWriter : IDisposable
{
    private readonly object gate = new();
    private readonly Dictionary<string, DataSlot> slots = new(StringComparer.Ordinal);
    private readonly List<DataSlot> waiting = new(8);
    private readonly string folder;
    private readonly DebugLog log;
    private readonly IDataDisk disk;
    private readonly Action askToLog;
    private Thread? thread;
    private int writing;
    private bool logWanted;
    private bool logging;
    private bool stopped;

    public DataWriter(string folder, DebugLog log)
        : this(folder, log, DataDisk.Instance)
    {
    }

    internal DataWriter(string folder, DebugLog log, IDataDisk disk)
    {
        this.folder = folder;
        this.log = log;
        this.disk = disk;
        askToLog = AskToLog;
        log.WriteInBackground(askToLog);
    }

    /// <summary>The data folder the files are written in.</summary>
    public string Folder => folder;

    /// <summary>Contents written to disk so far, and writes that failed (for tests and figures).</summary>
    public int Written { get; private set; }

    public int Failed { get; private set; }

    /// <summary>Hands over the whole new content of <paramref name="file"/>; returns at once.</summary>
    public void Write(DataFile file, ReadOnlySpan<byte> content) => Enqueue(file, content, delete: false);

    /// <summary>Removes <paramref name="file"/>, in its turn after the writes handed over before.</summary>
    public void Delete(DataFile file) => Enqueue(file, default, delete: true);

    /// <summary>
    /// The fingerprint of the content this writer last put in place for <paramref name="file"/>, false when it has
    /// put none there (in this run) or removed it.
    /// </summary>
    public bool TryGetWritten(DataFile file, out long fingerprint)
    {
        lock (gate)
        {
            if (slots.TryGetValue(file.Name, out var slot) && slot.HasWritten)
            {
                fingerprint = slot.WrittenFingerprint;
                return true;
            }
        }

        fingerprint = 0;
        return false;
    }

    /// <summary>A short, stable fingerprint of a file's content.</summary>
    public static long Fingerprint(ReadOnlySpan<byte> content)
    {
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(content, hash);
        return BitConverter.ToInt64(hash);
    }

    /// <summary>Waits until everything handed over so far is written or has failed; false when the time ran out first.</summary>
    public bool Drain(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        lock (gate)
        {
            // The log's lines written so far go to its file too.
            if (!stopped)
            {
                logWanted = true;
                Wake();
            }

            while (waiting.Count > 0 || writing > 0 || logWanted || logging)
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || thread is null)
                {
                    return false;
                }

                Monitor.Wait(gate, left);
            }
        }

        return true;
    }

    /// <summary>Waits for everything handed over (up to a minute: a disk that hangs longer is given up, with a log line).</summary>
    public void Drain()
    {
        if (!Drain(TimeSpan.FromMinutes(1)))
        {
            log.Write("Files still waiting to be written: the disk does not answer");
        }
    }

    /// <summary>
    /// Hands over the whole new content of <paramref name="file"/>, to be written only after the content of
    /// <paramref name="after"/> handed over before it (a save after the journal that marks it): when the newer content
    /// takes the place of a waiting older one ahead of <paramref name="after"/>, it moves behind it instead.
    /// </summary>
    public void WriteAfter(DataFile file, ReadOnlySpan<byte> content, DataFile after)
    {
        Enqueue(file, content, delete: false);
        lock (gate)
        {
            if (!slots.TryGetValue(file.Name, out var slot) || !slots.TryGetValue(after.Name, out var first))
            {
                return;
            }

            var at = waiting.IndexOf(slot);
            var firstAt = waiting.IndexOf(first);
            if (at >= 0 && firstAt > at)
            {
                waiting.RemoveAt(at);
                waiting.Insert(firstAt, slot);
            }
        }
    }

    /// <summary>
    /// Gives a file that grows with play (a journal) buffers of <paramref name="bytes"/> before its first write, so that
    /// contents up to that size are handed over without allocating. Does nothing once the file has been written.
    /// </summary>
    public void Reserve(DataFile file, int bytes)
    {
        lock (gate)
        {
            if (slots.ContainsKey(file.Name))
            {
                return;
            }

            var slot = new DataSlot(file) { Next = new byte[bytes], Current = new byte[bytes] };
            slots.Add(file.Name, slot);
        }
    }

    private void Enqueue(DataFile file, ReadOnlySpan<byte> content, bool delete)
    {
        if (!file.IsInsideFolder)
        {
            // A name made from outside input ("../", a rooted path) never leads the writer out of the data folder.
            log.Write(file.FailLine + ": " + file.Name + " is not a file name of the data folder");
            return;
        }

        lock (gate)
        {
            if (stopped)
            {
                log.Write(file.FailLine + ": the game is closing");
                return;
            }

            if (!slots.TryGetValue(file.Name, out var slot))
            {
                slot = new DataSlot(file);
                slots.Add(file.Name, slot);
            }

            if (slot.Next.Length < content.Length)
            {
                slot.Next = new byte[Math.Max(content.Length, slot.Next.Length * 2)];
            }

            content.CopyTo(slot.Next);
            slot.NextLength = content.Length;
            slot.NextDeletes = delete;
            if (!slot.Waiting)
            {
                slot.Waiting = true;
                waiting.Add(slot);
            }

            Wake();
        }
    }

    // The log has lines for its file.
    private void AskToLog()
    {
        lock (gate)
        {
            if (!stopped && !logWanted)
            {
                logWanted = true;
                Wake();
            }
        }
    }

    // Starts the thread at the first work, or wakes it; the caller holds the gate.
    private void Wake()
    {
        if (thread is null)
        {
            thread = new Thread(Run) { IsBackground = true, Name = "data writer" };
            thread.Start();
        }
        else
        {
            Monitor.PulseAll(gate);
        }
    }

    private void Run()
    {
        while (true)
        {
            DataSlot? slot = null;
            lock (gate)
            {
                while (waiting.Count == 0 && !logWanted)
                {
                    if (stopped)
                    {
                        return;
                    }

                    Monitor.Wait(gate);
                }

                if (waiting.Count > 0)
                {
                    slot = waiting[0];
                    waiting.RemoveAt(0);
                    slot.Waiting = false;
                    (slot.Current, slot.Next) = (slot.Next, slot.Current);
                    slot.CurrentLength = slot.NextLength;
                    slot.CurrentDeletes = slot.NextDeletes;
                    writing++;
                }
                else
                {
                    // Files first; the log's lines when no file waits.
                    logWanted = false;
                    logging = true;
                }
            }

            if (slot is null)
            {
                log.WritePending();
                lock (gate)
                {
                    logging = false;
                    Monitor.PulseAll(gate);
                }

                continue;
            }

            var ok = WriteOne(slot, out var replaced);
            var fingerprint = replaced && !slot.CurrentDeletes ? Fingerprint(slot.Current.AsSpan(0, slot.CurrentLength)) : 0;
            lock (gate)
            {
                if (replaced)
                {
                    slot.HasWritten = !slot.CurrentDeletes;
                    slot.WrittenFingerprint = fingerprint;
                }

                if (ok)
                {
                    Written++;
                }
                else
                {
                    Failed++;
                }

                writing--;
                Monitor.PulseAll(gate);
            }
        }
    }

    private bool WriteOne(DataSlot slot, out bool replaced)
    {
        replaced = false;
        try
        {
            if (slot.CurrentDeletes)
            {
                DataDisk.Remove(disk, folder, slot.File);
                replaced = true;
            }
            else
            {
                DataDisk.Replace(disk, folder, slot.File, slot.Current.AsSpan(0, slot.CurrentLength), out replaced);
            }
        }
        // A failure of one write never ends the thread, nor the game: it is that write's failure.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException
                                      or System.Security.SecurityException)
        {
            log.Write(slot.File.FailLine + ": " + e.Message);
            return false;
        }

        if (slot.File.DoneLine is { } done)
        {
            log.Write(done);
        }

        return true;
    }

    /// <summary>Writes what is waiting, then ends the thread; later writes are refused with a log line.</summary>
    public void Dispose()
    {
        Drain();
        lock (gate)
        {
            stopped = true;
            Monitor.PulseAll(gate);
        }

        thread?.Join(TimeSpan.FromSeconds(5));
        log.WriteInBackground(null);
    }
}
