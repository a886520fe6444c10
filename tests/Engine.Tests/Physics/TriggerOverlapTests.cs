/*
 * Checks two fast paths of the trigger code against slower reference answers on seeded random
 * scenes. The first test puts a sphere against a sphere, capsule or box and compares
 * PhysicsWorld.Overlap, in both argument orders, with NarrowPhase.Overlap. The second runs a small
 * world for a second, then compares TreeQuery with a plain scan of the proxies in the broadphase
 * tree. Both end by counting what they met, so a run in which hardly anything touched fails
 * instead of passing for want of cases.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Overcity.Engine.Physics;

namespace Overcity.Engine.Tests.Physics;

public class TriggerOverlapTests
{
    /// <summary>
    /// Draws four components between -0.5 and 0.5 and normalises them, since only a unit quaternion
    /// is a pure rotation. Negative components are included, so turns about any axis and either way
    /// can come up.
    /// </summary>
    private static JQuaternion RandomRotation(Random r)
    {
        var q = new System.Numerics.Quaternion((float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f);
        q = System.Numerics.Quaternion.Normalize(q);
        return new JQuaternion(q.X, q.Y, q.Z, q.W);
    }

    private static JVector RandomVector(Random r, float size) =>
        new(((float)r.NextDouble() - 0.5f) * size, ((float)r.NextDouble() - 0.5f) * size, ((float)r.NextDouble() - 0.5f) * size);

    /// <summary>
    /// Translation is drawn before the rotation, and both come from the shared generator.
    /// Reordering the draws changes every later placement in the trial sequence.
    /// </summary>
    private static ColliderShape Placed(RigidBodyShape shape, Random r) => new(null!, shape)
    {
        Translation = RandomVector(r, 1f),
        Transformation = JMatrix.CreateFromQuaternion(RandomRotation(r)),
    };

    /// <summary>
    /// The closed-form sphere tests agree with the library's general overlap search on shapes placed off their
    /// bodies' centres and turned every way, either way round; placements within a hair of touching are left out.
    /// </summary>
    [Theory]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("box")]
    public void SphereAgainstAPlacedShape_AgreesWithTheGeneralSearch(string kind)
    {
        // The seed comes from the length of the name, 6 × 7919 = 47514 for "sphere", because
        // string hash codes differ from run to run and would make a failure unrepeatable.
        var random = new Random(kind.Length * 7919);
        int overlapping = 0, apart = 0;
        for (int trial = 0; trial < 3000; trial++)
        {
            float radius = 0.2f + (float)random.NextDouble();
            RigidBodyShape other = kind switch
            {
                "sphere" => new SphereShape(0.2f + (float)random.NextDouble()),
                "capsule" => new CapsuleShape(0.2f + (float)random.NextDouble() * 0.5f, 0.3f + (float)random.NextDouble() * 1.5f),
                _ => new BoxShape(0.2f + (float)random.NextDouble() * 2f, 0.2f + (float)random.NextDouble() * 2f, 0.2f + (float)random.NextDouble() * 2f),
            };
            var sensor = Placed(new SphereShape(radius), random);
            var target = Placed(other, random);
            var orientationA = RandomRotation(random);
            var orientationB = RandomRotation(random);
            var positionA = RandomVector(random, 4f);
            var positionB = RandomVector(random, 4f);

            // Rebuilds the sensor with another radius but the same offset and turn, so only its
            // size differs between calls. Swapping exchanges shapes, orientations and positions
            // together; the answer must not depend on it.
            bool Fast(float r, bool swapped)
            {
                var s = new ColliderShape(null!, new SphereShape(r)) { Translation = sensor.Translation, Transformation = sensor.Transformation };
                return swapped
                    ? PhysicsWorld.Overlap(target, s, orientationB, orientationA, positionB, positionA)
                    : PhysicsWorld.Overlap(s, target, orientationA, orientationB, positionA, positionB);
            }
            // If shrinking and growing the sphere by 1 cm gives different answers, the surfaces
            // are within about 1 cm of touching, where rounding may decide. With radius 0.70, a
            // pair apart at 0.69 and overlapping at 0.71 is skipped. The smallest radius is 0.2,
            // so the shrunken one stays positive.
            if (Fast(radius - 0.01f, false) != Fast(radius + 0.01f, false))
            {
                continue;
            }
            RigidBodyShape a = sensor, b = target;
            bool general = NarrowPhase.Overlap(in a, in b, in orientationA, in orientationB, in positionA, in positionB);
            Assert.Equal(general, Fast(radius, false));
            Assert.Equal(general, Fast(radius, true));
            _ = general ? overlapping++ : apart++;
        }
        // Both answers were met often enough for the comparison to mean something.
        Assert.True(overlapping > 200 && apart > 200, $"{overlapping} overlapping, {apart} apart");
    }

    /// <summary>
    /// The trigger pass's walk of the broadphase tree finds exactly the proxies whose boxes overlap the query box,
    /// in a world of resting and falling bodies, after the tree has been reshaped by their moves.
    /// </summary>
    [Fact]
    public void TreeQuery_FindsExactlyTheProxiesWhoseBoxesOverlap()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        PhysicsFixture.Ground(size: 60f);
        var random = new Random(17);
        for (int i = 0; i < 120; i++)
        {
            var at = new System.Numerics.Vector3(((float)random.NextDouble() - 0.5f) * 50f, (float)random.NextDouble() * 6f, ((float)random.NextDouble() - 0.5f) * 50f);
            if (i % 3 == 0)
            {
                PhysicsFixture.StaticBox(at, new System.Numerics.Vector3(1f + (float)random.NextDouble() * 4f, 1f, 1f + (float)random.NextDouble() * 4f));
            }
            else if (i % 3 == 1)
            {
                PhysicsFixture.Box(at);
            }
            else
            {
                PhysicsFixture.Ball(at, 0.3f + (float)random.NextDouble());
            }
        }
        PhysicsFixture.Run(engine, 1f);
        var tree = engine.Physics.Simulation.DynamicTree;
        // One query object serves all 300 searches, so anything left over from one search would
        // show up in the next.
        var query = new TreeQuery();
        var found = new List<IDynamicTreeProxy>();
        int hits = 0;
        for (int q = 0; q < 300; q++)
        {
            var min = RandomVector(random, 60f);
            min.Y = (float)random.NextDouble() * 6f - 2f;
            var box = new JBoundingBox(min, min + new JVector((float)random.NextDouble() * 8f, (float)random.NextDouble() * 8f, (float)random.NextDouble() * 8f));
            found.Clear();
            query.Overlapping(tree, box, found);
            var expected = new List<IDynamicTreeProxy>();
            // The reference answer puts the disjointness test to the tree's proxies one by one,
            // without using the tree's structure.
            foreach (var proxy in tree.Proxies)
            {
                if (!JBoundingBox.Disjoint(proxy.WorldBoundingBox, box))
                {
                    expected.Add(proxy);
                }
            }
            // The count is compared as well as the set, because SetEquals ignores repeats: finding
            // a, b, b for an expected a, b would pass the set check but fails here with 3 against
            // 2.
            Assert.Equal(expected.Count, found.Count);
            Assert.True(expected.ToHashSet().SetEquals(found));
            hits += found.Count;
        }
        Assert.True(hits > 100, $"only {hits} hits over the queries");
    }
}
