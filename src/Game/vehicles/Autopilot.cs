using System.Numerics;
using Game.Traffic;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Vehicle;

/// <summary>
/// The driver component of police and robot cars. Until their chase tactic exists, a car it drives keeps to the
/// traffic's lanes through the lane driver on the same object, from the road point nearest to the car, so the
/// police patrol the streets round the hero; <see cref="InitChase"/> is where the chase starts.
/// </summary>
public class Autopilot : Behaviour
{
    /// <summary>The driver died in the car.</summary>
    public bool DriverWasKilled;

    /// <summary>The driver got out alive.</summary>
    public bool DriverExit;

    /// <summary>The lane driver that carries the car meanwhile; on the same object.</summary>
    public TrafficDriver? LaneDriver;

    private Vector3[] waypoints = [];

    /// <summary>The tour's points while one runs.</summary>
    public ReadOnlySpan<Vector3> Waypoints => waypoints;

    /// <summary>Whether a chase was asked for (the tactic itself is the vehicles' part).</summary>
    public bool Chasing { get; private set; }

    protected override void Awake() => LaneDriver ??= GetComponent<TrafficDriver>();

    /// <summary>Starts the chase of the hero with this car's body.</summary>
    public virtual void InitChase(Rigidbody body)
    {
        Chasing = true;
        DriveLanes(body);
    }

    /// <summary>Drives the waypoints from the nearest one.</summary>
    public virtual void InitWaypointTour(Vector3[] points, Rigidbody body)
    {
        waypoints = points;
        DriveLanes(body);
    }

    /// <summary>Stops and resets it.</summary>
    public virtual void DeInit()
    {
        Chasing = false;
        DriverWasKilled = false;
        DriverExit = false;
        waypoints = [];
        LaneDriver?.DeInit();
    }

    /// <summary>Lets go of the death of the officer who got out.</summary>
    public virtual void ChangeDropedCopKillEvent()
    {
    }

    private void DriveLanes(Rigidbody body)
    {
        if (LaneDriver is null || TrafficManager.InstanceOrNull is not { m_RoadMapCars: { } map } traffic)
        {
            return;
        }
        var from = traffic.FindClosestRoadPoint(body.Transform.Position);
        if (from is null || from.links.Length == 0)
        {
            return;
        }
        var vehicle = body.GetComponent<DrivableVehicle>();
        var seat = vehicle?.VehiclePoints.TrafficDriverPosition ?? body.Transform;
        // Towards the linked point most ahead of the car, on the outer lane.
        var best = traffic.AheadOf(map, from, body.Transform.Forward);
        LaneDriver.Init(map, body, seat, from, best, 1);
    }
}

/// <summary>The robot car's driver: a police or robot car that can turn into a robot.</summary>
public class TransformerAutopilot : Autopilot
{
    /// <summary>
    /// The health of the robot the car turns into, which the car takes as its own; null when the car has no
    /// transforming part to say.
    /// </summary>
    public float? RobotHealthMax(DrivableVehicle vehicle) =>
        vehicle.GetComponentInChildren<Transformer>(true) is { robotModel: { } robot }
        && robot.GetComponentInChildren<Game.Npc.HumanoidStatusNPC>(true) is { } status
            ? status.Health.Max
            : null;
}
