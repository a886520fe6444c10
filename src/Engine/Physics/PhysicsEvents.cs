/*
 * Turns the contacts and trigger overlaps of a physics step into enter, stay and exit callbacks on
 * behaviours. UpdateTriggers and UpdateContacts each take a new stamp, mark the pairs they find in
 * touch with it, then sweep their book of pairs: a marked pair enters or stays, an unmarked one
 * exits and leaves the book. The sorted events wait in two lists until DispatchEvents delivers
 * them to both sides and puts the ended pairs back in their pools. Dispatch therefore has to run
 * after the updates and before the next ones, which clear those lists.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;

namespace Overcity.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The order of the values is the order of delivery: CompareEvents sorts by the number first,
    /// so within one list the enters come before the stays and the stays before the exits.
    /// </summary>
    private enum EventKind
    {
        Enter,
        Stay,
        Exit,
    }

    /// <summary>Two colliders in touch, with the step's contact points.</summary>
    private sealed class ContactPair
    {
        /// <summary>
        /// The collider with the lower InstanceId, set when the pair is taken from the pool.
        /// Sorting and the signs of normals and impulses rest on this order.
        /// </summary>
        public Collider A = null!;
        public Collider B = null!;
        /// <summary>
        /// The eventStamp of the last update that found the pair in touch. The sweep compares it
        /// with the current stamp, so nothing has to be reset on the pairs between steps.
        /// </summary>
        public int Stamp;
        /// <summary>
        /// Whether an Enter was already queued for this touch; it is what tells a Stay from an
        /// Enter in the sweep.
        /// </summary>
        public bool Touching;
        public int Count;
        /// <summary>
        /// Kept for the pair's whole life and overwritten in place. Only the first Count entries
        /// belong to the current step; the rest are left over from earlier ones.
        /// </summary>
        public readonly ContactPoint[] Points = new ContactPoint[MaxContactsPerPair];
        /// <summary>
        /// Sum over all the pair's contact records in the step, as felt by A. FillRecord negates it
        /// for B.
        /// </summary>
        public Vector3 ImpulseOnA;
    }

    // The record handed to the receivers of a pair's side, filled again for each: a callback reads it while it
    // runs (and copies what it keeps), so one does for every pair and the pairs carry only their points.
    private readonly Collision record = new();

    // Pairs made with the world: the busiest moments measured (200 people walking among 40 cars, the busiest
    // city's gang fight, the ten-minute soak) held 28 to 39 pairs at once, so a moment busier than any before
    // finds its pairs made; past these they are made as they are needed, as before.
    private const int ContactPairsAhead = 64;

    private void MakeContactPairsAhead()
    {
        // Ends because NewContactPair raises contactPairsMade on each call; called again later, it
        // makes nothing.
        while (contactPairsMade < ContactPairsAhead)
        {
            freeContactPairs.Push(NewContactPair());
        }
    }

    /// <summary>
    /// Two colliders of which at least one is a trigger. A and B are ordered by InstanceId, not by
    /// role, so A may be the trigger or what it met; DispatchEvents tells both sides alike.
    /// </summary>
    private sealed class TriggerPair
    {
        public Collider A = null!;
        public Collider B = null!;
        public int Stamp;
        public bool Touching;
    }

    /// <summary>
    /// The books hold the pairs in touch, keyed by PairKey of the two instance ids, so two
    /// colliders of many shapes still share one pair and get one event a step.
    /// </summary>
    private readonly Dictionary<long, ContactPair> contactPairs = [];
    private readonly Dictionary<long, TriggerPair> triggerPairs = [];
    private readonly Stack<ContactPair> freeContactPairs = new();
    private readonly Stack<TriggerPair> freeTriggerPairs = new();
    private readonly List<(ContactPair Pair, EventKind Kind)> contactEvents = [];
    private readonly List<(TriggerPair Pair, EventKind Kind)> triggerEvents = [];
    /// <summary>
    /// Scratch for both updates: each clears it, fills it with keys during its sweep and removes
    /// them afterwards. Being shared, it is given room for the larger of the two counts of pairs.
    /// </summary>
    private readonly List<long> endedPairs = [];
    /// <summary>
    /// Pairs ever made, whether in use or in the pool; it only goes up, and the room of the books
    /// and lists is measured against it.
    /// </summary>
    private int contactPairsMade;
    private int triggerPairsMade;
    private readonly List<IDynamicTreeProxy> overlapCandidates = [];
    private readonly TreeQuery treeQuery = new();
    /// <summary>
    /// What each behaviour type overrides, so that the reflection in TraitsOf is done once for a
    /// type and not for each instance.
    /// </summary>
    private readonly Dictionary<Type, PhysicsCallbacks> callbackTraits = [];
    /// <summary>
    /// Raised before use by both updates, so the first stamp handed out is 1 and a pair carrying 0
    /// counts as not yet seen.
    /// </summary>
    private int eventStamp;



    private void ForgetTriggerPairsLater(Collider c)
    {
        // Nothing to do now: pairs of a collider that left the world are not seen at the next step and end there.
        _ = c;
    }

    // Triggers that look only for a few layers test the shapes on those layers directly. The layers are the union
    // of every such trigger's layers seen so far (it only grows, so the list never misses a shape); the list is
    // gathered again only after a collider on one of them came, went or changed layer.
    private readonly List<RigidBodyShape> narrowShapes = [];
    /// <summary>
    /// Bit n stands for layer n, as in ReportedLayers.
    /// </summary>
    private int narrowLayers;
    private bool narrowShapesStale;

    /// <summary>
    /// Only layers not yet in the union make the list stale. With narrowLayers 0110, a trigger
    /// reporting 0010 changes nothing, while one reporting 1010 brings in the new bit 1000, giving
    /// 1110 and a fresh gathering at the next UpdateTriggers.
    /// </summary>
    internal void ReportedLayersChanged(Collider c)
    {
        if (c.IsTrigger && c.ReportedLayers != LayerMasks.Everything && (c.ReportedLayers & ~narrowLayers) != 0)
        {
            narrowLayers |= c.ReportedLayers;
            narrowShapesStale = true;
        }
    }

    /// <summary>Notes a collider coming, going or changing layer, for the list of shapes on the narrow layers.</summary>
    private void NoteNarrowLayer(int layer)
    {
        // The test for a negative layer must come first: C# uses only the low five bits of a shift
        // count, so 1 << -1 would test bit 31 instead of failing.
        if (layer >= 0 && (narrowLayers & (1 << layer)) != 0)
        {
            narrowShapesStale = true;
        }
    }

    /// <summary>
    /// Rebuilds the list from the static colliders and from those of every body, reading each
    /// object's layer as it is now. The cost grows with the whole world, hence the stale flag.
    /// </summary>
    private void GatherNarrowShapes()
    {
        narrowShapesStale = false;
        narrowShapes.Clear();
        for (int i = 0; i < statics.Count; i++)
        {
            AddNarrowShapes(statics[i]);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var colliders = bodies[i].Colliders;
            for (int k = 0; k < colliders.Count; k++)
            {
                AddNarrowShapes(colliders[k]);
            }
        }
    }

    /// <summary>
    /// Filters by collider, then adds all of its shapes, as they share the one layer of its scene
    /// object.
    /// </summary>
    private void AddNarrowShapes(Collider c)
    {
        if ((narrowLayers & (1 << c.SceneObject.Layer)) == 0)
        {
            return;
        }
        for (int s = 0; s < c.Shapes.Count; s++)
        {
            narrowShapes.Add(c.Shapes[s]);
        }
    }

    /// <summary>
    /// Tests every trigger against what it may report, by the short list of narrow shapes or by the
    /// world's tree, and then compares the pairs found with those of the last update to queue the
    /// events.
    /// </summary>
    private void UpdateTriggers()
    {
        int stamp = ++eventStamp;
        var tree = world.DynamicTree;
        // Must come before the loop over the triggers, which would otherwise miss shapes that
        // came, or test shapes that left, since the last gathering.
        if (narrowShapesStale)
        {
            GatherNarrowShapes();
        }
        for (int ti = 0; ti < triggers.Count; ti++)
        {
            var trigger = triggers[ti];
            int reported = trigger.ReportedLayers;
            if ((layerCollisions[trigger.SceneObject.Layer] & (uint)reported) == 0)
            {
                // Its layer meets none of the layers it looks for (a traffic light's stop box meets nothing).
                continue;
            }
            for (int s = 0; s < trigger.Shapes.Count; s++)
            {
                var shape = trigger.Shapes[s];
                var body = shape.RigidBody;
                var orientation = body.Orientation;
                var position = body.Position;
                // The box is worked out from the body's pose at this moment; the same orientation
                // and position then go to the exact test, so the coarse and the fine answer speak
                // of one placement.
                shape.CalculateBoundingBox(orientation, position, out var box);
                if (reported != LayerMasks.Everything)
                {
                    for (int k = 0; k < narrowShapes.Count; k++)
                    {
                        var candidate = narrowShapes[k];
                        // The list covers the layers of all narrow triggers together, so this
                        // trigger's own mask has to be tested again. The boxes are compared last,
                        // as a cheap filter before the exact test.
                        if (candidate is IOwnedShape owned && (reported & (1 << owned.Owner.SceneObject.Layer)) != 0
                            && !JBoundingBox.Disjoint(candidate.WorldBoundingBox, box))
                        {
                            ConsiderTriggerPair(trigger, shape, candidate, owned.Owner, stamp, orientation, position);
                        }
                    }
                    continue;
                }
                // A trigger that reports every layer would gain nothing from the short list, so
                // the tree picks the shapes near its box.
                overlapCandidates.Clear();
                treeQuery.Overlapping(tree, box, overlapCandidates);
                for (int k = 0; k < overlapCandidates.Count; k++)
                {
                    if (overlapCandidates[k] is RigidBodyShape otherShape && otherShape is IOwnedShape owned)
                    {
                        ConsiderTriggerPair(trigger, shape, otherShape, owned.Owner, stamp, orientation, position);
                    }
                }
            }
        }
        // Emptied once the loop is done so that the list does not hold on to shapes that may leave
        // the world before the next update.
        overlapCandidates.Clear();
        triggerEvents.Clear();
        endedPairs.Clear();
        foreach (var (key, pair) in triggerPairs)
        {
            // Each pair in the book falls in one of two cases. Found now: Enter the first time,
            // Stay after that. Not found: Exit, and its key is noted for removal. A pair that
            // touches for steps 1 to 3 gives Enter, Stay, Stay, and Exit in step 4.
            if (pair.Stamp == stamp)
            {
                triggerEvents.Add((pair, pair.Touching ? EventKind.Stay : EventKind.Enter));
                pair.Touching = true;
            }
            else
            {
                if (pair.Touching)
                {
                    triggerEvents.Add((pair, EventKind.Exit));
                }
                endedPairs.Add(key);
            }
        }
        for (int i = 0; i < endedPairs.Count; i++)
        {
            triggerPairs.Remove(endedPairs[i], out var ended);
            // Handed back after dispatch, which still reads it.
            _ = ended;
        }
        // Sorted so that the order of callbacks follows from kinds and ids and not from the
        // dictionary's inner order.
        InPlaceSort.Sort(CollectionsMarshal.AsSpan(triggerEvents), default(TriggerEventOrder));
    }

    /// <summary>
    /// Runs the tests from cheap to dear: the rules of layers and bodies, then the stamp, then the
    /// shapes themselves. A pair is made or stamped only when the shapes do overlap.
    /// </summary>
    private void ConsiderTriggerPair(Collider trigger, RigidBodyShape shape, RigidBodyShape otherShape, Collider other, int stamp, in JQuaternion orientation, in JVector position)
    {
        if (other == trigger || !TriggerPairAllowed(trigger, other))
        {
            return;
        }
        long key = PairKey(trigger.InstanceId, other.InstanceId);
        // Another shape of the same two colliders, or the other collider's own turn when both are
        // triggers, already settled this pair in this update, so the exact test is spared.
        if (triggerPairs.TryGetValue(key, out var existing) && existing.Stamp == stamp)
        {
            return;
        }
        var otherBody = otherShape.RigidBody;
        var otherOrientation = otherBody.Orientation;
        var otherPosition = otherBody.Position;
        if (!Overlap(shape, otherShape, orientation, otherOrientation, position, otherPosition))
        {
            return;
        }
        if (existing is null)
        {
            existing = freeTriggerPairs.Count > 0 ? freeTriggerPairs.Pop() : NewTriggerPair();
            // With a trigger of id 7 and another collider of id 3, A becomes the collider with id
            // 3 and B the trigger.
            bool aFirst = trigger.InstanceId < other.InstanceId;
            existing.A = aFirst ? trigger : other;
            existing.B = aFirst ? other : trigger;
            existing.Touching = false;
            triggerPairs.Add(key, existing);
        }
        existing.Stamp = stamp;
    }

    /// <summary>
    /// Whether two placed shapes overlap. A sphere against a sphere, a capsule or a box (a character's sensor
    /// against the people and kerbs around it, the most common trigger pair in a crowd) is answered in closed
    /// form, several times cheaper than the general search over the shapes' outlines that the rest takes.
    /// </summary>
    internal static bool Overlap(RigidBodyShape a, RigidBodyShape b, in JQuaternion orientationA, in JQuaternion orientationB, in JVector positionA, in JVector positionB)
    {
        if (a is ColliderShape { OriginalShape: SphereShape sphereA } placedA && b is ColliderShape placedB)
        {
            // The shape's offset is given in the body's frame, so it is turned by the body's
            // rotation before the body's position is added.
            var centre = positionA + JVector.Transform(placedA.Translation, orientationA);
            if (SphereOverlaps(centre.V(), sphereA.Radius, placedB, orientationB, positionB) is { } answer)
            {
                return answer;
            }
        }
        else if (b is ColliderShape { OriginalShape: SphereShape sphereB } placedSphere && a is ColliderShape placedOther)
        {
            var centre = positionB + JVector.Transform(placedSphere.Translation, orientationB);
            if (SphereOverlaps(centre.V(), sphereB.Radius, placedOther, orientationA, positionA) is { } answer)
            {
                return answer;
            }
        }
        // Reached when neither shape is a sphere, when the sphere's partner is of a kind
        // SphereOverlaps answers with null, or when a shape is not a ColliderShape.
        return NarrowPhase.Overlap(in a, in b, in orientationA, in orientationB, in positionA, in positionB);
    }

    /// <summary>A sphere against a placed sphere, capsule or box; null for any other shape.</summary>
    private static bool? SphereOverlaps(Vector3 centre, float radius, ColliderShape other, in JQuaternion orientation, in JVector position)
    {
        var rotation = orientation.Q();
        var otherCentre = (position + JVector.Transform(other.Translation, orientation)).V();
        switch (other.OriginalShape)
        {
            case SphereShape sphere:
                {
                    // Squares are compared to spare a square root, and just touching counts as
                    // overlap: radii 0.5 and 1 at a distance of 1.5 give 2.25 <= 2.25, so true.
                    float reach = radius + sphere.Radius;
                    return Vector3.DistanceSquared(centre, otherCentre) <= reach * reach;
                }
            case CapsuleShape capsule:
                {
                    // A capsule is a segment along its own Y axis with a radius around it. The
                    // axis goes through the shape's placement and then the body's rotation to
                    // reach world space.
                    var axis = Vector3.Transform(JVector.Transform(JVector.UnitY, other.Transformation).V(), rotation);
                    float half = capsule.Length * 0.5f;
                    // The point of the segment nearest the sphere: the centre's projection on the
                    // axis, held within the ends. With a Length of 2 and a projection of 1.7, half
                    // is 1 and the end cap at 1 is used.
                    float along = Math.Clamp(Vector3.Dot(centre - otherCentre, axis), -half, half);
                    float reach = radius + capsule.Radius;
                    return Vector3.DistanceSquared(centre, otherCentre + axis * along) <= reach * reach;
                }
            case BoxShape box:
                {
                    // Into the box's own frame: the body's rotation, then the shape's placement in the body.
                    var inBody = Vector3.Transform(centre - otherCentre, Quaternion.Conjugate(rotation));
                    // The transpose undoes the shape's placement because the transpose of a
                    // rotation is its inverse. The offset needs no undoing here, as otherCentre
                    // already includes it.
                    var local = JVector.TransposedTransform(inBody.J(), other.Transformation).V();
                    var halfSize = box.Size.V() * 0.5f;
                    // The point of the box nearest the centre. For half sizes of 1, a centre at
                    // (1.3, 0, 0) gives (1, 0, 0), and a radius of 0.5 overlaps since 0.09 <=
                    // 0.25. A centre inside the box is its own nearest point, at distance 0.
                    var nearest = Vector3.Clamp(local, -halfSize, halfSize);
                    return Vector3.DistanceSquared(local, nearest) <= radius * radius;
                }
            default:
                return null;
        }
    }

    private bool TriggerPairAllowed(Collider a, Collider b)
    {
        // A trigger reports only what moves (one side needs a body), and never the parts of its own body.
        if ((a.Body is null && b.Body is null) || a.Body == b.Body)
        {
            return false;
        }
        if ((layerCollisions[a.SceneObject.Layer] & (1u << b.SceneObject.Layer)) == 0)
        {
            return false;
        }
        // The count is looked at first, so that with no ignored pairs neither the key nor the
        // lookup is needed.
        return ignoredColliderPairs.Count == 0 || !ignoredColliderPairs.Contains(PairKey(a.InstanceId, b.InstanceId));
    }

    /// <summary>
    /// Orders by kind, then A's id, then B's. Two different pairs differ in at least one of the
    /// ids, so no two events of a list compare equal and the result does not hang on how the sort
    /// treats ties.
    /// </summary>
    private static int CompareEvents(EventKind ka, Collider aa, Collider ab, EventKind kb, Collider ba, Collider bb)
    {
        int c = ((int)ka).CompareTo((int)kb);
        if (c != 0)
        {
            return c;
        }
        c = aa.InstanceId.CompareTo(ba.InstanceId);
        return c != 0 ? c : ab.InstanceId.CompareTo(bb.InstanceId);
    }

    /// <summary>
    /// Holds no state, so its default value is all the sort needs.
    /// </summary>
    private readonly struct TriggerEventOrder : IComparer<(TriggerPair Pair, EventKind Kind)>
    {
        public int Compare((TriggerPair Pair, EventKind Kind) x, (TriggerPair Pair, EventKind Kind) y) =>
            CompareEvents(x.Kind, x.Pair.A, x.Pair.B, y.Kind, y.Pair.A, y.Pair.B);
    }

    private readonly struct ContactEventOrder : IComparer<(ContactPair Pair, EventKind Kind)>
    {
        public int Compare((ContactPair Pair, EventKind Kind) x, (ContactPair Pair, EventKind Kind) y) =>
            CompareEvents(x.Kind, x.Pair.A, x.Pair.B, y.Kind, y.Pair.A, y.Pair.B);
    }

    /// <summary>
    /// Folds the library's contact records, of which two colliders with several shapes can have
    /// more than one, into one pair for each two colliders, then queues events as UpdateTriggers
    /// does.
    /// </summary>
    private void UpdateContacts()
    {
        int stamp = ++eventStamp;
        var contacts = world.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            // No bit set means that none of the record's four contact slots is in use.
            if (cd.UsageMask == 0)
            {
                continue;
            }
            // Skips records whose shapes have no known collider, and contacts between two shapes
            // of the same collider.
            if (!shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !shapeOwners.TryGetValue(cd.Key.Key2, out var c2) || c1 == c2)
            {
                continue;
            }
            long key = PairKey(c1.InstanceId, c2.InstanceId);
            // One lookup both finds and adds, but the ref points into the dictionary's storage, so
            // the book must not be resized while slot is still written through. When the pool is
            // empty and earlier exits were dispatched, the key just added already counts for the
            // pair about to be made, so NewContactPair finds room enough and leaves the book
            // alone.
            ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(contactPairs, key, out bool exists);
            if (!exists || slot is null)
            {
                slot = freeContactPairs.Count > 0 ? freeContactPairs.Pop() : NewContactPair();
                bool firstIsA = c1.InstanceId < c2.InstanceId;
                slot.A = firstIsA ? c1 : c2;
                slot.B = firstIsA ? c2 : c1;
                slot.Touching = false;
                slot.Stamp = 0;
            }
            var pair = slot;
            // The first record of a pair in this update wipes the last step's points and impulse;
            // further records of the same pair add to them.
            if (pair.Stamp != stamp)
            {
                pair.Stamp = stamp;
                pair.Count = 0;
                pair.ImpulseOnA = Vector3.Zero;
            }
            // The library's normal points from body 1 to body 2 and pushes body 2 along it.
            float towardsA = c1 == pair.A ? -1f : 1f;
            ref var body1 = ref cd.Body1.Data;
            ref var body2 = ref cd.Body2.Data;
            JVector impulse;
            // With several substeps the impulse summed over them is used where there is one;
            // otherwise it is added up from the record's slots in use.
            if (substeps > 1 && substepImpulses.TryGetValue(cd.Key, out var summed))
            {
                impulse = summed;
            }
            else
            {
                impulse = JVector.Zero;
                AddImpulse(ref impulse, cd.UsageMask, ContactData.MaskContact0, cd.Contact0);
                AddImpulse(ref impulse, cd.UsageMask, ContactData.MaskContact1, cd.Contact1);
                AddImpulse(ref impulse, cd.UsageMask, ContactData.MaskContact2, cd.Contact2);
                AddImpulse(ref impulse, cd.UsageMask, ContactData.MaskContact3, cd.Contact3);
            }
            // Turned to A's side before adding, since records of one pair may name the colliders
            // in either order. An impulse of (0, 5, 0) on body 2 counts as (0, -5, 0) when body 1
            // belongs to A.
            pair.ImpulseOnA += impulse.V() * towardsA;
            AddPoint(pair, cd.UsageMask, ContactData.MaskContact0, cd.Contact0, body1.Position, body2.Position, towardsA);
            AddPoint(pair, cd.UsageMask, ContactData.MaskContact1, cd.Contact1, body1.Position, body2.Position, towardsA);
            AddPoint(pair, cd.UsageMask, ContactData.MaskContact2, cd.Contact2, body1.Position, body2.Position, towardsA);
            AddPoint(pair, cd.UsageMask, ContactData.MaskContact3, cd.Contact3, body1.Position, body2.Position, towardsA);
        }
        contactEvents.Clear();
        endedPairs.Clear();
        foreach (var (key, pair) in contactPairs)
        {
            if (pair.Stamp == stamp)
            {
                contactEvents.Add((pair, pair.Touching ? EventKind.Stay : EventKind.Enter));
                pair.Touching = true;
            }
            else
            {
                if (pair.Touching)
                {
                    // An Exit reports no points and no impulse; without this the receivers would
                    // be shown those of the last step in touch.
                    pair.Count = 0;
                    pair.ImpulseOnA = Vector3.Zero;
                    contactEvents.Add((pair, EventKind.Exit));
                }
                endedPairs.Add(key);
            }
        }
        for (int i = 0; i < endedPairs.Count; i++)
        {
            // Only the book lets go here. The pair itself lives on in contactEvents until
            // DispatchEvents has delivered its Exit and pushed it back to the pool.
            contactPairs.Remove(endedPairs[i]);
        }
        InPlaceSort.Sort(CollectionsMarshal.AsSpan(contactEvents), default(ContactEventOrder));
    }

    private static void AddPoint(ContactPair pair, uint usage, uint mask, in ContactData.Contact contact, in JVector position1, in JVector position2, float towardsA)
    {
        // Points past MaxContactsPerPair are dropped, though their impulse is still in ImpulseOnA,
        // which is summed before and apart from the points.
        if ((usage & mask) == 0 || pair.Count >= MaxContactsPerPair)
        {
            return;
        }
        // The library keeps each contact point relative to its body's position; adding the
        // positions gives the two surface points in the world, and the reported Point is their
        // middle. Separation uses the normal before it is turned, so it is the same whichever
        // collider is A.
        var p1 = (position1 + contact.RelativePosition1).V();
        var p2 = (position2 + contact.RelativePosition2).V();
        var normal = contact.Normal.V();
        pair.Points[pair.Count++] = new ContactPoint
        {
            Point = (p1 + p2) * 0.5f,
            Normal = normal * towardsA,
            Separation = Vector3.Dot(p1 - p2, normal),
            ThisCollider = pair.A,
            OtherCollider = pair.B,
        };
    }

    // Dispatch ------------------------------------------------------------------------------------------------------

    [Flags]
    internal enum PhysicsCallbacks
    {
        /// <summary>
        /// On a behaviour, None means not looked up yet, not that it has no callbacks.
        /// </summary>
        None = 0,
        CollisionEnter = 1,
        CollisionStay = 2,
        CollisionExit = 4,
        TriggerEnter = 8,
        TriggerStay = 16,
        TriggerExit = 32,
        /// <summary>
        /// Set in every computed value so that a behaviour overriding nothing still has a value
        /// other than None and is not looked up again.
        /// </summary>
        Known = 1 << 30,
    }

    /// <summary>
    /// Answers from the behaviour itself, then from the table of its type, and only for a type met
    /// for the first time from reflection. The result is stored in both places.
    /// </summary>
    internal PhysicsCallbacks TraitsOf(Behaviour b)
    {
        if (b.PhysicsCallbackTraits != PhysicsCallbacks.None)
        {
            return b.PhysicsCallbackTraits;
        }
        var type = b.GetType();
        if (!callbackTraits.TryGetValue(type, out var traits))
        {
            traits = PhysicsCallbacks.Known;
            if (Overrides(type, "OnCollisionEnter", typeof(Collision)))
            {
                traits |= PhysicsCallbacks.CollisionEnter;
            }
            if (Overrides(type, "OnCollisionStay", typeof(Collision)))
            {
                traits |= PhysicsCallbacks.CollisionStay;
            }
            if (Overrides(type, "OnCollisionExit", typeof(Collision)))
            {
                traits |= PhysicsCallbacks.CollisionExit;
            }
            if (Overrides(type, "OnTriggerEnter", typeof(Collider)))
            {
                traits |= PhysicsCallbacks.TriggerEnter;
            }
            if (Overrides(type, "OnTriggerStay", typeof(Collider)))
            {
                traits |= PhysicsCallbacks.TriggerStay;
            }
            if (Overrides(type, "OnTriggerExit", typeof(Collider)))
            {
                traits |= PhysicsCallbacks.TriggerExit;
            }
            callbackTraits.Add(type, traits);
        }
        b.PhysicsCallbackTraits = traits;
        return traits;
    }

    private static bool Overrides(Type type, string name, Type argument)
    {
        // Finds the method by name and exact parameter, inherited ones included. If the type or
        // any class between it and Behaviour overrides it, the declaring type is no longer
        // Behaviour.
        var m = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, null, [argument], null);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }

    private void LearnCallbacks(SceneObject o)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour b)
            {
                // Called only to fill the caches, so that the first event on this object does not
                // pay for the reflection.
                TraitsOf(b);
            }
        }
    }

    /// <summary>
    /// Lets DeliverCollision skip filling the record when nobody on the object would read it.
    /// </summary>
    private bool HasReceiver(SceneObject o, PhysicsCallbacks flag)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour b && (TraitsOf(b) & flag) != 0 && b.IsActiveAndEnabled)
            {
                return true;
            }
        }
        return false;
    }

    // A new pair is the only time the books of pairs can need more room: they grow then, by doubling, so the
    // frame many pairs end in (a car parked back in its pool, a crowd leaving) grows nothing.
    private ContactPair NewContactPair()
    {
        contactPairsMade++;
        freeContactPairs.EnsureCapacity(contactPairsMade);
        contactEvents.EnsureCapacity(contactPairsMade);
        endedPairs.EnsureCapacity(Math.Max(contactPairsMade, triggerPairsMade));
        // EnsureCapacity(0) grows nothing and returns the present room. With room for 89 pairs,
        // the ninetieth made asks for 180, so the following pairs find room without growing the
        // book each time.
        if (contactPairs.EnsureCapacity(0) < contactPairsMade)
        {
            contactPairs.EnsureCapacity(contactPairsMade * 2);
        }
        return new ContactPair();
    }

    // Overlaps a trigger is given room for ahead, as it joins the world.
    private const int TriggerPairsPerTrigger = 4;
    private int triggersSeen;

    // A trigger's first joining (a pooled object's, when the pool makes it) makes room for its overlaps: books and
    // pairs both, so the triggers of a busy street meeting more than ever before grow nothing in play.
    private void ReserveTriggerPairs(Collider c)
    {
        // The mark stays on the collider, so a pooled trigger that leaves and joins again reserves
        // nothing more.
        if (!c.IsTrigger || c.CountedForPairs)
        {
            return;
        }
        c.CountedForPairs = true;
        // A total for all triggers seen, not a number to add: the third trigger wants 12 in all,
        // so if 10 pairs were already made, only 2 more are.
        int wanted = ++triggersSeen * TriggerPairsPerTrigger;
        while (triggerPairsMade < wanted)
        {
            freeTriggerPairs.Push(NewTriggerPair());
        }
    }

    /// <summary>
    /// The counterpart of NewContactPair for triggers. ConsiderTriggerPair calls it before adding
    /// the key, so the book grows here and not in the Add.
    /// </summary>
    private TriggerPair NewTriggerPair()
    {
        triggerPairsMade++;
        freeTriggerPairs.EnsureCapacity(triggerPairsMade);
        triggerEvents.EnsureCapacity(triggerPairsMade);
        endedPairs.EnsureCapacity(Math.Max(contactPairsMade, triggerPairsMade));
        if (triggerPairs.EnsureCapacity(0) < triggerPairsMade)
        {
            triggerPairs.EnsureCapacity(triggerPairsMade * 2);
        }
        return new TriggerPair();
    }

    /// <summary>
    /// Delivers the trigger events first and the contact events second, each list in its sorted
    /// order, and tells A before B.
    /// </summary>
    private void DispatchEvents()
    {
        for (int i = 0; i < triggerEvents.Count; i++)
        {
            var (pair, kind) = triggerEvents[i];
            var flag = kind switch { EventKind.Enter => PhysicsCallbacks.TriggerEnter, EventKind.Stay => PhysicsCallbacks.TriggerStay, _ => PhysicsCallbacks.TriggerExit };
            DeliverTrigger(pair.A, pair.B, flag);
            DeliverTrigger(pair.B, pair.A, flag);
            if (kind == EventKind.Exit)
            {
                // Goes back to the pool only after both sides were told, as a reused pair gets new
                // colliders.
                freeTriggerPairs.Push(pair);
            }
        }
        // Emptied so that another dispatch without an update in between repeats nothing.
        triggerEvents.Clear();
        for (int i = 0; i < contactEvents.Count; i++)
        {
            var (pair, kind) = contactEvents[i];
            var flag = kind switch { EventKind.Enter => PhysicsCallbacks.CollisionEnter, EventKind.Stay => PhysicsCallbacks.CollisionStay, _ => PhysicsCallbacks.CollisionExit };
            DeliverCollision(pair, true, flag);
            DeliverCollision(pair, false, flag);
            if (kind == EventKind.Exit)
            {
                freeContactPairs.Push(pair);
            }
        }
        contactEvents.Clear();
    }

    private void DeliverTrigger(Collider self, Collider other, PhysicsCallbacks flag)
    {
        // A callback earlier in this dispatch may have destroyed the collider. Only the receiving
        // side is tested; the other is passed on even if destroyed.
        if (self.IsDestroyed)
        {
            return;
        }
        var own = self.SceneObject;
        CallTrigger(own, other, flag);
        var body = self.Body;
        // A collider on a child object reports to its body's object too; when both are the same
        // object, the test keeps its behaviours from being called twice.
        if (body is not null && body.SceneObject != own)
        {
            CallTrigger(body.SceneObject, other, flag);
        }
    }

    private void CallTrigger(SceneObject o, Collider other, PhysicsCallbacks flag)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            // Checked right before each call, so a behaviour that an earlier callback disabled
            // gets no event.
            if (list[i] is not Behaviour b || (TraitsOf(b) & flag) == 0 || !b.IsActiveAndEnabled)
            {
                continue;
            }
            // Kept in a local so that Enter and Exit go to the same recorder, even if a callback
            // changes the property. When there is none, the mark is a default that nobody reads.
            var sites = Engine.AllocationSites;
            var mark = sites?.Enter() ?? default;
            try
            {
                switch (flag)
                {
                    case PhysicsCallbacks.TriggerEnter:
                        b.CallOnTriggerEnter(other);
                        break;
                    case PhysicsCallbacks.TriggerStay:
                        b.CallOnTriggerStay(other);
                        break;
                    default:
                        b.CallOnTriggerExit(other);
                        break;
                }
            }
            catch (Exception e)
            {
                // A failing callback is logged and the loop goes on, so one behaviour's exception
                // does not cost the others their events or keep the pair from its pool.
                Engine.LogCallbackFailure(b, flag.ToString(), e);
            }
            sites?.Exit(mark, SiteOf(flag), b.GetType());
        }
    }

    private static AllocationSiteKind SiteOf(PhysicsCallbacks flag) => flag switch
    {
        PhysicsCallbacks.CollisionEnter => AllocationSiteKind.CollisionEnter,
        PhysicsCallbacks.CollisionStay => AllocationSiteKind.CollisionStay,
        PhysicsCallbacks.CollisionExit => AllocationSiteKind.CollisionExit,
        PhysicsCallbacks.TriggerEnter => AllocationSiteKind.TriggerEnter,
        PhysicsCallbacks.TriggerStay => AllocationSiteKind.TriggerStay,
        _ => AllocationSiteKind.TriggerExit,
    };

    /// <summary>
    /// Looks for receivers on the collider's own object and on its body's object before anything is
    /// filled, then fills the shared record once for this side and hands it to both.
    /// </summary>
    private void DeliverCollision(ContactPair pair, bool sideA, PhysicsCallbacks flag)
    {
        var self = sideA ? pair.A : pair.B;
        var other = sideA ? pair.B : pair.A;
        if (self.IsDestroyed)
        {
            return;
        }
        var own = self.SceneObject;
        var body = self.Body;
        var bodyObject = body?.SceneObject;
        bool ownWants = HasReceiver(own, flag);
        bool bodyWants = bodyObject is not null && bodyObject != own && HasReceiver(bodyObject, flag);
        if (!ownWants && !bodyWants)
        {
            return;
        }
        FillRecord(record, pair, sideA);
        if (ownWants)
        {
            CallCollision(own, record, flag);
        }
        if (bodyWants)
        {
            CallCollision(bodyObject!, record, flag);
        }
    }

    private static void FillRecord(Collision record, ContactPair pair, bool sideA)
    {
        var self = sideA ? pair.A : pair.B;
        var other = sideA ? pair.B : pair.A;
        record.Collider = other;
        // The velocities are those from before the step, as the solver has changed the present
        // ones by now. A collider without a body counts as standing still, so a car at (10, 0, 0)
        // hitting a wall reads (-10, 0, 0).
        var selfVelocity = self.Body?.PreStepVelocity ?? Vector3.Zero;
        var otherVelocity = other.Body?.PreStepVelocity ?? Vector3.Zero;
        record.RelativeVelocity = otherVelocity - selfVelocity;
        record.Impulse = sideA ? pair.ImpulseOnA : -pair.ImpulseOnA;
        record.ContactCount = pair.Count;
        for (int i = 0; i < pair.Count; i++)
        {
            var p = pair.Points[i];
            // Stored points are written from A's view and go to A as they are. For B the normal is
            // reversed and the two colliders change places. Entries past ContactCount keep what an
            // earlier pair left there.
            record.Points[i] = sideA ? p : new ContactPoint
            {
                Point = p.Point,
                Normal = -p.Normal,
                Separation = p.Separation,
                ThisCollider = p.OtherCollider,
                OtherCollider = p.ThisCollider,
            };
        }
    }

    /// <summary>
    /// Works as CallTrigger does, with one record for all the behaviours on the object, so a change
    /// one of them makes to it would be seen by the next.
    /// </summary>
    private void CallCollision(SceneObject o, Collision record, PhysicsCallbacks flag)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || (TraitsOf(b) & flag) == 0 || !b.IsActiveAndEnabled)
            {
                continue;
            }
            var sites = Engine.AllocationSites;
            var mark = sites?.Enter() ?? default;
            try
            {
                switch (flag)
                {
                    case PhysicsCallbacks.CollisionEnter:
                        b.CallOnCollisionEnter(record);
                        break;
                    case PhysicsCallbacks.CollisionStay:
                        b.CallOnCollisionStay(record);
                        break;
                    default:
                        b.CallOnCollisionExit(record);
                        break;
                }
            }
            catch (Exception e)
            {
                Engine.LogCallbackFailure(b, flag.ToString(), e);
            }
            sites?.Exit(mark, SiteOf(flag), b.GetType());
        }
    }
}
