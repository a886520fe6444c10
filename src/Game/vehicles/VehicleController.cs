using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Core;
using Game.GlobalComponent;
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

    /// <summary>Attaches the controller to <paramref name="vehicle"/>: controls, camera and the driving player.</summary>
    public virtual void Init(DrivableVehicle vehicle)
    {
        VehicleSpecific = vehicle.VehicleSpecificPrefab;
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
        if (EngineAudioSource is not null && EngineAudioSource.Clip is not null)
        {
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
        EngineAudioSource?.Stop();
        MainRigidbody = null;
        DrivableVehicle = null;
        VehicleSpecific = null;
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
        }
        else
        {
            EnableEngine();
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

/// <summary>
/// Drives a car on its wheel colliders from the "Vertical" axis (throttle, brake then reverse) and the
/// "Horizontal" axis (steering), within the vehicle's top speed.
/// </summary>
public class CarController : VehicleController
{
    /// <summary>Torque on each driven wheel at full throttle, in newton-metres.</summary>
    public float MotorTorque = 1400f;

    /// <summary>Brake torque on each wheel, in newton-metres.</summary>
    public float BrakeTorque = 3500f;

    /// <summary>Steering lock of the front wheels, in degrees.</summary>
    public float MaxSteer = 32f;

    /// <summary>Forward speed (m/s) under which the brake pedal reverses instead.</summary>
    public float ReverseBelowSpeed = 1f;

    private WheelCollider[] wheels = [];
    private float throttle;
    private float steer;

    public override void Init(DrivableVehicle vehicle)
    {
        base.Init(vehicle);
        wheels = vehicle.GetComponentsInChildren<WheelCollider>(true);
    }

    public override void DeInit(Action? callbackAfterDeInit)
    {
        StopVehicle(true);
        wheels = [];
        base.DeInit(callbackAfterDeInit);
    }

    /// <summary>Brakes every wheel; the car coasts to a stop.</summary>
    public override void StopVehicle(bool inMoment)
    {
        throttle = 0f;
        steer = 0f;
        foreach (var w in wheels)
        {
            w.MotorTorque = 0f;
            w.BrakeTorque = BrakeTorque;
            w.SteerAngle = 0f;
        }
    }

    protected override void Update()
    {
        if (!IsInitialized)
        {
            return;
        }
        throttle = Math.Clamp(Controls.GetAxis("Vertical"), -1f, 1f);
        steer = Math.Clamp(Controls.GetAxis("Horizontal"), -1f, 1f);
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        var vehicle = DrivableVehicle;
        var body = MainRigidbody;
        if (!IsInitialized || vehicle is null || body is null)
        {
            return;
        }
        float forwardSpeed = Vector3.Dot(body.Velocity, vehicle.Transform.Forward);
        bool braking = (throttle < 0f && forwardSpeed > ReverseBelowSpeed) || (throttle > 0f && forwardSpeed < -ReverseBelowSpeed);
        bool overTop = MathF.Abs(forwardSpeed) * 3.6f >= vehicle.MaxSpeed;
        float drive = !engineEnabled || braking || overTop ? 0f : throttle * MotorTorque * vehicle.Acceleration;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            bool front = w.Transform.LocalPosition.Z > 0f;
            w.MotorTorque = front ? 0f : drive;
            w.BrakeTorque = braking ? BrakeTorque : throttle == 0f ? 40f : 0f;
            if (front)
            {
                w.SteerAngle = steer * MaxSteer;
            }
        }
    }
}
