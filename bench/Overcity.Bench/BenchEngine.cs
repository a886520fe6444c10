using Game.Content;
using Overcity.Engine;
using Overcity.Engine.Storage;

namespace Overcity.Bench;

/// <summary>The engine every benchmark measures in: headless, an in-memory store, no logging.</summary>
internal static class BenchEngine
{
    public static Engine.Engine Headless() => new(new EngineOptions
    {
        Store = new MemoryKeyValueStore(),
        Headless = true,
        LoggerFactory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance,
    });

    /// <summary>A headless engine with the city loaded.</summary>
    public static Engine.Engine City()
    {
        var engine = Headless();
        GameScenes.Register(engine);
        engine.Scenes.LoadSceneNow(GameScenes.Game);
        return engine;
    }
}
