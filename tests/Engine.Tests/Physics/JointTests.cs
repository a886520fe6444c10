/*
 * Tests hinge, fixed and character joints, and the ragdolls built from jointed bones, by stepping
 * small scenes and checking where the bodies end up. A test constructs its engine first, because
 * the helpers that make bodies and figures are not handed one, then sets up joints, runs simulated
 * time and asserts within tolerances. The ragdoll tests share one bone hierarchy, which the
 * determinism tests use too; it holds plain scene objects until the builder gives them bodies and
 * joints. The later ones switch a figure off and on, or destroy it while off, and look at the
 * constraints behind its joints.
 */
using System.Numerics;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using static Overcity.Engine.Tests.Physics.PhysicsFixture;

namespace Overcity.Engine.Tests.Physics;

public class JointTests
{
    /// <summary>A horizontal plank hinged to the world at its left end about z, so gravity swings it down.</summary>
    private static (Rigidbody Plank, HingeJoint Hinge) Door()
    {
        var plank = Box(new Vector3(1f, 5f, 0f), new Vector3(2f, 0.1f, 0.1f), name: "Plank");
        var hinge = plank.SceneObject.AddComponent<HingeJoint>();
        // The anchor is in the plank's own space. With its centre at x = 1 and a length of 2,
        // local x = -1 is the left end, at (0, 5, 0) in the world.
        hinge.Anchor = new Vector3(-1f, 0f, 0f);
        hinge.Axis = Vector3.UnitZ;
        return (plank, hinge);
    }

    [Fact]
    public void Hinge_KeepsTheAnchorAndTurnsOnlyAboutItsAxis()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var (plank, hinge) = Door();
        Run(engine, 2f);
        var anchor = plank.Transform.TransformPoint(new Vector3(-1f, 0f, 0f));
        Assert.True(Vector3.Distance(anchor, new Vector3(0f, 5f, 0f)) < 0.05f, $"anchor drifted to {anchor}");
        // Swung down: the far end is below the hinge, and the plank never left the xy plane.
        var tip = plank.Transform.TransformPoint(new Vector3(1f, 0f, 0f));
        // The tip starts at height 5, two units from the hinge, so falling below 4 means a swing
        // of more than 30 degrees, since 5 - 2 * sin 30° = 4.
        Assert.True(tip.Y < 4f);
        Assert.InRange(tip.Z, -0.05f, 0.05f);
        Assert.True(MathF.Abs(hinge.Angle) > 30f);
    }

    [Fact]
    public void Hinge_StaysWithinItsLimits_AndLimitsCanBeSwitchedAtRunTime()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var (plank, hinge) = Door();
        hinge.Limits = new JointLimits(-30f, 30f);
        hinge.UseLimits = true;
        float worst = 0f;
        for (int i = 0; i < 150; i++)
        {
            engine.Frame(0.02f);
            // The largest angle over all 150 frames is kept, because an overshoot past the limit
            // could be gone again by the last frame.
            worst = MathF.Max(worst, MathF.Abs(hinge.Angle));
        }
        // The lower bound shows that the plank really reached its stop; the upper one allows three
        // degrees of overshoot.
        Assert.InRange(worst, 25f, 33f);
        var tip = plank.Transform.TransformPoint(new Vector3(1f, 0f, 0f));
        // At the 30 degree stop the tip hangs at 5 - 2 * 0.5 = 4.
        Assert.InRange(tip.Y, 3.8f, 4.2f);
        // With the limits off the same joint must pass 45 degrees, an angle it could not reach
        // before.
        hinge.UseLimits = false;
        Run(engine, 2f);
        Assert.True(MathF.Abs(hinge.Angle) > 45f);
    }

    [Fact]
    public void Hinge_MotorTurnsAtItsTargetSpeed()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var (plank, hinge) = Door();
        // Without gravity the motor alone sets the speed, so the result can be compared with the
        // target of 90. The sign of the turn is left open.
        plank.UseGravity = false;
        hinge.Motor = new JointMotor { TargetVelocity = 90f, Force = 1000f };
        hinge.UseMotor = true;
        Run(engine, 1f);
        Assert.InRange(MathF.Abs(hinge.Velocity), 80f, 100f);
    }

    [Fact]
    public void Hinge_SpringHoldsThePlankUpAgainstGravity()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var (_, hinge) = Door();
        // The target of 0 is the pose the joint was made in, with the plank level, so the spring
        // has to carry the plank's weight.
        hinge.Spring = new JointSpring { Spring = 500f, Damper = 10f, TargetPosition = 0f };
        hinge.UseSpring = true;
        Run(engine, 2f);
        Assert.InRange(MathF.Abs(hinge.Angle), 0f, 10f);
        // Switching the spring off is the counter-check: the plank now falls, so it was the spring
        // that held it.
        hinge.UseSpring = false;
        Run(engine, 2f);
        Assert.True(MathF.Abs(hinge.Angle) > 30f);
    }

    [Fact]
    public void Hinge_BetweenTwoBodies_TurretTurnsOnHull()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Ground();
        var hull = Box(new Vector3(0f, 0.5f, 0f), new Vector3(3f, 1f, 4f), mass: 1000f, name: "Hull");
        var turret = Box(new Vector3(0f, 1.5f, 0f), new Vector3(1.5f, 1f, 1.5f), mass: 100f, name: "Turret");
        var hinge = turret.SceneObject.AddComponent<HingeJoint>();
        hinge.ConnectedBody = hull;
        hinge.Axis = Vector3.UnitY;
        // The turret's underside and the hull's top both lie at y = 1, and this anchor puts the
        // pivot on that shared face.
        hinge.Anchor = new Vector3(0f, -0.5f, 0f);
        hinge.Limits = new JointLimits(-160f, 160f);
        hinge.UseLimits = true;
        // The pair settles on the ground first, so that the torque acts on bodies at rest.
        Run(engine, 0.5f);
        turret.AddTorque(new Vector3(0f, 300f, 0f), ForceMode.Impulse);
        Run(engine, 1f);
        Assert.True(MathF.Abs(hinge.Angle) > 5f);
        Assert.InRange(turret.Transform.Position.Y, 1.45f, 1.55f);
        // The joined bodies do not push each other apart although they touch.
        Assert.InRange(hull.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void FixedJoint_HoldsTwoBodiesTogether_AndBreaksAboveItsForce()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var a = Box(new Vector3(0f, 5f, 0f), name: "A");
        var b = Box(new Vector3(1f, 5f, 0f), name: "B");
        var weld = b.SceneObject.AddComponent<FixedJoint>();
        weld.ConnectedBody = a;
        // Only A loses gravity, so the weld has to carry B. The check below therefore compares the
        // distance between the two, not their heights.
        a.UseGravity = false;
        Run(engine, 1f);
        Assert.True(Vector3.Distance(a.Transform.Position, b.Transform.Position) is > 0.95f and < 1.05f);
        weld.BreakForce = 50f;
        // The recorder sits on B's object, the one that carries the joint, so that it receives the
        // break message.
        var breaks = b.SceneObject.AddComponent<BreakRecorder>();
        // The impulse acts on A alone and the weld must drag B along, which takes more than the
        // break force of 50. The break has to be reported once and the joint has to leave the
        // world's count.
        a.AddForce(new Vector3(0f, 200f, 0f), ForceMode.Impulse);
        Run(engine, 0.5f);
        Assert.Equal(1, breaks.Count);
        Assert.Equal(0, engine.Physics.JointCount);
    }

    private sealed class BreakRecorder : Behaviour
    {
        public int Count;

        protected override void OnJointBreak(float breakForce) => Count++;
    }

    [Fact]
    public void CharacterJoint_HoldsItsConeAndTwist()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var upper = Box(new Vector3(0f, 5f, 0f), new Vector3(0.2f, 0.2f, 0.2f), name: "Upper");
        // A kinematic upper body stays put, so the lower one's swing can be measured against fixed
        // world axes.
        upper.IsKinematic = true;
        var lower = Box(new Vector3(0f, 5f, 1f), new Vector3(0.1f, 0.1f, 1f), name: "Lower");
        var joint = lower.SceneObject.AddComponent<CharacterJoint>();
        joint.ConnectedBody = upper;
        // The lower box is 1 long and centred at z = 1, so this anchor is its near end, at z =
        // 0.5.
        joint.Anchor = new Vector3(0f, 0f, -0.5f);
        // The twist axis runs along the box's length, so gravity makes it swing inside the 40
        // degree cone instead of twisting.
        joint.Axis = Vector3.UnitZ;
        joint.Swing1Limit = 40f;
        joint.Swing2Limit = 40f;
        joint.LowTwistLimit = -10f;
        joint.HighTwistLimit = 10f;
        float worst = 0f;
        for (int i = 0; i < 150; i++)
        {
            engine.Frame(0.02f);
            worst = MathF.Max(worst, joint.SwingAngle);
        }
        Assert.InRange(worst, 30f, 45f);
        var direction = Vector3.Normalize(lower.Transform.TransformDirection(Vector3.UnitZ));
        // The swing is worked out again from the transform, independently of the joint's own
        // reading. The clamp is needed because rounding can push the dot product just past 1,
        // where Acos returns NaN.
        float swing = MathF.Acos(Math.Clamp(Vector3.Dot(direction, Vector3.UnitZ), -1f, 1f)) * 180f / MathF.PI;
        Assert.InRange(swing, 30f, 45f);
    }
}

public class RagdollTests
{
    /// <summary>A standing figure about 1.8 m tall with the named bones, feet at y = <paramref name="feet"/>.</summary>
    internal static SceneObject Rig(float feet = 0f)
    {
        var root = new SceneObject("Figure");
        root.Transform.Position = new Vector3(0f, feet, 0f);
        // Child offsets are relative to the parent and add up: hips at 1, spine at 1.15, chest at
        // 1.35 and head at 1.65 above the feet.
        var hips = root.CreateChild("hips", new Vector3(0f, 1f, 0f));
        var spine = hips.CreateChild("spine", new Vector3(0f, 0.15f, 0f));
        var chest = spine.CreateChild("chest", new Vector3(0f, 0.2f, 0f));
        chest.CreateChild("head", new Vector3(0f, 0.3f, 0f));
        var armL = chest.CreateChild("upper_arm.L", new Vector3(-0.2f, 0.2f, 0f));
        armL.CreateChild("forearm.L", new Vector3(-0.3f, 0f, 0f));
        var armR = chest.CreateChild("upper_arm.R", new Vector3(0.2f, 0.2f, 0f));
        armR.CreateChild("forearm.R", new Vector3(0.3f, 0f, 0f));
        var thighL = hips.CreateChild("thigh.L", new Vector3(-0.1f, -0.05f, 0f));
        thighL.CreateChild("shin.L", new Vector3(0f, -0.45f, 0f));
        var thighR = hips.CreateChild("thigh.R", new Vector3(0.1f, -0.05f, 0f));
        thighR.CreateChild("shin.R", new Vector3(0f, -0.45f, 0f));
        return root;
    }

    [Fact]
    public void Builder_MakesABodyAndLimitedJointPerBone()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var rig = Rig();
        var ragdoll = RagdollBuilder.Build(rig.Transform, 70f);
        // Both sides are sorted, so the test asks for the same set of bones and not for any order
        // of the dictionary's keys.
        Assert.Equal(RagdollBones.All.Order(), ragdoll.Bodies.Keys.Order());
        // Twelve bones give eleven joints, as the hips are the root and hang from nothing.
        Assert.Equal(11, ragdoll.Joints.Count);
        Assert.Equal(70f, ragdoll.Bodies.Values.Sum(b => b.Mass), 2);
        Assert.Same(ragdoll.Bodies["chest"], ragdoll.Joints["upper_arm.L"].ConnectedBody);
        Assert.NotNull(ragdoll.Hips);
    }

    [Fact]
    public void Ragdoll_FallsAndSettlesWithoutExploding()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Ground();
        var rig = Rig(feet: 0.5f);
        var ragdoll = RagdollBuilder.Build(rig.Transform, 70f);
        ragdoll.Hips!.AddForce(new Vector3(0f, 0f, 60f), ForceMode.Impulse);
        Run(engine, 6f);
        var hips = ragdoll.Hips.Transform.Position;
        Assert.InRange(hips.Y, 0.05f, 0.6f);
        foreach (var (name, body) in ragdoll.Bodies)
        {
            var p = body.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), name);
            Assert.True(p.Y > -0.1f && p.Y < 1f, $"{name} at {p}");
            // In the standing pose the farthest bone, a forearm, is about 0.74 from the hips, so
            // 1.2 leaves room for sprawling but not for a joint pulled apart.
            Assert.True(Vector3.Distance(p, hips) < 1.2f, $"{name} tore away to {p}");
            Assert.True(body.Velocity.Length() < 0.3f, $"{name} still moving at {body.Velocity}");
        }
    }

    /// <summary>Every bone's pose and speed after the ragdoll falls for a second, pushed at its hips.</summary>
    private static List<(Vector3 Position, Quaternion Rotation, Vector3 Velocity)> Fall(Engine engine, Ragdoll ragdoll)
    {
        ragdoll.Hips!.AddForce(new Vector3(0f, 0f, 60f), ForceMode.Impulse);
        Run(engine, 1f);
        // Reading the bodies in the order of the bone list lets the results of two ragdolls be
        // compared entry by entry.
        return [.. RagdollBones.All.Select(n => ragdoll.Bodies[n]).Select(b => (b.Position, b.Rotation, b.Velocity))];
    }

    /// <summary>Puts every bone back in the rig's standing pose.</summary>
    private static void Stand(SceneObject figure)
    {
        var fresh = Rig();
        foreach (var bone in RagdollBones.All)
        {
            var from = fresh.Transform.FindDeep(bone)!;
            var to = figure.Transform.FindDeep(bone)!;
            // Only local poses are copied, so the figure keeps the height of its own root although
            // the fresh rig stands at 0.
            to.LocalPosition = from.LocalPosition;
            to.LocalRotation = from.LocalRotation;
        }
        // The temporary rig is removed at once so that it does not stay behind in the world being
        // tested.
        figure.Engine.DestroyImmediate(fresh);
    }

    [Fact]
    public void ARagdollSwitchedOffAndOnAgain_KeepsItsJointsAndFallsExactlyAsANewOne()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Ground();
        var figure = Rig(feet: 0.5f);
        var ragdoll = RagdollBuilder.Build(figure.Transform, 70f);
        // A first fall leaves impulses and solver state in the joints.
        Fall(engine, ragdoll);
        // The arrays are copies taken before any switching, so they can later show whether the
        // joints kept the same constraints in the same order.
        var parts = ragdoll.Joints.Values.Select(j => j.Parts.ToArray()).ToArray();

        void OffAndOn()
        {
            figure.SetActive(false);
            figure.SetActive(true);
            engine.Frame(0.02f);
        }
        // The world's own books (islands, the broadphase) find their size over the first few switches.
        for (int i = 0; i < 8; i++)
        {
            OffAndOn();
        }
        // Measured after the warm-up above, so growth of the world's own storage is not charged to
        // the switch, which must allocate nothing.
        long allocated = TestEngine.LeastAllocated(OffAndOn);
        figure.SetActive(false);
        // The bones are reset while the figure is off, so that switching it on starts the bodies
        // from the standing pose.
        Stand(figure);
        figure.SetActive(true);
        var again = Fall(engine, ragdoll);

        Assert.Equal(0, allocated);
        // Still one joint for each bone below the hips: a switch that added constraints without
        // taking the old ones out would raise this count.
        Assert.Equal(11, engine.Physics.JointCount);
        var joints = ragdoll.Joints.Values.ToArray();
        for (int i = 0; i < joints.Length; i++)
        {
            Assert.Equal(parts[i], joints[i].Parts);
            Assert.All(joints[i].Parts, c => Assert.True(c.IsEnabled));
            // Checks the direction of each constraint: the first body is the joint's own and the
            // second is the one it connects to.
            Assert.All(joints[i].Parts, c => Assert.Same(joints[i].SceneObject.GetComponent<Rigidbody>()!.Handle, c.Body1));
            Assert.All(joints[i].Parts, c => Assert.Same(joints[i].ConnectedBody!.Handle, c.Body2));
        }

        // The same figure built anew in a world of its own, pushed the same way.
        using var other = new Engine(EngineOptions.ForTests());
        Ground();
        var fresh = RagdollBuilder.Build(Rig(feet: 0.5f).Transform, 70f);
        // The comparison is exact, so any impulse or solver state left over from the first fall
        // would show as a difference.
        Assert.Equal(Fall(other, fresh), again);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARagdollOrItsJointsDestroyedWhileSwitchedOff_LeaveNoConstraintInTheWorld(bool wholeFigure)
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var figure = Rig();
        var ragdoll = RagdollBuilder.Build(figure.Transform, 70f);
        engine.Frame(0.02f);
        // The constraints are collected now so that they can still be questioned after their
        // joints are destroyed.
        var kept = ragdoll.Joints.Values.SelectMany(j => j.Parts).ToArray();
        figure.SetActive(false);
        // Switching off must already take the joints out of the count and disable their
        // constraints, before anything is destroyed.
        Assert.Equal(0, engine.Physics.JointCount);
        Assert.All(kept, c => Assert.False(c.IsEnabled));

        if (wholeFigure)
        {
            engine.DestroyImmediate(figure);
        }
        else
        {
            // Here the bodies and bones stay and just the joints go, so each joint has to release
            // its own constraints while inactive.
            foreach (var joint in ragdoll.Joints.Values)
            {
                engine.DestroyImmediate(joint);
            }
        }
        engine.Frame(0.02f);

        // Disabled is not enough at this point: the constraints must be gone from the world, or
        // they would outlive their joints.
        Assert.All(kept, c => Assert.False(c.IsValid));
    }
}
