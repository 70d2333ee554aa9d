using System.Collections.Concurrent;
using System.Text.Json;
using Vorn.Platform.Diagnostics;
using Vorn.Protocol;
using Vorn.Replay;

namespace Vorn.Host;

/// <summary>
/// The long-lived verification worker: reads requests from a stream, each an ASCII decimal byte count, a newline and
/// exactly that many bytes of a journal; replays each in a fresh game and writes one JSON line per request (the replay's
/// result, or {"error":"..."}), flushed. Ends with 0 at the end of its input; a request it cannot even frame (a count
/// that is not a number, input that ends inside a journal) gets an error line and ends the worker with 2. Before the
/// first request it replays a short game of its own, so that its start-up is over once it answers.
/// A request whose count is followed by a space and an id is replayed on one of the worker's threads, each with a game
/// of its own, beside the others in flight, and answered with its id, its thread's CPU seconds and, when it ran past
/// its time, a fault (not the journal's) in place of an outcome; a request without an id is answered once those before
/// it are. The answer to an empty request without an id says how many journals the worker replays at once.
/// </summary>
public static class ReplayVerifier
{
    // The longest count line read: the digits of the largest journal and a little slack.
    private const int MaxCountLine = 20;

    // The digits of the largest id (a long).
    private const int MaxIdLine = 18;

    /// <summary>
    /// The most journals one worker replays at once. A game keeps its state in the objects its builder makes, none in
    /// class fields, so replays on threads of their own share nothing but read-only caches.
    /// </summary>
    public const int MostThreads = 64;

    public static int Run(Stream input, TextWriter output, long maxSteps) => Run(input, output, maxSteps, 1, Timeout.InfiniteTimeSpan);

    /// <summary>
    /// As <see cref="Run(Stream, TextWriter, long)"/>, replaying up to <paramref name="threads"/> journals sent with ids
    /// at once (at most <see cref="MostThreads"/>), each given up on after <paramref name="within"/> of wall time.
    /// </summary>
    public static int Run(Stream input, TextWriter output, long maxSteps, int threads, TimeSpan within)
    {
        try
        {
            // Before the first request: the server measures a replay's cost from its request on.
            ReplayRunner.WarmUp();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Console.Error.WriteLine("The warm-up replay failed: " + e.GetType().Name);
        }

        using var replays = new Replays(output, maxSteps, within, Math.Clamp(threads, 1, MostThreads));
        var buffer = new byte[4096];
        while (true)
        {
            switch (ReadCount(input, out var count, out var id))
            {
                case CountRead.End:
                    replays.Finish();
                    return 0;
                case CountRead.Bad:
                    replays.Finish();
                    replays.Write(WorkerAnswer.Refused("The request does not start with a byte count and a newline."));
                    return 2;
            }

            if (count > JournalFormat.MaxBytes)
            {
                if (!Skip(input, count, buffer))
                {
                    replays.Finish();
                    replays.Write(WorkerAnswer.Refused("The request ends before its journal does."));
                    return 2;
                }

                replays.Write(WorkerAnswer.Refused($"The replay is too large ({count} bytes; at most {JournalFormat.MaxBytes}).") with { Id = id });
                continue;
            }

            var journal = new byte[count];
            if (!ReadExactly(input, journal))
            {
                replays.Finish();
                replays.Write(WorkerAnswer.Refused("The request ends before its journal does."));
                return 2;
            }

            if (id is { } given)
            {
                replays.Post(given, journal);
                continue;
            }

            // In order: after every request before it, before any after it.
            replays.Drain();
            var answer = replays.Replay(journal, withCost: false);
            replays.Write(count == 0 ? answer with { Threads = replays.Threads } : answer);
        }
    }

    private enum CountRead
    {
        Ok,
        End,
        Bad,
    }

    private static CountRead ReadCount(Stream input, out long count, out long? id)
    {
        count = 0;
        id = null;
        var digits = 0;
        var idDigits = -1;
        long number = 0;
        while (true)
        {
            var b = input.ReadByte();
            if (b < 0)
            {
                return digits == 0 && idDigits < 0 ? CountRead.End : CountRead.Bad;
            }

            if (b == '\n')
            {
                if (digits == 0 || idDigits == 0)
                {
                    return CountRead.Bad;
                }

                if (idDigits > 0)
                {
                    id = number;
                }

                return CountRead.Ok;
            }

            if (b == '\r' && digits > 0 && idDigits != 0)
            {
                continue;
            }

            if (b == ' ' && digits > 0 && idDigits < 0)
            {
                idDigits = 0;
                continue;
            }

            if (b is < '0' or > '9')
            {
                return CountRead.Bad;
            }

            if (idDigits >= 0)
            {
                if (++idDigits > MaxIdLine)
                {
                    return CountRead.Bad;
                }

                number = number * 10 + (b - '0');
            }
            else
            {
                if (++digits > MaxCountLine)
                {
                    return CountRead.Bad;
                }

                count = Math.Min(count * 10 + (b - '0'), long.MaxValue / 20);
            }
        }
    }

    private static bool ReadExactly(Stream input, byte[] into)
    {
        try
        {
            input.ReadExactly(into);
            return true;
        }
        catch (EndOfStreamException)
        {
            return false;
        }
    }

    private static bool Skip(Stream input, long count, byte[] buffer)
    {
        while (count > 0)
        {
            var n = input.Read(buffer, 0, (int)Math.Min(buffer.Length, count));
            if (n <= 0)
            {
                return false;
            }

            count -= n;
        }

        return true;
    }

    /// <summary>The worker's answer for a journal it refuses: the protocol's record with the sentence.</summary>
    public static string ErrorLine(string sentence) => JsonSerializer.Serialize(WorkerAnswer.Refused(sentence), ProtocolJson.Default.WorkerAnswer);

    /// <summary>
    /// The journals in flight, each replayed on one of the worker's threads with a game of its own, and the answers,
    /// written one whole line at a time.
    /// </summary>
    private sealed class Replays : IDisposable
    {
        // A replay's stack, no smaller than a main thread's (8 MB on Linux), where the game otherwise runs.
        private const int StackBytes = 16 << 20;

        private readonly TextWriter output;
        private readonly long maxSteps;
        private readonly TimeSpan within;
        private readonly BlockingCollection<(long Id, byte[] Journal)> queue;
        private readonly Thread[] threads;
        // Monitor's wait and pulse, which a Lock does not offer.
        private readonly object gate = new();
        private int inFlight;

        public Replays(TextWriter output, long maxSteps, TimeSpan within, int threads)
        {
            this.output = output;
            this.maxSteps = maxSteps;
            this.within = within;
            queue = new BlockingCollection<(long, byte[])>(threads);
            this.threads = new Thread[threads];
            for (var i = 0; i < threads; i++)
            {
                this.threads[i] = new Thread(Serve, StackBytes) { IsBackground = true, Name = "replay " + (i + 1) };
                this.threads[i].Start();
            }
        }

        public int Threads => threads.Length;

        /// <summary>Replays a journal on the next free thread; waits while every thread is busy and one is queued.</summary>
        public void Post(long id, byte[] journal)
        {
            lock (gate)
            {
                inFlight++;
            }

            queue.Add((id, journal));
        }

        /// <summary>Waits until every journal posted has been answered.</summary>
        public void Drain()
        {
            lock (gate)
            {
                while (inFlight > 0)
                {
                    Monitor.Wait(gate);
                }
            }
        }

        /// <summary>Takes no more journals, and waits until those in flight are answered.</summary>
        public void Finish()
        {
            if (!queue.IsAddingCompleted)
            {
                queue.CompleteAdding();
            }

            foreach (var t in threads)
            {
                t.Join();
            }
        }

        public WorkerAnswer Replay(byte[] journal, bool withCost)
        {
            var before = ThreadClock.Now();
            WorkerAnswer answer;
            try
            {
                answer = ReplayRunner.TryRun(journal, maxSteps, within, out var result, out var error, out var overran, Journal.CurrentGameVersion)
                    ? result!.ToAnswer()
                    : overran ? WorkerAnswer.Failed(error) : WorkerAnswer.Refused(error);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A journal that breaks the game is refused like any other; the worker goes on with the next.
                answer = WorkerAnswer.Refused("The replay could not be run: " + e.GetType().Name + ".");
            }

            return withCost && before is { } b && ThreadClock.Now() is { } after ? answer with { CpuSeconds = (after - b).TotalSeconds } : answer;
        }

        public void Write(WorkerAnswer answer)
        {
            var line = JsonSerializer.Serialize(answer, ProtocolJson.Default.WorkerAnswer);
            lock (output)
            {
                output.Write(line);
                output.Write('\n');
                output.Flush();
            }
        }

        private void Serve()
        {
            foreach (var (id, journal) in queue.GetConsumingEnumerable())
            {
                try
                {
                    Write(Replay(journal, withCost: true) with { Id = id });
                }
                finally
                {
                    lock (gate)
                    {
                        inFlight--;
                        Monitor.PulseAll(gate);
                    }
                }
            }
        }

        public void Dispose() => queue.Dispose();
    }
}
