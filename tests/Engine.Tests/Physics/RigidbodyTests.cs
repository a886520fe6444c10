/*
 * Simulates rigid bodies in a small world and compares position, velocity or ray hits with values
 * worked out by hand. Every test creates its own engine, disposed at the end, before it builds any
 * body, because the fixture's helpers are not handed the engine they build in. Bodies are then
 * configured, time is advanced by single frames of 0.02 s or by Run for a length of seconds, and
 * the results are read back from the body or through a raycast. A frame usually comes between
 * building a body and pushing it, since a body joins the simulation only at its first step.
 */
using System.Numerics;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using static Overcity.Engine.Tests.Physics.PhysicsFixture;

namespace Overcity.Engine.Tests.Physics;

/// <summary>
/// Most bounds follow from half extents, mass and the 0.02 s step. The ranges leave a few
/// hundredths for contacts that settle slightly into each other, while exact equality is kept for
/// values the solver must not touch.
/// </summary>
public class RigidbodyTests
{
    [Fact]
    public void Box_DroppedOnGround_ComesToRestAtHalfItsHeight()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Ground();
        var box = Box(new Vector3(0f, 3f, 0f), new Vector3(1f, 0.6f, 1f));
        Run(engine, 3f);
        // Half of the 0.6 height is 0.3, with the ground's top at y = 0. The range lets the box
        // sink 0.03 or hover 0.01.
        Assert.InRange(box.Transform.Position.Y, 0.27f, 0.31f);
        Assert.True(box.Velocity.Length() < 0.05f);
        Assert.InRange(box.Transform.Position.X, -0.01f, 0.01f);
    }

    [Fact]
    public void FreeFall_FollowsGravityAndWorldGravityCanChange()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var ball = Ball(new Vector3(0f, 100f, 0f));
        Run(engine, 1f);
        // A body joins the simulation at its first step; every step after that adds g × step.
        Assert.InRange(ball.Velocity.Y, -9.81f * engine.Time.FixedElapsed, -9.81f * (engine.Time.FixedElapsed - 0.021f));
        engine.Physics.Gravity = Vector3.Zero;
        // The library turns gravity into velocity at the end of a step, so a change shows one step later.
        engine.Frame(0.02f);
        var before = ball.Velocity;
        Run(engine, 0.5f);
        // Half a second of the old gravity would have added about 4.9, far outside this tolerance.
        Assert.InRange((ball.Velocity - before).Length(), 0f, 0.01f);
    }

    [Fact]
    public void UseGravityOff_BodyFloats()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var ball = Ball(new Vector3(0f, 5f, 0f));
        ball.UseGravity = false;
        Run(engine, 1f);
        Assert.Equal(5f, ball.Transform.Position.Y, 3);
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 1f)]
    [InlineData(ForceMode.VelocityChange, 2f, 2f)]
    [InlineData(ForceMode.Force, 2f, 0.02f)]
    [InlineData(ForceMode.Acceleration, 2f, 0.04f)]
    public void AddForce_ModesChangeVelocityByTheirRule(ForceMode mode, float amount, float expectedSpeed)
    {
        // With mass 2 and a step of 0.02, an amount of 2 gives 2 / 2 = 1 as an impulse, 2 as a
        // velocity change, 2 × 0.02 / 2 = 0.02 as a force and 2 × 0.02 = 0.04 as an acceleration.
        // Comparing to two decimals still tells the last two apart.
        using var engine = new Engine(EngineOptions.ForTests());
        var ball = Ball(Vector3.Zero, mass: 2f);
        ball.UseGravity = false;
        // Drag would take some of the speed away before it is read.
        ball.Drag = 0f;
        engine.Frame(0.02f);
        ball.AddForce(new Vector3(amount, 0f, 0f), mode);
        // Force and acceleration act over a step, so the speed is read only after one has run.
        engine.Frame(0.02f);
        Assert.Equal(expectedSpeed, ball.Velocity.X, 2);
    }

    [Fact]
    public void AddForceAtPosition_OffCentreAlsoSpins()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var box = Box(Vector3.Zero);
        box.UseGravity = false;
        engine.Frame(0.02f);
        // The lever arm (0.5, 0, 0) crossed with (0, 0, 10) gives an angular impulse of (0, -5,
        // 0). The spin is therefore about negative y, and the check below takes its absolute
        // value.
        box.AddForceAtPosition(new Vector3(0f, 0f, 10f), new Vector3(0.5f, 0f, 0f), ForceMode.Impulse);
        // Read without another frame: an impulse shows in the velocity at once.
        Assert.True(box.Velocity.Z > 9f);
        Assert.True(MathF.Abs(box.AngularVelocity.Y) > 1f);
    }

    [Fact]
    public void ExplosionForce_PushesAwayAndFallsOffWithDistance()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var near = Ball(new Vector3(2f, 0f, 0f));
        var far = Ball(new Vector3(-6f, 0f, 0f));
        var outside = Ball(new Vector3(0f, 0f, 20f));
        foreach (var b in new[] { near, far, outside })
        {
            b.UseGravity = false;
        }
        engine.Frame(0.02f);
        foreach (var b in new[] { near, far, outside })
        {
            // The bodies stand 2, 6 and 20 from the centre. The first two are within the reach of
            // 10 and on opposite sides, so their x speeds must differ in sign; the third is beyond
            // it and must stay at exactly zero.
            b.AddExplosionForce(10f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        }
        Assert.True(near.Velocity.X > 0f && far.Velocity.X < 0f);
        Assert.True(near.Velocity.Length() > far.Velocity.Length());
        Assert.Equal(Vector3.Zero, outside.Velocity);
    }

    [Fact]
    public void FrozenRotation_HoldsUnderAnOffCentreHit()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var box = Box(Vector3.Zero);
        box.UseGravity = false;
        box.Constraints = RigidbodyConstraints.FreezeRotation;
        engine.Frame(0.02f);
        // Hit off centre in both x and y, the box would turn about two axes if its rotation were
        // free.
        box.AddForceAtPosition(new Vector3(0f, 0f, 10f), new Vector3(0.5f, 0.5f, 0f), ForceMode.Impulse);
        Run(engine, 1f);
        // A dot product above 0.9999 allows a turn of less than about 1.6 degrees. The travel
        // along z checked next shows that freezing rotation leaves linear motion alone.
        Assert.True(Quaternion.Dot(box.Transform.Rotation, Quaternion.Identity) > 0.9999f);
        Assert.True(box.Transform.Position.Z > 5f);
    }

    [Fact]
    public void FrozenPosition_KeepsThatAxis()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var ball = Ball(new Vector3(0f, 5f, 0f));
        ball.Constraints = RigidbodyConstraints.FreezePositionY;
        // Gravity stays on, so an unfrozen ball would drop almost 5 in this second.
        Run(engine, 1f);
        Assert.Equal(5f, ball.Transform.Position.Y, 2);
    }

    [Fact]
    public void KinematicBody_MovedByItsTransform_PushesADynamicBox()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Ground();
        var pusher = Box(new Vector3(-2f, 0.5f, 0f), new Vector3(1f, 1f, 3f), name: "Pusher");
        pusher.IsKinematic = true;
        var box = Box(new Vector3(0f, 0.5f, 0f));
        Run(engine, 0.5f);
        for (int i = 0; i < 100; i++)
        {
            // Writing the transform directly, without MovePosition, must still count as motion
            // that pushes. 100 steps of 0.04 carry the pusher from -2 to 2.
            pusher.Transform.Position += new Vector3(0.04f, 0f, 0f);
            engine.Frame(0.02f);
        }
        // The pusher's face ends at x = 2.5; the box must be in front of it, not inside or left behind.
        Assert.Equal(2f, pusher.Transform.Position.X, 3);
        // Touching the face at 2.5, a box with half extent 0.5 has its centre at 3; 0.1 is left
        // for overlap.
        Assert.True(box.Transform.Position.X > 2.9f, $"box at {box.Transform.Position}");
        Assert.InRange(pusher.Transform.Position.Y, 0.499f, 0.501f);
    }

    [Fact]
    public void KinematicMovePosition_ArrivesExactlyAndPushesOnTheWay()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var pusher = Box(new Vector3(-2f, 0f, 0f), name: "Pusher");
        pusher.IsKinematic = true;
        var ball = Ball(new Vector3(0f, 0f, 0f), 0.4f);
        ball.UseGravity = false;
        engine.Frame(0.02f);
        // The pusher's face lands at -0.7 + 0.5 = -0.2 while the ball of radius 0.4 reaches back
        // to -0.4, so they overlap by 0.2. Fully separated, the ball would sit at x = 0.2; the
        // check further down accepts 0.15.
        pusher.MovePosition(new Vector3(-0.7f, 0f, 0f));
        engine.Frame(0.02f);
        // Compared without tolerance: a kinematic body reaches its target in one step, and contact
        // with the ball must not hold it back.
        Assert.Equal(new Vector3(-0.7f, 0f, 0f), pusher.Transform.Position);
        // Contacts are found at the start of a step: the overlap a jump leaves is pushed apart over the next steps.
        engine.Frames(10, 0.02f);
        Assert.True(ball.Transform.Position.X > 0.15f, $"ball at {ball.Transform.Position}");
        pusher.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f));
        engine.Frame(0.02f);
        Assert.True(Quaternion.Dot(pusher.Transform.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f)) > 0.9999f);
        // Turning alone must not shift the body from where the earlier move left it.
        Assert.Equal(-0.7f, pusher.Transform.Position.X, 4);
    }

    [Fact]
    public void Kinematic_IgnoresForcesAndGravity()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var body = Box(new Vector3(0f, 3f, 0f));
        body.IsKinematic = true;
        // Pushing a kinematic body is allowed and does not throw; it simply has no effect.
        body.AddForce(new Vector3(100f, 0f, 0f), ForceMode.Impulse);
        Run(engine, 1f);
        Assert.Equal(new Vector3(0f, 3f, 0f), body.Transform.Position);
    }

    /// <summary>
    /// Two bodies neither of which is dynamic never pair up in the broadphase; one made dynamic while they
    /// already overlap must still meet the other at once: a kinematic box held on the ground, or one held
    /// against a kinematic wall, let go.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KinematicBodyMadeDynamic_MeetsWhatItAlreadyTouched(bool kinematicFloor)
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Rigidbody box;
        // Made kinematic from the start, as a walker is.
        using (engine.BeginConstruction())
        {
            if (kinematicFloor)
            {
                // The top lies at -0.5 + 0.5 = 0, level with the static ground of the other case,
                // so the box at 0.49 overlaps either floor by 0.01.
                Box(new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), name: "Floor").IsKinematic = true;
            }
            else
            {
                Ground();
            }
            // Resting just into the floor.
            box = Box(new Vector3(0f, 0.49f, 0f));
            box.IsKinematic = true;
        }
        // Carried to and fro, so it stays awake (waking would put its shapes in the tree again anyway).
        for (int i = 0; i < 50; i++)
        {
            box.MovePosition(new Vector3(i % 2 * 0.01f, 0.49f, 0f));
            engine.Frame(0.02f);
        }
        box.IsKinematic = false;
        // Never sinking in first: a pair found only once the box had left its enlarged broadphase box would
        // let it fall about a decimetre before the floor pushed back.
        float lowest = float.MaxValue;
        for (int i = 0; i < 50; i++)
        {
            engine.Frame(0.02f);
            // The lowest point is tracked because a box that sank and was pushed back up would
            // pass a check of its final height alone.
            lowest = MathF.Min(lowest, box.Transform.Position.Y);
        }
        Assert.InRange(lowest, 0.46f, 0.52f);
        Assert.InRange(box.Transform.Position.Y, 0.46f, 0.52f);
    }

    [Fact]
    public void CompoundBody_ChildCollidersMoveWithTheBodyAndSetItsCentreOfMass()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var root = new SceneObject("Dumbbell");
        var left = root.CreateChild("Left", new Vector3(-1f, 0f, 0f));
        left.AddComponent<SphereCollider>().Radius = 0.5f;
        var right = root.CreateChild("Right", new Vector3(1f, 0f, 0f));
        right.AddComponent<SphereCollider>().Radius = 0.5f;
        var body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        // Two equal spheres at -1 and 1 balance at the origin.
        Assert.Equal(Vector3.Zero, body.CenterOfMass);
        right.GetComponent<SphereCollider>()!.Radius = 1f;
        // Growing one collider must move the centre without waiting for a frame. Weighed by volume
        // the spheres stand 8 to 1, which would put it at 7/9, about 0.78.
        Assert.True(body.CenterOfMass.X > 0.5f);
        body.Velocity = new Vector3(0f, 1f, 0f);
        Run(engine, 1f);
        Assert.Equal(1f, right.Transform.Position.Y, 2);
        Assert.Same(body, right.GetComponent<SphereCollider>()!.AttachedRigidbody);
        Assert.True(engine.Physics.Raycast(new Vector3(1f, 5f, 0f), -Vector3.UnitY, out var hit));
        // The ray strikes the right child's sphere, yet the hit reports the body and the body's
        // transform, not the child's.
        Assert.Same(body, hit.Rigidbody);
        Assert.Same(root.Transform, hit.Transform);
    }

    [Fact]
    public void MovingBody_ChildColliderFollowsChangesOfItsOwnPoseAndCentre()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var root = new SceneObject("Walker");
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var arm = root.CreateChild("Arm", new Vector3(1f, 0f, 0f));
        var box = arm.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.2f, 0.2f, 0.2f);
        float x = 0f;
        // Moves the body on by 0.1 and runs one frame, so each change to the arm is tested while
        // the body is in motion.
        void Step()
        {
            x += 0.1f;
            body.MovePosition(new Vector3(x, 0f, 0f));
            engine.Frame(0.02f);
        }
        // Names the collider first met by a ray going down from y = 5 to y = -5, or gives null
        // when nothing is there.
        string? Below(float atX, float atZ) =>
            engine.Physics.Raycast(new Vector3(atX, 5f, atZ), -Vector3.UnitY, out var hit, 10f) ? hit.Collider.Name : null;

        for (int i = 0; i < 5; i++)
        {
            Step();
        }
        Assert.Equal("Arm", Below(x + 1f, 0f));
        // The arm's own pose changes while the body keeps walking.
        arm.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        Step();
        Assert.Null(Below(x + 1f, 0f));
        Assert.Equal("Arm", Below(x, 1f));
        arm.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // Pose and centre both change before a single step. The arm sits at z = 1 and the turned
        // centre adds -1, which puts the box right over the body's origin.
        box.Center = new Vector3(1f, 0f, 0f);
        Step();
        // Turned a quarter about y, the centre's +x lies along -z of the body.
        Assert.Equal("Arm", Below(x, 0f));
        // A further step with nothing changed shows that the new offset keeps travelling with the
        // body.
        Step();
        Assert.Equal("Arm", Below(x, 0f));
        Assert.Null(Below(x, 1f));
    }

    [Fact]
    public void RemovingTheBody_LeavesItsCollidersAsStaticGeometry()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var box = Box(new Vector3(0f, 5f, 0f));
        var collider = box.GetComponent<BoxCollider>()!;
        engine.Frame(0.02f);
        // Only the Rigidbody component is destroyed; its scene object and collider stay. The frame
        // after it lets the removal take effect before the collider is checked.
        engine.Destroy(box);
        engine.Frame(0.02f);
        Assert.Null(collider.AttachedRigidbody);
        Run(engine, 0.5f);
        Assert.True(engine.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(collider, hit.Collider);
        // The top is at 5 + 0.5. A box still falling would be more than a metre lower after the
        // half second.
        Assert.Equal(5.5f, hit.Point.Y, 2);
    }

    [Fact]
    public void AddingABodyLater_MakesAStaticPropFall()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Ground();
        var prop = StaticBox(new Vector3(0f, 3f, 0f), Vector3.One, name: "Prop");
        Run(engine, 0.2f);
        Assert.Equal(3f, prop.Transform.Position.Y, 3);
        var body = prop.SceneObject.AddComponent<Rigidbody>();
        // Falling 2.5 takes about 0.7 s, which leaves the rest of the two seconds to settle at
        // half height, 0.5.
        Run(engine, 2f);
        Assert.Same(body, prop.AttachedRigidbody);
        Assert.InRange(prop.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void SleepAndWake_AreReflected()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Ground();
        var box = Box(new Vector3(0f, 0.5f, 0f));
        // Long enough for the box to come to rest and then be put to sleep.
        Run(engine, 4f);
        Assert.True(box.IsSleeping);
        box.WakeUp();
        engine.Frame(0.02f);
        Assert.False(box.IsSleeping);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Mass_NotPositive_IsRejectedAndTheBodyKeepsWorking(float mass)
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var ball = Ball(new Vector3(0f, 5f, 0f), mass: 3f);
        // Throws in the setter itself, so the old mass survives. NaN needs its own case because
        // every ordered comparison with it is false, and infinity because it does pass as
        // positive.
        Assert.Throws<ArgumentOutOfRangeException>(() => ball.Mass = mass);
        Assert.Equal(3f, ball.Mass);
        Run(engine, 0.5f);
        Assert.True(ball.Transform.Position.Y < 5f && float.IsFinite(ball.Transform.Position.Y));
    }

    [Fact]
    public void NaNForce_IsRejectedAndDoesNotCorruptTheBody()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var ball = Ball(Vector3.Zero);
        // Assert.Throws wants exactly this exception type; a derived one such as
        // ArgumentOutOfRangeException would fail the test.
        Assert.Throws<ArgumentException>(() => ball.AddForce(new Vector3(float.NaN, 0f, 0f)));
        Assert.Throws<ArgumentException>(() => ball.Velocity = new Vector3(0f, float.PositiveInfinity, 0f));
        Run(engine, 0.2f);
        Assert.True(float.IsFinite(ball.Transform.Position.Y));
    }

    [Fact]
    public void CentreOfMassAndInertia_CanBeSetAndReset()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var box = Box(Vector3.Zero);
        box.UseGravity = false;
        box.CenterOfMass = new Vector3(0f, -0.4f, 0f);
        // The box is at the origin and unrotated, so the local and world centres coincide.
        Assert.Equal(new Vector3(0f, -0.4f, 0f), box.WorldCenterOfMass);
        box.InertiaTensor = new Vector3(100f, 100f, 100f);
        engine.Frame(0.02f);
        box.AddTorque(new Vector3(0f, 10f, 0f), ForceMode.Impulse);
        // An angular impulse of 10 on an inertia of 100 gives 0.1 rad/s, visible without another
        // frame.
        Assert.Equal(0.1f, box.AngularVelocity.Y, 3);
        box.ResetInertiaTensor();
        box.ResetCenterOfMass();
        // Resetting drops the value set by hand and goes back to the centre of the box's own
        // shape.
        Assert.Equal(Vector3.Zero, box.CenterOfMass);
    }

    [Fact]
    public void MaxAngularVelocity_CapsSpin()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var ball = Ball(Vector3.Zero);
        ball.UseGravity = false;
        // Without angular drag, only the cap can account for the drop from 50.
        ball.AngularDrag = 0f;
        ball.AngularVelocity = new Vector3(0f, 50f, 0f);
        engine.Frame(0.02f);
        // The test sets no limit, so the default of about 7 rad/s applies. The lower bound shows
        // that the spin is clamped to the limit, not stopped.
        Assert.InRange(ball.AngularVelocity.Length(), 6.9f, 7.01f);
    }
}
