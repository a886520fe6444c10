using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Core;
using Game.GlobalComponent;
using Game.UI;
using Overcity.Engine.Audio;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Vehicle;

/// <summary>
/// The pooled driving logic of a vehicle kind. While the player drives, one sits under the vehicle body: it
/// reads the player's input, drives the body, selects the control panel and the camera mode; when the player
/// gets out it is detached and goes back to its pool.
/// </summary>
public class VehicleController : Behaviour
{
    public Modes.Type CameraModeType = Modes.Type.ThirdPersonVehicle;
    public string ConfigName = "Default";
    public VehicleType VehicleType = VehicleType.Car;
    public AudioSource? EngineAudioSource;
    public AudioSource? BrakeAudioSource;
    protected Player? player;
    public bool IsInitialized;
    public Rigidbody? MainRigidbody;
    public DrivableVehicle? DrivableVehicle;
    protected Vector3 primordialCenterOfMass;
    public VehicleSpecific? VehicleSpecific;
    protected bool engineEnabled = true;

    public bool EngineEnabled => engineEnabled;

    public virtual VehicleType GetVehicleType() => VehicleType;

    /// <summary>
    /// Attaches the controller to <paramref name="vehicle"/>: its specific part from the pool, the controls, the
    /// camera, the driving player and the first engine sound of a car's specific part.
    /// </summary>
    public virtual void Init(DrivableVehicle vehicle)
    {
        if (vehicle.VehicleSpecificPrefab is { } specificPrefab && specificPrefab.SceneObject.SourceTemplate is { } specificTemplate)
        {
            var part = VehiclePool.Take(Engine, specificTemplate, Transform.Position, Transform.Rotation);
            part.Transform.SetParent(Transform, false);
            part.Transform.LocalPosition = Vector3.Zero;
            part.Transform.LocalRotation = Quaternion.Identity;
            VehicleSpecific = part.GetComponent<VehicleSpecific>();
        }
        MainRigidbody = vehicle.MainRigidbody();
        primordialCenterOfMass = MainRigidbody?.CenterOfMass ?? Vector3.Zero;
        DrivableVehicle = vehicle;
        if (ControlsPanelManager.Instance is not null)
        {
            Controls.SetControlsByVehicle(GetVehicleType());
        }
        SetCameraFollowTarget(vehicle);
        player = PlayerInteractionsManager.Instance?.Player;
        vehicle.ApplyCenterOfMass(vehicle.VehiclePoints.CenterOfMass);
        // Only a car's specific part carries engine loops; any other kind's part leaves the engine to its own
        // controller instead of failing on the wrong kind.
        if (EngineAudioSource is not null && vehicle.SoundsPrefab is { EngineSounds.Length: > 0 }
            && vehicle.VehicleSpecificPrefab is CarSpecific { EngineSounds.Length: > 0 } carPart)
        {
            EngineAudioSource.Clip = carPart.EngineSounds[0];
            EngineAudioSource.Play();
        }
        IsInitialized = true;
    }

    /// <summary>Called by the get-in sequence after <see cref="Init"/>; cars open a door here.</summary>
    public virtual void Animate(DrivableVehicle vehicle)
    {
    }

    public void DeInit() => DeInit(null);

    /// <summary>Detaches the controller; <paramref name="callbackAfterDeInit"/> runs when it is done.</summary>
    public virtual void DeInit(Action? callbackAfterDeInit)
    {
        IsInitialized = false;
        if (EngineAudioSource is not null)
        {
            EngineAudioSource.Stop();
            EngineAudioSource.Clip = null;
        }
        MainRigidbody = null;
        DrivableVehicle = null;
        if (VehicleSpecific is not null)
        {
            VehiclePool.Give(VehicleSpecific.SceneObject);
            VehicleSpecific = null;
        }
        player = null;
        callbackAfterDeInit?.Invoke();
    }

    protected override void FixedUpdate()
    {
        if (player is not null)
        {
            player.stamina.DoFixedUpdate();
            player.Health.DoFixedUpdate();
        }
        var vehicle = DrivableVehicle;
        if (vehicle?.WaterSensor is { InWater: true } && vehicle.DeepInWater)
        {
            Drowning();
            if (player is not null)
            {
                DangerIndicator.Instance?.Activate();
            }
        }
        else
        {
            EnableEngine();
            if (player is not null)
            {
                DangerIndicator.Instance?.Deactivate();
            }
        }
    }

    public virtual void StopVehicle(bool inMoment)
    {
    }

    public virtual void Particles(Collision contact)
    {
    }

    public virtual void EnableEngine() => engineEnabled = true;

    public virtual void DisableEngine()
    {
        if (engineEnabled)
        {
            engineEnabled = false;
            RadioManager.Instance?.DisableRadio();
        }
    }

    public virtual bool EnabledToExit() => true;

    public virtual void DropFrom()
    {
    }

    public virtual void Drowning() => DisableEngine();

    /// <summary>The camera follows the vehicle in this kind's mode, switched at once, with its parameter mode.</summary>
    public virtual void SetCameraFollowTarget(DrivableVehicle vehicle)
    {
        var camera = CameraManager.Instance;
        if (camera is null)
        {
            return;
        }
        camera.SetCameraTarget(vehicle.Transform);
        camera.SetModeIfPresent(CameraModeType, true);
        camera.GetCurrentCameraMode()?.SetCameraConfigMode(ConfigName);
    }
}

/// <summary>The engine loops (one per gear range) and the gear change sound shared by every car of one body.</summary>
public sealed class VehicleSound : Component
{
    public AudioClip? GearShiftSound;
    public AudioClip[] EngineSounds = [];
}

/// <summary>Takes pooled vehicle parts, or makes and destroys them where no pool runs (bare test scenes).</summary>
internal static class VehiclePool
{
    public static SceneObject Take(Overcity.Engine.Engine engine, Template template, Vector3 position, Quaternion rotation)
    {
        if (PoolManager.InstanceOrNull is { } pools)
        {
            return pools.GetFromPool(template, position, rotation);
        }
        var o = engine.Instantiate(template, position, rotation);
        foreach (var initable in o.GetComponents<IInitable>())
        {
            initable.Init();
        }
        return o;
    }

    public static void Give(SceneObject? o)
    {
        if (!o)
        {
            return;
        }
        if (PoolManager.InstanceOrNull is not { } pools || !pools.ReturnToPool(o))
        {
            foreach (var initable in o!.GetComponents<IInitable>())
            {
                initable.DeInit();
            }
            o.Engine.Destroy(o);
        }
    }

    /// <summary>Runs <paramref name="action"/> just before <paramref name="o"/> goes back; false without a pool.</summary>
    public static bool BeforeReturn(SceneObject o, Action action) =>
        PoolManager.InstanceOrNull is { } pools && pools.AddBeforeReturnEvent(o, _ => action());

    /// <summary>
    /// Runs <paramref name="action"/> just before <paramref name="o"/> goes back; false without a pool. A caller
    /// that registers on every spawn keeps one delegate for this, so nothing is allocated per spawn.
    /// </summary>
    public static bool BeforeReturn(SceneObject o, PoolEventProcessor.PoolEvent action) =>
        PoolManager.InstanceOrNull is { } pools && pools.AddBeforeReturnEvent(o, action);
}
