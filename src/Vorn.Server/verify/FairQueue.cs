namespace Vorn.Server.Verify;

/// <summary>
/// The replay slots (one per worker) and the games waiting for one. A slot that comes free goes to the waiting game
/// whose player and address have spent least lately (its priority, given when it joins), the earlier of two that
/// have spent alike; a game waits no longer than it is told to. So a place sending costly journals under many fresh
/// accounts waits behind the players who spent little, whatever its number of accounts.
/// </summary>
public sealed class FairQueue(int slots)
{
    private readonly PriorityQueue<Waiter, (double Priority, long Order)> waiting = new();
    private readonly Lock gate = new();
    private int free = Math.Max(1, slots);
    private long order;

    /// <summary>Games waiting for a slot.</summary>
    public int Waiting
    {
        get
        {
            lock (gate)
            {
                return waiting.Count;
            }
        }
    }

    /// <summary>A slot, held until the result is disposed; null when none came free within <paramref name="wait"/>.</summary>
    public async Task<IDisposable?> EnterAsync(double priority, TimeSpan wait, CancellationToken cancel)
    {
        Waiter waiter;
        lock (gate)
        {
            if (free > 0 && waiting.Count == 0)
            {
                free--;
                return new Slot(this);
            }

            waiter = new Waiter();
            waiting.Enqueue(waiter, (priority, order++));
        }

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(wait);
        await using (timeout.Token.Register(() => waiter.Give(false)))
        {
            if (await waiter.Task)
            {
                return new Slot(this);
            }
        }

        cancel.ThrowIfCancellationRequested();
        return null;
    }

    private void Release()
    {
        lock (gate)
        {
            // The slot goes to the first waiter still waiting; one that gave up meanwhile is passed over.
            while (waiting.TryDequeue(out var next, out _))
            {
                if (next.Give(true))
                {
                    return;
                }
            }

            free++;
        }
    }

    private sealed class Waiter
    {
        private readonly TaskCompletionSource<bool> given = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<bool> Task => given.Task;

        /// <summary>Settles the wait once: true for a slot given, false for a wait given up; whether this call settled it.</summary>
        public bool Give(bool slot) => given.TrySetResult(slot);
    }

    private sealed class Slot(FairQueue queue) : IDisposable
    {
        private int disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref disposed, 1) == 0)
            {
                queue.Release();
            }
        }
    }
}
