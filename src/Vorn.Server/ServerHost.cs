using System.Net;
using System.Security.Cryptography;
using System.Threading.RateLimiting;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Vorn.Server.Auth;
using Vorn.Server.Store;
using Vorn.Server.Verify;

namespace Vorn.Server;

/// <summary>Builds the service: settings, store, verifiers, limits and the calls.</summary>
public static class ServerHost
{
    public const string DefaultUrl = "http://127.0.0.1:8420";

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
        builder.Configuration.AddEnvironmentVariables("VORN_");
        builder.Configuration.AddCommandLine(args);
        var options = builder.Configuration.Get<ServerOptions>() ?? new ServerOptions();
        Check(options);
        if (string.IsNullOrEmpty(builder.Configuration["urls"]))
        {
            builder.WebHost.UseUrls(DefaultUrl);
        }

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        services?.Invoke(builder.Services);
        var data = DataFolder(options);
        builder.Services.AddSingleton(options);
        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.TryAddSingleton<IScoreStore>(_ => OpenStore(options, data));
        builder.Services.TryAddSingleton<IGameVerifier>(sp => new ReplayWorkerPool(GamePath(options), options.Workers, options.MaxSteps,
            TimeSpan.FromSeconds(options.VerifySeconds), TimeSpan.FromSeconds(options.QueueSeconds), Path.Combine(data, "workers"), sp.GetRequiredService<ILoggerFactory>().CreateLogger("Vorn.Server.Replay")));
        builder.Services.AddSingleton(sp => new TicketSigner(TicketKey(options, sp.GetRequiredService<IScoreStore>())));
        builder.Services.AddSingleton<PlayerLimiter>();
        builder.Services.AddProblemDetails();
        builder.Services.Configure<Microsoft.AspNetCore.Http.Json.JsonOptions>(j => j.SerializerOptions.MaxDepth = 8);
        builder.Services.AddRateLimiter(limits =>
        {
            limits.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                RateLimitPartition.GetTokenBucketLimiter(Address(context), _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = Math.Max(1, options.AddressPerMinute / 6),
                    TokensPerPeriod = Math.Max(1, options.AddressPerMinute / 6),
                    ReplenishmentPeriod = TimeSpan.FromSeconds(10),
                    QueueLimit = 0,
                }));
            limits.AddPolicy(Api.RegisterPolicy, context => RateLimitPartition.GetFixedWindowLimiter(Address(context), _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = Math.Max(1, options.RegisterPerMinute),
                Window = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
            }));
            limits.OnRejected = async (context, cancel) =>
            {
                context.HttpContext.Response.StatusCode = StatusCodes.Status429TooManyRequests;
                context.HttpContext.Response.Headers.RetryAfter = "10";
                await Problems.TooMany().ExecuteAsync(context.HttpContext);
            };
        });
        builder.Services.Configure<ForwardedHeadersOptions>(f => f.ForwardedHeaders = Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedFor);

        var app = builder.Build();
        // Settings that cannot work fail now, not at the first game: the store, the key, the game to replay with.
        app.Services.GetRequiredService<TicketSigner>();
        app.Services.GetRequiredService<IGameVerifier>();
        app.UseForwardedHeaders();
        app.UseExceptionHandler();
        app.UseStatusCodePages();
        app.UseRateLimiter();
        Api.Map(app);
        return app;
    }

    private static void Check(ServerOptions o)
    {
        if (o.Workers < 1 || o.Workers > 1024 || o.MaxSteps < 1 || o.VerifySeconds <= 0 || o.QueueSeconds <= 0 || o.TicketHours <= 0
            || o.MaxJournalBytes < 1 || o.MaxBodyBytes < 1 || o.MaxCount < 1)
        {
            throw new ArgumentException("A server setting is out of range: workers 1-1024; max steps, verify seconds, ticket hours, sizes and max count above 0.");
        }
    }

    /// <summary>The address a request came from (the proxy's forwarded one when it came through a trusted proxy).</summary>
    private static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? IPAddress.None.ToString();

    private static string DataFolder(ServerOptions options)
    {
        var folder = options.Data;
        if (string.IsNullOrEmpty(folder))
        {
            var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg)
                ? xdg
                : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            folder = Path.Combine(string.IsNullOrEmpty(root) ? "." : root, "vorn-server");
        }

        folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static IScoreStore OpenStore(ServerOptions options, string data)
    {
        if (options.Store == "sqlite")
        {
            return new SqliteScoreStore(Path.Combine(data, "scores.db"));
        }

        if (Uri.TryCreate(options.Store, UriKind.Absolute, out var uri) && uri.Scheme == "redis")
        {
            return RedisScoreStore.ConnectAsync(uri).GetAwaiter().GetResult();
        }

        throw new ArgumentException("--store is 'sqlite' or 'redis://HOST:PORT'.");
    }

    private static string GamePath(ServerOptions options)
    {
        var game = options.Game ?? Path.Combine(AppContext.BaseDirectory, "Vorn.dll");
        if (!File.Exists(game))
        {
            throw new FileNotFoundException("The game to replay with is missing; give its executable or Vorn.dll with --game.", game);
        }

        return Path.GetFullPath(game);
    }

    private static byte[] TicketKey(ServerOptions options, IScoreStore store)
    {
        if (!string.IsNullOrEmpty(options.TicketKey))
        {
            var key = Convert.FromBase64String(options.TicketKey);
            return key.Length >= 32 ? key : throw new ArgumentException("The ticket key has at least 32 bytes.");
        }

        return store.SharedSecretAsync("ticket-key", RandomNumberGenerator.GetBytes(32)).GetAwaiter().GetResult();
    }
}
