using System.Numerics;
using Game.Content.City;
using Game.Traffic;
using Game.Vehicle;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Content;

/// <summary>
/// The city's traffic set-up as far as it goes: the traffic manager with the road graphs and their debug view,
/// and a set of traffic lights at every four-way crossing. Each crossing has two light packs, one for the
/// north-south approaches and one for the east-west ones; the generator alternates which end of their signals
/// starts, so the two axes of a crossing run opposite phases.
/// </summary>
public static class TrafficContent
{
    public const string WorkpieceName = "TrafficLightsWorkpiece";

    /// <summary>Signal times, seconds. Red outlasts green and both yellows, so the two axes are never let go at once.</summary>
    public const float RedTime = 14f;

    public const float YellowTime = 2f;

    public const float GreenTime = 8f;

    /// <summary>Distance from the crossing point to the middle of the stop box.</summary>
    public const float StopLineDistance = CityLayout.CarriagewayHalfWidth + 6f;

    private static readonly Color PoleColor = Color.FromHex("#2F3338");
    private static readonly Color HousingColor = Color.FromHex("#17191C");
    private static readonly Color DarkLens = Color.FromHex("#33302B");

    public static TrafficManager Build(CityLayout layout)
    {
        var engine = Overcity.Engine.Engine.Current;
        using var construction = engine.BeginConstruction();
        var managerObject = new SceneObject("TrafficManager");
        var manager = managerObject.AddComponent<TrafficManager>();
        manager.RoadLineSize = CityLayout.LaneWidth;
        manager.OffsetFromCrossRoadPoint = 0f;
        manager.SideWalkLineSize = 0.3f;
        managerObject.AddComponent<RoadMapDebugView>();
        BuildLights(engine, layout);
        return manager;
    }

    /// <summary>Police lists, one per wanted star.</summary>
    public const int PoliceStarLists = 5;

    /// <summary>Seconds between robot waves outside a fast-spawn area.</summary>
    public const float RobotCooldown = 120f;

    /// <summary>
    /// What the traffic spawns: the citizens' cars with their lane driver, the police lists (one per star) with
    /// the autopilot, the robot cars, and the pedestrians of the weight objects; a fast-spawn area on the
    /// square north of the hero's spawn.
    /// </summary>
    public static void Populate(TrafficManager manager, NpcContent npcs, DriverContent drivers, CityLayout layout)
    {
        var engine = Overcity.Engine.Engine.Current;
        using var construction = engine.BeginConstruction();
        manager.CollectParkedCars();
        var vehicles = new VehicleContent();
        var citizens = new List<Template>();
        for (int i = 0; i < TrafficPaints.Length; i++)
        {
            var (name, model) = TrafficModels[i % TrafficModels.Length];
            citizens.Add(vehicles.Car("Traffic " + name + " " + i, TrafficPaints[i], model));
        }
        var laneDriver = new Template("TrafficDriver", root => AddLaneDriver(root));
        var autopilot = new Template("PoliceAutopilot", root =>
        {
            AddLaneDriver(root);
            root.AddComponent<Game.Vehicle.Autopilot>();
        });
        var robotPilot = new Template("TransformerAutopilot", root =>
        {
            AddLaneDriver(root);
            root.AddComponent<Game.Vehicle.TransformerAutopilot>();
        });
        manager.m_CitizenSpawnVehicles = new SpawnVehicleList { m_AutoPilotTemplate = laneDriver, m_VehicleList = new CarList(citizens) };
        var police = vehicles.PoliceCar("Traffic Police Car");
        var lists = new SpawnVehicleList[PoliceStarLists];
        for (int i = 0; i < lists.Length; i++)
        {
            lists[i] = new SpawnVehicleList { m_AutoPilotTemplate = autopilot, m_VehicleList = new CarList([police]) };
        }
        manager.m_CopsSpawnList = new CopsSpawnLists { m_Details = lists };
        manager.TransformerVehiclesTemplate = [vehicles.RobotCar("Traffic Robot Car", Color.FromHex("#FFB000"))];
        manager.TransformerAutopilotTemplate = robotPilot;
        manager.TransformerSpawnCooldown = RobotCooldown;
        manager.CopsPerStar = 1;
        manager.CopsSpawnCooldown = 1f;
        manager.CollisionDetectionLayes = (1 << GameLayers.BigDynamic) | (1 << GameLayers.Character);
        manager.CiviliansWeightPoints = npcs.CiviliansWeightPoints;
        manager.VehicleDriversWeight = DriversWeight(citizens, police, drivers);
        PoliceContent.CrewTraffic(manager, vehicles, npcs);

        var spawn = layout.Place("PlayerSpawn").Position;
        var area = new SceneObject("FastSpawnArea");
        area.Transform.Position = spawn + new Vector3(0f, 2f, 60f);
        var zone = area.AddComponent<BoxCollider>();
        zone.Size = new Vector3(20f, 4f, 20f);
        zone.IsTrigger = true;
        area.AddComponent<FastSpawnArea>();
    }

    /// <summary>Weights of the people at the wheel of a citizen's car, by kind; the rest of the city walks.</summary>
    private static readonly (string Kind, float Weight)[] CitizenDrivers =
    [
        ("Citizen1", 3f), ("Citizen2", 3f), ("Citizen3", 3f), ("Citizen4", 3f), ("Gang", 1f), ("Mafia", 1f),
    ];

    /// <summary>
    /// Who sits at the wheel: in the citizens' cars mostly citizens, now and then a gang member or a mobster;
    /// in the police car always an officer. Anything else gets a citizen.
    /// </summary>
    public static VehicleDriversWeight DriversWeight(IReadOnlyList<Template> citizenCars, Template policeCar, DriverContent drivers)
    {
        var weight = new SceneObject("VehicleDriversWeight").AddComponent<VehicleDriversWeight>();
        weight.DefaultDriver = drivers.Dummy("Citizen1");
        var citizens = new TemplateDistribution();
        foreach (var (kind, w) in CitizenDrivers)
        {
            citizens.Chances.Add(new TemplateDistribution.Chance { Template = drivers.Dummy(kind), Percent = w });
        }
        citizens.Normalize();
        var police = new TemplateDistribution();
        police.Chances.Add(new TemplateDistribution.Chance { Template = drivers.Dummy("Police"), Percent = 100f });
        var entries = new List<VehicleDriversWeight.VehicleDistribution>();
        foreach (var car in citizenCars)
        {
            entries.Add(new VehicleDriversWeight.VehicleDistribution { Vehicle = car, Distribution = citizens });
        }
        entries.Add(new VehicleDriversWeight.VehicleDistribution { Vehicle = policeCar, Distribution = police });
        weight.VehicleDistributions = [.. entries];
        return weight;
    }

    private static readonly Color[] TrafficPaints =
    [
        Color.FromHex("#E63946"), Color.FromHex("#1D3557"), Color.FromHex("#F4A261"), Color.FromHex("#2A9D8F"),
        Color.FromHex("#E9ECEF"), Color.FromHex("#6D597A"), Color.FromHex("#264653"), Color.FromHex("#8D99AE"),
    ];

    private static readonly (string Name, VehicleList Model)[] TrafficModels =
    [
        ("Sedan", VehicleList.Sedan), ("Taxi", VehicleList.Taxi), ("Coupe", VehicleList.SportCar),
    ];

    // The lane driver, with its sensor box sized to a car's width.
    private static TrafficDriver AddLaneDriver(SceneObject root)
    {
        var driver = root.AddComponent<TrafficDriver>();
        driver.TriggerSize = new Vector3(1.6f, 1.2f, TrafficDriver.MinTriggerSize);
        return driver;
    }

    private static void BuildLights(Overcity.Engine.Engine engine, CityLayout layout)
    {
        var links = new int[layout.Crossings.Count];
        foreach (var s in layout.Streets)
        {
            links[s.From]++;
            links[s.To]++;
        }
        var markers = new SceneObject("TrafficLightsWorkpieces");
        for (int i = 0; i < layout.Crossings.Count; i++)
        {
            if (links[i] < 4)
            {
                continue;
            }
            var c = layout.Crossings[i];
            foreach (float yaw in new[] { 0f, 90f })
            {
                var marker = markers.CreateChild(WorkpieceName, new Vector3(c.X, 0f, c.Y));
                marker.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
            }
        }
        var generator = new SceneObject("TrafficLightsGenerator").AddComponent<TrafficLightsGenerator>();
        generator.WorkpieceName = WorkpieceName;
        generator.ConfigurateWorkpieceTemplate = PackTemplate(engine);
        generator.GenerateTrafficLightsOnWorkpiece();
        generator.ClearTrafficLightsLinks();
    }

    /// <summary>
    /// A light pack for one axis of a crossing, built along +z: for the approach from each end, a pole on the
    /// kerb corner with an arm over the lanes, a signal head facing the oncoming cars, and a stop box across
    /// the lanes that the red signal switches on.
    /// </summary>
    public static Template PackTemplate(Overcity.Engine.Engine engine)
    {
        var cube = engine.Rendering.Primitives.Get(PrimitiveType.Cube);
        var pole = new Material(PoleColor) { Name = "TrafficLightPole" };
        var housing = new Material(HousingColor) { Name = "TrafficLightHousing" };
        var dark = new Material(DarkLens) { Name = "TrafficLightLensOff" };
        var lit = new[]
        {
            new Material(Color.FromHex("#FF2A1F")) { Name = "TrafficLightRed", Unlit = true },
            new Material(Color.FromHex("#FFC21A")) { Name = "TrafficLightYellow", Unlit = true },
            new Material(Color.FromHex("#2BE05A")) { Name = "TrafficLightGreen", Unlit = true },
        };
        return new Template("Traffic Light Pack", root =>
        {
            root.CreateChild(WorkpieceName);
            var signals = new[]
            {
                new TrafficLight.LightObjects { TrafficLight = TrafficLightColor.Red, ActiveTime = RedTime },
                new TrafficLight.LightObjects { TrafficLight = TrafficLightColor.Yellow, ActiveTime = YellowTime },
                new TrafficLight.LightObjects { TrafficLight = TrafficLightColor.Green, ActiveTime = GreenTime },
            };
            foreach (float side in new[] { 1f, -1f })
            {
                // Travel towards the crossing along `ahead`; the lanes of this approach lie to its right.
                var ahead = new Vector3(0f, 0f, side);
                var right = Vector3.Cross(Vector3.UnitY, ahead);
                var head = root.CreateChild(side > 0 ? "South" : "North");
                float corner = CityLayout.CarriagewayHalfWidth + 1.2f;
                var basePos = -ahead * corner + right * corner + new Vector3(0f, CityLayout.CurbHeight, 0f);
                const float height = 5.6f;
                Box(head, "Pole", basePos + new Vector3(0f, height / 2f, 0f), new Vector3(0.22f, height, 0.22f), pole, cube);
                var collider = head.Transform.Find("Pole")!.SceneObject;
                collider.Layer = GameLayers.SimpleStaticObject;
                collider.AddComponent<BoxCollider>().Size = Vector3.One;
                // The arm reaches in over the lanes; the head hangs at its end, lenses towards the oncoming cars.
                float reach = corner - 3f;
                var armCentre = basePos - right * (reach / 2f) + new Vector3(0f, height - 0.2f, 0f);
                Box(head, "Arm", armCentre, new Vector3(reach, 0.14f, 0.14f), pole, cube);
                var headPos = basePos - right * reach + new Vector3(0f, height - 1.1f, 0f);
                Box(head, "Head", headPos, new Vector3(0.45f, 1.5f, 0.35f), housing, cube);
                for (int k = 0; k < 3; k++)
                {
                    var lens = headPos + new Vector3(0f, 0.45f - k * 0.45f, 0f) - ahead * 0.19f;
                    Box(head, "LensOff" + k, lens, new Vector3(0.3f, 0.3f, 0.03f), dark, cube);
                    var on = Box(head, ((TrafficLightColor)k).ToString(), lens - ahead * 0.02f, new Vector3(0.32f, 0.32f, 0.03f), lit[k], cube);
                    signals[k].Objects.Add(on);
                }
                // The stop box: across this approach's lanes, before the zebra crossing.
                var box = head.CreateChild("StopBox");
                box.Layer = GameLayers.TrafficPseudoObstacles;
                box.Transform.Position = -ahead * StopLineDistance + right * (CityLayout.CarriagewayHalfWidth / 2f) + new Vector3(0f, 1f, 0f);
                var trigger = box.AddComponent<BoxCollider>();
                trigger.Size = new Vector3(CityLayout.CarriagewayHalfWidth, 2f, 1f);
                trigger.IsTrigger = true;
                signals[0].Objects.Add(box);
            }
            root.AddComponent<TrafficLight>().LightAndObjects = signals;
        });
    }

    // The pack is built along +z, so every part is an axis-aligned box.
    private static SceneObject Box(SceneObject parent, string name, Vector3 position, Vector3 size, Material material, Mesh cube)
    {
        var o = parent.CreateChild(name);
        o.Layer = GameLayers.SmallDynamic;
        o.Transform.Position = position;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshFilter>().Mesh = cube;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }
}
