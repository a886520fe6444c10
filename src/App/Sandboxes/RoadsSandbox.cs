using System.Numerics;
using Game.Content;
using Game.Traffic;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Overcity.App.Sandboxes;

/// <summary>
/// The city with its road graph drawn (the debug key's view, on from the start) and a camera above the
/// crossing next to the spawn, where the lanes stop short and the lights of the two axes change; or, in
/// <see cref="CornerSceneName"/>, above the north-west corner of the grid, where the lanes bend along the bisector.
/// </summary>
public static class RoadsSandbox
{
    public const string SceneName = "Sandbox.Roads";
    public const string CornerSceneName = "Sandbox.Roads.Corner";

    public static void Register(Engine.Engine engine)
    {
        engine.Scenes.Register(SceneName, scene => Build(scene, null, new Vector3(24f, 26f, -24f), Quat.Euler(40f, -45f, 0f)));
        engine.Scenes.Register(CornerSceneName, scene =>
            Build(scene, new Vector3(-386f, 0.15f, 386f), new Vector3(-418f, 36f, 418f), Quat.Euler(62f, 135f, 0f)));
    }

    private static void Build(Scene scene, Vector3? hero, Vector3 eye, Quaternion look)
    {
        CityTour.BuildCity(scene);
        foreach (var root in scene.Roots)
        {
            if (root.GetComponent<RoadMapDebugView>() is { } view)
            {
                view.Visible = true;
            }
            // The sectors follow the hero's camera, so the hero stands where the graph is to be drawn.
            if (hero is { } at && root.Name == "Player")
            {
                root.Transform.Position = at;
            }
        }
        var o = new SceneObject("Roads Camera");
        o.Transform.SetPositionAndRotation(eye, look);
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 800f;
        camera.Depth = 10f;
    }
}
