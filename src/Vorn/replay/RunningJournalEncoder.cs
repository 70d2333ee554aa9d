using System.Buffers;

namespace Vorn.Replay;

/// <summary>
/// The running game's journal encoded as it grows, for the file written with every save: each entry is encoded once,
/// when it is new, and a save writes the header, the entries kept so far and the end around them, the same bytes as
/// <see cref="JournalFormat.Encode(Journal, ArrayBufferWriter{byte})"/>. Another journal, or one that lost entries
/// (a continued game's, cut back to its save), is encoded afresh.
/// </summary>
public sealed class RunningJournalEncoder
{
    private readonly ArrayBufferWriter<byte> entries = new(JournalFiles.ReservedBytes);
    private JournalFormat.EntryWriter writer;
    private Journal? journal;
    private int encoded;

    /// <summary>Writes <paramref name="running"/> after what <paramref name="w"/> already holds.</summary>
    public void Encode(Journal running, ArrayBufferWriter<byte> w)
    {
        var list = running.Entries;
        if (!ReferenceEquals(running, journal) || list.Count < encoded)
        {
            journal = running;
            encoded = 0;
            writer = default;
            entries.ResetWrittenCount();
        }

        for (; encoded < list.Count; encoded++)
        {
            writer.Write(entries, list[encoded]);
        }

        JournalFormat.Encode(running, entries.WrittenSpan, w);
    }

    /// <summary>Forgets the journal encoded so far (the next one is encoded afresh).</summary>
    public void Clear()
    {
        journal = null;
        encoded = 0;
        writer = default;
        entries.ResetWrittenCount();
    }
}
