/*
 * Runs the hero's physics step: FixedUpdate fills one reused set of inputs, lets stamina amend it,
 * turns the stick into a world direction, picks a move state and passes a single request to the
 * motor. Two states drive it: state is what the hero does now, while defMoveState is the base,
 * walking or flying, that he falls back to when no sprint, aim or crouch is asked. The order of
 * the step matters, since swimming feeds drowning and stamina, and stamina may cancel a sprint
 * before movement, state choice and motor see it. Initialization wires up the stats, camera, motor
 * and landing handler that the step relies on, and the motor calls back for jumps and landings.
 */
using System.Numerics;
using Game.Character.CharacterController.Enums;
using Game.Combat;
using Game.Items;
using Game.Vehicle;
using Overcity.Engine;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Character.CharacterController;

// The hero's physics step: read the input hub, run the move states, spend stamina, hand one request to the motor.
public partial class Player
{
    /// <summary>
    /// HashState adds these as numbers, so renumbering a state changes the hash. Only Default and
    /// Fly serve as the base state that NextMoveState and ResetMoveState store.
    /// </summary>
    public enum MoveState
    {
        Default = 0,
        Aim = 1,
        Crouch = 2,
        Sprint = 3,
        Fly = 4,
        FlySprint = 5,
        FlyAim = 6,
    }

    /// <summary>The abstract inputs of one step.</summary>
    public sealed class Inputs
    {
        public bool crouch;
        public Vector2 moveInput;
        public bool sprint;
        public bool reset;
        public bool jump;
        public bool shootRope;
        public bool fly;
    }

    public delegate void PlayerEnableDisableDelegate();

    public delegate void PlayerGetInOutVehicle(bool isIn);

    /// <summary>Vertical landing speed (m/s) above which a fall hurts.</summary>
    public const float FallVelocityTreshhold = 10f;
    public const float MoveToCarTimeout = 10f;
    public const float BlocketMoveToCarSpeed = 7f;
    /// <summary>
    /// Seconds without stamina refill after a jump or a step of paid sprinting; StaminaRefillDelay
    /// is set back to this value each time.
    /// </summary>
    public const float StaminaRefillDelayTimeout = 1.5f;
    public const float RangeToStop = 15f;
    public const float DistanceForDoor = 0.5f;

    private static readonly Vector3 fakeRunningVector = new(0.4f, 0f, 0f);

    public bool DebugLog;

    /// <summary>The hero's upgradeable stats and his stamina.</summary>
    public StatsManager stats = new();

    /// <summary>The stamina the hero sprints and jumps with.</summary>
    public CharacterStat stamina => stats.stamina;
    public bool WalkByDefault;
    public bool MoveToCar;
    public Transform? CarToMove;
    private Collider? collider;
    private Rigidbody? rigidbody;
    public int BlockedLayerMask;
    /// <summary>
    /// Stamina per second of sprinting, and also the least stamina a sprint needs: with 0.4, a step
    /// of 0.02 s costs 0.008, and a hero holding less than 0.4 cannot sprint.
    /// </summary>
    public float StaminaPerSprint = 0.4f;
    public float StaminaPerFlySprint = 0.4f;
    public float StaminaPerSwim = 0.4f;
    public float StaminaPerJump = 5f;
    /// <summary>
    /// A running countdown rather than a fixed setting: each step takes its time off, and stamina
    /// refills only once it is at or below zero.
    /// </summary>
    public float StaminaRefillDelay = 1.5f;
    public float TimeForStaminaSound = 2f;
    public bool UseSuperLandingExplosion;
    public Template? LandingExplosionPrefab;
    public Vector3 LandingExplosionOffset = new(0f, 0.03f, 0f);
    public float TriggerSpeed = 5f;
    /// <summary>
    /// Weights of the landing speed per axis. The default counts only the vertical part: a landing
    /// at (6, -4, 0) weighs 4 and stays under a TriggerSpeed of 5.
    /// </summary>
    public Vector3 TriggerSpeedMults = new(0f, 1f, 0f);
    public Vector3 ExplosionOffset = new(0f, -0.1f, 0f);
    public PlayerEnableDisableDelegate? PlayerDisableEvent;
    public PlayerEnableDisableDelegate? PlayerEnableEvent;
    private Vector3 lookPos;
    private Transform? cam;
    private Vector3 camForward;
    private Vector3 move;
    private InputManager? inputManager;
    private InputFilter? velocityFilter;
    private MoveState state = MoveState.Default;
    private float MoveToCarTimer;
    /// <summary>
    /// One object overwritten each step. Stamina may clear its sprint flag or push its stick
    /// forward, so code that runs after it reads the amended request, not the raw input.
    /// </summary>
    private readonly Inputs inputs = new();
    private CameraMode? mode;
    private PlayerInteractionsManager? playerInteractionsManager;
    private float timerForStaminaSound;
    public PlayerGetInOutVehicle? PlayerGetInOutVehicleEvent;
    private float moveStateSwitchTime;
    /// <summary>
    /// The base state outlives sprinting, aiming and crouching, which change only state; flight is
    /// therefore tested on this field.
    /// </summary>
    private MoveState defMoveState = MoveState.Default;
    /// <summary>
    /// Set by a flight toggle and cleared once a step falls through to the base state. While set,
    /// it holds back sprint, aim and crouch, so the new base state is entered first.
    /// </summary>
    private bool needToSwitchDefMoveState;
    private bool nearWalls;
    private AnimationController? animationController;

    /// <summary>
    /// Stays true during FlySprint and FlyAim, because it reads the base state and not the current
    /// one.
    /// </summary>
    public bool IsFlying => defMoveState == MoveState.Fly;

    public bool IsSprinting => state is MoveState.Sprint or MoveState.FlySprint;

    /// <summary>
    /// Reads the field, not the property, so it is false until the motor has been looked up.
    /// </summary>
    public bool ToHighToFly => IsFlying && animationController is not null && Transform.Position.Y > animationController.MaxHigh;

    public MoveState CurrentMoveState => state;

    public MoveState DefaultMoveState => defMoveState;

    /// <summary>
    /// Looks the motor up on first use and keeps it, so callers such as OnEnable need not wait for
    /// Initialization.
    /// </summary>
    public AnimationController? AnimationController => animationController ??= GetComponent<AnimationController>();

    /// <summary>Where the hero looks: along the camera, mirrored to the hero's front when the camera looks at his face.</summary>
    public Vector3 LookVector
    {
        get
        {
            var facing = Transform.Forward;
            if (cam is null)
            {
                return facing;
            }
            var forward = cam.Forward;
            float dot = Vector3.Dot(forward, facing);
            // Reflects the view across the plane at right angles to the hero's facing. With facing
            // (0, 0, 1) and a camera forward of (0.6, 0, -0.8), the dot is -0.8 and the result is
            // (0.6, 0, 0.8): the same sideways part, but ahead of him.
            return dot < 0f ? forward - 2f * dot * facing : forward;
        }
    }

    public override void Initialization(bool setUpHealth = true, bool registerInManager = true)
    {
        base.Initialization(setUpHealth, registerInManager);
        // The stats must be set up before UpdateStats reads them into health, defences and costs.
        stats.Init();
        UpdateStats(true);
        Game.Combat.EntityManager.Instance.RegisterPlayer(this);
        velocityFilter = new InputFilter(10, 1f);
        rigidbody ??= GetComponent<Rigidbody>();
        collider ??= GetComponent<Collider>();
        animationController = GetComponent<AnimationController>();
        cam = CameraManager.Instance?.ViewCamera?.Transform;
        inputManager = InputManager.Instance;
        // Has to follow the motor lookup above, because it does nothing while the motor field is
        // null.
        UpdateOnFallImpact();
        state = MoveState.Default;
        if (animationController is not null)
        {
            // Removing the handler first keeps a repeated Initialization from subscribing twice,
            // which would charge 10 stamina for a jump instead of 5.
            animationController.JumpEvent -= ChangeStaminaForJump;
            animationController.JumpEvent += ChangeStaminaForJump;
        }
    }

    /// <summary>
    /// Re-reads health, its regeneration, the flight-sprint cost and the defences from the stats, then the
    /// stamina and the motor's and weapon holder's own stats. A stat the hero's list lacks keeps the value the
    /// body was authored with.
    /// </summary>
    public void UpdateStats(bool resetCurrent)
    {
        if (stats.TryGetPlayerStat(StatsList.Health, out float health) && health > 0f)
        {
            Health.Max = health;
        }
        // Without a reset, health is only capped: 90 of 100 becomes 80 when the maximum drops to
        // 80, and stays 90 when the maximum rises.
        Health.Setup(resetCurrent ? Health.Max : MathF.Min(Health.Current, Health.Max), Health.Max);
        if (stats.TryGetPlayerStat(StatsList.HealthRegeneration, out float regeneration))
        {
            Health.RegenPerSecond = regeneration;
            Health.UpdateRegenModifier();
        }
        if (stats.TryGetPlayerStat(StatsList.SuperFlySprintStaminaCost, out float flySprintCost))
        {
            StaminaPerFlySprint = flySprintCost;
        }
        SetDefence(DamageType.Bullet, StatsList.BulletsDefence);
        SetDefence(DamageType.Energy, StatsList.EnergyDefence);
        SetDefence(DamageType.Explosion, StatsList.ExplosionsDefence);
        stats.UpdateStats(resetCurrent);
        (animationController ?? AnimationController)?.UpdatePlayerStats();
        WeaponController?.UpdatePlayerStats();
    }

    private void SetDefence(DamageType type, StatsList stat)
    {
        if (stats.TryGetPlayerStat(stat, out float value))
        {
            Defence.SetValue(type, value);
        }
    }

    /// <summary>Chooses the landing handler: the super landing when that ability is on.</summary>
    public void UpdateOnFallImpact()
    {
        if (animationController is not null)
        {
            // The ability is read only at this moment, so after it is switched on or off this
            // method must run again for landings to change.
            animationController.OnFallImpactCallback = Superpowers.SuperLandingAbility.IsEnabled ? OnFallImpactSuperhero : OnFallImpact;
        }
    }

    /// <summary>A jump costs stamina and pauses its refill.</summary>
    public void ChangeStaminaForJump()
    {
        // The amount is passed as a signed change, so a cost is negative.
        stamina.SetAmount(-StaminaPerJump);
        StaminaRefillDelay = StaminaRefillDelayTimeout;
    }

    public void ResetMoveState()
    {
        // Only the base state changes here; state follows when NextMoveState next returns the
        // base.
        defMoveState = MoveState.Default;
        animationController?.ResetDrag();
    }

    /// <summary>
    /// Gives a smoothed horizontal direction: height is dropped and normalising discards the speed.
    /// Each call adds a sample, so the result also depends on earlier calls.
    /// </summary>
    public Vector3 SmoothVelocityVector(Vector3 v)
    {
        velocityFilter ??= new InputFilter(10, 1f);
        velocityFilter.AddSample(new Vector2(v.X, v.Z));
        var filtered = velocityFilter.GetValue();
        return Vec3.Normalize(new Vector3(filtered.X, 0f, filtered.Y));
    }

    public override void HashState(StateHasher hash)
    {
        base.HashState(hash);
        hash.Add((int)state);
        hash.Add((int)defMoveState);
        hash.Add(stamina.Current);
        hash.Add(move);
        hash.Add(MoveToCar);
        hash.Add(rigidbody?.Velocity ?? Vector3.Zero);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        PlayerEnableEvent?.Invoke();
        AnimationController?.SetCapsuleToVertical();
    }

    protected override void OnDisable() => PlayerDisableEvent?.Invoke();

    protected override void Start() => playerInteractionsManager = PlayerInteractionsManager.Instance;

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        var motor = AnimationController;
        float dt = Time.DeltaTime;
        // This and the water checks come before the Remote test, so they also run for a remote
        // hero. The motor is not null inside, because the lookup above has just filled the field
        // that ToHighToFly tests.
        if (ToHighToFly)
        {
            // Multiplied by the step time, so the value acts as damage per second: 5 would take
            // 0.1 in a step of 0.02 s.
            OnHit(DamageType.Instant, null, motor!.OverHighDamagePerTic * dt, Vector3.Zero, Vector3.Zero, 0f);
        }
        ShowDanger(ToHighToFly);
        // Must come before CheckDrowning, which reads IsSwiming, and before Stamina, which charges
        // for swimming.
        IsSwiming = CheckSwiming();
        IsDrowning = CheckDrowning();
        if (Remote || motor is null)
        {
            return;
        }
        mode = CameraManager.Instance?.GetCurrentCameraMode();
        ReadInputs();
        // Comes before MovementVector and NextMoveState because it can cancel the sprint or force
        // the stick forward.
        Stamina(motor, dt);
        Health.DoFixedUpdate();
        MovementVector();
        Footsteps();
        // Caps a diagonal stick of (1, 1) from about 1.41 to 1, but leaves shorter vectors alone
        // so that a gentle push stays slow. The walk factor comes afterwards, so full walking is
        // 0.5.
        if (move.LengthSquared() > 1f)
        {
            move = Vector3.Normalize(move);
        }
        bool walk = ReadInput(InputType.Walk, false);
        // The walk button reverses the default: with WalkByDefault set, holding it gives full
        // speed.
        if (WalkByDefault ? !walk : walk)
        {
            move *= 0.5f;
        }
        if (Dead)
        {
            CameraManager.Instance?.SetModeIfPresent(Modes.Type.Dead);
        }
        if (inputs.reset)
        {
            var manager = CameraManager.Instance;
            manager?.SetMode(manager.ActivateModeOnStart);
        }
        bool attack = ReadInput(InputType.Fire, false) && !Dead && motor.CanShootInCurrentState();
        bool aimRanged = ReadInput(InputType.Aim, false) && !Dead && !inputs.shootRope && (motor.AnimOnGround || IsFlying)
            && WeaponController?.CurrentWeapon is RangedWeapon;
        // The crosshair slides onto a target and turns red while not firing, and glides home while firing.
        if (TargetManager.Instance is { UseAutoAim: true } targeting)
        {
            targeting.MoveCrosshair = !attack && targeting.AutoAimTarget is not null;
            targeting.ColorCrosshair = targeting.MoveCrosshair;
        }
        var attackState = UpdateAttackState(attack);
        if (attackState.CanAttack)
        {
            Attack();
        }
        var old = state;
        state = NextMoveState(motor, aimRanged, attackState);
        // Only arriving at Fly or Default itself changes the panel; sprinting, aiming and
        // crouching keep the one already shown.
        if (state == MoveState.Fly && old != MoveState.Fly)
        {
            Controls.SetControlsSubPanel(ControlsType.Character, 1);
        }
        else if (state == MoveState.Default && old != MoveState.Default)
        {
            Controls.SetControlsSubPanel(ControlsType.Character, 0);
        }
        // Runs before SetCameraConfig, so when both have a camera setting to apply in one step,
        // the one for the new state is applied last.
        NearWallsCamera(motor);
        if (state != old)
        {
            SetCameraConfig(state, attackState);
            if (old == MoveState.Sprint)
            {
                CameraEffects.HeroCameraEffects.StopSprintShake();
            }
        }
        // NextMoveState has already used the incoming Aim flag; from here on the flag reflects the
        // state that was chosen.
        attackState.Aim = state is MoveState.Aim or MoveState.FlyAim;
        Aim(attackState.Aim);
        lookPos = Transform.Position + LookVector * 100f;
        // Clears only the attack data sent to the motor; the chosen move state is kept.
        if (MoveToCar || (playerInteractionsManager?.inVehicle ?? false) || IsSwiming)
        {
            attackState.MeleeAttackState = MeleeAttackState.None;
            attackState.RangedAttackState = RangedAttackState.None;
            attackState.Aim = false;
            attackState.CanAttack = false;
        }
        // Flight is taken from the base state, so the motor keeps flying through FlySprint and
        // FlyAim. Jump and sprint are withheld while the hero is on his way to a car.
        motor.Move(new Input
        {
            camMove = move,
            inputMove = new Vector3(inputs.moveInput.X, inputs.moveInput.Y, 0f),
            lookPos = lookPos,
            crouch = state == MoveState.Crouch,
            jump = inputs.jump && !MoveToCar,
            die = Dead,
            reset = inputs.reset,
            smoothAimRotation = false,
            aimTurn = false,
            sprint = inputs.sprint && !MoveToCar,
            shootRope = inputs.shootRope,
            fly = defMoveState == MoveState.Fly,
            AttackState = attackState,
        });
    }

    private T ReadInput<T>(InputType type, T fallback) => inputManager is null ? fallback : inputManager.GetInput(type, fallback);

    private void ReadInputs()
    {
        // Looked up again until found, so a hero set up before the input manager still gets input
        // later; until then ReadInput returns its fallbacks.
        inputManager ??= InputManager.Instance;
        inputs.crouch = ReadInput(InputType.Crouch, false);
        inputs.moveInput = ReadInput(InputType.Move, Vector2.Zero);
        inputs.sprint = ReadInput(InputType.Sprint, false);
        inputs.reset = ReadInput(InputType.Reset, false);
        inputs.jump = ReadInput(InputType.Jump, false);
        inputs.shootRope = ReadInput(InputType.ShootRope, false);
        inputs.fly = ReadInput(InputType.Fly, false);
    }

    private void Stamina(AnimationController motor, float dt)
    {
        float cost = defMoveState == MoveState.Fly ? StaminaPerFlySprint : StaminaPerSprint;
        StaminaRefillDelay -= dt;
        // Refill needs the pause to be over and the hero out of the water, neither sprinting nor
        // jumping, and moving forward at less than half amount.
        if (StaminaRefillDelay <= 0f && !inputs.sprint && !inputs.jump && motor.GetForwardAmount() < 0.5f && !IsSwiming)
        {
            stamina.DoFixedUpdate();
        }
        if (IsSwiming)
        {
            stamina.SetAmount(-StaminaPerSwim * dt);
        }
        // Refuses the sprint for the whole step, so neither the state choice nor the motor sees
        // it, and prompts the stamina display with the missing cost.
        if (inputs.sprint && stamina.Current < cost)
        {
            inputs.sprint = false;
            stamina.StatDisplay?.OnChanged(cost);
        }
        // Holding sprint without moving forward costs nothing and does not delay the refill.
        if (inputs.sprint && motor.GetForwardAmount() > 0f)
        {
            stamina.SetAmount(-cost * dt);
            StaminaRefillDelay = StaminaRefillDelayTimeout;
        }
        if (inputs.sprint)
        {
            // Sprinting always runs forward.
            inputs.moveInput = new Vector2(inputs.moveInput.X, 1f);
        }
        BreathSound(dt);
    }

    private void MovementVector()
    {
        var input = inputs.moveInput;
        if (MoveToCar)
        {
            WalkToCar(input);
            return;
        }
        // Reached only when he is not walking to a car, so the agent is turned off and the stick
        // alone steers.
        if (agent is { Enabled: true })
        {
            agent.Enabled = false;
        }
        var forward = cam?.Forward ?? Vector3.UnitZ;
        var right = cam?.Right ?? Vector3.UnitX;
        // On foot the camera's tilt is removed and the length restored, so looking down does not
        // slow him: (0, -0.6, 0.8) becomes (0, 0, 1). In flight the tilt stays, so pushing forward
        // while looking up climbs.
        camForward = IsFlying ? forward : Vec3.Normalize(new Vector3(forward.X, 0f, forward.Z));
        move = input.Y * camForward + input.X * right;
        MoveToCarTimer = 0f;
    }

    /// <summary>
    /// The first match wins: sprint, aim, crouch, flight toggle, then the base state. Pressing fly
    /// overrides a sprint, but an aim or crouch held at that moment still comes before the toggle.
    /// </summary>
    private MoveState NextMoveState(AnimationController motor, bool aimRanged, AttackState attackState)
    {
        if (inputs.sprint && !inputs.fly && !needToSwitchDefMoveState)
        {
            if (defMoveState == MoveState.Fly)
            {
                return MoveState.FlySprint;
            }
            // Off the ground a sprint gives Default, so no sprint camera or shake starts in
            // mid-air.
            return motor.AnimOnGround ? MoveState.Sprint : MoveState.Default;
        }
        if ((aimRanged || attackState.Aim) && !needToSwitchDefMoveState)
        {
            return defMoveState == MoveState.Fly ? MoveState.FlyAim : MoveState.Aim;
        }
        if (inputs.crouch && !needToSwitchDefMoveState)
        {
            return MoveState.Crouch;
        }
        if (motor.UseSuperFly && inputs.fly && motor.CurAnimState != AnimState.WallClimb && !motor.ropeIsActive)
        {
            // One toggle per press, at most every 0.3 s; the new base state waits until fly is let go.
            float now = Time.Elapsed;
            // A toggle at 10.0 s blocks the next one until after 10.3 s.
            if (now - moveStateSwitchTime > 0.3f)
            {
                if (defMoveState == MoveState.Fly)
                {
                    ResetMoveState();
                }
                else
                {
                    defMoveState = MoveState.Fly;
                }
                needToSwitchDefMoveState = true;
                moveStateSwitchTime = now;
            }
            // Keeps the old state while fly is held; the changed base state shows in the first
            // step that gets past this branch.
            return state;
        }
        needToSwitchDefMoveState = false;
        return defMoveState;
    }

    /// <summary>
    /// nearWalls remembers which setting was applied last, so the camera is touched only when the
    /// motor's flag changes. Leaving the walls picks the flight setting that suits the current
    /// state.
    /// </summary>
    private void NearWallsCamera(AnimationController motor)
    {
        if (motor.flyNearWalls && !nearWalls)
        {
            mode?.SetCameraConfigMode("SuperFlyNearWalls");
            nearWalls = true;
        }
        else if (!motor.flyNearWalls && nearWalls)
        {
            mode?.SetCameraConfigMode(state == MoveState.FlySprint ? "SuperFlySprint" : "SuperFly");
            nearWalls = false;
        }
    }

    private void SetCameraConfig(MoveState newState, AttackState attackState)
    {
        switch (newState)
        {
            case MoveState.Default:
                mode?.SetCameraConfigMode("Default");
                break;
            case MoveState.Aim or MoveState.FlyAim:
                // With neither a ranged nor a melee attack state, the camera keeps its earlier
                // setting.
                if (attackState.RangedAttackState != RangedAttackState.None)
                {
                    mode?.SetCameraConfigMode("Aim");
                }
                else if (attackState.MeleeAttackState != MeleeAttackState.None)
                {
                    mode?.SetCameraConfigMode("MeleeAim");
                }
                break;
            case MoveState.Crouch:
                mode?.SetCameraConfigMode("Crouch");
                break;
            case MoveState.Sprint:
                mode?.SetCameraConfigMode("Sprint");
                // FixedUpdate stops this shake when the state leaves Sprint.
                CameraEffects.HeroCameraEffects.StartSprintShake();
                break;
            case MoveState.Fly:
                mode?.SetCameraConfigMode("SuperFly");
                break;
            case MoveState.FlySprint:
                mode?.SetCameraConfigMode("SuperFlySprint");
                break;
        }
    }

    private bool CheckSwiming()
    {
        var sensor = WaterSensor;
        // Swimming starts when the hero's position lies deeper than the offset, whose sign does
        // not matter. With the surface at 10 and an offset of -1.2, a height of 8.5 swims (1.5
        // deep) and a height of 9 does not.
        return defMoveState != MoveState.Fly && !IsTransformer && IsInWater && sensor is not null
            && sensor.CurrWaterSurfaceHeight - Transform.Position.Y > MathF.Abs(SwimOffset);
    }

    /// <summary>Drowning of this step: a water hit of a tenth of full health per second while the hero cannot keep afloat.</summary>
    public bool CheckDrowning()
    {
        // Deals damage as well as answering, so a second call in the same step would hurt twice.
        // It relies on IsSwiming being up to date.
        var sensor = WaterSensor;
        if (sensor is null || !sensor.InWater || defMoveState == MoveState.Fly)
        {
            return false;
        }
        // A swimmer drowns only once his stamina is spent, but a transformer or a hero inside a
        // vehicle drowns at once.
        bool drowning = IsTransformer || (playerInteractionsManager?.inVehicle ?? false) || (IsSwiming && stamina.Current <= 0f);
        if (drowning)
        {
            OnHit(DamageType.Water, null, Health.Max / DamagePerDrow * Time.DeltaTime, Vector3.Zero, Vector3.Zero, 0f);
        }
        return drowning;
    }

    /// <summary>An ordinary landing: faster than 10 m/s down hurts by the square of the excess, scaled by the body's mass.</summary>
    public void OnFallImpact(Vector3 velocity)
    {
        float vertical = MathF.Abs(velocity.Y);
        if (vertical > FallVelocityTreshhold && !IsInWater)
        {
            float mass = MainRigidbody()?.Mass ?? 75f;
            float excess = vertical - FallVelocityTreshhold;
            // At 14 m/s the excess is 4, which gives 16 damage at a mass of 75 and 32 at 150;
            // exactly 10 m/s does no harm.
            OnHit(DamageType.Collision, null, excess * excess * mass / 75f, Transform.Position, Transform.Up, 0f);
        }
        // Plays for harmless landings and those in water too, scaled by the vertical speed.
        CameraEffects.HeroCameraEffects.PlayFall(vertical);
    }
}
