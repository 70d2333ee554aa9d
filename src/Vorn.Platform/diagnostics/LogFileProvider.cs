using Microsoft.Extensions.Logging;

namespace Vorn.Platform.Diagnostics;

/// <summary>
/// The logging provider that writes the game's log file: every category's lines go to the one <see cref="LogFile"/>,
/// each as its message alone, so that the file reads as it always has.
/// </summary>
internal sealed class LogFileProvider(LogFile file) : ILoggerProvider
{
    private readonly LogFileLogger logger = new(file);

    public ILogger CreateLogger(string categoryName) => logger;

    // The file belongs to the log that made it, which closes it last.
    public void Dispose()
    {
    }
}
