using System.Numerics;
using Overcity.Engine.Scene;

namespace Game.Vehicle;

/// <summary>The vehicle models of the city.</summary>
public enum VehicleList
{
    None = 0,
    SportCar = 1,
    Sedan = 2,
    Taxi = 3,
    PoliceCar = 4,
    Motorbike = 5,
    Bicycle = 6,
    Tank = 7,
    Helicopter = 8,
    Aircraft = 9,
    Mech = 10,
}

/// <summary>
/// The per-kind data of a vehicle: its model id, the posed driver skeletons, where the driver's hit target sits,
/// its size and whether it has a radio.
/// </summary>
public class VehicleSpecific : Behaviour
{
    public new VehicleList Name;
    public Transform? Skeleton;
    public Transform? SkeletonDead;
    public Vector3 DriverStatusPosition;
    public Vector3 DriverStatusRotation;
    public Transform? PlayerOnlySkeleton;
    public Transform? PlayerOnlyDeadSkeleton;
    public Vector3 PlayerDriverStatusPosition;
    public Vector3 PlayerDriverStatusRotation;
    public bool ShowDriverStatusesPoint;

    /// <summary>Vehicle length in metres.</summary>
    public float MaxLength = 3f;

    /// <summary>Vehicle height in metres (the exit-room test looks from half of it).</summary>
    public float MaxHeight = 2f;

    /// <summary>Vehicle width in metres.</summary>
    public float MaxWidth = 2.5f;

    public bool HasRadio = true;
    public float forceGetOutAnimationLength = 3f;
    public int PullForce = 300000;
    public int EngineTorque = 10000;
    public int RotateForce = 10000;
    public float BrakeTorque = 50f;
    public int SteerMaxAngle = 60;
    public Vector3 ArrowPosOffset;

    /// <summary>The seated skeleton of the player: its own when set, else the NPC driver's.</summary>
    public Transform? PlayerSkeleton => PlayerOnlySkeleton ?? Skeleton;

    public Transform? PlayerDeadSkeleton => PlayerOnlyDeadSkeleton ?? SkeletonDead;
}
