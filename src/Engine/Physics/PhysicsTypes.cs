using System.Numerics;
using Overcity.Engine.Scene;

namespace Overcity.Engine.Physics;

/// <summary>How a force or torque given to <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> is applied.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons, integrated over the step (mass matters).</summary>
    Force,

    /// <summary>An instant impulse in newton-seconds (mass matters).</summary>
    Impulse,

    /// <summary>An instant change of velocity in metres per second (mass ignored).</summary>
    VelocityChange,

    /// <summary>A continuous acceleration in metres per second squared (mass ignored).</summary>
    Acceleration,
}

/// <summary>Axes a body may not move along or turn about. Combine with <c>|</c>.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="PhysicsWorld.QueriesHitTriggers"/>.</summary>
    UseGlobal,

    /// <summary>Never report triggers.</summary>
    Ignore,

    /// <summary>Always report triggers.</summary>
    Collide,
}

/// <summary>How the friction or bounciness of two touching materials is combined. The higher value wins a disagreement.</summary>
public enum PhysicMaterialCombine
{
    Average,
    Minimum,
    Multiply,
    Maximum,
}

/// <summary>Surface properties of a collider. One material may be shared by many colliders.</summary>
public sealed class PhysicMaterial
{
    private float dynamicFriction = 0.6f;
    private float staticFriction = 0.6f;
    private float bounciness;

    public PhysicMaterial(string name = "Material") => Name = name;

    public string Name { get; set; }

    /// <summary>Friction while sliding, 0 (ice) and up (default 0.6). The solver uses this coefficient.</summary>
    public float DynamicFriction
    {
        get => dynamicFriction;
        set => dynamicFriction = NonNegative(value, nameof(DynamicFriction));
    }

    /// <summary>Friction at rest (default 0.6). Kept for authored data; the solver uses <see cref="DynamicFriction"/>.</summary>
    public float StaticFriction
    {
        get => staticFriction;
        set => staticFriction = NonNegative(value, nameof(StaticFriction));
    }

    /// <summary>0 (no bounce, default) to 1 (fully elastic).</summary>
    public float Bounciness
    {
        get => bounciness;
        set => bounciness = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : throw new ArgumentException("Bounciness must be a number", nameof(value));
    }

    public PhysicMaterialCombine FrictionCombine { get; set; }

    public PhysicMaterialCombine BounceCombine { get; set; }

    private static float NonNegative(float value, string what) =>
        float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(what, value, "Friction is a number of zero or more");

    internal static float Combine(float a, float b, PhysicMaterialCombine ma, PhysicMaterialCombine mb) =>
        (PhysicMaterialCombine)Math.Max((int)ma, (int)mb) switch
        {
            PhysicMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicMaterialCombine.Multiply => a * b,
            PhysicMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
}

/// <summary>What a ray or shape cast hit.</summary>
public struct RaycastHit
{
    /// <summary>World point of impact, in metres.</summary>
    public Vector3 Point;

    /// <summary>Surface normal at the point, unit length, facing the caster.</summary>
    public Vector3 Normal;

    /// <summary>Distance from the origin along the cast direction, in metres.</summary>
    public float Distance;

    /// <summary>The collider hit.</summary>
    public Collider Collider;

    /// <summary>Index of the triangle hit on a mesh collider, or -1.</summary>
    public int TriangleIndex;

    /// <summary>The body of the collider hit, or null for static geometry.</summary>
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The body's transform when there is a body, else the collider's.</summary>
    public readonly Transform Transform => Rigidbody?.Transform ?? Collider.Transform;

    public readonly SceneObject SceneObject => Collider.SceneObject;
}

/// <summary>One point of contact between two colliders.</summary>
public struct ContactPoint
{
    /// <summary>World position, in metres.</summary>
    public Vector3 Point;

    /// <summary>Unit normal pointing from the other collider towards this one.</summary>
    public Vector3 Normal;

    /// <summary>Signed distance between the surfaces (negative when they overlap), in metres.</summary>
    public float Separation;

    public Collider ThisCollider;
    public Collider OtherCollider;
}

/// <summary>
/// The record given to collision callbacks, seen from the receiver's side: the other collider, its object and
/// body, the velocity of the receiver relative to the other at the step the contact began or continued, the
/// contact points and the total impulse that separated them during the step. The record is reused between
/// steps: copy what you need to keep.
/// </summary>
public sealed class Collision
{
    internal readonly ContactPoint[] Points = new ContactPoint[PhysicsWorld.MaxContactsPerPair];

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The other collider's body, or null for static geometry.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The other object (its body's object when it has a body).</summary>
    public SceneObject SceneObject => Rigidbody?.SceneObject ?? Collider.SceneObject;

    public Transform Transform => SceneObject.Transform;

    /// <summary>Velocity of the other body minus the receiver's before the step, in metres per second.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Total impulse the contact applied to the receiver during the step, in newton-seconds.</summary>
    public Vector3 Impulse { get; internal set; }

    public int ContactCount { get; internal set; }

    public ReadOnlySpan<ContactPoint> Contacts => Points.AsSpan(0, ContactCount);

    public ContactPoint GetContact(int index) =>
        (uint)index < (uint)ContactCount ? Points[index] : throw new ArgumentOutOfRangeException(nameof(index));
}
