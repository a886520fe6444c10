/*
 * Turns a stream of movement requests into a hero's speed, heading, collider shape and animator
 * parameters. The set-up must run before Move, because it finds the body, capsule and animator and
 * fills the parameter hashes. Within a step animState is settled first, the request becomes
 * forward, turn and strafe amounts, GroundCheck decides AnimOnGround, and a grounded or airborne
 * handler edits the velocity field, which Move writes back to the body last. The animation
 * callbacks work from what the step left behind: OnAnimatorMove swaps ground speed for root motion
 * and refreshes isAiming, while OnAnimatorIK aims the look. Wall climbing, rope and super flight
 * are called from the same step and switch parts of it off through animState, ropeIsActive and
 * IsSuperFlying.
 */
using System.Numerics;
using Game.Character.CharacterController.Enums;
using Game.Combat;
using Overcity.Engine.Animation;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Character.CharacterController;

/// <summary>
/// The hero's motor. Once per physics step <see cref="Move"/> turns the movement request into animation state,
/// forward/turn/strafe amounts, capsule size, ground contact and body velocity, and writes the animator's
/// parameters; the animator's root motion then carries the body over the ground.
/// </summary>
public sealed partial class AnimationController : Behaviour
{
    public delegate void Jumping();

    /// <summary>
    /// The velocity passed is prevFallVelocity: a sample in the hero's local space taken some steps
    /// before contact, not the speed left after landing.
    /// </summary>
    public delegate void OnFallImpact(Vector3 velocity);

    public delegate void SuperFlyDelegate();

    public const float MaxmaxHeightObstacle = 3f;
    public const float ExitTimeMultipler = 0.7f;
    public const int BaseLayer = 0;
    /// <summary>
    /// Shared by the take-off speed threshold in GroundCheck, the leg phase split in UpdateAnimator
    /// and the probe radius in PreventStandingInLowHeadroom, so a new value shifts all three.
    /// </summary>
    public const float half = 0.5f;

    // Upward speed of a fresh jump (m/s).
    public float jumpPower = 12f;
    public float airSpeed = 6f;
    public float superheroAirSpeed = 5f;
    public float superheroFastAirSpeed = 10f;
    public float maxGlideAngle = 45f;
    /// <summary>
    /// Rate at which air speed closes on the requested speed. At 2 and a 0.02 s step, 4% of the gap
    /// is closed per step. It has no effect while useGravityMults is set.
    /// </summary>
    public float airControl = 2f;
    /// <summary>
    /// 1 means plain gravity. With useGravityMults set, HandleAirborneVelocities overwrites this
    /// value, so tune the jump and fall multipliers instead.
    /// </summary>
    public float gravityMultiplier = 1f;
    public float moveToSprintMultiplier = 0.8f;
    public float moveSpeedMultiplier = 1f;
    /// <summary>
    /// Reaches the animator only at 1 or above; UpdateAnimator ignores smaller values.
    /// </summary>
    public float animSpeedMultiplier = 1f;
    public AdvancedSettings advancedSettings = new();
    public int ObstaclesLayerMask = LayerMasks.DefaultRaycastLayers;
    /// <summary>
    /// Assigning this also changes landing itself: GroundCheck clears horizontal speed on touchdown
    /// only when a callback is present.
    /// </summary>
    public OnFallImpact? OnFallImpactCallback;
    private WeaponController? weaponController;
    public bool tweakStart;
    /// <summary>
    /// Decided by GroundCheck from the surface sensor and cleared at once by a jump, so code that
    /// runs before GroundCheck in a step sees the previous step's answer.
    /// </summary>
    public bool AnimOnGround;
    public SurfaceSensor? SurfaceSensor;
    public Animator? MainAnimator;
    public bool useIKLook = true;
    public bool DebugLog;
    public Template? SmashPrefab;
    public Vector3 SmashOffset = new(0f, 0f, 1f);
    public SuperFlyDelegate? StartSuperFlyEvent;
    public SuperFlyDelegate? StopSuperFlyEvent;
    /// <summary>
    /// Refreshed at the end of OnAnimatorMove, so UpdateAnimator works with the value from the last
    /// animation callback, not from the current step.
    /// </summary>
    private bool isAiming;
    /// <summary>
    /// Capsule height found at set-up. Crouch and flight heights are factors of this value, never
    /// of the current height, so repeated scaling can't drift.
    /// </summary>
    private float originalHeight;
    /// <summary>
    /// Time of the last step that ended GroundCheck off the ground; JumpAllowed measures the rest
    /// between jumps from it.
    /// </summary>
    private float lastAirTime;
    private CapsuleCollider? capsule;
    private Input input;
    private float forwardAmount;
    private float turnAmount;
    public int turnAnimMult = 1;
    private float strafeAmount;
    private Vector3 lookPos;
    private AnimState animState = AnimState.Move;
    /// <summary>
    /// Working copy of the body's velocity for one step, loaded in Move and written back at its
    /// end. Handlers must edit this copy, as a horizontal or vertical speed set straight on the
    /// body would be overwritten.
    /// </summary>
    private Vector3 velocity;
    private bool isGetinOutState;
    private Rigidbody? rbody;
    private Collider? coll;
    private bool meleePerformed;
    public bool IsSuperFlying;
    public bool ropeIsActive;
    private bool isPlayer;
    private Player? player;
    public float fistsAttackSpeedMultipler = 1f;
    public float meleeWeaponAttackSpeedMultipler = 1f;
    private float defaultDrag = 1f;
    private Vector3 prevFallVelocity;
    /// <summary>
    /// FixedUpdate calls since prevFallVelocity was last sampled; GroundCheck sets it back to zero.
    /// </summary>
    private float FUCounts;
    /// <summary>
    /// The state to return to when nothing else is requested: Move on foot, Fly during super
    /// flight.
    /// </summary>
    private AnimState defAnimState = AnimState.Move;
    private int SimpleObjectsLH;
    private int ComplexObjectsLH;
    private int SmallDynamicLH;
    /// <summary>
    /// These hashes are zero until HashParameters has run, so the animator must not be driven
    /// before the set-up.
    /// </summary>
    private int ForwardHash, TurnHash, CrouchHash, OnGroundHash, JumpHash, JumpLegHash, StrafeHash, StrafeDirHash, SprintHash;
    private int ResetHash, DieHash, ClimbLowHash, ClimbMediumHash, ClimbHighHash, DoMeleeHash, MeleeHash;
    private int RangedWeaponTypeHash, RangedWeaponShootHash, RangedWeaponRechargeHash, GetInVehicleHash, GetOutVehicleHash;
    private int JumpOutVehicleHash, ForceGetVehicleHash, MeleeWeaponTypeHash, IsMovingHash, MeleeWeaponAttackSpeedHash;
    private int StartInCarHash, DeadInCarHash, VehicleTypeHash, CharacterLeftFromVehicleHash, NearWallHash, IsOnWaterHash;
    private int ShootRopeFlyHash, ShootRopeDragHash, FlyingHash, RopeFailHash, GlidingHash, IsFlyingHash, GroundedSpeedMultiplierHash;
    public bool EnableClimbWalls;
    public bool EnableClimbOverObstacles;
    public float ClimbingSpeed = 2f;
    private bool _hasWall;
    public bool useRope;
    public Transform? CharacterModel;
    /// <summary>
    /// Chooses between two airborne models: set, gravity differs between jump and fall and air
    /// steering is off; clear, gravityMultiplier stays as tuned and airControl steers.
    /// </summary>
    public bool useGravityMults;
    public float jumpGravityMultiplier = 1f;
    public float fallGravityMultiplier = 1f;
    public float MaxFallSpeed = 110f;
    /// <summary>
    /// Downward speed at which a jump counts as a fall: at 3, a vertical speed of -3.5 turns Jump
    /// into Move.
    /// </summary>
    public float jumpToFallSpeed = 3f;
    public float fallToGlideSpeed = 10f;
    public float MinHeightForGlide = 5f;
    private bool _gliding;
    public bool UseSuperFly;
    public bool KeepFlyingAfterRagdoll = true;
    public bool RDExpInvulOnFly;
    public bool RDCollInvulOnFly;
    public bool UseRopeWhileFlying;
    public float MaxHigh = 100f;
    public float OverHighDamagePerTic = 25f;
    private Transform? cameraTransform;
    public bool flyNearWalls;
    private Transform? lookTargetTransform;

    /// <summary>Raised when a jump leaves the ground.</summary>
    public event Jumping? JumpEvent;

    /// <summary>Root-motion speed (x) and ground playback speed (y) multipliers.</summary>
    public Vector2 SpeedMults
    {
        get => new(moveSpeedMultiplier, animSpeedMultiplier);
        set
        {
            moveSpeedMultiplier = value.X;
            animSpeedMultiplier = value.Y;
        }
    }

    public float AirSpeed
    {
        get => airSpeed;
        set => airSpeed = value;
    }

    /// <summary>When set, the look-at pass looks at this transform instead of the requested point.</summary>
    public Transform? lookTarget
    {
        get => lookTargetTransform;
        set => lookTargetTransform = value;
    }

    public AnimState CurAnimState => animState;

    public bool IsGettingInOrOut => isGetinOutState;

    public bool IsAming => isAiming;

    public bool IsWallClimbing => animState == AnimState.WallClimb;

    public bool IsRopeFlying => ropeIsActive;

    public bool Gliding => _gliding;

    /// <summary>The last movement request.</summary>
    public Input LastInput => input;

    public float GetForwardAmount() => forwardAmount;

    public float GetStrafeAmount() => strafeAmount;

    /// <summary>
    /// The aiming states are left out because their heading comes from the look point, not from the
    /// movement request.
    /// </summary>
    public bool CanRotate() => animState is AnimState.Move or AnimState.Crouch or AnimState.Fly;

    public bool CanShootInCurrentState()
    {
        // The rope and wall checks come first so that they win over flying, swimming or standing,
        // which would otherwise allow the shot.
        if (ropeIsActive || animState == AnimState.WallClimb)
        {
            return false;
        }
        return IsSuperFlying || PlayerSwims || AnimOnGround;
    }

    public bool NeedSpeedCheckInCurrentState() => !IsSuperFlying && !useRope && AnimOnGround && isGetinOutState;

    public bool NeedCollisionCheckInCurrentState()
    {
        if (ropeIsActive || _gliding)
        {
            return false;
        }
        // The invulnerability option counts only during super flight; on foot the check stays on
        // whatever its value.
        return !(IsSuperFlying && RDCollInvulOnFly);
    }

    /// <summary>
    /// isPlayer is true exactly when the set-up found a Player, which is what makes the
    /// null-forgiving access valid.
    /// </summary>
    private bool PlayerSwims => isPlayer && player!.IsSwiming;

    /// <summary>Full set-up of a hero model's motor: components, capsule, parameter hashes, the driven animator.</summary>
    public void Initialization()
    {
        // Must come first: UpdatePlayerStats below relies on the isPlayer flag set here. The child
        // animator this step may pick is replaced straight after.
        InicializeWithoutDestroyChildAnimator();
        // The hero's own object drives the pose; the model below only lends its avatar.
        MainAnimator = GetComponent<Animator>();
        var animators = GetComponentsInChildren<Animator>(true);
        foreach (var other in animators)
        {
            // The first other animator that carries an avatar ends the search, and any further
            // ones are left untouched.
            if (other != MainAnimator && other.Avatar is not null)
            {
                if (MainAnimator is not null)
                {
                    // The avatar has to be taken before its donor is destroyed, and the rebind
                    // comes last so the animator binds to the new avatar.
                    MainAnimator.Avatar = other.Avatar;
                    Engine.DestroyImmediate(other);
                    MainAnimator.Rebind();
                }
                break;
            }
        }
        UpdatePlayerStats();
        cameraTransform = CameraManager.Instance?.ViewCamera?.Transform;
        SimpleObjectsLH = Engine.Layers.NameToLayer("SimpleStaticObject");
        ComplexObjectsLH = Engine.Layers.NameToLayer("ComplexStaticObject");
        SmallDynamicLH = Engine.Layers.NameToLayer("SmallDynamic");
    }

    /// <summary>The component part of the set-up only.</summary>
    public void InicializeWithoutDestroyChildAnimator()
    {
        rbody = GetComponent<Rigidbody>();
        // Remembers the body's starting drag, or 1 when there is no body.
        defaultDrag = rbody?.Drag ?? 1f;
        coll = GetComponent<Collider>();
        weaponController = GetComponent<WeaponController>();
        player = GetComponentInParent<Player>();
        isPlayer = player is not null;
        // An already assigned sensor or animator is kept; the search fills in just the missing
        // ones.
        SurfaceSensor ??= GetComponentInChildren<SurfaceSensor>();
        MainAnimator ??= GetComponentInChildren<Animator>();
        // Any other collider shape gives null here, after which ScaleCapsule and
        // PreventStandingInLowHeadroom do nothing.
        capsule = coll as CapsuleCollider;
        if (capsule is not null)
        {
            originalHeight = capsule.Height;
            // A centre at half the height puts the capsule's bottom at the object's origin: height
            // 1.8 gives centre 0.9 and a span from 0 to 1.8. ScaleCapsule keeps the same relation.
            capsule.Center = Vector3.UnitY * (originalHeight * 0.5f);
        }
        else
        {
            Engine.Log.Error($"{SceneObject.Name}: the hero's collider is not a capsule");
        }
        HashParameters();
        climbingSensors = GetComponentInChildren<ClimbingSensors>();
    }

    /// <summary>
    /// The strings must match the animator's parameter names exactly. Several differ from their
    /// fields, such as "GetIn" for GetInVehicleHash, so renaming a field must not change its
    /// string.
    /// </summary>
    private void HashParameters()
    {
        ForwardHash = Animator.StringToHash("Forward");
        TurnHash = Animator.StringToHash("Turn");
        CrouchHash = Animator.StringToHash("Crouch");
        OnGroundHash = Animator.StringToHash("OnGround");
        JumpHash = Animator.StringToHash("Jump");
        JumpLegHash = Animator.StringToHash("JumpLeg");
        StrafeHash = Animator.StringToHash("Strafe");
        StrafeDirHash = Animator.StringToHash("StrafeDir");
        SprintHash = Animator.StringToHash("Sprint");
        ResetHash = Animator.StringToHash("Reset");
        DieHash = Animator.StringToHash("Die");
        ClimbLowHash = Animator.StringToHash("ClimbLow");
        ClimbMediumHash = Animator.StringToHash("ClimbMedium");
        ClimbHighHash = Animator.StringToHash("ClimbHigh");
        DoMeleeHash = Animator.StringToHash("DoMelee");
        MeleeHash = Animator.StringToHash("Melee");
        RangedWeaponTypeHash = Animator.StringToHash("RangedWeaponType");
        RangedWeaponShootHash = Animator.StringToHash("RangedWeaponShoot");
        RangedWeaponRechargeHash = Animator.StringToHash("RangedWeaponRecharge");
        GetInVehicleHash = Animator.StringToHash("GetIn");
        GetOutVehicleHash = Animator.StringToHash("GetOut");
        JumpOutVehicleHash = Animator.StringToHash("JumpOut");
        ForceGetVehicleHash = Animator.StringToHash("ForceGet");
        MeleeWeaponTypeHash = Animator.StringToHash("MeleeWeaponType");
        IsMovingHash = Animator.StringToHash("IsMoving");
        MeleeWeaponAttackSpeedHash = Animator.StringToHash("MeleeWeaponAttackSpeed");
        StartInCarHash = Animator.StringToHash("StartInCar");
        DeadInCarHash = Animator.StringToHash("DeadInCar");
        VehicleTypeHash = Animator.StringToHash("VehicleType");
        CharacterLeftFromVehicleHash = Animator.StringToHash("CharacterLeftFromVehicle");
        NearWallHash = Animator.StringToHash("NearWall");
        IsOnWaterHash = Animator.StringToHash("IsOnWater");
        ShootRopeFlyHash = Animator.StringToHash("ShootRopeFly");
        ShootRopeDragHash = Animator.StringToHash("ShootRopeDrag");
        FlyingHash = Animator.StringToHash("Flying");
        RopeFailHash = Animator.StringToHash("RopeFail");
        GlidingHash = Animator.StringToHash("Gliding");
        IsFlyingHash = Animator.StringToHash("IsFlying");
        GroundedSpeedMultiplierHash = Animator.StringToHash("GroundedSpeedMultiplier");
    }

    public void SetAnimator(Animator animator) => MainAnimator = animator;

    /// <summary>Player only: refreshes the speeds taken from the hero's stats.</summary>
    public void UpdatePlayerStats()
    {
        if (!isPlayer)
        {
            return;
        }
        // When the stat is missing the earlier multiplier stays in force.
        if (player!.stats.TryGetPlayerStat(Game.Items.StatsList.MeleeWeaponAttackSpeed, out float attackSpeed))
        {
            meleeWeaponAttackSpeedMultipler = attackSpeed;
        }
        UpdateFlyStats();
    }

    public void SetAnimation(int hash, bool value) => MainAnimator?.SetBool(hash, value);

    public void StartTweak() => tweakStart = true;

    protected override void FixedUpdate()
    {
        // Counted here rather than in Move, so the fall sampling follows physics steps even if
        // Move is skipped.
        FUCounts += 1f;
        if (UseSuperFly)
        {
            AutoResetFlyButtons();
        }
    }

    /// <summary>One physics step of locomotion.</summary>
    public void Move(Input move)
    {
        if (MainAnimator is null || rbody is null)
        {
            return;
        }
        input = move;
        // Runs ahead of UpdateAnimState, which reads IsSuperFlying to choose between the walking
        // and flying states.
        if (isPlayer)
        {
            ManageSuperFly();
        }
        UpdateAnimState();
        if (!IsSuperFlying)
        {
            ObstacleClimbing();
        }
        lookPos = input.lookPos;
        velocity = rbody.Velocity;
        // Order matters from here: this call sets turnAmount, the look step may add to it, and
        // ApplyExtraTurnRotation then spends it as a rotation.
        ConvertMoveInput();
        TurnTowardsLookPos();
        ScaleCapsule();
        ApplyExtraTurnRotation();
        // Must precede the choice below. On landing it turns Jump back into the rest state, which
        // lets ShouldStickToGround pass and the grounded handler run in the same step.
        GroundCheck();
        bool superFlyingPlayer = isPlayer && IsSuperFlying;
        // A Jump state fails ShouldStickToGround even with the ground flag set, so a rising hero
        // isn't flattened by the grounded handler. Super-flying players get neither handler.
        if ((AnimOnGround || PlayerSwims) && ShouldStickToGround())
        {
            if (!superFlyingPlayer)
            {
                HandleGroundedVelocities();
            }
        }
        else if (!superFlyingPlayer)
        {
            HandleAirborneVelocities();
        }
        if (isPlayer)
        {
            if (EnableClimbWalls && !IsSuperFlying)
            {
                WallClimbing();
            }
            // The rope works on foot with useRope, or in super flight with UseRopeWhileFlying, but
            // sprinting in the Fly state suspends it.
            if ((useRope || (IsSuperFlying && UseRopeWhileFlying)) && !(animState == AnimState.Fly && input.sprint))
            {
                RopeStage();
            }
        }
        // Comes after the velocity and state changes above, since it publishes both to the
        // animator.
        UpdateAnimator();
        rbody.Velocity = LimitPush(velocity);
    }

    private void UpdateAnimState()
    {
        // The rest state follows the flight flag before the switch reads it, so starting or ending
        // flight shows in the same step.
        if (IsSuperFlying && defAnimState == AnimState.Move)
        {
            defAnimState = AnimState.Fly;
        }
        else if (!IsSuperFlying && defAnimState == AnimState.Fly)
        {
            defAnimState = AnimState.Move;
        }
        switch (animState)
        {
            // Priority is death, crouch, aim, then rest. The choice is made afresh each step, so
            // letting go of crouch or aim falls through to the rest state; in flight a crouch
            // request is ignored.
            case AnimState.Move or AnimState.MoveAim or AnimState.Crouch or AnimState.Fly or AnimState.FlyAim:
                bool flying = animState is AnimState.Fly or AnimState.FlyAim;
                if (input.die)
                {
                    animState = AnimState.Death;
                }
                else if (input.crouch && !flying)
                {
                    animState = AnimState.Crouch;
                }
                else if (input.AttackState is { Aim: true })
                {
                    animState = flying ? AnimState.FlyAim : AnimState.MoveAim;
                }
                else
                {
                    animState = defAnimState;
                }
                break;
            // Other requests can't end death here: without reset the state holds.
            case AnimState.Death:
                if (input.reset)
                {
                    animState = defAnimState;
                }
                break;
            // Starting flight is the one way out of a jump here. Otherwise it ends in GroundCheck
            // on contact or in HandleAirborneVelocities when the fall is fast enough.
            case AnimState.Jump:
                if (IsSuperFlying)
                {
                    animState = AnimState.Fly;
                }
                break;
        }
    }

    private void ConvertMoveInput()
    {
        if (!input.sprint)
        {
            // Scales the stored request itself, so jump and air speeds, and LastInput, see the
            // reduced vectors too. At 0.8 a full push of 1 becomes 0.8.
            input.camMove *= moveToSprintMultiplier;
            input.inputMove *= moveToSprintMultiplier;
        }
        var local = Transform.InverseTransformDirection(input.camMove);
        bool aiming = animState is AnimState.MoveAim or AnimState.FlyAim;
        if (aiming || (IsSuperFlying && !input.sprint))
        {
            // While aiming or flying slowly the hero keeps his heading: sideways input becomes
            // strafe and no turn is produced.
            strafeAmount = input.inputMove.X;
            forwardAmount = input.inputMove.Y;
            turnAmount = 0f;
        }
        else
        {
            forwardAmount = local.Z;
            // Signed angle in radians from the hero's forward to the requested direction. A local
            // move of (0.5, 0, 0.5) gives about 0.785, or 45 degrees to the right; no input gives
            // 0.
            turnAmount = MathF.Atan2(local.X, local.Z);
            strafeAmount = local.X;
        }
    }

    private void TurnTowardsLookPos()
    {
        // Looking turns the hero only when he is practically not moving forward or back; otherwise
        // the movement direction decides the turn.
        if (MathF.Abs(forwardAmount) >= 0.01f)
        {
            return;
        }
        var local = Transform.InverseTransformDirection(lookPos - Transform.Position);
        float angle = MathF.Atan2(local.X, local.Z) * Mathf.Rad2Deg;
        // Inside the threshold nothing is added, so small shifts of the look point don't make a
        // standing hero turn. Beyond it the turn grows with the angle: 90 degrees at an
        // autoTurnSpeed of 2 adds 0.18.
        if (MathF.Abs(angle) > advancedSettings.autoTurnThresholdAngle)
        {
            turnAmount += angle * advancedSettings.autoTurnSpeed * 0.001f;
        }
    }

    private void ApplyExtraTurnRotation()
    {
        if (animState is not (AnimState.Move or AnimState.Crouch or AnimState.Fly))
        {
            return;
        }
        // Blends from the standing to the moving turn speed as forwardAmount rises; turnAmount, in
        // radians, then scales and signs the result.
        float speed = Mathf.Lerp(advancedSettings.stationaryTurnSpeed, advancedSettings.movingTurnSpeed, forwardAmount);
        Transform.Rotate(0f, speed * turnAmount * Time.DeltaTime, 0f);
    }

    private void ScaleCapsule()
    {
        if (capsule is null)
        {
            return;
        }
        // Crouching shrinks the capsule only on the ground; a crouch state in the air keeps full
        // height. AnimOnGround is still the previous step's value here.
        float factor = animState switch
        {
            AnimState.Crouch when AnimOnGround => advancedSettings.crouchHeightFactor,
            AnimState.Fly or AnimState.FlyAim => advancedSettings.FlyHeightFactor,
            _ => 1f,
        };
        // Height moves at 4 m/s and the centre at 2 m/s, so the bottom stays at the origin during
        // the change. From 1.8 to 0.9 the height needs 0.225 s, and the centre, going from 0.9 to
        // 0.45, takes the same. Change both rates together.
        float dt = Time.DeltaTime;
        float height = factor * originalHeight;
        if (MathF.Abs(capsule.Height - height) > 0.01f)
        {
            capsule.Height = Mathf.MoveTowards(capsule.Height, height, 4f * dt);
        }
        var center = Vector3.UnitY * (originalHeight * factor * 0.5f);
        if (capsule.Center != center)
        {
            capsule.Center = Vec3.MoveTowards(capsule.Center, center, 2f * dt);
        }
    }

    /// <summary>
    /// Asked both by Move, to choose the velocity handler, and by StickToGround, to permit
    /// snapping, so a state added here affects both.
    /// </summary>
    private bool ShouldStickToGround() =>
        animState is not (AnimState.Jump or AnimState.WallClimb or AnimState.Fly or AnimState.FlyAim) && !ropeIsActive && !PlayerSwims;

    private void GroundCheck()
    {
        // During an obstacle climb the ground flag, gravity and friction stay as they were.
        if (animState == AnimState.Obstacle)
        {
            return;
        }
        var body = rbody!;
        bool swims = PlayerSwims;
        // Water takes over gravity and ends a glide, and a jump that ends in water becomes Move.
        // An active rope keeps control instead.
        if (swims && !ropeIsActive)
        {
            body.UseGravity = false;
            animState = AnimState.Move;
            SetGliding(false);
        }
        bool wasOnGround = AnimOnGround;
        bool testSensor;
        // With jumpPower 12 the sensor is read only below 6 m/s upward. Just after take-off it may
        // still report ground, and reading it then would cancel the jump at once.
        if (velocity.Y < jumpPower * half)
        {
            AnimOnGround = false;
            if (!IsSuperFlying && !swims)
            {
                body.UseGravity = true;
            }
            testSensor = true;
        }
        else if (IsSuperFlying)
        {
            // In super flight the sensor is read at any vertical speed, as fast climbing there is
            // no sign of a jump.
            AnimOnGround = false;
            testSensor = true;
        }
        else
        {
            testSensor = false;
        }
        // Without a sensor the flag stays false here, so the hero counts as airborne.
        if (testSensor && SurfaceSensor is not null)
        {
            AnimOnGround = SurfaceSensor.AboveGround;
            if (AnimOnGround)
            {
                // On a landing step the state is still Jump, for which this does nothing; snapping
                // and the gravity switch-off begin with the next step.
                StickToGround(body);
                if (animState == AnimState.Jump)
                {
                    animState = defAnimState;
                }
            }
        }
        if (!AnimOnGround)
        {
            lastAirTime = Time.Elapsed;
        }
        // Fires on the change from air to ground, not on every grounded step, and not during super
        // flight.
        if (!wasOnGround && AnimOnGround && !IsSuperFlying && OnFallImpactCallback is not null)
        {
            OnFallImpactCallback(prevFallVelocity);
            velocity.X = 0f;
            velocity.Z = 0f;
        }
        // Samples about every fifth physics step. It stands after the landing callback so that the
        // callback receives an earlier sample, not the speed of the contact step.
        if (FUCounts >= 5f)
        {
            prevFallVelocity = Transform.InverseTransformDirection(velocity);
            FUCounts = 0f;
        }
        // High friction holds a standing hero in place on a slope; zero friction lets root motion
        // or flight move him without dragging along surfaces.
        if (AnimOnGround && !IsSuperFlying && input.camMove == Vector3.Zero)
        {
            coll!.Material = advancedSettings.highFrictionMaterial;
        }
        else
        {
            coll!.Material = advancedSettings.zeroFrictionMaterial;
            body.Constraints |= RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        }
    }

    private void StickToGround(Rigidbody body)
    {
        if (!ShouldStickToGround() || IsSuperFlying)
        {
            return;
        }
        var position = Transform.Position;
        float groundHeight = SurfaceSensor!.CurrGroundSurfaceHeight;
        var target = new Vector3(position.X, groundHeight, position.Z);
        var forward = Transform.Forward;
        // Snapping is skipped while rising, and when something stands within 0.7 m ahead, so the
        // hero isn't pulled down or up against it.
        if (velocity.Y <= 0f && !Engine.Physics.Raycast(position, forward, 0.7f, advancedSettings.GroundLayerMask, QueryTriggerInteraction.Ignore))
        {
            float effect = advancedSettings.groundStickyEffect;
            // Snap speed follows the forward speed, with a floor of 0.1 so a standing hero still
            // settles. A gap over 0.2 m raises it to at least the sticky effect: with effect 5 and
            // a 0.02 s step, up to 5 × 0.02 × 5 = 0.5 m. MoveTowards stops at the target.
            float s = MathF.Max(Vector3.Dot(velocity, forward), 0.1f);
            if (MathF.Abs(groundHeight - position.Y) > 0.2f)
            {
                s = MathF.Max(s, effect);
            }
            Transform.Position = Vec3.MoveTowards(position, target, s * Time.DeltaTime * effect);
            // Keeps the heading and drops pitch and roll, so the hero stands upright.
            var yaw = Quat.Euler(0f, Transform.EulerAngles.Y, 0f);
            Transform.Rotation = yaw;
        }
        // Done even when the snap was skipped: ground contact alone ends a glide and turns gravity
        // off.
        SetGliding(false);
        body.UseGravity = false;
    }

    private void HandleGroundedVelocities()
    {
        // The ground carries the hero, so leftover vertical speed is dropped; a jump below sets
        // its own afterwards.
        velocity.Y = 0f;
        if (input.camMove == Vector3.Zero)
        {
            velocity.X = 0f;
            velocity.Z = 0f;
        }
        if (input.jump && JumpAllowed())
        {
            // Raised before the state changes, so handlers still see AnimOnGround true and the
            // previous state.
            JumpEvent?.Invoke();
            // Cleared here rather than by the next GroundCheck, because OnAnimatorMove would
            // otherwise replace the jump velocity with root motion that has no vertical part.
            AnimOnGround = false;
            animState = AnimState.Jump;
            // camMove is already scaled for walking: a full push without sprint gives 0.8 × 6 =
            // 4.8 m/s sideways, and no input gives a straight jump.
            velocity = new Vector3(input.camMove.X * airSpeed, jumpPower, input.camMove.Z * airSpeed);
        }
        if (CharacterModel is not null)
        {
            CharacterModel.LocalRotation = Quaternion.Identity;
        }
    }

    /// <summary>A jump needs the grounded animation, a short rest since the last flight, headroom and a state that may jump.</summary>
    private bool JumpAllowed()
    {
        if (!MainAnimator!.GetCurrentAnimatorStateInfo(BaseLayer).IsName("Grounded"))
        {
            return false;
        }
        // With a delay of 0.25 s and the last airborne step at 10 s, a jump is accepted only after
        // 10.25 s.
        if (Time.Elapsed <= lastAirTime + advancedSettings.jumpRepeatDelayTime)
        {
            return false;
        }
        if (coll is not null)
        {
            // Starting 0.2 m below the top of the bounds, a 0.7 m ray demands about 0.5 m of free
            // space above.
            var origin = coll.Bounds.Max - Vector3.UnitY * 0.2f;
            if (Engine.Physics.Raycast(origin, Vector3.UnitY, 0.7f, advancedSettings.GroundLayerMask, QueryTriggerInteraction.Ignore))
            {
                return false;
            }
        }
        // Crouching, aiming and flying are absent, so a jump request in those states is dropped.
        return animState is AnimState.Move or AnimState.Jump or AnimState.WallClimb or AnimState.GetInOutVehicle;
    }

    private void HandleAirborneVelocities()
    {
        var body = rbody!;
        body.UseGravity = !ropeIsActive && animState != AnimState.WallClimb;
        if (useGravityMults)
        {
            // A jump past its peak has become Move through the check further down, so Move selects
            // the fall multiplier and other states the jump one.
            gravityMultiplier = animState == AnimState.Move ? fallGravityMultiplier : jumpGravityMultiplier;
        }
        else
        {
            // The target keeps the current vertical speed, so steering affects horizontal speed
            // alone.
            var target = new Vector3(input.camMove.X * airSpeed, velocity.Y, input.camMove.Z * airSpeed);
            velocity = Vec3.Lerp(velocity, target, Time.DeltaTime * airControl);
        }
        if (body.UseGravity)
        {
            var gravity = Engine.Physics.Gravity;
            float mass = player?.MainRigidbody()?.Mass ?? body.Mass;
            // The body already gets normal gravity, so only the difference is added. Multiplier 1
            // adds nothing; multiplier 2 with gravity -9.81 and mass 80 adds about -785 N.
            body.AddForce((gravity * gravityMultiplier - gravity) * mass);
        }
        if (!isPlayer)
        {
            return;
        }
        // Adds 0.1 m/s along the hero's facing on each airborne step of a player, whatever the
        // input.
        velocity += Transform.Forward * 0.1f;
        float vertical = body.Velocity.Y;
        if (animState == AnimState.Jump && vertical < -jumpToFallSpeed)
        {
            animState = AnimState.Move;
        }
        // Decided anew each step: the glide needs both a fast enough fall and enough height, and
        // ends when either is lost.
        SetGliding(vertical < -fallToGlideSpeed && HasHeightForGlide());
        // Limits falling speed only; upward speed is left alone.
        if (velocity.Y < -MaxFallSpeed)
        {
            velocity.Y = -MaxFallSpeed;
        }
    }

    private void UpdateAnimator()
    {
        var animator = MainAnimator!;
        if (!animator.IsInitialized)
        {
            return;
        }
        float dt = Time.DeltaTime;
        bool swims = PlayerSwims;
        var attack = input.AttackState;
        animator.SetBool(FlyingHash, RopeFlying());
        // In free flight after a jump or fall the body's velocity moves the hero, so root motion
        // is turned off.
        animator.ApplyRootMotion = AnimOnGround || IsSuperFlying || swims;
        animator.SetBool(NearWallHash, _hasWall);
        animator.SetBool(GlidingHash, _gliding);
        animator.SetBool(StrafeHash, attack is { Aim: true });
        animator.SetFloat(StrafeDirHash, strafeAmount);
        // Damped over 0.1 s so the blend doesn't snap when the request changes suddenly.
        animator.SetFloat(ForwardHash, forwardAmount, 0.1f, dt);
        animator.SetBool(IsOnWaterHash, swims);
        animator.SetBool(SprintHash, input.sprint);
        animator.SetBool(IsFlyingHash, IsSuperFlying);
        if (isPlayer && player!.IsTransformer)
        {
            bool drowning = player.IsDrowning;
            animator.SetFloat(GroundedSpeedMultiplierHash, drowning ? advancedSettings.UnderWaterSpeedMult : advancedSettings.DefaultSpeedMult);
            if (drowning)
            {
                // Overrides the water flag set earlier in this method, so it must stay after that
                // call.
                animator.SetBool(IsOnWaterHash, false);
            }
        }
        animator.SetBool(IsMovingHash, strafeAmount != 0f || MathF.Abs(forwardAmount) > 0.1f);
        // While aiming, the turn and crouch parameters keep their last values.
        if (!isAiming)
        {
            animator.SetFloat(TurnHash, turnAnimMult * turnAmount, 0.1f, dt);
            animator.SetBool(CrouchHash, animState == AnimState.Crouch);
        }
        // Each request clears the other's trigger, so a stale one can't fire later. With both set,
        // death wins, because its block runs last and clears the reset.
        if (input.reset)
        {
            animator.ResetTrigger(DieHash);
            animator.SetTrigger(ResetHash);
        }
        if (input.die)
        {
            animator.ResetTrigger(ResetHash);
            animator.SetTrigger(DieHash);
        }
        animator.SetBool(OnGroundHash, AnimOnGround);
        if (!AnimOnGround && !swims)
        {
            animator.SetFloat(JumpHash, velocity.Y);
        }
        FireObstacleTrigger();
        if (AnimOnGround)
        {
            float time = animator.GetCurrentAnimatorStateInfo(BaseLayer).NormalizedTime;
            // The fraction of the run cycle tells which leg leads. Time 3.7 with an offset of 0.2
            // gives 0.9, in the second half, so forward 0.8 is written as -0.8.
            float phase = Mathf.Repeat(time + advancedSettings.runCycleLegOffset, 1f);
            animator.SetFloat(JumpLegHash, (phase < half ? 1f : -1f) * forwardAmount);
        }
        // Playback speed is written only when there is movement input; a standing hero keeps the
        // last value.
        if (animSpeedMultiplier >= 1f && input.camMove != Vector3.Zero)
        {
            animator.Speed = !AnimOnGround || IsSuperFlying ? 1f : animSpeedMultiplier;
        }
        // Defaults come first, because UpdateMeleeAndRanged may turn the look off and the smash on
        // for this step.
        useIKLook = true;
        animator.SetBool("DoSmash", false);
        UpdateMeleeAndRanged(animator, attack);
    }

    private void UpdateMeleeAndRanged(Animator animator, AttackState? attack)
    {
        if (attack is null)
        {
            return;
        }
        if (attack.MeleeAttackState == MeleeAttackState.None)
        {
            // The flag makes DoMelee get cleared once after an attack instead of on each idle
            // step.
            if (meleePerformed)
            {
                animator.SetBool(DoMeleeHash, false);
                meleePerformed = false;
            }
        }
        else if (SmashPrefab is null || RobotInFront())
        {
            // The plain melee path, taken without a smash prefab or with a tagged target in front.
            // Enum values go out as integers, so renumbering them would change what the animator
            // receives.
            meleePerformed = true;
            animator.SetBool(DoMeleeHash, true);
            animator.SetFloat(MeleeWeaponAttackSpeedHash, meleeWeaponAttackSpeedMultipler);
            animator.SetInteger(MeleeHash, (int)attack.MeleeAttackState);
            animator.SetInteger(MeleeWeaponTypeHash, (int)attack.MeleeWeaponType);
        }
        else
        {
            // Look-at is held off during the smash so it doesn't bend the pose.
            useIKLook = false;
            animator.SetBool(DoMeleeHash, false);
            animator.SetBool("DoSmash", true);
        }
        animator.SetBool(RangedWeaponShootHash, attack.RangedAttackState == RangedAttackState.Shoot);
        animator.SetInteger(RangedWeaponTypeHash, (int)attack.RangedWeaponType);
        animator.SetBool(RangedWeaponRechargeHash, attack.RangedAttackState == RangedAttackState.Recharge);
    }

    private bool RobotInFront()
    {
        // Uses the length of the offset as a height above the hero's position, or zero without a
        // player. The first thing hit within 4 m decides, so an obstacle in between hides a
        // target.
        var origin = Transform.Position + Vector3.UnitY * (player?.NPCShootVectorOffset.Length() ?? 0f);
        if (!Engine.Physics.Raycast(origin, Transform.Forward, out var hit, 4f))
        {
            return false;
        }
        return hit.Collider.CompareTag("Player") || hit.Collider.CompareTag("Robot");
    }

    /// <summary>Root motion: the animator's step moves the body over the ground.</summary>
    protected override void OnAnimatorMove()
    {
        if (isGetinOutState || MainAnimator is null || rbody is null)
        {
            return;
        }
        var animator = MainAnimator;
        var d = Transform.InverseTransformDirection(lookPos - Transform.Position);
        float dt = Time.DeltaTime;
        // Climbing moves the hero by its own rules, so the root motion below is bypassed and
        // isAiming keeps its value.
        if (animState is AnimState.WallClimb or AnimState.Obstacle)
        {
            ClimbMovement(d);
            return;
        }
        if (animState == AnimState.MoveAim)
        {
            float yaw = MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
            if (input.smoothAimRotation)
            {
                // Smoothing turns by a share of the remaining angle: at 0.02 s that is 20%, so 40
                // degrees gives 8. Without it the hero faces the look point at once.
                yaw *= dt * 10f;
            }
            Transform.Rotate(0f, yaw, 0f);
        }
        if (IsSuperFlying)
        {
            FlyMovement(d);
        }
        else
        {
            // MoveAim is left out because its yaw was just applied, and the animator's root
            // rotation would undo it.
            if (animState != AnimState.MoveAim)
            {
                Transform.Rotation = animator.RootRotation;
            }
            // A zero time step would divide by zero. Off the ground the velocity written by Move
            // stands.
            if ((AnimOnGround || PlayerSwims) && dt > 0f)
            {
                // Converts the animator's step into a speed: 0.1 m in 0.02 s at multiplier 1 is 5
                // m/s. Vertical root motion is discarded.
                var v = animator.DeltaPosition * moveSpeedMultiplier / dt;
                rbody.Velocity = new Vector3(v.X, 0f, v.Z);
            }
        }
        // Either aiming state counts, unless the weapon is recharging. A missing attack state
        // doesn't equal Recharge, so it still counts as aiming.
        isAiming = animState is AnimState.MoveAim or AnimState.FlyAim && input.AttackState?.RangedAttackState != RangedAttackState.Recharge;
    }

    /// <summary>Look-at: the head and body follow the look point, aimed a little off by the weapon.</summary>
    protected override void OnAnimatorIK(int layerIndex)
    {
        var animator = MainAnimator;
        var attack = input.AttackState;
        if (animator is null || !useIKLook || attack is null)
        {
            return;
        }
        LookAtWeights weights;
        var offset = Vector2.Zero;
        if (attack.Aim || attack.CanAttack)
        {
            weights = IsSuperFlying ? advancedSettings.FlyAimlookAtWeights : advancedSettings.AimlookAtWeights;
        }
        else
        {
            weights = advancedSettings.IdlelookAtWeights;
        }
        animator.SetLookAtWeight(weights.weight, weights.bodyWeight, weights.headWeight, weights.eyesWeight, weights.clampWeight);
        if (lookTargetTransform is not null)
        {
            // Writes the shared lookPos, so body turning in OnAnimatorMove can follow the target
            // too, until the next Move reloads the requested point.
            lookPos = lookTargetTransform.Position;
        }
        float distance = Vector3.Distance(Transform.Position, lookPos);
        animator.SetLookAtPosition(lookPos + Transform.Right * (offset.X * distance) + Vector3.UnitY * (offset.Y * distance));
    }

    /// <summary>Stands the motor back up: clears the pose, amounts and speeds, then runs one step with the stored request.</summary>
    public void Reset()
    {
        MainAnimator?.StopPlayback();
        if (input.AttackState is not null)
        {
            // The attack state is a shared object, so whoever supplied the request sees the aim
            // cleared as well.
            input.AttackState.Aim = false;
        }
        // These requests are cleared because the stored input is fed to Move below and would
        // otherwise trigger them again.
        input.crouch = false;
        input.die = false;
        input.jump = false;
        input.shootRope = false;
        AnimOnGround = true;
        // May still be Fly here. Once the flight flag is cleared below, UpdateAnimState in the
        // final Move brings both the rest state and this one back to Move.
        animState = defAnimState;
        hasWall = false;
        forwardAmount = 0f;
        turnAmount = 0f;
        strafeAmount = 0f;
        velocity = Vector3.Zero;
        prevFallVelocity = Vector3.Zero;
        if (SurfaceSensor is not null)
        {
            // GroundCheck reads the sensor during the Move below, so without this a stale airborne
            // reading would undo the ground flag set above.
            SurfaceSensor.AboveGround = true;
        }
        IsSuperFlying = false;
        Move(input);
    }

    /// <summary>When not crouching, a low ceiling over the hero's head keeps him crouched.</summary>
    public void PreventStandingInLowHeadroom()
    {
        if (animState == AnimState.Crouch || capsule is null)
        {
            return;
        }
        // Half the capsule's radius keeps the probe clear of side walls. With radius 0.4 and
        // height 1.8 a 0.2 sphere starts 0.2 up and travels 1.6, reaching 2.0 above the body's
        // position.
        float r = capsule.Radius * half;
        var origin = rbody!.Position + Vector3.UnitY * r;
        if (Engine.Physics.SphereCast(origin, r, Vector3.UnitY, out _, originalHeight - r))
        {
            // Holds only until the next UpdateAnimState, which returns to the rest state without a
            // crouch request, so the check has to be repeated after each step under a low ceiling.
            animState = AnimState.Crouch;
        }
    }
}
