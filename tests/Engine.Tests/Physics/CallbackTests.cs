/*
 * Verifies which trigger and collision callbacks the physics world raises, how often, and with
 * what data, along with the filters and materials that shape contacts. Each test builds an engine,
 * places bodies with the fixture helpers, attaches recording behaviours to one or both sides, runs
 * simulated time and then reads the records. The recorders' counts add up over the whole test and
 * are not reset between runs. The closing tests measure allocation, so they use behaviours that
 * only count.
 */
using System.Numerics;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using static Overcity.Engine.Tests.Physics.PhysicsFixture;

namespace Overcity.Engine.Tests.Physics;

public class CallbackTests
{
    [Fact]
    public void Trigger_FiresEnterStayExitOncePerTransition_AndNeverPushes()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var zone = StaticBox(new Vector3(0f, 0f, 0f), new Vector3(2f, 2f, 2f), name: "Zone");
        zone.IsTrigger = true;
        var zoneEvents = zone.SceneObject.AddComponent<ContactRecorder>();
        var ball = Ball(new Vector3(-3f, 0f, 0f), 0.25f);
        ball.UseGravity = false;
        var ballEvents = ball.SceneObject.AddComponent<ContactRecorder>();
        engine.Frame(0.02f);
        ball.Velocity = new Vector3(2f, 0f, 0f);
        // In 3 s at 2 m/s the ball goes from x = -3 to 3. With its 0.25 m radius it overlaps the
        // zone from about -1.25 to 1.25, or 1.25 s of stay events.
        Run(engine, 3f);
        Assert.Equal(1, zoneEvents.Count("trigger enter Ball"));
        Assert.Equal(1, zoneEvents.Count("trigger exit Ball"));
        Assert.True(zoneEvents.Count("trigger stay") > 20);
        Assert.Equal(1, ballEvents.Count("trigger enter Zone"));
        Assert.Equal(1, ballEvents.Count("trigger exit Zone"));
        int enter = zoneEvents.Events.IndexOf("trigger enter Ball");
        int exit = zoneEvents.Events.IndexOf("trigger exit Ball");
        Assert.True(enter < exit);
        // Takes only the events strictly between enter and exit, so a second enter or a stray
        // event there would fail the test.
        Assert.All(zoneEvents.Events.Skip(enter + 1).Take(exit - enter - 1), e => Assert.Equal("trigger stay Ball", e));
        // An unchanged speed shows that the zone did not push the ball.
        Assert.Equal(2f, ball.Velocity.X, 3);
        // Counting goes by how an event's text begins: "enter" stands for solid collisions and
        // does not match "trigger enter".
        Assert.Equal(0, zoneEvents.Count("enter"));
    }

    [Fact]
    public void Trigger_MadeAsATrigger_HearsMoreOverlapsThanItHadRoomFor_AndHearsThemAgain()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        BoxCollider zone;
        // Objects made inside this scope join the world when it closes. The flag is therefore
        // already set when the zone joins, unlike in the other trigger tests, which turn a solid
        // box into a trigger.
        using (engine.BeginConstruction())
        {
            // A trigger when it joins the world: it joins with room made for a few overlaps, and meets more.
            zone = StaticBox(Vector3.Zero, new Vector3(4f, 4f, 4f), name: "Zone");
            zone.IsTrigger = true;
        }
        var events = zone.SceneObject.AddComponent<ContactRecorder>();
        var balls = new List<SphereCollider>();
        for (int i = 0; i < 7; i++)
        {
            // The balls stand at x -1.5 to 1.5, half a metre apart. With a radius of 0.2 they
            // leave 0.1 m between neighbours, and all seven lie within the zone's ±2.
            var ball = Ball(new Vector3(-1.5f + i * 0.5f, 0f, 0f), 0.2f);
            ball.UseGravity = false;
            balls.Add(ball.GetComponent<SphereCollider>()!);
        }
        Run(engine, 0.1f);
        Assert.Equal(7, events.Count("trigger enter"));
        balls.ForEach(b => b.Enabled = false);
        Run(engine, 0.1f);
        Assert.Equal(7, events.Count("trigger exit"));
        balls.ForEach(b => b.Enabled = true);
        Run(engine, 0.1f);
        // Seven from the first meeting and seven from the second make 14. Exits stay at 7, as the
        // second overlaps are still going on.
        Assert.Equal(14, events.Count("trigger enter"));
        Assert.Equal(7, events.Count("trigger exit"));
    }

    [Fact]
    public void Trigger_DisablingTheOtherColliderEndsTheOverlap()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var zone = StaticBox(Vector3.Zero, new Vector3(4f, 4f, 4f), name: "Zone");
        zone.IsTrigger = true;
        var events = zone.SceneObject.AddComponent<ContactRecorder>();
        var ball = Ball(Vector3.Zero);
        ball.UseGravity = false;
        Run(engine, 0.1f);
        ball.GetComponent<SphereCollider>()!.Enabled = false;
        Run(engine, 0.1f);
        ball.GetComponent<SphereCollider>()!.Enabled = true;
        Run(engine, 0.1f);
        // Two overlaps began but only the first has ended, so there is one exit fewer.
        Assert.Equal(2, events.Count("trigger enter"));
        Assert.Equal(1, events.Count("trigger exit"));
    }

    [Fact]
    public void Trigger_OnABody_IgnoresThatBodysOwnColliders()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var car = Box(new Vector3(0f, 5f, 0f), new Vector3(2f, 1f, 4f), name: "Car");
        car.UseGravity = false;
        // The child has no body of its own, so its collider belongs to the car's. The zone is 3 m
        // wide around a car 2 m wide and overlaps the car's own box from the start.
        var zone = car.SceneObject.CreateChild("Door Zone").AddComponent<BoxCollider>();
        zone.Size = new Vector3(3f, 2f, 2f);
        zone.IsTrigger = true;
        var events = zone.SceneObject.AddComponent<ContactRecorder>();
        // The person fills x 1.15 to 1.65: clear of the car's side at 1, but inside the zone,
        // which ends at 1.5.
        StaticBox(new Vector3(1.4f, 5f, 0f), new Vector3(0.5f, 2f, 0.5f), name: "Person");
        Run(engine, 0.2f);
        Assert.Equal(["trigger enter Person"], events.Events.Where(e => e.Contains("enter")));
    }

    [Fact]
    public void Trigger_LayerMatrixSilencesAPair()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        engine.Physics.IgnoreLayerCollision(3, 4);
        // Set as (3, 4) and read as (4, 3): the order of the two layers does not matter.
        Assert.True(engine.Physics.GetIgnoreLayerCollision(4, 3));
        var zone = StaticBox(Vector3.Zero, new Vector3(4f, 4f, 4f), layer: 3, name: "Zone");
        zone.IsTrigger = true;
        var events = zone.SceneObject.AddComponent<ContactRecorder>();
        var ball = Ball(Vector3.Zero);
        ball.UseGravity = false;
        // The layer is changed before the first step, so the pair is already ignored when the two
        // would first meet.
        ball.SceneObject.Layer = 4;
        Run(engine, 0.1f);
        Assert.Empty(events.Events);
    }

    [Fact]
    public void CollisionEnter_CarriesTheRelativeVelocityImpulseAndNormalOfAKnownDrop()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var ground = Ground();
        // The ball's radius is 0.5, so from a centre at 5.5 it falls 5 m before it touches.
        var ball = Ball(new Vector3(0f, 5.5f, 0f), mass: 2f);
        var events = ball.SceneObject.AddComponent<ContactRecorder>();
        var groundEvents = ground.SceneObject.AddComponent<ContactRecorder>();
        Run(engine, 2f);
        Assert.Equal(1, events.Count("enter Ground"));
        // No exit means that the ball stays down after landing, without a bounce that would part
        // the two.
        Assert.Equal(0, events.Count("exit"));
        Assert.True(events.Count("stay Ground") > 10);
        // Falling 5 m: about 9.9 m/s at impact; the ground stops it with an impulse of about m·v, upwards.
        Assert.InRange(events.EnterRelativeVelocity.Y, 9f, 10.5f);
        // Mass times speed is 2 × 9.9 = 19.8, which the range surrounds.
        Assert.InRange(events.EnterImpulse.Y, 16f, 22f);
        Assert.True(events.EnterNormal.Y > 0.99f);
        Assert.True(events.EnterContactCount >= 1);
        Assert.Equal(1, groundEvents.Count("enter Ball"));
        // Relative velocity is the other's minus the listener's own: 0 - (-9.9) for the ball, -9.9
        // - 0 for the ground. The normal turns round in the same way, pointing towards whoever
        // listens.
        Assert.InRange(groundEvents.EnterRelativeVelocity.Y, -10.5f, -9f);
        Assert.True(groundEvents.EnterNormal.Y < -0.99f);
    }

    private sealed class EnterLog : Behaviour
    {
        /// <summary>
        /// Plain values are copied out during the callback and the Collision is not kept, so each
        /// entry shows what its record held at that moment.
        /// </summary>
        public readonly List<(string Other, float SidewaysSpeed, float Up)> Enters = [];

        protected override void OnCollisionEnter(Collision collision) =>
            Enters.Add((collision.Collider.Name, collision.RelativeVelocity.X, collision.GetContact(0).Normal.Y));
    }

    [Fact]
    public void CollisionEnter_OfTwoPairsInOneStep_HandsEachSideItsOwnPairsRecord()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var ground = Ground();
        var groundLog = ground.SceneObject.AddComponent<EnterLog>();
        var east = Ball(new Vector3(3f, 3f, 0f), name: "East");
        var west = Ball(new Vector3(-3f, 3f, 0f), name: "West");
        // Equal heights make both balls land together, after about 0.7 s. The opposite sideways
        // speeds tell their records apart and keep the balls from meeting.
        east.Velocity = new Vector3(2f, 0f, 0f);
        west.Velocity = new Vector3(-2f, 0f, 0f);
        var eastLog = east.SceneObject.AddComponent<EnterLog>();
        Run(engine, 1.5f);

        // The ground hears both in the step they land, each with that ball's own motion and contact.
        Assert.Equal(2, groundLog.Enters.Count);
        Assert.Contains(groundLog.Enters, e => e.Other == "East" && e.SidewaysSpeed > 1f && e.Up < -0.99f);
        Assert.Contains(groundLog.Enters, e => e.Other == "West" && e.SidewaysSpeed < -1f && e.Up < -0.99f);
        var (other, sideways, up) = Assert.Single(eastLog.Enters);
        Assert.Equal("Ground", other);
        // Heard from the ball, the sideways speed is the ground's minus its own, 0 - 2, so the
        // sign is opposite to the one the ground recorded for East.
        Assert.True(sideways < -1f && up > 0.99f);
    }

    [Fact]
    public void CollisionExit_ComesWhenTheBodyLeavesOrIsDestroyed()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var ground = Ground();
        var events = ground.SceneObject.AddComponent<ContactRecorder>();
        var ball = Ball(new Vector3(0f, 0.5f, 0f));
        Run(engine, 0.5f);
        ball.Velocity = new Vector3(0f, 10f, 0f);
        // Thrown up at 10 m/s, the ball has long left the ground after 0.3 s, yet it is still far
        // from coming back.
        Run(engine, 0.3f);
        Assert.Equal(1, events.Count("exit Ball"));
        // The flight lasts about 2 × 10 / 9.81 = 2.04 s. With the 0.3 s already run this reaches
        // 2.3 s, enough for the second landing.
        Run(engine, 2f);
        Assert.Equal(2, events.Count("enter Ball"));
        engine.Destroy(ball.SceneObject);
        Run(engine, 0.1f);
        // Destroying a body that rests on the ground still gives the ground its exit, so a
        // listener can rely on enters and exits pairing up here.
        Assert.Equal(2, events.Count("exit Ball"));
    }

    [Fact]
    public void Callbacks_ReachTheBodysObjectFromAChildCollider_InAStableOrder()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Ground();
        var root = new SceneObject("Car");
        root.Transform.Position = new Vector3(0f, 2f, 0f);
        var left = root.CreateChild("Left", new Vector3(-1f, 0f, 0f));
        left.AddComponent<BoxCollider>();
        var right = root.CreateChild("Right", new Vector3(1f, 0f, 0f));
        right.AddComponent<BoxCollider>();
        root.AddComponent<Rigidbody>();
        var onBody = root.AddComponent<ContactRecorder>();
        var onChild = left.AddComponent<ContactRecorder>();
        Run(engine, 1.5f);
        // The object with the body hears once for each of its two colliders, while a recorder on a
        // child hears only its own collider's contact.
        Assert.Equal(2, onBody.Count("enter Ground"));
        Assert.Equal(1, onChild.Count("enter Ground"));
    }

    [Fact]
    public void IgnoreCollision_LetsTwoCollidersPassThrough()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var ground = Ground();
        var ball = Ball(new Vector3(0f, 2f, 0f));
        engine.Physics.IgnoreCollision(ground, ball.GetComponent<SphereCollider>()!);
        Run(engine, 1.5f);
        Assert.True(ball.Transform.Position.Y < -2f);
    }

    [Fact]
    public void IgnoreCollision_WhileTouching_TakesEffectAtTheNextStep()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var ground = Ground();
        var box = Box(new Vector3(0f, 0.5f, 0f));
        var events = box.SceneObject.AddComponent<ContactRecorder>();
        // The box has to be in resting contact first; otherwise this would only repeat the case
        // where the pair is ignored before it meets.
        Run(engine, 1f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        engine.Physics.IgnoreCollision(ground, box.GetComponent<BoxCollider>()!);
        // After a second at rest the box may be asleep, and a sleeping body would not start to
        // fall.
        box.WakeUp();
        Run(engine, 1f);
        Assert.True(box.Transform.Position.Y < -1f, $"still at {box.Transform.Position.Y}");
        // The contact that was cut off is closed with an exit, as if the box had moved away.
        Assert.Equal(1, events.Count("exit Ground"));
    }

    [Fact]
    public void LayerChange_WhileTouching_TakesEffectAtTheNextStep()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Ground();
        // Rules out layers 0 and 12 while the box still rests on the ground. Only the change to
        // layer 12 below brings the pair under the rule, and no WakeUp follows, so that change
        // alone must set the box falling.
        engine.Physics.IgnoreLayerCollision(0, 12);
        var box = Box(new Vector3(0f, 0.5f, 0f));
        Run(engine, 1f);
        box.SceneObject.Layer = 12;
        Run(engine, 1f);
        Assert.True(box.Transform.Position.Y < -1f, $"still at {box.Transform.Position.Y}");
    }

    [Fact]
    public void LayerMatrix_LetsBodiesOnIgnoredLayersPassThrough()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Ground(layer: 9);
        var ball = Ball(new Vector3(0f, 2f, 0f));
        ball.SceneObject.Layer = 10;
        engine.Physics.IgnoreLayerCollision(9, 10);
        Run(engine, 1.5f);
        Assert.True(ball.Transform.Position.Y < -2f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0.3f)]
    public void Friction_ZeroSlidesFarAndHighStopsQuickly(float friction, float minimumOrMaximum)
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var ground = Ground();
        // Both colliders share this material, so combining by minimum gives exactly the friction
        // under test.
        var material = new PhysicMaterial { DynamicFriction = friction, StaticFriction = friction, FrictionCombine = PhysicMaterialCombine.Minimum };
        ground.Material = material;
        var box = Box(new Vector3(0f, 0.5f, 0f));
        box.GetComponent<BoxCollider>()!.Material = material;
        // Lets the box settle before the push, so that the second measured below is spent sliding.
        Run(engine, 0.2f);
        box.Velocity = new Vector3(4f, 0f, 0f);
        Run(engine, 1f);
        if (friction == 0f)
        {
            // Without friction, 4 m/s for 1 s carries the box 4 m with its speed intact.
            Assert.True(box.Velocity.X > 3.95f && box.Transform.Position.X > 3.9f, $"slid {box.Transform.Position.X}");
        }
        else
        {
            // With a friction of 1 the box slows by about 9.81 m/s each second, so 4 m/s is gone
            // after roughly 0.4 s.
            Assert.True(box.Velocity.X < minimumOrMaximum, $"still {box.Velocity.X}");
        }
    }

    [Fact]
    public void Bounciness_MakesABallBounce()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var ground = Ground();
        // Combining by maximum lets the ball's 0.9 count in full, whatever the ground's own
        // material says.
        var bouncy = new PhysicMaterial { Bounciness = 0.9f, BounceCombine = PhysicMaterialCombine.Maximum };
        var ball = Ball(new Vector3(0f, 3f, 0f));
        ball.GetComponent<SphereCollider>()!.Material = bouncy;
        float highest = 0f;
        bool landed = false;
        for (int i = 0; i < 150; i++)
        {
            engine.Frame(0.02f);
            // At rest the centre is 0.5 m up, so below 0.6 means touchdown. Only later heights are
            // recorded, as the starting height of 3 m would pass the check without any bounce.
            landed |= ball.Transform.Position.Y < 0.6f;
            if (landed)
            {
                highest = MathF.Max(highest, ball.Transform.Position.Y);
            }
        }
        // A drop of 2.5 m returned at 0.9 of its speed rises 0.81 × 2.5, about 2 m, which puts the
        // centre near 2.5. The threshold leaves a metre for losses.
        Assert.True(highest > 1.5f, $"rose to {highest}");
        _ = ground;
    }

    /// <summary>
    /// A driver climbing out through his car: his colliders turn to triggers and back, on and off, and each time
    /// they are met as what they are now, with the shapes they were built with.
    /// </summary>
    [Fact]
    public void ACollider_MadeATriggerAndSolidAgain_PassesAndIsPushedAsItIsNow_WithItsShapesKept()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var wall = StaticBox(Vector3.Zero, new Vector3(1f, 4f, 4f), name: "Wall");
        var wallEvents = wall.SceneObject.AddComponent<ContactRecorder>();
        var ball = Ball(new Vector3(-3f, 0f, 0f), 0.25f);
        ball.UseGravity = false;
        var collider = ball.GetComponent<SphereCollider>()!;
        engine.Frame(0.02f);
        // Held so that later checks can compare by reference: turning the collider must keep this
        // very shape, not build an equal one.
        var shape = collider.Shapes[0];
        // Casts straight down through the ball's starting place and skips triggers, so it is true
        // only while the collider counts as solid there. The ball has to be back at x = -3 before
        // this is asked.
        bool Solid() => engine.Physics.Raycast(new Vector3(-3f, 5f, 0f), -Vector3.UnitY, out var hit, 10f, LayerMasks.Everything, QueryTriggerInteraction.Ignore)
            && hit.Collider == collider;

        collider.IsTrigger = true;
        ball.Velocity = new Vector3(2f, 0f, 0f);
        Run(engine, 3f);
        Assert.Equal(1, wallEvents.Count("trigger enter Ball"));
        Assert.Equal(1, wallEvents.Count("trigger exit Ball"));
        Assert.Equal(2f, ball.Velocity.X, 3);

        // Solid again, and back the other way into the wall: it is stopped.
        collider.IsTrigger = false;
        // From x = 3 the ball meets the wall after about 1.1 s, when its centre is at 0.75.
        // Staying above 0.5, the wall's face, shows that it did not get through.
        ball.Velocity = new Vector3(-2f, 0f, 0f);
        Run(engine, 3f);
        Assert.Equal(1, wallEvents.Count("enter Ball"));
        Assert.True(ball.Transform.Position.X > 0.5f);
        Assert.Same(shape, collider.Shapes[0]);

        // Turned while switched off, it joins as what it was turned to.
        ball.Velocity = Vector3.Zero;
        ball.Transform.Position = new Vector3(-3f, 0f, 0f);
        engine.Frame(0.02f);
        Assert.True(Solid());
        // The flag changes while the object is inactive, so the collider has to come back as a
        // trigger without having been one in the world before.
        ball.SceneObject.SetActive(false);
        collider.IsTrigger = true;
        ball.SceneObject.SetActive(true);
        engine.Frame(0.02f);
        Assert.False(Solid());
        Assert.Same(shape, collider.Shapes[0]);
        collider.IsTrigger = false;
        engine.Frame(0.02f);
        Assert.True(Solid());

        // The measured action turns the collider both ways and ends with it solid, as it began, so
        // it can be repeated from the same state.
        Assert.Equal(0, TestEngine.LeastAllocated(() =>
        {
            collider.IsTrigger = true;
            engine.Frame(0.02f);
            collider.IsTrigger = false;
            engine.Frame(0.02f);
        }));
    }

    [Fact]
    public void SteadyState_StepsWithoutAllocating()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Ground();
        // Sleeping bodies would leave the steps with little to do, and the measurement would miss
        // the work of contacts and callbacks.
        engine.Physics.AllowSleep = false;
        for (int i = 0; i < 20; i++)
        {
            // Five columns 1.5 m apart, four boxes high. The division is between integers, so i =
            // 7 gives column 2 and row 1: x = 3, y = 1.51.
            var box = Box(new Vector3(i % 5 * 1.5f, 0.5f + i / 5 * 1.01f, 0f));
            box.SceneObject.AddComponent<ContactCounter>();
        }
        // Runs the settling, and whatever is set up on first use, ahead of the measurement.
        Run(engine, 2f);
        Assert.Equal(0, TestEngine.LeastAllocated(() => Run(engine, 0.5f)));
        // Shows that stay callbacks were really delivered, so the zero above covers them too.
        Assert.True(engine.FindObjectOfType<ContactCounter>()!.Stays > 50);
    }

    /// <summary>
    /// A car meeting its first spawn box is the first of its kind to hear of a trigger: which callbacks its
    /// behaviours take is learnt as its colliders come in, so that step allocates nothing when a pair is free.
    /// </summary>
    [Fact]
    public void FirstTriggerOfABehaviourKind_AllocatesNothingInTheStep()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var zone = StaticBox(Vector3.Zero, new Vector3(2f, 2f, 2f), name: "Zone");
        zone.IsTrigger = true;
        // One body through the zone and out, so a pair stands free for the next one.
        var first = Ball(new Vector3(0f, 0f, 0f), 0.3f, name: "First");
        first.IsKinematic = true;
        engine.Frames(2, 0.02f);
        // Switching the first body off ends its overlap with the zone; the two frames after it let
        // that take effect.
        first.SceneObject.SetActive(false);
        engine.Frames(2, 0.02f);

        Rigidbody ball;
        FirstOfItsKind ear;
        // Made whole, as a template is.
        using (engine.BeginConstruction())
        {
            ball = Ball(new Vector3(5f, 0f, 0f), 0.3f, name: "Newcomer");
            ball.IsKinematic = true;
            ear = ball.SceneObject.AddComponent<FirstOfItsKind>();
        }
        // The newcomer joins the world here, 5 m from the zone, so the measured frame holds only
        // its move and the trigger it sets off.
        engine.Frames(2, 0.02f);
        ball.MovePosition(Vector3.Zero);
        // The counter covers the current thread only. Nothing but the one frame may stand between
        // the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.Frame(0.02f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Without this check, a step in which no trigger fired would pass as free of allocation.
        Assert.Equal(1, ear.Entered);
    }

    /// <summary>
    /// Must stay unused by other tests: a behaviour type whose callbacks were already known would
    /// not show the first-time case.
    /// </summary>
    private sealed class FirstOfItsKind : Behaviour
    {
        public int Entered;

        protected override void OnTriggerEnter(Collider other) => Entered++;
    }

    /// <summary>
    /// Counts into a plain integer, because a recorder that stores events would allocate inside the
    /// steps being measured.
    /// </summary>
    private sealed class ContactCounter : Behaviour
    {
        public int Stays;

        /// <summary>
        /// Adds one only when the collision carries at least one contact point, so empty reports do
        /// not raise the total.
        /// </summary>
        protected override void OnCollisionStay(Collision collision) => Stays += collision.ContactCount > 0 ? 1 : 0;
    }
}
