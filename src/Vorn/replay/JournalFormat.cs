using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using Vorn.Platform;
using Vorn.Protocol;

namespace Vorn.Replay;

/// <summary>
/// The journal file (.vornreplay), little-endian:
/// magic "VORNRPLY"; format version (u16, 1); game version (u8 length, ASCII); seed (u64); controller (u8: 0 standard,
/// 1 backup); deal step (varint); entry count (varint); the entries; the first four bytes of the SHA-256 of everything
/// before them.
/// An entry: the steps since the previous entry (varint; the count starts again after a relaunch), a tag byte (kind in
/// the low four bits, finger in the next two), then by kind: a finger down its board point (two zigzag varints, in
/// 1/1024 of a cell); a move or lift the change from the finger's last point (same form); a click the button's name
/// (u8 length, ASCII letters, digits, '_'); a key or a gamepad button its number (u8); a save mark the stream's draws
/// (varint) and the save's hash (u32); a cancel, a focus change, the pad plugged in or out, or a relaunch nothing more.
/// After the entries a journal may hold the best score the game was dealt against (varint); older ones end there.
/// Files from outside are checked before use: size, counts, every field's range, the order of a finger's events, a
/// relaunch mark only right after the mark of the save it continues, the checksum, nothing after it, and every entry
/// kind within its bounds per game and per step and the replay's predicted cost within what the moves need
/// (<see cref="JournalCost"/>, the same check the server makes before it replays a journal).
/// </summary>
public static class JournalFormat
{
    public const int FormatVersion = JournalFrame.FormatVersion;
    public const int MaxVersionLength = 40;
    public const int MaxNameLength = 64;

    /// <summary>The largest journal file read or written.</summary>
    public const int MaxBytes = 4 << 20;

    /// <summary>The most times a game's gamepad is plugged in or out: each costs a replay a few steps of its own.</summary>
    public const int MaxPadChanges = JournalLimits.MaxPadChanges;

    /// <summary>The most steps a game may span (a day of play).</summary>
    public const long MaxSteps = 60L * 60 * 60 * 24;

    private const int Fingers = TouchInput.MaxPointers - 1;
    private const int ChecksumLength = JournalFrame.ChecksumLength;

    private static ReadOnlySpan<byte> Magic => JournalFrame.Magic;

    /// <summary>The first four bytes of the SHA-256 of some bytes, as the journal stores save hashes and its checksum.</summary>
    public static uint Hash(ReadOnlySpan<byte> bytes) => JournalFrame.Hash(bytes);

    public static byte[] Encode(Journal journal)
    {
        var w = new ArrayBufferWriter<byte>(256 + journal.Entries.Count * 4);
        Encode(journal, w);
        return w.WrittenSpan.ToArray();
    }

    /// <summary>Writes a journal after what <paramref name="w"/> already holds (from its start when it is empty).</summary>
    public static void Encode(Journal journal, ArrayBufferWriter<byte> w)
    {
        var start = w.WrittenCount;
        WriteHeader(journal, journal.Entries.Count, w);
        var entries = default(EntryWriter);
        foreach (var e in journal.Entries)
        {
            entries.Write(w, e);
        }

        WriteEnd(journal, start, w);
    }

    /// <summary>
    /// Writes a journal whose entries are already encoded (by an <see cref="EntryWriter"/>, in order, from the first):
    /// the same bytes as <see cref="Encode(Journal, ArrayBufferWriter{byte})"/>.
    /// </summary>
    public static void Encode(Journal journal, ReadOnlySpan<byte> entries, ArrayBufferWriter<byte> w)
    {
        var start = w.WrittenCount;
        WriteHeader(journal, journal.Entries.Count, w);
        w.Write(entries);
        WriteEnd(journal, start, w);
    }

    private static void WriteHeader(Journal journal, int count, IBufferWriter<byte> w)
    {
        w.Write(Magic);
        U16(w, FormatVersion);
        Name(w, journal.GameVersion.Length > MaxVersionLength ? journal.GameVersion[..MaxVersionLength] : journal.GameVersion);
        U64(w, journal.Seed);
        Byte(w, (byte)journal.Controller);
        VarUInt(w, (ulong)Math.Max(0, journal.DealStep));
        VarUInt(w, (ulong)count);
    }

    // The best score the game was dealt against, then the checksum of everything from the journal's start.
    private static void WriteEnd(Journal journal, int start, ArrayBufferWriter<byte> w)
    {
        if (journal.BestBefore is int best)
        {
            VarUInt(w, (ulong)Math.Max(0, best));
        }

        JournalFrame.WriteChecksum(w, w.WrittenSpan[start..]);
    }

    /// <summary>
    /// Writes a journal's entries one after another, each relative to the one before (its step, its finger's last point):
    /// start from its default, write every entry in order.
    /// </summary>
    public struct EntryWriter
    {
        private long previous;
        private LastPoints last;

        public void Write(IBufferWriter<byte> w, in JournalEntry e)
        {
            if (e.Kind == JournalEntryKind.Relaunched)
            {
                VarUInt(w, (ulong)Math.Max(0, e.Step - previous));
                Byte(w, (byte)e.Kind);
                previous = 0;
                ((Span<Vector2>)last).Clear();
                return;
            }

            VarUInt(w, (ulong)Math.Max(0, e.Step - previous));
            previous = e.Step;
            var finger = e.Input.Finger & 3;
            Byte(w, (byte)((int)e.Kind | finger << 4));
            switch (e.Kind)
            {
                case JournalEntryKind.PointerDown:
                    Point(w, e.Input.Board, Vector2.Zero);
                    last[finger] = e.Input.Board;
                    break;
                case JournalEntryKind.PointerMove or JournalEntryKind.PointerUp:
                    Point(w, e.Input.Board, last[finger]);
                    last[finger] = e.Input.Board;
                    break;
                case JournalEntryKind.Click:
                    Name(w, e.Input.Button ?? string.Empty);
                    break;
                case JournalEntryKind.Key:
                    Byte(w, (byte)e.Input.Key);
                    break;
                case JournalEntryKind.PadButton:
                    Byte(w, (byte)e.Input.Pad);
                    break;
                case JournalEntryKind.Saved:
                    Span<byte> hash = stackalloc byte[4];
                    BinaryPrimitives.WriteUInt32LittleEndian(hash, e.SaveHash);
                    VarUInt(w, e.Draws);
                    w.Write(hash);
                    break;
            }
        }
    }

    // The last point of each of the four fingers a journal records.
    [InlineArray(4)]
    private struct LastPoints
    {
        private Vector2 first;
    }

    /// <summary>Reads a journal, or says in one sentence why the bytes are not one this game can replay.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, out Journal? journal, out string error)
    {
        journal = null;
        if (bytes.Length > MaxBytes)
        {
            error = $"The replay is too large ({bytes.Length} bytes; at most {MaxBytes}).";
            return false;
        }

        if (!JournalFrame.StartsWithMagic(bytes))
        {
            error = "The file is not a VORN replay.";
            return false;
        }

        var r = new Reader(bytes[..^Math.Min(bytes.Length, ChecksumLength)]);
        r.Skip(Magic.Length);
        if (!r.U16(out var version))
        {
            error = "The replay is truncated.";
            return false;
        }

        if (version != FormatVersion)
        {
            error = $"The replay has format version {version}; this game reads version {FormatVersion}.";
            return false;
        }

        if (bytes.Length < JournalFrame.ShortestFrame)
        {
            error = "The replay is truncated.";
            return false;
        }

        if (!JournalFrame.ChecksumHolds(bytes))
        {
            error = "The replay is damaged or truncated (its checksum does not match).";
            return false;
        }

        error = "The replay is truncated.";
        if (!r.Name(MaxVersionLength, allowDots: true, out var gameVersion) || !r.U64(out var seed) || !r.Byte(out var controller)
            || !r.VarUInt(out var dealStep) || !r.VarUInt(out var count))
        {
            return false;
        }

        if (controller > (byte)ControllerKind.Backup)
        {
            error = $"The replay names an unknown swipe controller ({controller}).";
            return false;
        }

        if (dealStep > MaxSteps || count > (ulong)r.Remaining)
        {
            error = "The replay's counts are out of range.";
            return false;
        }

        var result = new Journal(gameVersion, seed, (ControllerKind)controller, (long)dealStep);
        Span<Vector2> last = stackalloc Vector2[Fingers];
        Span<bool> down = stackalloc bool[Fingers];
        long step = 0;
        var cost = new JournalCost();
        for (ulong i = 0; i < count; i++)
        {
            error = "The replay is truncated.";
            if (!r.VarUInt(out var delta) || !r.Byte(out var tag))
            {
                return false;
            }

            error = $"The replay's entry {i} does not fit the game.";
            if (delta > (ulong)MaxSteps || (step += (long)delta) > MaxSteps)
            {
                return false;
            }

            var kind = (JournalEntryKind)(tag & 0x0F);
            var finger = tag >> 4;
            if (finger >= Fingers || (finger != 0 && kind > JournalEntryKind.PointerCancel)
                || kind is > JournalEntryKind.PadDisconnected and < JournalEntryKind.Hint)
            {
                return false;
            }

            JournalEntry entry;
            switch (kind)
            {
                case JournalEntryKind.PointerDown:
                case JournalEntryKind.PointerMove:
                case JournalEntryKind.PointerUp:
                {
                    if ((kind == JournalEntryKind.PointerDown) == down[finger])
                    {
                        return false;
                    }

                    var from = kind == JournalEntryKind.PointerDown ? Vector2.Zero : last[finger];
                    if (!r.ZigZag(out var dx) || !r.ZigZag(out var dy))
                    {
                        error = "The replay is truncated.";
                        return false;
                    }

                    var x = Math.Round(from.X * TouchInput.BoardQuantum) + dx;
                    var y = Math.Round(from.Y * TouchInput.BoardQuantum) + dy;
                    var limit = TouchInput.BoardLimit * TouchInput.BoardQuantum;
                    if (Math.Abs(x) > limit || Math.Abs(y) > limit)
                    {
                        return false;
                    }

                    var p = new Vector2((float)(x / TouchInput.BoardQuantum), (float)(y / TouchInput.BoardQuantum));
                    last[finger] = p;
                    down[finger] = kind != JournalEntryKind.PointerUp;
                    entry = new JournalEntry(step, kind, new InputEvent(JournalEntry.InputKindOf(kind), finger, p));
                    break;
                }

                case JournalEntryKind.PointerCancel:
                    if (!down[finger])
                    {
                        return false;
                    }

                    down[finger] = false;
                    entry = new JournalEntry(step, kind, new InputEvent(InputEventKind.PointerCancel, finger));
                    break;
                case JournalEntryKind.Click:
                    if (!r.Name(MaxNameLength, allowDots: false, out var name) || name.Length == 0)
                    {
                        return false;
                    }

                    entry = new JournalEntry(step, kind, new InputEvent(InputEventKind.Click, Button: name));
                    break;
                case JournalEntryKind.Key:
                    if (!r.Byte(out var key) || key == 0 || !Enum.IsDefined((Key)key))
                    {
                        return false;
                    }

                    entry = new JournalEntry(step, kind, new InputEvent(InputEventKind.Key, Key: (Key)key));
                    break;
                case JournalEntryKind.PadButton:
                    if (!r.Byte(out var pad) || !Enum.IsDefined((PadButton)pad))
                    {
                        return false;
                    }

                    entry = new JournalEntry(step, kind, new InputEvent(InputEventKind.PadButton, Pad: (PadButton)pad));
                    break;
                case JournalEntryKind.FocusLost or JournalEntryKind.FocusGained or JournalEntryKind.PadConnected or JournalEntryKind.PadDisconnected:
                    entry = new JournalEntry(step, kind, new InputEvent(JournalEntry.InputKindOf(kind)));
                    break;
                case JournalEntryKind.Hint:
                    entry = new JournalEntry(step, kind);
                    break;
                case JournalEntryKind.Saved:
                    if (!r.VarUInt(out var draws) || !r.U32(out var hash))
                    {
                        error = "The replay is truncated.";
                        return false;
                    }

                    entry = new JournalEntry(step, kind, Draws: draws, SaveHash: hash);
                    break;
                default:
                    // A game closed and continued goes on from its last save: the relaunch mark follows that save's
                    // mark in its step, once. Every finger was lifted by the close.
                    if (result.Entries.Count == 0 || result.Entries[^1].Kind != JournalEntryKind.Saved || delta != 0)
                    {
                        error = $"The replay's relaunch mark (entry {i}) does not follow a save mark.";
                        return false;
                    }

                    entry = new JournalEntry(step, kind);
                    step = 0;
                    last.Clear();
                    down.Clear();
                    break;
            }

            if (cost.Add((int)kind, finger, kind == JournalEntryKind.Relaunched ? (long)delta : step) is { } tooCostly)
            {
                error = tooCostly;
                return false;
            }

            result.Entries.Add(entry);
        }

        // After the entries, a journal may say the best score the game was dealt against; an older one ends here.
        int? bestBefore = null;
        if (r.Remaining != 0)
        {
            if (!r.VarUInt(out var best) || best > int.MaxValue)
            {
                error = "The replay has bytes after its last entry.";
                return false;
            }

            bestBefore = (int)best;
        }

        if (r.Remaining != 0)
        {
            error = "The replay has bytes after its last entry.";
            return false;
        }

        result.BestBefore = bestBefore;
        journal = result;
        error = string.Empty;
        return true;
    }

    private static void Byte(IBufferWriter<byte> w, byte b)
    {
        w.GetSpan(1)[0] = b;
        w.Advance(1);
    }

    private static void U16(IBufferWriter<byte> w, int v)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(w.GetSpan(2), (ushort)v);
        w.Advance(2);
    }

    private static void U64(IBufferWriter<byte> w, ulong v)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(w.GetSpan(8), v);
        w.Advance(8);
    }

    private static void VarUInt(IBufferWriter<byte> w, ulong v) => JournalFrame.WriteVarUInt(w, v);

    private static void ZigZag(IBufferWriter<byte> w, long v) => VarUInt(w, (ulong)((v << 1) ^ (v >> 63)));

    private static void Point(IBufferWriter<byte> w, Vector2 p, Vector2 from)
    {
        ZigZag(w, (long)Math.Round(p.X * TouchInput.BoardQuantum) - (long)Math.Round(from.X * TouchInput.BoardQuantum));
        ZigZag(w, (long)Math.Round(p.Y * TouchInput.BoardQuantum) - (long)Math.Round(from.Y * TouchInput.BoardQuantum));
    }

    private static void Name(IBufferWriter<byte> w, string name)
    {
        var n = Encoding.ASCII.GetByteCount(name);
        Byte(w, (byte)Math.Min(n, 255));
        var span = w.GetSpan(n);
        Encoding.ASCII.GetBytes(name, span);
        w.Advance(n);
    }

    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> data;
        private int at;

        public Reader(ReadOnlySpan<byte> data) => this.data = data;

        public readonly int Remaining => data.Length - at;

        public void Skip(int n) => at = Math.Min(data.Length, at + n);

        public bool Byte(out byte b)
        {
            b = 0;
            if (at >= data.Length)
            {
                return false;
            }

            b = data[at++];
            return true;
        }

        public bool U16(out int v)
        {
            v = 0;
            if (Remaining < 2)
            {
                return false;
            }

            v = BinaryPrimitives.ReadUInt16LittleEndian(data[at..]);
            at += 2;
            return true;
        }

        public bool U32(out uint v)
        {
            v = 0;
            if (Remaining < 4)
            {
                return false;
            }

            v = BinaryPrimitives.ReadUInt32LittleEndian(data[at..]);
            at += 4;
            return true;
        }

        public bool U64(out ulong v)
        {
            v = 0;
            if (Remaining < 8)
            {
                return false;
            }

            v = BinaryPrimitives.ReadUInt64LittleEndian(data[at..]);
            at += 8;
            return true;
        }

        public bool VarUInt(out ulong v) => JournalFrame.TryReadVarUInt(data, ref at, out v);

        public bool ZigZag(out long v)
        {
            v = 0;
            if (!VarUInt(out var u))
            {
                return false;
            }

            v = (long)(u >> 1) ^ -(long)(u & 1);
            return true;
        }

        public bool Name(int max, bool allowDots, out string name)
        {
            name = string.Empty;
            if (!Byte(out var n) || n > max || Remaining < n)
            {
                return false;
            }

            var bytes = data.Slice(at, n);
            foreach (var c in bytes)
            {
                var ok = c is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9' or (byte)'_'
                    || (allowDots && c is (byte)'.' or (byte)'-');
                if (!ok)
                {
                    return false;
                }
            }

            name = Encoding.ASCII.GetString(bytes);
            at += n;
            return true;
        }
    }
}
