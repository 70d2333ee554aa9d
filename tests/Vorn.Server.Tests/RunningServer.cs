/*
 * Hosts the score server inside the test process and gives tests an HTTP client aimed at it.
 * StartAsync builds the app, starts it and only then reads the address Kestrel bound, which
 * becomes the client's base address. The request helpers go through SendAsync or the current Http
 * client, so a change of source address by ComeFrom applies to all later calls. Store bypasses
 * HTTP and reaches the server's own store. DisposeAsync ends both client and server, so nothing
 * taken from either should be used afterwards.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Vorn.Server.Store;
using Vorn.Server.Verify;

namespace Vorn.Server.Tests;

/// <summary>The real service on Kestrel, on a free loopback port, spoken to over HTTP.</summary>
internal sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private RunningServer(WebApplication app, Uri address)
    {
        this.app = app;
        // The 60 s limit makes a request to a hanging server fail the test instead of blocking the
        // run.
        Http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(60) };
    }

    /// <summary>
    /// ComeFrom replaces this client and disposes the old one, so read the property for each call
    /// rather than keeping a copy.
    /// </summary>
    public HttpClient Http { get; private set; }

    /// <summary>Speaks to the server from now on from this loopback address (the server sees it as the client's).</summary>
    public void ComeFrom(string local)
    {
        // Port 0 leaves the source port to the system; only the source address is fixed.
        var bind = new System.Net.IPEndPoint(System.Net.IPAddress.Parse(local), 0);
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                try
                {
                    // Binding has to come before connecting, or the system would pick the source
                    // address itself.
                    socket.Bind(bind);
                    await socket.ConnectAsync(context.DnsEndPoint, cancel);
                    // From here the stream owns the socket and closes it with the connection;
                    // until then the catch below must dispose it.
                    return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        // The new client takes over base address and timeout before the old one is disposed.
        // Disposing also drops the old pooled connections, which still carry the previous source
        // address.
        var before = Http;
        Http = new HttpClient(handler) { BaseAddress = before.BaseAddress, Timeout = before.Timeout };
        before.Dispose();
    }

    public Uri Address => Http.BaseAddress!;

    /// <summary>
    /// Resolved from the running app's container, so what a test writes here is what the HTTP
    /// endpoints see.
    /// </summary>
    public IScoreStore Store => app.Services.GetRequiredService<IScoreStore>();

    public static async Task<RunningServer> StartAsync(string[] args, IGameVerifier? verifier = null, TimeProvider? clock = null, int port = 0)
    {
        // The day's par game is played only by the tests that ask for it.
        string[] par = args.Contains("--parThinkMs") ? [] : ["--parThinkMs", "0"];
        // With port 0 Kestrel picks a free port; a fixed port lets a test know the address
        // beforehand.
        var app = ServerHost.Build([.. args, .. par, "--urls", "http://127.0.0.1:" + port], services =>
        {
            if (verifier is not null)
            {
                // The parameter's declared type decides the service type, so a ScriptedVerifier is
                // registered as IGameVerifier.
                services.AddSingleton(verifier);
            }

            if (clock is not null)
            {
                services.AddSingleton(clock);
            }
        });
        await app.StartAsync();
        // The feature lists the real port only once the server has started; before that it cannot
        // replace the requested 0.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RunningServer(app, new Uri(address));
    }

    public async Task<(string id, string token, string name)> RegisterAsync()
    {
        using var reply = await Http.PostAsync("/v1/players", null);
        Assert.Equal(System.Net.HttpStatusCode.Created, reply.StatusCode);
        var json = await JsonAsync(reply);
        return (json.GetProperty("playerId").GetString()!, json.GetProperty("token").GetString()!, json.GetProperty("name").GetString()!);
    }

    /// <summary>
    /// The caller owns the reply and must dispose it. No status is checked here, so refusals can be
    /// examined too; without a token the request goes out with no Authorization header.
    /// </summary>
    public Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, object? body = null, string? token = null)
    {
        var request = new HttpRequestMessage(method, path);
        if (body is not null)
        {
            request.Content = JsonContent.Create(body);
        }

        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        return Http.SendAsync(request);
    }

    /// <summary>Starts a game; its id, seed and ticket.</summary>
    public async Task<(string gameId, long seed, string ticket)> StartGameAsync(string token, bool daily = false)
    {
        using var reply = await SendAsync(HttpMethod.Post, "/v1/games", new { daily }, token);
        Assert.Equal(System.Net.HttpStatusCode.Created, reply.StatusCode);
        var json = await JsonAsync(reply);
        return (json.GetProperty("gameId").GetString()!, json.GetProperty("seed").GetInt64(), json.GetProperty("ticket").GetString()!);
    }

    /// <summary>
    /// The journal travels as Base64 text inside the JSON body.
    /// </summary>
    public Task<HttpResponseMessage> SubmitAsync(string token, string gameId, string ticket, long score, byte[] journal) =>
        SendAsync(HttpMethod.Post, "/v1/games/" + gameId, new { ticket, score, journal = Convert.ToBase64String(journal) }, token);

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so it can be returned on its own.
    /// </summary>
    public static async Task<JsonElement> JsonAsync(HttpResponseMessage reply) =>
        JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.Clone();

    /// <summary>The reason of a refusal, after checking that it came as problem+json with the status.</summary>
    public static async Task<string> ReasonAsync(HttpResponseMessage reply, int status)
    {
        // Read before the status check so that a failure message can show what the server
        // answered.
        var body = await reply.Content.ReadAsStringAsync();
        Assert.True(status == (int)reply.StatusCode, $"expected {status}, got {(int)reply.StatusCode}: {body}");
        Assert.Equal("application/problem+json", reply.Content.Headers.ContentType?.MediaType);
        return JsonDocument.Parse(body).RootElement.GetProperty("reason").GetString()!;
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first, closing its pooled connections before the host shuts down.
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
