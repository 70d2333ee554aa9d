namespace Vorn.Computer;

/// <summary>One remembered position of the search: whose it is, how deep it was searched and what it was worth.</summary>
public struct TranspositionEntry
{
    public ulong Key;
    public double Value;
    public int Depth;
    public int Generation;
}
