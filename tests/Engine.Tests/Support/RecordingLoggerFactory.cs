/*
 * Collects log entries from the loggers it creates into one shared list, which tests read through
 * Entries or, by level, through At. Writing and reading lock that same list, so code under test
 * may log from other threads. Category names, scopes and providers are ignored.
 */
using Microsoft.Extensions.Logging;

namespace Overcity.Engine.Tests.Support;

/// <summary>Keeps every log entry (level, text, exception) so tests can read what was reported.</summary>
public sealed class RecordingLoggerFactory : ILoggerFactory
{
    private readonly List<(LogLevel Level, string Message, Exception? Exception)> entries = [];

    public IReadOnlyList<(LogLevel Level, string Message, Exception? Exception)> Entries
    {
        get
        {
            lock (entries)
            {
                // Copies the list under the lock, so a caller can enumerate the result while
                // logging goes on; later entries don't appear in it.
                return [.. entries];
            }
        }
    }

    public IEnumerable<string> At(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void AddProvider(ILoggerProvider provider)
    {
    }

    public void Dispose()
    {
    }

    private sealed class Logger(RecordingLoggerFactory owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (owner.entries)
            {
                // The text is formatted now, so later changes to the state object can't alter the
                // entry.
                owner.entries.Add((logLevel, formatter(state, exception), exception));
            }
        }
    }
}
