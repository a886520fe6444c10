using System.Numerics;
using Code.Game.Character.CharacterController.Abilities;
using Game.Character.CharacterController;
using Game.Core;
using Game.GlobalComponent;
using Game.Npc;
using Overcity.Engine.Maths;
using Overcity.Engine.Navigation;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;

namespace Game.Vehicle;

public enum VehicleDoor
{
    LeftDoor = 0,
    RightDoor = 1,
}

/// <summary>
/// The named points of a vehicle. <see cref="EnterFromPositions"/>: 0 the main door (the walk target and the
/// exit to the right side), 1 the exit to the left, 2 a pulled-out driver, 3 where the player pulls a driver
/// out, 4 a dead driver.
/// </summary>
public sealed class VehiclePointsContainer
{
    public Transform? CenterOfMass;
    public Transform? DriverPosition;
    public Transform? TrafficDriverPosition;
    public Transform[] EnterFromPositions = [];
    public Transform? JumpOutPosition;
}

/// <summary>The child box collider that names its vehicle body, for sensors that touch the box.</summary>
public sealed class VehicleSource : Component
{
    public DrivableVehicle? owner;
    private BoxCollider? sourceCollider;

    public BoxCollider? SourceCollider => sourceCollider ??= GetComponent<BoxCollider>();

    public DrivableVehicle? RootVehicle => owner ??= GetComponentInParent<DrivableVehicle>();
}

/// <summary>
/// The passive body of a drivable vehicle: rigid body, entry points, water watch and the obstacle used while the
/// player walks to it. It carries no driving logic: <see cref="Drive"/> attaches a pooled driving controller and
/// <see cref="GetOut"/> gives it back.
/// </summary>
public class DrivableVehicle : Behaviour, IInitable, IDraggable
{
    /// <summary>Fastest speed (m/s) at which the vehicle may be entered.</summary>
    public const float MaxSpeedToEnter = 20f;
    public const float MagicConstant = 0.083f;
    public const float BrakeTorqueOnStart = 100f;
    public const float relativeSpeedForStrongHit = 30f;

    public SceneObject? VehicleSubstrateColider;
    public SceneObject? Wheels;
    public Template? VehicleControllerPrefab;
    public VehicleSpecific? VehicleSpecificPrefab;
    public VehicleSound? SoundsPrefab;

    /// <summary>The low-detail model, hidden while a controller or a door part brings its own.</summary>
    public SceneObject? SimpleModel;

    public MaterialPropertyBlock? m_PropertyBlock;
    public int m_ColorIndex;
    public Renderer[] m_Renderers = [];
    public Color[] m_Colors = [];

    /// <summary>Only a tuned body takes its paint from <see cref="m_Colors"/>.</summary>
    public bool Tuning;

    public bool OnGround;
    public float Acceleration = 1f;

    /// <summary>Top speed in km/h.</summary>
    public float MaxSpeed = 100f;

    public float DamagePerSpeed = 10f;
    public float SpeedForImpact = 7f;
    public bool DamagingFromCollision = true;
    public VehiclePointsContainer VehiclePoints = new();
    public WaterSensor? WaterSensor;
    public float MaxAcceptableWaterHigh = 0.8f;
    public float ToSitPositionLerpTic = 0.15f;
    public DriverStatus? CurrentDriver;

    /// <summary>The NPC driver seated in this body, or null.</summary>
    public DummyDriver? DummyDriver;
    public bool AnimateGetInOut;
    public bool DeepInWater;
    public bool QuestTarget;

    /// <summary>
    /// A vehicle authored into a place of the city (the helipad's helicopter, the airfield's plane): part of the
    /// place rather than traffic, so it is never removed for standing outside the active sectors.
    /// </summary>
    public bool PlacedInCity;

    /// <summary>
    /// Where the city parks this vehicle (the cars and bikes by the spawn): kept while it stands there, so it is
    /// still there when the hero comes back; driven off and left elsewhere, it goes as any other car does.
    /// </summary>
    public Vector3? ParkedAt;

    /// <summary>How far from <see cref="ParkedAt"/> a vehicle still counts as standing in its place, in metres.</summary>
    public const float ParkedRadius = 5f;

    private NavMeshObstacle? obstacle;
    private BoxCollider? boxSource;
    private float waterDepth = -1000f;
    private const float WaterCheckPeriod = 0.5f;
    // Frame deltas are floats: the sum of a half second's steps can fall a hair short of it.
    private const double WaterCheckSlack = 1e-5;
    private double nextWaterCheck;
    public bool isTransformer;
    private VehicleSource? vehicleSource;
    private VehicleController? controller;
    public float ExitRightMinDistance;
    public float ExitLeftMinDistance;
    public float ExitUpMinDistance = 3f;
    private VehicleController? oldController;
    private VehicleStatus? vehStatus;
    private Rigidbody? mainRigidbody;
    private float hitTimer = 1f;
    private SlowUpdateProc? verySlowUpdateProc;
    private bool firstStepDone;
    private int terrainLayerNumber;
    private int chatacterLayerNumber;
    private int staticObjectLayerNumber;
    private int smallDynamicLayerNumber;
    private int complexStaticObjectLayerNumber;
    private int bigDynamicLayerNumber;
    private int defaultLayerNumber;

    private bool rollFrozen;

    /// <summary>
    /// While set, the body keeps no spin about its own forward axis: a two-wheeler's roll is set by its rider (the
    /// physics constraints freeze world axes, which would lock a bike's pitch whenever it heads along z).
    /// </summary>
    public bool RollFrozen => rollFrozen;

    public void FreezeRoll(bool frozen) => rollFrozen = frozen;

    /// <summary>The driving controller attached while the vehicle is driven, or null.</summary>
    public VehicleController? Controller => controller;

    public virtual VehicleType GetVehicleType() => VehicleType.Car;

    public virtual bool HasExitAnimation() => false;

    public virtual bool HasEnterAnimation() => true;

    public virtual bool IsControlsPlayerAnimations() => false;

    public virtual bool HasGPS() => true;

    public virtual void ApplyStabilization(float force)
    {
    }

    public virtual void OnDriverStatusDamageEvent(float damage, HitEntity? owner)
    {
    }

    public virtual void CheckLocationOnGround() => OnGround = true;

    protected override void Awake()
    {
        m_PropertyBlock = new MaterialPropertyBlock();
        ReserveTints();
        onDummyDriverReturned ??= OnDummyDriverReturned;
        // Room for what rides on it in play (a driver, a getting-out crew, a door part, an autopilot).
        Transform.ReserveChildren(Transform.ChildCount + 4);
        var layers = Engine.Layers;
        terrainLayerNumber = layers.NameToLayer("Terrain");
        chatacterLayerNumber = layers.NameToLayer("Character");
        staticObjectLayerNumber = layers.NameToLayer("SimpleStaticObject");
        smallDynamicLayerNumber = layers.NameToLayer("SmallDynamic");
        complexStaticObjectLayerNumber = layers.NameToLayer("ComplexStaticObject");
        bigDynamicLayerNumber = layers.NameToLayer("BigDynamic");
        defaultLayerNumber = layers.NameToLayer("Default");
        AnimateGetInOut = true;
        verySlowUpdateProc = new SlowUpdateProc(VerySlowUpdate, 10f);
        vehicleSource = GetComponentInChildren<VehicleSource>(true);
        boxSource = vehicleSource?.SourceCollider;
        if (vehicleSource is not null)
        {
            vehicleSource.owner = this;
        }
    }

    protected override void OnEnable()
    {
        DrivableVehicles.Of(Engine).Add(this);
        StopVehicle();
        CheckWater();
    }

    // The depth check runs every half second of game time from the moment the body is enabled. A timer and not a
    // routine: pooled cars are enabled on every spawn, and a routine would be made anew each time.
    protected override void Update()
    {
        if (Time.ElapsedAsDouble >= nextWaterCheck - WaterCheckSlack)
        {
            CheckWater();
        }
    }

    protected override void OnDisable() => DrivableVehicles.Of(Engine).Remove(this);

    public virtual void Init()
    {
        if (VehicleControllerPrefab is null)
        {
            throw new InvalidOperationException($"{SceneObject.Name} DrivableVehicle is missing VehicleControllerPrefab");
        }
        m_ColorIndex = m_Colors.Length == 0 ? 0 : Engine.Random.Range(0, m_Colors.Length);
        GetVehicleStatus()?.Initialization(true, true);
        ApplyCenterOfMass(VehiclePoints.CenterOfMass);
        ChangeColor(m_Renderers);
        WaterSensor ??= GetComponentInChildren<WaterSensor>(true);
    }

    public virtual void DeInit()
    {
        AnimateGetInOut = true;
        if (controller is not null)
        {
            ReturnController(controller);
            controller = null;
        }
        RemoveObstacle();
        WaterSensor?.Reset();
    }

    /// <summary>Slow enough and not a robot's car form.</summary>
    public virtual bool IsAbleToEnter() => MainRigidbody() is not { } body || (body.Velocity.Length() < MaxSpeedToEnter && !isTransformer);

    /// <summary>Whether <paramref name="point"/> is nearer the vehicle's right side than its left.</summary>
    public virtual bool PointOnTheLeft(Vector3 point)
    {
        var t = MainRigidbody()?.Transform ?? Transform;
        var right = t.Position + t.Right;
        var left = t.Position - t.Right;
        return Vector3.DistanceSquared(point, right) < Vector3.DistanceSquared(point, left);
    }

    public virtual void ConstraintsSetup(bool isIn)
    {
    }

    /// <summary>Attaches a pooled driving controller for <paramref name="driver"/>; nothing when one is attached.</summary>
    public virtual void Drive(Player driver)
    {
        if (VehicleControllerPrefab is null || controller is not null)
        {
            return;
        }
        ChangeSubstrate(false);
        var status = GetVehicleStatus();
        if (status is not null)
        {
            status.SetCameraIgnoreCollision();
            status.Faction = driver.Faction;
        }
        if (MainRigidbody() is { IsKinematic: false } body)
        {
            body.Velocity = Vector3.Zero;
        }
        var pools = PoolManager.InstanceOrNull;
        var o = pools is not null ? pools.GetFromPool(VehicleControllerPrefab) : Engine.Instantiate(VehicleControllerPrefab);
        controller = o.GetComponent<VehicleController>()
            ?? throw new InvalidOperationException($"{VehicleControllerPrefab.Name} holds no VehicleController");
        VehiclePool.BeforeReturn(o, () => SimpleModel?.SetActive(true));
        o.Transform.SetParent(Transform, false);
        o.Transform.LocalPosition = Vector3.Zero;
        o.Transform.LocalRotation = Quaternion.Identity;
        controller.Init(this);
        SimpleModel?.SetActive(false);
        // The lane AI that drove this car is done with it: the car is the hero's now.
        if (GetComponentInChildren<Game.Traffic.TrafficDriver>() is { } trafficDriver && !(pools?.ReturnToPool(trafficDriver.SceneObject) ?? false))
        {
            trafficDriver.DeInit();
            Engine.Destroy(trafficDriver.SceneObject);
        }
        AnimateGetInOut = true;
        Game.Quests.GameEventManager.Instance?.Event.GetIntoVehicleEvent(this);
    }

    public virtual void SteerStabilization(float steer)
    {
    }

    /// <summary>Forgets the driver and detaches the driving controller.</summary>
    public virtual void GetOut()
    {
        CurrentDriver = null;
        if (controller is not null)
        {
            oldController = controller;
            controller = null;
            oldController.DeInit(() =>
            {
                ChangeSubstrate(true);
                if (oldController is not null)
                {
                    ReturnController(oldController);
                    oldController = null;
                }
                SimpleModel?.SetActive(true);
                Game.Quests.GameEventManager.Instance?.Event.GetOutVehicleEvent(this);
            });
        }
        var status = GetVehicleStatus();
        if (status is not null)
        {
            status.RemoveCameraIgnoreCollision();
            status.Faction = Game.Npc.Faction.NoneFaction;
        }
    }

    /// <summary>The rope's pull on the body.</summary>
    public virtual void Drag(RaycastHit hit, Rigidbody source)
    {
        if (MainRigidbody() is { } body)
        {
            RopeDragAbility.Push(body, 1.5f, 1f, RopeDragAbility.MovingTargetOffset(hit), hit, source);
        }
    }

    private void ReturnController(VehicleController old)
    {
        var pools = PoolManager.InstanceOrNull;
        if (pools is null || !pools.ReturnToPool(old.SceneObject))
        {
            Engine.Destroy(old.SceneObject);
        }
    }

    /// <summary>Makes the vehicle a carving obstacle of its box; false when it is one already.</summary>
    public virtual bool AddObstacle()
    {
        if (obstacle is not null)
        {
            return false;
        }
        obstacle = AddComponent<NavMeshObstacle>();
        if (boxSource is not null)
        {
            obstacle.Size = boxSource.Size;
            obstacle.Center = boxSource.Center;
        }
        obstacle.CarveOnlyStationary = false;
        obstacle.Carving = true;
        return true;
    }

    public virtual void RemoveObstacle()
    {
        if (obstacle is not null)
        {
            Engine.Destroy(obstacle);
            obstacle = null;
        }
    }

    /// <summary>A light brake on every wheel, so a parked vehicle does not roll away.</summary>
    public virtual void StopVehicle()
    {
        // Into a kept list: a pooled car stops at every take.
        stoppedWheels.Clear();
        SceneObject.GetComponentsInChildren(stoppedWheels, true);
        foreach (var wheel in stoppedWheels)
        {
            wheel.BrakeTorque = BrakeTorqueOnStart;
        }
        stoppedWheels.Clear();
    }

    private readonly List<WheelCollider> stoppedWheels = [];

    public virtual void OpenVehicleDoor(VehicleDoor door, bool isGettingIn)
    {
    }

    /// <summary>The exit point of a side: entry 1 to the left, entry 0 to the right.</summary>
    public virtual Vector3 GetExitPosition(bool toLeft)
    {
        var points = VehiclePoints.EnterFromPositions;
        int index = toLeft ? 1 : 0;
        return index < points.Length ? points[index].Position : Transform.Position;
    }

    /// <summary>
    /// Room to get out. False with the offset to the left exit when the left side is free; otherwise true with
    /// the offset to the right exit, or straight up when the right is blocked too.
    /// </summary>
    public virtual bool IsDoorBlockedOffset(int blocked, Transform? driver, out Vector3 offset, bool horizontalCheckOnly)
    {
        var t = Transform;
        float height = VehicleSpecificPrefab?.MaxHeight ?? 2f;
        var origin = t.Position + t.Up * (height * 0.5f);
        var physics = Engine.Physics;
        bool leftBlocked = ExitLeftMinDistance > 0f && physics.Raycast(origin, -t.Right, ExitLeftMinDistance, blocked, QueryTriggerInteraction.Ignore);
        if (!leftBlocked && !horizontalCheckOnly && VehiclePoints.EnterFromPositions.Length > 0)
        {
            var door = VehiclePoints.EnterFromPositions[0].Position + t.Up;
            leftBlocked = physics.CheckBox(door, new Vector3(0.2f, 1f, 0.2f), t.Rotation, blocked, QueryTriggerInteraction.Ignore);
        }
        if (!leftBlocked)
        {
            offset = -t.Right * ExitLeftMinDistance;
            return false;
        }
        bool rightBlocked = ExitRightMinDistance > 0f && physics.Raycast(origin, t.Right, ExitRightMinDistance, blocked, QueryTriggerInteraction.Ignore);
        offset = rightBlocked ? Vector3.UnitY * ExitUpMinDistance : t.Right * ExitRightMinDistance;
        return true;
    }

    /// <summary>A contact that began on a collider of another body relayed to this vehicle (<see cref="CollisionRerouting"/>).</summary>
    public void ReceiveCollision(Collision collision) => OnCollisionEnter(collision);

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.ContactCount == 0)
        {
            return;
        }
        var contact = collision.GetContact(0);
        OnContact(collision.Collider, contact.Point, contact.Normal, collision.RelativeVelocity);
        if (MathF.Abs(Vector3.Dot(collision.RelativeVelocity, contact.Normal)) >= SpeedForImpact)
        {
            OnCollisionSpecific(collision);
        }
        if (controller is not null && ContactMakesParticles(collision.Collider, collision.Rigidbody))
        {
            controller.Particles(collision);
        }
    }

    /// <summary>
    /// One contact with <paramref name="other"/>: its sound, then, from <see cref="SpeedForImpact"/> m/s of impact
    /// speed along the normal, the damage: a vehicle hit takes it, credited to this driver; a wall or the ground
    /// gives it to this body.
    /// </summary>
    public void OnContact(Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        float v = MathF.Abs(Vector3.Dot(relativeVelocity, normal));
        PlayContactSound(other, point, v);
        if (v < SpeedForImpact)
        {
            return;
        }
        int layer = other.Layer;
        if (layer == bigDynamicLayerNumber)
        {
            var hit = other.SceneObject.GetComponentInChildren<VehicleStatus>() ?? other.GetComponentInParent<VehicleStatus>();
            if (hit is not null && hit != GetVehicleStatus())
            {
                hit.OnHit(DamageType.Collision, CurrentDriver, v * DamagePerSpeed, point, Vec3.Normalize(point - Transform.Position), 0f);
            }
        }
        if (DamagingFromCollision && (layer == complexStaticObjectLayerNumber || layer == staticObjectLayerNumber || layer == terrainLayerNumber))
        {
            GetVehicleStatus()?.OnHit(DamageType.Collision, CurrentDriver, v * DamagePerSpeed, point, Vec3.Normalize(normal), 0f);
        }
    }

    /// <summary>Kinds add their own contact effects here.</summary>
    public virtual void OnCollisionSpecific(Collision collision)
    {
    }

    private void PlayContactSound(Collider other, Vector3 point, float v)
    {
        int layer = other.Layer;
        if (layer == terrainLayerNumber)
        {
            return;
        }
        var sounds = GameServices.Find<PointSoundManager>();
        var strong = v >= relativeSpeedForStrongHit ? TypeOfSound.StrongCarHit : TypeOfSound.None;
        TypeOfSound sound;
        if (layer == chatacterLayerNumber && v > SpeedForImpact)
        {
            sound = other.CompareTag("Player") && other.GetComponentInParent<Player>() is { IsTransformer: true } ? TypeOfSound.CarHitCar : TypeOfSound.CarHitHuman;
        }
        else if (layer == staticObjectLayerNumber || layer == complexStaticObjectLayerNumber)
        {
            sound = strong != TypeOfSound.None ? strong : TypeOfSound.CarHit;
        }
        else if ((layer == bigDynamicLayerNumber && v > SpeedForImpact) || layer == defaultLayerNumber)
        {
            sound = strong != TypeOfSound.None ? strong : TypeOfSound.CarHitCar;
        }
        else if (layer == smallDynamicLayerNumber && other.AttachedRigidbody is { } light)
        {
            if (!(v > 2f && light.Mass < 5f && hitTimer < 0f))
            {
                return;
            }
            sound = TypeOfSound.CarHitHuman;
            hitTimer = 1f;
        }
        else if (layer == smallDynamicLayerNumber)
        {
            if (!(v > 2f && hitTimer <= 0f))
            {
                return;
            }
            sound = strong != TypeOfSound.None ? strong : TypeOfSound.CarHit;
            hitTimer = 1f;
        }
        else
        {
            return;
        }
        sounds?.PlaySoundAtPoint(point, sound);
    }

    private bool ContactMakesParticles(Collider other, Rigidbody? body)
    {
        int layer = other.Layer;
        return layer == staticObjectLayerNumber || layer == complexStaticObjectLayerNumber || layer == bigDynamicLayerNumber
            || layer == defaultLayerNumber || (layer == smallDynamicLayerNumber && body is null);
    }

    protected override void FixedUpdate()
    {
        if (!firstStepDone)
        {
            firstStepDone = true;
            VerySlowUpdate();
        }
        verySlowUpdateProc?.ProceedOnFixedUpdate();
        if (rollFrozen && MainRigidbody() is { IsKinematic: false } rolling)
        {
            var forward = rolling.Transform.Forward;
            var spin = rolling.AngularVelocity;
            rolling.AngularVelocity = spin - forward * Vector3.Dot(spin, forward);
        }
        if (hitTimer > -1f)
        {
            hitTimer -= 2f * Time.DeltaTime;
        }
        var sensor = WaterSensor;
        waterDepth = sensor?.CurrWaterSurfaceHeight ?? -1000f;
        if (sensor is not null && sensor.InWater && DeepInWater && CurrentDriver is not null)
        {
            CurrentDriver.Drowning(waterDepth, 1f);
            Game.Quests.GameEventManager.Instance?.Event.VehicleDrawingEvent(this);
        }
        DrowningDummyDriver();
        CheckLocationOnGround();
    }

    /// <summary>A vehicle left outside the active sectors leaves the city, unless a quest needs it.</summary>
    public void VerySlowUpdate()
    {
        // Before the sector grid knows where the viewer is, every sector would count as inactive.
        bool parked = ParkedAt is { } place && Vector3.DistanceSquared(Transform.Position, place) < ParkedRadius * ParkedRadius;
        if (QuestTarget || PlacedInCity || parked || SectorManager.InstanceOrNull is not { ViewerSector: >= 0 } sectors)
        {
            return;
        }
        // A traffic car's driver removes it itself, once it is out of view as well.
        if (GetComponentInChildren<Game.Traffic.TrafficDriver>() is { IsControlled: true })
        {
            return;
        }
        if (!sectors.IsInActiveSector(Transform.Position))
        {
            DestroyVehicle();
        }
    }

    public void DestroyVehicle()
    {
        if (PoolManager.InstanceOrNull is { } pools && pools.ReturnToPool(SceneObject))
        {
            return;
        }
        if (GameManager.ShowDebugs)
        {
            Engine.Log.Info("Shouldn't happen: Vehicle Destroy on DrivableVehicle");
        }
        Engine.Destroy(SceneObject);
    }

    private void CheckWater()
    {
        DeepInWater = (Transform.Position + Transform.Up * MaxAcceptableWaterHigh).Y < waterDepth;
        nextWaterCheck = Time.ElapsedAsDouble + WaterCheckPeriod;
    }

    public Rigidbody? MainRigidbody() => mainRigidbody ??= GetComponent<Rigidbody>();

    public VehicleStatus? GetVehicleStatus() => vehStatus ??= GetComponentInChildren<VehicleStatus>(true);

    public VehicleSource? GetVehicleSource() => vehicleSource;

    /// <summary>Signed forward speed in km/h.</summary>
    public float Speed()
    {
        var body = MainRigidbody();
        return body is null ? 0f : Vector3.Dot(body.Velocity, body.Transform.Forward) * 3.6f;
    }

    /// <summary>Whether a hit can reach the driver: the body is not armoured.</summary>
    public bool DriverIsVulnerable => GetVehicleStatus() is not { IsArmored: true };

    /// <summary>
    /// Seats <paramref name="driver"/>: its hit target is the vehicle's driver until the dummy goes back to its
    /// pool; a vehicle the player has taken keeps the player as its driver then.
    /// </summary>
    public virtual void SetDummyDriver(DummyDriver? driver)
    {
        if (driver is null)
        {
            return;
        }
        DummyDriver = driver;
        var seated = driver.DriverStatus;
        dummyDriverSeated = seated;
        CurrentDriver = seated;
        // One callback per vehicle, made on first use: every seated dummy registers the same one.
        onDummyDriverReturned ??= OnDummyDriverReturned;
        PoolManager.InstanceOrNull?.AddBeforeReturnEvent(driver.SceneObject, onDummyDriverReturned);
    }

    private DriverStatus? dummyDriverSeated;
    private PoolEventProcessor.PoolEvent? onDummyDriverReturned;

    private void OnDummyDriverReturned(SceneObject o)
    {
        if (o.GetComponent<DummyDriver>() is { } driver)
        {
            DummyDriverLeft(driver, dummyDriverSeated);
        }
    }

    /// <summary>
    /// The seated driver's dummy has left for its pool. The player who took the seat stays the driver; the
    /// dummy's own hit target never does, even when the player has only chosen this body.
    /// </summary>
    public void DummyDriverLeft(DummyDriver driver, DriverStatus? seated)
    {
        if (DummyDriver != driver)
        {
            return;
        }
        DummyDriver = null;
        if (PlayerInteractionsManager.Instance?.LastDrivableVehicle != this || (seated is not null && CurrentDriver == seated))
        {
            ResetDriver();
        }
    }

    /// <summary>A body sunk deep with its NPC driver drops him into the water as a ragdoll.</summary>
    public void DrowningDummyDriver()
    {
        if (!DeepInWater || DummyDriver is not { HaveDriver: true, driverOnVehicle: true } driver)
        {
            return;
        }
        driver.DropRagdoll(null, Vector3.Zero, false, true, waterDepth);
        ResetDriver();
    }

    public void ResetDriver()
    {
        CurrentDriver = null;
        if (GetVehicleStatus() is { } status)
        {
            status.Faction = Game.Npc.Faction.NoneFaction;
        }
    }

    /// <summary>Puts the centre of mass at <paramref name="point"/> and recomputes the box inertia.</summary>
    public void ApplyCenterOfMass(Transform? point)
    {
        var body = MainRigidbody();
        if (body is not null && point is not null)
        {
            body.CenterOfMass = point.LocalPosition * Transform.LocalScale;
        }
        CalculateInertiaTensor();
    }

    public void CalculateInertiaTensor()
    {
        var body = MainRigidbody();
        var status = GetVehicleStatus();
        var hull = status?.GetComponent<Collider>();
        if (body is null || hull is null)
        {
            return;
        }
        var rotation = Transform.Rotation;
        Transform.Rotation = Quaternion.Identity;
        var size = hull.Bounds.Size;
        if (size.X <= 0f || size.Y <= 0f || size.Z <= 0f)
        {
            Transform.Rotation = rotation;
            return;
        }
        float m = body.Mass * MagicConstant;
        body.InertiaTensorRotation = Quaternion.Identity;
        body.InertiaTensor = new Vector3((size.Y * size.Y + size.Z * size.Z) * m, (size.X * size.X + size.Z * size.Z) * m, (size.X * size.X + size.Y * size.Y) * m);
        body.AngularVelocity = Vector3.Zero;
        Transform.Rotation = rotation;
    }

    /// <summary>The body colour chosen for this body.</summary>
    public Color GetVehicleColor() => m_Colors.Length == 0 ? Color.White : m_Colors[Math.Clamp(m_ColorIndex, 0, m_Colors.Length - 1)];

    /// <summary>Tints <paramref name="renderers"/> in the body colour; only a tuned body is tinted.</summary>
    public void ChangeColor(Renderer[] renderers)
    {
        if (!Tuning || m_PropertyBlock is null)
        {
            return;
        }
        foreach (var renderer in renderers)
        {
            renderer.GetPropertyBlock(m_PropertyBlock);
            m_PropertyBlock.SetColor("_ColorTint", GetVehicleColor());
            renderer.SetPropertyBlock(m_PropertyBlock);
        }
    }

    // A tuned body is tinted at every take from its pool: its renderers make their blocks now, while the pool
    // makes the car, and are left as they were (no block, no tint) until the first take tints them.
    private void ReserveTints()
    {
        if (!Tuning || m_PropertyBlock is null)
        {
            return;
        }
        m_PropertyBlock.SetColor("_ColorTint", GetVehicleColor());
        foreach (var renderer in m_Renderers)
        {
            if (renderer is not null && !renderer.HasPropertyBlock() && renderer.ColorOverride is null)
            {
                renderer.SetPropertyBlock(m_PropertyBlock);
                renderer.SetPropertyBlock(null);
            }
        }
        m_PropertyBlock.Clear();
    }

    /// <summary>Parked: the wheels off and the flat collider on; driven: the other way round.</summary>
    public void ChangeSubstrate(bool isSubstrate)
    {
        if (Wheels is null || VehicleSubstrateColider is null)
        {
            return;
        }
        Wheels.SetActive(!isSubstrate);
        VehicleSubstrateColider.SetActive(isSubstrate);
    }
}
