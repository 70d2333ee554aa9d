using System.Buffers;
using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Vorn.Protocol;

/// <summary>
/// The frame of the journal file (.vornreplay), written once for the game that writes and reads it and the server that
/// reads it: the magic, the format version, the numbers of the entry kinds (the low four bits of an entry's tag), the
/// unsigned varints of its counts and steps, and the checksum (the first four bytes of the SHA-256 of everything
/// before it, little-endian).
/// </summary>
public static class JournalFrame
{
    /// <summary>The file's first eight bytes.</summary>
    public static ReadOnlySpan<byte> Magic => "VORNRPLY"u8;

    /// <summary>The one format version written and read (a u16 after the magic).</summary>
    public const int FormatVersion = 1;

    public const int ChecksumLength = 4;

    /// <summary>The shortest file that holds a frame: the magic, the format version and the checksum.</summary>
    public static int ShortestFrame => Magic.Length + 2 + ChecksumLength;

    // The entry kinds, as the game's input events number them, then the journal's own marks.
    public const byte PointerDown = 0;
    public const byte PointerMove = 1;
    public const byte PointerUp = 2;
    public const byte PointerCancel = 3;
    public const byte Click = 4;
    public const byte Key = 5;
    public const byte FocusLost = 6;
    public const byte FocusGained = 7;
    public const byte PadButton = 8;
    public const byte PadConnected = 9;
    public const byte PadDisconnected = 10;
    public const byte Hint = 13;
    public const byte Saved = 14;
    public const byte Relaunched = 15;

    /// <summary>The kind of an entry from its tag byte.</summary>
    public static byte KindOf(byte tag) => (byte)(tag & 0x0F);

    /// <summary>The finger of an entry from its tag byte.</summary>
    public static int FingerOf(byte tag) => (tag >> 4) & 3;

    public static bool StartsWithMagic(ReadOnlySpan<byte> bytes) => bytes.Length >= Magic.Length && bytes[..Magic.Length].SequenceEqual(Magic);

    /// <summary>The first four bytes of the SHA-256 of some bytes, as the journal stores its checksum and its save hashes.</summary>
    public static uint Hash(ReadOnlySpan<byte> bytes)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(bytes, digest);
        return BinaryPrimitives.ReadUInt32LittleEndian(digest);
    }

    /// <summary>Whether the last four bytes are the checksum of those before them (false for bytes too short to hold one).</summary>
    public static bool ChecksumHolds(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= ChecksumLength && Hash(bytes[..^ChecksumLength]) == BinaryPrimitives.ReadUInt32LittleEndian(bytes[^ChecksumLength..]);

    /// <summary>Appends the checksum of <paramref name="body"/>.</summary>
    public static void WriteChecksum(IBufferWriter<byte> w, ReadOnlySpan<byte> body)
    {
        Span<byte> tail = stackalloc byte[ChecksumLength];
        BinaryPrimitives.WriteUInt32LittleEndian(tail, Hash(body));
        w.Write(tail);
    }

    /// <summary>An unsigned varint (seven bits a byte, low first); false when it runs off the data or past 64 bits.</summary>
    public static bool TryReadVarUInt(ReadOnlySpan<byte> data, ref int at, out ulong value)
    {
        value = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            if (at >= data.Length)
            {
                return false;
            }

            var b = data[at++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return shift < 63 || b <= 1;
            }
        }

        return false;
    }

    public static void WriteVarUInt(IBufferWriter<byte> w, ulong value)
    {
        Span<byte> bytes = stackalloc byte[10];
        var n = 0;
        do
        {
            var b = (byte)(value & 0x7F);
            value >>= 7;
            bytes[n++] = value != 0 ? (byte)(b | 0x80) : b;
        }
        while (value != 0);

        w.Write(bytes[..n]);
    }
}
