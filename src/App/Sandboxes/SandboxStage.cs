using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Overcity.App.Sandboxes;

/// <summary>The stage most sandboxes stand on: a low sun from the south-west and a square of grass.</summary>
public static class SandboxStage
{
    /// <summary>The sun and a ground plane <paramref name="scale"/> times the primitive plane's size; the ground is returned.</summary>
    public static SceneObject SunAndGround(Primitives primitives, float scale)
    {
        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>().Intensity = 1.05f;
        sun.Transform.Rotation = Quat.Euler(50f, -30f, 0f);

        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshFilter>().Mesh = primitives.Get(PrimitiveType.Plane);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(new Color(0.36f, 0.42f, 0.33f));
        ground.Transform.LocalScale = new Vector3(scale, 1f, scale);
        return ground;
    }
}
