using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Vorn.Protocol;

namespace Vorn.Server.Verify;

/// <summary>
/// What the server reads from a journal itself, before a worker replays it: the game version that recorded it, its
/// seed, a hash of its inputs, and whether the player asked for a hint during it. The journal file (.vornreplay) is
/// the game's: "VORNRPLY", format version (u16, 1), game version (u8 length, ASCII), seed (u64), controller (u8), deal
/// step (varint), entry count (varint), the entries (steps since the previous one as a varint, a tag byte with the
/// kind in its low four bits, then the kind's fields), the best score the game was dealt against (a varint, left out
/// by older games), and the first four bytes of the SHA-256 of everything before them. Only the framing is read here;
/// whether the entries make a game is the replay's to say.
/// </summary>
public sealed record JournalSummary(string GameVersion, ulong Seed, byte[] InputsHash, bool Assisted = false)
{
    // The journal's frame is the protocol's, read here as the game reads it.
    private const int FormatVersion = JournalFrame.FormatVersion;
    private const int ChecksumLength = JournalFrame.ChecksumLength;
    private const byte Hinted = JournalFrame.Hint;
    private const byte Saved = JournalFrame.Saved;
    private const byte Relaunched = JournalFrame.Relaunched;

    private static ReadOnlySpan<byte> Magic => JournalFrame.Magic;

    /// <summary>
    /// The summary, or null with the sentence that says why the bytes are not a journal. The inputs hash covers what a
    /// player did and when: every finger, click, key and pad button with its step counted from the deal (a relaunch's
    /// segments added up). It leaves out what differs between two runs of one play (the game version, the deal's step
    /// since launch, the save marks, focus changes and pads plugged in or out), so that a copy of another player's
    /// journal hashes as the original does.
    /// </summary>
    public static JournalSummary? TryRead(ReadOnlySpan<byte> bytes, out string error) => TryRead(bytes, out error, out _);

    /// <summary>
    /// As <see cref="TryRead(ReadOnlySpan{byte}, out string)"/>, with the refusal's reason: <see cref="Reasons.JournalTooCostly"/>
    /// for a journal that holds more of some input than play makes or whose inputs would cost its replay more than its
    /// moves need (<see cref="JournalCost"/>), else <see cref="Reasons.JournalRefused"/>.
    /// </summary>
    public static JournalSummary? TryRead(ReadOnlySpan<byte> bytes, out string error, out string reason)
    {
        reason = Reasons.JournalRefused;
        error = "The journal is not one of this game's.";
        if (bytes.Length < JournalFrame.ShortestFrame || !JournalFrame.StartsWithMagic(bytes))
        {
            return null;
        }

        var body = bytes[..^ChecksumLength];
        if (!JournalFrame.ChecksumHolds(bytes))
        {
            error = "The journal is damaged (its checksum does not match).";
            return null;
        }

        var at = Magic.Length;
        if (BinaryPrimitives.ReadUInt16LittleEndian(body[at..]) != FormatVersion)
        {
            error = "The journal has a format this server does not read.";
            return null;
        }

        at += 2;
        error = "The journal is truncated.";
        if (at >= body.Length || at + 1 + body[at] + 8 + 1 > body.Length)
        {
            return null;
        }

        var version = Encoding.ASCII.GetString(body.Slice(at + 1, body[at]));
        at += 1 + body[at];
        var seed = BinaryPrimitives.ReadUInt64LittleEndian(body[at..]);
        at += 8 + 1;
        if (!VarUInt(body, ref at, out _) || !VarUInt(body, ref at, out var count) || count > (ulong)body.Length)
        {
            return null;
        }

        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> step = stackalloc byte[8];
        ulong segment = 0;
        ulong before = 0;
        var assisted = false;
        var cost = new JournalCost();
        for (ulong i = 0; i < count; i++)
        {
            if (!VarUInt(body, ref at, out var delta) || at >= body.Length)
            {
                return null;
            }

            var tag = body[at++];
            var kind = JournalFrame.KindOf(tag);
            segment += delta;
            var start = at;
            if (!Skip(body, kind, ref at))
            {
                error = $"The journal's entry {i} is not one of this game's.";
                return null;
            }

            if (cost.Add(kind, JournalFrame.FingerOf(tag), segment > long.MaxValue ? long.MaxValue : (long)segment) is { } tooCostly)
            {
                error = tooCostly;
                reason = Reasons.JournalTooCostly;
                return null;
            }

            if (kind == Hinted)
            {
                assisted = true;
            }
            else if (kind == Relaunched)
            {
                before += segment;
                segment = 0;
            }
            else if (kind is <= JournalFrame.Key or JournalFrame.PadButton)
            {
                BinaryPrimitives.WriteUInt64LittleEndian(step, before + segment);
                hash.AppendData(step);
                hash.AppendData([tag]);
                hash.AppendData(body[start..at]);
            }
        }

        // After the entries a journal may say the best score its game was dealt against (it does not change play).
        if (at != body.Length && (!VarUInt(body, ref at, out _) || at != body.Length))
        {
            error = "The journal has bytes after its last entry.";
            return null;
        }

        error = "";
        return new JournalSummary(version, seed, hash.GetHashAndReset(), assisted);
    }

    /// <summary>Steps over an entry's fields: two varints for a finger's point, a name for a click, one byte for a key or
    /// a pad button, a varint and four bytes for a save mark, nothing for the rest (a hint among them).</summary>
    private static bool Skip(ReadOnlySpan<byte> body, byte kind, ref int at)
    {
        switch (kind)
        {
            case JournalFrame.PointerDown or JournalFrame.PointerMove or JournalFrame.PointerUp:
                return VarUInt(body, ref at, out _) && VarUInt(body, ref at, out _);
            case JournalFrame.Click:
                if (at >= body.Length || at + 1 + body[at] > body.Length)
                {
                    return false;
                }

                at += 1 + body[at];
                return true;
            case JournalFrame.Key or JournalFrame.PadButton:
                return ++at <= body.Length;
            case Saved:
                if (!VarUInt(body, ref at, out _) || at + 4 > body.Length)
                {
                    return false;
                }

                at += 4;
                return true;
            case JournalFrame.PointerCancel or JournalFrame.FocusLost or JournalFrame.FocusGained or JournalFrame.PadConnected
                or JournalFrame.PadDisconnected or Hinted or Relaunched:
                return true;
            default:
                return false;
        }
    }

    private static bool VarUInt(ReadOnlySpan<byte> body, ref int at, out ulong value) => JournalFrame.TryReadVarUInt(body, ref at, out value);
}
