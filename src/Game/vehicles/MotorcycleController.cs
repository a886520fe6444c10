/*
 * Turns player input into wheel torque, steering, brakes and body forces for a mounted motorbike.
 * Init binds the vehicle's rigid body, wheels, handlebar and rider, and the frame callbacks do
 * nothing until it has set IsInitialized. Update then reads input into MotorInput, steerInput and
 * reversing, which Drive and ApplyBrakes consume in that order, while FixedUpdate applies the lean
 * torque and LateUpdate writes the roll last. DeInit puts the handlebar and centre of mass back,
 * leaves the brakes on and drops the wheels, which stops Update. A hard knock goes from
 * DropFromSpeed through DropFrom to a coroutine that turns the rider into a ragdoll.
 */
using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Items;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;

namespace Game.Vehicle;

/// <summary>
/// Rides a motorbike: rear-wheel drive with an extra push, a smoothed steering that loses a quarter of its
/// authority at top speed, a turned handlebar, a body that leans into curves (its roll otherwise frozen), the
/// car's gearbox and engine sound, and the rider thrown off on hard knocks.
/// </summary>
public class MotorcycleController : CarController
{
    public new const string SteerAxeName = "Horizontal";
    public new const string ThrottleAxeName = "Vertical";
    public const string LeanAxisName = "Lean";
    public const float BikeMass = 500f;
    public const float DropSpeed = 15f;
    public const float DropFromTimeOut = 0.05f;
    /// <summary>
    /// Shared by two easings: the steering smoothing and the roll in LateUpdate. Changing it alters
    /// both.
    /// </summary>
    public const float LeanRate = 4f;
    /// <summary>
    /// Share of the steering lost at top speed, not a rate per second: 0.25 leaves three quarters.
    /// </summary>
    public const float SteerSpeedRate = 0.25f;
    public const float DropFromOffsetRate = 2f;
    public const float StaminaPerSecond = 1f;
    public const float ForcePopRagdoll = 4000f;

    /// <summary>Lean torque about the lateral axis with a wheel on the ground, and in the air.</summary>
    public const float GroundLeanTorque = 2000f;
    public const float AirLeanTorque = 5000f;

    /// <summary>The extra push per unit of acceleration, newtons.</summary>
    public const float PushForce = 1000f;

    public WheelCollider? FrontWheelCollider;
    public WheelCollider? RearWheelCollider;
    /// <summary>
    /// Hides the inherited member of the same name, so code that goes through a CarController
    /// reference does not see this value.
    /// </summary>
    public new float EngineTorque = 1500f;
    public float MaxEngineRPM = 6000f;
    public float MinEngineRPM = 1000f;
    /// <summary>
    /// Full lock of the front wheel, degrees. Init also divides by it to get helmAngleMultiplier,
    /// so a later change leaves the handlebar on the old ratio.
    /// </summary>
    public float SteerAngle = 40f;

    /// <summary>Top speed in km/h; replaced when mounted.</summary>
    public float maxSpeed = 180f;

    /// <summary>
    /// Full brake torque. ApplyBrakes gives the rear wheel all of it, the front a fifth and a
    /// coasting bike a twenty-fifth, and also uses it as a force on the body.
    /// </summary>
    public float Brake = 2500f;
    public float MotorInput;
    public float steerInput;
    /// <summary>
    /// While set, ReadInput zeroes throttle and steering and Drive drops the extra push; the lean
    /// input is still read.
    /// </summary>
    public bool crashed;
    public bool reversing;
    public DrivableVehicle? mainDrivableVehicle;
    public float leanInput;
    public SceneObject? helm;
    public Vector3 helmStartRotation;
    public MotorcycleSpecific? motorcycleSpecific;
    /// <summary>
    /// Handlebar degrees per degree of front wheel: a HelmAngle of 20 with a SteerAngle of 40 gives
    /// 0.5, so a wheel at 30 turns the bar by 15.
    /// </summary>
    public float helmAngleMultiplier = 1f;
    public float leanAngle;
    public SimpleWheelController? FrontWheelController;
    public SimpleWheelController? RearWheelController;
    /// <summary>
    /// Last roll written by LateUpdate, degrees.
    /// </summary>
    private float roll;

    public override VehicleType GetVehicleType() => VehicleType.Motorbike;

    public override void Init(DrivableVehicle vehicle)
    {
        base.Init(vehicle);
        // Lean limit, handlebar, rider pose and brake sound come from this part, so a vehicle set
        // up with another kind fails here with its name instead of later on a null.
        motorcycleSpecific = VehicleSpecific as MotorcycleSpecific
            ?? throw new InvalidOperationException($"{vehicle.SceneObject.Name}: a motorbike's specific part must be a MotorcycleSpecific");
        leanAngle = motorcycleSpecific.MaxLeanAngle;
        // The bones are bound only after the get-out animation time has passed, so until then the
        // rider pose works with whatever bones it already had.
        StartCoroutine(SwithDriverModelDelay(true, motorcycleSpecific.GetOutAnimationTime));
        helm = motorcycleSpecific.Helm;
        helmAngleMultiplier = SteerAngle != 0f ? motorcycleSpecific.HelmAngle / SteerAngle : 1f;
        helmStartRotation = helm?.Transform.LocalEulerAngles ?? Vector3.Zero;
        if (MainRigidbody is { } body)
        {
            body.Mass = BikeMass;
            body.MaxAngularVelocity = 2f;
        }
        mainDrivableVehicle = vehicle;
        // Physics must not tip the bike over, so its roll is locked here and set by LateUpdate
        // instead; DropFromDelay releases it.
        vehicle.FreezeRoll(true);
        BikeController.FindWheels(vehicle, MainRigidbody, out FrontWheelCollider, out RearWheelCollider);
        FrontWheelController = FrontWheelCollider?.GetComponent<SimpleWheelController>();
        RearWheelController = RearWheelCollider?.GetComponent<SimpleWheelController>();
        if (FrontWheelController is not null)
        {
            FrontWheelController.WheelPoint = motorcycleSpecific.FrontWheelPoint?.Transform;
        }
        FrontWheelController?.ResetWheelCollider();
        RearWheelController?.ResetWheelCollider();
        if (motorcycleSpecific.BrakeSound is not null && BrakeAudioSource is not null)
        {
            BrakeAudioSource.Clip = motorcycleSpecific.BrakeSound;
            BrakeAudioSource.Loop = true;
        }
        // The player's stat scales the vehicle's own limit: 150 with a stat of 1.2 gives 180.
        // Without a StatsManager the factor is 1.
        maxSpeed = vehicle.MaxSpeed * (StatsManager.Instance?.GetPlayerStat(StatsList.DrivingMaxSpeed) ?? 1f);
        roll = 0f;
        IsInitialized = true;
    }

    /// <summary>Binds the rider pose to the hero's arms and spine, after <paramref name="delay"/> seconds.</summary>
    public IEnumerator<object?> SwithDriverModelDelay(bool isGetin, float delay)
    {
        yield return new WaitForSeconds(delay);
        SwithDriverModel(isGetin);
    }

    /// <summary>The rider pose takes the hero's own arm, spine and chest bones.</summary>
    public void SwithDriverModel(bool isGetin)
    {
        // Acts on getting in only: with false, or without a hands controller, the pose keeps the
        // bones it has.
        if (!isGetin || motorcycleSpecific?.HandsController is not { } hands)
        {
            return;
        }
        // Tries the current outfit's helper, then the default one, then searches the hero's
        // children; if none is found, the bones stay as they were.
        var helper = PlayerManager.Instance?.CurrentStuffHelper ?? PlayerManager.Instance?.DefaultStuffHelper
            ?? (player ?? PlayerInteractionsManager.Instance?.Player)?.GetComponentInChildren<StuffHelper>();
        if (helper is null)
        {
            return;
        }
        hands.RightArm.Upperarm.bone = helper.RightUpperArm;
        hands.RightArm.Forearm.bone = helper.RightForeArm;
        hands.LeftArm.Upperarm.bone = helper.LeftUpperArm;
        hands.LeftArm.Forearm.bone = helper.LeftForeArm;
        hands.spine.spineTransform = helper.Spine;
        hands.spine.chestTransform = helper.Chest;
    }

    public override void DeInit(Action? callbackAfterDeInit)
    {
        if (helm is not null)
        {
            helm.Transform.LocalRotation = Quat.Euler(helmStartRotation);
        }
        if (FrontWheelController is not null)
        {
            FrontWheelController.WheelPoint = null;
        }
        if (MainRigidbody is { } body)
        {
            body.CenterOfMass = primordialCenterOfMass;
            body.ResetInertiaTensor();
        }
        // With no motor torque and full brake torque on both wheels, the abandoned bike is held in
        // place. This has to happen before the wheel references are cleared below.
        MotorInput = 0f;
        if (RearWheelCollider is not null)
        {
            RearWheelCollider.MotorTorque = 0f;
            RearWheelCollider.BrakeTorque = Brake;
        }
        if (FrontWheelCollider is not null)
        {
            FrontWheelCollider.BrakeTorque = Brake;
        }
        FrontWheelCollider = null;
        RearWheelCollider = null;
        helm = null;
        base.DeInit(callbackAfterDeInit);
    }

    /// <summary>The rigid body's velocity along its forward axis, km/h.</summary>
    public new float CalcSpeedKmh() => MainRigidbody is { } body ? Vector3.Dot(body.Velocity, body.Transform.Forward) * 3.6f : 0f;

    /// <summary>Whether either wheel touches the ground.</summary>
    public bool AnyWheelGrounded() => FrontWheelCollider is { IsGrounded: true } || RearWheelCollider is { IsGrounded: true };

    /// <summary>The front wheel's angle: <see cref="SteerAngle"/> standing, three quarters of it at top speed.</summary>
    public static float FrontWheelAngle(float steerAngle, float steer, float speed, float maxSpeed) =>
        steerAngle * steer * SpeedFactor(speed, maxSpeed);

    /// <summary>The steering smoothing factor of one frame: slower at speed, five times faster back to centre.</summary>
    public static float SteerSmoothing(float dt, float axis, float speed, float maxSpeed) =>
        dt * LeanRate * SpeedFactor(speed, maxSpeed) * (axis == 0f ? 5f : 1f);

    /// <summary>
    /// Falls in a straight line with speed in either direction: 1 at rest, 0.875 at half of top
    /// speed, 0.75 at top speed, and lower still beyond it. A top speed of zero or less gives 1,
    /// which avoids the division.
    /// </summary>
    private static float SpeedFactor(float speed, float maxSpeed) => 1f - SteerSpeedRate * (maxSpeed > 0f ? MathF.Abs(speed) / maxSpeed : 0f);

    /// <summary>
    /// The roll a curve asks for: <paramref name="maxLean"/> against the steering, in proportion to speed up to
    /// one gear's band.
    /// </summary>
    public static float TargetRoll(float maxLean, float steer, float speed, float maxSpeed, float speedToNextGear)
    {
        // Steering right (positive) asks for a negative roll. With a lean of 30 and full right
        // steering, 45 of 180 km/h inside the gear band gives -7.5; above the band the full -30
        // applies.
        float target = -maxLean * steer;
        if (speed <= speedToNextGear)
        {
            target *= maxSpeed > 0f ? speed / maxSpeed : 0f;
        }
        return target;
    }

    protected override void Update()
    {
        if (!IsInitialized || MainRigidbody is not { } body || RearWheelCollider is null || FrontWheelCollider is null || DrivableVehicle is not { } vehicle)
        {
            return;
        }
        float dt = Time.DeltaTime;
        // In deep water ReadInput is skipped, so steering and lean keep their last values while
        // the throttle is zeroed.
        if (vehicle.DeepInWater && vehicle.WaterSensor is { InWater: true })
        {
            MotorInput = 0f;
            DisableEngine();
        }
        else
        {
            ReadInput(body, dt);
        }
        if (player is not null)
        {
            player.stamina.DoFixedUpdate();
            player.Health.DoFixedUpdate();
        }
        Drive(body, vehicle);
        ShiftGears(MotorInput);
        ProceedEnginePitchSound(MotorInput);
        ApplyBrakes(body);
        BrakeEffect();
    }

    private void ReadInput(Rigidbody body, float dt)
    {
        leanInput = Controls.GetAxis(LeanAxisName);
        if (crashed)
        {
            MotorInput = 0f;
            steerInput = 0f;
            reversing = false;
            return;
        }
        MotorInput = Controls.GetAxis(ThrottleAxeName);
        float axis = Controls.GetAxis(SteerAxeName);
        // speed is still the value from the previous Drive. At rest with a 0.02 s frame the
        // steering covers 0.08 of the gap to the axis, or 0.4 once the axis is released.
        steerInput = Mathf.Lerp(steerInput, axis, SteerSmoothing(dt, axis, speed, maxSpeed));
        // Pulling back while rolling forward at 0.1 m/s or more means braking; below that, or
        // already rolling backwards, it means reverse. ApplyBrakes relies on this to tell the two
        // apart.
        reversing = MotorInput < 0f && Vector3.Dot(body.Velocity, body.Transform.Forward) < 0.1f;
    }

    private void Drive(Rigidbody body, DrivableVehicle vehicle)
    {
        FrontWheelController?.ResetWheelCollider();
        RearWheelController?.ResetWheelCollider();
        speed = CalcSpeedKmh();
        float angle = FrontWheelAngle(SteerAngle, steerInput, speed, maxSpeed);
        FrontWheelCollider!.SteerAngle = angle;
        if (helm is not null)
        {
            helm.Transform.LocalRotation = Quat.Euler(helmStartRotation + new Vector3(0f, 0f, angle * helmAngleMultiplier));
        }
        var rear = RearWheelCollider!;
        // speed is signed, so this cap limits forward travel only.
        if (speed > maxSpeed)
        {
            rear.MotorTorque = 0f;
        }
        else if (!reversing)
        {
            float throttle = Controls.GetAxis(ThrottleAxeName);
            float push = throttle > 0f && AnyWheelGrounded()
                ? vehicle.Acceleration * (StatsManager.Instance?.GetPlayerStat(StatsList.CarAcceleration) ?? 1f) * throttle
                : 0f;
            // The push uses the raw axis, not MotorInput, so zeroing MotorInput does not stop it;
            // a crash or a stopped engine has to cancel it here.
            if (crashed || !engineEnabled)
            {
                push = 0f;
            }
            // Braking input is negative and clamps to zero torque. At full throttle the gear
            // factor keeps the torque between 150 and 3000 with the default EngineTorque.
            rear.MotorTorque = EngineTorque * Math.Clamp(MotorInput, 0f, 1f) * Math.Clamp(gearEffect, 0.1f, 2f);
            // An acceleration of 5 at half throttle and a stat of 1 push with 2500 N, which is 5
            // m/s² on the 500 kg bike.
            body.AddForce(body.Transform.Forward * PushForce * push);
        }
        if (reversing)
        {
            // Reverse gets a quarter of the engine torque; MotorInput is negative here, so full
            // reverse is -375 by default.
            rear.MotorTorque = EngineTorque * MotorInput * 0.25f;
        }
    }

    private void ApplyBrakes(Rigidbody body)
    {
        var front = FrontWheelCollider!;
        var rear = RearWheelCollider!;
        // Inside this dead zone the bike coasts against a light drag, 100 per wheel by default.
        if (MathF.Abs(MotorInput) <= 0.05f)
        {
            isBraking = false;
            front.BrakeTorque = Brake / 25f;
            rear.BrakeTorque = Brake / 25f;
        }
        else if (MotorInput < 0f && !reversing)
        {
            isBraking = true;
            front.BrakeTorque = Brake * MathF.Abs(MotorInput) / 5f;
            rear.BrakeTorque = Brake * MathF.Abs(MotorInput);
            if (AnyWheelGrounded())
            {
                // MotorInput is negative, so the force points backwards. It needs a wheel on the
                // ground, so braking in mid-air does not slow the flight.
                body.AddForce(body.Transform.Forward * (MotorInput * Brake));
            }
        }
        else
        {
            isBraking = false;
            front.BrakeTorque = 0f;
            rear.BrakeTorque = 0f;
        }
    }

    // The lean alone: neither the car's pull nor the base's regeneration runs on a physics step.
    protected override void FixedUpdate()
    {
        // Lean input up to half of the axis is ignored; above that the torque is proportional, so
        // 0.6 on the ground gives 1200.
        if (!IsInitialized || MainRigidbody is not { } body || MathF.Abs(leanInput) <= 0.5f)
        {
            return;
        }
        float k = AnyWheelGrounded() ? GroundLeanTorque : AirLeanTorque;
        body.AddRelativeTorque(new Vector3(k * leanInput, 0f, 0f));
    }

    // Into the curve: the roll eases toward the target while a wheel is down and the bike is not upside down.
    protected override void LateUpdate()
    {
        if (!IsInitialized || MainRigidbody is not { } body || !AnyWheelGrounded() || body.Transform.Up.Y <= 0f)
        {
            return;
        }
        float target = TargetRoll(leanAngle, steerInput, speed, maxSpeed, speedToNextGear);
        var e = Transform.EulerAngles;
        // Euler angles wrap, so the easing must take the short way round: from 350 to a target of
        // -10 there is nothing to turn, where a plain blend would swing through a full circle.
        roll = Mathf.LerpAngle(e.Z, target, Time.DeltaTime * LeanRate);
        body.Rotation = Quat.Euler(e.X, e.Y, roll);
    }

    /// <summary>Throws the rider off from a contact speed of <see cref="DropSpeed"/>, or at any speed with both wheels in the air.</summary>
    public void DropFromSpeed(float relativeSpeed)
    {
        // The sign is dropped, so a contact from any direction counts.
        if (MathF.Abs(relativeSpeed) >= DropSpeed || !AnyWheelGrounded())
        {
            DropFrom();
        }
    }

    public override void DropFrom()
    {
        if (PlayerInteractionsManager.Instance is { } interactions && interactions.IsPossibleGetOut() && SceneObject.ActiveInHierarchy)
        {
            StartCoroutine(DropFromDelay());
        }
    }

    private IEnumerator<object?> DropFromDelay()
    {
        var interactions = PlayerInteractionsManager.Instance;
        var hero = player ?? interactions?.Player;
        // Checked again because the bike may have been released or the hero may be gone since
        // DropFrom tested its own conditions.
        if (IsInitialized && interactions is not null && hero is not null)
        {
            var body = MainRigidbody;
            if (body is not null)
            {
                body.Constraints = RigidbodyConstraints.None;
            }
            DrivableVehicle?.FreezeRoll(false);
            // Lifts the hero one unit above the seat before he is detached and becomes a ragdoll.
            hero.Transform.Position += Vector3.UnitY;
            hero.Transform.SetParent(null, true);
            interactions.ResetCharacterHipsPlace();
            // The ragdoll receives the bike's velocity, so the rider flies on at riding speed;
            // without a body he starts at rest.
            hero.ReplaceOnRagdoll(true, body?.Velocity ?? Vector3.Zero, false);
            if (body is not null)
            {
                body.Constraints = RigidbodyConstraints.None;
            }
            interactions.GetOutFromVehicle(true);
        }
        yield return new WaitForSeconds(DropFromTimeOut);
    }
}
