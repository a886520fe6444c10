using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Core;
using Game.GlobalComponent;
using Game.Items;
using Game.Vehicle;
using Overcity.Engine.Maths;
using Overcity.Engine.Navigation;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Npc;

/// <summary>What a fighting NPC is doing.</summary>
public enum ActionState
{
    None = 0,
    Waypoints = 1,
    Enemy = 2,
    RunOut = 3,
}

/// <summary>
/// The combat behaviour of an armed NPC. It keeps three lists of targets (grudges against whoever hit or alarmed
/// it, what its sight sensor sees, and secondary targets such as drivers), picks the nearest hostile one twice a
/// second and, by its temperament, chases and attacks it over the walkable grid or runs away from it. Each frame
/// it turns that decision into an input for its motor and asks its weapons whether and how it may attack. Once it
/// has had nobody to fight for a while it looks around briefly and hands the NPC back to its quiet controller.
/// </summary>
public partial class SmartHumanoidController : BaseControllerNPC
{
    public const float TargetHeightOffset = 1.4f;
    public const float LerpMult = 2f;
    public const float RunOutSpeedCounter = 2.5f;
    public const float TargetCornersError = 1f;
    public const float AimDelay = 2f;
    public const float StrafeTime = 1f;

    /// <summary>Seconds after the last target or hit before the NPC starts looking around to give up.</summary>
    public const float BackToTargetSearchingTime = 0.5f;

    /// <summary>Seconds of looking around before the NPC goes back to its quiet controller.</summary>
    public const float BackToDummyTime = 3f;
    public const float EvadeTime = 1f;
    public const float RunOutEvadeTime = 5f;
    public const float AirAttackDistanceCounter = 2f;
    public const float FlyingCheckHigh = 1f;
    public const float SlowUpdatePeriod = 0.5f;

    /// <summary>How far sideways the NPC steps while a friend stands in its line of fire (strafe input, −1..1).</summary>
    public const float StrafeInput = 0.6f;

    public bool DebugLog;
    public ActionType NPCActionType = ActionType.Neutral;
    public float WalkSpeed = 0.5f;
    public float RunSpeed = 1f;
    public float SprintDurationTime = 2f;
    public float RangeAttackDistance = 15f;
    public float MeleeWeaponDistance = 2f;
    public float MeleeAttackDistance = 3.4f;

    /// <summary>When set, every entity that is not a friend is a target, not only hostile ones.</summary>
    public bool IsFCKingManiac;

    /// <summary>Whether entered vehicles count as targets too.</summary>
    public bool VehiclesAsTargets;

    public SmartHumanoidAnimationController? AnimationController;
    public SmartHumanoidWeaponController? WeaponController;

    /// <summary>Enabled while the controller is in charge, so the player's auto-aim finds the NPC.</summary>
    public Collider? AutoAimTrigger;

    public NavMeshAgent? NavMeshAgent;

    // Made with room for a busy street fight's targets (the sight takes up to 48 colliders): a pooled fighter
    // seeing its first enemies then grows nothing.
    private const int TargetsRoom = 32;
    private readonly List<HitEntity> personalTargets = new(TargetsRoom);
    private readonly List<HitEntity> targetInSightSensor = new(TargetsRoom);
    private readonly List<HitEntity> secondaryTargetInSightSensor = new(TargetsRoom);
    private readonly List<HitEntity> personalTargetsToAttack = new(TargetsRoom);
    private readonly List<HitEntity> targetsToAttack = new(TargetsRoom);
    private readonly List<HitEntity> secondaryTargetsToAttack = new(TargetsRoom);

    private BaseStatusNPC? currentStatus;
    private Transform? rootTransform;
    private ActionState currentActionState;
    private bool attackEnemy;
    private bool moveToDestination;
    private HitEntity? enemyTarget;
    private float rangeToNearestTarget;
    private Vector3 enemyTargetPosition;
    private float attackDistance;

    private readonly InputFilter velocityFilter = new(10, 1f);
    private float moveSpeed = 1f;
    private float smoothedSpeed;
    private readonly SmartHumanoidAnimationController.Input input = new();
    private float startRunTime;
    private float strafeTimer;
    private float evadeTimer;
    private Vector3 stashedMoveVector;

    /// <summary>Something touched the front, right or left collision sensor since the last movement step.</summary>
    public bool frontBlocked;
    public bool rightBlocked;
    public bool leftBlocked;

    // The fighter's path comes from searches spread over frames; it follows the last one found meanwhile.
    private readonly NavMeshPathRequest pathRequest = new();
    private int pathResultsSeen;
    private bool hasPath;
    private int pathCorner;
    private int bigDynamicMask;
    private int smallDynamicMask;

    private bool previousAim;
    private float lastAimTime;
    private bool smoothAim;
    private AttackState? currentAttackState;

    /// <summary>The wait before the search for targets starts; every hit restarts it.</summary>
    public float BackToTargetSearching;
    private bool changeOnDummy;
    private HitEntity? armedStatus;

    /// <summary>When the search before going back to quiet life began; 0 while not searching.</summary>
    public float SearchingStartTime;

    private SlowUpdateProc slowUpdateProc = null!;

    // Made once, when the controller is made, so subscribing at each take makes no new delegate.
    private HitEntity.HealthChagedEvent aggroOnHit = null!;
    private HitEntity.HealthChagedEvent resetSearchTimer = null!;
    private HitEntity.AliveStateChagedEvent dropGunOnDeath = null!;
    private bool templateManiac;

    public IReadOnlyList<HitEntity> PersonalTargets => personalTargets;

    /// <summary>The primary sight list.</summary>
    public IReadOnlyList<HitEntity> TargetsInSight => targetInSightSensor;

    /// <summary>The secondary sight list.</summary>
    public IReadOnlyList<HitEntity> SecondaryTargetsInSight => secondaryTargetInSightSensor;

    public ActionState CurrentActionState => currentActionState;

    public HitEntity? EnemyTarget => enemyTarget;

    /// <summary>Whether the NPC fights (shoots or strikes) this half second.</summary>
    public bool AttackEnemy => attackEnemy;

    /// <summary>Whether the NPC walks or runs (along its path, or away when fleeing) this half second.</summary>
    public bool MoveToDestination => moveToDestination;

    public float AttackDistance => attackDistance;

    public float MoveSpeed => moveSpeed;

    /// <summary>While set, targets stay in the primary list when they leave the sight (a fleeing NPC keeps looking back).</summary>
    public bool IsRunningOut => currentActionState == ActionState.RunOut;

    /// <summary>Whether the NPC will hand itself back to its quiet controller once it has nobody left to fight.</summary>
    public bool ChangeOnDummy => changeOnDummy;

    /// <summary>The path the NPC follows (corners from where it planned to where it goes).</summary>
    public NavMeshPath Path => pathRequest.Path;

    /// <summary>The next corner of its path the NPC heads for; its own position without a path.</summary>
    public Vector3 SteeringTarget => hasPath && pathRequest.Path.CornerCount > 0 ? pathRequest.Path.GetCorner(Math.Min(pathCorner, pathRequest.Path.CornerCount - 1)) : (rootTransform?.Position ?? Transform.Position);

    private Vector3 PathDestination => pathRequest.Path.CornerCount > 0 ? pathRequest.Path.GetCorner(pathRequest.Path.CornerCount - 1) : SteeringTarget;

    /// <summary>The distance at which the NPC stops to fight.</summary>
    public float FollowDistance => attackDistance - 2f;

    /// <summary>
    /// The smash attack of the NPC's motor: a blast in front of the NPC that spares the NPC itself. Set by the
    /// motor that plays the attack; without one the attack's event does nothing.
    /// </summary>
    public Action<HitEntity, SceneObject>? SmashAttack;

    protected override void Awake()
    {
        slowUpdateProc = new SlowUpdateProc(SlowUpdate, SlowUpdatePeriod);
        aggroOnHit = AggroOnHitEvent;
        resetSearchTimer = ResetSearchTimer;
        dropGunOnDeath = DropGunOnDeath;
        templateManiac = IsFCKingManiac;
        AnimationController ??= GetComponent<SmartHumanoidAnimationController>();
        WeaponController ??= GetComponent<SmartHumanoidWeaponController>();
        NavMeshAgent ??= GetComponent<NavMeshAgent>();
    }

    public override void Init(BaseNPC npc)
    {
        base.Init(npc);
        if (npc.SpecificNpcLinks is { } links)
        {
            NPCActionType = links.SmartActionType;
            SprintDurationTime = links.SmartSprintTime;
        }
        currentStatus = npc.StatusNpc;
        if (currentStatus is not null)
        {
            currentStatus.OnHitEvent += aggroOnHit;
            currentStatus.DiedEvent += dropGunOnDeath;
        }
        rootTransform = npc.Transform;
        AnimationController?.Init(npc);
        WeaponController?.Init(npc);
        attackDistance = MeleeAttackDistance;
        SwitchOnComfortWeapon(RangeAttackDistance);
        if (AutoAimTrigger is not null)
        {
            AutoAimTrigger.Enabled = true;
        }
        if (NavMeshAgent is not null)
        {
            NavMeshAgent.Enabled = true;
        }
        if (WeaponController is not null)
        {
            foreach (var weapon in WeaponController.Weapons)
            {
                if (weapon is RangedWeapon ranged)
                {
                    RangeAttackDistance = ranged.RangedFireDistanceNPC;
                }
            }
        }
        int big = Engine.Layers.NameToLayer("BigDynamic");
        int small = Engine.Layers.NameToLayer("SmallDynamic");
        bigDynamicMask = big >= 0 ? 1 << big : 0;
        smallDynamicMask = small >= 0 ? 1 << small : 0;
        velocityFilter.Reset(Vector2.Zero);
        smoothedSpeed = 0f;
        moveSpeed = 1f;
        currentActionState = ActionState.None;
    }

    public override void DeInit()
    {
        if (changeOnDummy && armedStatus is not null)
        {
            armedStatus.OnHitEvent -= resetSearchTimer;
        }
        armedStatus = null;
        changeOnDummy = false;
        BackToTargetSearching = 0f;
        if (currentStatus is not null)
        {
            currentStatus.OnHitEvent -= aggroOnHit;
            currentStatus.DiedEvent -= dropGunOnDeath;
        }
        previousAim = false;
        smoothAim = false;
        currentStatus = null;
        rootTransform = null;
        stashedMoveVector = Vector3.Zero;
        evadeTimer = 0f;
        strafeTimer = 0f;
        personalTargets.Clear();
        targetInSightSensor.Clear();
        secondaryTargetInSightSensor.Clear();
        personalTargetsToAttack.Clear();
        targetsToAttack.Clear();
        secondaryTargetsToAttack.Clear();
        enemyTarget = null;
        attackEnemy = false;
        moveToDestination = false;
        currentActionState = ActionState.None;
        AnimationController?.DeInit();
        WeaponController?.DeInit();
        if (AutoAimTrigger is not null)
        {
            AutoAimTrigger.Enabled = false;
        }
        if (NavMeshAgent is not null)
        {
            NavMeshAgent.Enabled = false;
        }
        Engine.Navigation.CancelRequest(pathRequest);
        pathRequest.Path.ClearCorners();
        pathResultsSeen = pathRequest.Results;
        hasPath = false;
        // A pooled controller serves its next NPC as the template made it: no maniac left over from a guard, no
        // search counted from an old start.
        IsFCKingManiac = templateManiac;
        SearchingStartTime = 0f;
        base.DeInit();
    }

    // Targets -----------------------------------------------------------------------------------------------------

    /// <summary>
    /// Adds <paramref name="newTarget"/> once to the secondary or the primary sight list, unless it is friendly,
    /// the NPC's own status, or part of the NPC itself.
    /// </summary>
    public void AddTarget(HitEntity? newTarget, bool toSecondary)
    {
        if (!IsInited || newTarget is null || !IsAcceptable(newTarget))
        {
            return;
        }
        var list = toSecondary ? secondaryTargetInSightSensor : targetInSightSensor;
        if (!list.Contains(newTarget))
        {
            list.Add(newTarget);
        }
    }

    /// <summary>A target the NPC holds against whatever it sees: a disturber that hit or alarmed it.</summary>
    public void AddPersonalTarget(HitEntity? target)
    {
        if (!IsInited || target is null || Relation(target) == Relations.Friendly)
        {
            return;
        }
        if (!personalTargets.Contains(target))
        {
            personalTargets.Add(target);
        }
        AddTarget(target, false);
    }

    /// <summary>Drops <paramref name="oldTarget"/> from the sight lists; leaving the sight never drops the player.</summary>
    public void RemoveTarget(HitEntity? oldTarget, bool fromSighnLine)
    {
        if (!IsInited || oldTarget is null)
        {
            return;
        }
        if (fromSighnLine && oldTarget is Player)
        {
            return;
        }
        if (!IsRunningOut)
        {
            targetInSightSensor.Remove(oldTarget);
        }
        secondaryTargetInSightSensor.Remove(oldTarget);
    }

    /// <summary>
    /// Arms the return to quiet life: once the NPC has had no target for a while it looks around and then goes
    /// back to its quiet controller; every hit restarts the wait.
    /// </summary>
    public void InitBackToDummyLogic()
    {
        if (!IsInited || changeOnDummy)
        {
            return;
        }
        armedStatus = CurrentControlledNpc?.StatusNpc;
        if (armedStatus is not null)
        {
            armedStatus.OnHitEvent += resetSearchTimer;
        }
        changeOnDummy = true;
        BackToTargetSearching = BackToTargetSearchingTime;
    }

    private void ResetSearchTimer(HitEntity? owner) => BackToTargetSearching = BackToTargetSearchingTime;

    /// <summary>Whoever hits the NPC becomes its grudge.</summary>
    public void AggroOnHitEvent(HitEntity? disturber) => AddPersonalTarget(disturber);

    /// <summary>A dying NPC leaves the ammunition of the gun in its hand (energy for a robot in a robots' game).</summary>
    public void DropGunOnDeath()
    {
        var pickups = PickUpManager.Instance;
        if (rootTransform is null)
        {
            return;
        }
        var spot = rootTransform.Position - rootTransform.Right;
        bool robotsGame = GameServices.Find<GameManager>() is { IsTransformersGame: true };
        if (currentStatus is { isTransformer: true } && robotsGame)
        {
            pickups.GenerateEnergyOnPoint(spot);
        }
        else if (!robotsGame && WeaponController?.CurrentWeapon is RangedWeapon gun)
        {
            pickups.GenerateBulletsOnPoint(spot, gun.AmmoType);
        }
    }

    /// <summary>The collision sensors report what they touch.</summary>
    public void UpdateSensorInfo(HumanoidSensorType sensor)
    {
        switch (sensor)
        {
            case HumanoidSensorType.Left:
                leftBlocked = true;
                break;
            case HumanoidSensorType.Right:
                rightBlocked = true;
                break;
            case HumanoidSensorType.Front:
                frontBlocked = true;
                break;
        }
    }

    public void DropSensorStatus()
    {
        leftBlocked = false;
        rightBlocked = false;
        frontBlocked = false;
    }

    /// <summary>The smash attack's animation event reached the NPC's root.</summary>
    public void Smash(HitEntity status, SceneObject own)
    {
        if (SmashAttack is not null)
        {
            SmashAttack(status, own);
            return;
        }
        AnimationController?.Smash(status, own);
    }

    // Weapons -----------------------------------------------------------------------------------------------------

    /// <summary>A gun between the melee and the shooting distance, the fists (or blade) closer in.</summary>
    public void SwitchOnComfortWeapon(float rangeToClosestTarget)
    {
        var weapons = WeaponController;
        if (weapons is null)
        {
            return;
        }
        if (MeleeWeaponDistance < rangeToClosestTarget && rangeToClosestTarget < RangeAttackDistance && weapons.CurrentArchetype != WeaponArchetype.Ranged)
        {
            if (weapons.ActivateWeaponByType(WeaponArchetype.Ranged))
            {
                attackDistance = RangeAttackDistance;
            }
        }
        else if (rangeToClosestTarget < MeleeWeaponDistance && weapons.CurrentArchetype != WeaponArchetype.Melee)
        {
            ChangeToMelee();
        }
    }

    /// <summary>Takes the first weapon of <paramref name="archetype"/>; <paramref name="onSuccess"/> runs when it is in hand.</summary>
    public void ChangeWeaponType(WeaponArchetype archetype, Action? onSuccess)
    {
        if (WeaponController is not null && WeaponController.ActivateWeaponByType(archetype))
        {
            onSuccess?.Invoke();
        }
    }

    private void ChangeToMelee()
    {
        if (WeaponController is not null && WeaponController.ActivateWeaponByType(WeaponArchetype.Melee))
        {
            previousAim = false;
            attackDistance = MeleeAttackDistance;
        }
    }

    // Each frame --------------------------------------------------------------------------------------------------

    protected override void FixedUpdate()
    {
        if (IsInited)
        {
            slowUpdateProc.ProceedOnFixedUpdate();
        }
    }

    protected override void Update()
    {
        if (!IsInited || AnimationController is { CantMove: true })
        {
            return;
        }
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        var weapons = WeaponController;
        currentAttackState = weapons?.UpdateAttackState(attackEnemy);
        if (currentAttackState is not null)
        {
            UpdateAttack(currentAttackState);
        }
        ProceedMove();
    }

    private void UpdateAttack(AttackState state)
    {
        bool computedAim = state.Aim;
        if (!computedAim && previousAim)
        {
            smoothAim = true;
            lastAimTime = Time.Elapsed;
        }
        if (smoothAim)
        {
            if (Time.Elapsed < lastAimTime + AimDelay)
            {
                state.Aim = true;
            }
            else
            {
                smoothAim = false;
            }
        }
        previousAim = computedAim;
        if (state.RangedAttackState == RangedAttackState.ShootInFriendly)
        {
            strafeTimer = StrafeTime;
        }
        if (WeaponController is { } weapons && !weapons.CheckCurrentWeaponAmmoExist())
        {
            ChangeToMelee();
        }
        if (state.CanAttack)
        {
            WeaponController?.Attack(enemyTarget);
            if (DebugLog && GameManager.ShowDebugs && enemyTarget is not null)
            {
                Engine.Log.Debug("Атакую: " + enemyTarget.SceneObject.Name);
            }
        }
    }

    // Twice a second ----------------------------------------------------------------------------------------------

    private void SlowUpdate()
    {
        if (!IsInited || CurrentControlledNpc is null)
        {
            return;
        }
        enemyTarget = FindNearesEnemyTarget(out rangeToNearestTarget);
        attackEnemy = false;
        moveToDestination = false;
        if (enemyTarget is not null)
        {
            BackToTargetSearching = BackToTargetSearchingTime;
            SearchingStartTime = 0f;
            switch (NPCActionType)
            {
                case ActionType.Agressive:
                    UpdateEnemyState(rangeToNearestTarget);
                    break;
                case ActionType.Neutral:
                    if (currentStatus is not null && currentStatus.Health.Current > 0.3f * currentStatus.Health.Max)
                    {
                        UpdateEnemyState(rangeToNearestTarget);
                    }
                    else
                    {
                        RunAwayFromTarget(enemyTarget);
                    }
                    break;
                default:
                    RunAwayFromTarget(enemyTarget);
                    break;
            }
            return;
        }
        if (changeOnDummy && BackToTargetSearching <= 0f)
        {
            SearchForTarget();
            return;
        }
        if (BackToTargetSearching > 0f)
        {
            // Counted down by the half second that passed, so the wait lasts what it says.
            BackToTargetSearching -= slowUpdateProc.DeltaTime;
        }
        if (currentActionState == ActionState.Enemy)
        {
            UpdateEnemyLostState();
        }
        else
        {
            currentActionState = ActionState.None;
        }
    }

    /// <summary>The nearest target worth fighting: grudges first, then what the NPC sees, then the secondary list.</summary>
    public HitEntity? FindNearesEnemyTarget(out float minRange)
    {
        minRange = float.PositiveInfinity;
        if (personalTargets.Count == 0 && targetInSightSensor.Count == 0 && secondaryTargetInSightSensor.Count == 0)
        {
            if (DebugLog && GameManager.ShowDebugs)
            {
                Engine.Log.Debug("Вокруг ни души");
            }
            return null;
        }
        personalTargetsToAttack.Clear();
        targetsToAttack.Clear();
        secondaryTargetsToAttack.Clear();
        foreach (var t in personalTargets)
        {
            if (t is not null && currentStatus is not null && Relation(t) != Relations.Friendly)
            {
                personalTargetsToAttack.Add(t);
            }
        }
        var winner = Nearest(personalTargetsToAttack, personal: true, toSecondary: false, ref minRange);
        if (winner is null)
        {
            foreach (var t in targetInSightSensor)
            {
                if (PassesAttackFilter(t))
                {
                    targetsToAttack.Add(t);
                }
            }
            winner = Nearest(targetsToAttack, personal: false, toSecondary: false, ref minRange);
        }
        if (winner is null)
        {
            foreach (var t in secondaryTargetInSightSensor)
            {
                if (PassesAttackFilter(t))
                {
                    secondaryTargetsToAttack.Add(t);
                }
            }
            winner = Nearest(secondaryTargetsToAttack, personal: false, toSecondary: true, ref minRange);
        }
        // An armoured vehicle's driver cannot be shot; its vehicle can.
        if (winner is DriverStatus { InArmoredVehicle: true } driver && driver.GetComponentInParent<DrivableVehicle>() is { } vehicle && vehicle.GetVehicleStatus() is { } vehicleStatus)
        {
            winner = vehicleStatus;
        }
        if (DebugLog && GameManager.ShowDebugs)
        {
            Engine.Log.Debug(winner is null ? "Не нашел подходящей цели" : "Выбрал целью " + winner.SceneObject.Name);
        }
        return winner;
    }

    private bool PassesAttackFilter(HitEntity? t)
    {
        if (t is null || currentStatus is null)
        {
            return false;
        }
        var relation = Relation(t);
        return IsFCKingManiac ? relation != Relations.Friendly : relation == Relations.Hostile;
    }

    private HitEntity? Nearest(List<HitEntity> candidates, bool personal, bool toSecondary, ref float minRange)
    {
        HitEntity? best = null;
        var root = rootTransform!.Position;
        for (int i = 0; i < candidates.Count; i++)
        {
            var t = candidates[i];
            if (t is null || !t)
            {
                RemoveEverywhere(t);
                continue;
            }
            if (!t.IsActiveAndEnabled)
            {
                if (IsPlayerForm(t, personal))
                {
                    var form = PlayerManager.Instance?.PlayerAsTarget;
                    if (form is not null && form != t)
                    {
                        if (personal)
                        {
                            AddPersonalTarget(form);
                        }
                        else
                        {
                            AddTarget(form, toSecondary);
                        }
                    }
                }
                bool playerBoarding = t is Player && PlayerManager.Instance is { IsGettingInOrOut: true };
                if (!playerBoarding)
                {
                    RemoveEverywhere(t);
                    continue;
                }
            }
            if (t.IsDead)
            {
                RemoveEverywhere(t);
                continue;
            }
            float d = Vector3.DistanceSquared(root, ClosestPoint(t, root));
            if (d < minRange)
            {
                minRange = d;
                best = t;
            }
        }
        return best;
    }

    private static bool IsPlayerForm(HitEntity t, bool personal) =>
        t is Player || t is DriverStatus { IsPlayer: true } || (personal && t is RagdollStatus rs && rs.WakeUper is { } w && w.IsPlayer());

    private void RemoveEverywhere(HitEntity? t)
    {
        if (t is null)
        {
            personalTargets.RemoveAll(static x => x is null || !x);
            targetInSightSensor.RemoveAll(static x => x is null || !x);
            secondaryTargetInSightSensor.RemoveAll(static x => x is null || !x);
            return;
        }
        personalTargets.Remove(t);
        targetInSightSensor.Remove(t);
        secondaryTargetInSightSensor.Remove(t);
    }

    private static Vector3 ClosestPoint(HitEntity t, Vector3 from) =>
        t.MainCollider is { Enabled: true } c && c.SceneObject.ActiveInHierarchy ? c.Bounds.ClosestPoint(from) : t.Transform.Position;

    private void UpdateEnemyState(float minRange)
    {
        var target = enemyTarget!;
        var root = rootTransform!;
        var targetPosition = target.Transform.Position;
        enemyTargetPosition = Engine.Physics.Raycast(targetPosition + new Vector3(0f, 0.01f, 0f), -Vector3.UnitY, out var ground, float.PositiveInfinity, GroundMask, QueryTriggerInteraction.Ignore)
            ? ground.Point
            : Vector3.Zero;
        float h2 = Vector3.DistanceSquared(targetPosition, enemyTargetPosition);
        bool inAir = h2 >= FlyingCheckHigh;
        if (WeaponController?.CurrentArchetype == WeaponArchetype.Ranged)
        {
            attackDistance = inAir ? RangeAttackDistance * AirAttackDistanceCounter : RangeAttackDistance;
        }
        if ((!inAir || h2 <= attackDistance * attackDistance) && CalculatePath(enemyTargetPosition))
        {
            SetNavMeshPath();
        }
        else
        {
            moveToDestination = false;
        }
        SwitchOnComfortWeapon(Vector3.Distance(root.Position, ClosestPoint(target, root.Position)));
        var phrase = TalkingObject.PhraseType.Alarm;
        if (minRange < attackDistance * attackDistance && TargetInSightLine(target))
        {
            float c2 = hasPath ? Vector3.DistanceSquared(SteeringTarget, PathDestination) : 0f;
            attackEnemy = c2 < TargetCornersError || inAir;
            float follow = attackDistance - 2f;
            if (attackEnemy && minRange < follow * follow)
            {
                moveToDestination = false;
            }
            phrase = TalkingObject.PhraseType.Attack;
        }
        if (CurrentControlledNpc?.NPCPhrases is not null)
        {
            CurrentControlledNpc.TryTalk(phrase);
        }
        currentActionState = ActionState.Enemy;
    }

    private void SetNavMeshPath()
    {
        moveToDestination = true;
        moveSpeed = RunSpeed;
    }

    /// <summary>
    /// Plans a path from the NPC to <paramref name="destination"/> on the walkable grid; false when the NPC is
    /// not on it (it then stands and faces its target).
    /// </summary>
    private bool CalculatePath(Vector3 destination)
    {
        var agent = NavMeshAgent;
        var nav = Engine.Navigation;
        if (nav.Grid is null || rootTransform is null)
        {
            return false;
        }
        int mask = agent?.AreaMask ?? NavigationWorld.AllAreas;
        if (agent is not null && !agent.IsOnNavMesh)
        {
            return false;
        }
        if (!nav.RequestPath(pathRequest, rootTransform.Position, destination, mask))
        {
            pathRequest.Path.ClearCorners();
            hasPath = false;
            return false;
        }
        TakeArrivedPath();
        return hasPath || pathRequest.Pending;
    }

    /// <summary>Starts along a path that has come since the last look (the old one is followed until then).</summary>
    private void TakeArrivedPath()
    {
        if (pathRequest.Results == pathResultsSeen)
        {
            return;
        }
        pathResultsSeen = pathRequest.Results;
        hasPath = pathRequest.Path.CornerCount >= 1 && pathRequest.Path.Status != NavMeshPathStatus.PathInvalid;
        pathCorner = Math.Min(1, Math.Max(pathRequest.Path.CornerCount - 1, 0));
    }

    /// <summary>Whether nothing solid stands between the NPC's and the target's aim points.</summary>
    public bool TargetInSightLine(HitEntity target)
    {
        var from = Transform.Position + (currentStatus?.NPCShootVectorOffset ?? Vector3.Zero);
        var to = target.Transform.Position + target.NPCShootVectorOffset;
        int mask = AnimationController?.GroundLayerMask ?? GroundMask;
        if (target is RagdollDamageReciever or RagdollStatus)
        {
            mask &= ~smallDynamicMask;
        }
        if (!Engine.Physics.Linecast(from, to, out var hit, mask, QueryTriggerInteraction.Ignore))
        {
            return true;
        }
        if (hit.Rigidbody is { } body)
        {
            for (int i = 0; i < body.Transform.ChildCount; i++)
            {
                if (body.Transform.GetChild(i).SceneObject.CompareTag("Player"))
                {
                    return true;
                }
            }
        }
        return false;
    }

    private void RunAwayFromTarget(HitEntity target)
    {
        if (currentActionState != ActionState.RunOut)
        {
            startRunTime = Time.Elapsed;
            if (CurrentControlledNpc?.NPCPhrases is not null)
            {
                CurrentControlledNpc.TryTalk(TalkingObject.PhraseType.RunOut);
            }
        }
        var sectors = SectorManager.InstanceOrNull;
        if (sectors is null || sectors.IsInActiveSector(rootTransform!.Position))
        {
            previousAim = false;
            moveToDestination = true;
            moveSpeed = Time.Elapsed <= startRunTime + SprintDurationTime ? RunSpeed * RunOutSpeedCounter : RunSpeed;
            currentActionState = ActionState.RunOut;
        }
        else
        {
            RemoveTarget(target, false);
            IsFCKingManiac = false;
            moveSpeed = WalkSpeed;
        }
        enemyTargetPosition = target.Transform.Position;
    }

    private void UpdateEnemyLostState()
    {
        if (rootTransform is not null && Vector3.DistanceSquared(rootTransform.Position, enemyTargetPosition) > 1f)
        {
            moveToDestination = true;
            moveSpeed = RunSpeed;
        }
        else
        {
            currentActionState = ActionState.None;
        }
    }

    private void SearchForTarget()
    {
        if (SearchingStartTime == 0f)
        {
            SearchingStartTime = Time.Elapsed;
        }
        if (Time.Elapsed - SearchingStartTime >= BackToDummyTime)
        {
            SearchingStartTime = 0f;
            CurrentControlledNpc!.ChangeController(CurrentControlledNpc.QuietControllerType);
            return;
        }
        var wander = Transform.Position + new Vector3(Engine.Random.Range(-1f, 1f), 0f, Engine.Random.Range(-1f, 1f));
        if (CalculatePath(wander))
        {
            moveToDestination = true;
            moveSpeed = RunSpeed;
        }
    }

    // Movement ----------------------------------------------------------------------------------------------------

    private void ProceedMove()
    {
        var root = rootTransform!;
        var rootPosition = root.Position;
        var moveVector = Vector3.Zero;
        float speedTarget = 0f;
        var look = rootPosition + root.Forward + new Vector3(0f, TargetHeightOffset, 0f);
        float dt = Time.DeltaTime;
        if (moveToDestination)
        {
            TakeArrivedPath();
            if (hasPath)
            {
                AdvanceCorner(rootPosition);
                moveVector = SmoothVelocityVector(Vec3.Normalize(SteeringTarget - rootPosition));
                if (!attackEnemy)
                {
                    moveVector = CalculateMoveVectorWithObstaclesAvoid(moveVector, true, EvadeTime);
                }
                speedTarget = moveSpeed;
                look = rootPosition + moveVector + new Vector3(0f, TargetHeightOffset, 0f);
            }
            if (currentActionState == ActionState.RunOut)
            {
                var away = SmoothVelocityVector(Vec3.Normalize(rootPosition - enemyTargetPosition));
                moveVector = CalculateMoveVectorWithObstaclesAvoid(away, true, RunOutEvadeTime);
                speedTarget = moveSpeed;
                look = rootPosition + moveVector + new Vector3(0f, TargetHeightOffset, 0f);
            }
        }
        else
        {
            look = enemyTargetPosition + new Vector3(0f, TargetHeightOffset, 0f);
            if (enemyTarget is not null)
            {
                moveVector = Vec3.Normalize(Flat(enemyTargetPosition - rootPosition));
                moveSpeed = 0.01f;
            }
        }
        float strafe = 0f;
        if (strafeTimer > 0f)
        {
            moveVector = Vec3.Normalize(Flat(enemyTargetPosition - rootPosition));
            // Step sideways, facing the target, to clear a friend out of the line of fire.
            strafe = StrafeInput;
            speedTarget = 0f;
            strafeTimer -= dt;
        }
        smoothedSpeed = float.Lerp(smoothedSpeed, speedTarget, Math.Clamp(LerpMult * dt, 0f, 1f));
        input.CamMove = moveVector * moveSpeed;
        input.InputMove = new Vector3(strafe, smoothedSpeed, 0f);
        input.LookPos = look;
        input.SmoothAimRotation = true;
        input.AimTurn = true;
        input.AttackState = currentAttackState;
        AnimationController?.Move(input);
        frontBlocked = false;
        rightBlocked = false;
        leftBlocked = false;
    }

    // The body follows its own path: the corner is reached when the body comes within half a metre of it.
    private void AdvanceCorner(Vector3 position)
    {
        while (pathCorner < pathRequest.Path.CornerCount - 1 && Flat(pathRequest.Path.GetCorner(pathCorner) - position).LengthSquared() < 0.25f)
        {
            pathCorner++;
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private Vector3 SmoothVelocityVector(Vector3 v)
    {
        velocityFilter.AddSample(new Vector2(v.X, v.Z));
        var filtered = velocityFilter.GetValue();
        return Vec3.Normalize(new Vector3(filtered.X, 0f, filtered.Y));
    }

    /// <summary>Steers round what the front sensor touches, holding the way round for <paramref name="evadeTime"/> seconds.</summary>
    public Vector3 CalculateMoveVectorWithObstaclesAvoid(Vector3 move, bool countDown, float evadeTime)
    {
        if (evadeTimer > 0f)
        {
            if (stashedMoveVector == Vector3.Zero)
            {
                stashedMoveVector = move;
            }
            else
            {
                move = stashedMoveVector;
            }
            if (countDown)
            {
                evadeTimer -= Time.DeltaTime;
                if (evadeTimer <= 0f)
                {
                    stashedMoveVector = Vector3.Zero;
                }
            }
        }
        if (frontBlocked && rootTransform is not null)
        {
            var right = Vec3.Normalize(rootTransform.Right);
            move = leftBlocked || !rightBlocked ? move + right : move - right;
            move = Vec3.Normalize(move);
            evadeTimer = evadeTime;
            stashedMoveVector = move;
        }
        return move;
    }

    private int GroundMask => AnimationController?.GroundLayerMask is int m && m != 0 ? m : (CurrentControlledNpc?.GroundMask ?? LayerMasks.DefaultRaycastLayers);

    private bool IsAcceptable(HitEntity target)
    {
        if (Relation(target) == Relations.Friendly)
        {
            return false;
        }
        var npc = CurrentControlledNpc;
        if (npc is null)
        {
            return true;
        }
        return target != npc.StatusNpc && !target.Transform.IsChildOf(npc.Transform);
    }

    private Relations Relation(HitEntity target)
    {
        var own = CurrentControlledNpc?.StatusNpc?.Faction ?? Faction.NoneFaction;
        return FactionsManager.Instance.GetRelations(own, target.Faction);
    }
}
