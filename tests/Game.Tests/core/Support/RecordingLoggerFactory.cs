/*
 * Collects log entries in memory for tests to inspect. An engine built from Options logs through
 * this factory, each logger it creates appends to the factory's one list, and Entries and At read
 * that list back.
 */
using Microsoft.Extensions.Logging;

namespace Overcity.Game.Tests.Core.Support;

/// <summary>Keeps every log entry (level and text) so tests can read what was reported.</summary>
public sealed class RecordingLoggerFactory : ILoggerFactory
{
    private readonly List<(LogLevel Level, string Message)> entries = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        get
        {
            // Loggers append under the same lock, and the caller gets a copy, so later logging
            // cannot disturb a test that is enumerating.
            lock (entries)
            {
                return [.. entries];
            }
        }
    }

    /// <summary>
    /// Matches the exact level: asking for Warning leaves out Error.
    /// </summary>
    public List<string> At(LogLevel level) => [.. Entries.Where(e => e.Level == level).Select(e => e.Message)];

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void AddProvider(ILoggerProvider provider)
    {
    }

    public void Dispose()
    {
    }

    /// <summary>Test options whose log lands here.</summary>
    public Engine.EngineOptions Options(Engine.Storage.IKeyValueStore? store = null, string? assets = null, string? data = null) => new()
    {
        Seed = 1,
        Store = store ?? new Engine.Storage.MemoryKeyValueStore(),
        Headless = true,
        DataDirectory = data ?? Engine.EngineOptions.ForTests().DataDirectory,
        LoggerFactory = this,
        AssetsDirectory = assets,
    };

    private sealed class Logger(RecordingLoggerFactory owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Lets even Trace entries through to the list.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (owner.entries)
            {
                // Only the formatted text is kept; an exception shows up only if the formatter
                // includes it.
                owner.entries.Add((logLevel, formatter(state, exception)));
            }
        }
    }
}
