using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Overcity.Engine.Maths;

namespace Overcity.Engine.Physics;

/// <summary>A box of <see cref="Size"/> metres around <see cref="Center"/>, both in the object's local frame.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;
    private Vector3 center;

    /// <summary>Full size along local x, y and z, in metres (default 1, 1, 1).</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            CheckSize(value.X, nameof(Size));
            CheckSize(value.Y, nameof(Size));
            CheckSize(value.Z, nameof(Size));
            // The same size again builds nothing: sensors set every frame keep their shape while it holds.
            if (value == size)
            {
                return;
            }
            size = value;
            Rebuild();
        }
    }

    /// <summary>Centre in the object's local frame, in metres.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            CheckCenter(value);
            if (value == center)
            {
                return;
            }
            center = value;
            Rebuild();
        }
    }

    /// <summary>Sets the size and the centre together, with one rebuild of the shape instead of two.</summary>
    public void Resize(Vector3 newSize, Vector3 newCenter)
    {
        CheckSize(newSize.X, nameof(Size));
        CheckSize(newSize.Y, nameof(Size));
        CheckSize(newSize.Z, nameof(Size));
        CheckCenter(newCenter);
        if (newSize == size && newCenter == center)
        {
            return;
        }
        size = newSize;
        center = newCenter;
        Rebuild();
    }

    internal override Vector3 LocalCenter => center;

    internal override RigidBodyShape CreatePrimitive(Vector3 scale) => new BoxShape(Extent(scale));

    private JVector Extent(Vector3 scale) => Vector3.Max(Vector3.Abs(size * scale), new Vector3(MinExtent)).J();

    internal override bool ReshapeKept(Vector3 scale)
    {
        if (Shapes is not [ColliderShape { OriginalShape: BoxShape box }])
        {
            return false;
        }
        box.Size = Extent(scale);
        return true;
    }
}

/// <summary>A sphere of <see cref="Radius"/> metres around <see cref="Center"/>; the largest scale axis scales it.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;
    private Vector3 center;

    /// <summary>Radius in metres before scaling (default 0.5).</summary>
    public float Radius
    {
        get => radius;
        set
        {
            CheckSize(value, nameof(Radius));
            radius = value;
            Rebuild();
        }
    }

    public Vector3 Center
    {
        get => center;
        set
        {
            CheckCenter(value);
            center = value;
            Rebuild();
        }
    }

    /// <summary>Sets the radius (a method form used by authored code).</summary>
    public void SetRadius(float value) => Radius = value;

    internal override Vector3 LocalCenter => center;

    internal override RigidBodyShape CreatePrimitive(Vector3 scale) => new SphereShape(ScaledRadius(scale));

    private float ScaledRadius(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        return MathF.Max(radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), MinExtent);
    }

    internal override bool ReshapeKept(Vector3 scale)
    {
        if (Shapes is not [ColliderShape { OriginalShape: SphereShape sphere }])
        {
            return false;
        }
        sphere.Radius = ScaledRadius(scale);
        return true;
    }
}

/// <summary>
/// A capsule: a cylinder of <see cref="Radius"/> capped by half spheres, <see cref="Height"/> metres tip to tip,
/// lying along local x, y or z (<see cref="Direction"/> 0, 1 or 2).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;
    private Vector3 center;

    /// <summary>Radius in metres (default 0.5).</summary>
    public float Radius
    {
        get => radius;
        set
        {
            CheckSize(value, nameof(Radius));
            radius = value;
            Rebuild();
        }
    }

    /// <summary>Length tip to tip in metres, caps included (default 2). A height below twice the radius makes a sphere.</summary>
    public float Height
    {
        get => height;
        set
        {
            CheckSize(value, nameof(Height));
            height = value;
            Rebuild();
        }
    }

    /// <summary>The local axis the capsule lies along: 0 = x, 1 = y (default), 2 = z.</summary>
    public int Direction
    {
        get => direction;
        set
        {
            if ((uint)value > 2)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule lies along axis 0 (x), 1 (y) or 2 (z)");
            }
            direction = value;
            Rebuild();
        }
    }

    public Vector3 Center
    {
        get => center;
        set
        {
            CheckCenter(value);
            center = value;
            Rebuild();
        }
    }

    internal override Vector3 LocalCenter => center;

    internal override Quaternion LocalShapeRotation => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        float along = direction switch { 0 => s.X, 2 => s.Z, _ => s.Y };
        float across = direction switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        float r = MathF.Max(radius * across, MinExtent);
        float length = MathF.Max(height * along - 2f * r, 0f);
        return new CapsuleShape(r, length);
    }
}

/// <summary>One triangle of a mesh collider.</summary>
internal sealed class MeshTriangleShape(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>
/// Static level geometry from a triangle mesh (vertices in the object's local frame, scaled by the object).
/// Mesh colliders never move with a body: under a <see cref="Rigidbody"/> they still act as static geometry at
/// the pose they had when built, and they are rebuilt when their object is moved.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = [];
    private int[] indices = [];

    /// <summary>Sets the triangles: every three indices name one triangle's vertices.</summary>
    public void SetMesh(Vector3[] meshVertices, int[] triangleIndices)
    {
        ArgumentNullException.ThrowIfNull(meshVertices);
        ArgumentNullException.ThrowIfNull(triangleIndices);
        if (triangleIndices.Length % 3 != 0)
        {
            throw new ArgumentException("A triangle list has three indices per triangle", nameof(triangleIndices));
        }
        for (int i = 0; i < triangleIndices.Length; i++)
        {
            if ((uint)triangleIndices[i] >= (uint)meshVertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(triangleIndices), triangleIndices[i], "A triangle index names a vertex that does not exist");
            }
        }
        for (int i = 0; i < meshVertices.Length; i++)
        {
            CheckCenter(meshVertices[i]);
        }
        vertices = meshVertices;
        indices = triangleIndices;
        Rebuild();
    }

    /// <summary>Takes the triangles of a render mesh.</summary>
    public void SetMesh(Rendering.Mesh mesh) => SetMesh([.. mesh.Vertices], [.. mesh.Triangles]);

    public int TriangleCount => indices.Length / 3;

    /// <summary>The vertices given, in the object's local frame.</summary>
    public ReadOnlySpan<Vector3> Vertices => vertices;

    /// <summary>Three indices per triangle.</summary>
    public ReadOnlySpan<int> Indices => indices;

    internal override bool StaticOnly => true;

    internal override Vector3 LocalCenter => Vector3.Zero;

    internal override RigidBodyShape CreatePrimitive(Vector3 scale) => throw new NotSupportedException();

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 scale)
    {
        if (indices.Length == 0)
        {
            return;
        }
        var scaled = new JVector[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            scaled[i] = (vertices[i] * scale).J();
        }
        var mesh = new TriangleMesh(scaled, indices, ignoreDegenerated: true);
        for (int i = 0; i < mesh.Indices.Length; i++)
        {
            into.Add(new MeshTriangleShape(this, mesh, i));
        }
    }
}
