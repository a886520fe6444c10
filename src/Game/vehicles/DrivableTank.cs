/*
 * Puts a tank on the road: the vehicle body holds the model's parts and a pooled gun, and a pooled
 * controller drives them. The controller takes the body's wheel and track arrays in Init, so they
 * must be filled before that. Each physics step it applies torque and brakes from the controls
 * read a step earlier, then reads new ones. Each frame it sets wheels and track pieces on the
 * ground, adds up wheel spin and turns that spin into a texture offset, which the tread links then
 * follow. Effects, gun and sound listener taken for a drive are let go when it ends.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Core;
using Game.GlobalComponent;
using Game.Npc;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Vehicle;

/// <summary>
/// A tracked body: its road wheels, sprockets, track pieces and tracks for the driving controller to work, the
/// turret on its hinge with the barrel and muzzle, and, while driven, a pooled turret-and-gun component. Whoever
/// it runs over takes a heavy hit.
/// </summary>
public class DrivableTank : DrivableVehicle
{
    /// <summary>Damage to a human the tank runs over.</summary>
    public const float RunOverDamage = 100f;

    /// <summary>Template of the turret and gun component; none makes an unarmed tank.</summary>
    public Template? GunController;

    /// <summary>
    /// Wheel visuals, wheel colliders and track pieces of one side are matched by index, so their
    /// order must agree.
    /// </summary>
    public Transform[] WheelTransformLeft = [];
    public Transform[] WheelTransformsRight = [];
    public WheelCollider[] WheelCollidersLeft = [];
    public WheelCollider[] WheelCollidersRight = [];
    /// <summary>
    /// Gear i copies the pose of wheel collider i on its side; gears beyond the number of colliders
    /// are not turned.
    /// </summary>
    public Transform[] UselessGearTransformsLeft = [];
    public Transform[] UselessGearTransformsRight = [];
    public Transform[] TrackBoneTransformsLeft = [];
    public Transform[] TrackBoneTransformsRight = [];
    public Renderer? TrackObjectLeft;
    public Renderer? TrackObjectRight;
    public SceneObject? ExhaustGasPoint;
    public SceneObject? Tower;
    public SceneObject? MainGun;
    public SceneObject? MainGunOut;
    /// <summary>
    /// Set only while a gun component is held; Drive uses it to avoid taking a second one.
    /// </summary>
    public TankGunController? gunControll;

    public override VehicleType GetVehicleType() => VehicleType.Tank;

    public override bool HasExitAnimation() => false;

    public override bool HasEnterAnimation() => false;

    public override bool IsControlsPlayerAnimations() => false;

    /// <summary>As any vehicle, and never while an autopilot's living crew is at the wheel.</summary>
    public override bool IsAbleToEnter() =>
        base.IsAbleToEnter() && (GetComponent<Autopilot>() is not { } crew || crew.DriverExit || crew.DriverWasKilled);

    public override void Drive(Player driver)
    {
        base.Drive(driver);
        if (GunController is null || gunControll is not null)
        {
            return;
        }
        // The component is built only now, so a tank nobody drives holds none.
        var o = VehiclePool.Take(Engine, GunController, Transform.Position, Transform.Rotation);
        var guns = o.GetComponent<TankGunController>() ?? throw new InvalidOperationException($"{GunController.Name} holds no TankGunController");
        gunControll = guns;
        // The hook is set before Init, so that DeInit runs by whichever way the pool gets the
        // component back.
        VehiclePool.BeforeReturn(o, guns.DeInit);
        o.Transform.SetParent(Transform, false);
        o.Transform.LocalPosition = Vector3.Zero;
        o.Transform.LocalRotation = Quaternion.Identity;
        // Init comes last, when the component already sits at the tank's origin and gunControll
        // points to it.
        guns.Init(this, driver);
    }

    public override void GetOut()
    {
        base.GetOut();
        ReturnGunController();
    }

    public override void DeInit()
    {
        base.DeInit();
        ReturnGunController();
    }

    /// <summary>
    /// Called from both GetOut and DeInit, which may follow one another; the second call finds the
    /// field null and does nothing.
    /// </summary>
    private void ReturnGunController()
    {
        if (gunControll is null)
        {
            return;
        }
        var guns = gunControll;
        // Cleared before the teardown, so nothing run by it can give the same component back
        // again.
        gunControll = null;
        // Without a pool the component is taken apart here; a pool runs the same through its before-return hook.
        if (PoolManager.InstanceOrNull is null)
        {
            guns.DeInit();
        }
        VehiclePool.Give(guns.SceneObject);
    }

    /// <summary>A human under the tracks: a collision hit from the driver at the first contact.</summary>
    public override void OnCollisionSpecific(Collision collision)
    {
        // The status is looked up through the collider's parents, so a hit on a limb still finds
        // its owner; without contacts there is no point or normal to pass on.
        if (collision.ContactCount == 0 || collision.Collider.GetComponentInParent<BaseStatusNPC>() is not { } npc)
        {
            return;
        }
        var contact = collision.GetContact(0);
        npc.OnHit(DamageType.Collision, CurrentDriver, RunOverDamage, contact.Point, contact.Normal, 0f);
    }
}

/// <summary>
/// The tank's pooled driving logic, a skid-steer machine: each side's road wheels take their own torque and the
/// hull a turning push; the running gear is put on the ground and the tracks scroll; the engine sound follows the
/// engine and the controls, with exhaust and dust.
/// </summary>
public class TankController : VehicleController
{
    public const int MaxAngularVelocity = 5;
    /// <summary>
    /// Turns rpm into degrees per second: one turn a minute is 360 / 60 = 6.
    /// </summary>
    public const int RpmMultipler = 6;
    /// <summary>
    /// Degrees of wheel spin for one whole texture offset, before the scroll multiplier.
    /// </summary>
    public const int OffsetReducer = 1000;
    public const int MaxWheelRpm = 1000;
    public const int SmoothBrakeTorqueReducer = 5;
    /// <summary>
    /// Compared with the speed field, which is three times the body's velocity, so 25 here is a
    /// velocity of about 8.3.
    /// </summary>
    public const int SmoothBrakeSpeed = 25;
    /// <summary>
    /// This and SpeedToReversing are compared with the first wheel's rpm, not with speed. Keep them
    /// equal: above the value back throttle brakes, below it the tank backs up.
    /// </summary>
    public const int MinSpeedToHardBrake = 50;
    public const int SpeedToReversing = 50;
    public const int AccelerationReducer = 10;
    public const int ToShowSpeedMultipler = 3;
    public const int EngineRpmMultipler = 5;
    public const int SmokeInitMinSpeed = 25;
    public const int NormalExhaustMaxSpeed = 15;
    public const int DeInitBrakeMultipler = 10;
    /// <summary>
    /// Both first wheels must turn backwards faster than this before the tank counts as rolling
    /// back.
    /// </summary>
    public const int MoveDownRpm = -10;

    /// <summary>Backing up, the drive torque stops at this speed.</summary>
    public const float ReverseMaxSpeed = 30f;

    public const string SteerAxeName = "Horizontal";
    public const string ThrottleAxeName = "Vertical";

    /// <summary>
    /// These arrays are the tank's own, shared by reference from Init on, not copies.
    /// </summary>
    public Transform[] WheelTransformLeft = [];
    public Transform[] WheelTransformsRight = [];
    public WheelCollider[] WheelCollidersLeft = [];
    public WheelCollider[] WheelCollidersRight = [];
    public Transform[] UselessGearTransformsLeft = [];
    public Transform[] UselessGearTransformsRight = [];
    public Transform[] TrackBoneTransformsLeft = [];
    public Transform[] TrackBoneTransformsRight = [];
    public Renderer? TrackObjectLeft;
    public Renderer? TrackObjectRight;
    public SceneObject? ExhaustGasPoint;

    /// <summary>Height of the track pieces above the ground contact.</summary>
    public float TrackOffset;

    public float TrackScrollSpeedMultipler = 1f;
    /// <summary>
    /// Evaluated at the speed field; with no curve the factor is 1.
    /// </summary>
    public Overcity.Engine.Maths.AnimationCurve? EngineTorqueCurve;
    public float EngineTorque = 250f;
    public float BrakeTorque = 250f;
    public float MinEngineRPM = 1000f;
    public float MaxEngineRPM = 5000f;
    public float MaxSpeed = 80f;
    public float SteerTorque = 3f;
    public Overcity.Engine.Audio.AudioSource? EngineRunningAudioSource;
    public Overcity.Engine.Audio.AudioClip? EngineRunningAudioClip;
    public Template? WheelSlipPrefab;
    public Template? NormalExhaustGas;
    public Template? HeavyExhaustGas;

    /// <summary>
    /// Worked out in ApplyInputs and used by DriveWheels in the next physics step.
    /// </summary>
    public bool reversing;
    /// <summary>
    /// Left wheels first, then right, so index 0 is the first left wheel whenever that side has
    /// one. Braking and reversing go by its rpm.
    /// </summary>
    public readonly List<WheelCollider> allWheelColliders = [];
    /// <summary>
    /// Degrees turned so far, one entry per collider of the side. It is not wrapped at 360, because
    /// the track offset is made from it and a wrap would make the track jump by 0.36.
    /// </summary>
    public float[] rotationValueLeft = [];
    public float[] rotationValueRight = [];
    /// <summary>
    /// Length of the velocity times ToShowSpeedMultipler, so it has no sign: rolling backwards also
    /// gives a positive value.
    /// </summary>
    public float speed;
    public float defSteerAngle;
    public float acceleration;
    /// <summary>
    /// Velocity along the hull's own forward axis at the last physics step, negative when going
    /// back.
    /// </summary>
    public float lastVelocity;
    public float engineRPM;
    public float motorInput;
    public float steerInput;
    public float currentVolume;
    public readonly List<ParticleSystem> wheelParticles = [];
    public ParticleSystem? initedNormalExhaustGas;
    public ParticleSystem? initedHeavyExhaustGas;

    /// <summary>
    /// The pooled roots, kept apart from wheelParticles because the roots are what must be given
    /// back.
    /// </summary>
    private readonly List<SceneObject> dustObjects = [];
    private readonly Core.SoundManager.ValueChanged onGameSoundChanged;
    /// <summary>
    /// Doubles as the mark that the handler is attached, and keeps the very object it must be
    /// detached from.
    /// </summary>
    private Core.SoundManager? listenedSound;
    private SceneObject? normalExhaustObject;
    private SceneObject? heavyExhaustObject;

    public TankController() => onGameSoundChanged = OnGameSoundChanged;

    public override VehicleType GetVehicleType() => VehicleType.Tank;

    /// <summary>Whether this controller follows the game sound's changes now (only while it drives a tank).</summary>
    public bool ListensToGameSound => listenedSound is not null;

    /// <summary>
    /// The order matters: the volume is read before the sound starts, and the tank's arrays are
    /// taken before StartEffects lists the wheels and the spin arrays get their lengths.
    /// </summary>
    public override void Init(DrivableVehicle vehicle)
    {
        engineEnabled = true;
        base.Init(vehicle);
        var sound = Core.SoundManager.instance;
        currentVolume = sound.GameSoundMuted ? 0f : sound.GetSoundValue();
        // One listener per drive: a pooled controller let go of it when it was released.
        if (listenedSound is null)
        {
            sound.GameSoundChanged += onGameSoundChanged;
            listenedSound = sound;
        }
        StartEngineSound();
        if (vehicle is DrivableTank tank)
        {
            WheelTransformLeft = tank.WheelTransformLeft;
            WheelTransformsRight = tank.WheelTransformsRight;
            WheelCollidersLeft = tank.WheelCollidersLeft;
            WheelCollidersRight = tank.WheelCollidersRight;
            UselessGearTransformsLeft = tank.UselessGearTransformsLeft;
            UselessGearTransformsRight = tank.UselessGearTransformsRight;
            TrackBoneTransformsLeft = tank.TrackBoneTransformsLeft;
            TrackBoneTransformsRight = tank.TrackBoneTransformsRight;
            TrackObjectLeft = tank.TrackObjectLeft;
            TrackObjectRight = tank.TrackObjectRight;
            ExhaustGasPoint = tank.ExhaustGasPoint;
        }
        // Worked out from the vehicle's value each time, so the driving stat does not pile up when
        // a pooled controller is used again.
        MaxSpeed = vehicle.MaxSpeed * AircraftSpecific.DrivingMaxSpeedStat();
        StartEffects();
        if (MainRigidbody is not null)
        {
            MainRigidbody.MaxAngularVelocity = MaxAngularVelocity;
        }
        rotationValueLeft = new float[WheelCollidersLeft.Length];
        rotationValueRight = new float[WheelCollidersRight.Length];
        // A reused controller would otherwise apply the last driver's controls in its first step,
        // since the wheels are driven before the inputs are read.
        motorInput = 0f;
        steerInput = 0f;
        lastVelocity = 0f;
    }

    // The game sound's value as the settings give it now, times the value passed (0 while muted).
    private void OnGameSoundChanged(float value) => currentVolume = (listenedSound?.GetSoundValue() ?? 1f) * value;

    private void StartEngineSound()
    {
        if (EngineRunningAudioSource is null)
        {
            return;
        }
        EngineRunningAudioSource.Clip = EngineRunningAudioClip;
        EngineRunningAudioSource.Loop = true;
        EngineRunningAudioSource.Volume = currentVolume;
        EngineRunningAudioSource.Play();
    }

    /// <summary>
    /// Exhaust needs a point on the hull, while dust needs only its template; either can be missing
    /// without stopping the other.
    /// </summary>
    private void StartEffects()
    {
        if (ExhaustGasPoint is not null)
        {
            initedHeavyExhaustGas = TakeEmitter(HeavyExhaustGas, ExhaustGasPoint.Transform, out heavyExhaustObject);
            initedNormalExhaustGas = TakeEmitter(NormalExhaustGas, ExhaustGasPoint.Transform, out normalExhaustObject);
        }
        allWheelColliders.Clear();
        allWheelColliders.AddRange(WheelCollidersLeft);
        allWheelColliders.AddRange(WheelCollidersRight);
        wheelParticles.Clear();
        dustObjects.Clear();
        if (WheelSlipPrefab is null)
        {
            return;
        }
        var hullRotation = DrivableVehicle?.Transform.Rotation ?? Quaternion.Identity;
        foreach (var wheel in allWheelColliders)
        {
            var o = VehiclePool.Take(Engine, WheelSlipPrefab, wheel.Transform.Position, hullRotation);
            o.Transform.SetParent(wheel.Transform, true);
            // Listed before the particle system is looked for, so an object without one is still
            // given back.
            dustObjects.Add(o);
            if (o.GetComponentInChildren<ParticleSystem>(true) is { } dust)
            {
                dust.Emitting = false;
                wheelParticles.Add(dust);
            }
        }
    }

    /// <summary>
    /// Returns the particle system to switch on and off, and hands out the pooled root through
    /// taken. The root is set even when it holds no particle system, so it can be given back.
    /// </summary>
    private ParticleSystem? TakeEmitter(Template? template, Transform parent, out SceneObject? taken)
    {
        taken = null;
        if (template is null)
        {
            return null;
        }
        var o = VehiclePool.Take(Engine, template, parent.Position, parent.Rotation);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = Vector3.Zero;
        o.Transform.LocalRotation = Quaternion.Identity;
        taken = o;
        var p = o.GetComponentInChildren<ParticleSystem>(true);
        if (p is not null)
        {
            p.Emitting = false;
        }
        return p;
    }

    /// <summary>
    /// Runs from DisableEngine and again from DeInit. The fields and lists are emptied here, so the
    /// second run has no object left to return twice.
    /// </summary>
    private void ReturnEffects()
    {
        VehiclePool.Give(normalExhaustObject);
        VehiclePool.Give(heavyExhaustObject);
        normalExhaustObject = heavyExhaustObject = null;
        initedNormalExhaustGas = initedHeavyExhaustGas = null;
        foreach (var o in dustObjects)
        {
            VehiclePool.Give(o);
        }
        dustObjects.Clear();
        wheelParticles.Clear();
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        if (!IsInitialized || !engineEnabled || MainRigidbody is not { } body)
        {
            return;
        }
        float dt = Time.FixedDeltaTime;
        TurnSprockets(UselessGearTransformsRight, WheelCollidersRight, rotationValueRight);
        TurnSprockets(UselessGearTransformsLeft, WheelCollidersLeft, rotationValueLeft);
        // Torque, turning push and brakes use the inputs and speed of the previous step; Sound and
        // Effects, after ReadInputs, use the new ones.
        DriveWheels(body);
        Brakes();
        ReadInputs(body, dt);
        Sound(dt);
        Effects();
    }

    /// <summary>The middle road wheel of a side: index count / 2.</summary>
    public static int MiddleWheel(int count) => count / 2;

    private static void TurnSprockets(Transform[] gears, WheelCollider[] wheels, float[] spins)
    {
        if (spins.Length == 0)
        {
            return;
        }
        // The middle wheel's spin turns the side's gears together. With 5 wheels that is index 2,
        // with 4 also 2; an empty side has no index 0 and has already returned.
        float spin = spins[MiddleWheel(spins.Length)];
        for (int i = 0; i < gears.Length && i < wheels.Length; i++)
        {
            gears[i].Rotation = wheels[i].Transform.Rotation * Overcity.Engine.Maths.Quat.Euler(spin, wheels[i].SteerAngle, 0f);
        }
    }

    private void DriveWheels(Rigidbody body)
    {
        // Over the top speed only the wheel torque is cut; the turning push below still works.
        if (speed > MaxSpeed)
        {
            foreach (var wheel in allWheelColliders)
            {
                wheel.MotorTorque = 0f;
            }
        }
        else
        {
            float curve = EngineTorqueCurve?.Evaluate(speed) ?? 1f;
            foreach (var wheel in WheelCollidersLeft)
            {
                // Positive steering adds to the left side and takes from the right, hence the
                // opposite signs.
                wheel.MotorTorque = DriveTorque(wheel.IsGrounded, wheel.Rpm, 1f, curve);
            }
            foreach (var wheel in WheelCollidersRight)
            {
                wheel.MotorTorque = DriveTorque(wheel.IsGrounded, wheel.Rpm, -1f, curve);
            }
        }
        // One grounded third wheel on either side is enough for the turning push. A tank with
        // fewer than three wheels on both sides gets none.
        bool thirdOnGround = (WheelCollidersLeft.Length > 2 && WheelCollidersLeft[2].IsGrounded) || (WheelCollidersRight.Length > 2 && WheelCollidersRight[2].IsGrounded);
        // The push stops once the hull turns at 1 or more, which keeps steering from spinning it
        // ever faster.
        if (thirdOnGround && MathF.Abs(body.AngularVelocity.Y) < 1f)
        {
            // Backing up, the axis is flipped, so the same steering input turns the hull the other
            // way.
            var axis = reversing ? -body.Transform.Up : body.Transform.Up;
            body.AddTorque(axis * steerInput * SteerTorque, ForceMode.Acceleration);
        }
    }

    /// <summary>The drive torque of one road wheel of the side whose steering sign is <paramref name="sign"/>.</summary>
    public float DriveTorque(bool grounded, float rpm, float sign, float curve)
    {
        if (reversing)
        {
            // The throttle is negative here, so the torque is too: full back throttle gives -250
            // by default. Ground contact, steering and the curve play no part.
            return speed < ReverseMaxSpeed ? EngineTorque * motorInput : 0f;
        }
        // A wheel in the air or already at 1000 rpm gets nothing, so it cannot race without load.
        if (!grounded || MathF.Abs(rpm) >= MaxWheelRpm)
        {
            return 0f;
        }
        // Throttle 1 and steering 0.5 give 1 on the left and 0.5 on the right, so 250 and 125 with
        // a curve of 1. Throttle 0 and steering 1 give 250 and -250, a turn on the spot. Negative
        // throttle counts as 0 here, leaving the slowing to the brakes.
        float share = Math.Clamp(Math.Clamp(motorInput, 0f, 1f) + Math.Clamp(sign * steerInput, -1f, 1f), -1f, 1f);
        return EngineTorque * share * curve;
    }

    /// <summary>The brake torque every wheel takes this step.</summary>
    public float BrakeFor(float firstWheelRpm)
    {
        if (motorInput != 0f)
        {
            // Back throttle -1 at 60 rpm brakes with the full 250; any other throttle releases the
            // brakes.
            return motorInput < -0.1f && firstWheelRpm > MinSpeedToHardBrake ? BrakeTorque * MathF.Abs(motorInput) : 0f;
        }
        // With hands off below speed 25 a fifth of the brake, 50 by default, brings the tank to
        // rest. Steering of 0.1 or more releases it, so that the tank can turn on the spot.
        return speed < SmoothBrakeSpeed && MathF.Abs(steerInput) < 0.1f ? BrakeTorque / SmoothBrakeTorqueReducer : 0f;
    }

    private void Brakes()
    {
        float first = allWheelColliders.Count > 0 ? allWheelColliders[0].Rpm : 0f;
        float brake = BrakeFor(first);
        foreach (var wheel in allWheelColliders)
        {
            wheel.BrakeTorque = brake;
        }
    }

    private void ReadInputs(Rigidbody body, float dt)
    {
        motorInput = Character.Controls.GetAxis(ThrottleAxeName);
        steerInput = Character.Controls.GetAxis(SteerAxeName);
        float first = allWheelColliders.Count > 0 ? allWheelColliders[0].Rpm : 0f;
        float firstLeft = WheelCollidersLeft.Length > 0 ? WheelCollidersLeft[0].Rpm : 0f;
        float firstRight = WheelCollidersRight.Length > 0 ? WheelCollidersRight[0].Rpm : 0f;
        ApplyInputs(motorInput, steerInput, first, firstLeft, firstRight);
        // Must follow DriveWheels and Brakes if they are to keep working with the previous step's
        // speed.
        speed = body.Velocity.Length() * ToShowSpeedMultipler;
        float forward = body.Transform.InverseTransformDirection(body.Velocity).Z;
        acceleration = dt > 0f ? (forward - lastVelocity) / dt : 0f;
        lastVelocity = forward;
        // Speeding up adds drag: an acceleration of 5 gives 0.5, and 10 or more gives 1. Slowing
        // down gives 0.
        body.Drag = Math.Clamp(acceleration / AccelerationReducer, 0f, 1f);
        // Two first wheels at 200 rpm give 400 * 5 + 1000 = 3000. In a turn on the spot the sides
        // cancel out, so the value stays near the minimum.
        engineRPM = Math.Clamp(MathF.Abs(firstLeft + firstRight) * EngineRpmMultipler + MinEngineRPM, MinEngineRPM, MaxEngineRPM);
    }

    /// <summary>
    /// Takes the controls for the next step: backing up below 50 rpm of the first wheel, and the steering mirrored
    /// while the tank rolls backwards without reverse throttle.
    /// </summary>
    public void ApplyInputs(float motor, float steer, float firstWheelRpm, float firstLeftRpm, float firstRightRpm)
    {
        motorInput = motor;
        steerInput = steer;
        reversing = motorInput < 0f && firstWheelRpm < SpeedToReversing;
        // Both sides must roll back, so a turn on the spot, with one side going forward, is not
        // mirrored. At -20 rpm on both sides with no throttle, steering 0.5 becomes -0.5.
        if (firstLeftRpm < MoveDownRpm && firstRightRpm < MoveDownRpm && !reversing)
        {
            steerInput = -steerInput;
        }
    }

    private void Sound(float dt)
    {
        if (EngineRunningAudioSource is not { } source)
        {
            return;
        }
        float controls = Math.Clamp(Math.Clamp(motorInput, 0f, 1f) + Math.Clamp(MathF.Abs(steerInput), 0f, 0.5f), 0.35f, 0.85f);
        // At 1000 rpm with no input this is 333 / 6000 + 0.35, about 0.41, which makes a pitch of
        // about 0.64.
        float t = Math.Clamp((engineRPM - MinEngineRPM / 1.5f) / (MinEngineRPM + MaxEngineRPM) + controls, 0f, 1f);
        float pitch = 0.4f + (1f - 0.4f) * t;
        // Moves a share of the way each step, 4% at a step of 0.02 s; the clamp keeps a long step
        // from overshooting.
        source.Pitch += (pitch - source.Pitch) * Math.Clamp(2f * dt, 0f, 1f);
        // The idle engine keeps 0.35 of the game volume. A change or mute in currentVolume is
        // reached by the same easing, not at once.
        float volume = Math.Clamp(Math.Clamp(MathF.Abs(motorInput), 0f, 1f) + Math.Clamp(MathF.Abs(steerInput), 0f, 1f), 0.35f, 0.85f) * currentVolume;
        source.Volume += (volume - source.Volume) * Math.Clamp(2f * dt, 0f, 1f);
    }

    private void Effects()
    {
        if (WheelSlipPrefab is not null)
        {
            for (int i = 0; i < wheelParticles.Count && i < allWheelColliders.Count; i++)
            {
                Emit(wheelParticles[i], speed > SmokeInitMinSpeed && allWheelColliders[i].IsGrounded);
            }
        }
        if (initedNormalExhaustGas is not null)
        {
            Emit(initedNormalExhaustGas, speed < NormalExhaustMaxSpeed);
        }
        if (initedHeavyExhaustGas is not null)
        {
            // Goes by the controls, not by speed, so both exhausts run together while the tank
            // pulls away.
            Emit(initedHeavyExhaustGas, MathF.Abs(motorInput) > 0.1f || MathF.Abs(steerInput) > 0.1f);
        }
    }

    /// <summary>
    /// Writes the switch only when it changes, as Effects asks for it every physics step.
    /// </summary>
    private static void Emit(ParticleSystem p, bool on)
    {
        if (p.Emitting != on)
        {
            p.Emitting = on;
        }
    }

    /// <summary>
    /// The engine flag is not checked, so the wheels and tracks keep following the ground after the
    /// engine is off.
    /// </summary>
    protected override void Update()
    {
        if (!IsInitialized || DrivableVehicle is null)
        {
            return;
        }
        float dt = Time.DeltaTime;
        float scale = DrivableVehicle.Transform.LocalScale.Y;
        PlaceRunningGear(WheelCollidersRight, WheelTransformsRight, TrackBoneTransformsRight, rotationValueRight, scale, dt);
        PlaceRunningGear(WheelCollidersLeft, WheelTransformLeft, TrackBoneTransformsLeft, rotationValueLeft, scale, dt);
        // Scrolling comes after both PlaceRunningGear calls, which add this frame's spin.
        ScrollTrack(TrackObjectLeft, rotationValueLeft, TrackScrollSpeedMultipler);
        ScrollTrack(TrackObjectRight, rotationValueRight, TrackScrollSpeedMultipler);
    }

    private void PlaceRunningGear(WheelCollider[] wheels, Transform[] visuals, Transform[] bones, float[] spins, float scale, float dt)
    {
        // Spin is added only for wheels that have a visual. If the middle wheel has none, its spin
        // stays 0 and that side's track and gears stand still.
        int n = Math.Min(wheels.Length, visuals.Length);
        if (spins.Length == 0)
        {
            return;
        }
        var physics = Engine.Physics;
        for (int i = 0; i < n; i++)
        {
            var wheel = wheels[i];
            var t = wheel.Transform;
            var centre = t.TransformPoint(wheel.Center);
            var up = t.Up;
            // Suspension 0.2 and radius 0.4 at scale 1 let the ray reach 0.6 below the centre, the
            // lowest point of the hanging wheel.
            float reach = (wheel.SuspensionDistance + wheel.Radius) * scale;
            var bone = i < bones.Length ? bones[i] : null;
            // The ray tests every layer, so it can meet the tank itself; such a hit is treated as
            // no ground.
            if (physics.Raycast(centre, -up, out var hit, reach, ~0, QueryTriggerInteraction.Ignore) && !IsOwnCollider(hit.Collider))
            {
                // The wheel's centre sits one radius above the contact, so its rim touches the
                // ground.
                visuals[i].Position = hit.Point + up * wheel.Radius * scale;
                if (bone is not null)
                {
                    bone.Position = hit.Point + up * TrackOffset * scale;
                }
            }
            else
            {
                visuals[i].Position = centre - up * wheel.SuspensionDistance * scale;
                if (bone is not null)
                {
                    // Keeps the track piece where it lies against a grounded wheel: one radius
                    // below the wheel's centre, raised by TrackOffset.
                    bone.Position = centre - up * (wheel.SuspensionDistance + wheel.Radius - TrackOffset) * scale;
                }
            }
            // The visuals share the middle wheel's spin, so a wheel slipping alone does not turn
            // at its own pace.
            visuals[i].Rotation = t.Rotation * Overcity.Engine.Maths.Quat.Euler(spins[MiddleWheel(spins.Length)], 0f, 0f);
            if (i < spins.Length)
            {
                // At 60 rpm a frame of 0.02 s adds 60 * 6 * 0.02 = 7.2 degrees.
                spins[i] += wheel.Rpm * RpmMultipler * dt;
            }
        }
    }

    private bool IsOwnCollider(Collider c) => DrivableVehicle is { } v && c.Transform.IsChildOf(v.Transform);

    private static void ScrollTrack(Renderer? track, float[] spins, float scrollFactor)
    {
        if (track is null || spins.Length == 0)
        {
            return;
        }
        // The one texture of a track is its pattern; a bump map would scroll with it.
        track.Material.MainTextureOffset = new Vector2(spins[MiddleWheel(spins.Length)] / OffsetReducer * scrollFactor, 0f);
    }

    public override void DisableEngine()
    {
        base.DisableEngine();
        ReturnEffects();
        EngineRunningAudioSource?.Stop();
        engineEnabled = false;
    }

    /// <summary>
    /// With the engine off FixedUpdate returns early and no longer rewrites the brake, so the value
    /// set here holds.
    /// </summary>
    public override void Drowning()
    {
        DisableEngine();
        foreach (var wheel in allWheelColliders)
        {
            wheel.BrakeTorque = BrakeTorque;
        }
    }

    public override void DeInit(Action? callbackAfterDeInit)
    {
        engineEnabled = false;
        base.DeInit(callbackAfterDeInit);
        EngineRunningAudioSource?.Stop();
        ReturnEffects();
        foreach (var wheel in allWheelColliders)
        {
            // The wheel list is still filled after ReturnEffects, so the left tank can be held
            // with ten times the brake, 2500 by default. Brakes overwrites this on the next drive.
            wheel.BrakeTorque = BrakeTorque * DeInitBrakeMultipler;
        }
        if (listenedSound is not null)
        {
            listenedSound.GameSoundChanged -= onGameSoundChanged;
            // Clearing the field lets the next Init attach the handler again.
            listenedSound = null;
        }
    }
}

/// <summary>
/// The links on a track's upper run, moved along the run by the track's texture offset: the track is seen to run
/// with its road wheels, in steps of one link.
/// </summary>
public sealed class TrackTreads : Behaviour
{
    public Renderer? Track;
    /// <summary>
    /// Spaced evenly by their order in the array; their own position along the run is overwritten.
    /// </summary>
    public Transform[] Links = [];

    /// <summary>Length of the run the links travel, in the track's own axis.</summary>
    public float RunLength = 1f;

    /// <summary>How far one whole texture offset moves a link along the run.</summary>
    public float OffsetToRun = 1f;

    /// <summary>
    /// Runs after Update, so the links use the offset the controller has set in the same frame.
    /// </summary>
    protected override void LateUpdate()
    {
        // An empty array or a run of zero length would spoil the division and the remainder below.
        if (Track is null || Links.Length == 0 || RunLength <= 0f)
        {
            return;
        }
        float shift = Track.Material.MainTextureOffset.X * OffsetToRun;
        float spacing = RunLength / Links.Length;
        for (int i = 0; i < Links.Length; i++)
        {
            // The upper run goes back as the tank goes forward.
            float along = (i * spacing - shift) % RunLength;
            // The remainder keeps the sign of its left side. With 4 links on a run of 2 and a
            // shift of 0.7, link 1 gets 0.5 - 0.7 = -0.2, which wraps to 1.8.
            if (along < 0f)
            {
                along += RunLength;
            }
            var p = Links[i].LocalPosition;
            // The run is centred on the local origin, so 1.8 on a run of 2 becomes 0.8; X and Y
            // stay as placed.
            Links[i].LocalPosition = new Vector3(p.X, p.Y, along - RunLength * 0.5f);
        }
    }
}
