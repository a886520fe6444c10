/*
 * Checks the physics world's ray, sweep and overlap queries against scenes whose answers can be
 * worked out from face positions. Each test creates its engine before its scene objects, changes
 * something, usually runs a frame so the world takes the change in, and then queries. Besides
 * single queries, the tests cover colliders that are resized, switched off, reparented or
 * destroyed, and compare library shapes by reference to prove they are kept. A larger street scene
 * checks the world's rays against each collider's own ray test, and a last group moves static
 * geometry through its transform hierarchy.
 */
using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using Overcity.Engine.Tests.Maths;
using static Overcity.Engine.Tests.Physics.PhysicsFixture;

namespace Overcity.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Layer of the middle wall alone; the rest of the corridor is on layer 0. The mask ~1
    /// therefore hides all but the middle wall.
    /// </summary>
    private const int Walls = 8;

    /// <summary>Three walls across the x axis at x = 2, 5 and 8; the middle one on layer 8, a trigger at x = 3.5.</summary>
    private static (BoxCollider Near, BoxCollider Middle, BoxCollider Far, BoxCollider Trigger) Corridor()
    {
        // Walls are 1 thick along x, so the faces met from the origin are at 1.5 (Near), 3 (Zone),
        // 4.5 (Middle) and 7.5 (Far). The distances expected in the corridor tests come from
        // these.
        var near = StaticBox(new Vector3(2f, 0f, 0f), new Vector3(1f, 4f, 4f), name: "Near");
        var middle = StaticBox(new Vector3(5f, 0f, 0f), new Vector3(1f, 4f, 4f), layer: Walls, name: "Middle");
        var far = StaticBox(new Vector3(8f, 0f, 0f), new Vector3(1f, 4f, 4f), name: "Far");
        var trigger = StaticBox(new Vector3(3.5f, 0f, 0f), new Vector3(1f, 4f, 4f), name: "Zone");
        trigger.IsTrigger = true;
        return (near, middle, far, trigger);
    }

    [Fact]
    public void Raycast_ReturnsNearestHitWithPointNormalAndDistance()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var (near, _, _, _) = Corridor();
        // The direction is 3 long on purpose: the distance must still come back in world units,
        // 1.5, and not as a multiple of the direction.
        Assert.True(engine.Physics.Raycast(Vector3.Zero, new Vector3(3f, 0f, 0f), out var hit, 100f, LayerMasks.Everything, QueryTriggerInteraction.Ignore));
        Assert.Same(near, hit.Collider);
        Assert.Equal(1.5f, hit.Distance, 3);
        Assert.Equal(1.5f, hit.Point.X, 3);
        Assert.Equal(-1f, hit.Normal.X, 3);
        Assert.Same(near.Transform, hit.Transform);
        // The wall has a collider but no Rigidbody, so the hit names none.
        Assert.Null(hit.Rigidbody);
    }

    /// <summary>
    /// The mask ~1 drops layer 0, leaving Middle; taking out bit 8 as well leaves nothing to hit,
    /// written as a null name; 1 &lt;&lt; 8 keeps Middle alone. Triggers are let in for the first
    /// three rows, yet Near at 1.5 still comes before the zone at 3.
    /// </summary>
    [Theory]
    [InlineData(LayerMasks.Everything, QueryTriggerInteraction.Collide, "Near")]
    [InlineData(~1, QueryTriggerInteraction.Collide, "Middle")]
    [InlineData(~1 & ~(1 << Walls), QueryTriggerInteraction.Collide, null)]
    [InlineData(1 << Walls, QueryTriggerInteraction.Ignore, "Middle")]
    public void Raycast_HonoursTheLayerMask(int mask, QueryTriggerInteraction triggers, string? expected)
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Corridor();
        bool found = engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100f, mask, triggers);
        // The hit is read only when something was found, so a miss compares as null.
        Assert.Equal(expected, found ? hit.Collider.Name : null);
    }

    [Fact]
    public void Raycast_TriggerOptionDecidesWhetherTriggersAreHit()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var (_, _, _, trigger) = Corridor();
        // Starts in the gap between Near's back face at 2.5 and the zone's front face at 3, so the
        // trigger is the first thing ahead.
        var from = new Vector3(2.7f, 0f, 0f);
        Assert.True(engine.Physics.Raycast(from, Vector3.UnitX, out var hit, 100f, LayerMasks.Everything, QueryTriggerInteraction.Collide));
        Assert.Same(trigger, hit.Collider);
        Assert.True(engine.Physics.Raycast(from, Vector3.UnitX, out hit, 100f, LayerMasks.Everything, QueryTriggerInteraction.Ignore));
        Assert.Equal("Middle", hit.Collider.Name);
        engine.Physics.QueriesHitTriggers = false;
        // With no trigger option passed, the query follows the world's QueriesHitTriggers setting,
        // now false, and goes through the zone to Middle.
        Assert.True(engine.Physics.Raycast(from, Vector3.UnitX, out hit, 100f, LayerMasks.Everything));
        Assert.Equal("Middle", hit.Collider.Name);
    }

    [Fact]
    public void Raycast_StopsAtMaxDistanceAndSkipsTheColliderItStartsIn()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Corridor();
        // Near's face is at 1.5: a ray of 1.4 stops short, and one of exactly 1.5 still counts as
        // a hit, so the limit is inclusive.
        Assert.False(engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 1.4f));
        Assert.True(engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 1.5f));
        // Starts at Near's centre. The collider around the origin is not reported, so the answer
        // is the next wall along.
        Assert.True(engine.Physics.Raycast(new Vector3(2f, 0f, 0f), Vector3.UnitX, out var hit, 100f, LayerMasks.Everything, QueryTriggerInteraction.Ignore));
        Assert.Equal("Middle", hit.Collider.Name);
    }

    [Fact]
    public void RaycastAll_ReturnsEveryHitNearestFirst_AndTheBufferFormDoesNotAllocate()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Corridor();
        var all = engine.Physics.RaycastAll(new Vector3(-5f, 0f, 0f), Vector3.UnitX, 100f, LayerMasks.Everything, QueryTriggerInteraction.Collide);
        Assert.Equal(["Near", "Zone", "Middle", "Far"], all.Select(h => h.Collider.Name));
        // Starting at x = -5 adds 5 to each face position: 1.5, 3, 4.5 and 7.5 become 6.5, 8, 9.5
        // and 12.5. Rounding to three places removes float noise before the exact comparison.
        Assert.Equal([6.5f, 8f, 9.5f, 12.5f], all.Select(h => MathF.Round(h.Distance, 3)));

        var buffer = new RaycastHit[2];
        // Called once before measuring, so that work done only on a first call stays out of the
        // measured loop.
        engine.Physics.RaycastNonAlloc(new Ray(new Vector3(-5f, 0f, 0f), Vector3.UnitX), buffer, 100f);
        int n = 0;
        Assert.Equal(0, TestEngine.LeastAllocated(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                n = engine.Physics.RaycastNonAlloc(new Ray(new Vector3(-5f, 0f, 0f), Vector3.UnitX), buffer, 100f);
            }
        }));
        // The return value counts the entries written, which can't exceed the two slots, and the
        // nearest wall must be in the first of them.
        Assert.Equal(2, n);
        Assert.Equal("Near", buffer[0].Collider.Name);
    }

    [Fact]
    public void Linecast_FindsOnlyWhatIsBetweenTheEnds()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Corridor();
        Assert.False(engine.Physics.Linecast(Vector3.Zero, new Vector3(1.4f, 0f, 0f)));
        // Runs backwards from x = 9, so Far is met first, on its back face at 8.5, giving 0.5. The
        // wall nearest the origin would be the answer only if the ends were taken in the wrong
        // order.
        Assert.True(engine.Physics.Linecast(new Vector3(9f, 0f, 0f), Vector3.Zero, out var hit, LayerMasks.Everything, QueryTriggerInteraction.Ignore));
        Assert.Equal("Far", hit.Collider.Name);
        Assert.Equal(0.5f, hit.Distance, 3);
    }

    [Fact]
    public void SphereCast_HitsWhatARayWouldMissAndReportsTheCentreDistance()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        // The pillar covers z from 0.5 to 1.5, so a ray along z = 0 passes half a unit beside it,
        // while a sphere of radius 0.75 clips its edge.
        var pillar = StaticBox(new Vector3(5f, 0f, 1f), new Vector3(1f, 4f, 1f), name: "Pillar");
        Assert.False(engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 100f));
        Assert.True(engine.Physics.SphereCast(Vector3.Zero, 0.75f, Vector3.UnitX, out var hit, 100f));
        Assert.Same(pillar, hit.Collider);
        // The sphere touches the edge at x = 4.5, z = 0.5 when its centre is sqrt(0.75² - 0.5²) =
        // 0.56 short of it, at about 3.94. The distance is how far the centre travelled, not how
        // far away the contact point is.
        Assert.InRange(hit.Distance, 3.7f, 4.5f);
        // At that moment the normal points from the edge to the centre, with x about -0.56 / 0.75
        // = -0.75; a flat face hit would give -1.
        Assert.True(hit.Normal.X < -0.5f);
        Assert.InRange(hit.Point.X, 4.45f, 4.55f);
        var all = engine.Physics.SphereCastAll(new Vector3(0f, 0f, 0f), 0.75f, Vector3.UnitX, 100f);
        Assert.Single(all);
        Assert.InRange(all[0].Distance, 3.7f, 4.5f);
    }

    [Fact]
    public void SphereCast_HonoursMaskAndDistance()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Corridor();
        Assert.True(engine.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitX, out var hit, 100f, ~1, QueryTriggerInteraction.Ignore));
        Assert.Equal("Middle", hit.Collider.Name);
        // Middle's face at 4.5 less the radius 0.5.
        Assert.Equal(4f, hit.Distance, 1);
        // After 0.5 of travel the front of the sphere is only at x = 1, short of Near's face at
        // 1.5.
        Assert.False(engine.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitX, out _, 0.5f));
    }

    [Fact]
    public void CapsuleCastAndBoxCast_FindTheFirstWall()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Corridor();
        Assert.True(engine.Physics.CapsuleCast(new Vector3(0f, -0.5f, 0f), new Vector3(0f, 0.5f, 0f), 0.5f, Vector3.UnitX, out var hit, 100f, LayerMasks.Everything, QueryTriggerInteraction.Ignore));
        Assert.Equal("Near", hit.Collider.Name);
        // The capsule stands upright and moves sideways, so only its radius shortens the way: 1.5
        // - 0.5 = 1.
        Assert.Equal(1f, hit.Distance, 1);
        Assert.True(engine.Physics.BoxCast(Vector3.Zero, new Vector3(0.25f), Vector3.UnitX, out hit, Quaternion.Identity, 100f, ~1, QueryTriggerInteraction.Ignore));
        Assert.Equal("Middle", hit.Collider.Name);
        // The box is given by half extents, so its front face leads its centre by 0.25: 4.5 - 0.25
        // = 4.25.
        Assert.Equal(4.25f, hit.Distance, 1);
    }

    [Fact]
    public void Overlaps_FindTouchingCollidersByMaskAndTriggerOption()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Corridor();
        // The sphere covers x from 2 to 4, reaching Near (up to 2.5) and the zone (3 to 4). Names
        // are sorted before comparing, so the test does not depend on the order of overlap
        // results.
        var sphere = engine.Physics.OverlapSphere(new Vector3(3f, 0f, 0f), 1f, LayerMasks.Everything, QueryTriggerInteraction.Collide);
        Assert.Equal(["Near", "Zone"], sphere.Select(c => c.Name).Order());
        sphere = engine.Physics.OverlapSphere(new Vector3(3f, 0f, 0f), 1f, LayerMasks.Everything, QueryTriggerInteraction.Ignore);
        Assert.Equal(["Near"], sphere.Select(c => c.Name));
        // The walls end at y = 2 and the sphere's lowest point is at 2.5, so it hangs clear above
        // them.
        Assert.False(engine.Physics.CheckSphere(new Vector3(3.5f, 3f, 0f), 0.5f, LayerMasks.Everything, QueryTriggerInteraction.Ignore));

        // Half extent 3.2 about x = 5 spans 1.8 to 8.2 and touches all three walls; the mask then
        // leaves Middle alone.
        var box = engine.Physics.OverlapBox(new Vector3(5f, 0f, 0f), new Vector3(3.2f, 0.1f, 0.1f), Quaternion.Identity, ~1, QueryTriggerInteraction.Ignore);
        Assert.Equal(["Middle"], box.Select(c => c.Name));
        // Turned a quarter about y, a long thin box lies along z and misses the side walls.
        var turned = engine.Physics.OverlapBox(new Vector3(3.5f, 0f, 0f), new Vector3(1.2f, 0.1f, 0.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), LayerMasks.Everything, QueryTriggerInteraction.Ignore);
        // Unturned, the box would span x from 2.3 to 4.7 and touch both Near and Middle. Turned,
        // it covers only 3.4 to 3.6, inside the zone, which is ignored.
        Assert.Empty(turned);
        // Spans x from 5.4 to 7.4 and so overlaps Middle by 0.1, up to its back face at 5.5.
        Assert.True(engine.Physics.CheckBox(new Vector3(6.4f, 0f, 0f), new Vector3(1f, 0.1f, 0.1f), Quaternion.Identity, 1 << Walls));

        // The two points are the centres of the capsule's end caps, so it runs through all three
        // walls; the zone is on its way too but is ignored.
        var capsule = engine.Physics.OverlapCapsule(new Vector3(1f, 0f, 0f), new Vector3(9f, 0f, 0f), 0.1f, LayerMasks.Everything, QueryTriggerInteraction.Ignore);
        Assert.Equal(["Far", "Middle", "Near"], capsule.Select(c => c.Name).Order());
        Span<Collider> buffer = new Collider[1];
        // A buffer of one slot is filled and the count is 1, although the sphere also reaches the
        // zone when triggers are counted.
        Assert.Equal(1, engine.Physics.OverlapSphereNonAlloc(new Vector3(3f, 0f, 0f), 1f, buffer));
    }

    [Fact]
    public void Queries_SeeMovedAndDisabledCollidersAfterTheNextStep()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var (near, _, _, _) = Corridor();
        // No frame runs between switching Near off and the ray: a disabled collider drops out of
        // queries at once.
        near.Enabled = false;
        Assert.True(engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100f, LayerMasks.Everything, QueryTriggerInteraction.Ignore));
        Assert.Equal("Middle", hit.Collider.Name);
        near.Enabled = true;
        near.Transform.Position = new Vector3(1f, 0f, 0f);
        engine.Frame(0.02f);
        Assert.True(engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, 100f));
        // Moved to x = 1, Near has its face at 1 - 0.5 = 0.5. This change of transform is given a
        // frame before it is queried.
        Assert.Equal(0.5f, hit.Distance, 3);
        // Unlike the move above, a new size is seen by the next query without a frame: 1 - 0.25 =
        // 0.75.
        near.Size = new Vector3(0.5f, 4f, 4f);
        Assert.True(engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, 100f));
        Assert.Equal(0.75f, hit.Distance, 3);
    }

    [Fact]
    public void ABoxResized_IsMetAtItsNewSizeAndCentre_AndTheSameSizeAgainAllocatesNothing()
    {
        using var engine = TestEngine.Create();
        var sensor = StaticBox(new Vector3(3f, 0f, 0f), Vector3.One);
        bool Hit(out RaycastHit hit) => engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, 100f, LayerMasks.Everything, QueryTriggerInteraction.Collide);
        engine.Frame(0.02f);

        // The centre shift is in the collider's own space: the world centre becomes 3 - 0.5 = 2.5
        // and, at width 2, the near face 1.5.
        sensor.Resize(new Vector3(2f, 4f, 4f), new Vector3(-0.5f, 0f, 0f));
        engine.Frame(0.02f);
        Assert.True(Hit(out var hit));
        Assert.Equal(1.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(2f, 4f, 4f), sensor.Size);
        Assert.Equal(new Vector3(-0.5f, 0f, 0f), sensor.Center);
        // A car's sensors are sized every frame; while the size holds the shape stays as it is.
        Assert.Equal(0, TestEngine.LeastAllocated(() =>
        {
            sensor.Size = sensor.Size;
            sensor.Center = sensor.Center;
            sensor.Resize(sensor.Size, sensor.Center);
            engine.Frame(0.02f);
        }));
        // Only the centre goes back; the width stays 2, so the near face is at 3 - 1 = 2.
        sensor.Center = Vector3.Zero;
        engine.Frame(0.02f);
        Assert.True(Hit(out hit));
        Assert.Equal(2f, hit.Distance, 3);
    }

    [Fact]
    public void ASensorLengthenedAndShortened_KeepsItsShape_ReachesWhatItReachesNow_AndAllocatesNothing()
    {
        using var engine = TestEngine.Create();
        // A car's sensor: a static trigger box ahead of it, lengthened with its speed, and a body 4 m on.
        var sensor = StaticBox(new Vector3(0.5f, 0f, 0f), Vector3.One);
        sensor.IsTrigger = true;
        // Sits on the sensor's own object, since the trigger events are counted from the sensor's
        // side.
        var events = sensor.SceneObject.AddComponent<ContactRecorder>();
        var car = Box(new Vector3(4f, 0f, 0f), name: "Car");
        // Kinematic, so gravity does not pull the car out of the sensor's line while frames run.
        car.IsKinematic = true;
        engine.Frame(0.02f);
        var shape = sensor.Shapes[0];
        // The sensor covers x from 0 to 1 and the car 3.5 to 4.5, so nothing has been entered yet.
        Assert.Equal(0, events.Count("trigger enter"));

        // World centre 0.5 + 2.5 = 3 at length 6: the sensor now runs from 0 to 6, with its rear
        // face where it was, and takes in the whole car.
        sensor.Resize(new Vector3(6f, 1f, 1f), new Vector3(2.5f, 0f, 0f));
        engine.Frame(0.02f);
        // Compared by reference: the existing library shape must be changed in place, not replaced
        // by one of the new size.
        Assert.Same(shape, sensor.Shapes[0]);
        Assert.Equal(1, events.Count("trigger enter Car"));
        Assert.True(engine.Physics.Raycast(new Vector3(-5f, 0f, 0f), Vector3.UnitX, out var hit, 100f, LayerMasks.Everything, QueryTriggerInteraction.Collide));
        Assert.Same(sensor, hit.Collider);
        // The rear face stayed at x = 0, five units from the ray's start at -5.
        Assert.Equal(5f, hit.Distance, 3);
        sensor.Resize(Vector3.One, Vector3.Zero);
        engine.Frame(0.02f);
        // Back to 0 to 1, it no longer touches the car, which must be reported as one exit
        // although neither object moved.
        Assert.Equal(1, events.Count("trigger exit Car"));

        // Sized every step with the speed, it builds nothing.
        float length = 1f;
        Assert.Equal(0, TestEngine.LeastAllocated(() =>
        {
            // Grows by 0.5 a step and goes back to 1 after passing 5, so the measured steps both
            // lengthen and shorten the box.
            length = length > 5f ? 1f : length + 0.5f;
            // The centre offset length / 2 - 0.5 holds the rear face at x = 0: at length 3 the
            // world centre is 0.5 + 1 = 1.5, and 1.5 - 1.5 = 0.
            sensor.Resize(new Vector3(length, 1f, 1f), new Vector3(length / 2f - 0.5f, 0f, 0f));
            engine.Frame(0.02f);
        }));
        Assert.Same(shape, sensor.Shapes[0]);
    }

    [Fact]
    public void ABodysSphereResizedWhileSwitchedOff_KeepsItsShape_AndRestsOnItsNewRadius()
    {
        using var engine = TestEngine.Create();
        Ground();
        var ball = Ball(new Vector3(0f, 0.5f, 0f), 0.5f);
        var sphere = ball.GetComponent<SphereCollider>()!;
        Run(engine, 1f);
        // At rest on the ground at y = 0 the centre is one radius up, so the height shows which
        // radius the simulation uses.
        Assert.Equal(0.5f, ball.Transform.Position.Y, 2);
        var shape = sphere.Shapes[0];

        ball.SceneObject.SetActive(false);
        sphere.Radius = 1f;
        // Lifted to the new radius before it is switched on, so the larger ball starts touching
        // the ground and not sunk half a unit into it.
        ball.Transform.Position = new Vector3(0f, 1f, 0f);
        ball.SceneObject.SetActive(true);
        Run(engine, 1f);
        // Were the old radius still in use, the ball would have dropped to 0.5 during the second.
        Assert.Equal(1f, ball.Transform.Position.Y, 2);
        Assert.Same(shape, sphere.Shapes[0]);
    }

    [Fact]
    public void AStaticColliderSwitchedOffAndOnAgain_IsMetWhereAndAsItIsNow_AndTheSwitchAllocatesNothing()
    {
        using var engine = TestEngine.Create();
        var wall = StaticBox(new Vector3(3f, 0f, 0f), Vector3.One);
        bool Hit(out RaycastHit hit) => engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, 100f, LayerMasks.Everything, QueryTriggerInteraction.Collide);
        engine.Frame(0.02f);

        wall.SceneObject.SetActive(false);
        engine.Frame(0.02f);
        Assert.False(Hit(out _));
        // Each change made while it is off shows once it is on: moved, resized, scaled.
        wall.Transform.Position = new Vector3(5f, 0f, 0f);
        wall.SceneObject.SetActive(true);
        engine.Frame(0.02f);
        Assert.True(Hit(out var hit));
        // Moved while off: 5 - 0.5 = 4.5.
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Same(wall, hit.Collider);
        var shape = wall.Shapes[0];
        wall.SceneObject.SetActive(false);
        // Width 3 about x = 5 puts the near face at 3.5. The shape was read just before, so the
        // reference check below covers this resize.
        wall.Size = new Vector3(3f, 4f, 4f);
        wall.SceneObject.SetActive(true);
        engine.Frame(0.02f);
        Assert.True(Hit(out hit));
        Assert.Equal(3.5f, hit.Distance, 3);
        Assert.Same(shape, wall.Shapes[0]);
        wall.SceneObject.SetActive(false);
        // Scale multiplies the size already set: 3 × 2 = 6 wide, near face at 5 - 3 = 2.
        wall.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        wall.SceneObject.SetActive(true);
        engine.Frame(0.02f);
        Assert.True(Hit(out hit));
        Assert.Equal(2f, hit.Distance, 3);

        // A traffic light's stop box goes on and off all through the game.
        Assert.Equal(0, TestEngine.LeastAllocated(() =>
        {
            wall.SceneObject.SetActive(false);
            engine.Frame(0.02f);
            wall.SceneObject.SetActive(true);
            engine.Frame(0.02f);
        }));

        wall.SceneObject.SetActive(false);
        // Destroyed while switched off, a state in which the world still has to let go of whatever
        // it held for the wall.
        engine.Destroy(wall.SceneObject);
        engine.Frame(0.02f);
        Assert.False(Hit(out _));
    }

    [Fact]
    public void ABodysColliderSwitchedOffAndOnAgain_IsMetWhereAndAsItIsNow_WeighsAgain_AndTheSwitchAllocatesNothing()
    {
        using var engine = TestEngine.Create();
        // A fist's hit box on a floating body: a solid box out in front, at x = 3 while the body is at the origin.
        var body = Box(Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f));
        body.UseGravity = false;
        // The child has a collider but no Rigidbody of its own, so it belongs to the body above it
        // and adds to that body's centre of mass.
        var fist = body.SceneObject.CreateChild("Fist", new Vector3(3f, 0f, 0f)).AddComponent<BoxCollider>();
        fist.Size = Vector3.One;
        // Comes from x = 10 towards the origin, so the fist out in front is met before the hull
        // behind it.
        bool Hit(out RaycastHit hit) => engine.Physics.Raycast(new Vector3(10f, 0f, 0f), -Vector3.UnitX, out hit, 100f);
        engine.Frame(0.02f);
        Assert.True(Hit(out var hit));
        Assert.Same(fist, hit.Collider);
        // The fist's outer face is at 3 + 0.5 = 3.5, and 10 - 3.5 = 6.5.
        Assert.Equal(6.5f, hit.Distance, 3);
        // Kept to compare with the value after the fist has been off and on again.
        var centreWithFist = body.CenterOfMass;
        Assert.True(centreWithFist.X > 1f, $"centre of mass {centreWithFist}");

        fist.Enabled = false;
        engine.Frame(0.02f);
        Assert.True(Hit(out hit));
        // With the fist off, the ray carries on and meets the body's own hull.
        Assert.NotSame(fist, hit.Collider);
        // A disabled collider no longer weighs, which leaves the centred hull alone.
        Assert.Equal(0f, body.CenterOfMass.X, 3);

        // Each change made while it is off shows once it is on: the body moved, the fist moved on it, it grew.
        body.Transform.Position = new Vector3(1f, 0f, 0f);
        fist.Enabled = true;
        engine.Frame(0.02f);
        Assert.True(Hit(out hit));
        Assert.Same(fist, hit.Collider);
        // The body at 1 carries the fist to 4, outer face 4.5: 10 - 4.5 = 5.5.
        Assert.Equal(5.5f, hit.Distance, 3);
        // The centre of mass is measured in the body's own space, so moving the body by 1 leaves
        // it unchanged.
        Assert.Equal(centreWithFist.X, body.CenterOfMass.X, 3);
        fist.Enabled = false;
        fist.Transform.LocalPosition = new Vector3(4f, 0f, 0f);
        fist.Enabled = true;
        engine.Frame(0.02f);
        Assert.True(Hit(out hit));
        // Local 4 on a body at 1 is world 5, outer face 5.5.
        Assert.Equal(4.5f, hit.Distance, 3);
        fist.Enabled = false;
        fist.Size = new Vector3(2f, 1f, 1f);
        fist.Enabled = true;
        engine.Frame(0.02f);
        Assert.True(Hit(out hit));
        // Width 2 about world 5 brings the outer face to 6.
        Assert.Equal(4f, hit.Distance, 3);

        // A fist's hit box goes on and off with every punch.
        Assert.Equal(0, TestEngine.LeastAllocated(() =>
        {
            fist.Enabled = false;
            engine.Frame(0.02f);
            fist.Enabled = true;
            engine.Frame(0.02f);
        }));

        // Handed on while off, as a pooled controller goes from one person to the next: it rides the new body,
        // the old one no longer weighs it; put down with no body above it, it stands as level geometry.
        var other = Box(new Vector3(0f, 0f, 5f), new Vector3(0.5f, 0.5f, 0.5f), name: "Other");
        other.UseGravity = false;
        fist.SceneObject.SetActive(false);
        // Does not keep the world pose, so the fist takes its place relative to the new body; the
        // local position set next puts it at x = 3, z = 5.
        fist.Transform.SetParent(other.Transform, false);
        fist.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        fist.SceneObject.SetActive(true);
        engine.Frame(0.02f);
        Assert.Equal(0f, body.CenterOfMass.X, 3);
        Assert.True(other.CenterOfMass.X > 1f, $"centre of mass {other.CenterOfMass}");
        Assert.True(engine.Physics.Raycast(new Vector3(10f, 0f, 5f), -Vector3.UnitX, out hit, 100f));
        Assert.Same(fist, hit.Collider);
        Assert.Same(other, hit.Rigidbody);
        // The fist is still 2 wide, so its outer face is at 3 + 1 = 4. The ray runs at z = 5, past
        // the first body.
        Assert.Equal(6f, hit.Distance, 3);
        fist.SceneObject.SetActive(false);
        // Here the world pose is kept, so the distance must stay 6 and only the owning body
        // changes, to none.
        fist.Transform.SetParent(null, true);
        fist.SceneObject.SetActive(true);
        engine.Frame(0.02f);
        Assert.True(engine.Physics.Raycast(new Vector3(10f, 0f, 5f), -Vector3.UnitX, out hit, 100f));
        Assert.Same(fist, hit.Collider);
        Assert.Null(hit.Rigidbody);
        Assert.Equal(6f, hit.Distance, 3);
        Assert.Equal(0f, other.CenterOfMass.X, 3);

        // Switched off, then its object destroyed: nothing is left of it in the world.
        fist.Enabled = false;
        engine.Destroy(fist.SceneObject);
        engine.Frame(0.02f);
        Assert.True(engine.Physics.Raycast(new Vector3(10f, 0f, 5f), -Vector3.UnitX, out hit, 100f));
        // With the fist gone, the ray at z = 5 reaches the hull of the second body.
        Assert.Same(other, hit.Rigidbody);
        Assert.True(Hit(out hit));
        // The first body still stands at x = 1 with half width 0.25: 10 - 1.25 = 8.75.
        Assert.Equal(8.75f, hit.Distance, 3);
    }

    [Fact]
    public void ABodySwitchedOffWithItsColliders_KeepsTheirShapes_AndIsMetWhereItIsWhenSwitchedOnAgain()
    {
        using var engine = TestEngine.Create();
        // A pooled car: a body with a hull and a child sensor out in front, switched off and on with its object.
        var body = Box(Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f));
        body.UseGravity = false;
        var sensor = body.SceneObject.CreateChild("Sensor", new Vector3(3f, 0f, 0f)).AddComponent<BoxCollider>();
        sensor.Size = Vector3.One;
        bool Hit(out RaycastHit hit) => engine.Physics.Raycast(new Vector3(10f, 0f, 0f), -Vector3.UnitX, out hit, 100f);
        engine.Frame(0.02f);
        var shape = sensor.Shapes[0];
        var centre = body.CenterOfMass;

        body.SceneObject.SetActive(false);
        engine.Frame(0.02f);
        // Switching off the object takes both the hull and the child sensor out of the world, so
        // the ray finds neither.
        Assert.False(Hit(out _));
        body.Transform.Position = new Vector3(1f, 0f, 0f);
        body.SceneObject.SetActive(true);
        engine.Frame(0.02f);
        Assert.Same(shape, sensor.Shapes[0]);
        Assert.True(Hit(out var hit));
        Assert.Same(sensor, hit.Collider);
        Assert.Same(body, hit.Rigidbody);
        // The sensor went along with its body to x = 4, outer face 4.5, though the move was made
        // while both were off.
        Assert.Equal(5.5f, hit.Distance, 3);
        Assert.Equal(centre.X, body.CenterOfMass.X, 3);

        // Taken from its pool and put back again and again, it keeps its library body and builds nothing.
        var handle = body.Handle;
        Assert.Equal(0, TestEngine.LeastAllocated(() =>
        {
            body.SceneObject.SetActive(false);
            engine.Frame(0.02f);
            body.SceneObject.SetActive(true);
            engine.Frame(0.02f);
        }));
        Assert.Same(shape, sensor.Shapes[0]);
        // The same handle by reference: the library body outlives the switching and is not built
        // again.
        Assert.Same(handle, body.Handle);
        Assert.True(Hit(out hit));
        Assert.Equal(5.5f, hit.Distance, 3);

        // Its body taken away for good, the sensor stays where it stands, as level geometry.
        engine.Destroy(body);
        // Only the Rigidbody component was destroyed; the object and its colliders remain, so the
        // sensor is hit at the same distance but with no body.
        engine.Frame(0.02f);
        Assert.True(Hit(out hit));
        Assert.Same(sensor, hit.Collider);
        Assert.Null(hit.Rigidbody);
        Assert.Equal(5.5f, hit.Distance, 3);
    }

    [Fact]
    public void AKinematicBodyCarriedByItsTransform_IsMetWhereItIs_WhileMovingAndExactlyOnceStopped()
    {
        using var engine = TestEngine.Create();
        var walker = Box(new Vector3(-10f, 0f, 0f), name: "Walker");
        walker.IsKinematic = true;
        bool Hit(out RaycastHit hit) => engine.Physics.Raycast(new Vector3(-20f, 0f, 0f), Vector3.UnitX, out hit, 100f);
        engine.Frame(0.02f);
        // Over 200 steps the walker goes 7.4 along x and turns to about 0.6 radians. The turn has
        // to stay under 45 degrees: beyond that the ray would meet the neighbouring face and the
        // cosine rule below would not hold.
        for (int i = 0; i < 200; i++)
        {
            walker.Transform.Position += new Vector3(0.037f, 0f, 0f);
            walker.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.003f * i);
            engine.Frame(0.02f);
            Assert.True(Hit(out var moving));
            // The ray meets its turned face 0.5 / cos(turn) before its centre, to within a millimetre or two.
            float face = walker.Transform.Position.X - (-20f) - moving.Distance;
            // Starts at 0.5 with no turn and ends near 0.5 / cos(0.597) = 0.605. A world lagging
            // one step would be 0.037 out, far over the tolerance.
            Assert.Equal(0.5f / MathF.Cos(0.003f * i), face, 0.002f);
        }
        walker.Transform.Rotation = Quaternion.Identity;
        engine.Frame(0.02f);
        // A second step with nothing changed, after which the face is held to five decimals and
        // not just to the 2 mm allowed on the move.
        engine.Frame(0.02f);
        Assert.True(Hit(out var still));
        Assert.Equal(walker.Transform.Position.X - 0.5f, still.Point.X, 5);
    }

    [Fact]
    public void ScalingAnObject_ResizesItsCollidersAtTheNextStep()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var wall = StaticBox(new Vector3(5f, 0f, 0f), Vector3.One);
        var ball = Ball(new Vector3(0f, 0f, 5f));
        ball.UseGravity = false;
        // Lets the world take in the unscaled shapes first, so the scales set next are changes it
        // has to notice.
        engine.Frame(0.02f);
        wall.Transform.LocalScale = new Vector3(4f, 1f, 1f);
        ball.Transform.LocalScale = new Vector3(3f);
        engine.Frame(0.02f);
        Assert.True(engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100f));
        // The unit box is now 4 wide: 5 - 2 = 3.
        Assert.Equal(3f, hit.Distance, 2);
        Assert.True(engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f));
        // Radius 0.5 × 3 = 1.5, so the ball is met at 5 - 1.5 = 3.5.
        Assert.Equal(3.5f, hit.Distance, 2);
        // Scaling changes the shape but not the mass that was set.
        Assert.Equal(1f, ball.Mass);
    }

    [Fact]
    public void ScalingAWalkerAsItMoves_ResizesTheSensorOnItsChild()
    {
        using var engine = TestEngine.Create();
        // A walker's kinematic body with a sensor on a child object, both carried by the walker's transform.
        var walker = Box(Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), name: "Walker");
        walker.IsKinematic = true;
        var sensor = walker.SceneObject.CreateChild("Sensor", new Vector3(0f, 0f, 2f)).AddComponent<BoxCollider>();
        sensor.Size = Vector3.One;
        // Looks straight down on the sensor at z = 2, well clear of the walker's hull, so the
        // distance gives the sensor's height alone.
        bool Hit(out RaycastHit hit) => engine.Physics.Raycast(new Vector3(0f, 5f, 2f), -Vector3.UnitY, out hit, 100f);
        engine.Frame(0.02f);
        Assert.True(Hit(out var hit));
        Assert.Same(sensor, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 3);

        // The walker moves every step; the child's own pose never changes, so only the walker's scale says
        // the sensor has grown.
        for (int i = 0; i < 3; i++)
        {
            walker.Transform.Position += new Vector3(0.01f, 0f, 0f);
            engine.Frame(0.02f);
        }
        // Back at the origin in the same step as the scale, so the move and the growth have to be
        // handled together.
        walker.Transform.Position = Vector3.Zero;
        walker.Transform.LocalScale = new Vector3(1f, 2f, 1f);
        engine.Frame(0.02f);
        Assert.True(Hit(out hit));
        Assert.Same(sensor, hit.Collider);
        // The parent's scale doubles the height to 2, so the top is at y = 1 and 5 - 1 = 4.
        Assert.Equal(4f, hit.Distance, 3);
        Assert.Equal(new Vector3(1f, 2f, 1f), sensor.Transform.LossyScale);

        // The child scaled on its own, as the walker moves on.
        walker.Transform.Position += new Vector3(0.01f, 0f, 0f);
        sensor.Transform.LocalScale = new Vector3(1f, 2f, 1f);
        engine.Frame(0.02f);
        Assert.True(Hit(out hit));
        // Both scales multiply: height 1 × 2 × 2 = 4, top at y = 2.
        Assert.Equal(3f, hit.Distance, 3);
    }

    [Fact]
    public void MeshCollider_IsHitOnItsTriangles()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var o = new SceneObject("Floor");
        o.Transform.Position = new Vector3(0f, 1f, 0f);
        var mesh = o.AddComponent<MeshCollider>();
        // Four corners of a 10 × 10 square, cut along one diagonal into two triangles. Vertices
        // are local, so the object's position lifts the floor to y = 1.
        mesh.SetMesh([new(-5f, 0f, -5f), new(5f, 0f, -5f), new(5f, 0f, 5f), new(-5f, 0f, 5f)], [0, 2, 1, 0, 3, 2]);
        Assert.Equal(2, mesh.TriangleCount);
        Assert.True(mesh.Bounds.Size.X > 9f, mesh.Bounds.ToString());
        Assert.True(engine.Physics.Raycast(new Vector3(1f, 5f, 2f), -Vector3.UnitY, out var hit));
        Assert.Same(mesh, hit.Collider);
        Assert.Equal(1f, hit.Point.Y, 3);
        // The sign is left open: the test asks for an upright normal, not for the side the winding
        // faces.
        Assert.Equal(1f, MathF.Abs(hit.Normal.Y), 3);
        Assert.InRange(hit.TriangleIndex, 0, 1);
        var ball = Ball(new Vector3(0f, 3f, 0f));
        Run(engine, 2f);
        // The floor at 1 plus the ball's radius 0.5, with 0.05 to spare either way. This shows
        // that the mesh holds up bodies as well as stopping rays.
        Assert.InRange(ball.Transform.Position.Y, 1.45f, 1.55f);
    }

    [Fact]
    public void Collider_ClosestPointAndBounds()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var box = StaticBox(new Vector3(0f, 0f, 0f), new Vector3(2f, 2f, 2f));
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        engine.Frame(0.02f);
        // A point already inside the collider is its own closest point.
        Assert.Equal(Vector3.Zero, box.ClosestPoint(Vector3.Zero));
        var p = box.ClosestPoint(new Vector3(5f, 0f, 0f));
        // Turned by 45 degrees, the 2 × 2 footprint points a corner along x, at half its diagonal:
        // sqrt(2).
        Assert.Equal(MathF.Sqrt(2f), p.X, 2);
        var bounds = box.Bounds;
        // The bounds follow the world axes, so they widen to the corner in x while the height,
        // along the turning axis, stays 1 either side.
        Assert.Equal(MathF.Sqrt(2f), bounds.Extents.X, 2);
        Assert.Equal(1f, bounds.Extents.Y, 2);
        var sphere = new SceneObject("S").AddComponent<SphereCollider>();
        sphere.Center = new Vector3(0f, 10f, 0f);
        // No frame has run since the sphere was added: its bounds come straight from the centre
        // and the radius of 0.5.
        Assert.Equal(new Vector3(0.5f, 10.5f, 0.5f), sphere.Bounds.Max);
    }

    /// <summary>
    /// Each entry breaks a single rule: a zero or NaN direction, a NaN origin, a negative or NaN
    /// length or radius, or a negative half extent.
    /// </summary>
    public static TheoryData<Action<PhysicsWorld>> BadQueries => new()
    {
        w => w.Raycast(Vector3.Zero, Vector3.Zero, 10f),
        w => w.Raycast(Vector3.Zero, new Vector3(float.NaN, 0f, 0f), 10f),
        w => w.Raycast(new Vector3(float.NaN, 0f, 0f), Vector3.UnitX, 10f),
        w => w.Raycast(Vector3.Zero, Vector3.UnitX, -1f),
        w => w.Raycast(Vector3.Zero, Vector3.UnitX, float.NaN),
        w => w.SphereCast(Vector3.Zero, -0.5f, Vector3.UnitX, out _, 10f),
        w => w.SphereCast(Vector3.Zero, 0.5f, Vector3.Zero, out _, 10f),
        w => w.OverlapSphere(Vector3.Zero, -1f),
        w => w.OverlapSphere(Vector3.Zero, float.NaN),
        w => w.OverlapBox(Vector3.Zero, new Vector3(-1f, 1f, 1f), Quaternion.Identity),
        w => w.OverlapCapsule(Vector3.Zero, Vector3.UnitY, -1f),
        w => w.RaycastAll(Vector3.Zero, Vector3.Zero),
    };

    [Theory]
    [MemberData(nameof(BadQueries))]
    public void BadQueryInput_IsRejectedAndTheWorldStillAnswers(Action<PhysicsWorld> query)
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Corridor();
        // Accepts ArgumentException and the types derived from it, so a query may throw the more
        // exact out-of-range kind.
        Assert.ThrowsAny<ArgumentException>(() => query(engine.Physics));
        // A rejected query must leave nothing half done: the world still steps and gives the usual
        // answer.
        engine.Frame(0.02f);
        Assert.True(engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100f, LayerMasks.Everything, QueryTriggerInteraction.Ignore));
        Assert.Equal("Near", hit.Collider.Name);
    }

    [Fact]
    public void BadColliderSizes_AreRejected()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var o = new SceneObject("S");
        var sphere = o.AddComponent<SphereCollider>();
        Assert.Throws<ArgumentOutOfRangeException>(() => sphere.Radius = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => o.AddComponent<BoxCollider>().Size = new Vector3(1f, float.NaN, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => o.AddComponent<CapsuleCollider>().Direction = 3);
        // The refused assignment left the radius as it was.
        Assert.Equal(0.5f, sphere.Radius);
    }
}

/// <summary>
/// Rays are checked here for exact surfaces and limits, first on one turned box and then on a whole
/// block, where a plain loop over the colliders gives the expected answer.
/// </summary>
public class BoundedRayTests
{
    /// <summary>
    /// The box is 1 × 2 × 1.5, so from 5 m out its surface is 5 - 0.5 = 4.5 away along x, 5 - 1 = 4
    /// along y and 5 - 0.75 = 4.25 along z.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3> FacesOfTheTurnedBox => new()
    {
        // Local direction towards the box's centre, distance to its surface from 5 m out, outward normal (local).
        { Vector3.UnitX, 4.5f, -Vector3.UnitX },
        { -Vector3.UnitX, 4.5f, Vector3.UnitX },
        { -Vector3.UnitY, 4f, Vector3.UnitY },
        { Vector3.UnitZ, 4.25f, -Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(FacesOfTheTurnedBox))]
    public void Raycast_MeetsAShiftedTurnedShapeOfABodyAtItsSurface(Vector3 localDirection, float distance, Vector3 localNormal)
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var body = Box(new Vector3(3f, 4f, -2f), name: "Body");
        body.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.3f, -0.2f);
        body.UseGravity = false;
        var part = new SceneObject("Part");
        // Keeps local values, so the part's pose is built up on the body's turned frame and two
        // rotations are combined.
        part.Transform.SetParent(body.Transform, false);
        part.Transform.LocalPosition = new Vector3(2f, 0f, 1f);
        part.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        var box = part.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 2f, 1.5f);
        box.Center = new Vector3(0f, 0.5f, 0f);
        engine.Frames(1, 0.02f);

        var t = part.Transform;
        // The ray is aimed at the shifted centre of the box, not at the part's origin. The
        // expected distance then depends only on the half size, whatever the turns and offsets.
        var centre = t.TransformPoint(box.Center);
        var direction = t.TransformDirection(localDirection);
        Assert.True(engine.Physics.Raycast(centre - direction * 5f, direction, out var hit, 10f, LayerMasks.Everything, QueryTriggerInteraction.Ignore));
        Assert.Same(box, hit.Collider);
        Assert.Equal(distance, hit.Distance, 3);
        MathAssert.Near(t.TransformDirection(localNormal), hit.Normal, 1e-3f);
        // From inside the box nothing is crossed.
        Assert.False(engine.Physics.Raycast(centre, direction, out _, 10f, 1 << part.Layer, QueryTriggerInteraction.Ignore));
    }


    /// <summary>
    /// A layer of their own lets one of the three ray settings leave the fences out.
    /// </summary>
    private const int Fences = 9;

    /// <summary>
    /// A fixed block of streets: a 6 × 6 grid of buildings of mixed heights (some turned), low fences on their own
    /// layer, trigger zones, a few balls and crates on the streets, a ramp of triangles and the ground.
    /// </summary>
    private static List<Collider> Blocks(Engine engine)
    {
        var colliders = new List<Collider> { Ground() };
        // A fixed seed builds the same block on each run, so a failing ray can be repeated.
        var random = new RandomSource(11);
        for (int x = 0; x < 6; x++)
        {
            for (int z = 0; z < 6; z++)
            {
                float height = random.Range(3f, 30f);
                // The centre is at half the height, so each building stands on the ground at y =
                // 0.
                var building = StaticBox(new Vector3(x * 20f, height * 0.5f, z * 20f), new Vector3(12f, height, 12f), name: $"Building {x},{z}");
                // Turns the buildings whose x + z is 0, 4 or 8, nine of the 36, so that the rays
                // meet faces off the axes too.
                if ((x + z) % 4 == 0)
                {
                    building.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.Range(0f, 1.5f));
                }
                colliders.Add(building);
                // Ten along x from the building's centre is the middle of the 8 wide street
                // between two unturned buildings.
                colliders.Add(StaticBox(new Vector3(x * 20f + 10f, 0.5f, z * 20f), new Vector3(0.2f, 1f, 8f), layer: Fences, name: $"Fence {x},{z}"));
            }
        }
        for (int i = 0; i < 6; i++)
        {
            var zone = StaticBox(new Vector3(i * 20f + 10f, 1f, i * 17f), new Vector3(4f, 2f, 4f), name: $"Zone {i}");
            zone.IsTrigger = true;
            colliders.Add(zone);
            // Even numbers give balls and odd ones crates; at y = 0.5 both start resting on the
            // ground.
            var body = i % 2 == 0 ? Ball(new Vector3(i * 20f + 10f, 0.5f, i * 13f + 3f)) : Box(new Vector3(i * 20f + 10f, 0.5f, i * 11f + 5f));
            colliders.Add(body.GetComponent<Collider>()!);
        }
        var ramp = new SceneObject("Ramp");
        ramp.Transform.Position = new Vector3(50f, 0f, 70f);
        var mesh = ramp.AddComponent<MeshCollider>();
        // Two triangles rising from 0 to 3 over 8 units of z, which give the triangle index
        // something to tell apart.
        mesh.SetMesh([new(0f, 0f, 0f), new(6f, 0f, 0f), new(0f, 3f, 8f), new(6f, 3f, 8f)], [0, 2, 1, 1, 2, 3]);
        colliders.Add(mesh);
        // Steps the world before the list is used, so that the queries and the colliders' own
        // tests look at the same settled scene.
        engine.Frames(2, 0.02f);
        return colliders;
    }

    /// <summary>What the query must answer: each collider's own nearest hit within the length, nearest first.</summary>
    private static List<RaycastHit> Expected(List<Collider> colliders, Ray ray, float length, int mask, bool triggers)
    {
        // The whole scene lies within 200 m; a shape's own ray test far beyond it can report a rounding artefact
        // thousands of kilometres away, which no walk of the tree reaches.
        length = MathF.Min(length, 1000f);
        var hits = new List<RaycastHit>();
        foreach (var c in colliders)
        {
            // Repeats the filter of the query by hand: the bit of the collider's layer, then the
            // trigger option, and only then the ray test.
            if (((mask >> c.Layer) & 1) != 0 && (triggers || !c.IsTrigger) && c.Raycast(ray, out var hit, length))
            {
                hits.Add(hit);
            }
        }
        // Equal distances are ordered by instance id. The world's query has to break ties the same
        // way, since the results are compared position by position.
        return [.. hits.OrderBy(h => h.Distance).ThenBy(h => h.Collider.InstanceId)];
    }

    /// <summary>
    /// From shorter than a street is wide to unbounded, since a length limit must neither lose a
    /// hit within it nor let one through beyond it.
    /// </summary>
    public static TheoryData<float> Lengths => [0.5f, 1f, 3f, 12.5f, 40f, 100f, 250f, float.PositiveInfinity];

    [Theory]
    [MemberData(nameof(Lengths))]
    public void RaysOfAnyLength_FindEveryColliderTheyCross_AndNoneBeyond(float length)
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var colliders = Blocks(engine);
        var random = new RandomSource(5);
        // The scene holds 86 colliders, more than the 64 slots. A ray crossing more than 64 would
        // have its answer cut and fail the comparison.
        var buffer = new RaycastHit[64];
        int crossed = 0;
        for (int i = 0; i < 300; i++)
        {
            // Origins reach 10 past the grid of building centres on each side and may lie inside
            // buildings, so the skipping of the collider a ray starts in is covered too.
            var origin = new Vector3(random.Range(-10f, 110f), random.Range(0.3f, 20f), random.Range(-10f, 110f));
            var direction = random.OnUnitSphere;
            var ray = new Ray(origin, direction);
            // Takes turns by ray number, so each of the three settings gets 100 of the 300 rays.
            var (mask, triggers) = (i % 3) switch
            {
                0 => (LayerMasks.Everything, true),
                1 => (LayerMasks.DefaultRaycastLayers & ~(1 << Fences), false),
                _ => (LayerMasks.DefaultRaycastLayers, true),
            };
            var interaction = triggers ? QueryTriggerInteraction.Collide : QueryTriggerInteraction.Ignore;
            var expected = Expected(colliders, ray, length, mask, triggers);
            int n = engine.Physics.RaycastNonAlloc(origin, direction, buffer, length, mask, interaction);
            // Names are compared first: a missing, extra or misplaced hit then fails by name, and
            // the loop below can safely index both lists.
            Assert.Equal(expected.Select(h => h.Collider.Name), buffer.Take(n).Select(h => h.Collider.Name));
            for (int k = 0; k < n; k++)
            {
                // Distance must match exactly, while point and normal are given a small tolerance.
                Assert.Equal(expected[k].Distance, buffer[k].Distance);
                Assert.Equal(expected[k].TriangleIndex, buffer[k].TriangleIndex);
                MathAssert.Near(expected[k].Point, buffer[k].Point, 1e-4f);
                MathAssert.Near(Vector3.Normalize(expected[k].Normal), buffer[k].Normal, 1e-4f);
            }
            // Summed over all rays, to show at the end that the comparison was not of empty lists
            // only.
            crossed += n;
        }
        // The table is only worth something when the rays cross things.
        Assert.True(length < 1f || crossed > 0);
    }
}

/// <summary>
/// Moves a static wall in different ways and checks that one step is enough for rays to find it in
/// its new place.
/// </summary>
public class StaticColliderSyncTests
{
    /// <summary>
    /// Each name picks a case of the switch below. A name without a case would leave the wall at
    /// 2.5 and fail against the expected 4.5.
    /// </summary>
    public static TheoryData<string> StaticMoves => ["own pose", "parent", "grandparent", "parent then own", "own then parent", "new parent", "scale", "twice unread", "layer"];

    /// <summary>
    /// Level geometry is looked at only when it is told it moved: however a static collider's pose or layer
    /// changes (its own transform, one above it, a new parent, a new scale, two moves with nothing read between),
    /// a ray finds it where it is after the next step, and nothing is left behind where it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(StaticMoves))]
    public void StaticColliderMovedAnyWay_IsFoundWhereItIs_AfterTheNextStep(string how)
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var top = new SceneObject("Block");
        var holder = top.CreateChild("Holder");
        // Third level down: both parents are at the origin, so the wall's centre is at x = 3 and
        // its face at 2.5.
        var wall = holder.CreateChild("Wall", new Vector3(3f, 0f, 0f)).AddComponent<BoxCollider>();
        var elsewhere = new SceneObject("Elsewhere");
        elsewhere.Transform.Position = new Vector3(0f, 0f, 10f);
        // The layer left out of the test's ray mask; moving the wall onto it must make the wall
        // vanish from the ray.
        const int Hidden = 5;
        // Shoots along x at the given z and gives null on a miss, so a miss is not confused with a
        // distance of zero.
        float? Distance(float z) =>
            engine.Physics.Raycast(new Vector3(0f, 0f, z), Vector3.UnitX, out var hit, 100f, ~(1 << Hidden), QueryTriggerInteraction.Collide)
                ? hit.Distance : null;
        engine.Frame(0.02f);
        Assert.Equal(2.5f, Distance(0f)!.Value, 3);

        // Most cases bring the wall's centre to x = 5 by different routes, hence the shared 5 -
        // 0.5 = 4.5; the others set their own values.
        float z = 0f, expected = 4.5f;
        switch (how)
        {
            case "own pose":
                wall.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
                break;
            case "parent":
                holder.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
                break;
            case "grandparent":
                top.Transform.Position = new Vector3(2f, 0f, 0f);
                break;
            case "parent then own":
                // Parent and wall share the move, 1 + 4 = 5. The next case makes the same changes
                // in the opposite order.
                holder.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
                wall.Transform.LocalPosition = new Vector3(4f, 0f, 0f);
                break;
            case "own then parent":
                wall.Transform.LocalPosition = new Vector3(4f, 0f, 0f);
                holder.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
                break;
            case "new parent":
                // The local offset of 3 is kept under a parent at z = 10, so the wall is looked
                // for along z = 10, again at 2.5.
                wall.Transform.SetParent(elsewhere.Transform, worldPositionStays: false);
                (z, expected) = (10f, 2.5f);
                break;
            case "scale":
                // Three wide about x = 3 brings the near face to 1.5 without moving the centre.
                wall.Transform.LocalScale = new Vector3(3f, 1f, 1f);
                expected = 1.5f;
                break;
            case "twice unread":
                // Goes to 8, is stepped, and is then pulled back by its parent to 8 - 3 = 5. The
                // test reads no pose or ray between, so the second move must be noticed without
                // that.
                wall.Transform.LocalPosition = new Vector3(8f, 0f, 0f);
                engine.Frame(0.02f);
                holder.Transform.LocalPosition = new Vector3(-3f, 0f, 0f);
                break;
            case "layer":
                wall.SceneObject.Layer = Hidden;
                // NaN stands for "not to be found" and is tested with IsNaN, because NaN never
                // equals itself.
                expected = float.NaN;
                break;
        }
        engine.Frame(0.02f);
        if (float.IsNaN(expected))
        {
            Assert.Null(Distance(z));
        }
        else
        {
            Assert.Equal(expected, Distance(z)!.Value, 3);
        }
        // Left out for the new parent, whose wall is on another line, and for the layer, where
        // there is no distance. For 4.5 the ray runs 4 units, across the old place from 2.5 to
        // 3.5; for the scaled wall it checks only the stretch in front.
        if (z == 0f && expected != 2.5f && !float.IsNaN(expected))
        {
            // Nothing stands where it was.
            Assert.False(engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, expected - 0.5f, ~(1 << Hidden)));
        }
    }
}
