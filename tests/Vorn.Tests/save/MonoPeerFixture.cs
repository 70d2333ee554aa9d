using System.Diagnostics;

namespace Vorn.Tests;

/// <summary>
/// Builds the Mono peer (mono/MonoPeer.cs, copied beside the tests) with Mono's mcs into a temporary folder and runs it.
/// Needs the Debian packages mono-runtime and mono-mcs; without them every test that uses the peer fails.
/// </summary>
public sealed class MonoPeerFixture : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("vorn-mono-").FullName;
    private readonly string exe;

    public MonoPeerFixture()
    {
        exe = Path.Combine(Folder, "MonoPeer.exe");
        var source = Path.Combine(AppContext.BaseDirectory, "save", "mono", "MonoPeer.cs");
        var (code, output) = Run("mcs", ["-nologo", "-out:" + exe, source], "");
        if (code != 0) throw new InvalidOperationException($"mcs failed ({code}):\n{output}");
    }

    /// <summary>Runs the peer with its arguments and standard input; its standard output on success.</summary>
    public string Peer(string input, params string[] args)
    {
        var (code, output) = Run("mono", [exe, .. args], input);
        return code == 0 ? output : throw new InvalidOperationException($"the Mono peer failed ({code}):\n{output}");
    }

    private static (int Code, string Output) Run(string program, string[] args, string input)
    {
        var start = new ProcessStartInfo(program, args)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException(
                $"'{program}' is not installed; the save-file interoperability tests need the packages mono-runtime and mono-mcs.", e);
        }
        using (process)
        {
            process.StandardInput.Write(input);
            process.StandardInput.Close();
            var error = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(TimeSpan.FromMinutes(1)))
            {
                process.Kill();
                throw new TimeoutException($"{program} did not finish within a minute");
            }
            return process.ExitCode == 0 ? (0, output) : (process.ExitCode, output + error.Result);
        }
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
