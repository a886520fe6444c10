using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Overcity.Engine.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Overcity.Engine.Physics;

/// <summary>Angle limits of a hinge, in degrees.</summary>
public struct JointLimits
{
    public float Min;
    public float Max;

    public JointLimits(float min, float max)
    {
        Min = min;
        Max = max;
    }
}

/// <summary>A spring that pulls a hinge toward <see cref="TargetPosition"/> degrees.</summary>
public struct JointSpring
{
    /// <summary>Stiffness in newton-metres per radian (or newtons per metre for a wheel's suspension).</summary>
    public float Spring;

    /// <summary>Damping in newton-metre-seconds per radian (newton-seconds per metre for a suspension).</summary>
    public float Damper;

    /// <summary>Rest angle in degrees for a hinge; for a suspension the rest point, 0 (compressed) to 1 (extended).</summary>
    public float TargetPosition;
}

/// <summary>A motor that turns a hinge at <see cref="TargetVelocity"/> degrees per second with at most <see cref="Force"/> newton-metres.</summary>
public struct JointMotor
{
    public float TargetVelocity;
    public float Force;
    public bool FreeSpin;
}

/// <summary>
/// Joins this object's <see cref="Rigidbody"/> to <see cref="ConnectedBody"/> (or to the world when null). The
/// anchor and axis are in this object's local frame; the joint takes the bodies' poses when it is made (at the
/// next physics step after it is enabled) as its rest pose.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? connectedBody;
    private Vector3 anchor;
    private Vector3 axis = Vector3.UnitX;
    private bool enableCollision;
    private float breakForce = float.PositiveInfinity;
    private float breakTorque = float.PositiveInfinity;

    internal Rigidbody? OwnBody;
    internal Rigidbody? BuiltConnected;
    internal bool Registered;
    internal bool Built;
    internal bool Broken;
    internal readonly List<Constraint> Parts = new(4);
    internal Jitter2.Dynamics.Constraints.Joint? LibraryJoint;

    /// <summary>The other body; null joins to a fixed point in the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            connectedBody = value;
            Rebuild();
        }
    }

    /// <summary>The joint's point in this object's local frame, in metres.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set
        {
            anchor = value;
            Rebuild();
        }
    }

    /// <summary>The joint's main axis in this object's local frame (need not be unit length, must not be zero).</summary>
    public Vector3 Axis
    {
        get => axis;
        set
        {
            if (!PhysicsMath.IsFinite(value) || value.LengthSquared() < 1e-12f)
            {
                throw new ArgumentException("A joint axis must be a finite, non-zero vector", nameof(value));
            }
            axis = value;
            Rebuild();
        }
    }

    /// <summary>Whether the two joined bodies still collide with each other (default false).</summary>
    public bool EnableCollision
    {
        get => enableCollision;
        set
        {
            enableCollision = value;
            Rebuild();
        }
    }

    /// <summary>Force in newtons beyond which the joint breaks (default infinity).</summary>
    public float BreakForce
    {
        get => breakForce;
        set => breakForce = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A break force must be positive");
    }

    /// <summary>Torque in newton-metres beyond which the joint breaks (default infinity).</summary>
    public float BreakTorque
    {
        get => breakTorque;
        set => breakTorque = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A break torque must be positive");
    }

    /// <summary>The force the joint applied in the last step, in newtons.</summary>
    public Vector3 CurrentForce { get; internal set; }

    /// <summary>The torque the joint applied in the last step, in newton-metres.</summary>
    public Vector3 CurrentTorque { get; internal set; }

    internal Vector3 WorldAnchor => Transform.TransformPoint(anchor);

    internal Vector3 WorldAxis => Vector3.Normalize(Transform.TransformDirection(axis));

    /// <summary>Makes the library constraints between the two bodies, in their current poses.</summary>
    internal abstract void Build(Jitter2.World world, JBody own, JBody other);

    /// <summary>The impulse the joint's point constraint applied in the last step, if it has one.</summary>
    internal virtual JVector LinearImpulse => JVector.Zero;

    internal virtual JVector AngularImpulse => JVector.Zero;

    /// <summary>Applies settings that can change without rebuilding (limits, motors).</summary>
    internal virtual void Refresh()
    {
    }

    protected void Rebuild()
    {
        if (Registered && !Broken)
        {
            Engine.Physics.RebuildJoint(this);
        }
    }

    internal override void InternalActivated()
    {
        if (!Broken)
        {
            Engine.Physics.RegisterJoint(this);
        }
    }

    internal override void InternalDeactivated()
    {
        if (Registered)
        {
            Engine.Physics.UnregisterJoint(this);
        }
    }

    internal override void InternalDestroy()
    {
        if (Registered)
        {
            Engine.Physics.UnregisterJoint(this);
        }
    }

    protected static T Create<T>(Jitter2.World world, JBody own, JBody other, List<Constraint> parts) where T : Constraint, new()
    {
        var c = world.CreateConstraint<T>(own, other);
        parts.Add(c);
        return c;
    }
}

/// <summary>A hinge about <see cref="Joint.Axis"/> through <see cref="Joint.Anchor"/>, with optional limits, spring and motor.</summary>
public sealed class HingeJoint : Joint
{
    private bool useLimits;
    private JointLimits limits = new(-180f, 180f);
    private bool useSpring;
    private JointSpring spring;
    private bool useMotor;
    private JointMotor motor;

    private BallSocket? ball;
    private HingeAngle? hinge;
    private AngularMotor? drive;
    private TwistServo? servo;

    /// <summary>Whether <see cref="Limits"/> apply; can be switched at run time.</summary>
    public bool UseLimits
    {
        get => useLimits;
        set
        {
            useLimits = value;
            Refresh();
        }
    }

    /// <summary>Lowest and highest angle in degrees, relative to the pose when the joint was made (within -180..180).</summary>
    public JointLimits Limits
    {
        get => limits;
        set
        {
            if (!float.IsFinite(value.Min) || !float.IsFinite(value.Max))
            {
                throw new ArgumentException("Hinge limits must be numbers of degrees", nameof(value));
            }
            limits = value;
            Refresh();
        }
    }

    public bool UseSpring
    {
        get => useSpring;
        set
        {
            useSpring = value;
            Refresh();
        }
    }

    public JointSpring Spring
    {
        get => spring;
        set
        {
            spring = value;
            Refresh();
        }
    }

    public bool UseMotor
    {
        get => useMotor;
        set
        {
            useMotor = value;
            Refresh();
        }
    }

    public JointMotor Motor
    {
        get => motor;
        set
        {
            motor = value;
            Refresh();
        }
    }

    /// <summary>The hinge's angle from its rest pose, in degrees.</summary>
    public float Angle => hinge is { IsValid: true } ? hinge.Angle.Degree : 0f;

    /// <summary>Relative turning speed about the axis, in degrees per second.</summary>
    public float Velocity
    {
        get
        {
            if (OwnBody?.Handle is null)
            {
                return 0f;
            }
            var w = OwnBody.AngularVelocity - (BuiltConnected?.AngularVelocity ?? Vector3.Zero);
            return Vector3.Dot(w, WorldAxis) * (180f / MathF.PI);
        }
    }

    internal override void Build(Jitter2.World world, JBody own, JBody other)
    {
        var anchor = WorldAnchor.J();
        var axis = WorldAxis.J();
        ball = Create<BallSocket>(world, own, other, Parts);
        ball.Initialize(anchor);
        hinge = Create<HingeAngle>(world, own, other, Parts);
        hinge.Initialize(axis, AngularLimit.Full);
        drive = Create<AngularMotor>(world, own, other, Parts);
        drive.Initialize(axis);
        servo = Create<TwistServo>(world, own, other, Parts);
        servo.Initialize(axis, JAngle.FromDegree(0f));
        Refresh();
    }

    internal override void Refresh()
    {
        if (hinge is null || !hinge.IsValid)
        {
            return;
        }
        float min = Math.Clamp(limits.Min, -179.9f, 179.9f);
        float max = Math.Clamp(limits.Max, -179.9f, 179.9f);
        hinge.Limit = useLimits ? AngularLimit.FromDegree(MathF.Min(min, max), MathF.Max(min, max)) : AngularLimit.Full;
        drive!.IsEnabled = useMotor;
        drive.TargetVelocity = motor.TargetVelocity * (MathF.PI / 180f);
        drive.MaximumTorque = MathF.Max(motor.Force, 0f);
        servo!.IsEnabled = useSpring && !useMotor && spring.Spring > 0f;
        servo.TargetAngle = JAngle.FromDegree(spring.TargetPosition);
        // The servo holds its target with at most the torque the spring gives at a right angle.
        servo.MaximumTorque = MathF.Max(spring.Spring, 0f) * (MathF.PI / 2f);
        OwnBody?.Handle?.SetActivationState(true);
    }

    internal override JVector LinearImpulse => ball is { IsValid: true } ? ball.Impulse : JVector.Zero;

    internal override JVector AngularImpulse => hinge is { IsValid: true } ? hinge.Impulse : JVector.Zero;

    internal void Forget()
    {
        ball = null;
        hinge = null;
        drive = null;
        servo = null;
    }
}

/// <summary>
/// A ball-and-socket joint for limbs: it twists about <see cref="Joint.Axis"/> between the twist limits and swings
/// away from it up to the swing limit, in degrees.
/// </summary>
public sealed class CharacterJoint : Joint
{
    private float lowTwistLimit = -20f;
    private float highTwistLimit = 20f;
    private float swing1Limit = 30f;
    private float swing2Limit = 30f;
    private BallSocket? ball;
    private ConeLimit? cone;
    private TwistAngle? twist;

    public float LowTwistLimit
    {
        get => lowTwistLimit;
        set
        {
            lowTwistLimit = Degrees(value);
            Refresh();
        }
    }

    public float HighTwistLimit
    {
        get => highTwistLimit;
        set
        {
            highTwistLimit = Degrees(value);
            Refresh();
        }
    }

    /// <summary>Swing limits in degrees; the joint allows the larger of the two in every direction.</summary>
    public float Swing1Limit
    {
        get => swing1Limit;
        set
        {
            swing1Limit = Degrees(value);
            Refresh();
        }
    }

    public float Swing2Limit
    {
        get => swing2Limit;
        set
        {
            swing2Limit = Degrees(value);
            Refresh();
        }
    }

    /// <summary>How far the bodies have swung apart from the rest pose, in degrees.</summary>
    public float SwingAngle => cone is { IsValid: true } ? cone.Angle.Degree : 0f;

    /// <summary>How far they have twisted about the axis, in degrees.</summary>
    public float TwistAngle => twist is { IsValid: true } ? twist.Angle.Degree : 0f;

    internal override void Build(Jitter2.World world, JBody own, JBody other)
    {
        var axis = WorldAxis.J();
        ball = Create<BallSocket>(world, own, other, Parts);
        ball.Initialize(WorldAnchor.J());
        cone = Create<ConeLimit>(world, own, other, Parts);
        cone.Initialize(axis, SwingLimit());
        twist = Create<Jitter2.Dynamics.Constraints.TwistAngle>(world, own, other, Parts);
        twist.Initialize(axis, axis, TwistLimit());
    }

    internal override void Refresh()
    {
        if (cone is { IsValid: true })
        {
            cone.Limit = SwingLimit();
            twist!.Limit = TwistLimit();
        }
    }

    private AngularLimit SwingLimit() =>
        AngularLimit.FromDegree(0f, Math.Clamp(MathF.Max(swing1Limit, swing2Limit), 0.5f, 179f));

    private AngularLimit TwistLimit() =>
        AngularLimit.FromDegree(Math.Clamp(MathF.Min(lowTwistLimit, highTwistLimit), -179f, 179f), Math.Clamp(MathF.Max(lowTwistLimit, highTwistLimit), -179f, 179f));

    internal override JVector LinearImpulse => ball is { IsValid: true } ? ball.Impulse : JVector.Zero;

    internal void Forget()
    {
        ball = null;
        cone = null;
        twist = null;
    }

    private static float Degrees(float value) =>
        float.IsFinite(value) ? value : throw new ArgumentException("A limit is a number of degrees", nameof(value));
}

/// <summary>Holds two bodies (or a body and the world) in their relative pose.</summary>
public sealed class FixedJoint : Joint
{
    private WeldJoint? weld;

    internal override void Build(Jitter2.World world, JBody own, JBody other)
    {
        weld = new WeldJoint(world, own, other, WorldAnchor.J());
        LibraryJoint = weld;
        for (int i = 0; i < weld.Constraints.Count; i++)
        {
            Parts.Add(weld.Constraints[i]);
        }
    }

    internal override JVector LinearImpulse => weld is not null && weld.BallSocket.IsValid ? weld.BallSocket.Impulse : JVector.Zero;

    internal override JVector AngularImpulse => weld is not null && weld.FixedAngle.IsValid ? weld.FixedAngle.Impulse : JVector.Zero;

    internal void Forget() => weld = null;
}
