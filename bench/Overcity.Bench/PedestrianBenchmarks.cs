using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game.Content;
using Game.GlobalComponent;
using Game.Npc;
using Game.Traffic;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Bench;

/// <summary>
/// One 60 Hz frame (a physics step, the frame and the animation) of 100 pedestrians from their pools walking
/// the city's sidewalk lanes round the centre: their quiet controllers, front sensors, route checks, sector
/// checks, root motion over the ground and water sensors (goal: under 1 ms, no allocation once warm).
/// </summary>
[MemoryDiagnoser]
public class PedestrianBenchmarks
{
    public const int People = 100;

    private Engine.Engine engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = BenchEngine.Headless();
        GameLayers.Apply(engine);
        engine.Time.FixedDeltaTime = 1f / 60f;
        var ground = new SceneObject("Ground") { Layer = GameLayers.Terrain };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(1000f, 1f, 1000f);
        // A street camera above the crowd, so that the people in view animate as they do in play.
        var eye = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        eye.Transform.SetPositionAndRotation(new Vector3(0f, 25f, -70f), Overcity.Engine.Maths.Quat.Euler(20f, 0f, 0f));
        var camera = eye.AddComponent<Overcity.Engine.Rendering.Camera>();
        camera.FieldOfView = 60f;
        camera.FarClipPlane = 1000f;
        new SceneObject("PoolManager").AddComponent<PoolManager>();
        new SceneObject("FactionsManager").AddComponent<FactionsManager>().m_RelationManager = RelationManager.Shipped;
        var sectors = new SceneObject("SectorManager").AddComponent<SectorManager>();
        sectors.SectorSize = 100f;
        sectors.SectorLineCount = 10;
        var traffic = new SceneObject("TrafficManager").AddComponent<TrafficManager>();
        var content = new NpcContent(engine);
        var weights = new SceneObject("CiviliansWeightPoints");
        var w = weights.AddComponent<CivilianWeightObject>();
        foreach (var t in content.Npcs)
        {
            w.Distribution.Chances.Add(new TemplateDistribution.Chance { Template = t, Percent = 1f });
        }
        traffic.CiviliansWeightPoints = weights;
        new SceneObject("NpcPools").AddComponent<PoolPrewarm>().Prewarm =
        [
            .. content.Npcs.Select(t => (t, People / content.Npcs.Count + 1)),
            (content.Pedestrian, People + 10),
        ];
        engine.Frames(2);
        for (int tries = 0; tries < 10 && traffic.spawnedNpcs.Count < People; tries++)
        {
            traffic.SpawnPedestriansNear(Vector3.Zero, 40f, People - traffic.spawnedNpcs.Count);
        }
        var spawned = traffic.spawnedNpcs;
        if (spawned.Count != People)
        {
            throw new InvalidOperationException($"{spawned.Count} of {People} pedestrians placed");
        }
        var start = spawned.Select(n => n.Transform.Position).ToArray();
        // Past the sector grace, a few route changes and the pools' refills; a crowd this thick blocks some of its own walkers, who turn back.
        for (int i = 0; i < 600; i++)
        {
            engine.Frame(1f / 60f);
        }
        int walked = spawned.Where((n, i) => Vector3.Distance(n.Transform.Position, start[i]) > 5f).Count();
        if (spawned.Count != People || walked < People * 3 / 4)
        {
            throw new InvalidOperationException($"{spawned.Count} pedestrians left, {walked} walked on");
        }
    }

    [Benchmark]
    public void OneFrame() => engine.Frame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();
}
