using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vorn.Server.Load;

/// <summary>
/// A flood of idle connections from one address (127.0.0.1): as many as this process's open-file limit allows, each a
/// request whose headers never end, opened again as soon as the server closes one; beside it a player at another
/// address (127.0.0.2) asks for the board, the health and a registration, each over a new connection. The server is
/// its own process, so that its descriptors are its own. The goal: the server stays up, and every request of the
/// player is answered in under a second.
/// </summary>
internal static class Flood
{
    private static readonly byte[] Unfinished = Encoding.ASCII.GetBytes("GET /v1/boards/all/top HTTP/1.1\r\nHost: vorn\r\nX-Never-Ends: ");

    /// <param name="serverDll">Another build of the server to flood (an older one, to compare); its settings are then
    /// the defaults only.</param>
    /// <param name="reopenMs">How long the attacker waits before it opens again a connection the server closed (0: at once).</param>
    public static async Task<int> RunAsync(int seconds, int? connections, int reopenMs, string folder, string? serverDll, TimeSpan cap)
    {
        var port = FreePort();
        var dll = serverDll ?? Path.Combine(AppContext.BaseDirectory, "Vorn.Server.dll");
        string[] settings = serverDll is null ? ["--registerPerMinute", "1000000", "--addressPerMinute", "100000000"] : [];
        using var server = Start(dll, port, folder, settings);
        var target = connections ?? (int)Math.Min(OwnLimit() - 200, 60_000);
        var end = TimeSpan.FromSeconds(Math.Min(seconds, cap.TotalSeconds));
        Console.WriteLine($"flood: {target:N0} idle connections from 127.0.0.1 for {end.TotalSeconds:F0} s, each closed one opened again after {reopenMs} ms; a player at 127.0.0.2 beside them");

        using var stop = new CancellationTokenSource(end);
        var attacker = new Attacker(port, target, reopenMs);
        var flooding = attacker.RunAsync(stop.Token);
        var times = new List<double>();
        var failures = new Dictionary<string, int>();
        using var player = Player(port);
        var calls = new (HttpMethod method, string path)[] { (HttpMethod.Get, "/v1/boards/all/top?count=10"), (HttpMethod.Get, "/v1/health/ready"), (HttpMethod.Post, "/v1/players") };
        var clock = Stopwatch.StartNew();
        for (var i = 0; !stop.IsCancellationRequested; i++)
        {
            var (method, path) = calls[i % calls.Length];
            using var request = new HttpRequestMessage(method, path);
            request.Headers.ConnectionClose = true;
            var started = Stopwatch.GetTimestamp();
            try
            {
                using var reply = await player.SendAsync(request);
                await reply.Content.ReadAsByteArrayAsync();
                if (!reply.IsSuccessStatusCode)
                {
                    Count(failures, ((int)reply.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture));
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                Count(failures, e.InnerException?.GetType().Name ?? e.GetType().Name);
            }

            times.Add(Stopwatch.GetElapsedTime(started).TotalSeconds);
            await Task.Delay(20);
        }

        await flooding;
        var alive = !server.HasExited;
        times.Sort();
        double At(double q) => times.Count == 0 ? double.NaN : times[Math.Min(times.Count - 1, (int)(q * times.Count))];
        Console.WriteLine($"attacker: {attacker.Opened:N0} connections opened, {attacker.MostHeld:N0} held at once at most, {attacker.Closed:N0} closed by the server, {attacker.Failed:N0} not opened");
        Console.WriteLine($"player: {times.Count} requests in {clock.Elapsed.TotalSeconds:F0} s, p50 {At(0.5) * 1000:F1} ms, p99 {At(0.99) * 1000:F1} ms, max {At(1) * 1000:F1} ms; " +
                          (failures.Count == 0 ? "none failed" : "failed: " + string.Join(", ", failures.Select(f => $"{f.Value} {f.Key}"))));
        Console.WriteLine("server: " + (alive ? "up" : $"exited ({server.ExitCode})"));
        if (alive)
        {
            server.Kill(entireProcessTree: true);
            server.WaitForExit(10_000);
        }

        var met = alive && failures.Count == 0 && times.Count > 0 && At(1) < 1;
        Console.WriteLine(met ? "goal met: the server stayed up and answered every request of the player in under 1 s" : "goal NOT met");
        return met ? 0 : 1;
    }

    private static void Count(Dictionary<string, int> counts, string what) => counts[what] = counts.GetValueOrDefault(what) + 1;

    private static HttpClient Player(int port) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
        ConnectTimeout = TimeSpan.FromSeconds(10),
    })
    {
        BaseAddress = new Uri("http://127.0.0.1:" + port),
        Timeout = TimeSpan.FromSeconds(10),
    };

    private static Process Start(string dll, int port, string folder, string[] settings)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:" + port, "--data", Path.Combine(folder, "flood"), "--workers", "2" }.Concat(settings))
        {
            info.ArgumentList.Add(a);
        }

        var process = Process.Start(info)!;
        process.OutputDataReceived += (_, line) =>
        {
            if (line.Data is { } text && (text.Contains("Connections", StringComparison.Ordinal) || text.Contains("fail", StringComparison.OrdinalIgnoreCase)))
            {
                Console.WriteLine("  server: " + text.Trim());
            }
        };
        process.ErrorDataReceived += (_, line) =>
        {
            if (line.Data is { Length: > 0 } text)
            {
                Console.WriteLine("  server (stderr): " + text);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(60) && !process.HasExited)
        {
            try
            {
                if (http.GetAsync($"http://127.0.0.1:{port}/v1/health").GetAwaiter().GetResult().IsSuccessStatusCode)
                {
                    return process;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                Thread.Sleep(100);
            }
        }

        throw new InvalidOperationException("The server did not start.");
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>This process's open-file limit (the runtime raises its soft limit to the hard one).</summary>
    private static long OwnLimit()
    {
        foreach (var line in File.ReadLines("/proc/self/limits"))
        {
            if (line.StartsWith("Max open files", StringComparison.Ordinal))
            {
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[3], System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        return 1024;
    }

    /// <summary>Keeps <c>target</c> connections open from 127.0.0.1, each waiting in the middle of its headers.</summary>
    private sealed class Attacker(int port, int target, int reopenMs)
    {
        private int held;
        private int mostHeld;
        private long opened;
        private long closed;
        private long failed;

        public long Opened => Interlocked.Read(ref opened);

        public int MostHeld => Volatile.Read(ref mostHeld);

        public long Closed => Interlocked.Read(ref closed);

        public long Failed => Interlocked.Read(ref failed);

        public async Task RunAsync(CancellationToken stop)
        {
            // A few hundred openers at once, each keeping its share open and opening again what the server closes.
            var openers = Enumerable.Range(0, 256).Select(i => Task.Run(() => OpenAsync(target / 256 + (i < target % 256 ? 1 : 0), stop))).ToArray();
            await Task.WhenAll(openers);
        }

        private async Task OpenAsync(int share, CancellationToken stop)
        {
            var open = new List<Task>(share);
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    while (open.Count < share && !stop.IsCancellationRequested)
                    {
                        open.Add(HoldAsync(stop));
                        await Task.Yield();
                    }

                    var done = await Task.WhenAny(open.Append(Task.Delay(Timeout.Infinite, stop)));
                    open.Remove(done);
                    if (done.IsFaulted)
                    {
                        Interlocked.Increment(ref failed);
                    }

                }
            }
            catch (OperationCanceledException)
            {
            }

            await Task.WhenAll(open).ContinueWith(_ => { }, TaskScheduler.Default);
        }

        private async Task HoldAsync(CancellationToken stop)
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), stop);
            Interlocked.Increment(ref opened);
            var now = Interlocked.Increment(ref held);
            int most;
            while (now > (most = Volatile.Read(ref mostHeld)) && Interlocked.CompareExchange(ref mostHeld, now, most) != most)
            {
            }

            try
            {
                await socket.SendAsync(Unfinished, SocketFlags.None, stop);
                var buffer = new byte[256];
                while (await socket.ReceiveAsync(buffer, SocketFlags.None, stop) > 0)
                {
                }

                Interlocked.Increment(ref closed);
            }
            catch (SocketException)
            {
                Interlocked.Increment(ref closed);
            }
            catch (OperationCanceledException)
            {
            }
            finally
            {
                Interlocked.Decrement(ref held);
            }

            // The slot waits before it is opened again.
            await Task.Delay(reopenMs, stop).ContinueWith(_ => { }, TaskScheduler.Default);
        }
    }
}
