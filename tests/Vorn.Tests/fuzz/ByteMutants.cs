using System.Buffers.Binary;

namespace Vorn.Tests;

/// <summary>
/// Damaged copies of any file, made deterministically: every bit flipped, every byte set to each of some bad bytes,
/// every length cut, and seeded random stacks of cuts, copies and overwrites.
/// </summary>
internal static class ByteMutants
{
    public static readonly int[] InterestingInts =
        [0, 1, -1, 2, 3, 4, 5, 16, 17, -16, 0x7F, 0x80, 0xFF, 0x7FFF, 0x10000, 0x1000_0000, int.MaxValue, int.MinValue];

    public static readonly byte[] InterestingBytes = [0x00, 0xFF, 0x7F, 0x80];

    public static IEnumerable<Mutant> BitFlips(byte[] file)
    {
        for (int bit = 0; bit < file.Length * 8; bit++)
        {
            var copy = (byte[])file.Clone();
            copy[bit / 8] ^= (byte)(1 << bit % 8);
            yield return new($"bit {bit} flipped", copy);
        }
    }

    /// <summary>Every byte set in turn to each of <paramref name="values"/>.</summary>
    public static IEnumerable<Mutant> BadBytes(byte[] file, byte[] values)
    {
        for (int o = 0; o < file.Length; o++)
            foreach (byte v in values)
                if (Set(file, o, v) is { } m) yield return new($"byte {o} = {v:X2}", m);
    }

    public static IEnumerable<Mutant> Truncations(byte[] file)
    {
        for (int length = 0; length < file.Length; length++)
            yield return new($"cut to {length} bytes", file[..length]);
    }

    /// <summary>Seeded stacks of two to five edits: bit flips, bad bytes, bad Int32s, cuts, copies, inserts, garbage tails.</summary>
    public static IEnumerable<Mutant> Random(byte[] file, int seed, int count)
    {
        var random = new Random(seed);
        for (int n = 0; n < count; n++)
        {
            var bytes = new List<byte>(file);
            int edits = random.Next(2, 6);
            for (int e = 0; e < edits && bytes.Count > 0; e++)
            {
                int at = random.Next(bytes.Count);
                switch (random.Next(7))
                {
                    case 0:
                        bytes[at] ^= (byte)(1 << random.Next(8));
                        break;
                    case 1:
                        bytes[at] = InterestingBytes[random.Next(InterestingBytes.Length)];
                        break;
                    case 2 when at + 4 <= bytes.Count:
                        var value = new byte[4];
                        BinaryPrimitives.WriteInt32LittleEndian(value, InterestingInts[random.Next(InterestingInts.Length)]);
                        for (int i = 0; i < 4; i++) bytes[at + i] = value[i];
                        break;
                    case 3:
                        bytes.RemoveRange(at, Math.Min(random.Next(1, 33), bytes.Count - at));
                        break;
                    case 4:
                        bytes.InsertRange(at, bytes.GetRange(at, Math.Min(random.Next(1, 33), bytes.Count - at)));
                        break;
                    case 5:
                        var noise = new byte[random.Next(1, 9)];
                        random.NextBytes(noise);
                        bytes.InsertRange(at, noise);
                        break;
                    default:
                        bytes.RemoveRange(at, bytes.Count - at);
                        bytes.AddRange(Enumerable.Repeat((byte)random.Next(256), random.Next(0, 3)));
                        break;
                }
            }

            yield return new($"random {seed}/{n}", [.. bytes]);
        }
    }

    /// <summary>A copy with one byte changed, or null when it already holds that value.</summary>
    public static byte[]? Set(byte[] file, int at, byte value)
    {
        if (file[at] == value) return null;
        var copy = (byte[])file.Clone();
        copy[at] = value;
        return copy;
    }
}
