using System.Buffers.Binary;

namespace Vorn.Tests;

/// <summary>
/// Damaged copies of a save file that know its layout: every field and record changed in turn to the values that
/// break decoders, and the file cut at its record boundaries.
/// </summary>
internal static class SaveMutants
{
    /// <summary>
    /// Every field set to each interesting value of its kind (the member values only with <paramref name="values"/>),
    /// every record deleted, doubled, moved to the end and swapped with the next.
    /// </summary>
    public static IEnumerable<Mutant> Structured(byte[] file, bool values = true)
    {
        var layout = NrbfLayout.Of(file);
        foreach (var field in layout.Fields)
        {
            int o = field.Offset;
            switch (field.Kind)
            {
                case NrbfLayout.Kind.RecordType:
                    for (int v = 0; v <= 18; v++)
                        if (ByteMutants.Set(file, o, v == 18 ? (byte)0xFF : (byte)v) is { } m) yield return new($"record type at {o} = {v}", m);
                    break;
                case NrbfLayout.Kind.TypeCode:
                    for (int v = 0; v <= 19; v++)
                        if (ByteMutants.Set(file, o, v == 19 ? (byte)0xFF : (byte)v) is { } m) yield return new($"type code at {o} = {v}", m);
                    break;
                case NrbfLayout.Kind.Boolean:
                    foreach (byte v in (byte[])[0, 1, 2, 0x7F, 0x80, 0xFF])
                        if (ByteMutants.Set(file, o, v) is { } m) yield return new($"boolean at {o} = {v}", m);
                    break;
                case NrbfLayout.Kind.Int32 or NrbfLayout.Kind.Value when values || field.Kind != NrbfLayout.Kind.Value:
                    int old = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(o));
                    foreach (int v in (int[])[.. ByteMutants.InterestingInts, unchecked(old + 1), unchecked(old - 1)])
                        if (v != old) yield return new($"{field.Kind} at {o} = {v}", SetInt(file, o, v));
                    break;
                case NrbfLayout.Kind.StringLength:
                    int length = file[o];
                    foreach (int v in (int[])[0, length - 1, length + 1, 0x7F, 0x80, 0xFF])
                        if (v >= 0 && ByteMutants.Set(file, o, (byte)v) is { } m) yield return new($"string length at {o} = {v}", m);
                    // Longer encodings of the length: the largest, one that never ends, and 5 written in two bytes.
                    yield return new($"string length at {o} = int.MaxValue", Replace(file, o, 1, [0xFF, 0xFF, 0xFF, 0xFF, 0x07]));
                    yield return new($"string length at {o} = endless", Replace(file, o, 1, [0x80, 0x80, 0x80, 0x80, 0x80, 0x01]));
                    yield return new($"string length at {o} in two bytes", Replace(file, o, 1, [(byte)(length | 0x80), 0x00]));
                    break;
                case NrbfLayout.Kind.StringText:
                    foreach (int i in (int[])[o, o + field.Size / 2, o + field.Size - 1])
                        foreach (byte v in (byte[])[0x00, 0xFF, 0x80, 0xC3, (byte)(file[i] ^ 0x20)])
                            if (ByteMutants.Set(file, i, v) is { } m) yield return new($"name byte at {i} = {v}", m);
                    break;
            }
        }

        var records = layout.Records;
        int end = records[^1].Offset;
        foreach (var r in records)
        {
            if (r.Type == 11) continue;
            var bytes = file[r.Offset..(r.Offset + r.Length)];
            yield return new($"record at {r.Offset} deleted", [.. file.AsSpan(0, r.Offset), .. file.AsSpan(r.Offset + r.Length)]);
            yield return new($"record at {r.Offset} doubled", [.. file.AsSpan(0, r.Offset + r.Length), .. bytes, .. file.AsSpan(r.Offset + r.Length)]);
            if (r.Offset + r.Length < end)
                yield return new($"record at {r.Offset} moved to the end", [.. file.AsSpan(0, r.Offset), .. file.AsSpan(r.Offset + r.Length, end - r.Offset - r.Length), .. bytes, .. file.AsSpan(end)]);
            foreach (var next in records)
                if (next.Offset == r.Offset + r.Length && next.Type != 11)
                    yield return new($"record at {r.Offset} swapped with the next",
                        [.. file.AsSpan(0, r.Offset), .. file.AsSpan(next.Offset, next.Length), .. bytes, .. file.AsSpan(next.Offset + next.Length)]);
        }
    }

    /// <summary>The file cut at the start of every record, and one byte into it.</summary>
    public static IEnumerable<Mutant> CutAtRecords(byte[] file)
    {
        foreach (var r in NrbfLayout.Of(file).Records)
        {
            yield return new($"cut at record {r.Offset}", file[..r.Offset]);
            yield return new($"cut one byte into record {r.Offset}", file[..(r.Offset + 1)]);
        }
    }

    private static byte[] SetInt(byte[] file, int at, int value)
    {
        var copy = (byte[])file.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(at), value);
        return copy;
    }

    private static byte[] Replace(byte[] file, int at, int length, byte[] with) =>
        [.. file.AsSpan(0, at), .. with, .. file.AsSpan(at + length)];
}
