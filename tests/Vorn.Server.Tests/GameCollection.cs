namespace Vorn.Server.Tests;

/// <summary>Tests that run the game's scene in this process: the game keeps process-wide state, so one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class GameCollection
{
    public const string Name = "game scene";
}
