using System.Security.Cryptography;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Vorn.Server.Store;

/// <summary>
/// The ticket key every instance signs with, one for all instances of a store. A key given in the settings
/// (<c>VORN_TICKETKEY</c>, <c>--ticketKey</c>) is the key and nothing else is read. Otherwise the key is the store's:
/// an instance takes the one the store holds at start, and makes one only when the store holds none and none came
/// within <see cref="Grace"/> (so never while another instance runs, since each running instance writes the key it
/// holds back into the store every <see cref="Interval"/>, if the store has lost it, with a set-if-absent: a wiped store has its key
/// again within that time, and the next instance to start reads it). Should an instance ever find the store holding
/// another key than its own, it takes the store's and goes on reading tickets signed with its own.
/// </summary>
public sealed class TicketKeys : BackgroundService
{
    public const string SecretName = "ticket-key";

    /// <summary>How often a running instance writes its key back into a shared store.</summary>
    public static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(500);

    /// <summary>How long a starting instance waits for a running one to write the key back into a store that holds none.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(2);

    private const int MostEarlier = 4;

    private readonly IScoreStore? store;
    private readonly ILogger? log;
    private volatile byte[] current;
    private volatile byte[][] earlier = [];

    private TicketKeys(byte[] key, IScoreStore? store, ILogger? log)
    {
        current = key;
        this.store = store;
        this.log = log;
    }

    /// <summary>The key in force.</summary>
    public byte[] Current => current;

    /// <summary>Keys this instance signed with before it took the store's.</summary>
    public IReadOnlyList<byte[]> Earlier => earlier;

    /// <summary>The key given in the settings: the store is never asked.</summary>
    public static TicketKeys Fixed(byte[] key) => new(key, null, null);

    /// <summary>The store's key, as an instance starting on a store shared with others (<paramref name="shared"/>) or a
    /// store of its own takes it.</summary>
    public static async Task<TicketKeys> FromStoreAsync(IScoreStore store, bool shared, ILogger log, TimeSpan? grace = null)
    {
        var key = await store.FindSecretAsync(SecretName);
        if (key is null && shared)
        {
            // A store without a key is new or wiped: an instance still running on it writes its key back meanwhile.
            var until = DateTime.UtcNow + (grace ?? Grace);
            while (key is null && DateTime.UtcNow < until)
            {
                await Task.Delay(Interval / 5);
                key = await store.FindSecretAsync(SecretName);
            }
        }

        if (key is null)
        {
            key = await store.SharedSecretAsync(SecretName, RandomNumberGenerator.GetBytes(32));
            log.LogInformation("The store held no ticket key: this instance made the one it now holds");
        }

        return new TicketKeys(key, shared ? store : null, log);
    }

    /// <summary>Writes the key held back into the store if the store has none, and takes the store's if it holds another.</summary>
    public async Task KeepAsync()
    {
        if (store is null)
        {
            return;
        }

        var held = current;
        var stored = await store.SharedSecretAsync(SecretName, held);
        if (!stored.AsSpan().SequenceEqual(held))
        {
            earlier = [held, .. earlier.Take(MostEarlier - 1)];
            current = stored;
            log?.LogWarning("The store holds another ticket key than this instance did: the store's is taken, tickets of the one held before are still read");
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (store is null)
        {
            return;
        }

        using var timer = new PeriodicTimer(Interval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    await KeepAsync();
                }
                catch (Exception e) when (Hosting.RefusalExceptionHandler.IsStoreDown(e))
                {
                    // The store is away; the key is written back once it answers again.
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // Never the end of the server: the next tick tries again.
                    log?.LogWarning("The ticket key could not be written back: {Kind}", e.GetType().Name);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }
}
