using System.Globalization;
using System.Text;

namespace Vorn.Platform.Diagnostics;

/// <summary>
/// Where the log's lines go: the file in the data folder, one line as written and a newline, and standard error when
/// verbose. The previous run's file is kept beside it as "vorn.log.1"; a run writes at most about
/// <see cref="DebugLog.MaxBytes"/> to its file. Lines may come from any thread; they are gathered in memory and go to
/// the file in the background when a data writer is attached (so a frame never waits for the disk), or at each
/// <see cref="Flush"/> otherwise.
/// </summary>
internal sealed class LogFile : IDisposable
{
    private const long MaxBytes = DebugLog.MaxBytes;

    private const string FullLine = "Log full: later lines are not kept";

    private readonly object gate = new();
    private readonly object fileGate = new();
    private readonly StreamWriter? file;
    private readonly char[] number = new char[32];
    private StringBuilder pending = new(1024);
    private StringBuilder writing = new(1024);
    private long size;
    private Action? background;
    private bool closed;

    public LogFile(string? path, bool verbose)
    {
        Verbose = verbose;
        if (path is null)
        {
            return;
        }

        try
        {
            // The old log becomes the previous run's (a link is moved as a link, never followed), and the new one is
            // created where nothing is left, so it cannot be a link planted there.
            if (File.Exists(path) || new FileInfo(path).LinkTarget is not null)
            {
                File.Move(path, path + ".1", overwrite: true);
            }

            var handle = File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
            file = new StreamWriter(new FileStream(handle, FileAccess.Write)) { AutoFlush = false };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Log file unavailable: " + e.Message);
        }
    }

    public bool Verbose { get; }

    public void Line(string line)
    {
        lock (gate)
        {
            if (Room(line.Length))
            {
                pending.Append(line).Append('\n');
            }

        }

        if (Verbose)
        {
            Console.Error.WriteLine(line);
        }
    }

    /// <summary>A number as its plain decimal text, without building a string.</summary>
    public void Line(float value)
    {
        lock (gate)
        {
            if (!value.TryFormat(number, out var n, default, CultureInfo.InvariantCulture))
            {
                return;
            }

            var span = new ReadOnlySpan<char>(number, 0, n);
            if (Room(n))
            {
                pending.Append(span).Append('\n');
            }

            if (Verbose)
            {
                Console.Error.WriteLine(number, 0, n);
            }
        }
    }

    /// <summary>A text followed by a whole number, without building a string.</summary>
    public void Line(string text, long value)
    {
        lock (gate)
        {
            if (!value.TryFormat(number, out var n, default, CultureInfo.InvariantCulture))
            {
                return;
            }

            var digits = new ReadOnlySpan<char>(number, 0, n);
            if (Room(text.Length + n))
            {
                pending.Append(text).Append(digits).Append('\n');
            }

            if (Verbose)
            {
                Console.Error.Write(text);
                Console.Error.WriteLine(number, 0, n);
            }
        }
    }

    // Whether a line of this length still goes to the file; the first line that does not fit says so.
    private bool Room(int length)
    {
        if (file is null || closed || size > MaxBytes)
        {
            return false;
        }

        size += length + 1;
        if (size <= MaxBytes)
        {
            return true;
        }

        pending.Append(FullLine).Append('\n');
        return false;
    }

    /// <summary>Has the lines written so far go to the file: asks the attached writer's thread, or writes them at once.</summary>
    public void Flush()
    {
        Action? ask;
        lock (gate)
        {
            if (pending.Length == 0)
            {
                return;
            }

            ask = background;
        }

        if (ask is not null)
        {
            ask();
        }
        else
        {
            WritePending();
        }
    }

    /// <summary>From now on <see cref="Flush"/> only calls <paramref name="askToWrite"/>, which has another thread call <see cref="WritePending"/>.</summary>
    public void WriteInBackground(Action? askToWrite)
    {
        lock (gate)
        {
            background = askToWrite;
        }
    }

    /// <summary>Writes the lines gathered so far to the file, on the caller's thread.</summary>
    public void WritePending()
    {
        lock (fileGate)
        {
            if (file is null || closed)
            {
                lock (gate)
                {
                    pending.Clear();
                }

                return;
            }

            lock (gate)
            {
                (pending, writing) = (writing, pending);
            }

            try
            {
                foreach (var chunk in writing.GetChunks())
                {
                    file.Write(chunk.Span);
                }

                file.Flush();
            }
            catch (IOException)
            {
            }

            writing.Clear();
        }
    }

    public void Dispose()
    {
        WriteInBackground(null);
        WritePending();
        lock (fileGate)
        {
            lock (gate)
            {
                closed = true;
            }

            try
            {
                file?.Dispose();
            }
            catch (IOException)
            {
            }
        }
    }
}
