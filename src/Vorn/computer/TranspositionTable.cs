namespace Vorn.Computer;

/// <summary>
/// Positions already searched, by the hash of the game: one slot per hash bucket, the deeper search kept. Each move
/// starts a new generation, so nothing from an earlier move is read and the search's answer depends on the position
/// alone.
/// </summary>
public sealed class TranspositionTable(int bits = 18)
{
    private readonly TranspositionEntry[] entries = new TranspositionEntry[1 << bits];
    private readonly ulong mask = (1UL << bits) - 1;
    private int generation = 1;

    public void NextGeneration() => generation++;

    public bool TryGet(ulong key, int depth, out double value)
    {
        ref var e = ref entries[(int)(key & mask)];
        if (e.Generation == generation && e.Key == key && e.Depth >= depth)
        {
            value = e.Value;
            return true;
        }

        value = 0;
        return false;
    }

    public void Store(ulong key, int depth, double value)
    {
        ref var e = ref entries[(int)(key & mask)];
        if (e.Generation == generation && e.Depth > depth)
        {
            return;
        }

        e = new TranspositionEntry { Key = key, Value = value, Depth = depth, Generation = generation };
    }
}
