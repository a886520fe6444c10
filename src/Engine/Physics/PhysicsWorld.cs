using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Overcity.Engine.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Overcity.Engine.Physics;

/// <summary>
/// The rigid-body world of one engine. Each physics step of the engine's loop (after the behaviours' physics
/// callbacks) it takes the poses game code gave to transforms, steps the simulation by the fixed time step, writes
/// the bodies' poses back to their transforms and then reports triggers and collisions to behaviours.
/// Queries (<see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggerInteraction)"/> and the
/// rest) answer from the state after the last step, plus whatever was added or moved since.
/// Queries are not thread-safe; call them from the game's thread.
/// </summary>
public sealed partial class PhysicsWorld : EngineModule, IBroadPhaseFilter, INarrowPhaseFilter
{
    /// <summary>Contact points kept per collider pair in a <see cref="Collision"/>.</summary>
    public const int MaxContactsPerPair = 8;

    // The library is stable at steps up to this length; longer fixed steps are cut into substeps.
    private const float LongestSubstep = 1f / 60f;

    private readonly World world;
    private readonly List<Rigidbody> bodies = [];
    private readonly List<Collider> statics = [];
    private readonly List<Transform> movedStatics = [];
    private readonly List<Collider> triggers = [];
    private readonly List<Collider> pendingResolve = [];
    private readonly List<Collider> scratchColliders = [];
    private readonly Dictionary<ulong, Collider> shapeOwners = [];
    private readonly uint[] layerCollisions = new uint[32];
    private readonly HashSet<long> ignoredColliderPairs = [];
    private readonly HashSet<long> ignoredBodyPairs = [];
    private readonly Dictionary<ArbiterKey, JVector> substepImpulses = [];
    private readonly List<Arbiter> doomed = [];
    private Vector3 gravity = new(0f, -9.81f, 0f);
    private int substeps = -1;
    private int substepIndex;

    public PhysicsWorld()
    {
        world = new World();
        world.Gravity = gravity.J();
        // The library's regular solver takes contacts in the order its pair set yields them, and that set is laid
        // out by a hash seeded afresh in every process: two runs of the same seed solved the same stack in
        // different orders and drifted apart within a few frames. The deterministic mode fixes the order; on one
        // thread it costs nothing measurable.
        world.SolveMode = SolveMode.Deterministic;
        world.BroadPhaseFilter = this;
        world.NarrowPhaseFilter = this;
        world.DynamicTree.Filter = MayPair;
        world.PreSubStep += OnPreSubStep;
        world.PostSubStep += OnPostSubStep;
        Array.Fill(layerCollisions, uint.MaxValue);
        rayPre = AcceptProxy;
        rayPost = AcceptRayResult;
        rayCollect = CollectRayResult;
        sweepPre = AcceptProxy;
        sweepPost = AcceptSweepResult;
        DefaultMaterial = new PhysicMaterial("Default");
        MakeContactPairsAhead();
    }

    /// <summary>Runs after behaviours and routines of the step, before other facilities.</summary>
    public override int Order => -100;

    /// <summary>The physics library's world, for facilities of the engine that need it directly.</summary>
    internal World Simulation => world;

    /// <summary>Acceleration of every body that uses gravity, in metres per second squared (default 0, -9.81, 0).</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            if (!PhysicsMath.IsFinite(value))
            {
                throw new ArgumentException($"Gravity must be a finite vector, not {value}", nameof(value));
            }
            gravity = value;
            world.Gravity = value.J();
        }
    }

    /// <summary>Whether queries report trigger colliders when asked to follow the global setting (default true).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>
    /// Steps with the library's worker threads. Off by default: runs are meant to replay exactly, and the game's
    /// worlds are small; multithreaded steps of different worlds wait for each other.
    /// </summary>
    public bool Multithreaded { get; set; }

    /// <summary>The material of colliders that have none (friction 0.6, no bounce).</summary>
    public PhysicMaterial DefaultMaterial { get; set; }

    /// <summary>Whether resting bodies fall asleep (default true).</summary>
    public bool AllowSleep
    {
        get => world.AllowDeactivation;
        set => world.AllowDeactivation = value;
    }

    /// <summary>Solver iterations and relaxation iterations per substep (default 6 and 4).</summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => world.SolverIterations;
        set => world.SolverIterations = value;
    }

    public int BodyCount => bodies.Count;

    public int StaticColliderCount => statics.Count;

    /// <summary>The bodies in the world, parents before children.</summary>
    public IReadOnlyList<Rigidbody> Bodies => bodies;

    /// <summary>The colliders that belong to no body (level geometry and static triggers).</summary>
    public IReadOnlyList<Collider> StaticColliders => statics;

    /// <summary>Collider pairs touching after the last step.</summary>
    public int ContactPairCount => contactPairs.Count;

    /// <summary>Trigger pairs overlapping after the last step.</summary>
    public int TriggerPairCount => triggerPairs.Count;

    /// <summary>The box around every static collider, in world space (empty when there is none).</summary>
    public Maths.Bounds StaticBounds()
    {
        Prepare();
        bool any = false;
        var bounds = default(Maths.Bounds);
        for (int i = 0; i < statics.Count; i++)
        {
            if (statics[i].IsTrigger || statics[i].Shapes.Count == 0)
            {
                continue;
            }
            var b = statics[i].Bounds;
            if (!any)
            {
                bounds = b;
                any = true;
            }
            else
            {
                bounds.Encapsulate(b);
            }
        }
        return bounds;
    }

    // Layer matrix ------------------------------------------------------------------------------------------

    /// <summary>Makes colliders on layers <paramref name="a"/> and <paramref name="b"/> pass through each other (or touch again).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        if (ignore)
        {
            layerCollisions[a] &= ~(1u << b);
            layerCollisions[b] &= ~(1u << a);
        }
        else
        {
            layerCollisions[a] |= 1u << b;
            layerCollisions[b] |= 1u << a;
        }
        WakeAll();
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        return (layerCollisions[a] & (1u << b)) == 0;
    }

    /// <summary>The layers that layer <paramref name="layer"/> touches, as a mask.</summary>
    public int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer, nameof(layer));
        return (int)layerCollisions[layer];
    }

    /// <summary>Makes two colliders pass through each other (or touch again).</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        long key = PairKey(a.InstanceId, b.InstanceId);
        if (ignore)
        {
            ignoredColliderPairs.Add(key);
            DropForbiddenContacts(a.StaticBody ?? a.Body?.Handle);
        }
        else
        {
            ignoredColliderPairs.Remove(key);
        }
    }

    /// <summary>
    /// The library keeps contacts that began before a rule changed; those the rules now forbid are removed, so a
    /// change acts at the next step.
    /// </summary>
    internal void DropForbiddenContacts(JBody? body)
    {
        if (body is null)
        {
            return;
        }
        doomed.Clear();
        foreach (var arbiter in body.Contacts)
        {
            ref var data = ref arbiter.Handle.Data;
            if (shapeOwners.TryGetValue(data.Key.Key1, out var a) && shapeOwners.TryGetValue(data.Key.Key2, out var b) && !MayTouch(a, b))
            {
                doomed.Add(arbiter);
            }
        }
        for (int i = 0; i < doomed.Count; i++)
        {
            world.Remove(doomed[i]);
        }
        doomed.Clear();
        body.SetActivationState(true);
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => ignoredColliderPairs.Contains(PairKey(a.InstanceId, b.InstanceId));

    internal void IgnoreBodyPair(Rigidbody a, Rigidbody b, bool ignore)
    {
        long key = PairKey(a.InstanceId, b.InstanceId);
        if (ignore)
        {
            ignoredBodyPairs.Add(key);
        }
        else
        {
            ignoredBodyPairs.Remove(key);
        }
    }

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer > 31)
        {
            throw new ArgumentOutOfRangeException(name, layer, "A layer is a number from 0 to 31");
        }
    }

    internal static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private void WakeAll()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            DropForbiddenContacts(bodies[i].Handle);
        }
    }

    /// <summary>
    /// Which pairs of overlapping boxes the library's tree keeps as candidates. A pair in which neither body is
    /// dynamic (walkers beside the street and the street itself, two walkers passing) can never touch: the tree
    /// never takes it, so the library neither keeps it in its pair set nor looks at it every step. A body that
    /// becomes dynamic has its shapes put in the tree again (<see cref="RescanPairs"/>), which takes the pairs it
    /// can now have.
    /// </summary>
    private static bool MayPair(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is RigidBodyShape ra && b is RigidBodyShape rb)
        {
            var ba = ra.RigidBody;
            var bb = rb.RigidBody;
            return ba != bb && (ba.MotionType == MotionType.Dynamic || bb.MotionType == MotionType.Dynamic);
        }
        return true;
    }

    /// <summary>Puts a body's shapes in the tree again, so it finds the pairs a change of its motion allows.</summary>
    internal void RescanPairs(JBody body)
    {
        var tree = world.DynamicTree;
        foreach (var shape in body.Shapes)
        {
            if (tree.Proxies.Contains(shape))
            {
                tree.Update(shape);
            }
        }
    }

    /// <summary>Called by the library for each pair of shapes whose boxes overlap; false skips the pair.</summary>
    /// <remarks>
    /// A pair in which neither body is dynamic (a walker's kinematic body beside the street, two walkers passing)
    /// never gets a contact from the library, so it is dropped before the layer and ignore rules are looked up:
    /// in a crowd nearly every pair the tree reports is such a pair.
    /// </remarks>
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
        proxyA is RigidBodyShape ra && proxyB is RigidBodyShape rb
        && (ra.RigidBody.MotionType == MotionType.Dynamic || rb.RigidBody.MotionType == MotionType.Dynamic)
        && proxyA is IOwnedShape sa && proxyB is IOwnedShape sb && MayTouch(sa.Owner, sb.Owner);

    /// <summary>
    /// Called for each contact found. Pairs that started touching before a layer, an ignore rule or a body's
    /// collision switch changed are dropped here, so such changes act at the next step.
    /// </summary>
    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration) =>
        shapeA is IOwnedShape sa && shapeB is IOwnedShape sb && MayTouch(sa.Owner, sb.Owner);

    private bool MayTouch(Collider a, Collider b)
    {
        if (a.IsTrigger || b.IsTrigger || a == b)
        {
            return false;
        }
        if ((layerCollisions[a.SceneObject.Layer] & (1u << b.SceneObject.Layer)) == 0)
        {
            return false;
        }
        var ba = a.Body;
        var bb = b.Body;
        if ((ba is not null && !ba.DetectCollisions) || (bb is not null && !bb.DetectCollisions))
        {
            return false;
        }
        if (ignoredColliderPairs.Count > 0 && ignoredColliderPairs.Contains(PairKey(a.InstanceId, b.InstanceId)))
        {
            return false;
        }
        if (ba is not null && bb is not null && ignoredBodyPairs.Count > 0 && ignoredBodyPairs.Contains(PairKey(ba.InstanceId, bb.InstanceId)))
        {
            return false;
        }
        return true;
    }

    // Registration ----------------------------------------------------------------------------------------------

    internal void RegisterCollider(Collider c)
    {
        c.Registered = true;
        Attach(c);
        // Which contact callbacks the behaviours that hear of this collider have, found now (a type's first
        // time looks them up by reflection) rather than while the first contact is reported.
        LearnCallbacks(c.SceneObject);
        if (c.Body?.SceneObject is { } bodyObject && bodyObject != c.SceneObject)
        {
            LearnCallbacks(bodyObject);
        }
        ReserveTriggerPairs(c);
    }

    internal void UnregisterCollider(Collider c, bool park = false)
    {
        c.Registered = false;
        if (c.Attached)
        {
            Detach(c, updateMass: true, park);
        }
        ForgetTriggerPairsLater(c);
    }

    /// <summary>Lets go of the body a switched-off static collider kept (it is destroyed, or its shape changed).</summary>
    internal void ReleaseParked(Collider c)
    {
        if (c.ParkedBody is { } body)
        {
            c.ParkedBody = null;
            c.Shapes.Clear();
            world.Remove(body);
        }
        if (c.ParkedOn is not null)
        {
            c.ParkedOn = null;
            c.Shapes.Clear();
        }
    }

    /// <summary>Takes an attached collider out of the world and puts it back with the shapes it has.</summary>
    internal void RejoinCollider(Collider c)
    {
        if (!c.Attached)
        {
            return;
        }
        Detach(c, updateMass: false, park: true);
        Attach(c);
    }

    internal void RebuildCollider(Collider c)
    {
        if (!c.Attached)
        {
            return;
        }
        // A new size at the same scale (a car's sensors lengthen with its speed): the shape is taken out of the
        // world, given its new extents and put back, as a new one would be, with nothing built. Contacts and
        // trigger pairs go and come as they do for a shape built anew.
        Detach(c, updateMass: false, park: true);
        if (c.Transform.LossyScale != c.BuiltScale || !c.ReshapeKept(c.BuiltScale))
        {
            ReleaseParked(c);
            c.Shapes.Clear();
        }
        Attach(c);
    }

    private static Rigidbody? FindBody(Collider c)
    {
        if (c.StaticOnly)
        {
            return null;
        }
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.Registered)
            {
                return rb;
            }
        }
        return null;
    }

    private void Attach(Collider c, bool updateMass = true)
    {
        var t = c.Transform;
        var rb = FindBody(c);
        // Shapes kept while switched off (out of a static body, or out of a body) are free to go in again as
        // they are, on whichever body the collider belongs to now: a pooled object's colliders go from one body
        // to the next (a controller handed from one person to another) without being built again.
        bool keptShapes = (c.ParkedBody is not null || c.ParkedOn is not null) && t.LossyScale == c.BuiltScale;
        if (keptShapes && rb is null && c.ParkedBody is { } parked)
        {
            c.ParkedBody = null;
            c.ParkedOn = null;
            Unpark(c, parked);
            return;
        }
        c.ParkedOn = null;
        if (!keptShapes)
        {
            ReleaseParked(c);
            c.Shapes.Clear();
            c.BuiltScale = t.LossyScale;
            c.CreateShapes(c.Shapes, c.BuiltScale);
        }
        if (rb is not null)
        {
            c.Body = rb;
            rb.Colliders.Add(c);
            PlaceOnBody(c, rb);
            var handle = rb.Handle!;
            for (int i = 0; i < c.Shapes.Count; i++)
            {
                handle.AddShape(c.Shapes[i], MassInertiaUpdateMode.Preserve);
            }
            if (updateMass)
            {
                UpdateMass(rb);
            }
        }
        else
        {
            c.Body = null;
            var body = world.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Tag = c;
            SetStaticPose(c, body);
            for (int i = 0; i < c.Shapes.Count; i++)
            {
                // Shapes kept from a body carry their place on it; a static body stands at the collider's own pose.
                if (c.Shapes[i] is ColliderShape placed)
                {
                    placed.Translation = JVector.Zero;
                    placed.Transformation = JMatrix.Identity;
                }
                body.AddShape(c.Shapes[i], MassInertiaUpdateMode.Preserve);
            }
            c.StaticBody = body;
            c.StaticIndex = statics.Count;
            statics.Add(c);
            c.Transform.StaticColliders++;
        }
        FinishAttach(c);
    }

    // A static collider switched on again: its kept body takes its shapes back at the object's pose now.
    private void Unpark(Collider c, JBody body)
    {
        SetStaticPose(c, body);
        for (int i = 0; i < c.Shapes.Count; i++)
        {
            body.AddShape(c.Shapes[i], MassInertiaUpdateMode.Preserve);
        }
        c.Body = null;
        c.StaticBody = body;
        c.StaticIndex = statics.Count;
        statics.Add(c);
        c.Transform.StaticColliders++;
        FinishAttach(c);
    }

    private void FinishAttach(Collider c)
    {
        var t = c.Transform;
        for (int i = 0; i < c.Shapes.Count; i++)
        {
            shapeOwners[c.Shapes[i].ShapeId] = c;
        }
        RefreshSurface(c);
        if (c.IsTrigger)
        {
            c.TriggerIndex = triggers.Count;
            triggers.Add(c);
            ReportedLayersChanged(c);
        }
        c.Attached = true;
        c.SeenPoseVersion = t.PoseVersion;
        c.SeenLayer = c.SceneObject.Layer;
        NoteNarrowLayer(c.SeenLayer);
    }

    /// <summary>
    /// The library combines the surfaces of two bodies when a contact begins; each body carries the material of
    /// its first solid collider, and every step refines the pair from the two colliders' own materials.
    /// </summary>
    internal void RefreshSurface(Collider c)
    {
        var body = c.StaticBody ?? c.Body?.Handle;
        if (body is null)
        {
            return;
        }
        if (c.Body is not null && c.Body.Colliders.Count > 0 && c.Body.Colliders[0] != c)
        {
            return;
        }
        var m = c.EffectiveMaterial;
        body.Friction = m.DynamicFriction;
        body.Restitution = m.Bounciness;
    }

    private void Detach(Collider c, bool updateMass, bool park = false)
    {
        NoteNarrowLayer(c.SeenLayer);
        for (int i = 0; i < c.Shapes.Count; i++)
        {
            shapeOwners.Remove(c.Shapes[i].ShapeId);
        }
        bool parked = false;
        if (c.StaticBody is not null)
        {
            if (park)
            {
                // Out of the tree, so no query or contact meets it, but kept with its shapes for switching on.
                for (int i = 0; i < c.Shapes.Count; i++)
                {
                    c.StaticBody.RemoveShape(c.Shapes[i], MassInertiaUpdateMode.Preserve);
                }
                c.ParkedBody = c.StaticBody;
                parked = true;
            }
            else
            {
                world.Remove(c.StaticBody);
            }
            c.StaticBody = null;
            SwapRemove(statics, c, c.StaticIndex, static (x, i) => x.StaticIndex = i);
            c.StaticIndex = -1;
            c.Transform.StaticColliders--;
        }
        else if (c.Body is not null)
        {
            var rb = c.Body;
            var handle = rb.Handle;
            if (handle is not null)
            {
                for (int i = 0; i < c.Shapes.Count; i++)
                {
                    handle.RemoveShape(c.Shapes[i], MassInertiaUpdateMode.Preserve);
                }
            }
            rb.Colliders.Remove(c);
            if (updateMass && handle is not null)
            {
                UpdateMass(rb);
            }
            if (park && handle is not null)
            {
                c.ParkedOn = rb;
                parked = true;
            }
        }
        if (c.TriggerIndex >= 0)
        {
            SwapRemove(triggers, c, c.TriggerIndex, static (x, i) => x.TriggerIndex = i);
            c.TriggerIndex = -1;
        }
        if (!parked)
        {
            // Gone for good or to be built anew: nothing kept for switching on again.
            ReleaseParked(c);
            c.Shapes.Clear();
        }
        c.Body = null;
        c.Attached = false;
    }

    private static void SwapRemove(List<Collider> list, Collider c, int index, Action<Collider, int> setIndex)
    {
        if ((uint)index >= (uint)list.Count || list[index] != c)
        {
            index = list.IndexOf(c);
            if (index < 0)
            {
                return;
            }
        }
        int last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
    }

    private static void SetStaticPose(Collider c, JBody body)
    {
        var t = c.Transform;
        var rotation = t.Rotation * c.LocalShapeRotation;
        var position = t.TransformPoint(c.LocalCenter);
        body.Position = position.J();
        body.Orientation = rotation.J();
    }

    /// <summary>Works out where the collider's shapes sit in the body's frame.</summary>
    private static void PlaceOnBody(Collider c, Rigidbody rb)
    {
        var bt = rb.Transform;
        var inverse = Quaternion.Conjugate(bt.Rotation);
        var ct = c.Transform;
        var world = ct.TransformPoint(c.LocalCenter);
        c.BodyLocalPosition = Vector3.Transform(world - bt.Position, inverse);
        c.BodyLocalRotation = Quaternion.Normalize(inverse * ct.Rotation * c.LocalShapeRotation);
        c.SeenPoseVersion = ct.PoseVersion;
        c.PlacedUnder = ct.Parent == bt ? bt : null;
        c.PlacedLocalPosition = ct.LocalPosition;
        c.PlacedLocalRotation = ct.LocalRotation;
        c.PlacedLocalScale = ct.LocalScale;
        c.PlacedCenter = c.LocalCenter;
        c.PlacedShapeRotation = c.LocalShapeRotation;
    }

    internal void RegisterBody(Rigidbody rb)
    {
        if (rb.Registered)
        {
            return;
        }
        var t = rb.Transform;
        JBody body;
        if (rb.ParkedHandle is { } parked)
        {
            // The body it had before it was switched off (at rest since), put back as a new one is.
            rb.ParkedHandle = null;
            body = parked;
            body.Friction = freshBody.Friction;
            body.Restitution = freshBody.Restitution;
            body.Damping = freshBody.Damping;
        }
        else
        {
            body = world.CreateRigidBody();
            freshBody = (body.Friction, body.Restitution, body.Damping);
            LibraryRoom.ForNewBody(body);
        }
        body.Tag = rb;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.UseGravity;
        body.AllowedMotion = Rigidbody.ToMotionAxes(rb.Constraints);
        if (body.MotionType != MotionType.Static)
        {
            // A new body starts awake; a kept one was put to rest with its object.
            body.SetActivationState(true);
        }
        body.Position = t.Position.J();
        body.Orientation = t.Rotation.J();
        rb.Handle = body;
        rb.Registered = true;
        rb.Depth = Depth(t);
        rb.DampingStep = -1f;
        InsertByDepth(rb);

        // Colliders below that now belong to this body move over from wherever they were.
        scratchColliders.Clear();
        rb.SceneObject.GetComponentsInChildren(scratchColliders);
        for (int i = 0; i < scratchColliders.Count; i++)
        {
            var c = scratchColliders[i];
            if (c.Registered && c.Body != rb && FindBody(c) == rb)
            {
                if (c.Attached)
                {
                    // Kept, not built again: a collider switched on before its object's body stood as level
                    // geometry for the moment between, each time the object is switched on.
                    Detach(c, updateMass: true, park: true);
                }
                Attach(c, updateMass: false);
            }
        }
        scratchColliders.Clear();
        UpdateMass(rb);
        rb.SeenPoseVersion = t.PoseVersion;
        RebindJoints(rb);
    }

    // What the library gives a new body, for a kept one put back.
    private (float Friction, float Restitution, (float Linear, float Angular) Damping) freshBody;

    /// <summary>Lets go of the body a switched-off rigidbody kept (its object is destroyed).</summary>
    internal void ReleaseParkedBody(Rigidbody rb)
    {
        if (rb.ParkedHandle is { } parked)
        {
            rb.ParkedHandle = null;
            world.Remove(parked);
        }
    }

    /// <summary>
    /// Takes the body out of the simulation. Switched off (<paramref name="park"/>), it keeps its library body,
    /// emptied of shapes and joints, at rest and static, for when it is switched on again.
    /// </summary>
    internal void UnregisterBody(Rigidbody rb, bool park = false)
    {
        if (!rb.Registered)
        {
            return;
        }
        ReleaseJoints(rb, keep: park);
        for (int i = rb.Colliders.Count - 1; i >= 0; i--)
        {
            var c = rb.Colliders[i];
            // The shapes are kept out of the body: whether the collider goes with the body (a pooled object
            // switched off) or finds another body or none, it attaches again without building them anew.
            Detach(c, updateMass: false, park: true);
            if (c.Registered)
            {
                pendingResolve.Add(c);
            }
        }
        var handle = rb.Handle!;
        if (park)
        {
            handle.Velocity = JVector.Zero;
            handle.AngularVelocity = JVector.Zero;
            handle.MotionType = MotionType.Static;
            rb.ParkedHandle = handle;
        }
        else
        {
            world.Remove(handle);
        }
        rb.Handle = null;
        rb.Registered = false;
        bodies.Remove(rb);
    }

    private static int Depth(Transform t)
    {
        int depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            depth++;
        }
        return depth;
    }

    private void InsertByDepth(Rigidbody rb)
    {
        int i = bodies.Count;
        while (i > 0 && bodies[i - 1].Depth > rb.Depth)
        {
            i--;
        }
        bodies.Insert(i, rb);
    }

    /// <summary>Re-attaches colliders whose body went away, as static geometry or to a body above them.</summary>
    private void ResolvePending()
    {
        if (pendingResolve.Count == 0)
        {
            return;
        }
        for (int i = 0; i < pendingResolve.Count; i++)
        {
            var c = pendingResolve[i];
            if (c.Registered && !c.Attached && !c.IsDestroyed)
            {
                Attach(c);
            }
        }
        pendingResolve.Clear();
    }

    /// <summary>Brings the query state up to date with changes made since the last step.</summary>
    internal void Prepare() => ResolvePending();

    // Mass -------------------------------------------------------------------------------------------------------

    internal void UpdateMass(Rigidbody rb)
    {
        var handle = rb.Handle;
        if (handle is null)
        {
            return;
        }
        float total = 0f;
        var weighted = Vector3.Zero;
        var inertia = JSymmetricMatrix.Zero;
        for (int i = 0; i < rb.Colliders.Count; i++)
        {
            var c = rb.Colliders[i];
            var rotation = PhysicsMath.Matrix(c.BodyLocalRotation);
            for (int s = 0; s < c.Shapes.Count; s++)
            {
                if (c.Shapes[s] is not ColliderShape shape)
                {
                    continue;
                }
                shape.Translation = c.BodyLocalPosition.J();
                shape.Transformation = rotation;
                if (c.IsTrigger)
                {
                    continue;
                }
                shape.CalculateMassInertia(out var shapeInertia, out var shapeCenter, out float shapeMass);
                if (!(shapeMass > 0f) || !float.IsFinite(shapeMass))
                {
                    continue;
                }
                total += shapeMass;
                weighted += shapeCenter.V() * shapeMass;
                JSymmetricMatrix.Add(inertia, shapeInertia, out inertia);
            }
        }
        var autoCenter = total > 0f ? weighted / total : Vector3.Zero;
        var center = rb.CustomCenterOfMass ? rb.CustomCenter : autoCenter;
        JSymmetricMatrix result;
        if (rb.CustomInertia)
        {
            var r = PhysicsMath.Matrix(rb.InertiaTensorRotation);
            var d = JSymmetricMatrix.CreateScale(rb.InertiaTensor.J());
            result = JSymmetricMatrix.Transform(d, r);
        }
        else if (total > 0f)
        {
            // Move the tensor from the body origin to the chosen centre, then scale it to the mass.
            var toAuto = ParallelAxis(autoCenter, total);
            var fromAuto = ParallelAxis(center - autoCenter, total);
            JSymmetricMatrix.Subtract(inertia, toAuto, out var aboutAuto);
            JSymmetricMatrix.Add(aboutAuto, fromAuto, out var about);
            JSymmetricMatrix.Multiply(about, rb.Mass / total, out result);
        }
        else
        {
            // No solid shape: a ball of half a metre.
            result = JSymmetricMatrix.CreateScale(new JVector(0.1f * rb.Mass));
        }
        result = Sane(result, rb.Mass);
        for (int i = 0; i < rb.Colliders.Count; i++)
        {
            var c = rb.Colliders[i];
            for (int s = 0; s < c.Shapes.Count; s++)
            {
                if (c.Shapes[s] is ColliderShape shape)
                {
                    shape.Translation = (c.BodyLocalPosition - center).J();
                }
            }
        }
        handle.SetMassInertia(result, rb.Mass);
        rb.BuiltCenterOfMass = center;
        var t = rb.Transform;
        handle.Position = (t.Position + Vector3.Transform(center, t.Rotation)).J();
    }

    private static JSymmetricMatrix ParallelAxis(Vector3 d, float mass)
    {
        float dd = d.LengthSquared();
        return new JSymmetricMatrix(
            mass * (dd - d.X * d.X), -mass * d.X * d.Y, -mass * d.X * d.Z,
            mass * (dd - d.Y * d.Y), -mass * d.Y * d.Z,
            mass * (dd - d.Z * d.Z));
    }

    private static JSymmetricMatrix Sane(JSymmetricMatrix m, float mass)
    {
        // Flat or thin shapes give near-singular tensors; keep a floor so the solver never divides by zero.
        float floor = 1e-6f * mass;
        if (!(m.M11 > floor) || !(m.M22 > floor) || !(m.M33 > floor) || !(m.Determinant() > floor * floor * floor))
        {
            return new JSymmetricMatrix(MathF.Max(m.M11, floor), 0f, 0f, MathF.Max(m.M22, floor), 0f, MathF.Max(m.M33, floor));
        }
        return m;
    }

    /// <summary>Moves a body to its transform at once (a teleport).</summary>
    internal void SyncBodyNow(Rigidbody rb)
    {
        var handle = rb.Handle;
        if (handle is null)
        {
            return;
        }
        var t = rb.Transform;
        var rotation = t.Rotation;
        handle.Position = (t.Position + Vector3.Transform(rb.BuiltCenterOfMass, rotation)).J();
        handle.Orientation = rotation.J();
        handle.SetActivationState(true);
        rb.SeenPoseVersion = t.PoseVersion;
        RecordCollidersSeen(rb);
    }

    private static void RecordCollidersSeen(Rigidbody rb)
    {
        for (int i = 0; i < rb.Colliders.Count; i++)
        {
            var c = rb.Colliders[i];
            c.SeenPoseVersion = c.Transform.PoseVersion;
        }
    }

    // The step ---------------------------------------------------------------------------------------------------

    protected override void FixedStep() => Step(Engine.Time.FixedDeltaTime);

    /// <summary>One physics step of <paramref name="dt"/> seconds: sync, simulate, write back, report.</summary>
    internal void Step(float dt)
    {
        // With the engine's allocation books kept, each stage is charged apart (its callbacks are sites of their own).
        var sites = Engine.AllocationSites;
        var mark = sites?.Enter() ?? default;
        ResolvePending();
        int wanted = Math.Max(1, (int)MathF.Ceiling(dt / LongestSubstep - 1e-3f));
        if (wanted != substeps)
        {
            substeps = wanted;
            world.SubstepCount = wanted;
        }
        Stage(sites, ref mark, typeof(PhysicsWorld), "colliders and bodies joining");
        SyncBeforeStep(dt);
        Stage(sites, ref mark, typeof(PhysicsWorld), "poses to the library");
        StepWheels(dt);
        Stage(sites, ref mark, typeof(WheelCollider), "wheels");
        CreatePendingJoints();
        Stage(sites, ref mark, typeof(PhysicsWorld), "new joints");
        substepImpulses.Clear();
        substepIndex = 0;
        world.Step(dt, Multithreaded);
        Stage(sites, ref mark, typeof(World), "the library's step");
        SyncAfterStep();
        CheckJointBreaks(dt);
        UpdateWheelPoses();
        Stage(sites, ref mark, typeof(PhysicsWorld), "poses back and joint breaks");
        UpdateTriggers();
        Stage(sites, ref mark, typeof(PhysicsWorld), "trigger pairs");
        UpdateContacts();
        Stage(sites, ref mark, typeof(PhysicsWorld), "contact pairs");
        DispatchEvents();
        sites?.Exit(mark, Timing.AllocationSiteKind.PhysicsStep, typeof(PhysicsWorld), "events handed out");
    }

    /// <summary>Closes one stage of the step in the allocation books and opens the next.</summary>
    private static void Stage(Timing.AllocationSites? sites, ref Timing.AllocationSites.Mark mark, Type owner, string part)
    {
        if (sites is null)
        {
            return;
        }
        sites.Exit(mark, Timing.AllocationSiteKind.PhysicsStep, owner, part);
        mark = sites.Enter();
    }

    private void SyncBeforeStep(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var handle = rb.Handle!;
            var t = rb.Transform;
            if (rb.DampingStep != dt)
            {
                rb.DampingStep = dt;
                handle.Damping = (Math.Clamp(rb.Drag * dt, 0f, 1f), Math.Clamp(rb.AngularDrag * dt, 0f, 1f));
            }
            bool moved = t.PoseVersion != rb.SeenPoseVersion;
            if (moved)
            {
                RefreshChildColliders(rb);
            }
            else
            {
                RefreshMovedChildColliders(rb);
            }
            if (rb.IsKinematic)
            {
                if (rb.HasMoveTarget || moved)
                {
                    var targetRotation = rb.HasMoveTarget ? rb.MoveTargetRotation : t.Rotation;
                    var targetOrigin = rb.HasMoveTarget ? rb.MoveTargetPosition : t.Position;
                    var target = targetOrigin + Vector3.Transform(rb.BuiltCenterOfMass, targetRotation);
                    var current = handle.Position.V();
                    handle.Velocity = ((target - current) / dt).J();
                    handle.AngularVelocity = PhysicsMath.AngularVelocityBetween(handle.Orientation.Q(), targetRotation, dt).J();
                    handle.SetActivationState(true);
                    rb.MoveTargetPosition = targetOrigin;
                    rb.MoveTargetRotation = targetRotation;
                    rb.KinematicMoving = true;
                }
                else if (rb.KinematicMoving)
                {
                    var rotation = rb.MoveTargetRotation;
                    SnapKinematic(handle, rb.MoveTargetPosition + Vector3.Transform(rb.BuiltCenterOfMass, rotation), rotation, exact: true);
                    handle.Velocity = JVector.Zero;
                    handle.AngularVelocity = JVector.Zero;
                    rb.KinematicMoving = false;
                }
            }
            else if (moved)
            {
                var rotation = t.Rotation;
                handle.Position = (t.Position + Vector3.Transform(rb.BuiltCenterOfMass, rotation)).J();
                handle.Orientation = rotation.J();
                handle.SetActivationState(true);
                rb.SeenPoseVersion = t.PoseVersion;
            }
            if (!rb.IsKinematic)
            {
                ApplyPendingForces(rb, handle, dt);
            }
            if (!rb.IsKinematic && handle.IsActive)
            {
                var w = handle.AngularVelocity.V();
                float max = rb.MaxAngularVelocity;
                if (w.LengthSquared() > max * max)
                {
                    handle.AngularVelocity = (w * (max / w.Length())).J();
                }
            }
            rb.PreStepVelocity = handle.Velocity.V();
            for (int k = 0; k < rb.Colliders.Count; k++)
            {
                var c = rb.Colliders[k];
                if (c.SceneObject.Layer != c.SeenLayer)
                {
                    // A layer changed under contacts made for the old one.
                    NoteNarrowLayer(c.SeenLayer);
                    c.SeenLayer = c.SceneObject.Layer;
                    NoteNarrowLayer(c.SeenLayer);
                    DropForbiddenContacts(handle);
                }
            }
        }
        for (int n = 0; n < movedStatics.Count; n++)
        {
            var t = movedStatics[n];
            t.StaticNoted = false;
            // Read now, so the transform is fresh and its next change is told again.
            _ = t.Position;
            var components = t.SceneObject.Components;
            for (int k = 0; k < components.Count; k++)
            {
                if (components[k] is Collider { StaticBody: not null } c)
                {
                    SyncStatic(c);
                }
            }
        }
        movedStatics.Clear();
    }

    private void SyncStatic(Collider c)
    {
        var t = c.Transform;
        if (t.PoseVersion != c.SeenPoseVersion)
        {
            if (ScaleChanged(c))
            {
                RebuildCollider(c);
                return;
            }
            SetStaticPose(c, c.StaticBody!);
            c.SeenPoseVersion = t.PoseVersion;
        }
        if (c.SceneObject.Layer != c.SeenLayer)
        {
            NoteNarrowLayer(c.SeenLayer);
            c.SeenLayer = c.SceneObject.Layer;
            NoteNarrowLayer(c.SeenLayer);
            DropForbiddenContacts(c.StaticBody);
        }
    }

    /// <summary>Told by a transform carrying static colliders that its pose or its object's layer changed.</summary>
    internal void StaticMoved(Transform t)
    {
        if (!t.StaticNoted)
        {
            t.StaticNoted = true;
            movedStatics.Add(t);
        }
    }

    private static void ApplyPendingForces(Rigidbody rb, JBody handle, float dt)
    {
        if (rb.PendingForce != Vector3.Zero)
        {
            handle.ApplyImpulse((rb.PendingForce * dt).J());
            rb.PendingForce = Vector3.Zero;
        }
        if (rb.PendingTorque != Vector3.Zero || rb.PendingAngularAcceleration != Vector3.Zero)
        {
            var torqueImpulse = (rb.PendingTorque * dt).J();
            var change = JVector.Transform(torqueImpulse, handle.Data.InverseInertiaWorld) + (rb.PendingAngularAcceleration * dt).J();
            handle.AngularVelocity += change;
            handle.SetActivationState(true);
            rb.PendingTorque = Vector3.Zero;
            rb.PendingAngularAcceleration = Vector3.Zero;
        }
    }

    private static bool ScaleChanged(Collider c) => Vector3.DistanceSquared(c.Transform.LossyScale, c.BuiltScale) > 1e-10f;

    /// <summary>
    /// <see cref="ScaleChanged"/> for a collider on a direct child of the body's object: its world scale is the
    /// body's times its own, worked out here as the transform would, without bringing the child's whole world
    /// pose up to date (a walker's sensor, every step the walker moves, when nothing else reads it).
    /// </summary>
    private static bool ChildScaleChanged(Collider c, Transform bodyTransform) =>
        Vector3.DistanceSquared(bodyTransform.LossyScale * c.Transform.LocalScale, c.BuiltScale) > 1e-10f;

    private void RefreshChildColliders(Rigidbody rb)
    {
        bool changed = false;
        var bt = rb.Transform;
        for (int i = 0; i < rb.Colliders.Count; i++)
        {
            var c = rb.Colliders[i];
            bool holds = c.Transform != bt && c.PlacedPoseHolds(bt);
            if (holds ? ChildScaleChanged(c, bt) : ScaleChanged(c))
            {
                // New sizes: the collider is rebuilt in place on the same body, which recomputes the mass.
                RebuildCollider(c);
                changed = true;
                i = -1;
                continue;
            }
            if (c.Transform == bt)
            {
                c.SeenPoseVersion = bt.PoseVersion;
                continue;
            }
            if (holds)
            {
                // A sensor on a walker's child object: only the body moved.
                c.SeenPoseVersion = c.Transform.PoseVersion;
                continue;
            }
            var oldPosition = c.BodyLocalPosition;
            var oldRotation = c.BodyLocalRotation;
            PlaceOnBody(c, rb);
            if (Vector3.DistanceSquared(oldPosition, c.BodyLocalPosition) > 1e-10f || MathF.Abs(Quaternion.Dot(oldRotation, c.BodyLocalRotation)) < 0.999999f)
            {
                changed = true;
            }
        }
        if (changed)
        {
            UpdateMass(rb);
        }
    }

    private void RefreshMovedChildColliders(Rigidbody rb)
    {
        for (int i = 0; i < rb.Colliders.Count; i++)
        {
            var c = rb.Colliders[i];
            if (c.Transform.PoseVersion != c.SeenPoseVersion)
            {
                RefreshChildColliders(rb);
                return;
            }
        }
    }

    private void SyncAfterStep()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var handle = rb.Handle!;
            var t = rb.Transform;
            if (rb.IsKinematic)
            {
                if (rb.KinematicMoving)
                {
                    // Land where the game asked, free of integration error. Setting the pose re-inserts the
                    // body's shapes in the broadphase and drops its contacts, which costs more than the whole
                    // step for a crowd of walkers, so it is set only when the step strayed visibly from the
                    // target; the next step's velocity aims at the next target from wherever this one ended,
                    // so the error never adds up, and a body that stops is put exactly in place.
                    var rotation = rb.MoveTargetRotation;
                    SnapKinematic(handle, rb.MoveTargetPosition + Vector3.Transform(rb.BuiltCenterOfMass, rotation), rotation, exact: false);
                    if (rb.HasMoveTarget)
                    {
                        rb.HasMoveTarget = false;
                        t.SetPositionAndRotation(rb.MoveTargetPosition, rotation);
                    }
                }
            }
            else if (handle.IsActive || t.PoseVersion != rb.SeenPoseVersion)
            {
                // A sleeping body is written back too when a parent body carried its transform away.
                var rotation = handle.Orientation.Q();
                var origin = handle.Position.V() - Vector3.Transform(rb.BuiltCenterOfMass, rotation);
                t.SetPositionAndRotation(origin, rotation);
            }
            rb.SeenPoseVersion = t.PoseVersion;
            RecordCollidersSeen(rb);
        }
    }

    // How far a moving kinematic body's integrated pose may lie from its target before it is set outright: 1 mm,
    // and the rotation of about 1.3 mrad (1 - |dot| of the two quaternions), a few float steps at the city's edge.
    private const float KinematicSlack = 1e-3f;
    private const float KinematicTurnSlack = 2e-7f;

    private static void SnapKinematic(JBody handle, Vector3 position, Quaternion rotation, bool exact)
    {
        var current = handle.Position.V();
        if (exact ? current != position : Vector3.DistanceSquared(current, position) > KinematicSlack * KinematicSlack)
        {
            handle.Position = position.J();
        }
        float dot = MathF.Abs(Quaternion.Dot(handle.Orientation.Q(), rotation));
        if (exact ? handle.Orientation.Q() != rotation : 1f - dot > KinematicTurnSlack)
        {
            handle.Orientation = rotation.J();
        }
    }

    // Friction and bounce per contact, from the two colliders' materials.
    private void OnPreSubStep(TimeStep step)
    {
        if (wheels.Count > 0)
        {
            ApplyWheelForces(1f / substeps);
        }
        if (substepIndex++ != 0)
        {
            return;
        }
        var contacts = world.RawData.ActiveContacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            if (!shapeOwners.TryGetValue(cd.Key.Key1, out var a) || !shapeOwners.TryGetValue(cd.Key.Key2, out var b))
            {
                continue;
            }
            var ma = a.EffectiveMaterial;
            var mb = b.EffectiveMaterial;
            cd.Friction = PhysicMaterial.Combine(ma.DynamicFriction, mb.DynamicFriction, ma.FrictionCombine, mb.FrictionCombine);
            cd.Restitution = Math.Clamp(PhysicMaterial.Combine(ma.Bounciness, mb.Bounciness, ma.BounceCombine, mb.BounceCombine), 0f, 1f);
        }
    }

    // Each substep solves contacts anew; the step's impulse is their sum.
    private void OnPostSubStep(TimeStep step)
    {
        if (substeps <= 1)
        {
            return;
        }
        var contacts = world.RawData.ActiveContacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            var sum = JVector.Zero;
            AddImpulse(ref sum, cd.UsageMask, ContactData.MaskContact0, cd.Contact0);
            AddImpulse(ref sum, cd.UsageMask, ContactData.MaskContact1, cd.Contact1);
            AddImpulse(ref sum, cd.UsageMask, ContactData.MaskContact2, cd.Contact2);
            AddImpulse(ref sum, cd.UsageMask, ContactData.MaskContact3, cd.Contact3);
            ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(substepImpulses, cd.Key, out _);
            slot += sum;
        }
    }

    private static void AddImpulse(ref JVector sum, uint usage, uint mask, in ContactData.Contact contact)
    {
        if ((usage & mask) != 0)
        {
            sum += contact.Normal * contact.Impulse;
        }
    }

    /// <summary>Adds every body's pose, velocities and sleep, the wheels' spin and the touching pairs to a state hash.</summary>
    public override void HashState(StateHasher hash)
    {
        hash.Add(bodies.Count);
        for (int i = 0; i < bodies.Count; i++)
        {
            var handle = bodies[i].Handle!;
            hash.Add(handle.Position.V());
            hash.Add(handle.Orientation.Q());
            hash.Add(handle.Velocity.V());
            hash.Add(handle.AngularVelocity.V());
            hash.Add(handle.IsActive);
        }
        hash.Add(wheels.Count);
        for (int i = 0; i < wheels.Count; i++)
        {
            wheels[i].HashState(hash);
        }
        hash.Add(statics.Count);
        hash.Add(contactPairs.Count);
    }

    public override void Dispose()
    {
        world.Dispose();
        base.Dispose();
    }
}
