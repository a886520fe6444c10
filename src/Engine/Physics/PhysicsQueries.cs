/*
 * Answers ray casts, shape sweeps and overlap tests against the colliders in the world's dynamic
 * tree. A query checks its arguments, calls BeginQuery to store its mask and trigger choice in
 * fields, and then walks the tree; Accept reads those fields for each candidate. Single-hit casts
 * take the tree's nearest result directly, while the collecting ones fill hitList or colliderList,
 * sort it, and leave the public method to copy it out. Because the filter fields, the stamp and
 * the lists are shared by all queries on a world, one query must finish before another starts, and
 * they must not run on several threads at once.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Overcity.Engine.Physics;

// Queries. Every query takes a layer mask (default: every layer but "Ignore Raycast") and a trigger option; the
// mask and the option are tested on each candidate before its shape is. Directions need not be unit length but
// must be finite and non-zero; distances and radii must be zero or more (a distance may be infinite). Colliders
// that contain the start of a ray or cast are not reported, as nothing is crossed there.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The filters are kept in fields so that a cast hands the tree an existing delegate and does
    /// not create one per call.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    /// <summary>
    /// Takes the place of rayPost when all hits along a ray are wanted and not just the nearest.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPost rayCollect;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost;
    // Sized for a wide query in the busiest street (a fighter's sight sphere meets a hundred or more shapes), so
    // a crowd gathering round one does not grow them mid-fight.
    private readonly List<IDynamicTreeProxy> queryCandidates = new(1024);
    /// <summary>
    /// Hits of the latest collecting ray or sweep, one per collider. The next such query clears it,
    /// so public methods copy from it and do not hand it out.
    /// </summary>
    private readonly List<RaycastHit> hitList = new(64);
    /// <summary>
    /// Colliders found by the latest overlap test, reused in the same way as hitList.
    /// </summary>
    private readonly List<Collider> colliderList = new(256);
    /// <summary>
    /// One bit per layer: bit n set lets colliders on layer n through.
    /// </summary>
    private int queryMask;
    private bool queryTriggers;
    /// <summary>
    /// Number of the current query. A collider whose QueryStamp equals it has already been recorded
    /// in this query, which removes duplicates without a set to fill and clear.
    /// </summary>
    private int queryStamp;
    /// <summary>
    /// Body whose colliders the current query skips, or null to skip none.
    /// </summary>
    private Rigidbody? queryIgnoreBody;
    /// <summary>
    /// The collecting filter is handed just the tree's result, so CollectRayHits leaves the ray's
    /// origin, unit direction and limit in these three fields for it.
    /// </summary>
    private Vector3 queryOrigin;
    private Vector3 queryUnit;
    private float queryReach;

    /// <summary>
    /// Starts a query. Callers validate their arguments first, so a rejected call changes none of
    /// the filter state, and call this before the tree is walked, because the filters read what is
    /// set here.
    /// </summary>
    private void BeginQuery(int layerMask, QueryTriggerInteraction triggers)
    {
        Prepare();
        queryMask = layerMask;
        // UseGlobal, like any value other than Ignore and Collide, follows the world-wide
        // QueriesHitTriggers setting.
        queryTriggers = triggers switch
        {
            QueryTriggerInteraction.Ignore => false,
            QueryTriggerInteraction.Collide => true,
            _ => QueriesHitTriggers,
        };
        // A new number makes the marks left on colliders by earlier queries stale all at once.
        queryStamp++;
    }

    /// <summary>
    /// Proxies that are not owned by a collider cannot be reported in a hit, so they are turned
    /// away before the mask is looked at.
    /// </summary>
    private bool AcceptProxy(IDynamicTreeProxy proxy) =>
        proxy is IOwnedShape owned && Accept(owned.Owner);

    /// <summary>
    /// Shifts the layer's bit down to bit 0: with mask 8 (binary 1000), layer 3 gives 1 and passes,
    /// while layer 2 gives 2, whose lowest bit is 0, and fails. A collider must also pass the
    /// trigger choice and must not belong to the ignored body.
    /// </summary>
    private bool Accept(Collider c) =>
        ((queryMask >> c.SceneObject.Layer) & 1) != 0 && (queryTriggers || !c.IsTrigger) && (queryIgnoreBody is null || c.Body != queryIgnoreBody);

    /// <summary>A ray that passes through the colliders of <paramref name="ignore"/> (a wheel's own vehicle).</summary>
    internal bool RaycastIgnoring(Rigidbody? ignore, Vector3 origin, Vector3 unitDirection, out RaycastHit hit, float maxDistance, int layerMask)
    {
        // The body travels through a field because the filter delegates take no extra argument.
        // Raycast throws on a bad origin, direction or distance, so the reset sits in a finally
        // block; without it a failed call would leave later queries blind to this body. A null
        // body makes this a plain ray cast that skips triggers.
        queryIgnoreBody = ignore;
        try
        {
            return Raycast(origin, unitDirection, out hit, maxDistance, layerMask, QueryTriggerInteraction.Ignore);
        }
        finally
        {
            queryIgnoreBody = null;
        }
    }

    /// <summary>
    /// Judges a ray's candidate hit. A result at lambda 0 still counts if it carries a normal.
    /// </summary>
    private bool AcceptRayResult(DynamicTree.RayCastResult result) =>
        // An origin inside a shape gives lambda 0 with no normal: the ray crosses no surface there.
        result.Lambda > 0f || result.Normal.LengthSquared() > 0f;

    /// <summary>
    /// A sweep result at lambda 0 means the shapes already meet at the start, so nothing is reached
    /// by moving.
    /// </summary>
    private bool AcceptSweepResult(DynamicTree.SweepCastResult result) => result.Lambda > 0f;

    // Rays --------------------------------------------------------------------------------------------------------

    /// <summary>The nearest collider a ray meets within <paramref name="maxDistance"/> metres.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMasks.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // A cast that finds nothing leaves the caller with an empty record, not a stale one.
        hit = default;
        PhysicsMath.CheckPoint(origin, nameof(origin));
        // With a unit direction the lambda that the tree returns is a distance in metres, which
        // MakeHit stores unchanged. A direction of (0, 0, 5) and one of (0, 0, 1) therefore give
        // the same hit.
        var unit = PhysicsMath.QueryDirection(direction, nameof(direction));
        PhysicsMath.CheckDistance(maxDistance, nameof(maxDistance));
        BeginQuery(layerMask, triggers);
        var tree = world.DynamicTree;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        // An infinite limit has no next value up, so it uses the overload without a bound. A
        // finite one is raised by a single float step: 10 becomes about 10.00000095, which lets a
        // hit at exactly 10 pass an exclusive test.
        if (float.IsPositiveInfinity(maxDistance))
        {
            found = tree.RayCast(origin.J(), unit.J(), rayPre, rayPost, out proxy, out normal, out lambda);
        }
        else
        {
            // The library's bound is exclusive; a hit exactly at the limit counts.
            found = tree.RayCast(origin.J(), unit.J(), MathF.BitIncrement(maxDistance), rayPre, rayPost, out proxy, out normal, out lambda);
        }
        // The type test also supplies the owned shape from which the hit record takes its
        // collider.
        if (!found || proxy is not IOwnedShape owned)
        {
            return false;
        }
        hit = MakeHit(owned, origin, unit, normal, lambda);
        return true;
    }

    /// <summary>Same as <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggerInteraction)"/> without the hit record.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMasks.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMasks.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>The nearest collider on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit,
        int layerMask = LayerMasks.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // Both ends are checked here so that an error names start or end, and not the direction
        // worked out from them.
        PhysicsMath.CheckPoint(start, nameof(start));
        PhysicsMath.CheckPoint(end, nameof(end));
        var delta = end - start;
        float length = delta.Length();
        // A segment shorter than a micrometre has no dependable direction. It reports no hit;
        // going on with a zero length would divide by zero and make Raycast throw.
        if (length < 1e-6f)
        {
            hit = default;
            return false;
        }
        // From (0, 0, 0) to (0, 3, 4) the length is 5, so the ray runs along (0, 0.6, 0.8) with
        // limit 5, and a surface exactly at the end point counts.
        return Raycast(start, delta / length, out hit, length, layerMask, triggers);
    }

    public bool Linecast(Vector3 start, Vector3 end, int layerMask = LayerMasks.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) => Linecast(start, end, out _, layerMask, triggers);

    /// <summary>Every collider a ray meets (one hit each, the nearest), nearest first. Allocates the array.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMasks.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        CollectRayHits(origin, direction, maxDistance, layerMask, triggers);
        // Copied because hitList is overwritten by the next collecting query.
        return [.. hitList];
    }

    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMasks.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, triggers);

    /// <summary>
    /// Fills <paramref name="results"/> with the nearest hits of a ray, nearest first, without allocating; returns
    /// how many were written (at most the buffer's length).
    /// </summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMasks.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        CollectRayHits(origin, direction, maxDistance, layerMask, triggers);
        // The list is already sorted, so a short buffer loses the farthest hits. Entries past the
        // returned count keep their old contents.
        int n = Math.Min(results.Length, hitList.Count);
        for (int i = 0; i < n; i++)
        {
            results[i] = hitList[i];
        }
        return n;
    }

    /// <summary>
    /// A null array turns into an empty span, so the call returns 0 and does not throw.
    /// </summary>
    public int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMasks.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        RaycastNonAlloc(ray.Origin, ray.Direction, results.AsSpan(), maxDistance, layerMask, triggers);

    /// <summary>
    /// Leaves in hitList one hit per collider, nearest first, for RaycastAll and RaycastNonAlloc to
    /// copy. The arguments are checked before anything is cleared or stored.
    /// </summary>
    private void CollectRayHits(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        PhysicsMath.CheckPoint(origin, nameof(origin));
        var unit = PhysicsMath.QueryDirection(direction, nameof(direction));
        PhysicsMath.CheckDistance(maxDistance, nameof(maxDistance));
        BeginQuery(layerMask, triggers);
        hitList.Clear();
        // These must be set before the walk starts, as CollectRayResult reads them while the tree
        // is being searched.
        queryOrigin = origin;
        queryUnit = unit;
        queryReach = maxDistance;
        // The library's nearest-hit walk does the gathering: the collecting filter records every hit and turns it
        // down, so the walk's bound stays at the ray's length and boxes beyond it are never opened (an unbounded
        // walk tested every box along the whole line, whatever the length asked for).
        var tree = world.DynamicTree;
        // The tree's own result is discarded: the collecting filter refuses each hit, so what was
        // found is in hitList.
        if (float.IsPositiveInfinity(maxDistance))
        {
            tree.RayCast(origin.J(), unit.J(), rayPre, rayCollect, out _, out _, out _);
        }
        else
        {
            // The library's bound is exclusive; a hit exactly at the limit counts.
            tree.RayCast(origin.J(), unit.J(), MathF.BitIncrement(maxDistance), rayPre, rayCollect, out _, out _, out _);
        }
        // Hits arrive in the order the tree visits its boxes, which says nothing about distance.
        // The span looks straight into the list's storage, so the list must not grow or shrink
        // while it is being sorted.
        InPlaceSort.Sort(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(hitList), default(HitDistanceOrder));
    }

    /// <summary>
    /// Called by the tree for a shape the ray meets. It stores the hit as a side effect and returns
    /// false, so the tree does not accept it as nearest and shorten its search. The test against
    /// queryReach uses the limit as the caller gave it, which drops a hit that got in through the
    /// one-step-wider bound.
    /// </summary>
    private bool CollectRayResult(DynamicTree.RayCastResult result)
    {
        // An origin inside a shape gives lambda 0: nothing is crossed there.
        if (result.Entity is IOwnedShape owned && result.Lambda > 0f && result.Lambda <= queryReach)
        {
            AddNearestPerCollider(owned.Owner, MakeHit(owned, queryOrigin, queryUnit, result.Normal, result.Lambda));
        }
        return false;
    }

    /// <summary>
    /// Adds a hit of the current query; a collider met again (several triangles of one mesh, several shapes of
    /// one compound) keeps only its nearest hit.
    /// </summary>
    private void AddNearestPerCollider(Collider c, RaycastHit hit)
    {
        // The stamp shows whether the collider is new to this query, so the list is searched just
        // for repeats. If triangles of one mesh are met at 7, 4 and 9 metres, the first is added,
        // the second replaces it and the third is ignored, leaving one hit at 4.
        if (c.QueryStamp != queryStamp)
        {
            c.QueryStamp = queryStamp;
            hitList.Add(hit);
            return;
        }
        for (int k = 0; k < hitList.Count; k++)
        {
            // An equal distance keeps the hit that came first.
            if (hitList[k].Collider == c && hitList[k].Distance > hit.Distance)
            {
                hitList[k] = hit;
            }
        }
    }

    /// <summary>
    /// Builds the record for a ray. It relies on unit having length 1, since lambda serves both as
    /// the step along the ray and as the reported distance.
    /// </summary>
    private static RaycastHit MakeHit(IOwnedShape owned, Vector3 origin, Vector3 unit, JVector normal, float lambda)
    {
        var n = normal.V();
        float length = n.Length();
        // Without a usable normal the hit is given one facing back along the ray, so callers do
        // not receive a zero or NaN vector.
        n = length > 1e-12f ? n / length : -unit;
        // TriangleIndex is -1 for shapes that are not mesh triangles.
        return new RaycastHit
        {
            Point = origin + unit * lambda,
            Normal = n,
            Distance = lambda,
            Collider = owned.Owner,
            TriangleIndex = owned is MeshTriangleShape t ? t.Index : -1,
        };
    }

    // Casts -------------------------------------------------------------------------------------------------------

    /// <summary>The first collider a sphere of <paramref name="radius"/> metres meets moving from <paramref name="origin"/>.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMasks.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        PhysicsMath.CheckRadius(radius, nameof(radius));
        PhysicsMath.CheckPoint(origin, nameof(origin));
        var unit = PhysicsMath.QueryDirection(direction, nameof(direction));
        PhysicsMath.CheckDistance(maxDistance, nameof(maxDistance));
        // A sphere of no size is a ray, so Raycast does the work. It begins the query itself,
        // which is why this comes before BeginQuery.
        if (radius == 0f)
        {
            return Raycast(origin, unit, out hit, maxDistance, layerMask, triggers);
        }
        BeginQuery(layerMask, triggers);
        hit = default;
        var position = origin.J();
        var jd = unit.J();
        // The sweep gets a finite limit: ten million metres stands in for infinity, and any other
        // limit is raised by one float step so that a hit exactly on it counts.
        float limit = float.IsPositiveInfinity(maxDistance) ? 1e7f : MathF.BitIncrement(maxDistance);
        if (!world.DynamicTree.SweepCastSphere(radius, in position, in jd, limit, sweepPre, sweepPost,
                out var proxy, out _, out var pointB, out var normal, out float lambda) || proxy is not IOwnedShape owned)
        {
            return false;
        }
        // The direction passed to the sweep has length 1, so lambda is already in metres here,
        // unlike in CollectSweepHits.
        hit = MakeSweepHit(owned, unit, pointB, normal, lambda);
        return true;
    }

    public bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMasks.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.Origin, radius, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Every collider a moving sphere meets, nearest first. Allocates the array.</summary>
    public RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMasks.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // A negative radius still fails: the clamp affects just the sphere built here, and
        // CollectSweepHits checks the radius as given and throws.
        var sphere = SupportPrimitives.CreateSphere(Math.Max(radius, 0f));
        CollectSweepHits(ref sphere, radius, JQuaternion.Identity, origin, direction, maxDistance, layerMask, triggers);
        return [.. hitList];
    }

    public RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMasks.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        SphereCastAll(ray.Origin, radius, ray.Direction, maxDistance, layerMask, triggers);

    /// <summary>Fills <paramref name="results"/> with the nearest hits of a moving sphere without allocating.</summary>
    public int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMasks.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // Follows SphereCastAll up to the sorted hitList, then copies as much as fits, so a short
        // buffer receives the nearest hits.
        var sphere = SupportPrimitives.CreateSphere(Math.Max(radius, 0f));
        CollectSweepHits(ref sphere, radius, JQuaternion.Identity, origin, direction, maxDistance, layerMask, triggers);
        int n = Math.Min(results.Length, hitList.Count);
        for (int i = 0; i < n; i++)
        {
            results[i] = hitList[i];
        }
        return n;
    }

    /// <summary>
    /// The first collider met by a capsule whose cap centres are <paramref name="point1"/> and
    /// <paramref name="point2"/>, moving along <paramref name="direction"/>.
    /// </summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMasks.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        PhysicsMath.CheckPoint(point1, nameof(point1));
        PhysicsMath.CheckPoint(point2, nameof(point2));
        PhysicsMath.CheckRadius(radius, nameof(radius));
        var unit = PhysicsMath.QueryDirection(direction, nameof(direction));
        PhysicsMath.CheckDistance(maxDistance, nameof(maxDistance));
        BeginQuery(layerMask, triggers);
        hit = default;
        // The sweep takes a centre, a half length and a rotation, so the two cap centres are
        // turned into those first.
        CapsulePose(point1, point2, out float halfLength, out var orientation, out var center);
        var position = center.J();
        var jd = unit.J();
        float limit = float.IsPositiveInfinity(maxDistance) ? 1e7f : MathF.BitIncrement(maxDistance);
        // The radius is raised to at least MinExtent, so a radius of zero sweeps a thin capsule
        // and not a bare line segment.
        if (!world.DynamicTree.SweepCastCapsule(MathF.Max(radius, Collider.MinExtent), halfLength, in orientation, in position, in jd, limit, sweepPre, sweepPost,
                out var proxy, out _, out var pointB, out var normal, out float lambda) || proxy is not IOwnedShape owned)
        {
            return false;
        }
        hit = MakeSweepHit(owned, unit, pointB, normal, lambda);
        return true;
    }

    /// <summary>The first collider a box (centre, half extents in metres, rotation) meets while moving.</summary>
    public bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMasks.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        PhysicsMath.CheckPoint(center, nameof(center));
        CheckHalfExtents(halfExtents);
        var unit = PhysicsMath.QueryDirection(direction, nameof(direction));
        PhysicsMath.CheckDistance(maxDistance, nameof(maxDistance));
        BeginQuery(layerMask, triggers);
        hit = default;
        // Zero is a legal half extent, as for a flat panel; raising it to MinExtent gives the
        // swept box some thickness on that axis.
        var half = Vector3.Max(halfExtents, new Vector3(Collider.MinExtent)).J();
        // Scales the caller's quaternion to unit length, as a pure rotation needs.
        var q = Quaternion.Normalize(orientation).J();
        var position = center.J();
        var jd = unit.J();
        float limit = float.IsPositiveInfinity(maxDistance) ? 1e7f : MathF.BitIncrement(maxDistance);
        if (!world.DynamicTree.SweepCastBox(in half, in q, in position, in jd, limit, sweepPre, sweepPost,
                out var proxy, out _, out var pointB, out var normal, out float lambda) || proxy is not IOwnedShape owned)
        {
            return false;
        }
        hit = MakeSweepHit(owned, unit, pointB, normal, lambda);
        return true;
    }

    /// <summary>
    /// Finds all colliders met by a moving shape: the tree first lists the shapes whose boxes touch
    /// the swept region, then each accepted one is swept exactly. The region is padded by radius
    /// alone, so radius must cover the support shape's full extent around its origin, whatever its
    /// orientation. The result is left sorted in hitList.
    /// </summary>
    private void CollectSweepHits<T>(ref T support, float radius, JQuaternion orientation, Vector3 origin, Vector3 direction, float maxDistance,
        int layerMask, QueryTriggerInteraction triggers) where T : ISupportMappable
    {
        PhysicsMath.CheckRadius(radius, nameof(radius));
        PhysicsMath.CheckPoint(origin, nameof(origin));
        var unit = PhysicsMath.QueryDirection(direction, nameof(direction));
        PhysicsMath.CheckDistance(maxDistance, nameof(maxDistance));
        BeginQuery(layerMask, triggers);
        hitList.Clear();
        queryCandidates.Clear();
        // Candidates: the boxes along the swept volume (a long infinite cast is cut at ten thousand kilometres).
        float reach = float.IsPositiveInfinity(maxDistance) ? 1e7f : maxDistance;
        // A sphere of radius 0.5 moving 10 metres along +X from the origin gives a box from (-0.5,
        // -0.5, -0.5) to (10.5, 0.5, 0.5). Taking the minimum and maximum of the two ends keeps
        // the box valid for negative directions too.
        var start = origin;
        var end = origin + unit * reach;
        var pad = new Vector3(radius);
        var box = new JBoundingBox(Vector3.Min(start, end).J() - pad.J(), (Vector3.Max(start, end) + pad).J());
        treeQuery.Overlapping(world.DynamicTree, box, queryCandidates);
        var position = origin.J();
        var sweep = (unit * reach).J();
        for (int i = 0; i < queryCandidates.Count; i++)
        {
            // The box search is given no filter, so the mask, trigger and ownership tests are made
            // here, ahead of the costlier sweep.
            if (queryCandidates[i] is not RigidBodyShape shape || shape is not IOwnedShape owned || !Accept(owned.Owner))
            {
                continue;
            }
            // The negated comparison drops shapes already touched at the start, and also a NaN
            // lambda.
            if (!shape.Sweep(in support, in orientation, in position, in sweep, out _, out var pointB, out var normal, out float lambda) || !(lambda > 0f))
            {
                continue;
            }
            // The sweep vector spans the full reach, so lambda is a fraction of it: 0.25 of a 40
            // metre reach is 10 metres.
            float distance = lambda * reach;
            if (distance > maxDistance)
            {
                continue;
            }
            // A compound or mesh can supply several candidates, so repeats are reduced to the
            // nearest one.
            AddNearestPerCollider(owned.Owner, MakeSweepHit(owned, unit, pointB, normal, distance));
        }
        // Emptied after use so the list does not hold references to shapes between queries.
        queryCandidates.Clear();
        InPlaceSort.Sort(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(hitList), default(HitDistanceOrder));
    }

    /// <summary>
    /// Builds the record for a moving shape. The contact point comes from the sweep itself, because
    /// origin plus distance would give where the shape's centre is at contact and not where it
    /// touches.
    /// </summary>
    private static RaycastHit MakeSweepHit(IOwnedShape owned, Vector3 unit, JVector pointB, JVector normal, float distance)
    {
        var n = normal.V();
        float length = n.Length();
        n = length > 1e-12f ? n / length : -unit;
        // Makes the normal face against the movement: for a shape moving along +X, a normal of (1,
        // 0, 0) becomes (-1, 0, 0). A normal at right angles to the movement is left as it is.
        if (Vector3.Dot(n, unit) > 0f)
        {
            n = -n;
        }
        return new RaycastHit
        {
            Point = pointB.V(),
            Normal = n,
            Distance = distance,
            Collider = owned.Owner,
            TriangleIndex = owned is MeshTriangleShape t ? t.Index : -1,
        };
    }

    /// <summary>
    /// Describes a capsule by its centre, half the distance between its cap centres (caps not
    /// included) and the rotation taking the Y axis onto its line. Points (0, 0, 0) and (2, 0, 0)
    /// give centre (1, 0, 0), half length 1 and a turn from Y to X.
    /// </summary>
    private static void CapsulePose(Vector3 point1, Vector3 point2, out float halfLength, out JQuaternion orientation, out Vector3 center)
    {
        center = (point1 + point2) * 0.5f;
        var axis = point2 - point1;
        float length = axis.Length();
        halfLength = length * 0.5f;
        // Coinciding points have no line to turn to, and dividing by their distance would give
        // NaN; the capsule is then in effect a sphere, for which any rotation will do.
        orientation = length < 1e-6f ? JQuaternion.Identity : Maths.Quat.FromToRotation(Vector3.UnitY, axis / length).J();
    }

    private static void CheckHalfExtents(Vector3 halfExtents)
    {
        // The finite test is needed for NaN, which would slip past the three comparisons with
        // zero.
        if (!PhysicsMath.IsFinite(halfExtents) || halfExtents.X < 0f || halfExtents.Y < 0f || halfExtents.Z < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(halfExtents), halfExtents, "Half extents must be finite and zero or more");
        }
    }

    // Overlaps --------------------------------------------------------------------------------------------------

    /// <summary>Every collider touching or inside a sphere. Allocates the array.</summary>
    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = LayerMasks.Everything,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        CheckSphereArguments(position, radius);
        // A radius of zero is allowed and is tested as a sphere of MinExtent, so a point query
        // still has a body to overlap with.
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, Collider.MinExtent));
        CollectOverlaps(ref sphere, JQuaternion.Identity, position, new Vector3(radius), layerMask, triggers, stopAtFirst: false);
        return [.. colliderList];
    }

    /// <summary>Fills <paramref name="results"/> with colliders overlapping a sphere, without allocating; returns the count written.</summary>
    public int OverlapSphereNonAlloc(Vector3 position, float radius, Span<Collider> results, int layerMask = LayerMasks.Everything,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        CheckSphereArguments(position, radius);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, Collider.MinExtent));
        CollectOverlaps(ref sphere, JQuaternion.Identity, position, new Vector3(radius), layerMask, triggers, stopAtFirst: false);
        // Returns at most the buffer's length; the colliders come in the sorted order of
        // colliderList, not by distance.
        return CopyColliders(results);
    }

    /// <summary>True when any collider touches the sphere.</summary>
    public bool CheckSphere(Vector3 position, float radius, int layerMask = LayerMasks.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        CheckSphereArguments(position, radius);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, Collider.MinExtent));
        // One confirmed overlap answers the question, so the search stops there and the list holds
        // at most one collider.
        CollectOverlaps(ref sphere, JQuaternion.Identity, position, new Vector3(radius), layerMask, triggers, stopAtFirst: true);
        return colliderList.Count > 0;
    }

    /// <summary>Every collider touching a box (centre, half extents in metres, rotation). Allocates the array.</summary>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = LayerMasks.Everything,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        BoxOverlaps(center, halfExtents, orientation, layerMask, triggers, false);
        return [.. colliderList];
    }

    /// <summary>
    /// Tests an unrotated box against all layers, as the longer overload does by default.
    /// </summary>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.Identity);

    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Span<Collider> results, Quaternion orientation, int layerMask = LayerMasks.Everything,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        BoxOverlaps(center, halfExtents, orientation, layerMask, triggers, false);
        return CopyColliders(results);
    }

    /// <summary>True when any collider touches the box.</summary>
    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = LayerMasks.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        BoxOverlaps(center, halfExtents, orientation, layerMask, triggers, true);
        return colliderList.Count > 0;
    }

    /// <summary>
    /// Unlike the short OverlapBox, this uses the default ray cast layers and not all of them.
    /// </summary>
    public bool CheckBox(Vector3 center, Vector3 halfExtents) => CheckBox(center, halfExtents, Quaternion.Identity);

    /// <summary>Every collider touching a capsule whose cap centres are the two points. Allocates the array.</summary>
    public Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = LayerMasks.Everything,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        CapsuleOverlaps(point0, point1, radius, layerMask, triggers, false);
        return [.. colliderList];
    }

    public int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Span<Collider> results, int layerMask = LayerMasks.Everything,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        CapsuleOverlaps(point0, point1, radius, layerMask, triggers, false);
        return CopyColliders(results);
    }

    /// <summary>
    /// Stops at the first overlap. Its default mask is narrower than that of OverlapCapsule, so
    /// with defaults the two can disagree about the same capsule.
    /// </summary>
    public bool CheckCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = LayerMasks.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        CapsuleOverlaps(point0, point1, radius, layerMask, triggers, true);
        return colliderList.Count > 0;
    }

    /// <summary>
    /// Shared by the box overlap methods: it validates, builds the box and its world bounds, and
    /// leaves the result in colliderList. When first is true the search ends at the first collider
    /// found.
    /// </summary>
    private void BoxOverlaps(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, QueryTriggerInteraction triggers, bool first)
    {
        PhysicsMath.CheckPoint(center, nameof(center));
        CheckHalfExtents(halfExtents);
        // A quaternion of zero length describes no rotation, and normalising it would spread NaN
        // into the bounds below.
        if (!PhysicsMath.IsFinite(orientation) || orientation.LengthSquared() < 1e-12f)
        {
            throw new ArgumentException("The box orientation must be a finite, non-zero quaternion", nameof(orientation));
        }
        var q = Quaternion.Normalize(orientation);
        var box = SupportPrimitives.CreateBox(Vector3.Max(halfExtents, new Vector3(Collider.MinExtent)).J());
        // The world box around the turned box.
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Each world axis adds up what the three turned box axes contribute to it, signs removed.
        // Half extents (2, 1, 1) turned 45 degrees about Y reach 0.707 * 2 + 0.707 * 1 = 2.12
        // along X and Z, and still 1 along Y.
        var reach = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        CollectOverlaps(ref box, q.J(), center, reach, layerMask, triggers, first);
    }

    private void CapsuleOverlaps(Vector3 point0, Vector3 point1, float radius, int layerMask, QueryTriggerInteraction triggers, bool first)
    {
        PhysicsMath.CheckPoint(point0, nameof(point0));
        PhysicsMath.CheckPoint(point1, nameof(point1));
        PhysicsMath.CheckRadius(radius, nameof(radius));
        CapsulePose(point0, point1, out float halfLength, out var orientation, out var center);
        var capsule = SupportPrimitives.CreateCapsule(MathF.Max(radius, Collider.MinExtent), halfLength);
        // Half the segment's span on each axis plus the radius: cap centres 4 metres apart along Y
        // with radius 0.5 reach (0.5, 2.5, 0.5) from the centre.
        var reach = Vector3.Abs(point1 - point0) * 0.5f + new Vector3(radius);
        CollectOverlaps(ref capsule, orientation, center, reach, layerMask, triggers, first);
    }

    private static void CheckSphereArguments(Vector3 position, float radius)
    {
        PhysicsMath.CheckPoint(position, nameof(position));
        PhysicsMath.CheckRadius(radius, nameof(radius));
    }

    /// <summary>
    /// Does the work of all overlap tests. The tree lists shapes whose boxes touch the box of half
    /// size reach around center, and an exact test then decides. reach must enclose the turned
    /// support shape, since whatever lies outside that box is not looked at.
    /// </summary>
    private void CollectOverlaps<T>(ref T support, JQuaternion orientation, Vector3 center, Vector3 reach, int layerMask,
        QueryTriggerInteraction triggers, bool stopAtFirst) where T : ISupportMappable
    {
        BeginQuery(layerMask, triggers);
        colliderList.Clear();
        queryCandidates.Clear();
        var box = new JBoundingBox((center - reach).J(), (center + reach).J());
        treeQuery.Overlapping(world.DynamicTree, box, queryCandidates);
        var position = center.J();
        for (int i = 0; i < queryCandidates.Count; i++)
        {
            if (queryCandidates[i] is not RigidBodyShape shape || shape is not IOwnedShape owned)
            {
                continue;
            }
            var c = owned.Owner;
            // A collider already recorded through another of its shapes is skipped, which avoids
            // both a duplicate and a needless exact test.
            if (c.QueryStamp == queryStamp || !Accept(c))
            {
                continue;
            }
            // The exact test takes the shape together with its body's pose, while the query shape
            // is placed by its own orientation and position.
            var body = shape.RigidBody;
            var bodyOrientation = body.Orientation;
            var bodyPosition = body.Position;
            if (!NarrowPhase.Overlap(in support, in shape, in orientation, in bodyOrientation, in position, in bodyPosition))
            {
                continue;
            }
            // Marked after the exact test has passed, so a compound whose first shape misses can
            // still be found through its next one.
            c.QueryStamp = queryStamp;
            colliderList.Add(c);
            if (stopAtFirst)
            {
                break;
            }
        }
        queryCandidates.Clear();
        // Stable order for callers that act on the first few.
        InPlaceSort.Sort(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(colliderList), default(ColliderIdOrder));
    }

    /// <summary>
    /// Copies the sorted colliders that fit and leaves the rest of the buffer untouched. A return
    /// value equal to the buffer's length can mean that more were found than fitted.
    /// </summary>
    private int CopyColliders(Span<Collider> results)
    {
        int n = Math.Min(results.Length, colliderList.Count);
        for (int i = 0; i < n; i++)
        {
            results[i] = colliderList[i];
        }
        return n;
    }
}
