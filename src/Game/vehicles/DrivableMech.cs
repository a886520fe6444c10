using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Core;
using Game.GlobalComponent;
using Overcity.Engine.Animation;
using Overcity.Engine.Audio;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Vehicle;

/// <summary>
/// A walking machine's body. It stands up when the player gets in and sits down when he leaves; its walking is
/// its animator's, which the driving controller feeds from the move stick. Its guns face its negative forward axis.
/// </summary>
public class DrivableMech : DrivableVehicle
{
    /// <summary>Template of the gun holder; none makes an unarmed mech.</summary>
    public Template? GunControllerPrefab;

    public MechAnimationController? AnimationController;
    public SceneObject? mainTarget;
    public CapsuleCollider? mainCollider;

    /// <summary>The spider's upper part, turned along the camera's view.</summary>
    public SceneObject? rotatedPart;

    public Transform? fixCameraTarget;
    public SceneObject? LasergunPoint1;
    public SceneObject? LasergunPoint2;

    /// <summary>Muzzle of the launcher; the launcher hangs on its parent.</summary>
    public SceneObject? LauncherPoint1;

    public SceneObject? testObject;
    public MechGunController? gunControll;

    /// <summary>The gun holder in use while driven.</summary>
    public MechGunController? GunController => gunControll;

    public override VehicleType GetVehicleType() => VehicleType.Mech;

    public override bool HasExitAnimation() => false;

    public override bool HasEnterAnimation() => false;

    public override void Init()
    {
        base.Init();
        MainRigidbody()?.ResetInertiaTensor();
        AnimationController ??= GetComponent<MechAnimationController>();
    }

    public override void DeInit()
    {
        base.DeInit();
        MainRigidbody()?.ResetInertiaTensor();
    }

    /// <summary>
    /// Frozen, the body cannot tip over and only its clips turn it about its vertical axis (the feet's grip on the
    /// ground would swing it round as it walks); released, it is free again.
    /// </summary>
    public void FreezeRotation(bool freeze)
    {
        if (MainRigidbody() is { } body)
        {
            body.Constraints = freeze ? RigidbodyConstraints.FreezeRotation : RigidbodyConstraints.None;
        }
    }

    public override void Drive(Player driver)
    {
        base.Drive(driver);
        FreezeRotation(true);
        if (GunControllerPrefab is null || gunControll is not null)
        {
            return;
        }
        var o = VehiclePool.Take(Engine, GunControllerPrefab, Transform.Position, Transform.Rotation);
        var guns = o.GetComponent<MechGunController>() ?? throw new InvalidOperationException($"{GunControllerPrefab.Name} holds no MechGunController");
        gunControll = guns;
        VehiclePool.BeforeReturn(o, guns.DeInit);
        o.Transform.SetParent(Transform, false);
        o.Transform.LocalPosition = Vector3.Zero;
        o.Transform.LocalRotation = Quaternion.Identity;
        guns.Init(this, driver);
    }

    public override void GetOut()
    {
        base.GetOut();
        FreezeRotation(false);
        if (gunControll is null)
        {
            return;
        }
        var guns = gunControll;
        gunControll = null;
        if (PoolManager.InstanceOrNull is null)
        {
            guns.DeInit();
        }
        VehiclePool.Give(guns.SceneObject);
    }
}

/// <summary>A mech's inputs of one step: x of <see cref="move"/> turns, y walks; the quarter-turn and fire buttons.</summary>
public struct MechInputs
{
    public Vector3 camMove;
    public Vector2 move;
    public Vector3 lookPos;
    public bool right90;
    public bool left90;
    public bool rotate180;
    public bool fire;
}

/// <summary>
/// The mech's body animation: the stick's amounts go to the animator's "Forward" and "Turn", the biped's turn
/// buttons and a pulled-back stick trigger its turns once per press, and a standing biped that fires where its
/// guns can reach takes the standing-shot pose. The clips' root motion walks and turns the body.
/// </summary>
public class MechAnimationController : Behaviour
{
    public const float turnBackInputValue = -0.9f;

    /// <summary>Seconds from "Down" until the animator is switched off.</summary>
    public const float SitDownTime = 2.8f;

    public bool isSpider;
    public int groundLayerMask = ~0;
    public bool OnGround = true;
    public Animator? animator;
    public Transform? target;
    public DrivableMech? drivableMech;
    public int TurnHash;
    public int ForwardHash;
    public int UpHash;
    public int DownHash;
    public int Right90Hash;
    public int Left90Hash;
    public int Turn180Hash;
    public int makeShootHash;
    public float forwardValue = 0.5f;
    public float turnLeftValue = -0.5f;
    public float turnRightValue = 0.5f;
    public bool makeShoot;
    public bool buttonsAvailableForUse = true;

    private Rigidbody? body;

    protected override void Awake()
    {
        animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
        drivableMech = GetComponent<DrivableMech>();
        body = GetComponent<Rigidbody>();
        TurnHash = Animator.StringToHash("Turn");
        ForwardHash = Animator.StringToHash("Forward");
        UpHash = Animator.StringToHash("Up");
        DownHash = Animator.StringToHash("Down");
        Right90Hash = Animator.StringToHash("Right90");
        Left90Hash = Animator.StringToHash("Left90");
        Turn180Hash = Animator.StringToHash("Turn180");
        makeShootHash = Animator.StringToHash("MakeShoot");
    }

    /// <summary>Feeds the animator from one step's inputs.</summary>
    public void Move(MechInputs inputs)
    {
        if (animator is null)
        {
            return;
        }
        animator.SetFloat(ForwardHash, inputs.move.Y);
        animator.SetFloat(TurnHash, inputs.move.X);
        if (isSpider)
        {
            return;
        }
        makeShoot = false;
        if (inputs.right90 && buttonsAvailableForUse)
        {
            animator.SetTrigger(Right90Hash);
            buttonsAvailableForUse = false;
        }
        else if (inputs.left90 && buttonsAvailableForUse)
        {
            animator.SetTrigger(Left90Hash);
            buttonsAvailableForUse = false;
        }
        else if (inputs.move.Y <= turnBackInputValue && buttonsAvailableForUse)
        {
            animator.SetTrigger(Turn180Hash);
            buttonsAvailableForUse = false;
        }
        else if (!inputs.right90 && !inputs.left90 && inputs.move.Y >= turnBackInputValue && !buttonsAvailableForUse)
        {
            buttonsAvailableForUse = true;
        }
        if (inputs.move.Y < 0.1f && MathF.Abs(inputs.move.X) < 0.1f && inputs.fire
            && drivableMech?.GunController is { } guns && CameraForward() is { } look && guns.DirectionPermittedForShooting(look))
        {
            makeShoot = true;
        }
        animator.SetBool(makeShootHash, makeShoot);
    }

    private static Vector3? CameraForward() => Combat.TargetManager.Instance?.Camera?.Transform.Forward;

    /// <summary>Up from the seat, upright and facing world forward.</summary>
    public void StandUp()
    {
        CancelInvoke(nameof(DisableAnimator));
        ResetMechPosition();
        if (animator is not null)
        {
            animator.Enabled = true;
            animator.SetTrigger(UpHash);
        }
    }

    /// <summary>Down on the seat; the animator stops once the clip has played.</summary>
    public void Down()
    {
        animator?.SetTrigger(DownHash);
        Invoke(nameof(DisableAnimator), SitDownTime);
    }

    /// <summary>Upright, facing world forward.</summary>
    public void ResetMechPosition()
    {
        Transform.Rotation = Quaternion.Identity;
        if (body is not null)
        {
            body.Rotation = Quaternion.Identity;
            body.AngularVelocity = Vector3.Zero;
        }
    }

    public void DisableAnimator()
    {
        if (animator is not null)
        {
            animator.Enabled = false;
        }
    }

    // The clips' root motion walks and turns the body through its rigid body, so it still falls and collides.
    protected override void OnAnimatorMove()
    {
        if (animator is null || body is null || body.IsKinematic)
        {
            return;
        }
        var v = animator.Velocity;
        body.Velocity = new Vector3(v.X, body.Velocity.Y, v.Z);
        // The feet's grip must not swing the body round: only the clips turn it.
        body.AngularVelocity = Vector3.Zero;
        var turn = animator.DeltaRotation;
        if (turn != Quaternion.Identity)
        {
            var rotation = Quat.Normalize(turn * Transform.Rotation);
            Transform.Rotation = rotation;
            body.Rotation = rotation;
        }
    }
}

/// <summary>
/// The mech's pooled driving logic: it stands the mech up, turns the move stick and the buttons into the mech's
/// inputs each step, plays the footsteps, puts the driver out in deep water and sits the mech down at the end.
/// </summary>
public class MechController : VehicleController
{
    public const string SteerAxeName = "Horizontal";
    public const string ThrottleAxeName = "Vertical";
    public const string LaserShootStateName = "Fire";

    public int GroundMask = ~0;
    public AudioClip? FootStepsClip;
    public AudioClip? IdleClip;
    public AudioClip? StadUp;
    public AudioClip? SitDown;
    public float IdlePitch = 0.8f;
    public float minMovePitch = 0.4f;
    public float maxMovePitch = 1.2f;
    public float timerForSpecialSound;
    public DrivableMech? drivableMech;
    public MechAnimationController? animationController;
    public InputManager? inputManager;
    public MechInputs inputs;
    public float motorInput;
    public float steerInput;

    public override void Init(DrivableVehicle vehicle)
    {
        base.Init(vehicle);
        drivableMech = vehicle as DrivableMech;
        inputManager = InputManager.Instance;
        animationController = GetComponentInParent<MechAnimationController>();
        if (animationController is not null)
        {
            animationController.Enabled = true;
            animationController.StandUp();
        }
        timerForSpecialSound = 0f;
        inputs = default;
        PlayAt(StadUp);
    }

    protected void PlayAt(AudioClip? clip)
    {
        if (clip is not null)
        {
            GameServices.Find<PointSoundManager>()?.PlayCustomClipAtPoint(Transform.Position, clip);
        }
    }

    // The base step's regeneration and drowning do not run: deep water puts the driver out instead.
    protected override void FixedUpdate()
    {
        if (!IsInitialized)
        {
            return;
        }
        if (drivableMech is { DeepInWater: true })
        {
            PlayerInteractionsManager.Instance?.GetOutFromVehicle(false);
        }
        Footsteps();
        ReadInputs();
        animationController?.Move(inputs);
    }

    /// <summary>Takes the step's inputs: the hub's move, the fire and quarter-turn buttons.</summary>
    public void ReadInputs()
    {
        inputs.move = inputManager?.GetInput(InputType.Move, Vector2.Zero) ?? Vector2.Zero;
        inputs.fire = Controls.GetButton("Fire");
        inputs.right90 = Controls.GetButton("TurnRight");
        inputs.left90 = Controls.GetButton("TurnLeft");
    }

    /// <summary>The walking loop's pitch for a stick at <paramref name="move"/>.</summary>
    public float WalkPitch(Vector2 move)
    {
        float f = MathF.Abs(move.Y) <= 0.45f && MathF.Abs(move.X) >= 0.75f ? 1.2f : move.Length() >= 1.25f ? 0.7f : 1f;
        return minMovePitch + move.Length() * f * (maxMovePitch - minMovePitch) / 1.2f;
    }

    /// <summary>Walking or standing loop on the engine source, each step; a turning sound holds them back.</summary>
    public virtual void Footsteps()
    {
        if (EngineAudioSource is not { } source)
        {
            return;
        }
        if (timerForSpecialSound > 0f)
        {
            timerForSpecialSound -= Time.FixedDeltaTime;
            return;
        }
        var move = inputs.move;
        if (MathF.Abs(move.Y) > 0.2f || MathF.Abs(move.X) > 0.2f)
        {
            float p = WalkPitch(move);
            Schedule(source, FootStepsClip, p, p);
        }
        else if (animationController is { Enabled: true, IsActiveAndEnabled: true })
        {
            Schedule(source, IdleClip, IdlePitch, IdlePitch);
        }
    }

    private void Schedule(AudioSource source, AudioClip? clip, float pitch, float delay)
    {
        if (source.Clip != clip && !source.IsPlaying)
        {
            source.Clip = clip;
        }
        source.Pitch = pitch;
        if (!source.IsPlaying && source.Clip is not null)
        {
            source.PlayScheduled(Engine.Audio.DspTime + delay);
        }
    }

    /// <summary>Switches the mech's sounds and effects on or off with its engine.</summary>
    public void EffectForEnableOrDisable(bool enable)
    {
        if (!enable)
        {
            EngineAudioSource?.Stop();
        }
    }

    public override void DeInit(Action? callbackAfterDeInit)
    {
        var mech = drivableMech;
        mech?.MainRigidbody()?.ResetInertiaTensor();
        inputs.move = Vector2.Zero;
        animationController?.Move(inputs);
        animationController?.Down();
        PlayAt(SitDown);
        if (mech?.MainRigidbody() is { IsKinematic: false } body)
        {
            body.Velocity = new Vector3(0f, body.Velocity.Y, 0f);
        }
        drivableMech = null;
        animationController = null;
        inputManager = null;
        base.DeInit(callbackAfterDeInit);
    }
}

/// <summary>The biped: quarter-turn buttons on the panel, and turning sounds that hold the footsteps back.</summary>
public class MechBigfootController : MechController
{
    public const float turnBackInputValue = -0.8f;

    public AudioClip? toSideRotation;
    public AudioClip? toBackRotation;

    public override void Init(DrivableVehicle vehicle)
    {
        base.Init(vehicle);
        GameServices.Find<MechControlPanel>()?.EnableToSideRotationButtons();
    }

    public override void Footsteps()
    {
        if (EngineAudioSource is { } source)
        {
            if ((inputs.right90 || inputs.left90) && timerForSpecialSound <= 0f)
            {
                PlaySpecial(source, toSideRotation);
            }
            if (inputs.move.Y <= turnBackInputValue && timerForSpecialSound <= 0f)
            {
                PlaySpecial(source, toBackRotation);
            }
        }
        base.Footsteps();
    }

    private void PlaySpecial(AudioSource source, AudioClip? clip)
    {
        if (clip is null)
        {
            return;
        }
        source.Stop();
        source.Clip = clip;
        source.Pitch = 1f;
        source.Play();
        timerForSpecialSound = clip.Length;
    }
}

/// <summary>The spider: its hull follows the slope under it and its upper part faces along the camera's view.</summary>
public class MechSpiderController : MechController
{
    public const float RayDistance = 2.0f;
    public const float CameraOffset = -100f;

    /// <summary>How far above the hull's origin the ground ray starts, so a hull standing on the ground still finds it.</summary>
    public const float RayLift = 0.5f;

    public Transform? cameraTransform;
    public Quaternion targetRotation = Quaternion.Identity;

    public override void Init(DrivableVehicle vehicle)
    {
        base.Init(vehicle);
        cameraTransform = Combat.TargetManager.Instance?.Camera?.Transform ?? CameraManager.Instance?.ViewCamera?.Transform;
        targetRotation = Quaternion.Identity;
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        if (!IsInitialized || drivableMech is null)
        {
            return;
        }
        var hull = drivableMech.Transform;
        var down = -hull.Up;
        if (Engine.Physics.Raycast(hull.Position - down * RayLift, down, out var hit, RayDistance + RayLift, GroundMask, QueryTriggerInteraction.Ignore))
        {
            targetRotation = Quat.FromToRotation(hull.Up, hit.Normal) * hull.Rotation;
        }
        else
        {
            targetRotation = Quaternion.Identity;
        }
    }

    protected override void Update()
    {
        if (!IsInitialized || drivableMech is null)
        {
            return;
        }
        var hull = drivableMech.Transform;
        var leaned = Quat.Lerp(hull.Rotation, targetRotation, Time.DeltaTime * 5f);
        hull.Rotation = leaned;
        if (drivableMech.MainRigidbody() is { } body)
        {
            body.Rotation = leaned;
        }
        if (drivableMech.rotatedPart is { } part && cameraTransform is not null)
        {
            var away = cameraTransform.Position + cameraTransform.Forward * CameraOffset - part.Transform.Position;
            if (away.LengthSquared() > 1e-6f)
            {
                part.Transform.Rotation = Quat.LookRotation(Vector3.Normalize(away), hull.Up);
            }
        }
    }
}
