using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Overcity.Engine.Physics;

/// <summary>A physics shape that knows which collider it belongs to.</summary>
internal interface IOwnedShape
{
    Collider Owner { get; }
}

/// <summary>A primitive placed in its body's frame.</summary>
internal sealed class ColliderShape(Collider owner, RigidBodyShape shape) : TransformedShape(shape, JVector.Zero), IOwnedShape
{
    public Collider Owner { get; } = owner;

    /// <summary>
    /// A ray in the body's frame, tested by the wrapped shape in its own frame: boxes and spheres have exact ray
    /// tests of their own, about twenty times cheaper than the general search over the moved shape's outline that
    /// the wrapper would otherwise run. The placement is a rotation and a shift, so lengths, and the ray's
    /// parameter, are the same in both frames.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var transformation = Transformation;
        var localOrigin = JVector.TransposedTransform(origin - Translation, transformation);
        var localDirection = JVector.TransposedTransform(direction, transformation);
        bool hit = OriginalShape.LocalRayCast(localOrigin, localDirection, out var localNormal, out lambda);
        normal = JVector.Transform(localNormal, transformation);
        return hit;
    }
}

/// <summary>
/// A shape on an object. Colliders on an object with a <see cref="Physics.Rigidbody"/>, or on its children that
/// have no body of their own, move with that body (a compound body); colliders with no body above them are static
/// level geometry. Sizes follow the object's scale. Layers come from the object.
/// </summary>
public abstract class Collider : Component
{
    private bool enabled = true;
    private bool isTrigger;
    private PhysicMaterial? material;
    private int reportedLayers = LayerMasks.Everything;

    internal Rigidbody? Body;
    internal JBody? StaticBody;

    // A static collider switched off keeps its body and shapes here, out of the world's tree, so switching it on
    // again (a traffic light's stop box, every change of the light) builds and allocates nothing. The body stays
    // kept, empty, while the shapes serve on a rigidbody.
    internal JBody? ParkedBody;

    // A collider of a body switched off keeps its shapes (in Shapes), out of the body, so switching it on again
    // (a fist's hit box, every punch) only puts them back. The body it left, or null.
    internal Rigidbody? ParkedOn;
    internal readonly List<RigidBodyShape> Shapes = new(1);
    internal bool Registered;

    // Whether the world has made room for this trigger's overlaps (once for the collider's life).
    internal bool CountedForPairs;
    internal bool Attached;
    internal int SeenPoseVersion = -1;
    internal int QueryStamp;
    internal int StaticIndex = -1;
    internal int TriggerIndex = -1;
    internal int SeenLayer = -1;
    internal Vector3 BuiltScale = Vector3.One;

    // Pose of the shape relative to its body's transform, as last built.
    internal Vector3 BodyLocalPosition;
    internal Quaternion BodyLocalRotation = Quaternion.Identity;

    // For a collider on a direct child of its body's object: the child's own pose and the shape's placement when
    // the pose on the body was last worked out. While they stay, the pose on the body stays, however the body moves.
    internal Transform? PlacedUnder;
    internal Vector3 PlacedLocalPosition;
    internal Quaternion PlacedLocalRotation;
    internal Vector3 PlacedLocalScale;
    internal Vector3 PlacedCenter;
    internal Quaternion PlacedShapeRotation;

    internal bool PlacedPoseHolds(Transform bodyTransform)
    {
        var ct = Transform;
        return PlacedUnder == bodyTransform && ct.Parent == bodyTransform && ct.LocalPosition == PlacedLocalPosition
            && ct.LocalRotation == PlacedLocalRotation && ct.LocalScale == PlacedLocalScale
            && LocalCenter == PlacedCenter && LocalShapeRotation == PlacedShapeRotation;
    }

    /// <summary>Disabled colliders take no part in contacts or queries.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            Refresh();
        }
    }

    /// <summary>A trigger reports overlaps through the trigger callbacks and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
            {
                return;
            }
            isTrigger = value;
            // The flag decides how the world treats the shapes, not what they are: they leave the world and come
            // back as they are (a driver climbing out through his car turns his colliders to triggers and back).
            // Switched off, the kept shapes wait as they are and join with the new flag.
            if (Attached)
            {
                Engine.Physics.RejoinCollider(this);
            }
        }
    }

    /// <summary>
    /// For a trigger: the layers whose colliders it looks for, every layer by default. A trigger that needs only a
    /// few colliders (a water sensor needs only the water volumes) is given their layers, and each step tests the
    /// colliders on those layers directly instead of searching the world around it. Other triggers still find it
    /// by their own layers.
    /// </summary>
    public int ReportedLayers
    {
        get => reportedLayers;
        set
        {
            if (reportedLayers == value)
            {
                return;
            }
            reportedLayers = value;
            if (Attached)
            {
                Engine.Physics.ReportedLayersChanged(this);
            }
        }
    }

    /// <summary>The surface material; null uses <see cref="PhysicsWorld.DefaultMaterial"/>.</summary>
    public PhysicMaterial? Material
    {
        get => material;
        set
        {
            material = value;
            if (Attached)
            {
                Engine.Physics.RefreshSurface(this);
            }
        }
    }

    /// <summary>The material in use (own or the world's default).</summary>
    internal PhysicMaterial EffectiveMaterial => material ?? Engine.Physics.DefaultMaterial;

    /// <summary>The body this collider moves with, or null for static geometry.</summary>
    public Rigidbody? AttachedRigidbody => Attached ? Body : null;

    /// <summary>The layer of the object (0..31).</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>The world-aligned box around the collider, in metres (empty at the object's position when not in the world).</summary>
    public Bounds Bounds
    {
        get
        {
            if (!Attached || Shapes.Count == 0)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }
            var box = ShapeBounds(Shapes[0]);
            for (int i = 1; i < Shapes.Count; i++)
            {
                var other = ShapeBounds(Shapes[i]);
                JBoundingBox.CreateMerged(box, other, out box);
            }
            return Bounds.FromMinMax(box.Min.V(), box.Max.V());
        }
    }

    private static JBoundingBox ShapeBounds(RigidBodyShape shape)
    {
        var body = shape.RigidBody;
        var orientation = body.Orientation;
        var position = body.Position;
        shape.CalculateBoundingBox(orientation, position, out var box);
        return box;
    }

    /// <summary>
    /// The point on the collider nearest to <paramref name="position"/>; the point itself when it is inside.
    /// A collider not in the world answers with the point.
    /// </summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        PhysicsMath.CheckPoint(position, nameof(position));
        if (!Attached)
        {
            return position;
        }
        Vector3 best = position;
        float bestDistance = float.MaxValue;
        var point = SupportPrimitives.CreatePoint();
        var identity = JQuaternion.Identity;
        var jp = position.J();
        for (int i = 0; i < Shapes.Count; i++)
        {
            var shape = Shapes[i];
            var body = shape.RigidBody;
            var orientation = body.Orientation;
            var bodyPosition = body.Position;
            if (NarrowPhase.Distance(in point, in shape, in identity, in orientation, in jp, in bodyPosition,
                    out _, out var onShape, out _, out float distance))
            {
                if (distance < bestDistance)
                {
                    bestDistance = distance;
                    best = onShape.V();
                }
            }
            else
            {
                // Overlapping: the point is inside.
                return position;
            }
        }
        return best;
    }

    /// <summary>Casts a ray against this collider alone (layers and triggers ignored).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var direction = PhysicsMath.QueryDirection(ray.Direction, "ray direction");
        PhysicsMath.CheckPoint(ray.Origin, "ray origin");
        PhysicsMath.CheckDistance(maxDistance, nameof(maxDistance));
        if (!Attached)
        {
            return false;
        }
        var origin = ray.Origin.J();
        var jd = direction.J();
        bool found = false;
        for (int i = 0; i < Shapes.Count; i++)
        {
            if (Shapes[i].RayCast(origin, jd, out var normal, out float lambda) && lambda > 0f && lambda <= maxDistance
                && (!found || lambda < hit.Distance))
            {
                found = true;
                hit = new RaycastHit
                {
                    Point = ray.Origin + direction * lambda,
                    Normal = normal.V(),
                    Distance = lambda,
                    Collider = this,
                    TriangleIndex = Shapes[i] is MeshTriangleShape t ? t.Index : -1,
                };
            }
        }
        return found;
    }

    /// <summary>The primitive in the collider's own frame, centred on its origin, with sizes scaled by <paramref name="scale"/>.</summary>
    internal abstract RigidBodyShape CreatePrimitive(Vector3 scale);

    /// <summary>The centre of the primitive in the object's local frame (unscaled).</summary>
    internal abstract Vector3 LocalCenter { get; }

    /// <summary>Turn of the primitive within the object (for example a capsule lying along x).</summary>
    internal virtual Quaternion LocalShapeRotation => Quaternion.Identity;

    /// <summary>Mesh colliders make many shapes and stay static.</summary>
    internal virtual bool StaticOnly => false;

    /// <summary>
    /// Gives the shapes kept out of the world (in <see cref="Shapes"/>) this collider's present sizes at
    /// <paramref name="scale"/>, as <see cref="CreateShapes"/> would build them; false when it cannot, and they
    /// are built anew.
    /// </summary>
    internal virtual bool ReshapeKept(Vector3 scale) => false;

    internal virtual void CreateShapes(List<RigidBodyShape> into, Vector3 scale) =>
        into.Add(new ColliderShape(this, CreatePrimitive(scale)));

    /// <summary>Call after a size or centre changes so the world rebuilds the shape before the next query or step.</summary>
    protected void Rebuild()
    {
        if (Attached)
        {
            Engine.Physics.RebuildCollider(this);
        }
        else if ((ParkedBody is not null || ParkedOn is not null) && !ReshapeKept(BuiltScale))
        {
            // Switched off, kept shapes that take the new size where they are wait with it (a pooled person's
            // sensors sized as he is handed a controller); others are built anew when the collider joins.
            Engine.Physics.ReleaseParked(this);
        }
    }

    private void Refresh()
    {
        if (IsDestroyed || !AwakeCalled)
        {
            return;
        }
        bool want = enabled && SceneObject.ActiveInHierarchy;
        if (want && !Registered)
        {
            Engine.Physics.RegisterCollider(this);
        }
        else if (!want && Registered)
        {
            Engine.Physics.UnregisterCollider(this, park: true);
        }
    }

    internal override void InternalActivated() => Refresh();

    internal override void InternalDeactivated()
    {
        if (Registered)
        {
            Engine.Physics.UnregisterCollider(this, park: true);
        }
    }

    internal override void InternalDestroy()
    {
        if (Registered)
        {
            Engine.Physics.UnregisterCollider(this, park: false);
        }
        if (ParkedBody is not null || ParkedOn is not null)
        {
            Engine.Physics.ReleaseParked(this);
        }
    }

    internal static void CheckSize(float value, string name)
    {
        if (!(value >= 0f) || float.IsInfinity(value))
        {
            throw new ArgumentOutOfRangeException(name, value, "A collider size is a finite number of zero or more");
        }
    }

    internal static void CheckCenter(Vector3 value)
    {
        if (!PhysicsMath.IsFinite(value))
        {
            throw new ArgumentException($"A collider centre must be a finite point, not {value}", nameof(value));
        }
    }

    // Zero sizes are legal in authored data; the physics library needs a positive extent.
    internal const float MinExtent = 1e-4f;
}
