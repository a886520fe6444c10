using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Overcity.Engine.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Overcity.Engine.Physics;

/// <summary>
/// Makes an object a moving body. Its colliders and those of its children without a body of their own form its
/// shape. A dynamic body is moved by the physics step and its pose written to the transform after each step; a
/// kinematic body follows its transform (or <see cref="MovePosition"/>) and pushes dynamic bodies out of its way.
/// Units: kilograms, metres, seconds, radians for angular quantities.
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool useGravity = true;
    private bool isKinematic;
    private float maxAngularVelocity = 7f;
    private RigidbodyConstraints constraints;
    private bool customCenterOfMass;
    private Vector3 centerOfMass;
    private bool customInertia;
    private Vector3 inertiaTensor = Vector3.One;
    private Quaternion inertiaTensorRotation = Quaternion.Identity;
    private bool detectCollisions = true;

    internal JBody? Handle;

    // The library body kept while the object is switched off (a pooled object parked), taken again when it is
    // switched on: emptied, at rest and out of the simulation meanwhile.
    internal JBody? ParkedHandle;
    internal readonly List<Collider> Colliders = new(2);
    internal bool Registered;
    internal int SeenPoseVersion = -1;
    internal int Depth;
    internal bool KinematicMoving;
    internal bool HasMoveTarget;
    internal Vector3 MoveTargetPosition;
    internal Quaternion MoveTargetRotation;
    internal Vector3 PreStepVelocity;
    internal float DampingStep = -1f;
    internal bool MassDirty;

    // The wheels on this body at the current step, counted once for all of them (each wheel carries its share).
    internal int StepWheelCount;

    // Continuous forces wait for the next step, which turns them into velocity over its length.
    internal Vector3 PendingForce;
    internal Vector3 PendingTorque;
    internal Vector3 PendingAngularAcceleration;

    // Centre of mass in the transform's frame (rotated but unscaled), as last built.
    internal Vector3 BuiltCenterOfMass;

    private PhysicsWorld World => Engine.Physics;

    /// <summary>Mass in kilograms (default 1). Must be positive and finite.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A body's mass must be a positive number of kilograms");
            }
            mass = value;
            MarkMassDirty();
        }
    }

    /// <summary>Linear drag per second (default 0): each step loses drag × step of its velocity.</summary>
    public float Drag
    {
        get => drag;
        set
        {
            drag = NonNegative(value, nameof(Drag));
            DampingStep = -1f;
        }
    }

    /// <summary>Angular drag per second (default 0.05).</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = NonNegative(value, nameof(AngularDrag));
            DampingStep = -1f;
        }
    }

    /// <summary>Whether the world's gravity pulls this body (default true).</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Handle is not null)
            {
                Handle.AffectedByGravity = value;
            }
        }
    }

    /// <summary>A kinematic body ignores forces and follows its transform, pushing dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
            {
                return;
            }
            isKinematic = value;
            if (Handle is not null)
            {
                Handle.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value)
                {
                    Handle.Velocity = JVector.Zero;
                    Handle.AngularVelocity = JVector.Zero;
                }
                else
                {
                    // The tree holds no pairs of a body that was not dynamic with others that are not.
                    Engine.Physics.RescanPairs(Handle);
                }
                Handle.SetActivationState(true);
            }
        }
    }

    /// <summary>When false the body's colliders touch nothing (queries still see them).</summary>
    public bool DetectCollisions
    {
        get => detectCollisions;
        set
        {
            detectCollisions = value;
            if (!value && Handle is not null)
            {
                World.DropForbiddenContacts(Handle);
            }
        }
    }

    /// <summary>The fastest the body may spin, in radians per second (default 7).</summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set => maxAngularVelocity = NonNegative(value, nameof(MaxAngularVelocity));
    }

    /// <summary>Axes the body may not move along or turn about (world axes).</summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (Handle is not null)
            {
                Handle.AllowedMotion = ToMotionAxes(value);
            }
        }
    }

    /// <summary>Velocity in metres per second (of the centre of mass).</summary>
    public Vector3 Velocity
    {
        get => Handle is null ? Vector3.Zero : Handle.Velocity.V();
        set
        {
            CheckVector(value, nameof(Velocity));
            if (Handle is not null)
            {
                Handle.Velocity = value.J();
                if (value != Vector3.Zero)
                {
                    Handle.SetActivationState(true);
                }
            }
        }
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Handle is null ? Vector3.Zero : Handle.AngularVelocity.V();
        set
        {
            CheckVector(value, nameof(AngularVelocity));
            if (Handle is not null)
            {
                Handle.AngularVelocity = value.J();
                if (value != Vector3.Zero)
                {
                    Handle.SetActivationState(true);
                }
            }
        }
    }

    /// <summary>Centre of mass in the object's local frame, in metres; computed from the colliders unless set.</summary>
    public Vector3 CenterOfMass
    {
        get => customCenterOfMass ? centerOfMass : BuiltCenterOfMass;
        set
        {
            CheckVector(value, nameof(CenterOfMass));
            centerOfMass = value;
            customCenterOfMass = true;
            MarkMassDirty();
        }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        customCenterOfMass = false;
        MarkMassDirty();
    }

    /// <summary>Centre of mass in world space, in metres.</summary>
    public Vector3 WorldCenterOfMass => Handle is null ? Transform.TransformPoint(CenterOfMass) : Handle.Position.V();

    /// <summary>Principal moments of inertia in kg·m², about the axes turned by <see cref="InertiaTensorRotation"/>.</summary>
    public Vector3 InertiaTensor
    {
        get => inertiaTensor;
        set
        {
            if (!(value.X > 0f && value.Y > 0f && value.Z > 0f) || !PhysicsMath.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Moments of inertia must be positive numbers");
            }
            inertiaTensor = value;
            customInertia = true;
            MarkMassDirty();
        }
    }

    /// <summary>Turn of the principal axes of inertia in the object's local frame.</summary>
    public Quaternion InertiaTensorRotation
    {
        get => inertiaTensorRotation;
        set
        {
            if (!PhysicsMath.IsFinite(value) || value.LengthSquared() < 1e-12f)
            {
                throw new ArgumentException("The inertia rotation must be a finite, non-zero quaternion", nameof(value));
            }
            inertiaTensorRotation = Quaternion.Normalize(value);
            customInertia = true;
            MarkMassDirty();
        }
    }

    /// <summary>Goes back to the inertia computed from the colliders and the mass.</summary>
    public void ResetInertiaTensor()
    {
        customInertia = false;
        MarkMassDirty();
    }

    internal bool CustomCenterOfMass => customCenterOfMass;
    internal Vector3 CustomCenter => centerOfMass;
    internal bool CustomInertia => customInertia;

    /// <summary>World position of the object, in metres; setting it moves the body at once.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set
        {
            CheckVector(value, nameof(Position));
            Transform.Position = value;
            World.SyncBodyNow(this);
        }
    }

    /// <summary>World rotation of the object; setting it turns the body at once.</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            World.SyncBodyNow(this);
        }
    }

    /// <summary>True when the body is asleep (at rest and not simulated until something wakes it).</summary>
    public bool IsSleeping => Handle is not null && !Handle.IsActive;

    /// <summary>Puts the body to sleep at the next step.</summary>
    public void Sleep()
    {
        Handle?.SetActivationState(false);
    }

    /// <summary>Wakes the body at the next step.</summary>
    public void WakeUp()
    {
        Handle?.SetActivationState(true);
    }

    /// <summary>
    /// Moves a kinematic body to <paramref name="position"/> during the next step, pushing what is in the way;
    /// a dynamic body is placed there at once.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        CheckVector(position, nameof(position));
        if (!isKinematic)
        {
            Position = position;
            return;
        }
        MoveTargetRotation = HasMoveTarget ? MoveTargetRotation : Transform.Rotation;
        MoveTargetPosition = position;
        HasMoveTarget = true;
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> during the next step; a dynamic body at once.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!isKinematic)
        {
            Rotation = rotation;
            return;
        }
        MoveTargetPosition = HasMoveTarget ? MoveTargetPosition : Transform.Position;
        MoveTargetRotation = Quaternion.Normalize(rotation);
        HasMoveTarget = true;
    }

    // Forces ---------------------------------------------------------------------------------------------------

    /// <summary>Adds a force (world axes) at the centre of mass. Kinematic bodies ignore forces.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        CheckVector(force, nameof(force));
        var body = Handle;
        if (body is null || isKinematic || force == Vector3.Zero)
        {
            return;
        }
        var f = force.J();
        switch (mode)
        {
            case ForceMode.Force:
                PendingForce += force;
                break;
            case ForceMode.Acceleration:
                PendingForce += force * mass;
                break;
            case ForceMode.Impulse:
                body.ApplyImpulse(f);
                break;
            case ForceMode.VelocityChange:
                body.Velocity += f;
                body.SetActivationState(true);
                break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Adds a force given in the object's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(force), mode);

    /// <summary>Adds a torque (world axes, newton-metres for <see cref="ForceMode.Force"/>).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        CheckVector(torque, nameof(torque));
        var body = Handle;
        if (body is null || isKinematic || torque == Vector3.Zero)
        {
            return;
        }
        var t = torque.J();
        switch (mode)
        {
            case ForceMode.Force:
                PendingTorque += torque;
                break;
            case ForceMode.Acceleration:
                PendingAngularAcceleration += torque;
                break;
            case ForceMode.Impulse:
                body.AngularVelocity += JVector.Transform(t, body.Data.InverseInertiaWorld);
                break;
            case ForceMode.VelocityChange:
                body.AngularVelocity += t;
                break;
        }
        body.SetActivationState(true);
    }

    /// <summary>Adds a torque given in the object's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.TransformDirection(torque), mode);

    /// <summary>Adds a force at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        CheckVector(force, nameof(force));
        CheckVector(position, nameof(position));
        var body = Handle;
        if (body is null || isKinematic || force == Vector3.Zero)
        {
            return;
        }
        var arm = position - body.Position.V();
        AddForce(force, mode);
        AddTorque(Vector3.Cross(arm, force), mode);
    }

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/> with <paramref name="explosionForce"/> at the
    /// centre, falling off linearly to nothing at <paramref name="explosionRadius"/> (0 means no fall-off and no
    /// limit). The push comes from a point lowered by <paramref name="upwardsModifier"/> metres, which lifts bodies.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        CheckVector(explosionPosition, nameof(explosionPosition));
        PhysicsMath.CheckRadius(explosionRadius, nameof(explosionRadius));
        if (!float.IsFinite(explosionForce) || !float.IsFinite(upwardsModifier))
        {
            throw new ArgumentException("Explosion force and upwards modifier must be numbers");
        }
        if (Handle is null || isKinematic)
        {
            return;
        }
        var center = Handle.Position.V();
        float distance = Vector3.Distance(center, explosionPosition);
        float falloff = 1f;
        if (explosionRadius > 0f)
        {
            if (distance > explosionRadius)
            {
                return;
            }
            falloff = 1f - distance / explosionRadius;
        }
        var from = explosionPosition - Vector3.UnitY * upwardsModifier;
        var direction = center - from;
        direction = direction.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(direction);
        AddForce(direction * (explosionForce * falloff), mode);
    }

    /// <summary>Velocity of a world point moving with the body, in metres per second.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Handle is null)
        {
            return Vector3.Zero;
        }
        return Handle.Velocity.V() + Vector3.Cross(Handle.AngularVelocity.V(), worldPoint - Handle.Position.V());
    }

    /// <summary>Velocity of a point given in the object's local frame.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    // Lifecycle --------------------------------------------------------------------------------------------------

    internal override void InternalActivated() => World.RegisterBody(this);

    internal override void InternalDeactivated()
    {
        if (Registered)
        {
            World.UnregisterBody(this, park: true);
        }
    }

    internal override void InternalDestroy()
    {
        if (Registered)
        {
            World.UnregisterBody(this);
        }
        World.ReleaseParkedBody(this);
    }

    internal void MarkMassDirty()
    {
        if (Handle is not null)
        {
            World.UpdateMass(this);
        }
    }

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0)
        {
            axes &= ~MotionAxes.LinearX;
        }
        if ((c & RigidbodyConstraints.FreezePositionY) != 0)
        {
            axes &= ~MotionAxes.LinearY;
        }
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0)
        {
            axes &= ~MotionAxes.LinearZ;
        }
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0)
        {
            axes &= ~MotionAxes.AngularX;
        }
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0)
        {
            axes &= ~MotionAxes.AngularY;
        }
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0)
        {
            axes &= ~MotionAxes.AngularZ;
        }
        return axes;
    }

    private static float NonNegative(float value, string name) =>
        value >= 0f && !float.IsNaN(value) ? value : throw new ArgumentOutOfRangeException(name, value, "The value must be zero or more");

    private static void CheckVector(Vector3 value, string name)
    {
        if (!PhysicsMath.IsFinite(value))
        {
            throw new ArgumentException($"{name} must be a finite vector, not {value}", name);
        }
    }
}
