namespace Vorn.Tests;

/// <summary>A damaged copy of a file, named after what was done to it so that a failure says which one.</summary>
internal readonly record struct Mutant(string Name, byte[] Bytes);
