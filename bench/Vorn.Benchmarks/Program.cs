using BenchmarkDotNet.Running;

namespace Vorn.Benchmarks;

public static class Program
{
    /// <summary>
    /// BenchmarkDotNet's switcher; first <c>startup</c> compares whole-process start-up with the bare window, and
    /// <c>rest</c> measures the CPU time of the game at rest, and <c>side</c> runs the game side by side with the bare
    /// window for start-up and frames under a person's input, <c>journal FILE</c> writes a four-minute game's journal, and <c>saves [COUNT]</c> times a save as saves pile up.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "startup")
        {
            return StartupComparison.Run(args);
        }

        if (args.Length > 0 && args[0] == "side")
        {
            return SideBySide.Run(args);
        }

        if (args.Length > 0 && args[0] == "crafted")
        {
            return CraftedJournals.Run(args);
        }

        if (args.Length > 0 && args[0] == "journal")
        {
            return ReplayBenchmarks.WriteJournal(args);
        }

        if (args.Length > 0 && args[0] == "soak")
        {
            return SoakRun.Run(args);
        }

        if (args.Length > 0 && args[0] == "saves")
        {
            return SaveGrowth.Run(args);
        }

        if (args.Length > 0 && args[0] == "rest")
        {
            return RestMeasurement.Run(args);
        }

        var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args).ToList();
        return RunOutcome(args, summaries);
    }

    /// <summary>
    /// A run that was asked to measure fails when it measured nothing or when a benchmark did not run (its generated
    /// project did not build, its process failed): BenchmarkDotNet itself reports both and still exits 0.
    /// </summary>
    private static int RunOutcome(string[] args, List<BenchmarkDotNet.Reports.Summary> summaries)
    {
        if (args.Any(a => a is "--list" or "--help" or "-h" or "--version" or "--info" or "--disasmFilter"))
        {
            return 0;
        }

        var reports = summaries.SelectMany(s => s.Reports).ToList();
        var failed = reports.Where(r => !r.Success).Select(r => r.BenchmarkCase.DisplayInfo).ToList();
        var critical = summaries.Where(s => s.HasCriticalValidationErrors).SelectMany(s => s.ValidationErrors).ToList();
        foreach (var error in critical)
        {
            Console.Error.WriteLine("Benchmark validation failed: " + error.Message);
        }

        foreach (var name in failed)
        {
            Console.Error.WriteLine("Benchmark did not run: " + name);
        }

        if (reports.Count == failed.Count)
        {
            Console.Error.WriteLine("No benchmark ran (" + (reports.Count == 0 ? "none matched the filter or could run here" : "every one failed") + ").");
            return 1;
        }

        return failed.Count > 0 || critical.Count > 0 ? 1 : 0;
    }
}
