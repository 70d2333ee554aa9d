using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;

namespace Vorn.Platform.Diagnostics;

/// <summary>
/// Writes each entry as one line of the log file. The game's own lines come as a plain text or a text with a number
/// (<see cref="NumberLine"/>, <see cref="FloatLine"/>) and are written without building a string; a library's come
/// through their formatter, an exception's type and message after them.
/// </summary>
internal sealed class LogFileLogger(LogFile file) : ILogger
{
    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (typeof(TState) == typeof(string))
        {
            file.Line(Unsafe.As<TState, string>(ref state));
        }
        else if (typeof(TState) == typeof(NumberLine))
        {
            var line = Unsafe.As<TState, NumberLine>(ref state);
            file.Line(line.Text, line.Value);
        }
        else if (typeof(TState) == typeof(FloatLine))
        {
            file.Line(Unsafe.As<TState, FloatLine>(ref state).Value);
        }
        else
        {
            var text = formatter(state, exception);
            file.Line(exception is null ? text : text + " (" + exception.GetType().Name + ": " + exception.Message + ")");
        }
    }
}
