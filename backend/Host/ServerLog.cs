using Microsoft.Extensions.Logging;

namespace Brackenfall.Backend.Host;

/// <summary>
/// The standalone server's log: one line per entry on the server's output, from a minimum level
/// (Information by default: the request log without attribute values; Debug adds the redacted
/// attributes). What reaches it has already passed the service's redaction.
/// </summary>
public sealed class ServerLog(TextWriter output, LogLevel minimum) : ILoggerFactory, ILoggerProvider
{
    private readonly Lock _lock = new();
    private readonly LogLevel _minimum = minimum;

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void AddProvider(ILoggerProvider provider) { }

    public void Dispose() { }

    private void Write(LogLevel level, string category, string message)
    {
        string line = $"{Label(level)} {category}: {message}";
        lock (_lock) output.WriteLine(line);
    }

    private static string Label(LogLevel level) => level switch
    {
        LogLevel.Trace => "trace",
        LogLevel.Debug => "debug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "error",
        _ => "crit",
    };

    private sealed class Logger(ServerLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None && logLevel >= log._minimum;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            // An exception is named, never dumped: its message may quote the request.
            log.Write(logLevel, category, formatter(state, exception) + (exception != null ? $" ({exception.GetType().Name})" : ""));
        }
    }
}
