using System.Numerics;
using Game.Content;
using Game.Vehicle;
using Overcity.Engine.Maths;

namespace Overcity.Game.Tests.Vehicles;

/// <summary>
/// The vehicle fixture's flat ground with the camera rig, the control panels and the targeting, and the city's
/// tank, biped mech and spider mech standing apart from the parked car, all facing +z.
/// </summary>
public sealed class ArmourFixture : IDisposable
{
    public static readonly Vector3 TankAt = new(30f, 0.35f, 30f);
    public static readonly Vector3 MechAt = new(-30f, 0.05f, 30f);
    public static readonly Vector3 SpiderAt = new(-30f, 0.05f, -30f);

    public readonly VehicleFixture F;
    public readonly ArmourContent Content;
    public readonly DrivableTank Tank;
    public readonly DrivableMech Mech;
    public readonly DrivableMech Spider;
    public readonly global::Game.GlobalComponent.PoolManager Pools;

    public ArmourFixture(float mechYaw = 0f)
    {
        F = new VehicleFixture(new Vector3(0f, 0f, -20f));
        Pools = new global::Overcity.Engine.Scene.SceneObject("PoolManager").AddComponent<global::Game.GlobalComponent.PoolManager>();
        CameraRigContent.Build(F.Hero.Transform);
        ControlsUiContent.Build();
        TargetingContent.Build();
        // The hero made the input hub before the camera rig came: give it the rig's preset, as the city's has.
        var hub = global::Game.Character.InputManager.Instance;
        if (hub.GetComponent<global::Game.Character.ThirdPersonInput>() is null)
        {
            hub.SceneObject.AddComponent<global::Game.Character.ThirdPersonInput>();
        }
        Content = new ArmourContent(F.Vehicles);
        Tank = Place<DrivableTank>(Content.Tank("Tank"), TankAt, 0f);
        Mech = Place<DrivableMech>(Content.BipedMech("Mech"), MechAt, mechYaw);
        Spider = Place<DrivableMech>(Content.SpiderMech("Spider"), SpiderAt, 0f);
        F.Run(1f);
    }

    private T Place<T>(global::Overcity.Engine.Scene.Template template, Vector3 at, float yaw) where T : DrivableVehicle
    {
        var v = F.Engine.Instantiate(template, at, Quat.Euler(0f, yaw, 0f)).GetComponent<T>()!;
        v.Init();
        return v;
    }

    public global::Overcity.Engine.Engine Engine => F.Engine;

    public PlayerInteractionsManager Interactions => F.Interactions;

    public void Dispose() => F.Dispose();

    public void Run(float seconds) => F.Run(seconds);

    public void SetAxis(string name, float value) => F.Engine.Input.Virtual.SetAxis(name, value);

    public void Hold(string button, bool down)
    {
        if (down)
        {
            F.Engine.Input.Virtual.SetButtonDown(button);
        }
        else
        {
            F.Engine.Input.Virtual.SetButtonUp(button);
        }
    }

    /// <summary>Boards <paramref name="vehicle"/> at once and gives it a moment to settle.</summary>
    public T Board<T>(DrivableVehicle vehicle) where T : VehicleController
    {
        Interactions.InstantEnterVehicle(vehicle, false);
        F.Run(0.1f);
        return Assert.IsType<T>(vehicle.Controller);
    }

    public void GetOut()
    {
        Interactions.GetOutFromVehicle(false);
        F.Run(0.2f);
    }

    /// <summary>Turns the camera rig to look along <paramref name="direction"/> from behind <paramref name="target"/>.</summary>
    public void Look(Vector3 target, Vector3 direction)
    {
        var camera = global::Game.Combat.TargetManager.Instance!.Camera!.Transform;
        camera.Position = target - Vector3.Normalize(direction) * 8f + Vector3.UnitY * 2f;
        camera.Rotation = Quat.LookRotation(Vector3.Normalize(direction));
    }
}
