using System.Buffers.Binary;

namespace Vorn.Tests;

/// <summary>
/// Writes a save file's runs of empty cells as .NET Framework's formatter does: one ObjectNullMultiple256 record
/// (type 13, a one-byte count) for a run under 256 cells, else one ObjectNullMultiple (type 14, an Int32 count).
/// </summary>
internal static class NullRuns
{
    /// <param name="file">A file as the game writes it, one ObjectNull record per empty cell.</param>
    /// <param name="shortest">Runs shorter than this stay cell by cell (the Framework keeps a lone null as ObjectNull).</param>
    /// <param name="wide">Every run as ObjectNullMultiple, whatever its length.</param>
    public static byte[] Compress(byte[] file, int shortest = 2, bool wide = false)
    {
        var nulls = NrbfLayout.Of(file).Records.Where(r => r.Type == 10).Select(r => r.Offset).Order().ToList();
        var output = new List<byte>();
        var from = 0;
        for (var i = 0; i < nulls.Count;)
        {
            var length = 1;
            while (i + length < nulls.Count && nulls[i + length] == nulls[i] + length)
            {
                length++;
            }

            if (length >= shortest)
            {
                output.AddRange(file.AsSpan(from, nulls[i] - from));
                if (wide || length >= 256)
                {
                    output.Add(14);
                    var count = new byte[4];
                    BinaryPrimitives.WriteInt32LittleEndian(count, length);
                    output.AddRange(count);
                }
                else
                {
                    output.Add(13);
                    output.Add((byte)length);
                }

                from = nulls[i] + length;
            }

            i += length;
        }

        output.AddRange(file.AsSpan(from));
        return [.. output];
    }
}
