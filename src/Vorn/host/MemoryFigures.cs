namespace Vorn.Host;

/// <summary>The collector's figures at one moment: gen 2 collections so far, live bytes and committed bytes.</summary>
internal readonly record struct MemoryFigures(int Gen2, long HeapBytes, long CommittedBytes);
