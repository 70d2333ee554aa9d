using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vorn.Server.Tests;

/// <summary>
/// No one address holds the server: connections over the cap per address or in all are closed as soon as they come,
/// slow or idle connections are cut off, and a proxy's forwarded address counts only when the proxy is trusted. The
/// server is a real process on loopback; 127.0.0.2 and up are other addresses of this machine.
/// </summary>
public sealed class ConnectionLimitTests : IDisposable
{
    private const string Unfinished = "GET /v1/boards/all/top HTTP/1.1\r\nHost: vorn\r\nX-Never-Ends: ";

    private readonly string data = Directory.CreateTempSubdirectory("vorn-server-connections-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public async Task Connections_over_a_cap_are_closed_at_once_and_a_player_elsewhere_is_answered()
    {
        var port = RedisProcess.FreePort();
        using var server = await ServerProcess.StartAsync(port, "--data", data, "--workers", "1", "--maxConnectionsPerAddress", "20", "--maxConnections", "50", "--headerSeconds", "300", "--keepAliveSeconds", "300");

        // Thirty idle connections from each of two addresses: twenty of each are held, ten closed.
        var first = await HoldAsync("127.0.0.3", port, 30);
        Assert.Equal(20, await HeldAsync(first, closed: 10));
        var second = await HoldAsync("127.0.0.4", port, 30);
        Assert.Equal(20, await HeldAsync(second, closed: 10));

        // A player at another address is answered beside them, and keeps its connection open.
        using var player = Player("127.0.0.6", port);
        Assert.Equal(HttpStatusCode.Created, (await player.PostAsync("/v1/players", null)).StatusCode);

        // Past fifty in all (the player's connection is the forty-first), a third address gets nine; another player
        // then waits for a free place, and the server stays up.
        var third = await HoldAsync("127.0.0.5", port, 30);
        Assert.Equal(9, await HeldAsync(third, closed: 21));
        using (var late = Player("127.0.0.7", port))
        {
            await Assert.ThrowsAsync<HttpRequestException>(() => late.GetAsync("/v1/health"));
        }

        Close(third);
        using (var late = Player("127.0.0.7", port))
        {
            Assert.Equal(HttpStatusCode.OK, await RetryAsync(() => late.GetAsync("/v1/boards/all/top")));
        }

        Assert.Equal(HttpStatusCode.OK, (await player.GetAsync("/v1/health/ready")).StatusCode);

        Close(first);
        Close(second);
    }

    [Fact]
    public async Task Headers_that_never_end_and_idle_connections_are_cut_off()
    {
        var port = RedisProcess.FreePort();
        using var server = await ServerProcess.StartAsync(port, "--data", data, "--workers", "1", "--headerSeconds", "1", "--keepAliveSeconds", "1");
        var slow = (await HoldAsync("127.0.0.3", port, 1))[0];
        var idle = Connect("127.0.0.4", port);
        idle.Send(Encoding.ASCII.GetBytes("GET /v1/health HTTP/1.1\r\nHost: vorn\r\n\r\n"));
        Assert.StartsWith("HTTP/1.1 408", await ReadToCloseAsync(slow));
        Assert.StartsWith("HTTP/1.1 200", await ReadToCloseAsync(idle));
        slow.Dispose();
        idle.Dispose();
    }

    /// <summary>X-Forwarded-For is believed only from a proxy named in --trustedProxies: then the forwarded address is
    /// the client's for the rate limits and for the requests it may have running at once, and the proxy's own
    /// connections are not held to the cap of one address.</summary>
    [Theory]
    [InlineData(null)]
    [InlineData("127.0.0.1")]
    public async Task A_forwarded_address_counts_only_behind_a_trusted_proxy(string? proxy)
    {
        string[] trust = proxy is null ? [] : ["--trustedProxies", proxy];
        using var store = StoreUnderTest.Create("sqlite");
        await using var server = await RunningServer.StartAsync([.. store.Args(), "--registerPerMinute", "1", "--addressPerMinute", "100000", "--maxConnectionsPerAddress", "3", .. trust], new ScriptedVerifier());
        async Task<HttpResponseMessage> Register(string client)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/players");
            request.Headers.Add("X-Forwarded-For", client);
            return await server.Http.SendAsync(request);
        }

        Assert.Equal(HttpStatusCode.Created, (await Register("203.0.113.1")).StatusCode);
        using var other = await Register("203.0.113.2");
        if (proxy is null)
        {
            Assert.Equal("rate-limited", await RunningServer.ReasonAsync(other, 429));
            return;
        }

        Assert.Equal(HttpStatusCode.Created, other.StatusCode);

        // Three requests of one client whose bodies are still coming (a space at a time, once the call has asked for
        // them), each on a connection of its own from the proxy; a fourth of that client is refused, another client's
        // goes through.
        var (_, token, _) = await server.RegisterAsync();
        var port = server.Address.Port;
        var running = new List<Socket>();
        using var stop = new CancellationTokenSource();
        var trickles = new List<Task>();
        for (var i = 0; i < 3; i++)
        {
            var socket = Connect("127.0.0.1", port);
            socket.Send(Encoding.ASCII.GetBytes($"POST /v1/games/{new string('a', 32)} HTTP/1.1\r\nHost: vorn\r\nAuthorization: Bearer {token}\r\n" +
                "X-Forwarded-For: 203.0.113.9\r\nContent-Type: application/json\r\nContent-Length: 300000\r\nExpect: 100-continue\r\n\r\n"));
            running.Add(socket);
            var answer = new byte[64];
            var read = await socket.ReceiveAsync(answer, SocketFlags.None);
            Assert.StartsWith("HTTP/1.1 100", Encoding.ASCII.GetString(answer, 0, read));
            trickles.Add(TrickleAsync(socket, stop.Token));
        }

        async Task<HttpResponseMessage> Board(string client)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/boards/all/top");
            request.Headers.Add("X-Forwarded-For", client);
            request.Headers.ConnectionClose = true;
            return await server.Http.SendAsync(request);
        }

        using var fourth = await Board("203.0.113.9");
        Assert.Equal("rate-limited", await RunningServer.ReasonAsync(fourth, 429));
        Assert.Contains("at once", (await RunningServer.JsonAsync(fourth)).GetProperty("detail").GetString());
        using var elsewhere = await Board("203.0.113.10");
        Assert.Equal(HttpStatusCode.OK, elsewhere.StatusCode);
        await stop.CancelAsync();
        await Task.WhenAll(trickles);
        Close(running);
    }

    /// <summary>Keeps a request's body coming (an object left open) faster than the server's least data rate, until stopped.</summary>
    private static async Task TrickleAsync(Socket socket, CancellationToken stop)
    {
        var spaces = Encoding.ASCII.GetBytes(new string(' ', 256));
        try
        {
            await socket.SendAsync("{"u8.ToArray(), SocketFlags.None, stop);
            while (!stop.IsCancellationRequested)
            {
                await socket.SendAsync(spaces, SocketFlags.None, stop);
                await Task.Delay(100, stop);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException)
        {
        }
    }

    /// <summary>An address is a place; an IPv6 subscriber holds a whole /64, so its addresses are one place.</summary>
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7", true)]
    [InlineData("203.0.113.7", "203.0.113.8", false)]
    [InlineData("203.0.113.7", "::ffff:203.0.113.7", true)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2:ffff:ffff:ffff:ffff", true)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:3::1", false)]
    [InlineData("::1", "0.0.0.1", false)]
    public void Addresses_count_as_one_place_by_their_ipv4_address_or_ipv6_64(string one, string other, bool same) =>
        Assert.Equal(same, Hosting.AddressKey.Of(IPAddress.Parse(one)) == Hosting.AddressKey.Of(IPAddress.Parse(other)));

    private static Socket Connect(string from, int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
        socket.Connect(IPAddress.Loopback, port);
        return socket;
    }

    /// <summary>Opens <paramref name="count"/> connections from <paramref name="from"/>, each in the middle of its headers.</summary>
    private static async Task<List<Socket>> HoldAsync(string from, int port, int count)
    {
        var sockets = new List<Socket>();
        for (var i = 0; i < count; i++)
        {
            var socket = Connect(from, port);
            try
            {
                await socket.SendAsync(Encoding.ASCII.GetBytes(Unfinished));
            }
            catch (SocketException)
            {
                // Closed before the bytes went: counted as closed below.
            }

            sockets.Add(socket);
        }

        return sockets;
    }

    /// <summary>Waits until <paramref name="closed"/> of the connections are closed by the server (their headers never
    /// end, and their time for them is far off, so a cap closed them), then counts those still open.</summary>
    private static async Task<int> HeldAsync(List<Socket> sockets, int closed)
    {
        var ends = sockets.Select(s => ReadToCloseAsync(s)).ToList();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (ends.Count(e => e.IsCompleted) < closed && DateTime.UtcNow < deadline)
        {
            await Task.Delay(50);
        }

        // A moment more: no other is closed.
        await Task.Delay(500);
        return ends.Count(e => !e.IsCompleted);
    }

    /// <summary>What the server sends until it closes the connection.</summary>
    private static async Task<string> ReadToCloseAsync(Socket socket)
    {
        var text = new StringBuilder();
        var buffer = new byte[1024];
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            int read;
            while ((read = await socket.ReceiveAsync(buffer, SocketFlags.None, limit.Token)) > 0)
            {
                text.Append(Encoding.ASCII.GetString(buffer, 0, read));
            }
        }
        catch (SocketException)
        {
            // Reset: closed too.
        }
        catch (OperationCanceledException)
        {
            text.Append("(still open after 60 s)");
        }
        catch (ObjectDisposedException)
        {
            // Closed by the test.
        }

        return text.ToString();
    }

    private static void Close(List<Socket> sockets)
    {
        foreach (var socket in sockets)
        {
            socket.Dispose();
        }
    }

    /// <summary>A client at <paramref name="from"/>, keeping its connection open between requests.</summary>
    private static HttpClient Player(string from, int port) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
            await socket.ConnectAsync(context.DnsEndPoint, cancel);
            return new NetworkStream(socket, ownsSocket: true);
        },
    })
    {
        BaseAddress = new Uri("http://127.0.0.1:" + port),
        Timeout = TimeSpan.FromSeconds(30),
    };

    /// <summary>The status of the first answer within 30 s, once the server has seen closed connections go.</summary>
    private static async Task<HttpStatusCode> RetryAsync(Func<Task<HttpResponseMessage>> send)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            try
            {
                using var reply = await send();
                return reply.StatusCode;
            }
            catch (HttpRequestException) when (DateTime.UtcNow < deadline)
            {
                await Task.Delay(100);
            }
        }
    }
}
