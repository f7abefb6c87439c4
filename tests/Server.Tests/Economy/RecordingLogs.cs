/*
 * Collects log output in memory, with each logger appending to the list of the provider that
 * created it, under a lock on that list.
 */
using Microsoft.Extensions.Logging;

namespace MageDuel.Server.Tests.Economy;

/// <summary>Keeps every log line with its structured values, to check what the server writes.</summary>
public sealed class RecordingLogs : ILoggerProvider
{
    private readonly List<string> _lines = new();

    public IReadOnlyList<string> Lines
    {
        // Returns a copy, so a test can enumerate it while logging continues.
        get { lock (_lines) return _lines.ToList(); }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose()
    {
    }

    private sealed class Logger(RecordingLogs owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Structured values are recorded beside the message, so a value passed to the logger
            // is visible even if the formatted text omits it.
            var values = state is IEnumerable<KeyValuePair<string, object?>> pairs ? string.Join(";", pairs.Select(kv => $"{kv.Key}={kv.Value}")) : "";
            lock (owner._lines)
                owner._lines.Add(formatter(state, exception) + " | " + values + " | " + exception);
        }
    }
}
