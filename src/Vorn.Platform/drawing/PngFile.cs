using System.Buffers.Binary;
using System.IO.Compression;

namespace Vorn.Platform.Drawing;

/// <summary>
/// Writes pixels as a PNG file's bytes (8-bit RGBA, no interlace), in managed code so that it runs on any thread: a
/// picture drawn in a frame is encoded off it.
/// </summary>
public static class PngFile
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] Crc = MakeCrcTable();

    /// <summary>The PNG of <paramref name="rgba"/>: <paramref name="height"/> rows from the top, 4 bytes a pixel.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != (long)width * height * 4)
        {
            throw new ArgumentException("The pixels do not fill the picture.", nameof(rgba));
        }

        using var file = new MemoryStream(rgba.Length / 4 + 1024);
        file.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        header[10] = header[11] = header[12] = 0;
        Chunk(file, "IHDR"u8, header);

        using var packed = new MemoryStream(rgba.Length / 3);
        using (var zlib = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var stride = width * 4;
            var row = new byte[stride + 1];
            var previous = new byte[stride];
            for (var y = 0; y < height; y++)
            {
                // Each row filtered "up" (the difference from the row above): flat areas pack small.
                var line = rgba.Slice(y * stride, stride);
                row[0] = 2;
                for (var i = 0; i < stride; i++)
                {
                    row[i + 1] = (byte)(line[i] - previous[i]);
                }

                line.CopyTo(previous);
                zlib.Write(row);
            }
        }

        Chunk(file, "IDAT"u8, packed.GetBuffer().AsSpan(0, (int)packed.Length));
        Chunk(file, "IEND"u8, []);
        return file.ToArray();
    }

    private static void Chunk(Stream to, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        to.Write(four);
        to.Write(type);
        to.Write(data);
        var crc = Update(Update(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        to.Write(four);
    }

    private static uint Update(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
        {
            crc = Crc[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
