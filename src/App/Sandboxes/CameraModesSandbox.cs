using System.Numerics;
using Game.Character;
using Game.Content;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Overcity.App.Sandboxes;

/// <summary>
/// The chase camera behind a stand-in car that drives circles through a ring of posts; 8 (debug builds)
/// steps through the flight, death and shop-preview modes and back to the on-foot one, on the same target.
/// </summary>
public static class CameraModesSandbox
{
    public const string SceneName = "Sandbox.CameraModes";

    public static void Register(Engine.Engine engine) => engine.Scenes.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        var engine = Engine.Engine.Current;
        var primitives = engine.Rendering.Primitives;

        SandboxStage.SunAndGround(primitives, 12f);

        var post = new Material(Color.FromHex("#17BEBB"));
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.Tau / 16f;
            var pillar = new SceneObject("Post" + i);
            pillar.AddComponent<MeshFilter>().Mesh = primitives.Get(PrimitiveType.Cube);
            pillar.AddComponent<MeshRenderer>().SharedMaterial = post;
            pillar.Transform.Position = new Vector3(MathF.Sin(a) * 36f, 2f, MathF.Cos(a) * 36f);
            pillar.Transform.LocalScale = new Vector3(1.5f, 4f, 1.5f);
        }

        var car = new SceneObject("StandInCar");
        car.AddComponent<MeshFilter>().Mesh = primitives.Get(PrimitiveType.Cube);
        car.AddComponent<MeshRenderer>().SharedMaterial = new Material(Color.FromHex("#D7263D"));
        car.Transform.LocalScale = new Vector3(2f, 1.4f, 4.5f);
        car.AddComponent<BoxCollider>();
        car.AddComponent<Rigidbody>().IsKinematic = true;
        car.AddComponent<CircleDriver>();

        var manager = CameraRigContent.Build(car.Transform);
        var shop = new SceneObject("Shop");
        shop.Transform.SetParent(CameraInstance.GetCameraRoot().Transform, false);
        shop.AddComponent<ShopCameraMode>();
        new SceneObject("ChaseStart").AddComponent<ChaseStart>().Manager = manager;
    }
}

/// <summary>Drives its object round a circle at a steady speed, facing along the way.</summary>
public sealed class CircleDriver : Behaviour
{
    public float Radius = 25f;
    public float Speed = 12f;
    private float angle;

    protected override void FixedUpdate()
    {
        angle += Speed / Radius * Time.DeltaTime;
        var body = GetComponent<Rigidbody>()!;
        body.MovePosition(new Vector3(MathF.Sin(angle) * Radius, 0.7f, MathF.Cos(angle) * Radius));
        body.MoveRotation(Quat.LookRotation(new Vector3(MathF.Cos(angle), 0f, -MathF.Sin(angle))));
    }
}

/// <summary>Selects the chase camera once the rig is up, as a vehicle does when the hero takes the wheel.</summary>
public sealed class ChaseStart : Behaviour
{
    public CameraManager? Manager;

    protected override void Start()
    {
        var shop = Manager!.Transform.Parent!.Find("Shop")?.SceneObject.GetComponent<ShopCameraMode>();
        if (shop is not null)
        {
            Manager.RegisterMode(shop);
        }
        Manager.SetMode(Modes.Type.ThirdPersonVehicle, true)?.SetCameraConfigMode("Default");
    }
}
