using System.Text.Json;
using Vorn.Protocol;
using Vorn.Replay;

namespace Vorn.Host;

/// <summary>
/// The long-lived verification worker: reads requests from a stream, each an ASCII decimal byte count, a newline and
/// exactly that many bytes of a journal; replays each in a fresh game and writes one JSON line per request (the replay's
/// result, or {"error":"..."}), flushed. Ends with 0 at the end of its input; a request it cannot even frame (a count
/// that is not a number, input that ends inside a journal) gets an error line and ends the worker with 2. Before the
/// first request it replays a short game of its own, so that its start-up is over once it answers.
/// </summary>
public static class ReplayVerifier
{
    // The longest count line read: the digits of the largest journal and a little slack.
    private const int MaxCountLine = 20;

    public static int Run(Stream input, TextWriter output, long maxSteps)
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

        var buffer = new byte[4096];
        while (true)
        {
            switch (ReadCount(input, out var count))
            {
                case CountRead.End:
                    return 0;
                case CountRead.Bad:
                    Error(output, "The request does not start with a byte count and a newline.");
                    return 2;
            }

            if (count > JournalFormat.MaxBytes)
            {
                if (!Skip(input, count, buffer))
                {
                    Error(output, "The request ends before its journal does.");
                    return 2;
                }

                Error(output, $"The replay is too large ({count} bytes; at most {JournalFormat.MaxBytes}).");
                continue;
            }

            var journal = new byte[count];
            if (!ReadExactly(input, journal))
            {
                Error(output, "The request ends before its journal does.");
                return 2;
            }

            string line;
            try
            {
                line = ReplayRunner.TryRun(journal, maxSteps, out var result, out var error, Journal.CurrentGameVersion) ? result!.ToJson() : ErrorLine(error);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A journal that breaks the game is refused like any other; the worker goes on with the next.
                line = ErrorLine("The replay could not be run: " + e.GetType().Name + ".");
            }

            output.Write(line);
            output.Write('\n');
            output.Flush();
        }
    }

    private enum CountRead
    {
        Ok,
        End,
        Bad,
    }

    private static CountRead ReadCount(Stream input, out long count)
    {
        count = 0;
        var digits = 0;
        while (true)
        {
            var b = input.ReadByte();
            if (b < 0)
            {
                return digits == 0 ? CountRead.End : CountRead.Bad;
            }

            if (b == '\n')
            {
                return digits > 0 ? CountRead.Ok : CountRead.Bad;
            }

            if (b == '\r' && digits > 0)
            {
                continue;
            }

            if (b is < '0' or > '9' || ++digits > MaxCountLine)
            {
                return CountRead.Bad;
            }

            count = Math.Min(count * 10 + (b - '0'), long.MaxValue / 20);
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

    private static void Error(TextWriter output, string sentence)
    {
        output.Write(ErrorLine(sentence));
        output.Write('\n');
        output.Flush();
    }
}
