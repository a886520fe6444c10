using System.Numerics;
using Overcity.Engine.Physics;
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
            var p = new Vector3(engine.Random.Range(-2f, 2f), 1f + i * 0.6f, engine.Random.Range(-2f, 2f));
            bodies.Add(i % 2 == 0 ? Box(p) : Ball(p, 0.4f));
        }
        RagdollTests.Rig(feet: 3f);
        PhysicsFixture.Run(engine, 3f);
        double hash = 0;
        foreach (var b in bodies)
        {
            var q = b.Transform.Rotation;
            hash = hash * 31 + b.Transform.Position.X + b.Transform.Position.Y * 3 + b.Transform.Position.Z * 7 + q.X + q.Y + q.Z;
        }
        return hash;
    }

    [Fact]
    public void SameScene_SteppedTwice_EndsInTheSameState() => Assert.Equal(Run(), Run());
}
