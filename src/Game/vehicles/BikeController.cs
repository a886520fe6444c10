using System.Numerics;
using Game.Character;
using Game.Items;
using Overcity.Engine.Animation;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;

namespace Game.Vehicle;

/// <summary>
/// Rides a bicycle: pedalling costs the hero's stamina (and stops pushing when he is spent), the lean axis lifts
/// the front or the back, the jump button hops, the bike is held upright while a wheel touches the ground, and a
/// hard knock throws the rider off.
/// </summary>
public class BikeController : VehicleController
{
    public const string SteerAxeName = "Horizontal";
    public const string ThrottleAxeName = "Vertical";
    public const string LeanAxisName = "Lean";
    public const string JumpAxisName = "Jump";
    public const float BikeMass = 500f;
    public const float DropSpeed = 14.8f;
    public const float DropFromTimeOut = 0.05f;
    public const float DropFromOffsetRate = 2f;
    public const float StaminaPerSecond = 1f;
    public const float StaminaPerJump = 3f;
    public const float jumpForce = 160000f;
    public const float ForcePopRagdoll = 400f;
    public const float SteerSpeedRate = 0.1f;

    /// <summary>Pedalling stops at this much stamina or less.</summary>
    public const float MinStaminaToPedal = 10f;

    /// <summary>Torque about the lateral axis at full lean input.</summary>
    public const float LeanTorque = 5000f;

    public WheelCollider? FrontWheelCollider;
    public WheelCollider? RearWheelCollider;
    public float EngineTorque = 1500f;
    public float MaxEngineRPM = 6000f;
    public float MinEngineRPM = 1000f;
    public float SteerAngle = 40f;

    /// <summary>Signed speed along the bicycle's forward axis, km/h.</summary>
    public float Speed;

    /// <summary>Top speed in km/h; replaced when mounted.</summary>
    public float maxSpeed = 180f;

    public float Brake = 2500f;
    public float MotorInput;
    public bool brakingNow;
    public float steerInput;
    public bool crashed;
    public bool reversing;
    public DrivableVehicle? mainDrivableVehicle;
    public float leanInput;
    private BikeAnimatorController? animatorController;

    public BikeAnimatorController? AnimatorController => animatorController ??= GetComponent<BikeAnimatorController>();

    public override VehicleType GetVehicleType() => VehicleType.Bicycle;

    public override void Init(DrivableVehicle vehicle)
    {
        base.Init(vehicle);
        if (MainRigidbody is { } body)
        {
            body.Mass = BikeMass;
            body.MaxAngularVelocity = 2f;
        }
        mainDrivableVehicle = vehicle;
        vehicle.FreezeRoll(true);
        FindWheels(vehicle, MainRigidbody, out FrontWheelCollider, out RearWheelCollider);
        AnimatorController?.Init((vehicle as DrivableBike)?.animator);
        IsInitialized = true;
        maxSpeed = vehicle.MaxSpeed * (StatsManager.Instance?.GetPlayerStat(StatsList.DrivingMaxSpeed) ?? 1f);
    }

    /// <summary>The two wheels of a two-wheeler: the front one is the first steering wheel, the other the rear.</summary>
    public static void FindWheels(DrivableVehicle vehicle, Rigidbody? body, out WheelCollider? front, out WheelCollider? rear)
    {
        front = null;
        rear = null;
        var steering = vehicle.GetComponentInChildren<SteeringWheels>(true)?.Wheels;
        var first = steering is { Length: > 0 } ? steering[0] : null;
        foreach (var wheel in (body?.SceneObject ?? vehicle.SceneObject).GetComponentsInChildren<WheelCollider>(true))
        {
            if (wheel == first)
            {
                front = wheel;
            }
            else
            {
                rear = wheel;
            }
        }
    }

    public override void DeInit(Action? callbackAfterDeInit)
    {
        if (MainRigidbody is { } body)
        {
            body.Constraints = RigidbodyConstraints.None;
            DrivableVehicle?.FreezeRoll(false);
            body.CenterOfMass = primordialCenterOfMass;
            body.ResetInertiaTensor();
        }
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
        AnimatorController?.DeInit();
        base.DeInit(callbackAfterDeInit);
    }

    /// <summary>The rigid body's velocity along its forward axis, km/h.</summary>
    public float CalcSpeedKmh() => MainRigidbody is { } body ? Vector3.Dot(body.Velocity, body.Transform.Forward) * 3.6f : 0f;

    /// <summary>Whether either wheel touches the ground.</summary>
    public bool AnyWheelGrounded() => FrontWheelCollider is { IsGrounded: true } || RearWheelCollider is { IsGrounded: true };

    protected override void Update()
    {
        if (!IsInitialized || MainRigidbody is not { } body || RearWheelCollider is null || FrontWheelCollider is null)
        {
            return;
        }
        ReadInput(body);
        PayStamina();
        if (MathF.Abs(leanInput) > 0.3f && MotorInput > 0f)
        {
            body.AddRelativeTorque(new Vector3(leanInput * LeanTorque, 0f, 0f));
        }
        Speed = CalcSpeedKmh();
        FrontWheelCollider.SteerAngle = SteerAngle * steerInput;
        if (Speed > maxSpeed)
        {
            RearWheelCollider.MotorTorque = 0f;
        }
        else if (!reversing)
        {
            RearWheelCollider.MotorTorque = EngineTorque * Math.Clamp(MotorInput, 0f, 1f);
        }
        if (reversing)
        {
            RearWheelCollider.MotorTorque = EngineTorque * MotorInput / 5f;
        }
        ApplyBrakes();
    }

    private void ReadInput(Rigidbody body)
    {
        leanInput = Controls.GetAxis(LeanAxisName);
        if (Controls.GetButtonDown(JumpAxisName))
        {
            Jump(body);
        }
        if (crashed)
        {
            MotorInput = 0f;
            steerInput = 0f;
            reversing = false;
            return;
        }
        MotorInput = Controls.GetAxis(ThrottleAxeName);
        steerInput = Controls.GetAxis(SteerAxeName);
        reversing = MotorInput < 0f && Vector3.Dot(body.Velocity, Transform.Forward) < 0f;
    }

    // Resting lets the hero get his breath back; pedalling spends it, and a spent hero pedals no more.
    private void PayStamina()
    {
        if (player is null)
        {
            return;
        }
        var stamina = player.stamina;
        if (MotorInput <= 0f)
        {
            stamina.DoFixedUpdate();
        }
        else
        {
            stamina.SetAmount(-Time.DeltaTime * StaminaPerSecond);
        }
        if (stamina.Current <= MinStaminaToPedal && MotorInput > 0f)
        {
            MotorInput = 0f;
        }
    }

    private void ApplyBrakes()
    {
        var front = FrontWheelCollider!;
        var rear = RearWheelCollider!;
        if (MathF.Abs(MotorInput) <= 0.05f)
        {
            brakingNow = false;
            front.BrakeTorque = Brake / 25f;
            rear.BrakeTorque = Brake / 25f;
        }
        else if (MotorInput < 0f && !reversing)
        {
            brakingNow = true;
            front.BrakeTorque = Brake * MathF.Abs(MotorInput) / 5f;
            rear.BrakeTorque = Brake * MathF.Abs(MotorInput);
        }
        else
        {
            brakingNow = false;
            front.BrakeTorque = 0f;
            rear.BrakeTorque = 0f;
        }
    }

    /// <summary>A hop off the rear wheel; nothing while the rear wheel is in the air.</summary>
    public void Jump(Rigidbody body)
    {
        if (RearWheelCollider is not { IsGrounded: true })
        {
            return;
        }
        player?.stamina.SetAmount(-StaminaPerJump);
        // A force for the next physics step only.
        body.AddForce(Vector3.UnitY * jumpForce);
    }

    // Held upright while on the ground: the roll is taken away, pitch and heading kept.
    protected override void LateUpdate()
    {
        if (!IsInitialized || MainRigidbody is not { } body || !AnyWheelGrounded())
        {
            return;
        }
        var e = Transform.EulerAngles;
        body.Rotation = Quat.Euler(e.X, e.Y, 0f);
    }

    /// <summary>Throws the rider off from a contact speed of <see cref="DropSpeed"/>, or at any speed with both wheels in the air.</summary>
    public void DropFromSpeed(float relativeSpeed)
    {
        if (MathF.Abs(relativeSpeed) >= DropSpeed || !AnyWheelGrounded())
        {
            DropFrom();
        }
    }

    public override void DropFrom() => StartCoroutine(DropFromDelay());

    private IEnumerator<object?> DropFromDelay()
    {
        crashed = true;
        yield return new WaitForSeconds(DropFromTimeOut);
        if (!IsInitialized)
        {
            yield break;
        }
        var interactions = PlayerInteractionsManager.Instance;
        var hero = player ?? interactions?.Player;
        if (hero is null || interactions is null)
        {
            yield break;
        }
        float up = Transform.Up.Y;
        hero.Transform.LocalPosition = new Vector3(0f, DropFromOffsetRate, 0f);
        // A bike on its side or upside down would bury the rider in the ground.
        if (up < 0.4f)
        {
            hero.Transform.Position += new Vector3(0f, DropFromOffsetRate, 0f);
        }
        hero.Transform.SetParent(null, true);
        interactions.SwitchSkeletons(false, false);
        hero.ResetRotation();
        hero.ReplaceOnRagdoll(true, out var ragdoll, false);
        if (MainRigidbody is { } body)
        {
            body.Constraints = RigidbodyConstraints.None;
        }
        DrivableVehicle?.FreezeRoll(false);
        if (ragdoll is not null)
        {
            var e = ragdoll.Transform.EulerAngles;
            ragdoll.Transform.Rotation = Quat.Euler(e.X, e.Y, 0f);
        }
        interactions.GetOutFromVehicle(true);
    }
}

/// <summary>
/// Plays the bicycle's rider from the controls: the hero's skeleton is bent toward the rider skeleton, swapped
/// with it, and then pedals, steers and backs up on the bicycle's animator.
/// </summary>
public class BikeAnimatorController : Behaviour
{
    public const float maxAnimatorSpid = 4f;
    public const float tweakingTimeout = 0.3f;

    private static readonly int SteerHash = Animator.StringToHash("Steer");
    private static readonly int DirectionHash = Animator.StringToHash("Direction");
    private static readonly int SpeedHash = Animator.StringToHash("Speed");
    private static readonly int ReversHash = Animator.StringToHash("Revers");
    private static readonly int SitHash = Animator.StringToHash("Sit");
    private static readonly int EnterHash = Animator.StringToHash("Enter");

    /// <summary>Seconds between the "Enter" and "Sit" parameters.</summary>
    public float TimeToSit = 0.5f;

    public bool sit;
    public Animator? animator;
    public BikeController? bikeController;
    public bool isTweaking;
    public PlayerInteractionsManager? playerInteractionsManager;
    public float tweakingTimer;

    public virtual void Init(Animator? bikeAnimator)
    {
        tweakingTimer = 0f;
        playerInteractionsManager = PlayerInteractionsManager.Instance;
        bikeController = GetComponent<BikeController>();
        if (bikeController is not null)
        {
            // Controls stay locked until the rider is seated.
            bikeController.crashed = true;
        }
        animator = bikeAnimator;
        if (animator is not null)
        {
            animator.Enabled = true;
        }
    }

    public virtual void DeInit()
    {
        if (animator is not null)
        {
            animator.Rebind();
            animator.Enabled = false;
        }
        sit = false;
        isTweaking = false;
        tweakingTimer = 0f;
    }

    protected override void Update()
    {
        var controller = bikeController;
        if (animator is null || controller is null || !controller.IsInitialized)
        {
            return;
        }
        if (playerInteractionsManager is { inVehicle: true } && !sit)
        {
            StartCoroutine(Sitting());
            sit = true;
        }
        animator.SetFloat(SteerHash, (controller.steerInput + 1f) / 2f);
        animator.SetInteger(DirectionHash, (int)MathF.Truncate(controller.MotorInput));
        animator.SetFloat(SpeedHash, controller.maxSpeed > 0f ? controller.Speed * maxAnimatorSpid / controller.maxSpeed : 0f);
        animator.SetBool(ReversHash, controller.reversing);
    }

    private IEnumerator<object?> Sitting()
    {
        isTweaking = true;
        yield return new WaitForSeconds(2f * Time.DeltaTime + tweakingTimeout);
        animator?.SetBool(EnterHash, true);
        yield return new WaitForSeconds(TimeToSit);
        animator?.SetBool(SitHash, true);
        if (bikeController is not null)
        {
            bikeController.crashed = false;
        }
    }

    protected override void LateUpdate()
    {
        if (!isTweaking || playerInteractionsManager is not { } interactions)
        {
            return;
        }
        tweakingTimer += Time.DeltaTime;
        if (interactions.CharacterHips is { } hips && interactions.DriverHips is { } driver)
        {
            interactions.TweakingSkeleton(hips, driver, tweakingTimer);
        }
        if (tweakingTimer >= tweakingTimeout)
        {
            interactions.SwitchSkeletons(true, true);
            tweakingTimer = 0f;
            isTweaking = false;
        }
    }
}
