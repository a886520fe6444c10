using System.Numerics;
using Game.Character;
using Game.Character.Events;
using Game.Content;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Overcity.App.Sandboxes;

/// <summary>
/// The camera rig following a walker that paces through a camera event volume (the view widens while it is
/// inside), with the live tuning window of the on-foot set open (debug builds; F11 closes it).
/// </summary>
public static class CameraToolsSandbox
{
    public const string SceneName = "Sandbox.CameraTools";

    public static void Register(Engine.Engine engine) => engine.Scenes.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        var engine = Engine.Engine.Current;
        var primitives = engine.Rendering.Primitives;

        SandboxStage.SunAndGround(primitives, 4f);

        for (int i = 0; i < 8; i++)
        {
            var pillar = new SceneObject("Pillar" + i);
            pillar.AddComponent<MeshFilter>().Mesh = primitives.Get(PrimitiveType.Cube);
            pillar.AddComponent<MeshRenderer>().SharedMaterial = new Material(Color.FromHex("#17BEBB"));
            pillar.Transform.Position = new Vector3(i % 2 == 0 ? -4f : 4f, 1.5f, -12f + (i * 3f));
            pillar.Transform.LocalScale = new Vector3(1f, 3f, 1f);
        }

        var volume = new SceneObject("WideVolume");
        var box = volume.AddComponent<BoxCollider>();
        box.Size = new Vector3(6f, 4f, 6f);
        box.IsTrigger = true;
        var wide = volume.AddComponent<CameraEvent>();
        wide.Type = EventType.ConfigParam;
        wide.StringParam0 = "FOV";
        wide.ConfigParamValueType = ConfigValue.Range;
        wide.ConfigParamFloat = 85f;
        wide.SmoothFloatParams = true;
        wide.SmoothTimeout = 0.8f;
        wide.RestoreOnExit = true;

        var walker = new SceneObject("Walker");
        walker.AddComponent<MeshFilter>().Mesh = primitives.Get(PrimitiveType.Capsule);
        walker.AddComponent<MeshRenderer>().SharedMaterial = new Material(Color.FromHex("#F28F3B"));
        walker.AddComponent<SphereCollider>().Radius = 0.5f;
        walker.AddComponent<Rigidbody>().IsKinematic = true;
        walker.AddComponent<CameraTrigger>();
        walker.AddComponent<Pacer>();
        walker.Transform.Position = new Vector3(0f, 1f, -12f);

        var manager = CameraRigContent.Build(walker.Transform);
        // The rig wakes once the scene is built, so its start mode is not current yet.
        var mode = manager.ActivateModeOnStart;
        if (mode is not null)
        {
            mode.EnableLiveGUI = true;
        }
    }
}

/// <summary>Walks back and forth along z.</summary>
public sealed class Pacer : Behaviour
{
    public float Speed = 3f;
    public float Reach = 12f;
    private float direction = 1f;

    protected override void Update()
    {
        var p = Transform.Position;
        p.Z += direction * Speed * Time.DeltaTime;
        if (MathF.Abs(p.Z) > Reach)
        {
            direction = -MathF.Sign(p.Z);
        }
        Transform.Position = p;
        Transform.Rotation = Quat.LookRotation(new Vector3(0f, 0f, direction));
    }
}
