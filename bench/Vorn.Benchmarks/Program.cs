using BenchmarkDotNet.Running;

namespace Vorn.Benchmarks;

public static class Program
{
    /// <summary>BenchmarkDotNet's switcher; <c>startup</c> first compares whole-process start-up with the bare window.</summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "startup")
        {
            return StartupComparison.Run(args);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
