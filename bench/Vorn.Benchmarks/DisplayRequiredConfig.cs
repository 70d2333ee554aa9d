using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Filters;
using Vorn.Platform;

namespace Vorn.Benchmarks;

/// <summary>Leaves a class's benchmarks out of the run, with a line that says why, where no window can be opened.</summary>
public sealed class DisplayRequiredConfig : ManualConfig
{
    private static readonly Lazy<string?> Problem = new(() =>
    {
        var problem = DisplayProbe.Problem();
        if (problem is not null)
        {
            Console.WriteLine("// Raylib drawing benchmarks skipped: " + problem);
        }

        return problem;
    });

    public DisplayRequiredConfig() => AddFilter(new SimpleFilter(_ => Problem.Value is null));
}
