using Kestrune.Engine;
using Microsoft.Extensions.Logging;

namespace Kestrune.Desktop.Platform;

/// <summary>
/// The embedded server's logging into the game's own log, one line per entry, instead of onto the terminal: the
/// player's console then shows a server line only when it is an error (see <see cref="ConsoleLogFilter"/>).
/// </summary>
public sealed class ServerLogForwarder : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var text = formatter(state, exception);
            if (exception is not null)
                text += " (" + exception.GetType().Name + ": " + exception.Message + ")";
            Kestrune.Engine.Log.Write(ConsoleLogFilter.ServerPrefix + logLevel + " " + category + ": " + text);
        }
    }
}
