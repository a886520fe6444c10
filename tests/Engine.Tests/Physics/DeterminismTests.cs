/*
 * Checks that the physics simulation repeats itself bit for bit and that the state hash notices
 * small changes. One class steps a seeded pile in two separate engines and compares a folded
 * number. The other records a hash of the bodies after each frame, so runs with different collider
 * numbering can be compared frame by frame, then probes the engine's hash and the hasher directly.
 * Scene helpers are given no engine, so an engine is constructed before any of them is called.
 */
using System.Numerics;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using static Overcity.Engine.Tests.Physics.PhysicsFixture;

namespace Overcity.Engine.Tests.Physics;

public class DeterminismTests
{
    /// <summary>A tumbling pile: the same scene stepped twice must end in exactly the same state.</summary>
    private static double Run()
    {
        using var engine = new Engine(EngineOptions.ForTests(seed: 5));
        Ground();
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 30; i++)
        {
            // Each body takes two draws, x before z, so the seed and the loop order together fix
            // the layout. Heights run from 1 for the first body to 18.4 for the thirtieth, which
            // lets them fall onto one another.
            var p = new Vector3(engine.Random.Range(-2f, 2f), 1f + i * 0.6f, engine.Random.Range(-2f, 2f));
            bodies.Add(i % 2 == 0 ? Box(p) : Ball(p, 0.4f));
        }
        RagdollTests.Rig(feet: 3f);
        PhysicsFixture.Run(engine, 3f);
        double hash = 0;
        foreach (var b in bodies)
        {
            var q = b.Transform.Rotation;
            // Multiplying by 31 makes the order of the bodies count, and the weights 3 and 7 keep
            // swapped coordinates from giving the same sum.
            hash = hash * 31 + b.Transform.Position.X + b.Transform.Position.Y * 3 + b.Transform.Position.Z * 7 + q.X + q.Y + q.Z;
        }
        return hash;
    }

    /// <summary>
    /// Each call builds and disposes its own engine, and the two doubles are compared without a
    /// tolerance.
    /// </summary>
    [Fact]
    public void SameScene_SteppedTwice_EndsInTheSameState() => Assert.Equal(Run(), Run());
}

public class StateHashTests
{
    /// <summary>
    /// Two rows of crates resting on each other and a ragdoll falling beside them: many contacts made in the same
    /// step, so the solver's order shows in the result.
    /// </summary>
    private static Engine Stack(int seed = 7, int farColliders = 0)
    {
        var engine = new Engine(EngineOptions.ForTests(seed));
        for (int i = 0; i < farColliders; i++)
        {
            // These stand at x = 500, 510 and so on, out of the stack's reach, and must be made
            // before the ground and crates to shift their numbering.
            StaticBox(new Vector3(500f + i * 10f, 0f, 500f), Vector3.One, name: "Far");
        }
        Ground();
        for (int level = 0; level < 2; level++)
        {
            for (int i = 0; i < 5 - level; i++)
            {
                // Five crates lie below and four above. The 0.51 shift is half the 1.02 spacing,
                // so an upper crate at x = -7.49 rests across the lower ones at -8 and -6.98.
                Box(new Vector3(-8f + i * 1.02f + level * 0.51f, 0.5f + level * 1.01f, 6f), mass: 20f, name: "Crate");
            }
        }
        var ragdoll = RagdollBuilder.Build(RagdollTests.Rig(feet: 3f).Transform, 70f);
        ragdoll.Hips!.AddForce(new Vector3(0f, 0f, 60f), ForceMode.Impulse);
        return engine;
    }

    /// <summary>The state of the stack's bodies, frame by frame.</summary>
    private static List<ulong> Hashes(int frames, int farColliders)
    {
        using var engine = Stack(farColliders: farColliders);
        var hashes = new List<ulong>();
        for (int i = 0; i < frames; i++)
        {
            engine.Frame(1f / 60f);
            // A new hasher per frame keeps the entries independent, so the first unequal entry
            // marks the frame where two runs part.
            var hash = new StateHasher();
            foreach (var body in engine.Physics.Bodies)
            {
                hash.Add(body.Position);
                hash.Add(body.Rotation);
                hash.Add(body.Velocity);
                hash.Add(body.AngularVelocity);
            }
            hashes.Add(hash.Value);
        }
        return hashes;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void ContactsMadeInOneStep_SolveInTheSameOrder_WhateverTheLibraryNumbersItsShapes(int farColliders)
    {
        // Colliders made first, far away, shift the numbers the library gives the stack's shapes, as another
        // process's hashing would reorder its pairs; the stack must move the same.
        Assert.Equal(Hashes(180, 0), Hashes(180, farColliders));
    }

    [Fact]
    public void StateHash_ChangesWithEveryPartOfTheSimulatedState()
    {
        using var engine = Stack();
        engine.Frames(30, 1f / 60f);
        var crate = engine.Physics.Bodies[0];
        ulong before = engine.StateHash().Value;
        // Hashing again without a step must give the same value, so taking a hash may not disturb
        // the state.
        Assert.Equal(before, engine.StateHash().Value);

        var velocity = crate.Velocity;
        // The smallest possible float change must show, and restoring the old velocity must bring
        // the old hash back.
        crate.Velocity = velocity with { X = MathF.BitIncrement(velocity.X) };
        ulong nudged = engine.StateHash().Value;
        Assert.NotEqual(before, nudged);
        crate.Velocity = velocity;
        Assert.Equal(before, engine.StateHash().Value);

        // The draw is not undone, so the hash taken after it is the baseline for the marker checks
        // below.
        engine.Random.NextUInt();
        ulong drawn = engine.StateHash().Value;
        Assert.NotEqual(before, drawn);

        var marker = new SceneObject("Marker").AddComponent<HashedCounter>();
        ulong withMarker = engine.StateHash().Value;
        Assert.NotEqual(drawn, withMarker);
        marker.Count++;
        Assert.NotEqual(withMarker, engine.StateHash().Value);
        // Disabling the behaviour takes its count out of the hash. The marker's scene object still
        // exists, so the object alone must add nothing.
        marker.Enabled = false;
        Assert.Equal(drawn, engine.StateHash().Value);
    }

    [Fact]
    public void StateHasher_TellsApartOnlyRealDifferences()
    {
        static ulong Of(Action<StateHasher> add)
        {
            var h = new StateHasher();
            add(h);
            return h.Value;
        }
        // Zero and negative zero compare equal but differ in their bits, so the hasher has to
        // treat them as one value. The next check asks the same of two NaNs with different bits.
        Assert.Equal(Of(h => h.Add(0f)), Of(h => h.Add(-0f)));
        Assert.Equal(Of(h => h.Add(float.NaN)), Of(h => h.Add(BitConverter.UInt32BitsToSingle(0x7FC00001))));
        Assert.NotEqual(Of(h => h.Add(1f)), Of(h => h.Add(MathF.BitIncrement(1f))));
        Assert.NotEqual(Of(h => { h.Add(1); h.Add(2); }), Of(h => { h.Add(2); h.Add(1); }));
        Assert.NotEqual(Of(h => h.Add((string?)null)), Of(h => h.Add("")));
        // Both sides spell "abc" when joined, so the boundary between strings must be part of the
        // hash.
        Assert.NotEqual(Of(h => { h.Add("ab"); h.Add("c"); }), Of(h => { h.Add("a"); h.Add("bc"); }));
    }

    private sealed class HashedCounter : Behaviour, IStateHashed
    {
        public int Count;

        public void HashState(StateHasher hash) => hash.Add(Count);
    }
}
