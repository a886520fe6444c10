using BenchmarkDotNet.Attributes;
using Game.Content;
using Overcity.Engine;
using Overcity.Engine.Storage;

namespace Overcity.Bench;

/// <summary>Building the whole city scene from nothing (goal: under 1 s).</summary>
[MemoryDiagnoser]
public class CityBenchmarks
{
    [Benchmark]
    public int BuildCityScene()
    {
        using var engine = BenchEngine.Headless();
        GameScenes.Register(engine);
        var scene = engine.Scenes.LoadSceneNow(GameScenes.Game);
        return scene.RootCount;
    }
}
