using System.Numerics;
using Game.Content;
using Game.GlobalComponent;
using Game.Npc;
using Game.Traffic;
using Game.Vehicle;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Traffic;

/// <summary>
/// A traffic manager on flat ground over a 10 x 10 grid of 100 m sectors, with the camera in the middle of
/// the sector (0..100, 0..100), and one straight two-way street along z = 50 from x = -150 to 250 with a point
/// every 50 m: of its points only x = -100 and x = 150 lie in active sectors farther than 100 m from the camera.
/// Its lists hold one civilian car, one police car per star and one robot car.
/// </summary>
public sealed class TrafficFixture : IDisposable
{
    public const float Step = 0.02f;

    public static readonly Vector3 CameraAt = new(40f, 0f, 50f);

    public TrafficFixture(int seed = 1, int lanes = 2)
    {
        Engine = new Overcity.Engine.Engine(Overcity.Engine.EngineOptions.ForTests(seed));
        GameLayers.Apply(Engine);
        Engine.Time.FixedDeltaTime = Step;
        var ground = new SceneObject("Ground") { Layer = GameLayers.Terrain };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(1000f, 1f, 1000f);
        var eye = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        eye.Transform.SetPositionAndRotation(CameraAt, Quat.Euler(0f, 90f, 0f));
        eye.AddComponent<Overcity.Engine.Rendering.Camera>().FarClipPlane = 1000f;
        new SceneObject("PoolManager").AddComponent<PoolManager>();
        Factions = new SceneObject("FactionsManager").AddComponent<FactionsManager>();
        Factions.m_RelationManager = RelationManager.Shipped;
        var sectors = new SceneObject("SectorManager").AddComponent<SectorManager>();
        sectors.SectorSize = 100f;
        sectors.SectorLineCount = 10;
        Vehicles = new VehicleContent();
        Manager = new SceneObject("TrafficManager").AddComponent<TrafficManager>();
        for (float x = -150f; x <= 250f; x += 50f)
        {
            Map.ReplaceDetails([.. Map.Points, new RoadMapPoint { Point = new Vector3(x, 0f, 50f), LineCount = lanes }]);
        }
        for (int i = 0; i + 1 < Map.Count; i++)
        {
            Map[i].links = [.. Map[i].links, new RoadMapLink { index = i + 1 }];
            Map[i + 1].links = [.. Map[i + 1].links, new RoadMapLink { index = i }];
        }
        Manager.m_RoadMapCars = Map;
        Manager.m_RoadMapPedestrian = Map;
        Manager.RoadLineSize = 3f;
        Manager.CollisionDetectionLayes = (1 << GameLayers.BigDynamic) | (1 << GameLayers.Character);
        Civilian = Vehicles.Car("Civilian", Color.White, VehicleList.Sedan);
        Police = Vehicles.PoliceCar("Police");
        Robot = Vehicles.RobotCar("Robot", Color.White);
        LaneDriver = new Template("TrafficDriver", r => r.AddComponent<TrafficDriver>());
        CopPilot = new Template("Autopilot", r =>
        {
            r.AddComponent<TrafficDriver>();
            r.AddComponent<Autopilot>();
        });
        RobotPilot = new Template("RobotPilot", r =>
        {
            r.AddComponent<TrafficDriver>();
            r.AddComponent<TransformerAutopilot>();
        });
        Manager.m_CitizenSpawnVehicles = new SpawnVehicleList { m_AutoPilotTemplate = LaneDriver, m_VehicleList = new CarList([Civilian]) };
        Manager.m_CopsSpawnList = new CopsSpawnLists
        {
            m_Details = [.. Enumerable.Range(0, 3).Select(_ => new SpawnVehicleList { m_AutoPilotTemplate = CopPilot, m_VehicleList = new CarList([Police]) })],
        };
        Manager.TransformerVehiclesTemplate = [Robot];
        Manager.TransformerAutopilotTemplate = RobotPilot;
        Manager.MaxCountVehicles = 0;
        Manager.MaxCountPedestrians = 0;
        Engine.Frames(1, Step);
        Manager.AwakeDeferred();
    }

    public Overcity.Engine.Engine Engine { get; }

    public TrafficManager Manager { get; }

    public FactionsManager Factions { get; }

    public VehicleContent Vehicles { get; }

    public RoadMap Map { get; } = new();

    public Template Civilian { get; }

    public Template Police { get; }

    public Template Robot { get; }

    public Template LaneDriver { get; }

    public Template CopPilot { get; }

    public Template RobotPilot { get; }

    /// <summary>The street's point at <paramref name="x"/>.</summary>
    public RoadMapPoint At(float x) => Map.Points.First(p => p.Point.X == x);

    public void Dispose() => Engine.Dispose();

    public void Run(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Step);
        for (int i = 0; i < frames; i++)
        {
            Engine.Frame(Step);
        }
    }

    /// <summary>A civilian car of the pool on lane <paramref name="line"/> from the point at <paramref name="fromX"/> towards <paramref name="toX"/>, driven.</summary>
    public TrafficDriver Drive(float fromX, float toX, int line = 1, float maxSpeed = 140f)
    {
        var pools = PoolManager.Instance;
        Manager.CalcTargetPoint(Map, At(fromX), At(toX), line, out var start, out var end);
        var car = pools.GetFromPool(Civilian, start, Quaternion.Identity);
        car.Transform.Forward = Vector3.Normalize(end - start);
        var vehicle = car.GetComponent<DrivableVehicle>()!;
        vehicle.MaxSpeed = maxSpeed;
        var seat = vehicle.VehiclePoints.TrafficDriverPosition!;
        var o = pools.GetFromPool(LaneDriver, seat.Position, seat.Rotation);
        o.Transform.SetParent(car.Transform);
        var driver = o.GetComponent<TrafficDriver>()!;
        driver.Init(Map, vehicle.MainRigidbody()!, seat, At(fromX), At(toX), line);
        return driver;
    }

    /// <summary>Sets the police relation to <paramref name="value"/>.</summary>
    public void PoliceRelation(float value)
    {
        // To zero first, exactly, so that the value lands exactly.
        Factions.ChangePlayerRelations(Faction.Police, -Factions.GetPlayerRelationsValue(Faction.Police));
        Factions.ChangePlayerRelations(Faction.Police, value);
    }
}
