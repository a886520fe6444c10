using System.Numerics;
using Game.Content;
using Game.Traffic;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Overcity.App.Sandboxes;

/// <summary>
/// The city with its road graph drawn (the debug key's view, on from the start) and a camera above the
/// crossing next to the spawn, where the lanes bend and stop short and the lights of the two axes change.
/// </summary>
public static class RoadsSandbox
{
    public const string SceneName = "Sandbox.Roads";

    public static void Register(Engine.Engine engine) => engine.Scenes.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        GameScenes.BuildGame(scene);
        foreach (var root in scene.Roots)
        {
            if (root.GetComponent<RoadMapDebugView>() is { } view)
            {
                view.Visible = true;
            }
        }
        var o = new SceneObject("Roads Camera");
        o.Transform.SetPositionAndRotation(new Vector3(24f, 26f, -24f), Quat.Euler(40f, -45f, 0f));
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 800f;
        camera.Depth = 10f;
    }
}
