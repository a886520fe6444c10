using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;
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
/// next physics step after it is enabled) as its rest pose. A joint switched off with its bodies (a pooled
/// ragdoll) keeps its library constraints, switched off too, and sets them up again as new ones when it is
/// made again between the same two bodies.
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
    /// <summary>The library constraints of the last build: solved while <see cref="Built"/>, kept switched off after.</summary>
    internal readonly List<Constraint> Parts = new(4);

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
            // Switched off with its object (a ragdoll back in its pool): the bodies are parked with it, and the
            // constraints are kept for the next time.
            Engine.Physics.UnregisterJoint(this, keep: !SceneObject.ActiveInHierarchy);
        }
    }

    internal override void InternalDestroy()
    {
        if (Registered)
        {
            Engine.Physics.UnregisterJoint(this);
        }
        else
        {
            Engine.Physics.DiscardKeptParts(this);
        }
    }

    /// <summary>Lets the constraint fields go once their constraints are out of the world.</summary>
    internal abstract void Forget();

    /// <summary>
    /// The kept constraint when it still joins these two bodies, cleared back to the state the library gives a
    /// new one and switched on; otherwise a new one (the kept one, joining other bodies, leaves the world).
    /// </summary>
    protected T Take<T>(Jitter2.World world, JBody own, JBody other, T? kept) where T : Constraint, new()
    {
        T c;
        if (kept is { IsValid: true } && kept.Body1 == own && kept.Body2 == other)
        {
            ClearSolverState(kept);
            kept.IsEnabled = true;
            c = kept;
        }
        else
        {
            if (kept is { IsValid: true })
            {
                world.Remove(kept);
            }
            c = world.CreateConstraint<T>(own, other);
        }
        Parts.Add(c);
        return c;
    }

    /// <summary>
    /// Zeroes everything of the constraint's data past the fields the world keeps (its slot, solver entry, id and
    /// bodies), as the world does for a new one: no impulse or solver state of the last fall is carried over.
    /// </summary>
    private static void ClearSolverState(Constraint c)
    {
        if (c.IsSmallConstraint)
        {
            ref var data = ref c.SmallHandle.Data;
            ClearPast(MemoryMarshal.AsBytes(MemoryMarshal.CreateSpan(ref data, 1)), ref Unsafe.As<JHandle<RigidBodyData>, byte>(ref data.Body2));
        }
        else
        {
            ref var data = ref c.Handle.Data;
            ClearPast(MemoryMarshal.AsBytes(MemoryMarshal.CreateSpan(ref data, 1)), ref Unsafe.As<JHandle<RigidBodyData>, byte>(ref data.Body2));
        }
    }

    private static void ClearPast(Span<byte> data, ref byte lastKept)
    {
        int from = (int)Unsafe.ByteOffset(ref MemoryMarshal.GetReference(data), ref lastKept) + Unsafe.SizeOf<JHandle<RigidBodyData>>();
        data[from..].Clear();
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
    public float Angle => Built && hinge is { IsValid: true } ? hinge.Angle.Degree : 0f;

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
        ball = Take(world, own, other, ball);
        ball.Initialize(anchor);
        hinge = Take(world, own, other, hinge);
        hinge.Initialize(axis, AngularLimit.Full);
        drive = Take(world, own, other, drive);
        drive.Initialize(axis);
        servo = Take(world, own, other, servo);
        servo.Initialize(axis, JAngle.FromDegree(0f));
        Apply();
    }

    internal override void Refresh()
    {
        // Kept constraints of a joint not built now stay switched off until it is built again.
        if (Built && hinge is { IsValid: true })
        {
            Apply();
        }
    }

    private void Apply()
    {
        float min = Math.Clamp(limits.Min, -179.9f, 179.9f);
        float max = Math.Clamp(limits.Max, -179.9f, 179.9f);
        hinge!.Limit = useLimits ? AngularLimit.FromDegree(MathF.Min(min, max), MathF.Max(min, max)) : AngularLimit.Full;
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

    internal override void Forget()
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
    public float SwingAngle => Built && cone is { IsValid: true } ? cone.Angle.Degree : 0f;

    /// <summary>How far they have twisted about the axis, in degrees.</summary>
    public float TwistAngle => Built && twist is { IsValid: true } ? twist.Angle.Degree : 0f;

    internal override void Build(Jitter2.World world, JBody own, JBody other)
    {
        var axis = WorldAxis.J();
        ball = Take(world, own, other, ball);
        ball.Initialize(WorldAnchor.J());
        cone = Take(world, own, other, cone);
        cone.Initialize(axis, SwingLimit());
        twist = Take(world, own, other, twist);
        twist.Initialize(axis, axis, TwistLimit());
    }

    internal override void Refresh()
    {
        if (Built && cone is { IsValid: true })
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

    internal override void Forget()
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
    private FixedAngle? angle;
    private BallSocket? ball;

    // The library's weld, made of its parts (the angle first, as it makes them) so that they can be kept.
    internal override void Build(Jitter2.World world, JBody own, JBody other)
    {
        angle = Take(world, own, other, angle);
        angle.Initialize();
        ball = Take(world, own, other, ball);
        ball.Initialize(WorldAnchor.J());
    }

    internal override JVector LinearImpulse => ball is { IsValid: true } ? ball.Impulse : JVector.Zero;

    internal override JVector AngularImpulse => angle is { IsValid: true } ? angle.Impulse : JVector.Zero;

    internal override void Forget()
    {
        angle = null;
        ball = null;
    }
}
