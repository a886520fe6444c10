using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Engine;
using Overcity.Engine.Navigation;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using Overcity.Engine.Storage;

namespace Overcity.Bench;

/// <summary>
/// A static city of 3,025 building colliders on a 1.1 km ground with 300 dynamic bodies on its streets.
/// Goals: a raycast under 10 µs; one step with no allocation.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const int Blocks = 55;
    private const float BlockPitch = 20f;

    private Engine.Engine engine = null!;
    private PhysicsWorld physics = null!;
    private (Vector3 Origin, Vector3 Direction)[] rays = [];
    private (Vector3 Origin, Vector3 Direction)[] sightLines = [];
    private Vector3[] sensorSpots = [];
    private readonly RaycastHit[] hits = new RaycastHit[10];
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        engine = BenchEngine.Headless();
        physics = engine.Physics;
        BuildCity(engine);
        var random = new Random(7);
        for (int i = 0; i < 300; i++)
        {
            // Bodies on the streets between the blocks, a few stacked.
            var o = new SceneObject("Crate" + i);
            int street = random.Next(Blocks);
            float along = (float)random.NextDouble() * Blocks * BlockPitch;
            o.Transform.Position = new Vector3(street * BlockPitch + 10f, 0.5f + i % 3 * 1.05f, along);
            if (i % 2 == 0)
            {
                o.AddComponent<BoxCollider>();
            }
            else
            {
                o.AddComponent<SphereCollider>();
            }
            o.AddComponent<Rigidbody>().Mass = 10f;
        }
        // The benchmark measures bodies that are awake; asleep they would cost nothing.
        physics.AllowSleep = false;
        for (int i = 0; i < 100; i++)
        {
            physics.Step(0.02f);
        }
        rays = new (Vector3, Vector3)[1024];
        for (int i = 0; i < rays.Length; i++)
        {
            var origin = new Vector3((float)random.NextDouble() * Blocks * BlockPitch, 1.5f, (float)random.NextDouble() * Blocks * BlockPitch);
            float angle = (float)random.NextDouble() * MathF.PI * 2f;
            rays[i] = (origin, new Vector3(MathF.Cos(angle), -0.02f, MathF.Sin(angle)));
        }
        sightLines = new (Vector3, Vector3)[1024];
        sensorSpots = new Vector3[1024];
        for (int i = 0; i < sightLines.Length; i++)
        {
            // Eye height on a street between two rows of blocks, looking any way along the ground.
            var eye = new Vector3(random.Next(Blocks) * BlockPitch + 10f, 1.5f, (float)random.NextDouble() * Blocks * BlockPitch);
            float angle = (float)random.NextDouble() * MathF.PI * 2f;
            sightLines[i] = (eye, new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)));
            // A person's ground sensor: half a metre above the sidewalk.
            sensorSpots[i] = new Vector3(random.Next(Blocks) * BlockPitch + 7f, 0.5f, (float)random.NextDouble() * Blocks * BlockPitch);
        }
    }

    /// <summary>3,025 buildings of 12 × 12 m and 10 to 40 m high, 20 m apart, on one ground slab.</summary>
    internal static void BuildCity(Engine.Engine engine)
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(Blocks * BlockPitch * 0.5f, -0.5f, Blocks * BlockPitch * 0.5f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(Blocks * BlockPitch + 40f, 1f, Blocks * BlockPitch + 40f);
        var random = new Random(3);
        for (int x = 0; x < Blocks; x++)
        {
            for (int z = 0; z < Blocks; z++)
            {
                float height = 10f + (float)random.NextDouble() * 30f;
                var b = new SceneObject("Building");
                b.Transform.Position = new Vector3(x * BlockPitch, height * 0.5f, z * BlockPitch);
                b.AddComponent<BoxCollider>().Size = new Vector3(12f, height, 12f);
            }
        }
    }

    [Benchmark]
    public void StepWith300BodiesOnCity() => physics.Step(0.02f);

    [Benchmark]
    public bool RaycastAcrossCity()
    {
        var (origin, direction) = rays[next++ & 1023];
        return physics.Raycast(origin, direction, out _, 200f);
    }

    /// <summary>The ground sensor of a person: every hit of a 1 m ray down (ground and water), as the sensor asks (goal: under 1 µs).</summary>
    [Benchmark]
    public int GroundSensorRay() =>
        physics.RaycastNonAlloc(sensorSpots[next++ & 1023], -Vector3.UnitY, hits, 1f, LayerMasks.DefaultRaycastLayers, QueryTriggerInteraction.Collide);

    /// <summary>A 100 m sight line along a street: the nearest hit only (goal: under 1 µs).</summary>
    [Benchmark]
    public bool SightLineRay100m()
    {
        var (eye, direction) = sightLines[next++ & 1023];
        return physics.Raycast(eye, direction, 100f);
    }

    /// <summary>Every hit of a 1 m ray along a street: the walk should stop where the ray does.</summary>
    [Benchmark]
    public int AllHitsRay1m()
    {
        var (eye, direction) = sightLines[next++ & 1023];
        return physics.RaycastNonAlloc(eye, direction, hits, 1f);
    }

    /// <summary>Every hit of a 100 m ray along a street.</summary>
    [Benchmark]
    public int AllHitsRay100m()
    {
        var (eye, direction) = sightLines[next++ & 1023];
        return physics.RaycastNonAlloc(eye, direction, hits, 100f);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();
}

/// <summary>A path across a 1 km × 1 km grid of 1 m cells with city blocks to walk around (goal: under 1 ms).</summary>
[MemoryDiagnoser]
public class PhysicsPathBenchmarks
{
    private Engine.Engine engine = null!;
    private NavigationWorld navigation = null!;
    private readonly NavMeshPath path = new();

    [GlobalSetup]
    public void Setup()
    {
        engine = BenchEngine.Headless();
        navigation = engine.Navigation;
        var grid = new NavGrid(Vector3.Zero, 1000, 1000, 1f);
        for (int z = 0; z < 1000; z++)
        {
            for (int x = 0; x < 1000; x++)
            {
                // Blocks of 14 m with 6 m streets, and every fourth block a park to cut through.
                bool street = x % 20 >= 14 || z % 20 >= 14;
                bool park = (x / 20 + z / 20) % 4 == 0;
                grid.SetCell(x, z, 0f, street || park ? (byte)0 : NavGrid.NotWalkable);
            }
        }
        navigation.SetGrid(grid);
        Across();
    }

    private readonly PathFinder finder = new();
    private readonly List<int> cells = [];
    private readonly float[] costs = Enumerable.Repeat(1f, 32).ToArray();

    /// <summary>The search alone, without straightening the path.</summary>
    [Benchmark]
    public int SearchOnly()
    {
        var grid = navigation.Grid!;
        finder.Find(grid, grid.CellIndexOf(new Vector3(15f, 0f, 15f)), grid.CellIndexOf(new Vector3(995f, 0f, 975f)), NavigationWorld.AllAreas, costs, cells, navigation.HeuristicWeight);
        return cells.Count;
    }

    [Benchmark]
    public int Across()
    {
        navigation.CalculatePath(new Vector3(15f, 0f, 15f), new Vector3(995f, 0f, 975f), NavigationWorld.AllAreas, path);
        return path.CornerCount;
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();
}

/// <summary>
/// The rays people and sight lines cast in the city itself, from its sidewalks (goal: under 1 µs each).
/// </summary>
[MemoryDiagnoser]
public class CityRayBenchmarks
{
    private Engine.Engine engine = null!;
    private PhysicsWorld physics = null!;
    private Vector3[] sensors = [];
    private (Vector3 Eye, Vector3 Direction)[] sightLines = [];
    private readonly RaycastHit[] hits = new RaycastHit[10];
    private int sensorMask;
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        engine = BenchEngine.Headless();
        Game.Content.GameScenes.Register(engine);
        engine.Scenes.LoadSceneNow(Game.Content.GameScenes.Game);
        engine.Frames(10);
        physics = engine.Physics;
        sensorMask = Game.Content.HumanTemplates.GroundMask | (1 << Game.Content.GameLayers.Water);

        var layout = Game.Content.City.CityLayout.Generate(Game.Content.GameScenes.CitySeed);
        var random = new Random(9);
        sensors = new Vector3[1024];
        sightLines = new (Vector3, Vector3)[1024];
        for (int i = 0; i < sensors.Length; i++)
        {
            // A point on a sidewalk: along a street, out past its carriageway, on either side.
            var street = layout.Streets[random.Next(layout.Streets.Count)];
            var along = Vector2.Lerp(street.A, street.B, (float)random.NextDouble());
            var across = Vector2.Normalize(new Vector2(street.A.Y - street.B.Y, street.B.X - street.A.X));
            float side = random.Next(2) == 0 ? -1f : 1f;
            var spot = along + across * side * (Game.Content.City.CityLayout.CarriagewayHalfWidth + Game.Content.City.CityLayout.SidewalkWidth * 0.5f);
            var feet = new Vector3(spot.X, Game.Content.City.CityLayout.CurbHeight, spot.Y);
            // A person's ground sensor stands half a metre above the feet.
            sensors[i] = feet + new Vector3(0f, 0.5f, 0f);
            float angle = (float)random.NextDouble() * MathF.PI * 2f;
            sightLines[i] = (feet + new Vector3(0f, 1.6f, 0f), new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)));
        }
    }

    /// <summary>A person's ground sensor as it asks: every ground and water hit of a 1 m ray down.</summary>
    [Benchmark]
    public int GroundSensorRay() =>
        physics.RaycastNonAlloc(sensors[next++ & 1023], -Vector3.UnitY, hits, 1f, sensorMask, QueryTriggerInteraction.Collide);

    /// <summary>A 100 m sight line from a sidewalk: the nearest hit only.</summary>
    [Benchmark]
    public bool SightLineRay100m()
    {
        var (eye, direction) = sightLines[next++ & 1023];
        return physics.Raycast(eye, direction, 100f);
    }

    /// <summary>Every hit of a 100 m ray from a sidewalk.</summary>
    [Benchmark]
    public int AllHitsRay100m()
    {
        var (eye, direction) = sightLines[next++ & 1023];
        return physics.RaycastNonAlloc(eye, direction, hits, 100f);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();
}
