/*
 * Assembles the score server as a WebApplication that Program then runs. Build layers the
 * configuration, registers services, many as factories that run when first asked for, resolves the
 * critical ones at once, and then adds the middleware and the calls. DataFolder, OpenStore,
 * GamePath and TicketKey turn ServerOptions into paths, a store and keys for those factories,
 * while Limits and RefuseLargeHeaders decide which requests get through. Middleware runs in the
 * order it is added, so moving a Use call changes which requests are counted, signed in or
 * refused.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json.Serialization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Vorn.Protocol;
using Vorn.Server.Auth;
using Vorn.Server.Endpoints;
using Vorn.Server.Hosting;
using Vorn.Server.Store;
using Vorn.Server.Verify;

namespace Vorn.Server;

/// <summary>Builds the service: settings, store, verifiers, sign-in, limits, refusals and the calls.</summary>
public static class ServerHost
{
    /// <summary>
    /// Loopback only: unless urls is set, the server is reachable from its own machine alone. The
    /// usage text quotes this constant.
    /// </summary>
    public const string DefaultUrl = "http://127.0.0.1:8420";
    /// <summary>
    /// Policy names tie a limiter registered in Limits to the endpoints that ask for it, so both
    /// sides must use these constants.
    /// </summary>
    public const string RegisterPolicy = "register";
    public const string PlayerPolicy = "player";

    /// <param name="args">The command line: ASP.NET Core's own settings (<c>--urls</c>) and those of <see cref="ServerOptions"/>.</param>
    /// <param name="services">Replacements registered before the defaults (a test's clock or verifier).</param>
    public static WebApplication Build(string[] args, Action<IServiceCollection>? services = null)
    {
        // Production always: the developer exception page would send stack traces to clients.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            EnvironmentName = Environments.Production,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // Later sources win. CreateBuilder has already read the arguments, but the VORN_ variables
        // added here would override them, so the arguments are added once more after: with
        // VORN_WORKERS=2 and --workers 8, the server gets 8.
        builder.Configuration.AddEnvironmentVariables("VORN_");
        builder.Configuration.AddCommandLine(args);
        // Checked only after all sources are in, since UseUrls would otherwise replace an address
        // the user gave.
        if (string.IsNullOrEmpty(builder.Configuration["urls"]))
        {
            builder.WebHost.UseUrls(DefaultUrl);
        }

        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // Must come before the TryAdd calls, which leave an existing registration alone. The
        // services below added with plain AddSingleton are not replaceable this way, because the
        // last registration is the one resolved.
        services?.Invoke(builder.Services);
        var s = builder.Services;
        s.AddOptions<ServerOptions>().Bind(builder.Configuration).ValidateOnStart();
        s.AddSingleton<IValidateOptions<ServerOptions>, ServerOptionsValidator>();
        // Configured through the container because the limits depend on ServerOptions and the
        // shared ConnectionCaps; the callback runs when the Kestrel options are first read, after
        // Build.
        s.AddOptions<KestrelServerOptions>().Configure<IOptions<ServerOptions>, ConnectionCaps>((k, o, caps) =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = o.Value.MaxBodyBytes;
            // Kestrel refuses larger headers itself, with an empty body; up to here the server refuses them in its own words.
            k.Limits.MaxRequestHeadersTotalSize = ServerOptionsValidator.MostHeaderBytes;
            NetworkLimits.Configure(k, o.Value, caps, builder.Configuration);
        });
        s.Configure<Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets.SocketTransportOptions>(NetworkLimits.Configure);
        s.TryAddSingleton(sp => NetworkLimits.Caps(sp.GetRequiredService<IOptions<ServerOptions>>().Value, sp.GetRequiredService<ILoggerFactory>().CreateLogger("Vorn.Server.Connections")));

        s.TryAddSingleton(TimeProvider.System);
        s.TryAddSingleton<IScoreStore>(sp => OpenStore(sp.GetRequiredService<IOptions<ServerOptions>>().Value));
        // GamePath is evaluated even when GameVersions is set, so a missing game file stops the
        // start either way.
        s.TryAddSingleton(sp => GameVersions.For(sp.GetRequiredService<IOptions<ServerOptions>>().Value.GameVersions, GamePath(sp.GetRequiredService<IOptions<ServerOptions>>().Value)));
        s.TryAddSingleton<IGameVerifier>(sp =>
        {
            var o = sp.GetRequiredService<IOptions<ServerOptions>>().Value;
            // Processes times threads gives the pool's capacity, and the FairQueue below takes its
            // slots from the same two settings. On 6 cores with 4 threads: (6 + 4 - 1) / 4 = 2
            // processes, 8 slots.
            return new ReplayWorkerPool(GamePath(o), o.WorkerProcesses(), o.MaxSteps, TimeSpan.FromSeconds(o.VerifySeconds), TimeSpan.FromSeconds(o.QueueSeconds),
                Path.Combine(DataFolder(o), "workers"), sp.GetRequiredService<ILoggerFactory>().CreateLogger("Vorn.Server.Replay"), o.Worker, o.WorkerThreads);
        });
        s.AddSingleton(sp => TicketKey(sp.GetRequiredService<IOptions<ServerOptions>>().Value, sp.GetRequiredService<IScoreStore>(),
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Vorn.Server.TicketKey")));
        // Hands the host the singleton itself, so the instance it starts is the one the signer
        // reads its keys from.
        s.AddHostedService(sp => sp.GetRequiredService<TicketKeys>());
        s.AddSingleton(sp =>
        {
            var keys = sp.GetRequiredService<TicketKeys>();
            // Given as functions rather than values, so a key that changes while the server runs
            // can reach the signer without building a new one.
            return new TicketSigner(() => keys.Current, () => keys.Earlier);
        });
        s.AddSingleton<VerificationBudget>();
        s.TryAddSingleton<RankingService>();
        s.AddSingleton(sp =>
        {
            var o = sp.GetRequiredService<IOptions<ServerOptions>>();
            return new Par.DailyPar(o, sp.GetRequiredService<TimeProvider>(), sp.GetRequiredService<TicketSigner>(), GamePath(o.Value), Path.Combine(DataFolder(o.Value), "par"),
                sp.GetRequiredService<ILogger<Par.DailyPar>>());
        });
        // As with TicketKeys, the background service and the injected singleton are one object.
        s.AddHostedService(sp => sp.GetRequiredService<Par.DailyPar>());
        s.AddSingleton(sp => new FairQueue(sp.GetRequiredService<IOptions<ServerOptions>>().Value.ReplaySlots()));

        s.AddProblemDetails();
        s.AddExceptionHandler<RefusalExceptionHandler>();
        // Outside development a request that cannot be bound would get a bare 400; throwing
        // instead sends it through the exception handler registered above.
        s.Configure<RouteHandlerOptions>(r => r.ThrowOnBadRequest = true);
        s.ConfigureHttpJsonOptions(j =>
        {
            // The first resolver that knows a type wins, so the protocol's own metadata is asked
            // before the defaults.
            j.SerializerOptions.TypeInfoResolverChain.Insert(0, ProtocolJson.Default);
            // The web defaults accept a number written as a string; Strict refuses "5" where 5 is
            // expected.
            j.SerializerOptions.NumberHandling = JsonNumberHandling.Strict;
            j.SerializerOptions.MaxDepth = 8;
        });

        s.AddAuthentication(BearerTokenHandler.SchemeName).AddScheme<AuthenticationSchemeOptions, BearerTokenHandler>(BearerTokenHandler.SchemeName, null);
        s.AddAuthorization();
        // Registers the limiter's services only. Its options are filled by the next statement,
        // which can take ServerOptions from the container.
        s.AddRateLimiter(_ => { });
        s.AddOptions<RateLimiterOptions>().Configure<IOptions<ServerOptions>>((limits, o) => Limits(limits, o.Value));
        s.AddHealthChecks().AddCheck<StoreHealthCheck>("store", tags: [HealthEndpoints.ReadyTag]);
        s.AddOpenApi(openApi => openApi.AddDocumentTransformer<OpenApiRefusals>());
        s.AddOptions<ForwardedHeadersOptions>().Configure<IOptions<ServerOptions>>((f, o) => NetworkLimits.Configure(f, o.Value));

        var app = builder.Build();
        // Settings that cannot work fail now, not at the first game: the settings, the listening (caps, certificate),
        // the store, the key, the game to replay with.
        _ = app.Services.GetRequiredService<IOptions<KestrelServerOptions>>().Value;
        // Resolving the signer pulls in TicketKeys and, through it, the store, so an unreachable
        // Redis throws here and Program turns it into exit code 2.
        app.Services.GetRequiredService<TicketSigner>();
        app.Services.GetRequiredService<GameVersions>();
        app.Services.GetRequiredService<IGameVerifier>();
        // First in the pipeline, because the limits below partition by the remote address, which
        // this step may replace.
        NetworkLimits.UseForwardedAddress(app, app.Services.GetRequiredService<IOptions<ServerOptions>>().Value);
        app.UseExceptionHandler();
        // Acts only on error statuses whose response has no body yet, so a refusal that an
        // endpoint wrote itself is left as it is.
        app.UseStatusCodePages(async pages =>
        {
            var (reason, detail) = Problems.ForStatus(pages.HttpContext.Response.StatusCode);
            await Problems.Refuse(pages.HttpContext.Response.StatusCode, reason, detail).ExecuteAsync(pages.HttpContext);
        });
        app.Use(RefuseLargeHeaders);
        app.UseAuthentication();
        // After signing in, so that the player's limit counts the signed-in player; before the refusal of a wrong
        // token, so that guessing tokens is held to the address's limit.
        app.UseRateLimiter();
        app.UseAuthorization();

        var v1 = app.MapGroup("/v1");
        // The empty prefix keeps the paths under /v1; the group only adds the sign-in requirement
        // and the player's limit. Calls mapped on v1 directly get neither, but still count against
        // the address.
        var signedIn = v1.MapGroup("").RequireAuthorization().RequireRateLimiting(PlayerPolicy);
        HealthEndpoints.Map(v1);
        PlayerEndpoints.Map(v1, signedIn);
        GameEndpoints.Map(v1, signedIn);
        BoardEndpoints.Map(v1);
        ParEndpoints.Map(v1);
        app.MapOpenApi();
        return app;
    }

    /// <summary>Requests per address for everything, registrations per address, and requests per signed-in player.</summary>
    private static void Limits(RateLimiterOptions limits, ServerOptions o)
    {
        // Applies to requests with or without an endpoint policy, so a signed-in call draws on
        // both its address and its player. The default of 600 a minute gives a bucket of 100,
        // refilled by up to 100 every ten seconds.
        limits.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
            RateLimitPartition.GetTokenBucketLimiter(Address(context), _ => Bucket(o.AddressPerMinute)));
        limits.AddPolicy(RegisterPolicy, context => RateLimitPartition.GetFixedWindowLimiter(Address(context), _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = o.RegisterPerMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        }));
        // A caller who is not signed in gets no limit from this policy: there is no player to
        // count, and authorization refuses the request next.
        limits.AddPolicy(PlayerPolicy, context => context.User.Identity?.IsAuthenticated == true
            ? RateLimitPartition.GetTokenBucketLimiter(BearerTokenHandler.PlayerId(context.User), _ => Bucket(o.PlayerPerMinute))
            : RateLimitPartition.GetNoLimiter("anonymous"));
        limits.OnRejected = async (rejected, cancel) =>
        {
            // Uses the limiter's own estimate when the lease carries one; otherwise ten seconds,
            // the buckets' refill period.
            var wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after.TotalSeconds : 10;
            await Problems.Later(rejected.HttpContext, StatusCodes.Status429TooManyRequests, Reasons.RateLimited,
                "Too many requests; wait a moment and try again.", wait).ExecuteAsync(rejected.HttpContext);
        };
    }

    /// <summary>A sixth of the minute's requests every ten seconds, none queued.</summary>
    private static TokenBucketRateLimiterOptions Bucket(int perMinute) => new()
    {
        TokenLimit = Math.Max(1, perMinute / 6),
        TokensPerPeriod = Math.Max(1, perMinute / 6),
        ReplenishmentPeriod = TimeSpan.FromSeconds(10),
        QueueLimit = 0,
    };

    /// <summary>
    /// Adds up the header sizes and either passes the request on or answers 431 without calling the
    /// rest of the pipeline.
    /// </summary>
    private static Task RefuseLargeHeaders(HttpContext context, RequestDelegate next)
    {
        var options = context.RequestServices.GetRequiredService<IOptions<ServerOptions>>().Value;
        // With too many headers the limit becomes -1, which even a size of 0 exceeds, so one
        // comparison covers both refusals.
        var limit = NetworkLimits.TooManyHeaders(context, options) ? -1 : options.MaxHeaderBytes;
        long size = 0;
        foreach (var (name, values) in context.Request.Headers)
        {
            size += name.Length + 4;
            foreach (var value in values)
            {
                size += value?.Length ?? 0;
            }
        }

        if (size <= limit)
        {
            return next(context);
        }

        var (reason, detail) = Problems.ForStatus(StatusCodes.Status431RequestHeaderFieldsTooLarge);
        return Problems.Refuse(StatusCodes.Status431RequestHeaderFieldsTooLarge, reason, detail).ExecuteAsync(context);
    }

    /// <summary>The address a request came from (the proxy's forwarded one when it came through a trusted proxy).</summary>
    private static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? IPAddress.None.ToString();

    /// <summary>
    /// Returns the absolute data folder and creates it if needed. Several factories call it, which
    /// is harmless because creating an existing folder does nothing.
    /// </summary>
    private static string DataFolder(ServerOptions options)
    {
        var folder = options.Data;
        if (string.IsNullOrEmpty(folder))
        {
            // A relative XDG_DATA_HOME is ignored. If the platform names no folder either, the
            // current directory is used. "vorn-server" is appended only to these defaults; a
            // folder given with --data is taken as it stands.
            var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg)
                ? xdg
                : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            folder = Path.Combine(string.IsNullOrEmpty(root) ? "." : root, "vorn-server");
        }

        folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// Exactly "sqlite" selects the file in the data folder; any other value is parsed as a Redis
    /// address. Container factories are synchronous, so the connection is awaited by blocking,
    /// once, during startup.
    /// </summary>
    private static IScoreStore OpenStore(ServerOptions options)
    {
        var timeout = TimeSpan.FromSeconds(options.StoreTimeoutSeconds);
        return options.Store == "sqlite"
            ? new SqliteScoreStore(Path.Combine(DataFolder(options), "scores.db"), timeout)
            : RedisScoreStore.ConnectAsync(new Uri(options.Store), timeout, TimeSpan.FromSeconds(options.RedisConnectSeconds)).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Only a null Game falls back to the Vorn.dll beside the server; an empty string counts as a
    /// path that does not exist and throws. Program reports the exception's message and exits with
    /// 2.
    /// </summary>
    private static string GamePath(ServerOptions options)
    {
        var game = options.Game ?? Path.Combine(AppContext.BaseDirectory, "Vorn.dll");
        if (!File.Exists(game))
        {
            throw new FileNotFoundException("The game to replay with is missing; give its executable or Vorn.dll with --game.", game);
        }

        // Made absolute so that the path holds for a process started in another working directory.
        return Path.GetFullPath(game);
    }

    // A store shared by several instances (Redis) may be wiped under running ones: see TicketKeys.
    private static TicketKeys TicketKey(ServerOptions options, IScoreStore store, ILogger log) =>
        string.IsNullOrEmpty(options.TicketKey)
            ? TicketKeys.FromStoreAsync(store, options.Store != "sqlite", log).GetAwaiter().GetResult()
            : TicketKeys.Fixed(Convert.FromBase64String(options.TicketKey));
}
