using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game.Content;
using Overcity.Engine;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using Overcity.Engine.Storage;

namespace Overcity.Bench;

/// <summary>
/// One physics step of the hero alone on flat ground: his player step, the motor's ground work, the animator
/// and the physics around them (goal: under 50 µs for the hero's part, no allocation in the steady state).
/// </summary>
[MemoryDiagnoser]
public class HeroBenchmarks
{
    private Engine.Engine engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = BenchEngine.Headless();
        GameLayers.Apply(engine);
        engine.Time.FixedDeltaTime = 0.02f;
        var ground = new SceneObject("Ground") { Layer = GameLayers.Terrain };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        HeroTemplates.Place(engine, new HeroTemplates().Hero, Vector3.Zero, 0f);
        for (int i = 0; i < 100; i++)
        {
            engine.Frame(0.02f);
        }
    }

    [Benchmark]
    public void OnePhysicsStep() => engine.Frame(0.02f);

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();
}
