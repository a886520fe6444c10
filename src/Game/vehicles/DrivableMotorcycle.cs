using System.Numerics;
using Game.Character.CharacterController;
using Overcity.Engine.Animation;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Vehicle;

/// <summary>
/// A motorbike body: its roll frozen while ridden (the controller leans it into curves instead), no car anti-roll,
/// exits to either side, and the rider thrown off on hard knocks.
/// </summary>
public class DrivableMotorcycle : DrivableVehicle
{
    /// <summary>Contact speed (m/s) that unseats a rider who is not the player.</summary>
    public const float SpeedForDrop = 5f;

    /// <summary>Push per point of damage when such a rider is hurt.</summary>
    public const float DamageForDropMultipler = 0.003f;

    public Transform? DriverStatPoint;
    public BikeTrigger? BikeTrigger;
    private Animator? ownAnimator;
    private bool beforeReturnRegistered;

    public Animator? animator => ownAnimator ??= GetComponent<Animator>();

    public override VehicleType GetVehicleType() => VehicleType.Motorbike;

    public override bool HasExitAnimation() => false;

    public override bool HasEnterAnimation() => true;

    public override bool IsControlsPlayerAnimations() => false;

    /// <summary>Health reset, its colour kept, and the centre of mass applied with the constraints it had.</summary>
    public override void Init()
    {
        GetVehicleStatus()?.Initialization(true, true);
        ChangeColor(m_Renderers);
        if (!beforeReturnRegistered)
        {
            beforeReturnRegistered = VehiclePool.BeforeReturn(SceneObject, () =>
            {
                beforeReturnRegistered = false;
                MainRigidbody()?.ResetInertiaTensor();
                ConstraintsSetup(false);
            });
        }
        if (MainRigidbody() is { } body)
        {
            var constraints = body.Constraints;
            body.Constraints = RigidbodyConstraints.None;
            ApplyCenterOfMass(VehiclePoints.CenterOfMass);
            body.Constraints = constraints;
        }
    }

    public override void Drive(Player driver)
    {
        base.Drive(driver);
        ApplyCenterOfMass(VehiclePoints.CenterOfMass);
        ConstraintsSetup(true);
        if (BikeTrigger is not null)
        {
            BikeTrigger.Enabled = true;
            BikeTrigger.Init();
        }
    }

    public override void GetOut()
    {
        base.GetOut();
        if (BikeTrigger is not null)
        {
            BikeTrigger.Enabled = false;
        }
    }

    /// <summary>Roll held (see <see cref="DrivableVehicle.FreezeRoll"/>) while ridden, free otherwise.</summary>
    public override void ConstraintsSetup(bool isIn)
    {
        if (MainRigidbody() is { } body)
        {
            body.Constraints = RigidbodyConstraints.None;
        }
        FreezeRoll(isIn);
    }

    /// <summary>A rider who is not the player leans the body into his steering.</summary>
    public override void SteerStabilization(float steer)
    {
        var t = Transform;
        var e = t.EulerAngles;
        float roll = Mathf.LerpAngle(e.Z, -steer * 0.5f, Time.DeltaTime * 15f);
        t.Rotation = Quat.Euler(e.X, e.Y, roll);
    }

    public override void ApplyStabilization(float force)
    {
    }

    /// <summary>Entry 0 on the left, entry 1 on the right.</summary>
    public override Vector3 GetExitPosition(bool toLeft)
    {
        var points = VehiclePoints.EnterFromPositions;
        int index = toLeft ? 0 : 1;
        return index < points.Length ? points[index].Position : Transform.Position;
    }

    /// <summary>
    /// Room to step off: rays to each side from half the bike's height. True only when both sides are blocked,
    /// with an offset straight up; otherwise the offset to the free side's entry point (zero with both free).
    /// </summary>
    public override bool IsDoorBlockedOffset(int blocked, Transform? driver, out Vector3 offset, bool horizontalCheckOnly)
    {
        offset = Vector3.Zero;
        var t = Transform;
        float height = VehicleSpecificPrefab?.MaxHeight ?? 1.2f;
        var origin = t.Position + t.Up * (height * 0.5f);
        var physics = Engine.Physics;
        var points = VehiclePoints.EnterFromPositions;
        var from = driver?.Position ?? t.Position;
        bool left = physics.Raycast(origin, -t.Right, ExitLeftMinDistance, blocked, QueryTriggerInteraction.Ignore);
        if (left && points.Length > 0)
        {
            offset = points[0].Position - from;
        }
        bool right = physics.Raycast(origin, t.Right, ExitRightMinDistance, blocked, QueryTriggerInteraction.Ignore);
        if (right && points.Length > 1)
        {
            offset = points[1].Position - from;
        }
        if (left && right)
        {
            offset = Vector3.UnitY * ExitUpMinDistance;
        }
        return left && right;
    }

    /// <summary>Only deep water keeps the rider off.</summary>
    public override bool IsAbleToEnter() => !(DeepInWater && WaterSensor is { InWater: true });

    protected override void OnCollisionEnter(Collision collision)
    {
        base.OnCollisionEnter(collision);
        if (collision.ContactCount == 0)
        {
            return;
        }
        if (Controller is MotorcycleController moto)
        {
            moto.DropFromSpeed(Vector3.Dot(collision.RelativeVelocity, collision.GetContact(0).Normal));
        }
    }

    /// <summary>Brakes every wheel and stops the body at once.</summary>
    public override void StopVehicle()
    {
        foreach (var wheel in GetComponentsInChildren<WheelCollider>(true))
        {
            wheel.MotorTorque = 0f;
            wheel.BrakeTorque = 400f;
        }
        if (MainRigidbody() is { IsKinematic: false } body)
        {
            body.Velocity = Vector3.Zero;
        }
    }

    /// <summary>The rope's pull: the roll freeze comes off first, so the bike can fall over.</summary>
    public override void Drag(RaycastHit hit, Rigidbody source)
    {
        ConstraintsSetup(false);
        base.Drag(hit, source);
    }
}

/// <summary>A motorbike's specific part: its handlebar, the front wheel's point, the rider pose and the lean.</summary>
public class MotorcycleSpecific : CarSpecific
{
    public const float IKDriverUpdateTime = 3f;

    public SceneObject? DriverModel;
    public SceneObject? Helm;

    /// <summary>Handlebar angle in degrees at full front-wheel angle.</summary>
    public float HelmAngle = 40f;

    public SceneObject? FrontWheelPoint;
    public MotorcicleHandsPositionController? HandsController;

    /// <summary>Largest roll of the body in a curve, degrees.</summary>
    public float MaxLeanAngle = 35f;

    public MotorcycleSpecific() => GetOutAnimationTime = 3f;
}
