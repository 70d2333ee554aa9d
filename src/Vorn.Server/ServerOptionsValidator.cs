/*
 * Checks the server's options and gathers a sentence for each rule they break, so that one failed
 * start names every problem found instead of the first. The checks stand alone and none returns
 * early; whether the list is empty at the end decides the result. Ranges, settings that go
 * together and text formats are tested on the values alone, without opening the store or the
 * certificate.
 */
using Microsoft.Extensions.Options;

namespace Vorn.Server;

/// <summary>Settings that cannot work stop the server before it listens, each with one sentence.</summary>
public sealed class ServerOptionsValidator : IValidateOptions<ServerOptions>
{
    /// <summary>Kestrel reads headers up to this size itself; past it a request is refused before the server sees it.</summary>
    public const int MostHeaderBytes = 128 * 1024;

    /// <summary>Kestrel reads up to this many headers itself; past it a request is refused before the server sees it.</summary>
    public const int MostHeaderCount = 1000;

    /// <summary>
    /// The name is ignored, so every named instance of the options is held to the same rules.
    /// </summary>
    public ValidateOptionsResult Validate(string? name, ServerOptions o)
    {
        var problems = new List<string>();
        if (o.Workers is < 1 or > 1024)
        {
            problems.Add("--workers is 1 to 1024.");
        }

        if (o.WorkerThreads is < 1 or > 64)
        {
            problems.Add("--workerThreads is 1 to 64.");
        }

        if (o.MaxSteps < 1 || o.MaxJournalBytes < 1 || o.MaxBodyBytes < 1 || o.MaxCount < 1 || o.AddressPerMinute < 1
            || o.PlayerPerMinute < 1 || o.RegisterPerMinute < 1)
        {
            problems.Add("Steps, sizes, counts and limits per minute are above 0.");
        }

        // Asks for "all above 0" and negates it, because a floating-point NaN fails every
        // comparison: it is caught here, while a test for "at or below 0" would let it pass.
        if (!(o.VerifySeconds > 0 && o.QueueSeconds > 0 && o.TicketHours > 0 && o.VerifyBudgetSeconds > 0 && o.VerifyAddressBudgetSeconds > 0
              && o.StoreTimeoutSeconds > 0 && o.RedisConnectSeconds > 0))
        {
            problems.Add("Times (verify, queue, budget, store and connect seconds, ticket hours) are above 0.");
        }

        if (o.MaxHeaderBytes is < 1024 or > MostHeaderBytes)
        {
            problems.Add($"--maxHeaderBytes is 1024 to {MostHeaderBytes}.");
        }

        if (o.MaxConnections < 1 || o.MaxConnectionsPerAddress < 1)
        {
            problems.Add("--maxConnections and --maxConnectionsPerAddress are above 0.");
        }

        if (!(o.HeaderSeconds > 0 && o.KeepAliveSeconds > 0))
        {
            problems.Add("--headerSeconds and --keepAliveSeconds are above 0.");
        }

        if (o.MaxHeaderCount is < 1 or > MostHeaderCount)
        {
            problems.Add($"--maxHeaderCount is 1 to {MostHeaderCount}.");
        }

        if (Hosting.TrustedProxies.Parse(o.TrustedProxies) is null)
        {
            problems.Add("--trustedProxies is a comma-separated list of addresses and networks (10.0.0.0/8).");
        }

        // The rule runs one way: a certificate without a separate key passes.
        if (o.CertificateKey is not null && o.Certificate is null)
        {
            problems.Add("--certificateKey goes with --certificate.");
        }

        if (o.Store != "sqlite" && !(Uri.TryCreate(o.Store, UriKind.Absolute, out var uri) && uri.Scheme == "redis"))
        {
            problems.Add("--store is 'sqlite' or 'redis://HOST:PORT'.");
        }

        if (o.Worker is not (Verify.WorkerKind.Auto or Verify.WorkerKind.Native or Verify.WorkerKind.Dotnet))
        {
            problems.Add("--worker is 'auto', 'native' or 'dotnet'.");
        }

        if (!string.IsNullOrEmpty(o.TicketKey))
        {
            // Base64 makes at most 3 bytes of 4 characters, so a buffer as long as the text has
            // room enough and a false below means malformed text. 44 characters ending in one "="
            // give 32 bytes, the least accepted.
            var key = new byte[o.TicketKey.Length];
            if (!Convert.TryFromBase64String(o.TicketKey, key, out var length) || length < 32)
            {
                problems.Add("--ticketKey is base64 of at least 32 bytes.");
            }
        }

        return problems.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(problems);
    }
}
