namespace Vorn.Server;

/// <summary>
/// The server's settings, read from the command line (<c>--store redis://HOST:PORT</c>, <c>--workers 8</c>), from
/// environment variables with the prefix <c>VORN_</c> (<c>VORN_TICKETKEY</c>) or from appsettings.json, and checked
/// before the server starts (<see cref="ServerOptionsValidator"/>).
/// </summary>
public sealed class ServerOptions
{
    /// <summary>"sqlite" (the default, a file in the data folder) or "redis://HOST:PORT".</summary>
    public string Store { get; set; } = "sqlite";

    /// <summary>The server's own data folder (the SQLite file, the workers' scratch folders).</summary>
    public string? Data { get; set; }

    /// <summary>Verification worker processes; by default as many as fill the cores with
    /// <see cref="WorkerThreads"/> each (<see cref="WorkerProcesses()"/>).</summary>
    public int? Workers { get; set; }

    /// <summary>Journals each worker process replays at once, each on a thread of its own (its replay slots): a few, so
    /// that a worker that dies takes few games with it.</summary>
    public int WorkerThreads { get; set; } = 4;

    /// <summary>The worker processes: <see cref="Workers"/>, or the cores shared out among processes of
    /// <see cref="WorkerThreads"/> threads, rounded up.</summary>
    public int WorkerProcesses() => Workers ?? Math.Max(1, (Environment.ProcessorCount + WorkerThreads - 1) / Math.Max(1, WorkerThreads));

    /// <summary>Replays at once in all: the fair queue's slots.</summary>
    public int ReplaySlots() => WorkerProcesses() * Math.Max(1, WorkerThreads);

    /// <summary>The game's executable or its Vorn.dll; by default the Vorn.dll built beside the server.</summary>
    public string? Game { get; set; }

    /// <summary>Which build a Vorn.dll's workers run: "auto" (the native <c>Vorn</c> beside it when there is one),
    /// "native" or "dotnet".</summary>
    public string Worker { get; set; } = Verify.WorkerKind.Auto;

    /// <summary>The game versions whose journals are replayed, separated by commas; by default the version of the game
    /// that replays them (read from its Vorn.dll).</summary>
    public string? GameVersions { get; set; }

    /// <summary>Simulation steps a replayed game may take before it is refused.</summary>
    public int MaxSteps { get; set; } = 2_000_000;

    /// <summary>Wall time one replay may take before its worker is stopped (and the game tried once more on a fresh one).</summary>
    public double VerifySeconds { get; set; } = 20;

    /// <summary>How long a journal waits for a free worker before it is answered "busy".</summary>
    public double QueueSeconds { get; set; } = 10;

    /// <summary>Replay CPU time one player may use in an hour; past it their games are answered 429 until it has
    /// recovered.</summary>
    public double VerifyBudgetSeconds { get; set; } = 60;

    /// <summary>Replay CPU time the players of one client address (an IPv6 /64) may use together in an hour; past it
    /// their games are answered 429 until it has recovered.</summary>
    public double VerifyAddressBudgetSeconds { get; set; } = 600;

    /// <summary>How long one call to the store may take before the request is answered 503 "store-unavailable".</summary>
    public double StoreTimeoutSeconds { get; set; } = 1;

    /// <summary>How long the server waits for Redis to answer a new connection.</summary>
    public double RedisConnectSeconds { get; set; } = 5;

    /// <summary>How long a game ticket stays valid after it was issued.</summary>
    public double TicketHours { get; set; } = 12;

    /// <summary>Largest journal accepted, in bytes (once decoded from its base64).</summary>
    public int MaxJournalBytes { get; set; } = 256 * 1024;

    /// <summary>Largest request body accepted, in bytes (a journal travels base64-encoded inside JSON).</summary>
    public long MaxBodyBytes { get; set; } = 400 * 1024;

    /// <summary>Largest total size of a request's headers, in bytes.</summary>
    public int MaxHeaderBytes { get; set; } = 16 * 1024;

    /// <summary>Base64 key of at least 32 bytes that signs tickets and derives the daily seeds. Every instance behind
    /// one balancer needs the same key: give it here, or leave it empty and the first instance stores a random one in
    /// the store, where the others find it.</summary>
    public string? TicketKey { get; set; }

    /// <summary>Requests per minute from one address.</summary>
    public int AddressPerMinute { get; set; } = 600;

    /// <summary>Requests per minute from one signed-in player.</summary>
    public int PlayerPerMinute { get; set; } = 120;

    /// <summary>New players per minute from one address.</summary>
    public int RegisterPerMinute { get; set; } = 10;

    /// <summary>Largest N of a top-N query and largest span of an around query.</summary>
    public int MaxCount { get; set; } = 100;

    /// <summary>The most connections open at once; by default as many as the open-file limit leaves room for beside the
    /// workers and the store.</summary>
    public int? MaxConnections { get; set; }

    /// <summary>The most connections open at once from one address (an IPv6 /64 counts as one); more are closed at once.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 32;

    /// <summary>How long a client may take to send a request's headers (and a TLS handshake) before its connection is closed.</summary>
    public double HeaderSeconds { get; set; } = 5;

    /// <summary>How long an idle connection is kept open between requests.</summary>
    public double KeepAliveSeconds { get; set; } = 20;

    /// <summary>The most headers a request may have.</summary>
    public int MaxHeaderCount { get; set; } = 100;

    /// <summary>Proxies whose X-Forwarded-For is believed: addresses and networks (<c>127.0.0.1,10.0.0.0/8</c>),
    /// separated by commas; none by default.</summary>
    public string? TrustedProxies { get; set; }

    /// <summary>The certificate for https:// addresses: a PEM file (with its key in <see cref="CertificateKey"/>, or in
    /// the same file) or a PKCS#12 file.</summary>
    public string? Certificate { get; set; }

    /// <summary>The PEM private key of <see cref="Certificate"/>.</summary>
    public string? CertificateKey { get; set; }

    /// <summary>The budget the computer plays each day's deal at for the day's par, in milliseconds of one core (counted in positions); 0 plays no par.</summary>
    public int ParThinkMs { get; set; } = 10;

    /// <summary>The most wall time a par game may take before it is stopped and tried again.</summary>
    public double ParSeconds { get; set; } = 600;
}
