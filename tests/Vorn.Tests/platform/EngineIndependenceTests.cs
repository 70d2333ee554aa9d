using Vorn.Platform;

namespace Vorn.Tests.Platform;

public sealed class EngineIndependenceTests
{
    // The game's own project cannot be referenced back (the build refuses the cycle), but the server's or a project
    // the game shares with it could be, and any engine file could then reach into the game's side.
    [Fact]
    public void The_engine_assembly_references_no_assembly_of_the_game_or_the_server()
    {
        var engine = typeof(Engine).Assembly;
        var ours = engine.GetReferencedAssemblies()
            .Select(a => a.Name ?? "")
            .Where(name => name.StartsWith("Vorn", StringComparison.OrdinalIgnoreCase))
            .ToList();

        Assert.Empty(ours);
        Assert.Equal("Vorn.Platform", engine.GetName().Name);
    }
}
