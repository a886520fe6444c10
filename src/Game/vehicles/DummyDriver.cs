using System.Collections;
using System.Numerics;
using Game.Character.CharacterController;
using Game.GlobalComponent;
using Game.Npc;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;

namespace Game.Vehicle;

/// <summary>Raised once when a seated driver's get-out has finished.</summary>
public delegate void DummyEvent();

/// <summary>
/// The driver of a city vehicle: a light posed model in the seat with a small hit target on its hips, so the
/// driver can be shot through the window. When the driver leaves the seat (pulled out, let out, sunk, knocked
/// off) the model is swapped for a real pooled NPC that gets out and walks away, fights back or falls as a
/// ragdoll; then the dummy goes back to its pool. Sits at the vehicle's origin, under the vehicle.
/// </summary>
public class DummyDriver : Behaviour
{
    public const float CorpseFallAnimationLength = 1.7f;
    public const float DropForce = 20000f;

    // The push on a driver thrown out of the seat, on four physics steps in a row.
    private const float ThrowHipsForce = 1400f;
    private const float ThrowSpineForce = 2000f;
    private const int ThrowSteps = 4;

    // Made at the first seating and kept, so later seatings subscribe without a new delegate.
    private HitEntity.AliveStateChagedEvent? driverDie;

    public Template? DriverModel;
    public Template? DriverNPC;
    public Template? DriverVehStatusPrefab;
    public float getOutAnimationLength = 2.8f;
    public bool DriverDead;
    public DriverStatus? DriverStatus;
    public Transform? driverIdeal;
    public SceneObject? initedDriverModel;
    public SceneObject? driverStatusGO;
    public DrivableVehicle? localDrivableVehicle;
    public HumanoidStatusNPC? initedStatusNpc;
    public bool driverOnVehicle;
    public DummyEvent? DummyExitEvent;

    private static readonly PoolEventProcessor.PoolEvent onLeftNpcReturned = OnLeftNpcReturned;

    // Made once per dummy: a pooled dummy is seated again and again.
    private PoolEventProcessor.PoolEvent? onHitTargetReturned;
    private PoolEventProcessor.PoolEvent? onDummyReturned;

    // Room for a person's colliders (a dozen or so), so holding him in the seat grows nothing.
    private readonly List<Collider> npcColliders = new(32);
    private readonly List<bool> npcColliderWasTrigger = new(32);

    // The seating's callbacks are made as the pool makes the dummy, not at its first seat in play.
    protected override void Awake()
    {
        driverDie ??= DriverDie;
        onHitTargetReturned ??= _ => driverStatusGO = null;
        onDummyReturned ??= _ => ReturnHitTarget();
        getOut ??= new GetOutSequence(this);
        getOutRoutine ??= new Routine(this);
        // The seated model rides on the dummy: its room is made now, not as a refilled dummy is first seated.
        Transform.ReserveChildren(Transform.ChildCount + 2);
    }

    /// <summary>A seated model sits in the vehicle.</summary>
    public bool HaveDriver => initedDriverModel is not null;

    public HumanoidStatusNPC? InitedStatusNPC => initedStatusNpc;

    /// <summary>The NPC that left the seat, while it is getting out or after.</summary>
    public BaseNPC? InitedNpc { get; private set; }

    /// <summary>Seats the driver in <paramref name="vehicle"/>; nothing without a driver model.</summary>
    public void InitDriver(DrivableVehicle vehicle)
    {
        if (DriverModel is null)
        {
            return;
        }
        driverOnVehicle = true;
        var t = vehicle.Transform;
        initedDriverModel = Take(DriverModel, t.Position, t.Rotation);
        initedDriverModel.Transform.SetParent(Transform, true);
        localDrivableVehicle = vehicle;
        var specific = vehicle.VehicleSpecificPrefab;
        if (driverStatusGO is null && DriverVehStatusPrefab is not null)
        {
            var hit = Take(DriverVehStatusPrefab, t.Position, t.Rotation);
            var hips = initedDriverModel.Transform.Find("metarig/hips") ?? initedDriverModel.Transform;
            hit.Transform.SetParent(hips, false);
            hit.Transform.LocalPosition = specific?.DriverStatusPosition ?? Vector3.Zero;
            hit.Transform.LocalRotation = Quat.Euler(specific?.DriverStatusRotation ?? Vector3.Zero);
            driverStatusGO = hit;
            PoolManager.InstanceOrNull?.AddBeforeReturnEvent(hit, onHitTargetReturned ??= _ => driverStatusGO = null);
        }
        DriverStatus = driverStatusGO?.GetComponent<DriverStatus>();
        if (DriverStatus is not null)
        {
            InitDriverStatus(DriverStatus, vehicle);
        }
        vehicle.SetDummyDriver(this);
        PoolManager.InstanceOrNull?.AddBeforeReturnEvent(SceneObject, onDummyReturned ??= _ => ReturnHitTarget());
        DriverDead = false;
        driverIdeal = specific?.Skeleton;
        if (driverIdeal is not null)
        {
            CopyTransformRecurse(driverIdeal, initedDriverModel);
        }
    }

    // The hit target stands for the NPC who will get out: his health, defence and side; its death is the
    // driver's death in the seat.
    private void InitDriverStatus(DriverStatus status, DrivableVehicle vehicle)
    {
        status.Initialization(true, false);
        status.Owner = null;
        status.IsPlayer = false;
        status.InArmoredVehicle = !vehicle.DriverIsVulnerable;
        if (DriverNPC?.Prototype.GetComponentInChildren<BaseStatusNPC>(true) is { } npc)
        {
            status.Faction = npc.Faction;
            status.Defence = npc.Defence;
            status.Health.Setup(npc.Health.Max, npc.Health.Max);
        }
        status.DiedEvent += driverDie ??= DriverDie;
    }

    /// <summary>Frees the seat: the model and the hit target go back to their pools.</summary>
    public void DeInitDriver()
    {
        if (initedDriverModel is not null)
        {
            Give(initedDriverModel);
        }
        initedStatusNpc = null;
        driverIdeal = null;
        initedDriverModel = null;
        ReturnHitTarget();
    }

    private void ReturnHitTarget()
    {
        if (driverStatusGO is { } hit)
        {
            driverStatusGO = null;
            DriverStatus = null;
            Give(hit);
        }
    }

    /// <summary>
    /// The vehicle's lane-driving AI goes back to its pool: with its driver dead or gone the car is nobody's to
    /// drive. Police and robot autopilots see to themselves.
    /// </summary>
    public void DeInitTrafficDriver()
    {
        if (localDrivableVehicle?.GetComponentInChildren<Game.Traffic.TrafficDriver>() is not { } driver
            || driver.GetComponent<Autopilot>() is not null)
        {
            return;
        }
        var pools = PoolManager.InstanceOrNull;
        if (pools is null || !pools.ReturnToPool(driver.SceneObject))
        {
            driver.DeInit();
            Engine.Destroy(driver.SceneObject);
        }
    }

    // A driver who leaves his seat alive walks the streets as one of the city's pedestrians, and is counted as
    // one until he goes back to his pool.
    private void TakePedestrianSlot(BaseNPC npc)
    {
        if (DriverDead || Game.Traffic.TrafficManager.InstanceOrNull is not { } traffic)
        {
            return;
        }
        traffic.TakePedestrianSlot(npc);
        PoolManager.InstanceOrNull?.AddBeforeReturnEvent(npc.SceneObject, onLeftNpcReturned);
    }

    private static void OnLeftNpcReturned(SceneObject o)
    {
        if (o.GetComponent<BaseNPC>() is { } npc)
        {
            npc.WaterSensor?.Reset();
        }
        Game.Traffic.TrafficManager.InstanceOrNull?.FreePedestrianSlot();
    }

    /// <summary>The seated driver was killed: he slumps in his seat and the vehicle stops.</summary>
    public void DriverDie()
    {
        if (localDrivableVehicle?.VehicleSpecificPrefab?.SkeletonDead is { } dead && initedDriverModel is not null)
        {
            CopyTransformRecurse(dead, initedDriverModel);
        }
        DriverDead = true;
        DeInitTrafficDriver();
        // A car driven by an autopilot stops there; its dead driver is let out of it.
        if (localDrivableVehicle?.GetComponentInChildren<Autopilot>() is { IsWorking: true } autopilot)
        {
            autopilot.DropPassangers();
        }
        localDrivableVehicle?.StopVehicle();
    }

    /// <summary>
    /// The driver gets out: <paramref name="force"/> means the player pulls him out; with
    /// <paramref name="isReplaceOnRagdoll"/> he is thrown out as a ragdoll that stands up again.
    /// </summary>
    public void InitOutOfVehicle(bool force, HitEntity? disturber, bool isReplaceOnRagdoll)
    {
        if (!HaveDriver || !driverOnVehicle || DriverNPC is null || localDrivableVehicle is null)
        {
            return;
        }
        // A pooled dummy gets out again and again: its sequence and handle are kept, a new pair only while the
        // last get-out still runs.
        var sequence = getOut is { } kept && getOutRoutine is not { IsRunning: true } ? kept : getOut = new GetOutSequence(this);
        sequence.Begin(force, disturber, isReplaceOnRagdoll);
        getOutRoutine = StartCoroutine(sequence, getOutRoutine);
    }

    private GetOutSequence? getOut;
    private Routine? getOutRoutine;

    /// <summary>
    /// The get-out as a routine that is kept and run again: the NPC is taken and held in the seat for a frame,
    /// put at the door for the clip, then let go (a dead one falls, one thrown out is pushed clear as a ragdoll
    /// over a few physics steps), told who disturbed him, and the dummy retires.
    /// </summary>
    private sealed class GetOutSequence(DummyDriver driver) : IEnumerator
    {
        private readonly WaitForEndOfFrame endOfFrame = new();
        private readonly WaitForSeconds clip = new(0f);
        private readonly WaitForFixedUpdate fixedStep = new();
        private int stage;
        private bool force;
        private HitEntity? disturber;
        private bool isReplaceOnRagdoll;
        private DrivableVehicle? vehicle;
        private SceneObject? model;
        private SceneObject? npcObject;
        private BaseNPC? npc;
        private BaseControllerNPC? controller;
        private SmartHumanoidController? smart;
        private Rigidbody? hips;
        private Rigidbody? spine;
        private Vector3 back;
        private int thrown;

        /// <summary>Between <see cref="Begin"/> and its last step.</summary>
        public bool Running { get; private set; }

        public object? Current { get; private set; }

        public void Begin(bool force, HitEntity? disturber, bool isReplaceOnRagdoll)
        {
            Forget();
            this.force = force;
            this.disturber = disturber;
            this.isReplaceOnRagdoll = isReplaceOnRagdoll;
            stage = 0;
            Running = true;
        }

        public bool MoveNext()
        {
            bool more = Running && stage switch
            {
                0 => TakeNpc(),
                1 => AtTheDoor(),
                2 => LetGo(),
                3 => StartThrow(),
                _ => Throw(),
            };
            if (!more)
            {
                Forget();
            }
            return more;
        }

        public void Reset() => throw new NotSupportedException();

        // Nothing of a finished get-out is held on to until the next.
        private void Forget()
        {
            Running = false;
            Current = null;
            disturber = null;
            vehicle = null;
            model = null;
            npcObject = null;
            npc = null;
            controller = null;
            smart = null;
            hips = null;
            spine = null;
        }

        private bool Yield(int next, object wait)
        {
            stage = next;
            Current = wait;
            return true;
        }

        private bool TakeNpc()
        {
            var d = driver;
            vehicle = d.localDrivableVehicle!;
            d.driverOnVehicle = false;
            if (vehicle.CurrentDriver is null && vehicle.GetVehicleStatus() is { } vehicleStatus)
            {
                vehicleStatus.Faction = Faction.NoneFaction;
            }
            model = d.initedDriverModel!;
            npcObject = d.Take(d.DriverNPC!, model.Transform.Position, model.Transform.Rotation);
            npc = npcObject.GetComponent<BaseNPC>();
            if (npc is null)
            {
                d.Give(npcObject);
                return false;
            }
            d.InitedNpc = npc;
            npc.WaterSensor?.Reset();
            d.TakePedestrianSlot(npc);
            npc.ChangeController(BaseNPC.NPCControllerType.Smart, out controller);
            smart = controller as SmartHumanoidController;
            smart?.InitBackToDummyLogic();
            d.initedStatusNpc = npc.StatusNpc as HumanoidStatusNPC;
            npcObject.Transform.SetParent(d.Transform.Parent, true);
            d.HoldBody(npc, true);
            if (d.driverStatusGO is not null && d.DriverStatus is not null && npc.StatusNpc is { } status)
            {
                status.Health.Current = d.DriverStatus.Health.Current;
            }
            controller?.SceneObject.SetActive(false);
            return Yield(1, endOfFrame);
        }

        private bool AtTheDoor()
        {
            var d = driver;
            var points = vehicle!.VehiclePoints.EnterFromPositions;
            int exit = force ? 2 : d.DriverDead ? 4 : 0;
            if (exit < points.Length)
            {
                npcObject!.Transform.SetPositionAndRotation(points[exit].Position, points[exit].Rotation);
            }
            d.Give(model!);
            d.initedDriverModel = null;
            clip.Seconds = d.DriverDead ? CorpseFallAnimationLength
                : force ? vehicle.VehicleSpecificPrefab?.forceGetOutAnimationLength ?? d.getOutAnimationLength
                : d.getOutAnimationLength;
            return Yield(2, clip);
        }

        private bool LetGo()
        {
            var d = driver;
            if (controller is not null)
            {
                controller.SceneObject.SetActive(true);
            }
            d.HoldBody(npc!, false);
            npcObject!.Transform.SetParent(null, true);
            if (d.DriverDead)
            {
                d.initedStatusNpc?.ReplaceOnRagdoll(false);
            }
            else
            {
                npc!.QuietControllerType = BaseNPC.NPCControllerType.Pedestrian;
                smart?.InitBackToDummyLogic();
                if (isReplaceOnRagdoll && d.initedStatusNpc is not null)
                {
                    d.initedStatusNpc.ReplaceOnRagdoll(true);
                    return Yield(3, fixedStep);
                }
                npcObject.Transform.Rotation = Quat.Euler(0f, npcObject.Transform.EulerAngles.Y, 0f);
            }
            return Finish();
        }

        // The body thrown clear of the seat: hips back and a little up, the spine back, on a few physics steps.
        private bool StartThrow()
        {
            var d = driver;
            var ragdollHips = d.initedStatusNpc?.CurrentRagdoll?.Transform.Find(HumanoidStatusNPC.HipsPath);
            hips = ragdollHips?.SceneObject.GetComponentInChildren<Rigidbody>();
            spine = ragdollHips?.Find("spine")?.SceneObject.GetComponentInChildren<Rigidbody>();
            back = -d.Transform.Forward;
            thrown = 0;
            return Throw();
        }

        private bool Throw()
        {
            if (thrown < ThrowSteps)
            {
                thrown++;
                hips?.AddForce(ThrowHipsForce * (back + 0.05f * driver.Transform.Up));
                spine?.AddForce(ThrowSpineForce * back);
                return Yield(4, fixedStep);
            }
            return Finish();
        }

        private bool Finish()
        {
            var d = driver;
            var vehicle = this.vehicle!;
            if (disturber is not null)
            {
                npc!.StatusNpc?.OnStatusAlarm(disturber);
                if (npc.CurrentController is SmartHumanoidController fighter)
                {
                    fighter.AddPersonalTarget(disturber);
                }
                if (disturber.Faction == Faction.Player && force)
                {
                    FactionsManager.Instance.CommitedACrime();
                }
            }
            var exited = d.DummyExitEvent;
            d.DummyExitEvent = null;
            exited?.Invoke();
            vehicle.StopVehicle();
            d.DeInitTrafficDriver();
            var seated = d.DriverStatus;
            d.DeInitDriver();
            d.Retire(vehicle, seated);
            return false;
        }
    }

    // While the NPC climbs out his body passes through the car: colliders as triggers and the body carried.
    private void HoldBody(BaseNPC npc, bool hold)
    {
        if (hold)
        {
            npcColliders.Clear();
            npcColliderWasTrigger.Clear();
            npc.SceneObject.GetComponentsInChildren(npcColliders, true);
            foreach (var c in npcColliders)
            {
                npcColliderWasTrigger.Add(c.IsTrigger);
                c.IsTrigger = true;
            }
        }
        else
        {
            for (int i = 0; i < npcColliders.Count; i++)
            {
                if (npcColliders[i])
                {
                    npcColliders[i].IsTrigger = npcColliderWasTrigger[i];
                }
            }
            npcColliders.Clear();
            npcColliderWasTrigger.Clear();
        }
        if (npc.NPCRigidbody is { } body)
        {
            // The city's people move by root motion on a carried body; climbing out carries it too.
            body.IsKinematic = true;
        }
    }

    /// <summary>
    /// The driver falls out at once as a ragdoll pushed along <paramref name="direction"/> (a sinking car, a
    /// motorbike's rider knocked off).
    /// </summary>
    public void DropRagdoll(HitEntity? disturber, Vector3 direction, bool canWakeUp, bool isOnWater, float waterHight)
    {
        if (!HaveDriver || !driverOnVehicle || DriverNPC is null)
        {
            return;
        }
        driverOnVehicle = false;
        var vehicle = localDrivableVehicle;
        var model = initedDriverModel!;
        var npcObject = Take(DriverNPC, model.Transform.Position, model.Transform.Rotation);
        var npc = npcObject.GetComponent<BaseNPC>();
        if (npc?.StatusNpc is not HumanoidStatusNPC status)
        {
            Give(npcObject);
            return;
        }
        InitedNpc = npc;
        initedStatusNpc = status;
        if (driverStatusGO is not null && DriverStatus is not null)
        {
            status.Health.Current = DriverStatus.Health.Current;
        }
        if (npc.RootModel is { } root && driverIdeal is not null)
        {
            CopyTransformRecurse(driverIdeal, root);
            root.Transform.LocalPosition = Vector3.Zero;
        }
        npc.QuietControllerType = BaseNPC.NPCControllerType.Pedestrian;
        TakePedestrianSlot(npc);
        if (disturber is not null)
        {
            npc.ChangeController(BaseNPC.NPCControllerType.Smart, out var controller);
            status.OnStatusAlarm(disturber);
            if (controller is SmartHumanoidController smart)
            {
                smart.AddPersonalTarget(disturber);
                smart.InitBackToDummyLogic();
            }
            if (disturber.Faction == Faction.Player)
            {
                if (canWakeUp && DriverStatus is not null)
                {
                    FactionsManager.Instance.PlayerAttackHuman(DriverStatus);
                }
                else if (!canWakeUp)
                {
                    FactionsManager.Instance.CommitedACrime();
                }
            }
        }
        status.IsInWater = isOnWater;
        status.LastWaterHeight = waterHight - 1.6f;
        status.ReplaceOnRagdoll(canWakeUp);
        if (status.GetRagdollHips()?.SceneObject.GetComponent<Rigidbody>() is { } hips)
        {
            hips.AddForce(direction * DropForce);
        }
        vehicle?.StopVehicle();
        DeInitTrafficDriver();
        var seated = DriverStatus;
        DeInitDriver();
        Retire(vehicle, seated);
    }

    /// <summary>Poses <paramref name="model"/> as <paramref name="ideal"/>: local placement, then same-named children, depth first.</summary>
    public static void CopyTransformRecurse(Transform ideal, SceneObject model) => CopyPose(ideal, model.Transform);

    private static void CopyPose(Transform ideal, Transform model)
    {
        model.LocalPosition = ideal.LocalPosition;
        model.LocalRotation = ideal.LocalRotation;
        model.LocalScale = ideal.LocalScale;
        for (int i = 0; i < model.ChildCount; i++)
        {
            var child = model.GetChild(i);
            if (ideal.Find(child.Name) is { } match)
            {
                CopyPose(match, child);
            }
        }
    }

    // Back to the pool, whose return tells the vehicle; without a pool the vehicle is told here.
    private void Retire(DrivableVehicle? vehicle, DriverStatus? seated)
    {
        var pools = PoolManager.InstanceOrNull;
        if (pools is not null && pools.ReturnToPool(SceneObject))
        {
            return;
        }
        vehicle?.DummyDriverLeft(this, seated);
        Engine.Destroy(SceneObject);
    }

    private SceneObject Take(Template template, Vector3 position, Quaternion rotation)
    {
        var pools = PoolManager.InstanceOrNull;
        return pools is not null ? pools.GetFromPool(template, position, rotation) : Engine.Instantiate(template, position, rotation);
    }

    private void Give(SceneObject o)
    {
        var pools = PoolManager.InstanceOrNull;
        if (pools is null || !pools.ReturnToPool(o))
        {
            Engine.Destroy(o);
        }
    }
}
