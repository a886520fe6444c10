using Microsoft.Extensions.Logging;
using Overcity.Engine.Storage;

namespace Overcity.Engine;

/// <summary>How an engine is set up: seed, folders, store, logging and the run's flags.</summary>
public sealed class EngineOptions
{
    /// <summary>Seed of the engine's random source; the same seed and input replay the same game.</summary>
    public int Seed { get; init; }

    /// <summary>Folder for saves and other user data; null uses the platform's user data folder.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Folder of the packaged assets; null uses "assets" next to the program.</summary>
    public string? AssetsDirectory { get; init; }

    /// <summary>The key-value store to use; null opens the default store in the data folder.</summary>
    public IKeyValueStore? Store { get; init; }

    public ILoggerFactory? LoggerFactory { get; init; }

    /// <summary>The calendar clock; null uses the system clock in the device's time zone.</summary>
    public Platform.IWallClock? WallClock { get; init; }

    /// <summary>No window, no sound: tests, bots and benchmarks.</summary>
    public bool Headless { get; init; }

    /// <summary>Development tools are available (a debug build, or asked for on the command line).</summary>
    public bool IsDebugBuild { get; init; }

    /// <summary>What opens web links; null records them in headless runs and uses the browser otherwise.</summary>
    public Platform.ILinkOpener? LinkOpener { get; init; }

    /// <summary>The push-notification client; null uses the local one, which only logs.</summary>
    public Platform.IPushClient? PushClient { get; init; }

    /// <summary>Options for a test: in-memory store, fixed seed, no logging below warnings.</summary>
    public static EngineOptions ForTests(int seed = 1) => new()
    {
        Seed = seed,
        Store = new MemoryKeyValueStore(),
        Headless = true,
        DataDirectory = Path.Combine(Path.GetTempPath(), "overcity-tests"),
        LoggerFactory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance,
    };
}
