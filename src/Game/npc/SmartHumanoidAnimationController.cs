using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Core;
using Game.GlobalComponent;
using Game.Vehicle;
using Overcity.Engine.Animation;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Npc;

/// <summary>Which of the three collision sensors of a fighting NPC touched something.</summary>
public enum HumanoidSensorType
{
    Front = 0,
    Right = 1,
    Left = 2,
}

/// <summary>
/// The motor of fighting NPCs: each frame the smart controller hands it a move, an aiming move, a look point and
/// the attack state; it turns the body, keeps track of the ground and writes the animator parameters that pick
/// walking, running, strafing, aiming, shooting, reloading and the blows. The walk itself is the animation's root
/// motion, which carries the NPC's root over the ground.
/// </summary>
public sealed class SmartHumanoidAnimationController : Behaviour
{
    /// <summary>One frame's request from the smart controller.</summary>
    public new sealed class Input
    {
        /// <summary>World move direction scaled by the wanted speed.</summary>
        public Vector3 CamMove;

        /// <summary>While aiming: x the strafe, y the forward speed.</summary>
        public Vector3 InputMove;
        public Vector3 LookPos;
        public bool SmoothAimRotation;
        public bool AimTurn;
        public AttackState? AttackState;
    }

    public const float MaxCheckGroundVerticalVelocity = 5f;
    public const float AirSpeed = 6f;
    public const float AirControl = 2f;
    public const float AnimSpeedMultiplier = 1f;

    public bool DebugLog;
    public float AutoTurnThresholdAngle = 100f;
    public float AutoTurnSpeed = 2f;
    public float StationaryTurnSpeed = 180f;
    public float MovingTurnSpeed = 360f;
    public float MoveSpeedMultiplier = 1f;
    public int GroundLayerMask;
    public float GroundStickyEffect = 1f;
    public float GravityMultiplier = 2f;
    public LookAtWeights LookAtWeights = new();

    /// <summary>The robots' smash blast; empty for people.</summary>
    public Template? SmashExplosion;

    /// <summary>Raised on landing with the impact speed; nothing listens for NPCs.</summary>
    public Action<float>? OnFallImpactCallback;

    /// <summary>When set, the NPC looks at it instead of the controller's look point.</summary>
    public Transform? LookTarget;

    private static readonly int ForwardHash = Animator.StringToHash("Forward");
    private static readonly int TurnHash = Animator.StringToHash("Turn");
    private static readonly int OnGroundHash = Animator.StringToHash("OnGround");
    private static readonly int StrafeHash = Animator.StringToHash("Strafe");
    private static readonly int StrafeDirHash = Animator.StringToHash("StrafeDir");
    private static readonly int DoMeleeHash = Animator.StringToHash("DoMelee");
    private static readonly int MeleeHash = Animator.StringToHash("Melee");
    private static readonly int DoSmashHash = Animator.StringToHash("DoSmash");
    private static readonly int RangedWeaponTypeHash = Animator.StringToHash("RangedWeaponType");
    private static readonly int RangedWeaponShootHash = Animator.StringToHash("RangedWeaponShoot");
    private static readonly int RangedWeaponRechargeHash = Animator.StringToHash("RangedWeaponRecharge");
    private static readonly int ForceGetHash = Animator.StringToHash("ForceGet");
    private static readonly int MeleeWeaponTypeHash = Animator.StringToHash("MeleeWeaponType");
    private static readonly int IsMovingHash = Animator.StringToHash("IsMoving");
    private static readonly int StartInCarHash = Animator.StringToHash("StartInCar");
    private static readonly int DeadInCarHash = Animator.StringToHash("DeadInCar");
    private static readonly int VehicleTypeHash = Animator.StringToHash("VehicleType");

    private BaseNPC? npc;
    private Animator? animator;
    private Rigidbody? body;
    private Collider? mainCollider;
    private Transform? root;
    private Input? input;
    private Vector3 velocity;
    private Vector3 lookPos;
    private float turnAmount;
    private float forwardAmount;
    private float strafeAmount;
    private bool onGround = true;
    private readonly RaycastHit[] groundHits = new RaycastHit[5];
    private bool isRobot;

    public float TurnAmount => turnAmount;

    public float ForwardAmount => forwardAmount;

    public float StrafeAmount => strafeAmount;

    public bool OnGround => onGround;

    /// <summary>A forced vehicle animation runs: the NPC may not move.</summary>
    public bool CantMove => animator is not null && animator.GetBool(ForceGetHash);

    public void Init(BaseNPC npc)
    {
        this.npc = npc;
        animator = npc.NPCAnimator;
        body = npc.NPCRigidbody;
        mainCollider = npc.RootModel?.GetComponent<Collider>() ?? npc.StatusNpc?.MainCollider;
        root = npc.Transform;
        isRobot = npc.SceneObject.CompareTag("Robot");
        onGround = true;
        velocity = Vector3.Zero;
        if (GroundLayerMask == 0)
        {
            GroundLayerMask = npc.GroundMask;
        }
    }

    public void DeInit()
    {
        if (body is not null)
        {
            body.UseGravity = !body.IsKinematic && true;
        }
        if (animator is not null)
        {
            animator.ApplyRootMotion = true;
            animator.SetLookAtWeight(0f);
        }
        npc = null;
        animator = null;
        body = null;
        mainCollider = null;
        root = null;
        input = null;
    }

    /// <summary>Turns the body and sets the animator by <paramref name="move"/>; nothing without an animator.</summary>
    public void Move(Input move)
    {
        if (animator is null || root is null)
        {
            return;
        }
        input = move;
        lookPos = move.LookPos;
        velocity = body is { IsKinematic: false } ? body.Velocity : Vector3.Zero;
        float dt = Time.DeltaTime;
        bool aiming = move.AttackState?.Aim ?? false;

        var local = root.InverseTransformDirection(move.CamMove);
        turnAmount = MathF.Atan2(local.X, local.Z);
        forwardAmount = local.Z;
        strafeAmount = local.X;
        if (aiming)
        {
            forwardAmount = move.InputMove.Y;
            strafeAmount = move.InputMove.X;
        }
        if (MathF.Abs(forwardAmount) < 0.01f)
        {
            var toLook = root.InverseTransformPoint(lookPos);
            float lookAngle = MathF.Atan2(toLook.X, toLook.Z) * Quat.Rad2Deg;
            if (MathF.Abs(lookAngle) > AutoTurnThresholdAngle)
            {
                turnAmount += lookAngle * AutoTurnSpeed * 0.001f;
            }
        }
        float turnSpeed = float.Lerp(StationaryTurnSpeed, MovingTurnSpeed, Math.Clamp(forwardAmount, 0f, 1f));
        float degrees = turnSpeed * turnAmount * dt;
        if (degrees != 0f)
        {
            var turned = npc!.Heading * Quat.Euler(0f, degrees, 0f);
            npc.TurnTo(turned);
        }
        CheckGround();
        UpdateAnimator(move, aiming, dt);
        var look = LookTarget is not null ? LookTarget.Position : lookPos;
        var w = LookAtWeights;
        animator.SetLookAtWeight(w.weight, w.bodyWeight, w.headWeight, w.eyesWeight, w.clampWeight);
        animator.SetLookAtPosition(look);
    }

    private void CheckGround()
    {
        bool was = onGround;
        if (velocity.Y < MaxCheckGroundVerticalVelocity * 0.5f)
        {
            onGround = false;
            int count = Engine.Physics.RaycastNonAlloc(root!.Position + new Vector3(0f, 0.1f, 0f), -Vector3.UnitY, groundHits, 0.5f, GroundLayerMask, QueryTriggerInteraction.Ignore);
            for (int i = 0; i < count; i++)
            {
                if (!groundHits[i].Collider.IsTrigger)
                {
                    onGround = true;
                    break;
                }
            }
        }
        if (!was && onGround)
        {
            OnFallImpactCallback?.Invoke(MathF.Abs(velocity.Y));
        }
    }

    private void UpdateAnimator(Input move, bool aiming, float dt)
    {
        var a = animator!;
        a.ApplyRootMotion = onGround;
        a.SetBool(StrafeHash, aiming);
        a.SetFloat(StrafeDirHash, strafeAmount);
        a.SetFloat(ForwardHash, forwardAmount, 0.1f, dt);
        a.SetBool(IsMovingHash, MathF.Abs(strafeAmount) >= 0.1f || forwardAmount > 0.1f || forwardAmount < -0.1f);
        if (!aiming)
        {
            a.SetFloat(TurnHash, turnAmount, 0.1f, dt);
        }
        a.SetBool(OnGroundHash, onGround);
        a.Speed = AnimSpeedMultiplier;
        a.SetBool(DoMeleeHash, false);
        if (isRobot)
        {
            a.SetBool(DoSmashHash, false);
        }
        var state = move.AttackState;
        if (state is null || state.MeleeAttackState == MeleeAttackState.None)
        {
            a.SetInteger(RangedWeaponTypeHash, (int)(state?.RangedWeaponType ?? RangedWeaponType.None));
            a.SetBool(RangedWeaponShootHash, state?.RangedAttackState == RangedAttackState.Shoot);
            a.SetBool(RangedWeaponRechargeHash, state?.RangedAttackState == RangedAttackState.Recharge);
            return;
        }
        a.SetBool(DoMeleeHash, true);
        if (isRobot && SmashExplosion is not null && !HasRobotInFront())
        {
            a.SetBool(DoSmashHash, true);
            return;
        }
        a.SetInteger(MeleeHash, (int)state.MeleeAttackState);
        a.SetInteger(MeleeWeaponTypeHash, (int)state.MeleeWeaponType);
    }

    /// <summary>Plays the NPC driver's vehicle animation: the kind, whether it is forced, whether the driver died in the seat.</summary>
    public void StartInCar(VehicleType vehicleType, bool force, bool driverDead)
    {
        var a = animator ?? npc?.NPCAnimator;
        if (a is null)
        {
            return;
        }
        a.SetInteger(VehicleTypeHash, (int)vehicleType);
        a.SetBool(ForceGetHash, force);
        a.SetBool(DeadInCarHash, driverDead);
        a.SetTrigger(StartInCarHash);
    }

    /// <summary>The robots' smash: a blast just in front of the NPC that spares the NPC itself.</summary>
    public void Smash(HitEntity owner, params SceneObject[] ignored)
    {
        if (SmashExplosion is null)
        {
            return;
        }
        var position = Transform.Position + Transform.Forward;
        var pools = PoolManager.InstanceOrNull;
        var o = pools is not null ? pools.GetFromPool(SmashExplosion, position, Quaternion.Identity) : Engine.Instantiate(SmashExplosion, position, Quaternion.Identity);
        if (o.GetComponent<Explosion>() is { } blast)
        {
            blast.Init(owner, blast.MaxDamage, blast.ExplosionRange, ignored);
        }
    }

    /// <summary>Whether the player or a robot stands within 5 m straight ahead.</summary>
    public bool HasRobotInFront()
    {
        int mask = TargetManager.Instance?.ShootingLayerMask ?? LayerMasks.DefaultRaycastLayers;
        if (!Engine.Physics.Raycast(Transform.Position + new Vector3(0f, 3f, 0f), Transform.Forward, out var hit, 5f, mask))
        {
            return false;
        }
        var o = hit.Collider.SceneObject;
        return o.CompareTag("Player") || o.CompareTag("Robot");
    }
}

/// <summary>One of a fighting NPC's three collision sensors: while anything stays inside, its side counts as blocked.</summary>
public sealed class SmartHumanoidCollisionTrigger : Behaviour
{
    public HumanoidSensorType SensorType;
    public SmartHumanoidController? HumanoidController;

    protected override void OnTriggerStay(Collider other)
    {
        if (HumanoidController is null)
        {
            return;
        }
        switch (SensorType)
        {
            case HumanoidSensorType.Front:
                HumanoidController.frontBlocked = true;
                break;
            case HumanoidSensorType.Right:
                HumanoidController.rightBlocked = true;
                break;
            case HumanoidSensorType.Left:
                HumanoidController.leftBlocked = true;
                break;
        }
    }
}

/// <summary>
/// The fighting NPC's sight: a few times a second it looks for characters and vehicles within <see cref="Radius"/>
/// and tells its sight sensor who came into sight and who left it. A query a few times a second costs a crowd
/// of fighters far less than a wide trigger that the physics pairs with everything round it every step.
/// </summary>
public sealed class SmartSightScanner : Behaviour
{
    public const float ScanPeriod = 0.25f;
    public const int MaxSeen = 48;

    public float Radius = 22f;
    public int LayerMask;
    public NPCSensor? Sensor;

    private readonly Collider[] found = new Collider[MaxSeen];
    private readonly Collider[] seen = new Collider[MaxSeen];
    private int seenCount;
    private SlowUpdateProc slowUpdateProc = null!;

    protected override void Awake() => slowUpdateProc = new SlowUpdateProc(Scan, ScanPeriod);

    protected override void OnDisable()
    {
        Array.Clear(seen);
        seenCount = 0;
    }

    protected override void FixedUpdate() => slowUpdateProc.ProceedOnFixedUpdate();

    private void Scan()
    {
        var sensor = Sensor;
        if (sensor?.SmartNpcController is not { IsInited: true })
        {
            return;
        }
        int count = Engine.Physics.OverlapSphereNonAlloc(Transform.Position, Radius, found, LayerMask, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < count; i++)
        {
            if (Array.IndexOf(seen, found[i], 0, seenCount) < 0)
            {
                sensor.Seen(found[i]);
            }
        }
        for (int i = 0; i < seenCount; i++)
        {
            if (Array.IndexOf(found, seen[i], 0, count) < 0 && seen[i] is { } gone && gone)
            {
                sensor.Lost(gone);
            }
        }
        Array.Copy(found, seen, count);
        Array.Clear(seen, count, seenCount > count ? seenCount - count : 0);
        seenCount = count;
    }
}
