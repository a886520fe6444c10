using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Game.GlobalComponent;
using Game.Npc;
using Game.Traffic;
using Overcity.Engine.Audio;
using Overcity.Engine.Navigation;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Vehicle;

/// <summary>
/// A sensor box of the autopilot: while something stays inside it, it tells the autopilot above it which side
/// is taken.
/// </summary>
public class CollisionTrigger : Behaviour
{
    public enum Sensor
    {
        Front = 0,
        Right = 1,
        Left = 2,
        RightBlocking = 3,
        LeftBlocking = 4,
    }

    public Sensor SensorType;
    public Autopilot? autopilot;

    protected override void Awake() => autopilot = GetComponentInParent<Autopilot>();

    protected override void Update() => autopilot ??= GetComponentInParent<Autopilot>();

    protected override void OnTriggerStay(Collider other) => autopilot?.OnSensorStay(other, SensorType);
}

/// <summary>
/// Drives a vehicle that has no driving controller along the walkable grid by pushing its body and turning its
/// wheels: the police's chase of the hero, which stops beside a hero standing still and lets the crew out, and
/// a quest vehicle's loop through its waypoints. Five sensor boxes ahead and beside the vehicle slow it and
/// steer it round what is in the way; a vehicle that stays slow for too long backs out.
/// </summary>
public class Autopilot : Behaviour
{
    public enum Tactic
    {
        Chase = 0,
        WaypointTour = 1,
    }

    public const string WaterAreaName = "Water";

    /// <summary>The navigation area of the carriageways, which the navigator plans on.</summary>
    public const string RoadAreaName = "Road";

    /// <summary>How far from its goal the navigator looks for the road, in metres (the middle of the park is 44 m from it).</summary>
    public const float RoadSnapDistance = 60f;

    /// <summary>How far off the road the vehicle may stand and still plan on the road, in metres.</summary>
    public const float OnRoadDistance = 3f;
    public const float SteerMaxAngle = 60f;
    public const float RotateForce = 10000f;
    public const float PullForce = 300000f;
    public const float EngineTorque = 10000f;
    public const float BrakeTorque = 10.0f;
    public const float OnBrakeForceMultiplier = 3.0f;
    public const float StabilizationForce = 1000000f;
    public const float CheckDistance = 10.0f;
    public const float SpeedLimit = 100.0f;
    public const float SpeedAccuracy = 5.0f;
    public const float CheckChaseDistance = 2.0f;
    public const float NavigatorToUseDistance = 30.0f;
    public const float TargetForwardShift = 5.0f;
    public const float SensorSizeVelocityFactor = 0.6f;
    public const float MaxSensorVelocity = 50.0f;
    public const float StackVelocity = 3.0f;
    public const float StackTimeToAction = 3.0f;
    public const float MaxTargetVelocityToDrop = 5.0f;
    public const float ExitBlockedCheckFreq = 2.0f;

    /// <summary>How far along its path the navigator looks before the crew gets out, in metres.</summary>
    public const float DropPathCheckDistance = 50f;

    // Length per m/s and extra length of each sensor, by kind: Front, Right, Left, RightBlocking, LeftBlocking.
    private static readonly float[] SensorLengthFactor = [2f, 1f, 1f, 1f, 1f];
    private static readonly float[] SensorExtraLength = [0f, 0f, 0f, 3f, 3f];

    public float lastTimeSetDestination;
    public SceneObject? Triggers;
    public NavMeshAgent? navigator;
    public int DropPassengersBlockingLayer;
    public bool DriverExit;
    public bool DriverWasKilled;
    public float MaxDistanceToDrop = 20f;
    public Vector3[] waypoints = [];
    public int waypointIndex;
    public Tactic tactic = Tactic.Chase;
    public Rigidbody? target;
    public int waterMask;

    /// <summary>Bit of the navigation area named "Road" (0 in a place without roads).</summary>
    public int roadMask;
    public DrivableVehicle? drivableVehicle;
    public WheelCollider[] wheels = [];
    public SteeringWheels? steeringWheels;
    public Rigidbody? rootBody;
    public AudioSource? engineAudioSource;
    public HitEntity? instanceDriver;
    public float speed;
    public SlowUpdateProc? slowUpdateProc;
    public float cruiseVel = 20f;
    public bool frontS;
    public bool leftS;
    public bool leftBlockS;
    public bool rightS;
    public bool rightBlockS;
    public float stackTimer;
    public bool isStacked;
    public bool isWorking;
    public float exitBlockTime;
    public int stackSteerSign;

    /// <summary>Raised when a chase starts (an armed vehicle's gun sets itself up).</summary>
    public Action? m_OnInit;

    /// <summary>Raised when the autopilot stops (the gun tears itself down).</summary>
    public Action? m_DeInit;

    /// <summary>The sensor boxes by <see cref="CollisionTrigger.Sensor"/>.</summary>
    public readonly BoxCollider?[] sensors = new BoxCollider?[5];

    // The goal of a plan asked for on the road alone, until its answer shows whether the road reaches it.
    private Vector3 roadPlanPoint;
    private bool roadPlanOpen;
    private SceneObject? droppedNpc;
    private bool sensorsCollected;
    private Player? targetPlayer;
    private Rigidbody? targetPlayerBody;
    private HitEntity.AliveStateChagedEvent? onDroppedCopKilled;

    public DrivableVehicle? Vehicle => drivableVehicle;

    /// <summary>What the sensors felt in the last step, one bit per <see cref="CollisionTrigger.Sensor"/>.</summary>
    public int LastSensorFlags { get; private set; }

    public Rigidbody? Root => rootBody;

    /// <summary>Whether the autopilot drives (not stopped, crew not out).</summary>
    public bool IsWorking => isWorking;

    protected override void Awake()
    {
        int water = Engine.Navigation.GetAreaFromName(WaterAreaName);
        waterMask = water >= 0 ? 1 << water : 0;
        int road = Engine.Navigation.GetAreaFromName(RoadAreaName);
        roadMask = road >= 0 ? 1 << road : 0;
        navigator ??= GetComponentInChildren<NavMeshAgent>(true);
        if (navigator is null && GameManager.ShowDebugs)
        {
            Engine.Log.Error("Autopilot without a navigation agent: it cannot plan paths");
        }
        engineAudioSource ??= GetComponent<AudioSource>();
        slowUpdateProc = new SlowUpdateProc(ResizeSensors, 0.5f);
        onDroppedCopKilled = DropedCopKillEvent;
        if (crewHomes.Count == 0)
        {
            crewHomes.Add(new CrewHome());
        }
        CollectSensors();
    }

    private void CollectSensors()
    {
        if (Triggers is null || sensorsCollected)
        {
            return;
        }
        sensorsCollected = true;
        foreach (var trigger in Triggers.GetComponentsInChildren<CollisionTrigger>(true))
        {
            sensors[(int)trigger.SensorType] = trigger.GetComponent<BoxCollider>();
        }
    }

    /// <summary>Starts the chase of the hero with the vehicle of <paramref name="body"/>.</summary>
    public virtual void InitChase(Rigidbody body)
    {
        Init(Tactic.Chase, body);
        cruiseVel = drivableVehicle?.MaxSpeed ?? cruiseVel;
        body.Velocity = body.Transform.Forward * (MathF.Min(cruiseVel, SpeedLimit) / 3.6f);
        m_OnInit?.Invoke();
    }

    /// <summary>Loops through <paramref name="points"/> from the one nearest to the vehicle.</summary>
    public virtual void InitWaypointTour(Vector3[] points, Rigidbody body)
    {
        Init(Tactic.WaypointTour, body);
        waypoints = points ?? [];
        waypointIndex = 0;
        if (waypoints.Length >= 2)
        {
            var here = body.Transform.Position;
            float best = Vector3.Distance(here, waypoints[0]);
            for (int i = 1; i < waypoints.Length; i++)
            {
                float d = Vector3.Distance(here, waypoints[i]);
                if (d < best)
                {
                    best = d;
                    waypointIndex = i;
                }
            }
            SetDestination(waypoints[waypointIndex], 0f, force: true);
        }
        lastTimeSetDestination = Time.Elapsed - 2f;
        float max = drivableVehicle?.MaxSpeed ?? SpeedLimit;
        cruiseVel = MathF.Min(max * Engine.Random.Range(20, 70) / 100f, SpeedLimit);
    }

    private void Init(Tactic newTactic, Rigidbody body)
    {
        int road = Engine.Navigation.GetAreaFromName(RoadAreaName);
        roadMask = road >= 0 ? 1 << road : 0;
        CollectSensors();
        navigator ??= GetComponentInChildren<NavMeshAgent>(true);
        tactic = newTactic;
        rootBody = body;
        drivableVehicle = body.GetComponent<DrivableVehicle>();
        steeringWheels = body.GetComponent<SteeringWheels>();
        wheels = body.GetComponentsInChildren<WheelCollider>(true);
        if (engineAudioSource is not null && drivableVehicle?.VehicleSpecificPrefab is CarSpecific { EngineSounds.Length: > 0 } car)
        {
            engineAudioSource.Clip = car.EngineSounds[0];
            engineAudioSource.Loop = true;
            engineAudioSource.Play();
        }
        foreach (var wheel in wheels)
        {
            wheel.BrakeTorque = 0f;
        }
        PlaceTriggers();
        SizeSensors();
        if (navigator is not null)
        {
            navigator.SceneObject.SetActive(true);
            navigator.Enabled = true;
            navigator.IsStopped = false;
            navigator.Transform.Position = body.Transform.Position;
        }
        isWorking = true;
    }

    // The sensors start at the vehicle's nose, a little above the ground, on its centre line.
    private void PlaceTriggers()
    {
        if (Triggers is null || drivableVehicle is null)
        {
            return;
        }
        var t = drivableVehicle.Transform;
        float length = drivableVehicle.VehicleSpecificPrefab?.MaxLength ?? 4f;
        Triggers.Transform.SetPositionAndRotation(t.TransformPoint(new Vector3(0f, 0.1f, length * 0.5f)), t.Rotation);
    }

    private void SizeSensors()
    {
        var specific = drivableVehicle?.VehicleSpecificPrefab;
        float w = specific?.MaxWidth ?? 2f;
        float h = specific?.MaxHeight ?? 1.5f;
        var front = sensors[(int)CollisionTrigger.Sensor.Front];
        var right = sensors[(int)CollisionTrigger.Sensor.Right];
        var left = sensors[(int)CollisionTrigger.Sensor.Left];
        var rightBlock = sensors[(int)CollisionTrigger.Sensor.RightBlocking];
        var leftBlock = sensors[(int)CollisionTrigger.Sensor.LeftBlocking];
        SetWidth(front, w * 0.5f);
        SetWidth(left, w * 0.25f);
        SetWidth(right, w * 0.25f);
        float side = (w * 0.5f + w * 0.25f) / 2f;
        SetX(right, side);
        SetX(left, -side);
        float blocking = (w + (leftBlock?.Size.X ?? 0f)) / 2f;
        SetX(rightBlock, blocking);
        SetX(leftBlock, -blocking);
        foreach (var box in sensors)
        {
            if (box is null)
            {
                continue;
            }
            box.Size = new Vector3(box.Size.X, h, box.Size.Z);
            box.Center = new Vector3(box.Center.X, h / 2f, box.Center.Z);
        }
        ResizeSensors();
    }

    private static void SetWidth(BoxCollider? box, float width)
    {
        if (box is not null)
        {
            box.Size = new Vector3(width, box.Size.Y, box.Size.Z);
        }
    }

    private static void SetX(BoxCollider? box, float x)
    {
        if (box is not null)
        {
            var p = box.Transform.LocalPosition;
            box.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
        }
    }

    // Faster means longer boxes: each reaches forward from its own position.
    private void ResizeSensors()
    {
        float v = MathF.Min(MathF.Abs(speed), MaxSensorVelocity);
        for (int i = 0; i < sensors.Length; i++)
        {
            if (sensors[i] is not { } box)
            {
                continue;
            }
            // A box of no length still has to exist for the physics; a hair's length reports nothing real.
            float length = MathF.Max(v * SensorSizeVelocityFactor * SensorLengthFactor[i] + SensorExtraLength[i], 0.01f);
            box.Resize(new Vector3(box.Size.X, box.Size.Y, length), new Vector3(box.Center.X, box.Center.Y, length / 2f));
        }
    }

    /// <summary>A sensor box reports <paramref name="other"/> inside it this step.</summary>
    public void OnSensorStay(Collider other, CollisionTrigger.Sensor sensor)
    {
        if (!isWorking || rootBody is null || other.IsTrigger)
        {
            return;
        }
        var body = other.AttachedRigidbody;
        if (body == rootBody)
        {
            return;
        }
        if (body is not null)
        {
            var forward = rootBody.Transform.Forward;
            float pulling = Vector3.Dot(body.Velocity - rootBody.Velocity, forward);
            float gap = Vector3.Distance(rootBody.Transform.Position, body.Transform.Position);
            if (pulling > 5f - gap)
            {
                return;
            }
        }
        switch (sensor)
        {
            case CollisionTrigger.Sensor.Front:
                frontS = true;
                break;
            case CollisionTrigger.Sensor.Right:
                rightS = true;
                break;
            case CollisionTrigger.Sensor.Left:
                leftS = true;
                break;
            case CollisionTrigger.Sensor.RightBlocking:
                rightBlockS = true;
                break;
            case CollisionTrigger.Sensor.LeftBlocking:
                leftBlockS = true;
                break;
        }
    }

    public void DropSensorsStatus()
    {
        frontS = false;
        leftS = false;
        leftBlockS = false;
        rightS = false;
        rightBlockS = false;
    }

    protected override void Update()
    {
        if (isWorking && navigator is not null && rootBody is not null)
        {
            navigator.Transform.Position = rootBody.Transform.Position;
        }
        if (roadPlanOpen && navigator is { IsActiveAndEnabled: true } agent && !agent.PathPending)
        {
            roadPlanOpen = false;
            PlanOffRoadIfCut(agent, roadPlanPoint);
        }
    }

    protected override void FixedUpdate()
    {
        if (!isWorking || rootBody is null || drivableVehicle is null)
        {
            return;
        }
        float dt = Time.FixedDeltaTime;
        if (drivableVehicle.DeepInWater)
        {
            isWorking = false;
            rootBody.Velocity = Vector3.Zero;
            Brake(BrakeTorque);
            StopNavigator();
            return;
        }
        slowUpdateProc?.ProceedOnFixedUpdate();
        speed = Vector3.Dot(rootBody.Velocity, rootBody.Transform.Forward);
        StackDetection(dt);
        if (tactic == Tactic.Chase)
        {
            ChaseStep(dt);
        }
        else
        {
            WaypointTourStep(dt);
        }
        if (isWorking)
        {
            drivableVehicle.ApplyStabilization(StabilizationForce * dt);
        }
        LastSensorFlags = (frontS ? 1 : 0) | (rightS ? 2 : 0) | (leftS ? 4 : 0) | (rightBlockS ? 8 : 0) | (leftBlockS ? 16 : 0);
        DropSensorsStatus();
    }

    // Slow for long enough in all means stuck. Any moment above the threshold starts the count again, so the
    // slow stretches of a long chase (corners, a red light, traffic) never add up to a false back-out.
    private void StackDetection(float dt)
    {
        if (isStacked || rootBody is null)
        {
            return;
        }
        if (rootBody.Velocity.Length() * 3.6f < StackVelocity)
        {
            stackTimer += dt;
            if (stackTimer > StackTimeToAction)
            {
                isStacked = true;
            }
        }
        else
        {
            stackTimer = 0f;
        }
    }

    private void ChaseStep(float dt)
    {
        var vehicle = drivableVehicle!;
        var body = rootBody!;
        target = ChaseTarget();
        if (target is null)
        {
            Brake(BrakeTorque);
            return;
        }
        var t = body.Transform;
        var position = t.Position;
        var goal = target.Transform.Position;
        float d = Flat(goal - position).Length();
        float steer;
        float throttle;
        if (d < MaxDistanceToDrop && target.Velocity.Length() < MaxTargetVelocityToDrop / 3.6f)
        {
            steer = Vector3.Dot(t.InverseTransformDirection(target.Transform.Forward), Vector3.UnitX);
            throttle = ProceedSensors(ref steer, 0f);
            if (speed < 5f && exitBlockTime <= 0f)
            {
                exitBlockTime = ExitBlockedCheckFreq;
                if (CrewCanGetOut(vehicle))
                {
                    isWorking = false;
                    DropPassangers();
                    return;
                }
            }
        }
        else
        {
            var aim = goal + target.Transform.Forward * TargetForwardShift;
            Vector3 direction;
            if (d > NavigatorToUseDistance && navigator is { IsActiveAndEnabled: true })
            {
                SetDestination(aim, 1f);
                direction = navigator.DesiredVelocity;
                if (direction.LengthSquared() < 1e-6f)
                {
                    direction = aim - position;
                }
            }
            else
            {
                direction = aim - position;
            }
            direction = direction.LengthSquared() > 1e-8f ? Vector3.Normalize(direction) : t.Forward;
            var local = t.InverseTransformDirection(direction);
            steer = local.X;
            float wanted = cruiseVel;
            if (Vector3.Dot(direction, t.Forward) < 0f)
            {
                steer = SignOf(steer);
                wanted = cruiseVel / 10f;
            }
            if (Flat(aim - position).Length() < CheckChaseDistance)
            {
                wanted = 0f;
            }
            throttle = ProceedSensors(ref steer, wanted);
            ProceedStack(ref throttle, ref steer, dt);
        }
        ThrottleFixedUpdate(throttle, dt);
        SteeringFixedUpdate(steer, dt);
        if (exitBlockTime > 0f)
        {
            exitBlockTime -= dt;
        }
    }

    private Rigidbody? ChaseTarget()
    {
        var interactions = PlayerInteractionsManager.Instance;
        if (interactions is { inVehicle: true, LastDrivableVehicle: { } driven } && driven.MainRigidbody() is { } car)
        {
            return car;
        }
        var player = interactions?.Player ?? PlayerManager.Instance?.Player;
        if (player != targetPlayer)
        {
            // The hero's model can be switched; its body is looked up once per model.
            targetPlayer = player;
            targetPlayerBody = player?.GetComponent<Rigidbody>();
        }
        return targetPlayerBody;
    }

    // The doors open, the way on is open ground for a good stretch and not water, the vehicle is not sinking
    // and it is not a tank, whose crew never leaves it.
    private bool CrewCanGetOut(DrivableVehicle vehicle)
    {
        if (vehicle.IsDoorBlockedOffset(DropPassengersBlockingLayer, null, out _, true))
        {
            return false;
        }
        if (navigator is { IsActiveAndEnabled: true } agent)
        {
            // A path that ends within the distance is fine as long as it is the whole way; one cut short by
            // ground the vehicle cannot take is not.
            bool endedShort = agent.SamplePathPosition(NavigationWorld.AllAreas, DropPathCheckDistance, out var hit);
            if (endedShort && agent.PathStatus == NavMeshPathStatus.PathPartial)
            {
                return false;
            }
            if ((hit.Mask & waterMask) != 0)
            {
                return false;
            }
        }
        return !vehicle.DeepInWater && vehicle.GetVehicleType() != VehicleType.Tank;
    }

    private void WaypointTourStep(float dt)
    {
        if (waypoints.Length == 0 || rootBody is null)
        {
            return;
        }
        var t = rootBody.Transform;
        if (Vector3.Distance(t.Position, waypoints[waypointIndex]) < CheckDistance)
        {
            waypointIndex = (waypointIndex + 1) % waypoints.Length;
            SetDestination(waypoints[waypointIndex], 0f, force: true);
        }
        var desired = navigator?.DesiredVelocity ?? Vector3.Zero;
        if (desired.LengthSquared() < 1e-6f)
        {
            desired = waypoints[waypointIndex] - t.Position;
        }
        var direction = desired.LengthSquared() > 1e-8f ? Vector3.Normalize(desired) : t.Forward;
        float steer = t.InverseTransformDirection(direction).X;
        if (Vector3.Dot(direction, t.Forward) < 0f)
        {
            steer = SignOf(steer);
        }
        float throttle = ProceedSensors(ref steer, cruiseVel);
        ProceedStack(ref throttle, ref steer, dt);
        ThrottleFixedUpdate(throttle, dt);
        SteeringFixedUpdate(steer, dt);
    }

    /// <summary>The throttle for <paramref name="wantedSpeed"/> (km/h), with the steer bent round what the sensors felt.</summary>
    public float ProceedSensors(ref float steer, float wantedSpeed)
    {
        if (isStacked)
        {
            return 0f;
        }
        if (frontS)
        {
            wantedSpeed = speed * 3.6f * 0.95f;
        }
        if (rightBlockS)
        {
            steer = Math.Clamp(steer, -1f, 0f);
        }
        if (leftBlockS)
        {
            steer = Math.Clamp(steer, 0f, 1f);
        }
        if (leftS && !rightBlockS)
        {
            steer += 0.5f;
        }
        else if (rightS && !leftBlockS)
        {
            steer -= 0.5f;
        }
        steer = Math.Clamp(steer, -1f, 1f);
        return Math.Clamp((wantedSpeed - speed * 3.6f) / SpeedAccuracy, -1f, 1f);
    }

    /// <summary>While stuck: back out with the wheels one way, then a second forward the other way, until the time is up.</summary>
    public void ProceedStack(ref float throttle, ref float steer, float dt)
    {
        if (!isStacked)
        {
            return;
        }
        if (stackTimer > 0f)
        {
            stackTimer -= dt;
        }
        else
        {
            isStacked = false;
            stackSteerSign = 0;
            return;
        }
        throttle = -1f;
        steer = SignOf(steer);
        if (stackSteerSign == 0)
        {
            stackSteerSign = -(int)steer;
        }
        steer = stackSteerSign;
        float phase = stackTimer - MathF.Floor(stackTimer / 2f);
        if (phase <= 1f)
        {
            throttle = 1f;
            steer = -stackSteerSign;
        }
    }

    private void ThrottleFixedUpdate(float throttle, float dt)
    {
        var body = rootBody!;
        float force = throttle * PullForce * dt;
        if (SignOf(throttle) != SignOf(speed))
        {
            force *= OnBrakeForceMultiplier;
        }
        body.AddRelativeForce(Vector3.UnitZ * force);
        if (wheels.Length == 0)
        {
            return;
        }
        float torque = dt * throttle * EngineTorque / wheels.Length;
        foreach (var wheel in wheels)
        {
            wheel.MotorTorque = torque;
        }
    }

    private void SteeringFixedUpdate(float steer, float dt)
    {
        var body = rootBody!;
        float torque = SignOf(speed) * steer * RotateForce * dt;
        if (drivableVehicle?.GetVehicleType() == VehicleType.Tank)
        {
            torque *= 2000f;
        }
        body.AddRelativeTorque(Vector3.UnitY * torque);
        if (steeringWheels is null)
        {
            return;
        }
        float max = MathF.Max(drivableVehicle?.MaxSpeed ?? SpeedLimit, 1f) * 1.2f / 3.6f;
        float angle = steer * SteerMaxAngle * (1f - MathF.Abs(speed) / max);
        foreach (var wheel in steeringWheels.Wheels)
        {
            wheel.SteerAngle = angle;
        }
    }

    /// <summary>Sets the navigator's goal, at most once per <paramref name="timeout"/> seconds.</summary>
    public void SetDestination(Vector3 point, float timeout, bool force = false)
    {
        float now = Time.Elapsed;
        if (!force && now - lastTimeSetDestination < timeout)
        {
            return;
        }
        lastTimeSetDestination = now;
        if (navigator is { IsActiveAndEnabled: true } agent)
        {
            agent.IsStopped = false;
            roadPlanOpen = Plan(Engine.Navigation, agent, point, roadMask);
            roadPlanPoint = point;
        }
    }

    /// <summary>
    /// Sets <paramref name="agent"/> on its way to <paramref name="point"/>. From the road it plans on the road
    /// alone, to the road nearest the goal (the last stretch over a kerb or the grass is driven straight once the
    /// path has ended); off the road, or with no road near the goal, over every area. True when it planned on the
    /// road: once that path has come, <see cref="PlanOffRoadIfCut"/> plans over every area should the road not
    /// join the goal. Until the path comes the agent keeps to the one it had.
    /// </summary>
    public static bool Plan(NavigationWorld navigation, NavMeshAgent agent, Vector3 point, int roadMask)
    {
        if (roadMask != 0
            && navigation.SamplePosition(agent.Transform.Position, out _, OnRoadDistance, roadMask)
            && navigation.SamplePosition(point, out var hit, RoadSnapDistance, roadMask))
        {
            agent.AreaMask = roadMask;
            if (agent.SetDestination(hit.Position))
            {
                if (agent.PathPending)
                {
                    return true;
                }
                if (agent.PathStatus == NavMeshPathStatus.PathComplete)
                {
                    return false;
                }
            }
        }
        agent.AreaMask = NavigationWorld.AllAreas;
        agent.SetDestination(point);
        return false;
    }

    /// <summary>After a plan on the road alone has come: when the road does not reach the goal, plans over every area.</summary>
    public static void PlanOffRoadIfCut(NavMeshAgent agent, Vector3 point)
    {
        if (agent.PathPending || agent.AreaMask == NavigationWorld.AllAreas || agent.PathStatus == NavMeshPathStatus.PathComplete)
        {
            return;
        }
        agent.AreaMask = NavigationWorld.AllAreas;
        agent.SetDestination(point);
    }

    /// <summary>Stops the vehicle beside the hero and lets its crew out.</summary>
    public virtual void DropPassangers()
    {
        isWorking = false;
        DriverExit = true;
        var vehicle = drivableVehicle;
        if (rootBody is not null)
        {
            rootBody.Velocity = Vector3.Zero;
        }
        if (vehicle?.DummyDriver is { } dummy)
        {
            DriverWasKilled = dummy.DriverDead;
            if (DriverWasKilled)
            {
                CopVehicleGone();
            }
            var player = PlayerInteractionsManager.Instance?.Player ?? PlayerManager.Instance?.Player;
            dummy.InitOutOfVehicle(false, player, false);
            vehicle.OpenVehicleDoor(VehicleDoor.LeftDoor, false);
            if (dummy.InitedNpc is { } npc)
            {
                instanceDriver = npc.StatusNpc;
                if (instanceDriver is not null && onDroppedCopKilled is not null)
                {
                    instanceDriver.DiedEvent += onDroppedCopKilled;
                }
                droppedNpc = npc.SceneObject;
                var pools = PoolManager.InstanceOrNull;
                if (!DriverWasKilled)
                {
                    pools?.AddBeforeReturnEvent(npc.SceneObject, _ => CopVehicleGone());
                }
                var home = FreeCrewHome();
                home.Crew = npc.SceneObject;
                home.Car = vehicle.Transform;
                home.Armed = pools?.AddBeforeReturnEvent(vehicle.SceneObject, home.OnCarReturned) ?? false;
            }
        }
        Brake(BrakeTorque);
        StopNavigator();
    }

    // A crew still in its car when the car goes back to its pool goes back with it. One kept per drop whose car
    // has not gone back yet, so a pooled autopilot's drops make no new callbacks.
    private sealed class CrewHome
    {
        public SceneObject? Crew;
        public Transform? Car;
        public bool Armed;

        public CrewHome() => OnCarReturned = _ =>
        {
            var crew = Crew;
            var car = Car;
            Armed = false;
            Crew = null;
            Car = null;
            if (crew is not null && car is not null && crew.Transform.IsChildOf(car))
            {
                PoolManager.InstanceOrNull?.ReturnToPool(crew);
            }
        };

        public PoolEventProcessor.PoolEvent OnCarReturned { get; }
    }

    private readonly List<CrewHome> crewHomes = [];

    private CrewHome FreeCrewHome()
    {
        foreach (var home in crewHomes)
        {
            if (!home.Armed)
            {
                return home;
            }
        }
        var made = new CrewHome();
        crewHomes.Add(made);
        return made;
    }

    /// <summary>The officer who got out was killed.</summary>
    public virtual void DropedCopKillEvent() => DriverWasKilled = true;

    /// <summary>Lets go of the death of the officer who got out.</summary>
    public virtual void ChangeDropedCopKillEvent()
    {
        if (instanceDriver is not null && onDroppedCopKilled is not null)
        {
            instanceDriver.DiedEvent -= onDroppedCopKilled;
        }
    }

    /// <summary>The NPC who got out of the vehicle, while there is one.</summary>
    public SceneObject? DroppedNpc => droppedNpc;

    // One police vehicle fewer for the traffic's count: its driver died or went back to his pool.
    private static void CopVehicleGone() => TrafficManager.InstanceOrNull?.FreeCopVehicleSlot();

    /// <summary>Stops and resets it.</summary>
    public virtual void DeInit()
    {
        isWorking = false;
        if (navigator is not null)
        {
            if (rootBody is not null)
            {
                navigator.Transform.Position = rootBody.Transform.Position;
            }
            navigator.Enabled = false;
        }
        speed = 0f;
        stackTimer = 0f;
        exitBlockTime = 0f;
        stackSteerSign = 0;
        isStacked = false;
        if (engineAudioSource is not null)
        {
            engineAudioSource.Stop();
            engineAudioSource.Clip = null;
        }
        foreach (var wheel in wheels)
        {
            wheel.BrakeTorque = 0f;
            wheel.MotorTorque = 0f;
            wheel.SteerAngle = 0f;
        }
        target = null;
        waypoints = [];
        waypointIndex = 0;
        instanceDriver = null;
        droppedNpc = null;
        DriverExit = false;
        DriverWasKilled = false;
        steeringWheels = null;
        rootBody = null;
        drivableVehicle = null;
        wheels = [];
        DropSensorsStatus();
        m_DeInit?.Invoke();
    }

    private void Brake(float torque)
    {
        foreach (var wheel in wheels)
        {
            wheel.BrakeTorque = torque;
            wheel.MotorTorque = 0f;
        }
    }

    private void StopNavigator()
    {
        if (navigator is { IsActiveAndEnabled: true } agent)
        {
            agent.IsStopped = true;
            agent.ResetPath();
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    // Zero counts as positive.
    private static float SignOf(float v) => v >= 0f ? 1f : -1f;
}

/// <summary>
/// The autopilot of a robot in car form: where a police car lets its crew out, this car turns into its robot,
/// which goes for the hero.
/// </summary>
public class TransformerAutopilot : Autopilot
{
    /// <summary>The robot NPC that came out of the car.</summary>
    public SceneObject? transformer;

    private HitEntity.AliveStateChagedEvent? onRobotKilled;

    protected override void Awake()
    {
        base.Awake();
        onRobotKilled = DropedCopKillEvent;
    }

    /// <summary>The health of the robot the car turns into; null when the car names no robot.</summary>
    public float? RobotHealthMax(DrivableVehicle vehicle) =>
        vehicle.GetComponent<CarTransformer>() is { RobotTemplate: { } robot }
        && robot.Prototype.GetComponentInChildren<HumanoidStatusNPC>(true) is { } status
            ? status.Health.Max
            : null;

    public override void DropPassangers()
    {
        DriverExit = true;
        var vehicle = drivableVehicle;
        if (rootBody is not null)
        {
            rootBody.Velocity = Vector3.Zero;
        }
        isWorking = false;
        foreach (var wheel in wheels)
        {
            wheel.BrakeTorque = BrakeTorque;
            wheel.MotorTorque = 0f;
        }
        if (navigator is { IsActiveAndEnabled: true } agent)
        {
            agent.IsStopped = true;
            agent.ResetPath();
        }
        var pools = PoolManager.InstanceOrNull;
        if (vehicle is null || pools is null || vehicle.GetComponent<CarTransformer>() is not { RobotTemplate: { } template })
        {
            return;
        }
        var robot = pools.GetFromPool(template, vehicle.Transform.Position, vehicle.Transform.Rotation);
        transformer = robot;
        var robotTransformer = robot.GetComponentInChildren<Transformer>(true);
        pools.AddBeforeReturnEvent(robot, o =>
        {
            TrafficManager.InstanceOrNull?.FreeTransformerVehicleSlot();
            o.GetComponentInChildren<Transformer>(true)?.DeInit();
        });
        if (robot.GetComponentInChildren<HitEntity>(true) is { } status && onRobotKilled is not null)
        {
            instanceDriver = status;
            status.DiedEvent += onRobotKilled;
        }
        robot.GetComponentInChildren<WaterSensor>(true)?.Reset();
        if (robotTransformer is not null)
        {
            robotTransformer.currentForm = TransformerForm.Car;
            robotTransformer.DoTransform(vehicle.SceneObject, PlayerInteractionsManager.Instance?.Player ?? PlayerManager.Instance?.Player);
        }
        TrafficManager.InstanceOrNull?.TakeTransformerVehicleSlot();
        pools.ReturnToPool(SceneObject);
    }

    public override void DropedCopKillEvent() => DriverWasKilled = true;

    public override void ChangeDropedCopKillEvent()
    {
        if (instanceDriver is not null && onRobotKilled is not null)
        {
            instanceDriver.DiedEvent -= onRobotKilled;
        }
    }
}
