/*
 * Vets the command line before the server is built, and supplies the text of its usage. Check
 * turns the names in Settings into parser options and returns an exit code when the process should
 * end, or null when it may go on; Program calls it first and hands the same arguments to
 * ServerHost.Build only after a null. The parsed values are dropped here, because the
 * configuration reads the arguments again for itself.
 */
using System.CommandLine;

namespace Vorn.Server;

/// <summary>
/// The server's command line: every setting of <see cref="ServerOptions"/> as <c>--name VALUE</c> (its name in camel
/// case) and ASP.NET Core's <c>--urls</c>. Anything else, or <c>--help</c>, prints the usage and ends the process
/// before a server starts; the values themselves are read and checked by the configuration.
/// </summary>
public static class ServerCommandLine
{
    /// <summary>
    /// Apart from urls, each name has to match a ServerOptions property, letter case aside, or the
    /// configuration binds it to nothing. A property without an entry here can still be set by
    /// environment variable or appsettings.json, but its flag is refused with exit code 2. The
    /// defaults quoted in the descriptions are plain text, so a changed default in ServerOptions
    /// must be changed here too: maxJournalBytes says 262144 for 256 * 1024.
    /// </summary>
    public static readonly IReadOnlyList<(string name, string description)> Settings =
    [
        ("urls", "Where to listen (default " + ServerHost.DefaultUrl + ")"),
        ("store", "'sqlite' (a file in the data folder, the default) or 'redis://[:PASSWORD@]HOST:PORT'"),
        ("data", "The server's own folder: the SQLite file and the workers' scratch folders"),
        ("workers", "Verification processes (default: the number of cores divided by --workerThreads, rounded up)"),
        ("workerThreads", "Games each verification process replays at once, each on its own thread (default 4)"),
        ("game", "The game to replay with: its executable, or a Vorn.dll run by dotnet (default: the Vorn.dll beside the server)"),
        ("worker", "Which build replays when --game is a Vorn.dll: 'auto' (the native Vorn beside it when present, the default), 'native' or 'dotnet'"),
        ("gameVersions", "Game versions whose journals are replayed, separated by commas (default: the version of --game)"),
        ("maxSteps", "Simulation steps a replay may take (default 2000000)"),
        ("verifySeconds", "Wall time of one replay before its worker is restarted and the game tried once more (default 20)"),
        ("queueSeconds", "How long a journal waits for a free worker before it is answered 503 busy (default 10)"),
        ("verifyBudgetSeconds", "Replay CPU seconds one player may use an hour; then 429 with Retry-After (default 60)"),
        ("verifyAddressBudgetSeconds", "Replay CPU seconds the players of one address (IPv6: its /64) may use an hour together (default 600)"),
        ("storeTimeoutSeconds", "How long one store call may take before the request is answered 503 (default 1)"),
        ("redisConnectSeconds", "How long to wait for Redis to accept a connection (default 5)"),
        ("ticketHours", "How long a game ticket stays valid (default 12)"),
        ("maxJournalBytes", "Largest journal, decoded (default 262144)"),
        ("maxBodyBytes", "Largest request body (default 409600)"),
        ("maxHeaderBytes", "Largest total size of a request's headers (default 16384)"),
        ("ticketKey", "Base64, 32 bytes or more: signs tickets and derives the daily seeds (default: one kept in the store)"),
        ("addressPerMinute", "Requests per minute from one address (default 600)"),
        ("playerPerMinute", "Requests per minute from one signed-in player (default 120)"),
        ("registerPerMinute", "New players per minute from one address (default 10)"),
        ("maxCount", "Largest count of a top query and span of an around query (default 100)"),
        ("maxConnections", "Connections open at once in all (default: what the open-file limit leaves beside the workers and the store)"),
        ("maxConnectionsPerAddress", "Connections open at once from one address, an IPv6 /64 counting as one (default 32)"),
        ("headerSeconds", "How long a client may take to send a request's headers or finish TLS before it is cut off (default 5)"),
        ("keepAliveSeconds", "How long an idle connection stays open between requests (default 20)"),
        ("maxHeaderCount", "Most headers of one request (default 100)"),
        ("trustedProxies", "Proxies whose X-Forwarded-For is believed: addresses or networks, comma-separated (default: none)"),
        ("certificate", "The certificate for https:// addresses: PEM (its key in --certificateKey or the same file) or PKCS#12"),
        ("certificateKey", "The PEM private key of --certificate"),
        ("parThinkMs", "The computer's budget for each day's par game, in milliseconds of one core, counted in positions (default 10; 0 plays no par)"),
        ("parSeconds", "Wall time a par game may take before it is stopped and tried again (default 600)"),
    ];

    /// <summary>Null when the arguments are the server's to run with; else the exit code, once the usage (and what was
    /// wrong) has been printed: 0 for --help, 2 for anything the server does not take.</summary>
    public static int? Check(string[] args, TextWriter output, TextWriter error)
    {
        // The root command is given no action of its own; the checks below rely on that to tell a
        // normal start from a request for help.
        var root = new RootCommand("VORN's score server: deals games, replays their journals in the game and ranks them.");
        foreach (var (name, description) in Settings)
        {
            // Declared as strings whatever the setting's real type, so "--workers abc" passes this
            // parser and fails later, when the configuration binds it to a number. A name with no
            // value after it is already an error here.
            root.Options.Add(new Option<string>("--" + name) { Description = description });
        }

        // Parsing runs nothing yet. It is stricter than the configuration, which ignores the case
        // of keys and also takes forms such as "/store sqlite"; those end as errors here.
        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            // The errors, then the usage, all on standard error.
            parse.Invoke(new InvocationConfiguration { Output = error, Error = error });
            // The same code Program returns for settings that fail later, so a caller sees one
            // code for a bad start.
            return 2;
        }

        // --help, or --version: said, and done.
        if (parse.Action is not null)
        {
            // Invoke runs the action the parser picked, which writes its text to the given output.
            parse.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return 0;
        }

        // No errors and no action: only known options were given, and Program goes on to build the
        // server.
        return null;
    }
}
