using System.Diagnostics;

namespace Vorn.Benchmarks;

/// <summary>How a measured program is started: a build's <c>.dll</c> through <c>dotnet</c>, a published one as it is.</summary>
internal static class ProgramStart
{
    /// <summary>The start of <paramref name="program"/> with its arguments, its output and errors read by the caller.</summary>
    public static ProcessStartInfo For(string program, IEnumerable<string> args)
    {
        var dll = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var start = new ProcessStartInfo(dll ? "dotnet" : program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (dll)
        {
            start.ArgumentList.Add(program);
        }

        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        return start;
    }
}
