using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Overcity.Engine.Logging;

/// <summary>
/// The engine's log: levels over Microsoft.Extensions.Logging, a single-line console by default. Safe to call
/// from worker threads.
/// </summary>
public sealed class EngineLog : IDisposable
{
    /// <summary>The category the engine and the game write under.</summary>
    public const string Category = "Overcity";

    private readonly ILoggerFactory factory;
    private readonly bool ownsFactory;
    private readonly ILogger logger;
    private int warningCount;
    private int errorCount;
    private volatile string? lastError;

    /// <summary>A log over <paramref name="factory"/>, or over a console from <paramref name="minimumLevel"/> up when it is null.</summary>
    public EngineLog(ILoggerFactory? factory, LogLevel minimumLevel = LogLevel.Information)
    {
        if (factory is null)
        {
            this.factory = CreateConsoleFactory(minimumLevel);
            ownsFactory = true;
        }
        else
        {
            this.factory = factory;
        }
        logger = this.factory.CreateLogger(Category);
    }

    /// <summary>The default sink: one line per entry on the console, no timestamps.</summary>
    public static ILoggerFactory CreateConsoleFactory(LogLevel minimumLevel = LogLevel.Information) =>
        LoggerFactory.Create(b => b
            .AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = null;
            })
            .SetMinimumLevel(minimumLevel));

    /// <summary>A log that drops everything.</summary>
    public static EngineLog Silent() => new(NullLoggerFactory.Instance);

    public ILoggerFactory Factory => factory;

    /// <summary>Warnings written so far, whether or not the sink shows them (tests read it).</summary>
    public int WarningCount => Volatile.Read(ref warningCount);

    /// <summary>Errors written so far, whether or not the sink shows them.</summary>
    public int ErrorCount => Volatile.Read(ref errorCount);

    /// <summary>The last error written, for tests and the debug overlay.</summary>
    public string? LastError => lastError;

    public ILogger CreateLogger(string category) => factory.CreateLogger(category);

    /// <summary>Whether entries of <paramref name="level"/> reach the sink (skip building costly messages otherwise).</summary>
    public bool IsEnabled(LogLevel level) => logger.IsEnabled(level);

    public void Debug(string message) => logger.LogDebug("{Message}", message);

    public void Info(string message) => logger.LogInformation("{Message}", message);

    public void Warning(string message)
    {
        Interlocked.Increment(ref warningCount);
        logger.LogWarning("{Message}", message);
    }

    public void Error(string message)
    {
        Interlocked.Increment(ref errorCount);
        lastError = message;
        logger.LogError("{Message}", message);
    }

    /// <summary>An error with the exception that caused it (the sink prints its stack).</summary>
    public void Error(string message, Exception exception)
    {
        Interlocked.Increment(ref errorCount);
        lastError = message;
        logger.LogError(exception, "{Message}", message);
    }

    public void Dispose()
    {
        if (ownsFactory)
        {
            factory.Dispose();
        }
    }
}
