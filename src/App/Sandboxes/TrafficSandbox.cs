using System.Numerics;
using Game.Core;
using Game.Npc;
using Game.Traffic;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Overcity.App.Sandboxes;

/// <summary>
/// The city at the highest traffic density, seen from above the spawn's streets: cars drive their lanes, stop at
/// the red lights and behind each other, and people walk the sidewalks (<c>Sandbox.Traffic</c>); with
/// <c>.Police</c> the police relation falls by three stars at 12 s and police cars join the traffic.
/// </summary>
public static class TrafficSandbox
{
    public const string SceneName = "Sandbox.Traffic";

    public static void Register(Engine.Engine engine)
    {
        engine.Scenes.Register(SceneName, scene => Build(scene, false));
        engine.Scenes.Register(SceneName + ".Police", scene => Build(scene, true));
        engine.Scenes.Register(SceneName + ".Drivers", scene =>
        {
            Build(scene, false);
            Overcity.Engine.Engine.Current.Find("Traffic Camera")!.AddComponent<DriverWatch>();
        });
        // The plain city without the daily bonus, to be played with keys (E by the taxi, then L for the
        // courier's drive and its route).
        engine.Scenes.Register(SceneName + ".Plain", CityTour.BuildCity);
    }

    private static void Build(Scene scene, bool police)
    {
        CityTour.BuildCity(scene);
        var o = new SceneObject("Traffic Camera");
        o.Transform.SetPositionAndRotation(new Vector3(-20f, 24f, -30f), Quat.Euler(28f, 20f, 0f));
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClipPlane = 800f;
        camera.Depth = 10f;
        o.AddComponent<TrafficTour>().Police = police;
    }
}

/// <summary>Sets the density slider's highest value at the start and, for the police, the relation at 12 s.</summary>
public sealed class TrafficTour : Behaviour
{
    public bool Police;

    private int step;

    protected override void Update()
    {
        float t = Time.Elapsed;
        if (step == 0 && t > 0.2f)
        {
            QualityManager.SetCountPedestrians(QualityManager.MaxCountPedestrians);
            QualityManager.SetCountVehicles(QualityManager.MaxCountVehicles);
            step++;
        }
        else if (step == 1 && Police && t > 12f && Game.Core.GameServices.Find<FactionsManager>() is { } factions)
        {
            factions.ChangePlayerRelations(Faction.Police, -6f);
            step++;
        }
    }
}

/// <summary>
/// From 14 s on, rides beside the traffic car nearest to it, level with the driver's window, so the person at
/// the wheel shows (<c>Sandbox.Traffic.Drivers</c>).
/// </summary>
public sealed class DriverWatch : Behaviour
{
    public const float StartTime = 14f;

    private Game.Vehicle.DrivableVehicle? watched;

    protected override void LateUpdate()
    {
        if (Time.Elapsed < StartTime || TrafficManager.InstanceOrNull is not { } traffic)
        {
            return;
        }
        if (watched is null || !watched.SceneObject.ActiveInHierarchy || watched.DummyDriver is null)
        {
            watched = null;
            float best = float.MaxValue;
            foreach (var v in traffic.spawnedVehicle)
            {
                float d = Vector3.DistanceSquared(v.Transform.Position, Transform.Position);
                if (v.DummyDriver is not null && d < best)
                {
                    best = d;
                    watched = v;
                }
            }
        }
        if (watched is null)
        {
            return;
        }
        // Ahead of the driver's door, looking back at the seat through the side window.
        var car = watched.Transform;
        var seat = watched.VehiclePoints.DriverPosition?.Position ?? car.Position;
        Transform.Position = seat - car.Right * 3.5f + car.Forward * 3f + Vector3.UnitY * 0.9f;
        Transform.LookAt(seat + Vector3.UnitY * 0.3f);
    }
}
