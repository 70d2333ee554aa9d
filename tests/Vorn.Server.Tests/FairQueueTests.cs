using Vorn.Server.Verify;

namespace Vorn.Server.Tests;

/// <summary>The replay slots go to whoever has spent least lately, the earlier of equals first, and a game that gave up
/// waiting is passed over.</summary>
public sealed class FairQueueTests
{
    [Fact]
    public async Task A_free_slot_goes_to_the_waiting_game_that_has_spent_least()
    {
        var queue = new FairQueue(1);
        var held = await queue.EnterAsync(0, TimeSpan.FromSeconds(30), CancellationToken.None);
        Assert.NotNull(held);

        var order = new List<string>();
        var forever = TimeSpan.FromMinutes(5);
        var games = new (string who, double spent, TimeSpan wait)[]
        {
            ("fresh account of a busy place", 40, forever),
            ("player who spent nothing", 0, forever),
            ("gave up waiting", 0, TimeSpan.FromMilliseconds(1)),
            ("player who spent a little", 2, forever),
            ("second player who spent a little", 2, forever),
        };
        var waiting = new List<Task>();
        foreach (var (who, spent, wait) in games)
        {
            waiting.Add(Task.Run(async () =>
            {
                using var slot = await queue.EnterAsync(spent, wait, CancellationToken.None);
                lock (order)
                {
                    order.Add(slot is null ? "(none) " + who : who);
                }
            }));
            // Each joins after the one before it.
            while (queue.Waiting < waiting.Count)
            {
                await Task.Delay(1);
            }
        }

        await waiting[2].WaitAsync(TimeSpan.FromSeconds(30));
        held.Dispose();
        await Task.WhenAll(waiting).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(["(none) gave up waiting", "player who spent nothing", "player who spent a little", "second player who spent a little", "fresh account of a busy place"], order);

        // With nothing waiting, a slot is taken at once.
        using var next = await queue.EnterAsync(99, TimeSpan.Zero, CancellationToken.None);
        Assert.NotNull(next);
    }
}
