using BenchmarkDotNet.Running;

namespace Vorn.Benchmarks;

public static class Program
{
    /// <summary>
    /// BenchmarkDotNet's switcher; first <c>startup</c> compares whole-process start-up with the bare window, and
    /// <c>rest</c> measures the CPU time of the game at rest, and <c>side</c> runs the game side by side with the bare
    /// window for start-up and frames under a person's input, and <c>journal FILE</c> writes a four-minute game's journal.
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

        if (args.Length > 0 && args[0] == "rest")
        {
            return RestMeasurement.Run(args);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
