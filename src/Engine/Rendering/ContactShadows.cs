using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Engine.Rendering;

/// <summary>
/// A body's contact shadow: the box round everything it draws, in world space, and the height of the ground
/// under it (its own base when nothing is found below). <paramref name="BaseRadius"/> is the half-width of the
/// parts it stands on (a tree's trunk, not its crown), in metres.
/// </summary>
public readonly record struct ContactShadow(Vector3 Centre, Vector3 Extents, float Ground, float BaseRadius)
{
    /// <summary>Metres between the body's base and the ground under it (none for a base sunk into the ground).</summary>
    public float Gap => MathF.Max(0f, Centre.Y - Extents.Y - Ground);

    /// <summary>
    /// The patch of ground the sun's light, travelling along <paramref name="lightDirection"/>, leaves dark: the
    /// body's outline thrown onto the ground, as an ellipse. <paramref name="along"/> is the sun's way across the
    /// ground (x, z); the half-length runs along it, the half-width across it. The strength, 0 to 1, fades as the
    /// body rises, so a body high in the air throws only a faint patch and one far up none.
    /// </summary>
    public Vector3 SunPatch(Vector3 lightDirection, out Vector2 along, out float halfLength, out float halfWidth, out float strength)
    {
        var l = lightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(lightDirection) : -Vector3.UnitY;
        // A sun at the horizon would throw the patch to infinity; below 10° it is taken as 10° up.
        float down = MathF.Max(-l.Y, 0.17f);
        var flat = new Vector2(l.X, l.Z);
        float run = flat.Length();
        along = run > 1e-4f ? flat / run : Vector2.UnitY;
        float cot = run / down;
        float height = MathF.Max(0f, Centre.Y - Ground);
        var centre = new Vector3(Centre.X + along.X * height * cot, Ground, Centre.Z + along.Y * height * cot);
        float extentAlong = MathF.Abs(along.X) * Extents.X + MathF.Abs(along.Y) * Extents.Z;
        halfWidth = MathF.Abs(along.Y) * Extents.X + MathF.Abs(along.X) * Extents.Z;
        halfLength = extentAlong + Extents.Y * cot;
        float gap = Gap;
        strength = gap <= 8f ? 1f : MathF.Max(0f, 1f - (gap - 8f) / 12f);
        return centre;
    }

    /// <summary>How dark the patch right under the body is, 0 to 1: full while it stands, gone a metre up.</summary>
    public float Cover => MathF.Max(0f, 1f - Gap);
}

/// <summary>
/// The bodies that cast a contact shadow this frame: the few nearest the camera. A body is the nearest object up
/// the hierarchy with a rigidbody (a character, a vehicle), else the outermost with a solid collider (a prop, a
/// tree), and all its drawn parts cast one shadow together; what belongs to no body, the merged city ground and
/// walls among them, casts none.
/// </summary>
public sealed class ContactShadowSet
{
    /// <summary>At most this many bodies cast at once (the shader's table has as many rows).</summary>
    public const int Capacity = 12;

    /// <summary>Bodies wider than this, in metres, are left out: their shadow would cover a street.</summary>
    public const float MaxBodyWidth = 24f;

    // Hierarchies deeper than this are not searched for their body.
    private const int MaxDepth = 12;

    private readonly ContactShadow[] shadows = new ContactShadow[Capacity];
    private readonly float[] distances = new float[Capacity];
    private readonly SceneObject[] owners = new SceneObject[Capacity];
    private readonly Dictionary<SceneObject, int> bodyIndex = new(ReferenceEqualityComparer.Instance);
    private readonly List<(SceneObject Body, Bounds Bounds, Bounds Base)> bodies = [];
    private readonly RaycastHit[] hits = new RaycastHit[8];

    // Parts whose lowest point is within this many metres of the body's lowest count as what it stands on.
    private const float BaseStep = 0.35f;

    // How far below a body the ground is looked for, in metres.
    private const float GroundSearch = 60f;

    public int Count { get; private set; }

    public ReadOnlySpan<ContactShadow> Shadows => shadows.AsSpan(0, Count);

    /// <summary>
    /// Collects the bodies with a drawn, shadow-casting, opaque and lit part within <paramref name="distance"/>
    /// metres of <paramref name="eye"/> on the layers of <paramref name="cullingMask"/>, nearest first, and finds
    /// the ground under each in <paramref name="physics"/> (colliders of the body itself and triggers aside).
    /// </summary>
    public void Gather(IReadOnlyList<Renderer> renderers, Vector3 eye, float distance, int cullingMask = LayerMasks.Everything, PhysicsWorld? physics = null)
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
                var (_, b, foot) = bodies[index];
                b.Encapsulate(bounds);
                // The base: the parts that reach within a step of the lowest one.
                if (bounds.Min.Y < foot.Min.Y - BaseStep)
                {
                    foot = bounds;
                }
                else if (bounds.Min.Y <= foot.Min.Y + BaseStep)
                {
                    foot.Encapsulate(bounds);
                }
                bodies[index] = (body, b, foot);
            }
            else
            {
                bodyIndex.Add(body, bodies.Count);
                bodies.Add((body, bounds, bounds));
            }
        }
        foreach (var (body, b, foot) in bodies)
        {
            if (MathF.Max(b.Extents.X, b.Extents.Z) * 2f > MaxBodyWidth)
            {
                continue;
            }
            float baseRadius = MathF.Max(0.05f, MathF.Max(foot.Extents.X, foot.Extents.Z));
            Insert(new ContactShadow(b.Center, Vector3.Max(b.Extents, new Vector3(0.05f)), b.Min.Y, baseRadius), body, b.SqrDistance(eye));
        }
        if (physics is not null)
        {
            for (int i = 0; i < Count; i++)
            {
                shadows[i] = shadows[i] with { Ground = GroundUnder(physics, shadows[i], owners[i]) };
            }
        }
        Array.Clear(owners);
    }

    private float GroundUnder(PhysicsWorld physics, ContactShadow shadow, SceneObject body)
    {
        var from = shadow.Centre;
        int n = physics.RaycastNonAlloc(from, -Vector3.UnitY, hits, shadow.Extents.Y + GroundSearch, LayerMasks.Everything, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            var t = hits[i].Collider.Transform;
            if (t.SceneObject != body && !t.IsChildOf(body.Transform))
            {
                // The surface itself, even where feet or wheels sink a little into it: a patch laid at the
                // body's base would lie under the ground there.
                return hits[i].Point.Y;
            }
        }
        return shadow.Centre.Y - shadow.Extents.Y;
    }

    // Keeps the table sorted nearest first; a body farther than a full table's last is dropped.
    private void Insert(ContactShadow shadow, SceneObject body, float sqrDistance)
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
            owners[i] = owners[i - 1];
            distances[i] = distances[i - 1];
        }
        shadows[at] = shadow;
        owners[at] = body;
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
            // The outermost solid object wins: a crown with a collider of its own is still part of its tree.
            if (o.GetComponent<Collider>() is { IsTrigger: false })
            {
                solid = o;
            }
        }
        return solid;
    }
}
