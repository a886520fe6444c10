using System.Numerics;
using Game.Content.City;
using Game.Traffic;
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
