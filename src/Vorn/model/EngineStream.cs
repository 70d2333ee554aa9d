using Vorn.Platform;
using Vorn.Platform.Services;

namespace Vorn.Model;

/// <summary>The engine's stream as it stands at each draw: a new game seeds the engine anew, and the game draws on from it.</summary>
public sealed class EngineStream(Engine engine) : IRandomSource
{
    public int Range(int minInclusive, int maxExclusive) => engine.Random.Range(minInclusive, maxExclusive);
}
