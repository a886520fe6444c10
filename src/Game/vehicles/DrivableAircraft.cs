using System.Numerics;
using Game.Character.CharacterController;
using Game.Items;
using Overcity.Engine.Animation;
using Overcity.Engine.Audio;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Vehicle;

/// <summary>
/// A plane body: it turns its propeller and plays its engine from an engine power value, also after the pilot
/// has left, and is on the ground while its steering wheel touches it.
/// </summary>
public class DrivableAircraft : DrivableVehicle
{
    public AudioSource? EngineSound;

    /// <summary>Where the camera rides while the plane is flown.</summary>
    public Transform? CameraPos;

    /// <summary>The wheel whose ground contact is the plane's.</summary>
    public WheelCollider? steerWheel;

    public Transform? propeller;

    /// <summary>Propeller turn per physics step at full power, degrees.</summary>
    public float maxPropellerSpeed = 10f;

    /// <summary>Seconds the propeller takes from rest to full speed.</summary>
    public float propellerTimeToFullSpeed = 3f;

    public float propellerSpeed;
    public float enginePower;

    public bool IsGrounded => steerWheel is { IsGrounded: true };

    public override VehicleType GetVehicleType() => VehicleType.Aircraft;

    protected override void Awake()
    {
        base.Awake();
        EngineSound?.Stop();
    }

    /// <summary>Sets the engine's power (0 to about 1) and turns the propeller by it.</summary>
    public void SetEnginePower(float value)
    {
        enginePower = value;
        propeller?.Rotate(Vector3.UnitZ, maxPropellerSpeed * value);
    }

    /// <summary>Nobody flies it any more: the air no longer holds it back.</summary>
    public void PilotLoss()
    {
        if (MainRigidbody() is { } body)
        {
            body.Drag = 0f;
        }
    }

    // The robot's car form drives through the walk to a plane; it never makes a plane an obstacle.
    public override bool AddObstacle() => !IsPlayerTransformer() && base.AddObstacle();

    public override void RemoveObstacle()
    {
        if (!IsPlayerTransformer())
        {
            base.RemoveObstacle();
        }
    }

    private static bool IsPlayerTransformer() => PlayerInteractionsManager.Instance?.Player is { IsTransformer: true };

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        if (propeller is not null)
        {
            float target = enginePower * maxPropellerSpeed;
            if (propellerSpeed != target)
            {
                // Full speed from rest in propellerTimeToFullSpeed seconds.
                float step = propellerTimeToFullSpeed > 0f ? maxPropellerSpeed / propellerTimeToFullSpeed * Time.FixedDeltaTime : float.MaxValue;
                propellerSpeed = Overcity.Engine.Maths.Mathf.MoveTowards(propellerSpeed, target, step);
                propeller.Rotate(Vector3.UnitZ, propellerSpeed);
            }
        }
        if (EngineSound is not null)
        {
            if (enginePower > 0f)
            {
                EngineSound.Pitch = enginePower;
                if (!EngineSound.IsPlaying)
                {
                    EngineSound.Play();
                }
            }
            else if (EngineSound.IsPlaying)
            {
                EngineSound.Stop();
            }
        }
    }
}

/// <summary>The plane's per-model data: its door animator and how long getting out takes.</summary>
public class AircraftSpecific : VehicleSpecific
{
    public Animator? CarAnimator;

    /// <summary>Seconds from the start of getting out until the controller is let go.</summary>
    public float GetOutAnimationTime = 3f;

    /// <summary>Plays the door's get-in clip (also for getting out) when the model has one and the entry is animated.</summary>
    public static void AnimateDoor(VehicleSpecific? specific, DrivableVehicle vehicle)
    {
        if (specific is AircraftSpecific { CarAnimator: { } door } && vehicle.AnimateGetInOut)
        {
            door.SetBool("EnterInCar", true);
            door.SetTrigger("LeftOpen");
        }
    }

    /// <summary>The player's <see cref="StatsList.DrivingMaxSpeed"/> factor, 1 without stats.</summary>
    public static float DrivingMaxSpeedStat() =>
        StatsManager.Instance is { } stats && stats.TryGetPlayerStat(StatsList.DrivingMaxSpeed, out float value) ? value : 1f;
}
