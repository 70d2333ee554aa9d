using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.Extensions.Http.Resilience;
using Polly;
using Vorn.Protocol;

namespace Vorn.Online;

/// <summary>
/// The score server's protocol over HTTP, one method per call: every request and reply is a record of the protocol in
/// its source-generated JSON. What fails for a while (the network, a timeout, 408, 429, a 5xx) is tried again twice
/// with growing, jittered waits, or after the Retry-After the server gives; what still fails comes back as an answer
/// for the caller to keep and try later. No call throws for the network. Called off the frame thread only.
/// </summary>
public sealed class ScoreServerClient : IDisposable
{
    /// <summary>The longest one attempt of a request may take.</summary>
    public static readonly TimeSpan AttemptTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The longest wait before another attempt of a request; a server asking for longer is left for the next pass.</summary>
    public static readonly TimeSpan MaxRetryWait = TimeSpan.FromSeconds(30);

    /// <summary>The largest answer taken from the server: a replay at most, with room for its headers' worth.</summary>
    public const int MaxAnswerBytes = Submission.MaxBytes + 64 * 1024;

    private readonly HttpClient http;

    public ScoreServerClient(string server, HttpMessageHandler? handler = null)
    {
        var retries = new ResilienceHandler(Pipeline())
        {
            InnerHandler = handler ?? new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(5) },
        };

        // No answer of the server is read past this size: a hostile or broken server cannot fill the game's memory.
        http = new HttpClient(retries)
        {
            BaseAddress = new Uri(server.TrimEnd('/') + "/"),
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxAnswerBytes,
        };
    }

    private static ResiliencePipeline<HttpResponseMessage> Pipeline() =>
        new ResiliencePipelineBuilder<HttpResponseMessage>()
            .AddRetry(new HttpRetryStrategyOptions
            {
                MaxRetryAttempts = 2,
                Delay = TimeSpan.FromSeconds(0.5),
                MaxDelay = MaxRetryWait,
                ShouldHandle = args => ValueTask.FromResult(
                    HttpClientResiliencePredicates.IsTransient(args.Outcome) && !(RetryAfterOf(args.Outcome.Result) > MaxRetryWait)),
            })
            .AddTimeout(AttemptTimeout)
            .Build();

    public Task<ServerAnswer<RegisterReply>> RegisterAsync(CancellationToken cancel) =>
        SendAsync(HttpMethod.Post, "v1/players", null, null, ProtocolJson.Default.RegisterReply, cancel);

    public Task<ServerAnswer<PlayerReply>> MeAsync(string token, CancellationToken cancel) =>
        SendAsync(HttpMethod.Get, "v1/players/me", token, null, ProtocolJson.Default.PlayerReply, cancel);

    /// <summary>Sets the signed-in player's name on the world board.</summary>
    public Task<ServerAnswer<PlayerReply>> RenameAsync(string name, string token, CancellationToken cancel) =>
        SendAsync(HttpMethod.Put, "v1/players/me/name", token, JsonContent.Create(new NameRequest(name), ProtocolJson.Default.NameRequest), ProtocolJson.Default.PlayerReply, cancel);

    public Task<ServerAnswer<StartReply>> StartAsync(bool daily, string token, CancellationToken cancel) =>
        SendAsync(HttpMethod.Post, "v1/games", token, JsonContent.Create(new StartRequest(daily), ProtocolJson.Default.StartRequest), ProtocolJson.Default.StartReply, cancel);

    public Task<ServerAnswer<SubmitReply>> SubmitAsync(Submission game, string token, CancellationToken cancel) =>
        SendAsync(HttpMethod.Post, "v1/games/" + game.GameId, token,
            JsonContent.Create(new SubmitRequest(game.Ticket, game.Score, game.Journal), ProtocolJson.Default.SubmitRequest), ProtocolJson.Default.SubmitReply, cancel);

    /// <summary>A board's lines: "all/top?count=10", "all/around/PLAYER?span=5", "daily/top?count=10".</summary>
    public Task<ServerAnswer<BoardReply>> BoardAsync(string board, CancellationToken cancel) =>
        SendAsync(HttpMethod.Get, "v1/boards/" + board, null, null, ProtocolJson.Default.BoardReply, cancel);

    /// <summary>Today's par: the score the computer made on the day's deal.</summary>
    public Task<ServerAnswer<ParReply>> ParAsync(CancellationToken cancel) =>
        SendAsync(HttpMethod.Get, "v1/daily/par", null, null, ProtocolJson.Default.ParReply, cancel);

    /// <summary>A player's line on a board ("all" or "daily").</summary>
    public Task<ServerAnswer<EntryReply>> LineAsync(string board, string playerId, CancellationToken cancel) =>
        SendAsync(HttpMethod.Get, $"v1/boards/{board}/players/{playerId}", null, null, ProtocolJson.Default.EntryReply, cancel);

    /// <summary>A ranked game's journal; null when it cannot be had.</summary>
    public async Task<byte[]?> ReplayAsync(string gameId, CancellationToken cancel)
    {
        try
        {
            using var reply = await http.GetAsync($"v1/games/{gameId}/replay", cancel);
            return reply.IsSuccessStatusCode && reply.Content.Headers.ContentLength is <= Submission.MaxBytes
                ? await reply.Content.ReadAsByteArrayAsync(cancel)
                : null;
        }
        catch (Exception e) when (IsNoAnswer(e, cancel))
        {
            return null;
        }
    }

    private async Task<ServerAnswer<T>> SendAsync<T>(HttpMethod method, string path, string? token, HttpContent? body, JsonTypeInfo<T> reply, CancellationToken cancel)
        where T : class
    {
        using var request = new HttpRequestMessage(method, path) { Content = body };
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        try
        {
            using var answer = await http.SendAsync(request, cancel);
            var status = (int)answer.StatusCode;
            if (answer.IsSuccessStatusCode)
            {
                var value = await answer.Content.ReadFromJsonAsync(reply, cancel);
                return value is null ? ServerAnswer<T>.NoAnswer : new ServerAnswer<T>(value, status);
            }

            var problem = await ProblemAsync(answer, cancel);
            return new ServerAnswer<T>(null, status, problem?.Reason, problem?.Detail, RetryAfterOf(answer));
        }
        catch (Exception e) when (IsNoAnswer(e, cancel))
        {
            return ServerAnswer<T>.NoAnswer;
        }
    }

    private static async Task<ProblemReply?> ProblemAsync(HttpResponseMessage answer, CancellationToken cancel)
    {
        try
        {
            return await answer.Content.ReadFromJsonAsync(ProtocolJson.Default.ProblemReply, cancel);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            return null;
        }
    }

    private static TimeSpan? RetryAfterOf(HttpResponseMessage? answer) =>
        answer?.Headers.RetryAfter is not { } after ? null
        : after.Delta is { } delta ? delta
        : after.Date is { } date ? date - DateTimeOffset.UtcNow
        : null;

    // Anything but the game's own cancellation means the server gave no answer of its protocol.
    private static bool IsNoAnswer(Exception e, CancellationToken cancel) =>
        !cancel.IsCancellationRequested && e is HttpRequestException or IOException or JsonException or NotSupportedException
            or OperationCanceledException or TimeoutException or InvalidOperationException or Polly.Timeout.TimeoutRejectedException;

    public void Dispose() => http.Dispose();
}
