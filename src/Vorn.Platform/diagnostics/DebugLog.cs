using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Vorn.Platform.Diagnostics;

/// <summary>
/// The game's diagnostic lines, written through Microsoft.Extensions.Logging to a file in the data folder (and standard
/// error when verbose): a line as written and a newline, nothing added. The previous run's file is kept beside it as
/// "vorn.log.1"; a run writes at most about <see cref="MaxBytes"/> to its file. Lines may come from any thread; they
/// are gathered in memory and go to the file in the background when a data writer is attached (so a frame never waits
/// for the disk), or at each <see cref="Flush"/> otherwise. <see cref="Factory"/> hands the same file to libraries
/// that log through an <see cref="ILoggerFactory"/>.
/// </summary>
public sealed class DebugLog : IDisposable
{
    /// <summary>The most a run writes to its log file; later lines go to standard error only when verbose.</summary>
    public const long MaxBytes = 1 << 20;

    private static readonly Func<string, Exception?, string> Plain = static (line, _) => line;

    private readonly LogFile file;
    private readonly ILogger logger;
    private readonly object captureGate = new();
    private readonly Lazy<LoggerFactory> factory;

    public DebugLog(string? path, bool verbose)
    {
        file = new LogFile(path, verbose);

        // The game's own lines go to the file's logger; the factory, whose first use costs the start-up a few
        // milliseconds of compiling, is made only when a library asks for it.
        logger = new LogFileLogger(file);
        factory = new Lazy<LoggerFactory>(() => new LoggerFactory([new LogFileProvider(file)], new LoggerFilterOptions { MinLevel = LogLevel.Trace }));
    }

    public bool Verbose => file.Verbose;

    /// <summary>The steps of the start-up, written when the first frame is drawn.</summary>
    public StartupTrace Startup { get; } = new();

    /// <summary>Every line written, kept in memory for tests when asked.</summary>
    public List<string>? Captured { get; set; }

    /// <summary>Loggers for libraries, writing to the same file as the game's own lines.</summary>
    public ILoggerFactory Factory => factory.Value;

    public void Write(string line)
    {
        logger.Log(LogLevel.Information, default, line, null, Plain);
        Capture(line);
    }

    /// <summary>Writes a number as its plain decimal text without building a string.</summary>
    public void Write(float value)
    {
        logger.Log(LogLevel.Information, default, new FloatLine(value), null, FloatLine.Format);
        if (Captured is not null)
        {
            Capture(value.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Writes a text followed by a whole number without building a string.</summary>
    public void Write(string text, long value)
    {
        logger.Log(LogLevel.Information, default, new NumberLine(text, value), null, NumberLine.Format);
        if (Captured is not null)
        {
            Capture(text + value.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Has the lines written so far go to the file: asks the attached writer's thread, or writes them at once.</summary>
    public void Flush() => file.Flush();

    /// <summary>From now on <see cref="Flush"/> only calls <paramref name="askToWrite"/>, which has another thread call <see cref="WritePending"/>.</summary>
    internal void WriteInBackground(Action? askToWrite) => file.WriteInBackground(askToWrite);

    /// <summary>Writes the lines gathered so far to the file, on the caller's thread.</summary>
    internal void WritePending() => file.WritePending();

    public void Dispose()
    {
        if (factory.IsValueCreated)
        {
            factory.Value.Dispose();
        }

        file.Dispose();
    }

    private void Capture(string line)
    {
        lock (captureGate)
        {
            Captured?.Add(line);
        }
    }
}
