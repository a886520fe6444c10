/*
 * Turns the throttle and steering axes into forces on a car body and keeps gears, sound, lights
 * and sparks in step with them. Init gathers the wheels and sounds and derives the gear width from
 * the top speed. Update then sets the steer angles, while FixedUpdate takes speed and braking
 * state first, then runs brake effects, gearbox and engine pitch, and applies the forces last.
 * These steps pass results through shared fields such as speed, isBraking, currGear and
 * gearEffect, so their order matters. DeInit lets go of the wheels and ends the drive, at once or
 * through a coroutine after the door animation.
 */
using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Core;
using Game.GlobalComponent;
using Game.Items;
using Overcity.Engine.Audio;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;

namespace Game.Vehicle;

/// <summary>
/// Drives a car while the player sits in it: a pull force scaled by a six-gear box, wheel torques, a yaw torque,
/// the body's anti-roll, the engine pitch, the brake lights and squeal, and sparks where the body scrapes.
/// </summary>
public class CarController : VehicleController
{
    public const string SteerAxeName = "Horizontal";
    public const string ThrottleAxeName = "Vertical";
    public const float SteerMaxAngle = 30f;
    public const float EngineTorque = 30000f;
    public const float PullForce = 800000f;
    public const float RotateForce = 1000f;
    public const float StabilizationForce = 3000000f;
    public const int GearsCount = 6;
    public const float BrakeTorque = 100f;
    public const float normalizedImpactAngle = 0.7f;
    public const float minScratchVelocity = 3f;
    public const float lastGearOverallPercentage = 0.3f;
    public const float StartPitch = 0.7f;

    public Template? ScratchParticles;
    public float speed;
    public PhysicMaterial? standartFrictionMaterial;
    protected CarSpecific? carSpecific;
    protected VehicleStatus? vehicleStatus;
    protected WheelCollider[]? wheels;
    protected WheelCollider[]? steerWheels;
    /// <summary>
    /// Holds the caller's callback while the door animation runs; DeferredDeInit takes it out and
    /// hands it to the base class.
    /// </summary>
    private Action? deInitAction;
    protected VehicleSound? vehicleSound;
    public int currGear;
    /// <summary>
    /// Width of one gear in km/h, set in Init. It also serves as the speed above which the brake
    /// squeal may start.
    /// </summary>
    public float speedToNextGear;
    /// <summary>
    /// Factor on the pull force: ShiftGears drops it to 0.5 on an upshift and eases it back towards
    /// 1.
    /// </summary>
    public float gearEffect;
    /// <summary>
    /// Seconds until ShiftGears may act again; it counts down in physics steps.
    /// </summary>
    private float shiftGearTimer;
    public float shiftGearTimeOut = 0.9f;
    /// <summary>
    /// Speed smoothed over roughly a second, so the engine pitch does not follow every jolt of the
    /// body.
    /// </summary>
    private float averageSpeed;
    /// <summary>
    /// True after the throttle was released or the car braked. While it is set, the pitch glides
    /// instead of jumping to its target.
    /// </summary>
    private bool reducePitch;
    public bool isBraking;
    /// <summary>
    /// Set at the end of Init and cleared by DeInit, so that Drowning does nothing outside a drive.
    /// </summary>
    private bool inited;

    // The car part's sounds for this drive. Kept here rather than written into the body's sound set, which
    // every car of the same body shares: one car's part must not re-voice the others.
    private AudioClip[] engineSounds = [];
    private AudioClip? gearShiftSound;

    public override VehicleType GetVehicleType() => VehicleType.Car;

    public override void Init(DrivableVehicle vehicle)
    {
        base.Init(vehicle);
        var bodyObject = MainRigidbody?.SceneObject ?? vehicle.SceneObject;
        wheels = bodyObject.GetComponentsInChildren<WheelCollider>(true);
        steerWheels = bodyObject.GetComponentInChildren<SteeringWheels>(true)?.Wheels;
        foreach (var wheel in wheels)
        {
            // Clears the brake torque that StopVehicle or Drowning left on the wheels; otherwise
            // the car would start its next drive braked.
            wheel.BrakeTorque = 0f;
        }
        carSpecific = VehicleSpecific as CarSpecific;
        vehicleStatus = vehicle.GetVehicleStatus();
        vehicleSound = vehicle.SoundsPrefab;
        engineSounds = vehicleSound?.EngineSounds ?? [];
        gearShiftSound = vehicleSound?.GearShiftSound;
        // Sounds of the car part take precedence over those of the body, each on its own: a part
        // with a shift sound but no engine loops still uses the body's loops.
        if (carSpecific is not null)
        {
            if (carSpecific.EngineSounds.Length > 0)
            {
                engineSounds = carSpecific.EngineSounds;
            }
            if (carSpecific.GearShiftSound is not null)
            {
                gearShiftSound = carSpecific.GearShiftSound;
            }
            if (carSpecific.BrakeSound is not null && BrakeAudioSource is not null)
            {
                BrakeAudioSource.Clip = carSpecific.BrakeSound;
                BrakeAudioSource.Loop = true;
            }
            if (EngineAudioSource is not null)
            {
                EngineAudioSource.Pitch = StartPitch;
            }
        }
        float m = CalcMaxSpeed(false);
        // The lower gears share 70% of the top speed and the last gear takes the rest. At 200 km/h
        // the width is 200 * 0.7 / 5 = 28, so upshifts come at 28, 56, 84, 112 and 140.
        speedToNextGear = m * (1f - lastGearOverallPercentage) / (GearsCount - 1);
        // The top speed cancels out, leaving 1 / (0.14 * 6), about 1.19 s, for any car that can
        // move. A width of zero gives 0 rather than a division by zero.
        shiftGearTimeOut = speedToNextGear > 0f ? m / (speedToNextGear * GearsCount) : 0f;
        player = PlayerInteractionsManager.Instance?.Player;
        inited = true;
    }

    public override void Animate(DrivableVehicle vehicle)
    {
        if (carSpecific?.CarAnimator is { } animator && vehicle.AnimateGetInOut)
        {
            animator.SetBool(CarSpecific.EnterInCarAnimatorBool, true);
            animator.SetTrigger(CarSpecific.LeftDoorOpenTrigger);
        }
    }

    /// <summary>Top speed in km/h: the body's, halved for reverse, times the player's top-speed stat.</summary>
    public float CalcMaxSpeed(bool half) => (DrivableVehicle?.MaxSpeed ?? 0f) * (half ? 0.5f : 1f) * PlayerStat(StatsList.DrivingMaxSpeed);

    /// <summary>Signed forward speed in km/h.</summary>
    public float CalcSpeedKmh() => MainRigidbody is { } body ? Vector3.Dot(body.Velocity, body.Transform.Forward) * 3.6f : 0f;

    /// <summary>Every wheel touches the ground (true without wheels).</summary>
    public bool OnGround()
    {
        if (wheels is null)
        {
            return true;
        }
        for (int i = 0; i < wheels.Length; i++)
        {
            if (!wheels[i].IsGrounded)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The player may step out while a wheel still touches the ground.</summary>
    public override bool EnabledToExit()
    {
        // Null wheels, as after DeInit, refuse the exit here, whereas OnGround answers true for
        // them.
        if (wheels is null)
        {
            return false;
        }
        for (int i = 0; i < wheels.Length; i++)
        {
            if (wheels[i].IsGrounded)
            {
                return true;
            }
        }
        return false;
    }

    // Without a stats service (a bare scene) the car drives as unupgraded.
    private float PlayerStat(StatsList stat) => StatsManager.Instance is { } stats ? stats.GetPlayerStat(stat) : 1f;

    protected override void Update()
    {
        if (!IsInitialized || steerWheels is null)
        {
            return;
        }
        float angle = Controls.GetAxis(SteerAxeName) * SteerMaxAngle;
        for (int i = 0; i < steerWheels.Length; i++)
        {
            steerWheels[i].SteerAngle = angle;
        }
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        if (!IsInitialized)
        {
            // Once the drive has ended, BrakeEffect is no longer reached, so a squeal still
            // sounding is stopped here, one time.
            if (isBraking && BrakeAudioSource is not null)
            {
                isBraking = false;
                BrakeAudioSource.Stop();
            }
            return;
        }
        float dt = Time.FixedDeltaTime;
        speed = CalcSpeedKmh();
        float v = Controls.GetAxis(ThrottleAxeName);
        float h = Controls.GetAxis(SteerAxeName);
        // Braking means that throttle and motion have opposite signs. Truncating ignores speeds
        // below 1 km/h: at 12.6 with throttle -1 the product is -12 and the car brakes, at 0.8 it
        // is zero and the car may pull away backwards. The raw axis is used, so a disabled engine
        // does not hide braking.
        isBraking = v * MathF.Truncate(speed) < 0f;
        BrakeEffect();
        float u = engineEnabled ? v : 0f;
        ShiftGears(u);
        ProceedEnginePitchSound(u);
        var body = MainRigidbody;
        var vehicle = DrivableVehicle;
        if (body is null || vehicle is null)
        {
            return;
        }
        float limit = CalcMaxSpeed(speed < 0f);
        // At the limit, further push in the direction of travel is refused, but opposing throttle
        // still gets through so that a car above its limit can be slowed. Reverse has half the
        // limit: 100 km/h for a car that reaches 200.
        if (MathF.Abs(speed) < limit || (u < 0f && speed > 0f) || (u > 0f && speed < 0f))
        {
            if (OnGround())
            {
                body.AddRelativeForce(new Vector3(0f, 0f, u * PullForce * dt * gearEffect * vehicle.Acceleration * PlayerStat(StatsList.CarAcceleration)));
            }
            if (wheels is not null)
            {
                // The engine torque is split evenly over the wheels. With a 0.02 s step, full
                // throttle and four wheels, each gets 0.02 * 30000 / 4 = 150. While braking the
                // motor is zero, so the two torques do not work against each other.
                float motor = isBraking ? 0f : dt * u * EngineTorque / wheels.Length;
                float brake = isBraking ? PullForce : 0f;
                for (int i = 0; i < wheels.Length; i++)
                {
                    wheels[i].MotorTorque = motor;
                    wheels[i].BrakeTorque = brake;
                }
            }
        }
        // Rolling backwards mirrors the yaw, as the nose of a reversing car swings the other way
        // for the same steering input.
        float direction = speed < 0f ? -1f : 1f;
        body.AddRelativeTorque(new Vector3(0f, direction * h * RotateForce * dt, 0f));
        vehicle.ApplyStabilization(dt * StabilizationForce);
    }

    /// <summary>The gearbox: it only shapes the pull (a dip after each shift) and the engine sound.</summary>
    public virtual void ShiftGears(float input)
    {
        float dt = Time.FixedDeltaTime;
        // During the timeout the method ends here, so gearEffect also stays at its dip until the
        // timer runs out, and only then recovers.
        shiftGearTimer -= dt;
        if (shiftGearTimer > 0f)
        {
            return;
        }
        // Without throttle the gear is kept, even down to a standstill. A car that pulls away
        // again in a high gear steps down one gear per timeout.
        if (MathF.Abs(speed) < 0.1f || MathF.Abs(input) < 0.2f)
        {
            return;
        }
        int g = currGear;
        float k = speedToNextGear;
        float s = speed;
        // Recovery rate of the pull, lower in high gears and near the top of a gear. With width
        // 28, gear 2 and speed 42 it is 1 - 0.5 * (2/6 + 14/28), about 0.58.
        float r = 1f - 0.5f * ((float)g / GearsCount + (s - (g - 1) * k) / k);
        // Rolling backwards uses gear 0. The local copy changes too, so the downshift test below
        // cannot act on the old gear in the same step.
        if (g != 0 && s <= 0f)
        {
            g = currGear = 0;
            shiftGearTimer = shiftGearTimeOut;
            r = 1f;
        }
        // The separate test against one width covers gear 0, where the product is zero and any
        // forward speed would otherwise shift up.
        if (s > k && g <= GearsCount - 1 && s > k * g)
        {
            currGear = g + 1;
            gearEffect = 0.5f;
            shiftGearTimer = shiftGearTimeOut;
        }
        else if (g >= 2 && s + k / 2f < (g - 1) * k)
        {
            currGear = g - 1;
            shiftGearTimer = shiftGearTimeOut;
        }
        gearEffect = Mathf.Lerp(gearEffect, 1f, MathF.Abs(r) * dt);
    }

    /// <summary>Glides the engine pitch within the current gear's band.</summary>
    public virtual void ProceedEnginePitchSound(float input)
    {
        var source = EngineAudioSource;
        if (MainRigidbody is null || source is null)
        {
            return;
        }
        float dt = Time.FixedDeltaTime;
        float p = carSpecific?.PitchOffset ?? 0f;
        averageSpeed = Mathf.LerpUnclamped(averageSpeed, speed, dt);
        int g = currGear;
        float k = speedToNextGear;
        float target;
        float low;
        float high;
        if (g >= 2)
        {
            // With width 28, gear 3 and a smoothed speed of 70, the target is 70 / 84, about 0.83
            // above the offset. An upshift enlarges the divisor, so the pitch falls as the gear
            // rises.
            target = p + averageSpeed / (g * k);
            low = p + 0.45f;
            high = p + 2f;
        }
        else
        {
            low = p + 0.4f;
            high = p + 1.5f;
            // Gears 0 and 1 use the absolute speed, so the engine also revs up in reverse. With no
            // offset, width 28 and speed 14 the target is 0.4 + 0.5 * 0.4 = 0.6.
            target = low + ((k > 0f ? MathF.Abs(averageSpeed) / k : 0f) + p) * low;
        }
        bool resume;
        if (MathF.Abs(input) < 0.1f)
        {
            reducePitch = true;
            resume = false;
        }
        else
        {
            // Remembers that the pitch was lowered, so the throttle brings it up gradually. Once
            // it is within 0.01 of the target, the flag clears and later steps follow the target
            // directly.
            resume = reducePitch;
            ProceedEngineSound(g);
        }
        float pitch = source.Pitch;
        if (isBraking)
        {
            reducePitch = true;
            pitch = Mathf.Lerp(pitch, low, 5f * dt);
        }
        else if (resume)
        {
            pitch = Math.Clamp(Mathf.Lerp(pitch, target, 5f * dt), low, high);
            if (MathF.Abs(pitch - target) <= 0.01f)
            {
                reducePitch = false;
            }
        }
        else if (reducePitch)
        {
            pitch = Mathf.Lerp(pitch, low, 5f * dt);
        }
        else if (OnGround())
        {
            pitch = Math.Clamp(target, low, high);
        }
        else
        {
            // With a wheel off the ground the pitch drifts to half the band's upper end,
            // independent of the speed.
            pitch = Mathf.Lerp(pitch, high * 0.5f, high * dt);
        }
        source.Pitch = pitch;
    }

    /// <summary>The engine loop of gear <paramref name="gear"/>, with the shift sound when it changes.</summary>
    public void ProceedEngineSound(int gear)
    {
        var source = EngineAudioSource;
        if (source is null || engineSounds.Length == 0)
        {
            return;
        }
        // Gears beyond the last clip reuse it. With four clips, gears 3 to 6 share one loop, and
        // shifting among them plays no shift sound because the clip does not change.
        var clip = engineSounds[Math.Clamp(gear, 0, engineSounds.Length - 1)];
        if (source.Clip != clip)
        {
            GameServices.Find<PointSoundManager>()?.PlaySoundAtPoint(Transform.Position, gearShiftSound, 1f);
            source.Clip = clip;
        }
        if (!source.IsPlaying)
        {
            source.Play();
        }
    }

    /// <summary>Brake lights while braking; the squeal only above the first gear's speeds and on the ground.</summary>
    public virtual void BrakeEffect()
    {
        if (carSpecific is not { Taillights: { } lights })
        {
            return;
        }
        if (BrakeAudioSource is { } squeal)
        {
            // Acts on a mismatch, so a running squeal is not restarted each step. The speed
            // threshold therefore governs the start: a squeal begun at high speed lasts until
            // braking ends or a wheel leaves the ground.
            if (isBraking != squeal.IsPlaying)
            {
                if (MathF.Abs(speed) <= speedToNextGear || !isBraking)
                {
                    squeal.Stop();
                }
                else if (squeal.Clip is not null)
                {
                    squeal.Play();
                }
            }
            if (!OnGround())
            {
                squeal.Stop();
            }
        }
        // The first light stands for the whole set, so the lights are switched together and only
        // when the state changes.
        if (lights.Length > 0 && isBraking != lights[0].ActiveSelf)
        {
            for (int i = 0; i < lights.Length; i++)
            {
                lights[i].SetActive(isBraking);
            }
        }
    }

    /// <summary>Sparks where the body slides fast along what it touches.</summary>
    public override void Particles(Collision contact)
    {
        if (contact.ContactCount == 0)
        {
            return;
        }
        var point = contact.GetContact(0);
        var n = point.Normal;
        var w = contact.RelativeVelocity;
        // The double cross product leaves the part of the relative velocity that lies in the
        // contact plane, here reduced to its direction.
        var t = Vec3.Normalize(Vector3.Cross(Vector3.Cross(n, w), n));
        float a = MathF.Abs(Vector3.Dot(t, w));
        float b = Vector3.Dot(t, Vec3.Normalize(w));
        // Sparks need a slide faster than 3 at a shallow angle. With an upward normal, velocity
        // (4, -2, 0) slides at 4 with cosine 0.89 and sparks; (4, -5, 0) slides as fast, but its
        // cosine of 0.62 marks a blow rather than a scrape.
        if (a > minScratchVelocity && b > normalizedImpactAngle && ScratchParticles is not null)
        {
            var look = t + w;
            var rotation = look.LengthSquared() > 1e-6f ? Quat.LookRotation(look) : Quaternion.Identity;
            var sparks = VehiclePool.Take(Engine, ScratchParticles, point.Point, rotation);
            // If no pool takes the sparks back, they are destroyed after the same second, so they
            // do not pile up in the scene.
            if (PoolManager.InstanceOrNull is not { } pools || !pools.ReturnToPoolWithDelay(sparks, 1f))
            {
                Engine.Destroy(sparks, 1f);
            }
        }
    }

    /// <summary>Brakes every wheel; <paramref name="inMoment"/> also stops the body at once.</summary>
    public override void StopVehicle(bool inMoment)
    {
        if (inMoment && MainRigidbody is { IsKinematic: false } body)
        {
            body.Velocity = Vector3.Zero;
        }
        if (wheels is not null)
        {
            foreach (var wheel in wheels)
            {
                wheel.BrakeTorque = BrakeTorque;
                wheel.MotorTorque = 0f;
            }
        }
        if (vehicleStatus?.MainCollider is { } hull && standartFrictionMaterial is not null)
        {
            hull.Material = standartFrictionMaterial;
        }
    }

    public override void Drowning()
    {
        if (!inited)
        {
            return;
        }
        DisableEngine();
        EngineAudioSource?.Stop();
        if (wheels is not null)
        {
            foreach (var wheel in wheels)
            {
                wheel.BrakeTorque = BrakeTorque;
            }
        }
    }

    /// <summary>Sound and sparks of a hit at <paramref name="position"/>.</summary>
    public void OnHit(Vector3 position)
    {
        PointSoundManager.Instance?.PlaySoundAtPoint(position, "Hit");
        Game.Combat.SparksHitEffect.Instance?.Emit(position);
    }

    /// <summary>Detaches; with a door to animate, the controller stays until the door has closed.</summary>
    public override void DeInit(Action? callbackAfterDeInit)
    {
        // Must come before the wheel array is dropped below, since it brakes the parked car
        // through that array.
        StopVehicle(false);
        EngineAudioSource?.Stop();
        IsInitialized = false;
        if (wheels is not null)
        {
            foreach (var wheel in wheels)
            {
                wheel.SteerAngle = 0f;
            }
        }
        wheels = null;
        steerWheels = null;
        // A later drive starts with the engine enabled, even if this one ended with it off.
        engineEnabled = true;
        var vehicle = DrivableVehicle;
        if (carSpecific?.CarAnimator is { } animator && vehicle is { AnimateGetInOut: true })
        {
            animator.SetBool(CarSpecific.EnterInCarAnimatorBool, false);
            animator.SetTrigger(CarSpecific.LeftDoorOpenTrigger);
            deInitAction = callbackAfterDeInit;
            // The base DeInit waits for the door, but the wheels are already released and
            // IsInitialized is false, so the car takes no input meanwhile.
            StartCoroutine(DeferredDeInit(carSpecific.GetOutAnimationTime));
        }
        else
        {
            base.DeInit(callbackAfterDeInit);
        }
        inited = false;
    }

    private IEnumerator<object?> DeferredDeInit(float delay)
    {
        yield return new WaitForSeconds(delay);
        var action = deInitAction;
        // The field is emptied before the base call, so the stored callback is not kept beyond
        // this drive.
        deInitAction = null;
        carSpecific = null;
        base.DeInit(action);
    }
}
