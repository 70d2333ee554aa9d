namespace Vorn.Platform.Services;

/// <summary>
/// A random stream that is a function of its seed alone, and whose place in the stream is one number: SplitMix64
/// outputs in order, so a stream can be stopped, stored as (seed, position) and continued exactly. Bounded draws use
/// Lemire's unbiased multiply-and-reject.
/// </summary>
public sealed class SeededRandom : IRandomSource
{
    private const ulong Gamma = 0x9E3779B97F4A7C15UL;

    public SeededRandom(ulong seed, ulong position = 0)
    {
        Seed = seed;
        Position = position;
    }

    public ulong Seed { get; }

    /// <summary>How many 64-bit outputs have been drawn.</summary>
    public ulong Position { get; private set; }

    /// <summary>A seed from the operating system's entropy.</summary>
    /// <remarks>
    /// From the runtime's own generator, seeded by the system's entropy: unpredictable enough for a game's seed, and
    /// ready at once, where the cryptographic one first loads OpenSSL (some 10 ms on the way to the first frame).
    /// </remarks>
    public static ulong FreshSeed() => unchecked((ulong)Random.Shared.NextInt64(long.MinValue, long.MaxValue));

    public ulong NextUInt64()
    {
        Position++;
        var z = Seed + Position * Gamma;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        var span = (ulong)((long)maxExclusive - minInclusive);
        var threshold = (0UL - span) % span;
        while (true)
        {
            var high = Math.BigMul(NextUInt64(), span, out var low);
            if (low >= threshold)
            {
                return (int)((long)minInclusive + (long)high);
            }
        }
    }
}
