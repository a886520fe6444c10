using System.Numerics;
using Game.Npc;
using Game.Vehicle;
using Overcity.Engine.Maths;
using Overcity.Engine.Navigation;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;
using WakeUper = Game.Npc.RagdollWakeUper;

namespace Game.Character.CharacterController;

// The edges of the hero's life: getting into and out of vehicles, the driver status, healing, dying and coming back.
public partial class Player
{
    /// <summary>Template of the hit target that stands in for the hero while he drives; a bare one is made when unset.</summary>
    public Template? DriverStatusPrefab;
    public DriverStatus? InitiatedDriverStatus;
    private SceneObject? initiatedDriverStatusGO;
    private NavMeshAgent? agent;
    private Routine? jumpOutRoutine;
    private Routine? offsetRoutine;

    /// <summary>The hero's trigger sensor object (switched off while he sits in a vehicle), when the model has one.</summary>
    public SceneObject? CharacterSensor;

    /// <summary>The walk timer toward a vehicle, in seconds.</summary>
    public float MoveToCarTime
    {
        get => MoveToCarTimer;
        set => MoveToCarTimer = value;
    }

    /// <summary>Begins getting in (<paramref name="isInOut"/>) or out of <paramref name="vehicle"/>.</summary>
    public void GetInOutVehicle(bool isInOut, bool force, DrivableVehicle? vehicle, bool crash)
    {
        var motor = AnimationController;
        rigidbody ??= GetComponent<Rigidbody>();
        collider ??= GetComponent<Collider>();
        bool on = !isInOut;
        if (motor is not null)
        {
            // The get-in clip's cue must still reach the motor while it is switched off.
            _ = GetComponent<VehicleAnimationEvents>() ?? AddComponent<VehicleAnimationEvents>();
            motor.Enabled = on;
        }
        if (collider is not null)
        {
            collider.Enabled = on;
        }
        CharacterSensor?.SetActive(on);
        if (rigidbody is not null && !IsTransformer)
        {
            rigidbody.IsKinematic = isInOut;
        }
        if (isInOut)
        {
            Enabled = false;
            StopWaterEffect();
            WeaponController?.HideWeapon();
        }
        else
        {
            if (motor?.MainAnimator is { } animator)
            {
                animator.Enabled = true;
            }
            if (crash || vehicle is null || !vehicle.HasExitAnimation())
            {
                ShowWeapon();
            }
        }
        var offset = Vector3.Zero;
        if (vehicle is not null && !EnteredOrLeftAtOnce(isInOut, crash, vehicle, ref offset))
        {
            vehicle.AnimateGetInOut = true;
            bool side = vehicle.PointOnTheLeft(Transform.Position + offset);
            if (!isInOut && !IsTransformer)
            {
                Transform.Position = vehicle.GetExitPosition(side);
            }
            motor?.GetInOutVehicle((int)vehicle.GetVehicleType(), isInOut, force, side, false, false);
        }
        if (!isInOut)
        {
            vehicle?.ResetDriver();
        }
        PlayerGetInOutVehicleEvent?.Invoke(isInOut);
    }

    // The forced exit (blocked door, crash, no exit clip) and the instant entry (a long walk, no entry clip).
    private bool EnteredOrLeftAtOnce(bool isInOut, bool crash, DrivableVehicle vehicle, ref Vector3 offset)
    {
        if (!isInOut)
        {
            bool blocked = vehicle.IsDoorBlockedOffset(BlockedLayerMask, Transform, out offset, false);
            if (blocked || crash || !vehicle.HasExitAnimation())
            {
                ForcedOutOfTheVehicle(offset, vehicle);
                return true;
            }
            return false;
        }
        if (MoveToCarTimer >= MoveToCarTimeout || !vehicle.HasEnterAnimation())
        {
            EnterToVehicleInstantly(vehicle);
            MoveToCarTimer = 0f;
            return true;
        }
        return false;
    }

    /// <summary>Seats the hero at once: at the first door, skeleton snapped onto the driver's.</summary>
    public void EnterToVehicleInstantly(DrivableVehicle vehicle)
    {
        vehicle.AnimateGetInOut = false;
        var motor = AnimationController;
        if (motor?.MainAnimator is { } animator)
        {
            animator.Enabled = false;
        }
        if (!IsTransformer && vehicle.VehiclePoints.EnterFromPositions.Length > 0)
        {
            Transform.SetPositionAndRotation(vehicle.VehiclePoints.EnterFromPositions[0].Position, Quaternion.Identity);
        }
        if (vehicle.IsControlsPlayerAnimations() || motor is null)
        {
            return;
        }
        motor.SetGetInTrigger(vehicle);
        if (motor.MainAnimator is { } main)
        {
            main.Enabled = false;
        }
        var interactions = PlayerInteractionsManager.Instance;
        if (interactions?.CharacterHips is { } hips && interactions.DriverHips is { } driver)
        {
            interactions.MoveCharacterToSitPosition(hips, driver, 1f);
            interactions.TweakingSkeleton(hips, driver, 1f);
        }
    }

    /// <summary>Puts the hero out at once at the vehicle's position + <paramref name="offset"/>.</summary>
    public void ForcedOutOfTheVehicle(Vector3 offset, DrivableVehicle vehicle)
    {
        Transform.SetParent(null, true);
        var motor = AnimationController;
        motor?.MainAnimator?.Rebind();
        vehicle.AnimateGetInOut = false;
        Enabled = true;
        Transform.Position = vehicle.Transform.Position + offset;
        motor?.ExitAnimStart();
        motor?.ExitAnimEnd();
    }

    /// <summary>Leaves a vehicle by jumping (deaths in cars, bailing out of aircraft); nothing for a transformer.</summary>
    public void JumpOutFromVehicle(bool canWakeUp, float animationTimeLength, bool isReplaceOnRagdoll, bool lookOnVehicleFirst, bool jumpInAir, bool revertYRotateOnFinish, DrivableVehicle? vehicle)
    {
        if (IsTransformer)
        {
            return;
        }
        StopCoroutine(jumpOutRoutine);
        jumpOutRoutine = StartCoroutine(JumpOut(canWakeUp, animationTimeLength, isReplaceOnRagdoll, jumpInAir, revertYRotateOnFinish));
        vehicle?.ResetDriver();
    }

    private IEnumerator<object?> JumpOut(bool canWakeUp, float animationTimeLength, bool isReplaceOnRagdoll, bool jumpInAir, bool revertYRotateOnFinish)
    {
        var motor = AnimationController;
        if (motor is not null)
        {
            motor.tweakStart = false;
            motor.Enabled = true;
            motor.ExitAnimStart();
            if (motor.MainAnimator is { } animator)
            {
                animator.Enabled = true;
            }
        }
        var vehicle = PlayerInteractionsManager.Instance?.LastDrivableVehicle;
        motor?.GetInOutVehicle((int)(vehicle?.GetVehicleType() ?? VehicleType.Car), false, false, true, true, jumpInAir);
        yield return new WaitForFixedUpdate();
        if (vehicle?.VehiclePoints.JumpOutPosition is { } jumpOut && !Dead)
        {
            Transform.Position = jumpOut.Position;
        }
        CameraManager.Instance?.SetCameraTarget(Transform);
        yield return new WaitForSeconds(animationTimeLength);
        Transform.SetParent(null, true);
        if (collider is not null)
        {
            collider.Enabled = true;
        }
        if (rigidbody is not null)
        {
            rigidbody.IsKinematic = false;
        }
        Enabled = true;
        CharacterSensor?.SetActive(true);
        motor?.ExitAnimEnd();
        if (isReplaceOnRagdoll)
        {
            ReplaceOnRagdoll(canWakeUp, out var ragdoll, false);
            var hips = ragdoll is null ? null : GetHipsTransform(ragdoll);
            if (hips is not null)
            {
                CameraManager.Instance?.SetCameraTarget(hips);
                var velocity = vehicle?.MainRigidbody()?.Velocity ?? Vector3.Zero;
                hips.SceneObject.GetComponent<Rigidbody>()?.AddForce(velocity * 3f + Vector3.UnitY * 0.2f, ForceMode.VelocityChange);
            }
        }
        if (revertYRotateOnFinish)
        {
            Transform.Rotation = Quat.LookRotation(-Transform.Forward);
        }
        ResetRotation();
        jumpOutRoutine = null;
    }

    /// <summary>Shifts the hero by <paramref name="offset"/> at the end of this frame.</summary>
    public void ApplyOffset(Vector3 offset)
    {
        if (SceneObject.ActiveInHierarchy)
        {
            offsetRoutine = StartCoroutine(OffsetAtEndOfFrame(offset));
        }
    }

    private IEnumerator<object?> OffsetAtEndOfFrame(Vector3 offset)
    {
        yield return new WaitForEndOfFrame();
        Transform.Position += offset;
        offsetRoutine = null;
    }

    /// <summary>
    /// Getting in: a pooled hit target takes the hero's place in <paramref name="vehicle"/> (active after
    /// <paramref name="delayedActivateTime"/> seconds when positive); getting out: it goes back to its pool.
    /// </summary>
    public void ProceedDriverStatus(DrivableVehicle vehicle, bool isGettingIn, float delayedActivateTime)
    {
        var pools = Game.GlobalComponent.PoolManager.InstanceOrNull;
        if (!isGettingIn)
        {
            if (InitiatedDriverStatus is not null && initiatedDriverStatusGO is not null)
            {
                if (pools is null || !pools.ReturnToPool(initiatedDriverStatusGO))
                {
                    ReleaseDriverStatus(vehicle);
                    Engine.Destroy(initiatedDriverStatusGO);
                }
            }
            return;
        }
        DriverStatusPrefab ??= new Template("PlayerDriverStatus", root => root.AddComponent<DriverStatus>());
        var o = pools is not null ? pools.GetFromPool(DriverStatusPrefab) : Engine.Instantiate(DriverStatusPrefab);
        initiatedDriverStatusGO = o;
        pools?.AddBeforeReturnEvent(o, _ => ReleaseDriverStatus(vehicle));
        var specific = vehicle.VehicleSpecificPrefab;
        o.Transform.SetParent(vehicle.Transform, false);
        o.Transform.LocalPosition = specific?.PlayerDriverStatusPosition ?? Vector3.Zero;
        o.Transform.LocalRotation = Quat.Euler(specific?.PlayerDriverStatusRotation ?? Vector3.Zero);
        InitiatedDriverStatus = o.GetComponent<DriverStatus>();
        if (InitiatedDriverStatus is not null)
        {
            InitiatedDriverStatus.DamageEvent += vehicle.OnDriverStatusDamageEvent;
            InitiatedDriverStatus.Init(this, vehicle.DriverIsVulnerable);
        }
        vehicle.CurrentDriver = InitiatedDriverStatus;
        if (delayedActivateTime > 0f)
        {
            o.SetActive(false);
            Invoke(DelayedDriverStatusActivator, delayedActivateTime);
        }
    }

    private void ReleaseDriverStatus(DrivableVehicle vehicle)
    {
        if (InitiatedDriverStatus is not null)
        {
            InitiatedDriverStatus.DamageEvent -= vehicle.OnDriverStatusDamageEvent;
        }
        initiatedDriverStatusGO = null;
    }

    public void DelayedDriverStatusActivator()
    {
        if (initiatedDriverStatusGO is not null && initiatedDriverStatusGO.IsAlive)
        {
            initiatedDriverStatusGO.SetActive(true);
        }
    }

    /// <summary>Heals the hero, his driver status while he drives and his knocked-down ragdoll.</summary>
    public void AddHealth(float amount)
    {
        Health.Change(amount);
        if (initiatedDriverStatusGO is not null && InitiatedDriverStatus is not null)
        {
            InitiatedDriverStatus.Health.Change(amount);
        }
        if (currentRagdoll?.GetComponentInChildren<RagdollStatus>() is { } ragdollStatus)
        {
            ragdollStatus.Health.Change(amount);
        }
    }

    /// <summary>Keeps only the yaw of the hero's rotation.</summary>
    public void ResetRotation() => Transform.Rotation = Quat.Euler(0f, Transform.EulerAngles.Y, 0f);

    /// <summary>Ends a knock-down at once.</summary>
    public void ResetRagdoll()
    {
        if (currentRagdoll?.GetComponentInChildren<WakeUper>(true) is { } rig)
        {
            rig.DeInitRagdoll(Dead, false, true);
        }
    }

    /// <summary>Copies the pose of <paramref name="pose"/> onto the hero's model.</summary>
    public void BakeRootModelOnPose(SceneObject pose)
    {
        if (rootModel is not null)
        {
            CopyTransformRecurse(pose.Transform, rootModel);
        }
    }

    public void ShowWeapon() => WeaponController?.ShowWeapon();

    public bool CheckIsPlayerWeapon(Game.Combat.Weapon weapon) => WeaponController?.CheckIsThisWeaponControllerWeapon(weapon) ?? false;

    /// <summary>The weapon in hand is lost after some deaths; the weapon slots keep it until the loadout says otherwise.</summary>
    public void LostCurrentWeapon()
    {
        if (DebugLog)
        {
            Engine.Log.Info("Lost current weapon");
        }
    }

    private void StopWaterEffect()
    {
        if (WaterEffect?.GetComponent<Overcity.Engine.Rendering.ParticleSystem>() is { } particles)
        {
            particles.Stop();
        }
    }

    // ---------------------------------------------------------------- death and resurrection

    public override void OnDie()
    {
        if (!Dead)
        {
            OnDieAction(false);
        }
    }

    /// <summary>
    /// The hero's death: dead at once, <see cref="HitEntity.DiedEvent"/> raised as for every death, then the
    /// death in a vehicle or the ragdoll and the death sequence.
    /// </summary>
    public void OnDieAction(bool notDie)
    {
        if (notDie)
        {
            return;
        }
        Dead = true;
        RaiseDied();
        var interactions = PlayerInteractionsManager.Instance;
        if (interactions is { inVehicle: true })
        {
            interactions.DieInCar();
        }
        else
        {
            DropPickup();
            OnDieSpecific();
            PlayerDieManager.Instance?.OnPlayerDie();
        }
    }

    /// <summary>A death ragdoll; a knocked-down hero's ragdoll ends its episode as a death instead.</summary>
    public override void OnDieSpecific()
    {
        if (currentRagdoll is null)
        {
            ReplaceOnRagdoll(false, IsSwiming);
            return;
        }
        currentRagdoll.GetComponentInChildren<WakeUper>(true)?.DeInitRagdoll(true, false, false);
    }

    /// <summary>The hero drops nothing.</summary>
    public override void DropPickup()
    {
    }

    /// <summary>
    /// The hero falls over: a body on the ground does not sprint, so the sprint shake ends; unless he keeps flying,
    /// his move state goes back to walking; a death ragdoll takes the camera with it.
    /// </summary>
    public override void ReplaceOnRagdoll(bool canWakeUp, out SceneObject? initRagdoll, bool isDrowning = false)
    {
        CameraEffects.HeroCameraEffects.StopSprintShake();
        if (AnimationController is not { KeepFlyingAfterRagdoll: true })
        {
            ResetMoveState();
        }
        base.ReplaceOnRagdoll(canWakeUp, out initRagdoll, isDrowning);
        // A death ragdoll takes the camera with it; a knock-down leaves it on the hero, whom the ragdoll's
        // wake-up gives back.
        if (!canWakeUp && initRagdoll is not null && GetHipsTransform(initRagdoll) is { } hips && CameraManager.Instance is { } camera)
        {
            camera.SetCameraTarget(hips);
            camera.SetModeIfPresent(Modes.Type.Dead);
        }
    }

    /// <summary>Brings the hero back: body, motor, camera, controls and sensors as at the start; the event only when he was dead.</summary>
    public override void Resurrect(bool registerInManager = true)
    {
        base.Resurrect(registerInManager);
        ClearCurrentRagdoll();
        StopCoroutine(jumpOutRoutine);
        StopCoroutine(offsetRoutine);
        jumpOutRoutine = null;
        offsetRoutine = null;
        MoveToCar = false;
        SceneObject.SetActive(true);
        Transform.SetParent(null, true);
        // Back on his feet, he is what the map follows again.
        Game.Navigation.MiniMap.Instance?.SetTarget(SceneObject);
        collider ??= GetComponent<Collider>();
        rigidbody ??= GetComponent<Rigidbody>();
        if (collider is not null)
        {
            collider.Enabled = true;
        }
        if (rigidbody is not null)
        {
            rigidbody.IsKinematic = false;
            rigidbody.Velocity = Vector3.Zero;
        }
        CharacterSensor?.SetActive(true);
        Enabled = true;
        Dead = false;
        Health.Setup();
        stamina.Setup();
        var motor = AnimationController;
        if (motor is not null)
        {
            if (motor.MainAnimator is { } animator)
            {
                animator.Enabled = true;
                animator.Rebind();
            }
            motor.Enabled = true;
            // A death while getting out of a vehicle must not leave the motor waiting for the exit to end.
            motor.ExitAnimEnd();
            motor.Reset();
            motor.ClimbEnd();
        }
        var camera = CameraManager.Instance;
        if (camera is not null)
        {
            camera.SetCameraTarget(Transform);
            if (camera.ActivateModeOnStart is not null)
            {
                camera.SetMode(camera.ActivateModeOnStart);
            }
            var mode = camera.GetCurrentCameraMode();
            mode?.SetCameraConfigMode("Default");
            mode?.Reset();
        }
        ResetMoveState();
        if (ControlsPanelManager.Instance is not null)
        {
            Controls.SetControlsSubPanel(ControlsType.Character, 0);
        }
        WaterSensor?.Reset();
    }

    // ---------------------------------------------------------------- the walk to a vehicle

    // The walk to a vehicle's door: steered by the navigation agent when the hero stands on the walkable grid,
    // straight at the door otherwise. Returns false when the entry has started and the step should end.
    private bool WalkToCar(Vector2 input)
    {
        var interactions = playerInteractionsManager ?? PlayerInteractionsManager.Instance;
        var vehicle = interactions?.LastDrivableVehicle;
        MoveToCarTimer += Time.DeltaTime;
        if (vehicle is not null && vehicle.Speed() > BlocketMoveToCarSpeed)
        {
            MoveToCarTimer = 0f;
        }
        else if (MoveToCarTimer >= MoveToCarTimeout && interactions is not null && interactions.IsAbleToInteractWithVehicle())
        {
            StopWalkToCar();
            interactions.InteractionWithVehicle();
            return false;
        }
        if (CarToMove is null || vehicle is null || Vector3.Distance(Transform.Position, vehicle.Transform.Position) > RangeToStop)
        {
            StopWalkToCar();
            move = Vector3.Zero;
            return true;
        }
        if (input != Vector2.Zero)
        {
            StopWalkToCar();
            interactions?.RemoveObstacles();
            move = Vector3.Zero;
            return true;
        }
        agent ??= GetComponent<NavMeshAgent>();
        var steering = CarToMove.Position;
        if (agent is not null)
        {
            agent.Enabled = true;
            if (agent.IsOnNavMesh)
            {
                agent.SetDestination(CarToMove.Position);
                // Straight at the car until a way round is found.
                steering = agent.HasPath ? agent.SteeringTarget : CarToMove.Position;
            }
        }
        if (Vector3.DistanceSquared(Transform.Position, CarToMove.Position) <= DistanceForDoor
            && interactions is not null && interactions.IsAbleToInteractWithVehicle()
            && !vehicle.IsDoorBlockedOffset(BlockedLayerMask, Transform, out _, true))
        {
            StopWalkToCar();
            interactions.InteractionWithVehicle();
            return false;
        }
        var direction = steering - Transform.Position;
        direction.Y = 0f;
        move = SmoothVelocityVector(Vec3.Normalize(direction));
        if (move.Length() < fakeRunningVector.X)
        {
            move = fakeRunningVector;
        }
        return true;
    }

    private void StopWalkToCar()
    {
        MoveToCar = false;
        if (agent is not null)
        {
            agent.Enabled = false;
        }
    }
}

/// <summary>
/// Hands the vehicle clips' cues to the hero's motor while the motor itself is switched off (the hero sits in a
/// vehicle), when the animator's messages no longer reach it.
/// </summary>
public sealed class VehicleAnimationEvents : Behaviour
{
    private AnimationController? motor;

    private AnimationController? Motor => motor ??= GetComponent<AnimationController>();

    public void StartTweak()
    {
        if (Motor is { Enabled: false } m)
        {
            m.StartTweak();
        }
    }

    public void ExitAnimStart()
    {
        if (Motor is { Enabled: false } m)
        {
            m.ExitAnimStart();
        }
    }

    public void ExitAnimEnd()
    {
        if (Motor is { Enabled: false } m)
        {
            m.ExitAnimEnd();
        }
    }
}
