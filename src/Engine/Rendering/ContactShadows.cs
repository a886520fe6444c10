using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Engine.Rendering;

/// <summary>A body's contact shadow: the box round everything it draws, in world space.</summary>
public readonly record struct ContactShadow(Vector3 Centre, Vector3 Extents);

/// <summary>
/// The bodies that cast a contact shadow this frame: the few nearest the camera. A body is the nearest object up
/// the hierarchy with a rigidbody (a character, a vehicle), else the nearest with a solid collider (a prop, a
/// tree), and all its drawn parts cast one shadow together; what belongs to no body, the merged city ground and
/// walls among them, casts none.
/// </summary>
public sealed class ContactShadowSet
{
    /// <summary>At most this many bodies cast at once (the shader's table has as many rows).</summary>
    public const int Capacity = 16;

    /// <summary>Bodies wider than this, in metres, are left out: their shadow would cover a street.</summary>
    public const float MaxBodyWidth = 24f;

    // Hierarchies deeper than this are not searched for their body.
    private const int MaxDepth = 12;

    private readonly ContactShadow[] shadows = new ContactShadow[Capacity];
    private readonly float[] distances = new float[Capacity];
    private readonly Dictionary<SceneObject, int> bodyIndex = new(ReferenceEqualityComparer.Instance);
    private readonly List<Bounds> bodies = [];

    public int Count { get; private set; }

    public ReadOnlySpan<ContactShadow> Shadows => shadows.AsSpan(0, Count);

    /// <summary>
    /// Collects the bodies with a drawn, shadow-casting, opaque and lit part within <paramref name="distance"/>
    /// metres of <paramref name="eye"/> on the layers of <paramref name="cullingMask"/>, nearest first.
    /// </summary>
    public void Gather(IReadOnlyList<Renderer> renderers, Vector3 eye, float distance, int cullingMask = LayerMasks.Everything)
    {
        Count = 0;
        bodyIndex.Clear();
        bodies.Clear();
        if (distance <= 0f)
        {
            return;
        }
        float sqrDistance = distance * distance;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer renderer || !renderer.CastShadows || renderer.Mesh is null)
            {
                continue;
            }
            var material = renderer.SharedMaterial;
            if (material is null || material.Unlit || (cullingMask & (1 << renderer.SceneObject.Layer)) == 0)
            {
                continue;
            }
            float alpha = renderer.ColorOverride is { } tint ? material.Color.A * tint.A : material.Color.A;
            if (alpha < 0.999f)
            {
                continue;
            }
            var bounds = renderer.Bounds;
            if (bounds.SqrDistance(eye) > sqrDistance || BodyOf(renderer.Transform) is not { } body)
            {
                continue;
            }
            if (bodyIndex.TryGetValue(body, out int index))
            {
                var b = bodies[index];
                b.Encapsulate(bounds);
                bodies[index] = b;
            }
            else
            {
                bodyIndex.Add(body, bodies.Count);
                bodies.Add(bounds);
            }
        }
        foreach (var b in bodies)
        {
            if (MathF.Max(b.Extents.X, b.Extents.Z) * 2f > MaxBodyWidth)
            {
                continue;
            }
            Insert(new ContactShadow(b.Center, Vector3.Max(b.Extents, new Vector3(0.05f))), b.SqrDistance(eye));
        }
    }

    // Keeps the table sorted nearest first; a body farther than a full table's last is dropped.
    private void Insert(ContactShadow shadow, float sqrDistance)
    {
        int at = Count;
        while (at > 0 && distances[at - 1] > sqrDistance)
        {
            at--;
        }
        if (at >= Capacity)
        {
            return;
        }
        int last = Math.Min(Count, Capacity - 1);
        for (int i = last; i > at; i--)
        {
            shadows[i] = shadows[i - 1];
            distances[i] = distances[i - 1];
        }
        shadows[at] = shadow;
        distances[at] = sqrDistance;
        Count = Math.Min(Count + 1, Capacity);
    }

    private static SceneObject? BodyOf(Transform transform)
    {
        SceneObject? solid = null;
        int depth = 0;
        for (var t = transform; t is not null && depth < MaxDepth; t = t.Parent, depth++)
        {
            var o = t.SceneObject;
            if (o.GetComponent<Rigidbody>() is not null)
            {
                return o;
            }
            if (solid is null && o.GetComponent<Collider>() is { IsTrigger: false })
            {
                solid = o;
            }
        }
        return solid;
    }
}
