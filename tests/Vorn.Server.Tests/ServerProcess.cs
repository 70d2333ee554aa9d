using System.Diagnostics;

namespace Vorn.Server.Tests;

/// <summary>The score server as its own process, on a loopback port, verifying with the game's real workers.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process process;
    /// <summary>
    /// Makes a second Dispose harmless: a test may stop the server midway while a using still
    /// covers it, and the Process object can't be queried once disposed.
    /// </summary>
    private bool stopped;

    private ServerProcess(Process process, Uri address)
    {
        this.process = process;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>The process ids of the server's replay workers now running.</summary>
    public IReadOnlyList<int> Workers()
    {
        var found = new List<int>();
        // Linux lists children per thread, so every thread's "children" file is read: a worker
        // appears under the thread that started it. Only direct children are found, and the
        // command line tells workers from other children.
        foreach (var task in Directory.GetDirectories($"/proc/{process.Id}/task"))
        {
            foreach (var child in File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var pid = int.Parse(child, System.Globalization.CultureInfo.InvariantCulture);
                try
                {
                    if (File.ReadAllText($"/proc/{pid}/cmdline").Contains("--replay-worker", StringComparison.Ordinal))
                    {
                        found.Add(pid);
                    }
                }
                catch (IOException)
                {
                    // Gone meanwhile.
                }
            }
        }

        return found;
    }

    public static Task<ServerProcess> StartAsync(int port, params string[] args) =>
        StartAsync(new Uri("http://127.0.0.1:" + port + "/"), new HttpClientHandler(), args);

    /// <summary>The server serving https:// itself with <paramref name="certificate"/> (given in the arguments), asked
    /// whether it runs by a client that takes that certificate alone.</summary>
    public static Task<ServerProcess> StartHttpsAsync(int port, System.Security.Cryptography.X509Certificates.X509Certificate2 certificate, params string[] args) =>
        StartAsync(new Uri("https://127.0.0.1:" + port + "/"), Trusting(certificate), args);

    /// <summary>A handler whose TLS takes exactly <paramref name="certificate"/>, as a client pinning it would.</summary>
    public static SocketsHttpHandler Trusting(System.Security.Cryptography.X509Certificates.X509Certificate2 certificate) => new()
    {
        SslOptions = { RemoteCertificateValidationCallback = (_, presented, _, _) => presented is not null && presented.GetCertHashString() == certificate.GetCertHashString() },
    };

    private static async Task<ServerProcess> StartAsync(Uri address, HttpMessageHandler probe, string[] args)
    {
        var process = Process.Start(Info(address, args))!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var http = new HttpClient(probe) { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline && !process.HasExited)
        {
            try
            {
                using var reply = await http.GetAsync(new Uri(address, "v1/health"));
                if (reply.IsSuccessStatusCode)
                {
                    return new ServerProcess(process, address);
                }
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }
            catch (TaskCanceledException)
            {
                // Not answering yet.
            }

            await Task.Delay(100);
        }

        process.Kill(entireProcessTree: true);
        throw new InvalidOperationException("The server did not start (exit " + (process.HasExited ? process.ExitCode : -1) + ")");
    }

    /// <summary>Runs the server with settings it should refuse: its exit code and standard error, once it has exited.</summary>
    public static (int exit, string stderr) RunToExit(int port, params string[] args)
    {
        var (exit, _, stderr) = RunToExitWithOutput(port, args);
        return (exit, stderr);
    }

    /// <summary>Runs the server to its exit: the code and both outputs; -1 when it was still running after 30 s.</summary>
    public static (int exit, string stdout, string stderr) RunToExitWithOutput(int port, string[] args)
    {
        using var process = Process.Start(Info(new Uri("http://127.0.0.1:" + port), args))!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(30_000))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
            return (-1, "", "still running");
        }

        return (process.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    private static ProcessStartInfo Info(Uri address, string[] args)
    {
        var folder = AppContext.BaseDirectory;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        foreach (var a in new[] { Path.Combine(folder, "Vorn.Server.dll"), "--urls", address.GetLeftPart(UriPartial.Authority), "--game", Path.Combine(folder, "Vorn.dll") }.Concat(args))
        {
            start.ArgumentList.Add(a);
        }

        return start;
    }

    /// <summary>Stops the server at once, as a crash or a pulled cable would.</summary>
    public void Dispose()
    {
        if (stopped)
        {
            return;
        }

        stopped = true;
        if (!process.HasExited)
        {
            // The workers are children of the server, so the tree is killed with it. The wait of
            // up to 10 seconds lets the port and data files be released before a test starts the
            // next server on them.
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }

        process.Dispose();
    }
}
