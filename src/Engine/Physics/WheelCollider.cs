using System.Numerics;
using Jitter2.Collision.Shapes;
using Overcity.Engine.Scene;

namespace Overcity.Engine.Physics;

/// <summary>
/// Grip of a tyre against slip: rises to <see cref="ExtremumValue"/> at <see cref="ExtremumSlip"/> and settles
/// to <see cref="AsymptoteValue"/> from <see cref="AsymptoteSlip"/> on; <see cref="Stiffness"/> scales it all
/// (0 = ice). Values are friction coefficients.
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public static WheelFrictionCurve Forward => new() { ExtremumSlip = 0.4f, ExtremumValue = 1f, AsymptoteSlip = 0.8f, AsymptoteValue = 0.5f, Stiffness = 1f };

    public static WheelFrictionCurve Sideways => new() { ExtremumSlip = 0.2f, ExtremumValue = 1f, AsymptoteSlip = 0.5f, AsymptoteValue = 0.75f, Stiffness = 1f };

    /// <summary>The grip at <paramref name="slip"/> (its size only).</summary>
    public readonly float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        float value;
        if (slip <= ExtremumSlip || AsymptoteSlip <= ExtremumSlip)
        {
            // Grip builds up quickly from rest, so a parked car holds still.
            value = ExtremumSlip <= 0f ? ExtremumValue : ExtremumValue * MathF.Min(1f, 0.5f + 0.5f * slip / ExtremumSlip);
        }
        else if (slip >= AsymptoteSlip)
        {
            value = AsymptoteValue;
        }
        else
        {
            float t = (slip - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip);
            value = ExtremumValue + (AsymptoteValue - ExtremumValue) * t;
        }
        return value * Stiffness;
    }
}

/// <summary>What a wheel stands on.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;

    /// <summary>The suspension's push, in newtons.</summary>
    public float Force;

    /// <summary>Wheel surface speed minus ground speed along the wheel, over the ground speed (positive when spinning).</summary>
    public float ForwardSlip;

    /// <summary>Sideways ground speed over forward speed (the tangent of the slip angle).</summary>
    public float SidewaysSlip;

    public Collider Collider;
}

/// <summary>
/// A wheel of a vehicle body: a ray from the wheel's mount straight down the body's up axis finds the ground;
/// a spring and damper hold the body up; motor and brake torque and tyre friction push it along the ground.
/// The wheel has no solid shape of its own. Units: metres, newtons, newton-metres, degrees for steering.
/// </summary>
public sealed class WheelCollider : Collider
{
    private float radius = 0.5f;
    private float suspensionDistance = 0.3f;
    private float mass = 20f;
    private Vector3 center;
    private float motorTorque;
    private float brakeTorque;
    private float steerAngle;

    // State from the last step.
    private bool grounded;
    private WheelHit hit;
    private float compression;
    private float spinSpeed;
    private float spinAngle;
    private float lastHitDistance;
    private bool hasPending;
    private Vector3 pendingSuspension;
    private Vector3 pendingSuspensionAt;
    private Vector3 pendingTyre;
    private Vector3 pendingTyreAt;
    private Rigidbody? pendingGround;

    /// <summary>Radius in metres (default 0.5); can change at run time.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            CheckSize(value, nameof(Radius));
            radius = MathF.Max(value, MinExtent);
        }
    }

    /// <summary>Travel of the suspension in metres (default 0.3).</summary>
    public float SuspensionDistance
    {
        get => suspensionDistance;
        set
        {
            CheckSize(value, nameof(SuspensionDistance));
            suspensionDistance = value;
        }
    }

    /// <summary>Mass of the wheel in kilograms (default 20): how quickly torque spins it in the air.</summary>
    public float Mass
    {
        get => mass;
        set => mass = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A wheel's mass must be positive");
    }

    /// <summary>Where the suspension is mounted, in the object's local frame.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            CheckCenter(value);
            center = value;
        }
    }

    /// <summary>Suspension spring (newtons per metre), damper (newton-seconds per metre) and rest point (default 35000, 4500, 0.5).</summary>
    public JointSpring SuspensionSpring { get; set; } = new() { Spring = 35000f, Damper = 4500f, TargetPosition = 0.5f };

    /// <summary>Height above the wheel's lowest point at which its forces act, in metres (default 0).</summary>
    public float ForceAppPointDistance { get; set; }

    /// <summary>How quickly a free wheel stops spinning (default 0.25).</summary>
    public float WheelDampingRate { get; set; } = 0.25f;

    public WheelFrictionCurve ForwardFriction { get; set; } = WheelFrictionCurve.Forward;

    public WheelFrictionCurve SidewaysFriction { get; set; } = WheelFrictionCurve.Sideways;

    /// <summary>Driving torque in newton-metres; positive drives forward.</summary>
    public float MotorTorque
    {
        get => motorTorque;
        set => motorTorque = float.IsFinite(value) ? value : throw new ArgumentException("Motor torque must be a number", nameof(value));
    }

    /// <summary>Braking torque in newton-metres (zero or more).</summary>
    public float BrakeTorque
    {
        get => brakeTorque;
        set => brakeTorque = float.IsFinite(value) ? MathF.Max(value, 0f) : throw new ArgumentException("Brake torque must be a number", nameof(value));
    }

    /// <summary>Steering angle in degrees about the wheel's up axis; positive turns right.</summary>
    public float SteerAngle
    {
        get => steerAngle;
        set => steerAngle = float.IsFinite(value) ? value : throw new ArgumentException("Steer angle must be a number", nameof(value));
    }

    /// <summary>Whether the wheel touched the ground at the last step.</summary>
    public bool IsGrounded => grounded;

    /// <summary>Spin in revolutions per minute.</summary>
    public float Rpm => spinSpeed * 60f / (2f * MathF.PI);

    /// <summary>The share of the body's mass this wheel carries, in kilograms.</summary>
    public float SprungMass
    {
        get
        {
            var body = Body;
            if (body is null)
            {
                return 0f;
            }
            int n = Engine.Physics.WheelsOn(body);
            return n == 0 ? 0f : body.Mass / n;
        }
    }

    internal void HashState(StateHasher hash)
    {
        hash.Add(grounded);
        hash.Add(compression);
        hash.Add(spinSpeed);
        hash.Add(spinAngle);
    }

    /// <summary>What the wheel stands on; false in the air.</summary>
    public bool GetGroundHit(out WheelHit groundHit)
    {
        groundHit = hit;
        return grounded;
    }

    /// <summary>The wheel's centre and turn (steering and spin) for drawing it, in world space.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var up = t.Up;
        var mount = t.TransformPoint(center);
        float travel = grounded ? MathF.Max(lastHitDistance - radius, 0f) : suspensionDistance;
        position = mount - up * MathF.Min(travel, suspensionDistance);
        rotation = t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * (MathF.PI / 180f)) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, spinAngle);
    }

    internal override Vector3 LocalCenter => center;

    internal override RigidBodyShape CreatePrimitive(Vector3 scale) => throw new NotSupportedException();

    // A wheel touches the ground by its ray alone.
    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 scale)
    {
        _ = into;
        _ = scale;
    }

    internal override void InternalActivated()
    {
        base.InternalActivated();
        Engine.Physics.AddWheel(this);
    }

    internal override void InternalDeactivated()
    {
        base.InternalDeactivated();
        Engine.Physics.RemoveWheel(this);
        grounded = false;
    }

    internal override void InternalDestroy()
    {
        base.InternalDestroy();
        Engine.Physics.RemoveWheel(this);
    }

    /// <summary>Suspension and tyre forces for the coming step.</summary>
    internal void Simulate(float dt)
    {
        var body = Body;
        if (!Enabled || !Attached || body is null || body.Handle is null || body.IsKinematic)
        {
            grounded = false;
            return;
        }
        var world = Engine.Physics;
        var t = Transform;
        var up = t.Up;
        var mount = t.TransformPoint(center);
        float reach = suspensionDistance + radius;
        int mask = world.GetLayerCollisionMask(SceneObject.Layer);
        float inertia = 0.5f * mass * radius * radius;
        if (!float.IsFinite(spinSpeed))
        {
            spinSpeed = 0f;
        }
        // A ray that grazes an edge can come back without a usable normal; the wheel then counts as in the air.
        if (!world.RaycastIgnoring(body, mount, -up, out var ground, reach, mask) || !PhysicsMath.IsFinite(ground.Normal) || ground.Normal.LengthSquared() < 1e-6f)
        {
            grounded = false;
            compression = 0f;
            // In the air the wheel spins up under the motor and slows under the brake and its own damping.
            float torque = motorTorque - MathF.Sign(spinSpeed) * brakeTorque - WheelDampingRate * spinSpeed;
            float next = spinSpeed + torque / inertia * dt;
            spinSpeed = brakeTorque > 0f && MathF.Sign(next) != MathF.Sign(spinSpeed) ? 0f : next;
            return;
        }
        grounded = true;
        lastHitDistance = ground.Distance;
        if (motorTorque != 0f && !body.Handle.IsActive)
        {
            // A parked vehicle sleeps; the driver's throttle wakes it.
            body.Handle.SetActivationState(true);
        }
        var spring = SuspensionSpring;
        float x = reach - ground.Distance;
        float previous = compression;
        compression = x;
        float rest = (1f - Math.Clamp(spring.TargetPosition, 0f, 1f)) * suspensionDistance;
        float speed = (x - previous) / dt;
        float load = spring.Spring * (x - rest) + spring.Damper * speed;
        int count = Math.Max(body.StepWheelCount, 1);
        float share = body.Mass / count;
        if (x > suspensionDistance)
        {
            // Bottomed out: the frame meets the wheel, which stops the body sinking further.
            float sink = -Vector3.Dot(body.GetPointVelocity(mount), up);
            load += MathF.Max(sink, 0f) * share / dt + (x - suspensionDistance) * spring.Spring * 4f;
        }
        load = MathF.Max(load, 0f);

        var normal = ground.Normal;
        var steer = Quaternion.CreateFromAxisAngle(up, steerAngle * (MathF.PI / 180f));
        var forward = Vector3.Transform(t.Forward, steer);
        forward -= normal * Vector3.Dot(forward, normal);
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : t.Forward;
        var side = Vector3.Normalize(Vector3.Cross(normal, forward));
        var contact = ground.Point + normal * ForceAppPointDistance;
        var velocity = body.GetPointVelocity(ground.Point);
        var groundBody = ground.Collider.AttachedRigidbody;
        if (groundBody is not null)
        {
            velocity -= groundBody.GetPointVelocity(ground.Point);
        }
        float along = Vector3.Dot(velocity, forward);
        float across = Vector3.Dot(velocity, side);

        // Longitudinal: the motor pushes, the brake holds up to what stops the wheel's share of the body.
        float drive = motorTorque / radius;
        float brakeLimit = brakeTorque / radius;
        float stop = MathF.Abs(along) * share / dt;
        float brake = -MathF.Sign(along) * MathF.Min(brakeLimit, stop);
        float longitudinal = drive + brake;

        // Sideways: cancel the slide of this wheel's share within the step, as far as grip allows.
        float lateral = -across * share / dt;

        float groundSpeed = MathF.Max(MathF.Abs(along), 1f);
        float sideSlip = across / groundSpeed;
        float forwardGrip = ForwardFriction.Evaluate(spinSpeed * radius - along == 0f ? 0f : (spinSpeed * radius - along) / groundSpeed) * load;
        float sideGrip = SidewaysFriction.Evaluate(sideSlip) * load;
        if (forwardGrip <= 0f || sideGrip <= 0f)
        {
            longitudinal = forwardGrip <= 0f ? 0f : longitudinal;
            lateral = sideGrip <= 0f ? 0f : lateral;
        }
        // Friction ellipse: the tyre cannot give its full grip both ways at once.
        float fx = forwardGrip > 0f ? longitudinal / forwardGrip : 0f;
        float fy = sideGrip > 0f ? lateral / sideGrip : 0f;
        float usage = MathF.Sqrt(fx * fx + fy * fy);
        float wheelSpin = 0f;
        if (usage > 1f)
        {
            wheelSpin = longitudinal - longitudinal / usage;
            longitudinal /= usage;
            lateral /= usage;
        }

        // Applied after every wheel of the step has looked at the same body state, so the order of wheels is moot.
        pendingSuspension = up * (load * dt);
        pendingSuspensionAt = ground.Point + up * ForceAppPointDistance;
        pendingTyre = (forward * longitudinal + side * lateral) * dt;
        pendingTyreAt = contact;
        pendingGround = groundBody is { IsKinematic: false } ? groundBody : null;
        hasPending = true;

        // Rolling wheels turn with the ground; a drive beyond grip spins them faster.
        spinSpeed = along / radius + wheelSpin * radius / inertia * dt;
        if (brakeTorque > 0f && MathF.Abs(along) < 0.05f)
        {
            spinSpeed = 0f;
        }
        hit = new WheelHit
        {
            Point = ground.Point,
            Normal = normal,
            ForwardDir = forward,
            SidewaysDir = side,
            Force = load,
            ForwardSlip = (spinSpeed * radius - along) / groundSpeed,
            SidewaysSlip = sideSlip,
            Collider = ground.Collider,
        };
    }

    /// <summary>Applies <paramref name="fraction"/> of the step's wheel impulses (spread over the substeps, like gravity).</summary>
    internal void ApplyForces(float fraction)
    {
        if (!hasPending)
        {
            return;
        }
        var handle = Body?.Handle;
        if (handle is null)
        {
            hasPending = false;
            return;
        }
        handle.ApplyImpulse((pendingSuspension * fraction).J(), pendingSuspensionAt.J(), false);
        handle.ApplyImpulse((pendingTyre * fraction).J(), pendingTyreAt.J(), false);
        if (pendingGround?.Handle is { } other)
        {
            other.ApplyImpulse((-(pendingSuspension + pendingTyre) * fraction).J(), pendingTyreAt.J(), false);
        }
    }

    internal void EndForces() => hasPending = false;

    internal void AfterStep()
    {
        spinAngle = (spinAngle + spinSpeed * Engine.Time.FixedDeltaTime) % (2f * MathF.PI);
    }
}
