using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Overcity.Engine.Logging;

/// <summary>The engine's log: levels over Microsoft.Extensions.Logging, console by default.</summary>
public sealed class EngineLog : IDisposable
{
    private readonly ILoggerFactory factory;
    private readonly bool ownsFactory;
    private readonly ILogger logger;

    public EngineLog(ILoggerFactory? factory)
    {
        if (factory is null)
        {
            this.factory = LoggerFactory.Create(b => b
                .AddSimpleConsole(o =>
                {
                    o.SingleLine = true;
                    o.TimestampFormat = null;
                })
                .SetMinimumLevel(LogLevel.Information));
            ownsFactory = true;
        }
        else
        {
            this.factory = factory;
        }
        logger = this.factory.CreateLogger("Overcity");
    }

    /// <summary>A log that drops everything.</summary>
    public static EngineLog Silent() => new(NullLoggerFactory.Instance);

    public ILoggerFactory Factory => factory;

    /// <summary>Warnings and errors written so far (tests read it).</summary>
    public int WarningCount { get; private set; }

    public int ErrorCount { get; private set; }

    /// <summary>The last error written, for tests and the debug overlay.</summary>
    public string? LastError { get; private set; }

    public ILogger CreateLogger(string category) => factory.CreateLogger(category);

    public void Debug(string message) => logger.LogDebug("{Message}", message);

    public void Info(string message) => logger.LogInformation("{Message}", message);

    public void Warning(string message)
    {
        WarningCount++;
        logger.LogWarning("{Message}", message);
    }

    public void Error(string message)
    {
        ErrorCount++;
        LastError = message;
        logger.LogError("{Message}", message);
    }

    public void Dispose()
    {
        if (ownsFactory)
        {
            factory.Dispose();
        }
    }
}
