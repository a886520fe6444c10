using System.Numerics;
using Game.Character;
using Game.Content;
using Game.Core;
using Game.GlobalComponent;
using Game.Vehicle;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Traffic;

/// <summary>
/// Drives one civilian car along the lanes of the car road graph: pushes the body with forces and torques and
/// sets the wheels' torque and steering, keeps to its lane, slows in curves and near speed limits, stops for
/// anything in the box ahead of it (cars, people, the stop boxes of red lights), honks when held up, starts at
/// the speed of the car ahead, and removes its car once it is out of the active sectors and out of view.
/// </summary>
public sealed class TrafficDriver : Behaviour
{
    public const float StabilizationForce = 1000000f;
    public const float ReturnToLineSpeed = 3.0f;
    public const float LineFollowAccuracy = 0.1f;
    public const float SpeedAccuracy = 0.1f;
    public const float MinSpeedValue = 0.2f;
    public const float StayTimeout = 0.3f;
    public const float CollideTriggerSpeedCoef = 1.2f;
    public const float MinTriggerSize = 2.0f;
    public const float KlaxonTimeoutMin = 3.0f;
    public const float KlaxonTimeoutMax = 15.0f;
    public const float SpeedLimitDistance = 30.0f;
    public const float SpeedLimit = 100.0f;
    public const float OnBrakeForceMultiplier = 3.0f;
    public const float OnBrakeForceRate = 3.0f;
    public const float AccelerationImitationRate = 0.4f;
    public const float MinPitch = 0.35f;
    public const float MaxPitch = 1.1f;
    public const string PseudoObstaclesLayerName = "TrafficPseudoObstacles";
    public const float CalculateStartSpeedTime = 1.0f;
    public const float KmhToMs = 0.2777778f;

    /// <summary>Within this distance of the lane's end the driver moves on to the next segment.</summary>
    public const float TargetReachDistance = 3f;

    /// <summary>The despawn test spares a car this long after its start while its start point is in view range.</summary>
    public const float SpawnGraceTime = 2f;

    /// <summary>Colliders the sensor box can see: other cars, people, and the lights' stop boxes.</summary>
    public const int SensorLayers = (1 << GameLayers.BigDynamic) | (1 << GameLayers.Character) | (1 << GameLayers.TrafficPseudoObstacles);

    public Overcity.Engine.Audio.AudioSource? EngineAudioSource;

    /// <summary>The sensor box in the driver's own frame; its length follows the speed twice a second.</summary>
    public Vector3 TriggerSize = new(1.8f, 1.2f, MinTriggerSize);

    public Vector3 TriggerCenter;

    public Rigidbody? RootBody;
    public Transform? InitialPoint;
    public bool IsControlled = true;

    private int pullForce = 300000;
    private int engineTorque = 10000;
    private int rotateForce = 10000;
    private float brakeTorque = 50f;
    private int steerMaxAngle = 60;
    private RoadMapPoint fromPoint = null!;
    private RoadMapPoint toPoint = null!;
    private RoadMap m_Map = null!;
    private Vector3 target;
    private Vector3 startLine;
    private int line = 1;
    private float cruiseVel = 20f;
    private DrivableVehicle? drivableVehicle;
    // Room for a car's wheels from the start: a pooled driver's first car then grows nothing in play.
    private readonly List<WheelCollider> wheels = new(8);
    private SteeringWheels? steeringWheels;
    private float speed;
    private float stayTimeout;
    private SlowUpdateProc slowUpdateProc = null!;
    private float klaxonTimeout = KlaxonTimeoutMin;
    private float initTime;
    private Vector3 initPoint;
    private bool roadBlocked;
    private float accelerationImitation = 1f;
    private float steer;
    private DrivableVehicle? lastVehicle;
    private SceneObject? pseudoObsacleObject;
    private bool calculateStartSpeed;
    private float startSpeedWindow;
    private float onBrakeForceMultiplier = OnBrakeForceMultiplier;
    private int pseudoObstacleLayerNumber = -1;
    private readonly Collider[] sensed = new Collider[8];

    // From the seat to the car's nose: the sensor box starts there, so that a car held up keeps a gap to the
    // one ahead instead of sensing from the middle of its own body.
    private float noseOffset;

    /// <summary>The km/h cruise speed drawn at the start.</summary>
    public float CruiseVel => cruiseVel;

    /// <summary>Something stayed in the sensor within the last 0.3 s.</summary>
    public bool RoadBlocked => roadBlocked;

    /// <summary>The lane's end the car heads for.</summary>
    public Vector3 Target => target;

    public int Line => line;

    public RoadMapPoint FromPoint => fromPoint;

    public RoadMapPoint ToPoint => toPoint;

    /// <summary>The speed aimed at this frame, metres per second (after the curve factor).</summary>
    public float WantedSpeed { get; private set; }

    protected override void Awake()
    {
        pseudoObstacleLayerNumber = Engine.Layers.NameToLayer(PseudoObstaclesLayerName);
        slowUpdateProc = new SlowUpdateProc(SlowUpdate, 0.5f);
    }

    /// <summary>Takes the car over at the seat and starts along lane <paramref name="line"/> from one point to the other.</summary>
    public void Init(RoadMap map, Rigidbody body, Transform seat, RoadMapPoint from, RoadMapPoint to, int line)
    {
        m_Map = map;
        fromPoint = from;
        toPoint = to;
        this.line = line;
        IsControlled = true;
        initPoint = from.Point;
        stayTimeout = 0f;
        initTime = Time.TimeSinceLevelLoad;
        RootBody = body;
        InitialPoint = seat;
        Transform.SetPositionAndRotation(seat.Position, seat.Rotation);
        drivableVehicle = body.GetComponent<DrivableVehicle>();
        float length = drivableVehicle?.VehicleSpecificPrefab?.MaxLength ?? 0f;
        noseOffset = MathF.Max(0f, length * 0.5f - body.Transform.InverseTransformPoint(seat.Position).Z);
        TriggerCenter = new Vector3(0f, TriggerSize.Y * 0.51f, TriggerSize.Z * 0.51f + noseOffset);
        TrafficManager.Instance.CalcTargetPoint(map, from, to, line, out startLine, out target);
        steeringWheels = body.GetComponent<SteeringWheels>();
        wheels.Clear();
        body.SceneObject.GetComponentsInChildren(wheels);
        drivableVehicle?.ConstraintsSetup(true);
        if (drivableVehicle?.VehicleSpecificPrefab is { } specific)
        {
            pullForce = specific.PullForce;
            engineTorque = specific.EngineTorque;
            rotateForce = specific.RotateForce;
            brakeTorque = specific.BrakeTorque;
            steerMaxAngle = specific.SteerMaxAngle;
        }
        float maxSpeed = drivableVehicle?.MaxSpeed ?? 100f;
        cruiseVel = CruiseSpeedFor(maxSpeed, Engine.Random.Range(20, 40));
        roadBlocked = false;
        // What the sensor saw for an earlier car of this pooled driver says nothing about this one.
        lastVehicle = null;
        pseudoObsacleObject = null;
        calculateStartSpeed = true;
        startSpeedWindow = CalculateStartSpeedTime;
        foreach (var w in wheels)
        {
            w.MotorTorque = 0f;
            w.BrakeTorque = 0f;
        }
        accelerationImitation = 1f;
        onBrakeForceMultiplier = OnBrakeForceMultiplier;
        klaxonTimeout = KlaxonTimeoutMin;
        if (EngineAudioSource is not null && drivableVehicle?.VehicleSpecificPrefab is CarSpecific { EngineSounds.Length: > 0 } car)
        {
            EngineAudioSource.Clip = car.EngineSounds[0];
            EngineAudioSource.Play();
        }
        CheckStartSpeed();
    }

    /// <summary>The cruise speed, km/h, for a top speed and a percentage drawn from 20 to 39: at most 100.</summary>
    public static float CruiseSpeedFor(float maxSpeed, int percent) => MathF.Min(maxSpeed * percent * 0.01f, SpeedLimit);

    public void DeInit()
    {
        if (EngineAudioSource is not null)
        {
            EngineAudioSource.Stop();
            EngineAudioSource.Clip = null;
        }
        IsControlled = false;
        RootBody = null;
        InitialPoint = null;
        calculateStartSpeed = false;
    }

    /// <summary>Stops driving and brakes.</summary>
    public void DisableControll()
    {
        IsControlled = false;
        foreach (var w in wheels)
        {
            w.MotorTorque = 0f;
            w.BrakeTorque = brakeTorque;
        }
    }

    /// <summary>Removes the car (and this driver with it) through the traffic manager.</summary>
    public void DestroyVehicle()
    {
        if (drivableVehicle is not null)
        {
            TrafficManager.Instance.TrafficVehicleOutOfRange(drivableVehicle, this);
        }
    }

    // The sensor is a box query each physics step: the lights' stop boxes sit on a layer that touches nothing,
    // so they can only be found by asking.
    protected override void FixedUpdate()
    {
        if (!IsControlled || RootBody is null)
        {
            return;
        }
        var rotation = Transform.Rotation;
        var centre = Transform.Position + Vector3.Transform(TriggerCenter, rotation);
        int n = Engine.Physics.OverlapBoxNonAlloc(centre, TriggerSize * 0.5f, sensed, rotation, SensorLayers, QueryTriggerInteraction.Collide);
        for (int i = 0; i < n; i++)
        {
            var c = sensed[i];
            sensed[i] = null!;
            bool obstacleBox = c.SceneObject.Layer == pseudoObstacleLayerNumber;
            // Other triggers (sensors, water probes) are no obstacle; nor is this car itself.
            if ((c.IsTrigger && !obstacleBox) || c.AttachedRigidbody == RootBody)
            {
                continue;
            }
            OnSensorStay(c, obstacleBox);
        }
    }

    private void OnSensorStay(Collider other, bool obstacleBox)
    {
        stayTimeout = StayTimeout;
        roadBlocked = true;
        if (calculateStartSpeed)
        {
            lastVehicle = other.GetComponentInParent<DrivableVehicle>();
            pseudoObsacleObject = obstacleBox ? other.SceneObject : null;
        }
    }

    protected override void Update()
    {
        if (!IsControlled || drivableVehicle is not { OnGround: true })
        {
            return;
        }
        float dt = Time.DeltaTime;
        Klaxon(dt);
        if (stayTimeout < 0f)
        {
            stayTimeout = 0f;
            roadBlocked = false;
        }
        else if (stayTimeout > 0f)
        {
            stayTimeout -= dt;
        }
        if (RootBody is { } body)
        {
            Drive(body, dt);
        }
        slowUpdateProc.ProceedOnFixedUpdate();
    }

    private void Klaxon(float dt)
    {
        if (roadBlocked)
        {
            klaxonTimeout -= dt;
            if (klaxonTimeout < 0f)
            {
                PointSoundManager.Instance?.PlaySoundAtPoint(Transform.Position, TypeOfSound.Klaxon);
                Honks++;
                klaxonTimeout = Engine.Random.Range(KlaxonTimeoutMin, KlaxonTimeoutMax);
            }
        }
        else
        {
            klaxonTimeout = KlaxonTimeoutMin;
        }
    }

    /// <summary>Honks since the driver was made (for tests and the debug overlay).</summary>
    public int Honks { get; private set; }

    private void Drive(Rigidbody body, float dt)
    {
        var traffic = TrafficManager.Instance;
        var car = body.Transform;
        var position = car.Position;
        if (Vector3.Distance(position, target) < TargetReachDistance)
        {
            traffic.GetNextRoute(m_Map, ref fromPoint, ref toPoint, ref line);
            traffic.CalcTargetPoint(m_Map, fromPoint, toPoint, line, out startLine, out target);
        }
        var lane = target - startLine;
        var laneDir = lane.LengthSquared() > 0f ? Vector3.Normalize(lane) : car.Forward;
        var nL = Vector3.Cross(laneDir, Vector3.UnitY);
        var toT = target - position;
        var desired = toT.LengthSquared() > 0f ? Vector3.Normalize(toT) : laneDir;
        float dot = Vector3.Dot(car.Forward, desired);
        float laneLength = lane.Length();
        if (laneLength > 0f && Vector3.Cross(toT, lane).Length() / laneLength > traffic.RoadLineSize * LineFollowAccuracy)
        {
            desired = Vector3.Normalize(desired + nL * Vector3.Dot(desired, nL) * ReturnToLineSpeed);
            dot *= 0.5f;
        }
        speed = car.InverseTransformDirection(body.Velocity).Z;
        float cruise = CurrentCruise(position);
        float want = cruise * MathF.Max(MathF.Abs(dot), MinSpeedValue);
        WantedSpeed = want;
        float s = MathF.Abs(want - speed) > SpeedAccuracy ? Sign(want - speed) : 0f;
        bool braking = Sign(s) * Sign(speed) < 0f && s != 0f;
        accelerationImitation = cruise != 0f ? Lerp(accelerationImitation, 1f, dt * AccelerationImitationRate) : 0f;
        onBrakeForceMultiplier = braking ? Lerp(onBrakeForceMultiplier, OnBrakeForceMultiplier, dt * OnBrakeForceRate) : 0f;
        if (EngineAudioSource is not null)
        {
            EngineAudioSource.Pitch = Lerp(EngineAudioSource.Pitch, Math.Clamp(accelerationImitation + MinPitch, MinPitch, MaxPitch), dt);
        }
        body.AddRelativeForce(new Vector3(0f, 0f, s * pullForce * dt * (braking ? onBrakeForceMultiplier : accelerationImitation)));
        float motor = wheels.Count > 0 ? accelerationImitation * dt * s * engineTorque / wheels.Count : 0f;
        foreach (var w in wheels)
        {
            w.MotorTorque = motor;
        }
        var local = car.InverseTransformDirection(desired);
        steer = local.LengthSquared() > 0f ? Vector3.Normalize(local).X : 0f;
        body.AddRelativeTorque(Vector3.UnitY * Sign(speed) * steer * rotateForce * dt);
        if (steeringWheels is not null && drivableVehicle is not null)
        {
            float u = 1f - MathF.Abs(speed) / (drivableVehicle.MaxSpeed * 1.2f * KmhToMs);
            float angle = u * steer * steerMaxAngle;
            drivableVehicle.SteerStabilization(angle);
            foreach (var w in steeringWheels.Wheels)
            {
                w.SteerAngle = angle;
            }
        }
        drivableVehicle?.ApplyStabilization(dt * StabilizationForce);
    }

    /// <summary>
    /// The cruise speed in force, metres per second: none while the road is blocked, else the drawn one, held
    /// to the target point's limit within 30 units of it.
    /// </summary>
    public float CurrentCruise(Vector3 position)
    {
        if (roadBlocked)
        {
            return 0f;
        }
        if (Vector3.Distance(position, toPoint.Point) < SpeedLimitDistance)
        {
            return MathF.Min(cruiseVel, toPoint.SpeedLimit) * KmhToMs;
        }
        return cruiseVel * KmhToMs;
    }

    // The start-speed window: a car spawned behind another of its heading takes that car's velocity, one behind a
    // red light's box starts at rest, and otherwise after the window it starts at its cruise speed.
    protected override void LateUpdate()
    {
        if (calculateStartSpeed && IsControlled)
        {
            startSpeedWindow -= Time.DeltaTime;
            CheckStartSpeed();
        }
    }

    private void CheckStartSpeed()
    {
        if (RootBody is not { } body)
        {
            calculateStartSpeed = false;
            return;
        }
        if (lastVehicle is not null && lastVehicle != drivableVehicle
            && Vector3.DistanceSquared(lastVehicle.Transform.Forward, body.Transform.Forward) < 1e-10f)
        {
            body.Velocity = lastVehicle.MainRigidbody()?.Velocity ?? Vector3.Zero;
            calculateStartSpeed = false;
            return;
        }
        if (pseudoObsacleObject is not null)
        {
            body.Velocity = Vector3.Zero;
            calculateStartSpeed = false;
            return;
        }
        if (startSpeedWindow <= 0f)
        {
            var lane = target - startLine;
            body.Velocity = (lane.LengthSquared() > 0f ? Vector3.Normalize(lane) : body.Transform.Forward) * cruiseVel * KmhToMs;
            calculateStartSpeed = false;
        }
    }

    private void SlowUpdate()
    {
        TriggerSize = new Vector3(TriggerSize.X, TriggerSize.Y, MathF.Max(MathF.Abs(speed) * CollideTriggerSpeedCoef, MinTriggerSize));
        TriggerCenter = new Vector3(TriggerCenter.X, TriggerCenter.Y, TriggerSize.Z * 0.5f + noseOffset);
        if (RootBody is null || SectorManager.InstanceOrNull is not { } sectors)
        {
            return;
        }
        var position = RootBody.Transform.Position;
        if (sectors.IsInActiveSector(position))
        {
            return;
        }
        if (Time.TimeSinceLevelLoad - initTime < SpawnGraceTime && sectors.IsInActiveSector(initPoint))
        {
            return;
        }
        if (CameraManager.Instance is { } view && !view.IsInCameraFrustrum(position))
        {
            DestroyVehicle();
        }
    }

    private static float Sign(float x) => x >= 0f ? 1f : -1f;

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
