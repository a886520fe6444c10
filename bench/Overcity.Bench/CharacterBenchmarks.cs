using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game.Content;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using Overcity.Engine.Storage;

namespace Overcity.Bench;

/// <summary>
/// One physics step of a crowd of 50 humans, half of them wading: the water counts, the downward surface
/// checks, the drowning checks and the speed checks (goal: no allocation in the steady state).
/// </summary>
[MemoryDiagnoser]
public class CharacterBenchmarks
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
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        var water = new SceneObject("Water") { Layer = GameLayers.Water };
        water.Transform.Position = new Vector3(0f, 0.8f, 50f);
        var box = water.AddComponent<BoxCollider>();
        box.Size = new Vector3(100f, 2f, 100f);
        box.Center = new Vector3(0f, -1f, 0f);
        box.IsTrigger = true;
        var templates = new HumanTemplates(HumanoidLook.Default);
        for (int i = 0; i < 50; i++)
        {
            HumanTemplates.Place(engine, templates.Human, new Vector3((i % 10) * 3f - 15f, 0f, (i / 10) * 20f + 10f), 0f);
        }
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
