/*
 * Checks transforms: moving between parents, axis directions, point conversion, angles, sibling
 * order, change versions, and what the physics world learns of moved colliders. World poses are
 * worked out when read, so several tests mix changes with reads to catch a stale value. The
 * randomised test compares each read with Composed, which multiplies the local poses afresh up the
 * parent chain. The collider tests run a frame after each change before casting a ray, since the
 * physics step is what brings queries up to date.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Engine.Tests.Scene;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, strictly below the tolerance, so small errors in each component add
    /// up. A NaN anywhere makes the comparison false and fails the check.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void SetParent_KeepsTheWorldPose_OrTheLocalPose()
    {
        using var engine = TestEngine.Create();
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Quat.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);

        var keep = new SceneObject("keep").Transform;
        keep.Position = new Vector3(1, 2, 3);
        // The local pose is recomputed to cancel the parent's. The offset (-9, 2, 3), turned back
        // and halved, becomes local (-1.5, 1, -4.5), and local scale becomes 0.5 so that
        // LossyScale stays one.
        keep.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), keep.Position);
        Near(Vector3.One, keep.LossyScale);

        var reset = new SceneObject("reset").Transform;
        reset.Position = new Vector3(1, 0, 0);
        reset.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(1, 0, 0), reset.LocalPosition);
        // Turned 90° about y, +x of the parent points along world -z, and the parent doubles lengths.
        Near(new Vector3(10, 0, -2), reset.Position);
    }

    [Fact]
    public void Directions_FollowTheLeftHandedAxes()
    {
        using var engine = TestEngine.Create();
        var t = new SceneObject("t").Transform;
        t.Rotation = Quat.Euler(0, 90, 0);
        // Forward is +z at rest. A quarter turn about y carries it to +x and carries right from +x
        // to -z; a quarter turn about x points forward straight down.
        Near(Vector3.UnitX, t.Forward);
        Near(-Vector3.UnitZ, t.Right);
        t.Rotation = Quat.Euler(90, 0, 0);
        Near(-Vector3.UnitY, t.Forward);
    }

    [Fact]
    public void PointTransforms_AreInverseOfEachOther()
    {
        using var engine = TestEngine.Create();
        var parent = new SceneObject("p").Transform;
        parent.SetPositionAndRotation(new Vector3(3, -2, 7), Quat.Euler(10, 20, 30));
        var child = new SceneObject("c").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(1, 1, 1);
        // Unequal scale under a turned and shifted parent, so the way back has to undo each part
        // in the reverse order.
        child.LocalScale = new Vector3(1, 2, 3);
        var p = new Vector3(0.3f, -4f, 2f);
        Near(p, child.InverseTransformPoint(child.TransformPoint(p)));
        Near(p, child.InverseTransformDirection(child.TransformDirection(p)));
    }

    [Fact]
    public void EulerAngles_ReadBackInZeroTo360()
    {
        using var engine = TestEngine.Create();
        var t = new SceneObject("t").Transform;
        t.EulerAngles = new Vector3(-30, -90, 370);
        // Each angle wraps by a full turn: -30 to 330, -90 to 270, 370 to 10. The tolerance is
        // wider because these are degrees.
        Near(new Vector3(330, 270, 10), t.EulerAngles, 1e-2f);
    }

    [Fact]
    public void LookAt_RotateAround_AndChildOrder()
    {
        using var engine = TestEngine.Create();
        var t = new SceneObject("t").Transform;
        t.LookAt(new Vector3(0, 0, -5));
        Near(-Vector3.UnitZ, t.Forward);
        t.Position = new Vector3(1, 0, 0);
        // The position itself moves round the origin: a quarter turn about y takes (1, 0, 0) to
        // (0, 0, -1).
        t.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        Near(new Vector3(0, 0, -1), t.Position);

        var root = new SceneObject("root").Transform;
        var a = root.SceneObject.CreateChild("a").Transform;
        var b = root.SceneObject.CreateChild("b").Transform;
        // Children are kept in the order they were made, a then b, until this puts b in front.
        b.SetAsFirstSibling();
        Assert.Same(b, root.GetChild(0));
        Assert.Same(a, root.GetChild(1));
        // The new parent is root's own child; accepting it would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(a));
    }

    [Fact]
    public void ReparentingUnderAnInactiveParent_DeactivatesTheChild()
    {
        using var engine = TestEngine.Create();
        var off = new SceneObject("off");
        off.SetActive(false);
        var o = new SceneObject("o");
        o.Transform.SetParent(off.Transform);
        // ActiveSelf is the object's own switch and survives the move; ActiveInHierarchy also
        // depends on the parents.
        Assert.True(o.ActiveSelf);
        Assert.False(o.ActiveInHierarchy);
    }

    [Fact]
    public void EveryChangeAboveABone_ShowsInItsVersionAndWorldPose_EvenWhenItWasAlreadyStale()
    {
        using var engine = TestEngine.Create();
        var root = new SceneObject("root").Transform;
        var hips = root.SceneObject.CreateChild("hips", new Vector3(0, 1, 0)).Transform;
        // The spine sits between without an offset and is never read directly, so a change above
        // must pass through it to reach the hand.
        var hand = hips.SceneObject.CreateChild("spine").CreateChild("hand", new Vector3(0, 0.5f, 0)).Transform;
        // 1 from the hips and 0.5 from the hand. The read also brings the pose up to date before
        // the flag and version are noted.
        Near(new Vector3(0, 1.5f, 0), hand.Position);
        hand.HasChanged = false;
        int seen = hand.PoseVersion;

        // Two changes above before anyone looks: the second finds the hand already stale.
        hips.LocalPosition = new Vector3(0, 2, 0);
        // Only the version is read here, not the pose, so the hand is still stale when the root
        // moves next.
        int afterFirst = hand.PoseVersion;
        root.Position = new Vector3(3, 0, 0);
        Assert.NotEqual(seen, afterFirst);
        Assert.NotEqual(afterFirst, hand.PoseVersion);
        Assert.True(hand.HasChanged);
        // Both changes show together: 3 along x from the root, 2 + 0.5 up from hips and hand.
        Near(new Vector3(3, 2.5f, 0), hand.Position);

        // Looked at, then the root turns: the hand is stale again and says so.
        hand.HasChanged = false;
        seen = hand.PoseVersion;
        root.Rotation = Quat.Euler(0, 0, 90);
        Assert.NotEqual(seen, hand.PoseVersion);
        Assert.True(hand.HasChanged);
        // The quarter turn about z swings the hand's offset (0, 2.5, 0) to (-2.5, 0, 0), added to
        // the root's x of 3.
        Near(new Vector3(3 - 2.5f, 0, 0), hand.Position);
    }

    [Fact]
    public void AReparentedTransform_NeverReturnsToAVersionSeenBefore()
    {
        using var engine = TestEngine.Create();
        var busy = new SceneObject("busy").Transform;
        // Gives busy a long history and quiet none, so a version that merely followed the parent's
        // count would drop on the move between them and could come back to an old value.
        for (int i = 0; i < 50; i++)
        {
            busy.Position = new Vector3(i, 0, 0);
        }
        var quiet = new SceneObject("quiet").Transform;
        var child = busy.SceneObject.CreateChild("child").Transform;
        var seen = new HashSet<int> { child.PoseVersion };
        child.SetParent(quiet);
        // Add returns false for a number already in the set, so each of these demands a version
        // not met before.
        Assert.True(seen.Add(child.PoseVersion));
        quiet.Position = Vector3.One;
        Assert.True(seen.Add(child.PoseVersion));
        var stays = child.Position;
        child.SetParent(busy);
        Assert.True(seen.Add(child.PoseVersion));
        Near(stays, child.Position);
    }

    // The world matrix built from scratch from the locals up the chain, the way a pose is composed.
    private static Matrix4x4 Composed(Transform t)
    {
        // Vectors multiply from the left in System.Numerics, so scale applies first, then
        // rotation. The translation is written straight into its row instead of being multiplied
        // in, which matters because results are compared bit by bit.
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation);
        local.Translation = t.LocalPosition;
        // The child's matrix stands on the left and the parent's on the right; a transform without
        // a parent ends the recursion.
        return t.Parent is null ? local : local * Composed(t.Parent);
    }

    // A matrix's bits, so that a zero of the other sign (which a later product can carry on) reads as different.
    private static int[] Bits(Matrix4x4 m) => [.. MemoryMarshal.Cast<Matrix4x4, float>(new Span<Matrix4x4>(ref m)).ToArray().Select(BitConverter.SingleToInt32Bits)];

    /// <summary>
    /// Poses are rebuilt only when read, so whatever order changes, moves between parents and reads come in
    /// (a child moved under a parent nobody read, a parent read while its children were not, a transform moved
    /// away from a parent that then moves on), every read gives, bit for bit, the pose composed from scratch.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void EveryRead_GivesThePoseComposedFromTheLocals_HoweverChangesAndReadsInterleave(int seed)
    {
        using var engine = TestEngine.Create();
        var random = new Random(seed);
        var all = new List<Transform>();
        for (int i = 0; i < 12; i++)
        {
            var t = new SceneObject("t" + i).Transform;
            // About three in four later transforms start under one already made. Drawing only from
            // earlier ones makes a loop impossible here.
            if (i > 0 && random.Next(4) > 0)
            {
                t.SetParent(all[random.Next(all.Count)], false);
            }
            all.Add(t);
        }
        // Gives values from -2 up to 2.
        float Next() => (float)random.NextDouble() * 4f - 2f;
        for (int step = 0; step < 3000; step++)
        {
            var t = all[random.Next(all.Count)];
            // Draws 0 to 6: three kinds of pose change, one move between parents, and reads for
            // the remaining three values. Many changes therefore pile up unread before a check.
            switch (random.Next(7))
            {
                case 0:
                    t.LocalPosition = new Vector3(Next(), Next(), Next());
                    break;
                case 1:
                    // Right angles too, whose matrices hold zeros of either sign.
                    t.LocalRotation = random.Next(2) == 0 ? Quat.Euler(Next() * 90f, Next() * 90f, Next() * 90f) : Quat.Euler(90f * random.Next(4), 90f * random.Next(4), 0f);
                    break;
                case 2:
                    // One in three mirrors x and stretches z; the others vary x between 0.6 and
                    // 1.4, so scales never reach zero.
                    t.LocalScale = random.Next(3) == 0 ? new Vector3(-1f, 1f, 2f) : new Vector3(1f + Next() * 0.2f, 1f, 1f);
                    break;
                case 3:
                    var to = all[random.Next(all.Count)];
                    // Skips targets below t, which SetParent would refuse because they close a
                    // loop.
                    if (!to.IsChildOf(t))
                    {
                        t.SetParent(random.Next(4) == 0 ? null : to, random.Next(2) == 0);
                    }
                    break;
                default:
                    Assert.Equal(Bits(Composed(t)), Bits(t.LocalToWorldMatrix));
                    break;
            }
        }
        // Reads every transform once more, as the last changes to some may not have been read in
        // the loop.
        foreach (var t in all)
        {
            Assert.Equal(Bits(Composed(t)), Bits(t.LocalToWorldMatrix));
        }
    }

    /// <summary>
    /// Each text must match a case label in the test. One without a match would move nothing, and
    /// the ray would give 2.5 where 4.5 is expected.
    /// </summary>
    public static TheoryData<string> StaticsCarried => ["moved under a body", "a second one below", "taken away", "destroyed"];

    /// <summary>
    /// A change tells the physics world about the statics below the changed transform only: a static collider
    /// brought under a body is told when the body moves, one taken out from under it no longer is (and stays where
    /// it was), and a ray finds each where it is after the next step.
    /// </summary>
    [Theory]
    [MemberData(nameof(StaticsCarried))]
    public void AStaticColliderBelowAMovedTransform_IsToldAndFoundWhereItIs(string how)
    {
        using var engine = TestEngine.Create();
        var body = new SceneObject("Body");
        var holder = new SceneObject("Holder");
        // The wall's centre is at x = 3 and the ray meets it at 2.5, so the default box reaches
        // half a unit each way.
        var wall = holder.CreateChild("Wall", new Vector3(3f, 0f, 0f)).AddComponent<BoxCollider>();
        // Null means the ray hit nothing within 100 units, which is what the destroyed case
        // expects.
        float? Distance() => engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100f) ? hit.Distance : null;
        engine.Frame(0.02f);
        Assert.Equal(2.5f, Distance()!.Value, 3);

        // The near face starts at 2.5 and the body moves by 2, giving 4.5 wherever the wall is
        // carried along.
        float? expected = 4.5f;
        switch (how)
        {
            case "moved under a body":
                // Holder and body both stand at the origin, so keeping the local pose moves
                // nothing yet. The frame that follows lets physics take in the new parent before
                // the body moves.
                holder.Transform.SetParent(body.Transform, false);
                engine.Frame(0.02f);
                body.Transform.Position = new Vector3(2f, 0f, 0f);
                break;
            case "a second one below":
                holder.Transform.SetParent(body.Transform, false);
                // Its centre is at 3 - 2 = 1 and its face at 0.5, in front of the wall. Disabled
                // below, it leaves the wall as the first hit again, so the result is still 4.5.
                var second = wall.SceneObject.CreateChild("Second", new Vector3(-2f, 0f, 0f)).AddComponent<BoxCollider>();
                engine.Frame(0.02f);
                Assert.Equal(0.5f, Distance()!.Value, 3);
                second.Enabled = false;
                engine.Frame(0.02f);
                body.Transform.Position = new Vector3(2f, 0f, 0f);
                break;
            case "taken away":
                holder.Transform.SetParent(body.Transform, false);
                engine.Frame(0.02f);
                // Keeps the world pose and is no longer under the body, so the body's move must
                // leave the wall at 2.5.
                holder.Transform.SetParent(null, true);
                body.Transform.Position = new Vector3(2f, 0f, 0f);
                expected = 2.5f;
                break;
            case "destroyed":
                holder.Transform.SetParent(body.Transform, false);
                engine.Frame(0.02f);
                // Takes the wall down with its holder before the body moves, so the move must cope
                // with a collider that is gone.
                engine.DestroyImmediate(holder);
                body.Transform.Position = new Vector3(2f, 0f, 0f);
                expected = null;
                break;
        }
        engine.Frame(0.02f);
        if (expected is null)
        {
            Assert.Null(Distance());
        }
        else
        {
            Assert.Equal(expected.Value, Distance()!.Value, 3);
        }
    }
}
