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
