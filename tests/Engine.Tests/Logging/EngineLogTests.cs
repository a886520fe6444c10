/*
 * Checks that EngineLog passes entries on to a logger factory with level, text and exception
 * intact, and keeps its own warning and error counts and last error. A second test gives it no
 * factory and checks the minimum level instead.
 */
using Microsoft.Extensions.Logging;
using Overcity.Engine.Logging;
using Overcity.Engine.Tests.Support;

namespace Overcity.Engine.Tests.Logging;

public sealed class EngineLogTests
{
    [Fact]
    public void Entries_ReachTheSinkAtTheirLevels_AndWarningsAndErrorsAreCounted()
    {
        var sink = new RecordingLoggerFactory();
        using var log = new EngineLog(sink);
        var failure = new InvalidOperationException("boom");

        log.Debug("d");
        log.Info("i");
        log.Warning("w");
        log.Error("e1");
        log.Error("e2", failure);

        // Compares the whole list, so a missing, extra or reordered entry fails as well as a wrong
        // level.
        Assert.Equal(
            [(LogLevel.Debug, "d"), (LogLevel.Information, "i"), (LogLevel.Warning, "w"), (LogLevel.Error, "e1"), (LogLevel.Error, "e2")],
            sink.Entries.Select(e => (e.Level, e.Message)));
        Assert.Same(failure, sink.Entries[^1].Exception);
        Assert.Equal(1, log.WarningCount);
        Assert.Equal(2, log.ErrorCount);
        // The last error is the message given to Error, not the exception's own text "boom".
        Assert.Equal("e2", log.LastError);
    }

    [Theory]
    [InlineData(LogLevel.Information, LogLevel.Debug, false)]
    [InlineData(LogLevel.Information, LogLevel.Information, true)]
    [InlineData(LogLevel.Warning, LogLevel.Information, false)]
    [InlineData(LogLevel.Debug, LogLevel.Debug, true)]
    public void TheConsoleLog_ShowsEntriesFromItsMinimumLevelUp(LogLevel minimum, LogLevel level, bool shown)
    {
        // The minimum is inclusive: at Information, Information entries pass and Debug entries do
        // not.
        using var log = new EngineLog(null, minimum);
        Assert.Equal(shown, log.IsEnabled(level));
    }
}
