using System.Globalization;
using StackExchange.Redis;

using Vorn.Protocol;
using Vorn.Server.Auth;

namespace Vorn.Server.Store;

/// <summary>
/// The names of the Redis store's keys. Each holds a hash tag (the part in braces), which alone decides its slot on a
/// Redis Cluster: a board's lines, games, assisted lines and daily claims share <c>{board:NAME}</c>; a player is
/// <c>{player:ID}</c>, a game <c>{game:ID}</c>, a display name <c>{name:NAME}</c>, and the plays ranked on a seed
/// (their inputs' and their moves' hashes) share <c>{seed:N}</c>. The keys of the layout before hash tags
/// (<c>vorn:player:ID</c>, <c>vorn:board:NAME</c> and the like) are renamed to these once, when a server first
/// connects to a single Redis that holds them.
/// </summary>
public static class RedisKeys
{
    private const string Prefix = "vorn:";

    /// <summary>Set once the keys are of this layout, so that a server's start does not look for old keys again.</summary>
    public static RedisKey Layout => Prefix + "{meta}:layout";

    public static RedisKey Player(string id) => Prefix + "{player:" + id + "}";

    public static RedisKey Name(string name) => Prefix + "{name:" + DisplayName.Key(name) + "}";

    public static RedisKey Game(string id) => Prefix + "{game:" + id + "}";

    public static RedisKey Inputs(long seed, byte[] hash) => Inputs(seed.ToString(CultureInfo.InvariantCulture), Convert.ToHexStringLower(hash));

    public static RedisKey Moves(long seed, byte[] hash) => Prefix + "{seed:" + seed.ToString(CultureInfo.InvariantCulture) + "}:moves:" + Convert.ToHexStringLower(hash);

    public static RedisKey Lines(string board) => Prefix + "{board:" + board + "}:lines";

    public static RedisKey Games(string board) => Prefix + "{board:" + board + "}:games";

    /// <summary>The players of a board whose line's game used a hint (a field each, beside the line's game id).</summary>
    public static RedisKey Assisted(string board) => Prefix + "{board:" + board + "}:assisted";

    /// <summary>A day's board's claims: the game each player is ranking on it, held while the game goes through.</summary>
    public static RedisKey Claims(string board) => Prefix + "{board:" + board + "}:claims";

    public static RedisKey Secret(string name) => Prefix + "{secret:" + name + "}";

    /// <summary>The key of this layout for a key of the layout before hash tags, or null for any other key.</summary>
    public static RedisKey? Renamed(string key)
    {
        if (!key.StartsWith(Prefix, StringComparison.Ordinal) || key.Length <= Prefix.Length || key[Prefix.Length] == '{')
        {
            return null;
        }

        var rest = key[Prefix.Length..];
        var colon = rest.IndexOf(':');
        if (colon < 0)
        {
            return null;
        }

        var name = rest[(colon + 1)..];
        switch (rest[..colon])
        {
            case "player":
                return Player(name);
            case "name":
                return Name(name);
            case "game":
                return Game(name);
            case "board":
                return Lines(name);
            case "games":
                return Games(name);
            case "assisted":
                return Assisted(name);
            case "secret":
                return Secret(name);
            case "inputs" when name.IndexOf(':') is > 0 and var at:
                return Inputs(name[..at], name[(at + 1)..]);
            default:
                return null;
        }
    }

    /// <summary>Renames every key of the old layout to this one (never over a key of this layout, which is kept), then
    /// marks the layout; answers how many were renamed and how many were left because their new name was taken.</summary>
    public static async Task<(int Renamed, int Left)> MigrateAsync(IDatabase db, IServer server)
    {
        if (await db.KeyExistsAsync(Layout))
        {
            return (0, 0);
        }

        var renamed = 0;
        var left = 0;
        var batch = new List<Task<bool?>>();
        async Task Flush()
        {
            foreach (var done in await Task.WhenAll(batch))
            {
                renamed += done == true ? 1 : 0;
                left += done == false ? 1 : 0;
            }

            batch.Clear();
        }

        await foreach (var key in server.KeysAsync(db.Database, Prefix + "[a-z]*", pageSize: 1000))
        {
            if (Renamed(key!) is { } to)
            {
                batch.Add(RenameAsync(db, key, to));
                if (batch.Count >= 1000)
                {
                    await Flush();
                }
            }
        }

        await Flush();
        await db.StringSetAsync(Layout, "2");
        return (renamed, left);
    }

    private static RedisKey Inputs(string seed, string hex) => Prefix + "{seed:" + seed + "}:inputs:" + hex;

    // Null when the key went meanwhile (another server renamed it first).
    private static async Task<bool?> RenameAsync(IDatabase db, RedisKey from, RedisKey to)
    {
        try
        {
            return await db.KeyRenameAsync(from, to, When.NotExists);
        }
        catch (RedisServerException)
        {
            return null;
        }
    }
}
