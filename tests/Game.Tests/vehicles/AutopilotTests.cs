/*
 * Drives police cars with an autopilot on flat ground and checks how they chase, get stuck, let
 * their crew out, tour waypoints, sense obstacles and turn into robots. ChaseFixture builds the
 * world in a fixed order: managers, hero, a test's own obstacles, then the navigation grid, so
 * that paths go round those obstacles. Its Chaser method takes a car and a pilot from the pool,
 * joins them and starts the chase, and the tests then step the engine by hand and read the
 * autopilot's state. The tour and robot tests join car and pilot themselves, because they need
 * another start call or another kind of pilot. Each test owns its fixture and disposes it at the
 * end.
 */
using System.Numerics;
using Game.Content;
using Game.GlobalComponent;
using Game.Npc;
using Game.Traffic;
using Game.Vehicle;
using Overcity.Engine.Maths;
using Overcity.Engine.Navigation;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Vehicles;

/// <summary>
/// Flat ground with a walkable grid, the pools and the factions, the hero, and a police car with its officer
/// at the wheel driven by a chasing autopilot.
/// </summary>
public sealed class ChaseFixture : IDisposable
{
    public readonly VehicleFixture F;
    /// <summary>
    /// Set from inside the lambda handed to VehicleFixture, where C# does not let a readonly field
    /// be assigned; it holds null until that hook has run.
    /// </summary>
    public PoolManager Pools = null!;
    public readonly DriverContent Drivers;
    public readonly Template PoliceCar;
    public readonly Template Pilot;

    /// <summary>
    /// The beforeGrid hook is the place for walls and crates: it runs after the vehicle fixture is
    /// built but before the bake. An obstacle added after construction would be missing from the
    /// grid, and paths would lead straight through it.
    /// </summary>
    public ChaseFixture(Vector3? heroAt = null, Action<VehicleFixture>? beforeGrid = null)
    {
        // The managers are made in the beforeHero hook so that they already exist when the hero is
        // created. Without a given position the hero stands at z = 60.
        F = new VehicleFixture(heroAt ?? new Vector3(0f, 0f, 60f), beforeHero: () =>
        {
            Pools = new SceneObject("PoolManager").AddComponent<PoolManager>();
            var factions = new SceneObject("FactionsManager").AddComponent<FactionsManager>();
            factions.m_RelationManager = RelationManager.Shipped;
            new SceneObject("TrafficManager").AddComponent<TrafficManager>();
        });
        // The fixture's own parked car stays out of the way.
        F.Car.Transform.Position = new Vector3(60f, 0.45f, -60f);
        beforeGrid?.Invoke(F);
        // The baked region reaches 90 m from the origin along x and z, and only the two layers in
        // the mask count. An obstacle must be on SimpleStaticObject, or on the terrain layer, to
        // shape the path.
        F.Engine.Navigation.Bake(new NavBakeSettings
        {
            Region = Bounds.FromMinMax(new Vector3(-90f, -1f, -90f), new Vector3(90f, 3f, 90f)),
            LayerMask = (1 << GameLayers.Terrain) | (1 << GameLayers.SimpleStaticObject),
        });
        Drivers = new DriverContent(new NpcContent(F.Engine));
        PoliceCar = F.Vehicles.PoliceCar("Police");
        Pilot = PoliceContent.Autopilot(false);
    }

    /// <summary>A police car at <paramref name="at"/> facing <paramref name="yaw"/>, its officer seated, its chase started.</summary>
    public Autopilot Chaser(Vector3 at, float yaw = 0f, bool withDriver = true)
    {
        // Car and pilot both come from the pool, which lets a test ask the pool later whether they
        // have been handed back.
        var car = Pools.GetFromPool(PoliceCar, at, Quat.Euler(0f, yaw, 0f)).GetComponent<DrivableVehicle>()!;
        if (withDriver)
        {
            DriverContent.Seat(car, Drivers.Dummy("Police"));
        }
        // The pilot is placed at the driver's seat and made a child of the car, so it rides along.
        // Both must be in place before InitChase, which receives only the car's body and has to
        // find the rest from there.
        var seat = car.VehiclePoints.TrafficDriverPosition!;
        var pilot = Pools.GetFromPool(Pilot, seat.Position, seat.Rotation);
        pilot.Transform.SetParent(car.Transform, true);
        var autopilot = pilot.GetComponent<Autopilot>()!;
        // The chase gives the car its starting speed at once, up to 100 km/h, so a test that wants
        // a standing start has to zero the velocity after this call.
        autopilot.InitChase(car.MainRigidbody()!);
        return autopilot;
    }

    /// <summary>The hero holds still: he neither walks nor is pushed.</summary>
    public void FreezeHero()
    {
        // Disabling the hero's component stops his own movement, and making his body kinematic
        // keeps collisions and forces from moving him. Either one alone would leave the other
        // cause.
        F.Hero.Enabled = false;
        F.Hero.GetComponent<Rigidbody>()!.IsKinematic = true;
    }

    /// <summary>
    /// Compares x and z only, so the car's ride height of 0.45 m and the hero's own height do not
    /// count towards the distance.
    /// </summary>
    public static float FlatDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    public void Dispose() => F.Dispose();
}

public class AutopilotTests
{
    /// <summary>
    /// The wall covers x from -30 to 20 at z = 25, so its nearer end for a car at x = 0 is the
    /// eastern one. In 25 s the hero walks about 55 m east, since 8 km/h is 2.22 m/s.
    /// </summary>
    [Fact]
    public void APoliceCar_ClosesOnAHeroWalkingAway_FollowingTheGridRoundAWall()
    {
        // A wall between the car and the hero: the grid's path goes round its end.
        using var c = new ChaseFixture(new Vector3(0f, 0f, 60f), f => VehicleFixture.Box("Wall", new Vector3(-5f, 2f, 25f), new Vector3(50f, 4f, 1f), GameLayers.SimpleStaticObject));
        var hero = c.F.Hero.Transform;
        var autopilot = c.Chaser(new Vector3(0f, 0.45f, -10f));
        var body = autopilot.Root!;
        // Car at z = -10 and hero at z = 60 make this about 70 m. It seeds the running minimum and
        // appears in the failure message.
        float start = ChaseFixture.FlatDistance(body.Transform.Position, hero.Position);
        // The hero walks east at 8 km/h, held to it each step.
        var heroBody = c.F.Hero.GetComponent<Rigidbody>()!;
        // The hero is moved by writing his position, so his own control and physics are switched
        // off first; otherwise they would add to the pace or undo it.
        c.F.Hero.Enabled = false;
        heroBody.IsKinematic = true;
        float closest = start;
        for (float t = 0f; t < 25f; t += VehicleFixture.Step)
        {
            hero.Position += new Vector3(8f / 3.6f * VehicleFixture.Step, 0f, 0f);
            c.F.Engine.Frame(VehicleFixture.Step);
            closest = MathF.Min(closest, ChaseFixture.FlatDistance(body.Transform.Position, hero.Position));
        }
        // Coming near is not enough by itself, so the next check also wants the car beyond the
        // wall's far face at z = 25.5.
        Assert.True(closest < 20f, $"closest {closest:F1} m from {start:F1} m");
        Assert.True(body.Transform.Position.Z > 26f, $"the car is still behind the wall at {body.Transform.Position}");
    }

    [Fact]
    public void TheChase_StartsAtTheTopSpeedCappedTo100()
    {
        using var c = new ChaseFixture();
        var autopilot = c.Chaser(new Vector3(0f, 0.45f, -10f));
        // The police car's top speed is 150 km/h: the start is at 100 km/h, the cruise at the top speed.
        Assert.Equal(150f, autopilot.cruiseVel);
        // Root velocity is in metres per second while cruiseVel is in km/h, hence the division:
        // 100 / 3.6 is about 27.78 m/s.
        Assert.Equal(100f / 3.6f, autopilot.Root!.Velocity.Length(), 2);
    }

    [Fact]
    public void ACarPinnedAgainstAWall_BacksOutWithTheWheelsTurned_ThenDrivesOnTheOtherWay()
    {
        // The wall's near face is at z = -0.5 and the car's centre at z = -2.8, which leaves 2.3 m
        // from centre to wall and so next to no room ahead.
        using var c = new ChaseFixture(new Vector3(0f, 0f, 40f), f => VehicleFixture.Box("Wall", new Vector3(0f, 2f, 0f), new Vector3(30f, 4f, 1f), GameLayers.SimpleStaticObject));
        var autopilot = c.Chaser(new Vector3(0f, 0.45f, -2.8f));
        var body = autopilot.Root!;
        // Takes away the chase's starting speed, so that the car begins pinned instead of crashing
        // into the wall.
        body.Velocity = Vector3.Zero;
        Assert.True(c.F.RunUntil(() => autopilot.isStacked, 6f), "never found itself stuck");
        float stuckAt = c.F.Engine.Time.Elapsed;
        // This is a reading of the engine's clock, not the time since the chase began, so running
        // extra frames in the set-up would shift it.
        Assert.InRange(stuckAt, 3f, 5f);
        // Backing out: the first two seconds in reverse, then a second forward.
        float reverse = 0f;
        float forward = 0f;
        int firstSign = 0;
        int lastSign = 0;
        // The five-second limit ends the loop even if the autopilot stays stuck; the check after
        // the loop then reports it.
        while (autopilot.isStacked && c.F.Engine.Time.Elapsed - stuckAt < 5f)
        {
            c.F.Engine.Frame(VehicleFixture.Step);
            float along = Vector3.Dot(body.Velocity, body.Transform.Forward);
            int sign = Math.Sign(autopilot.steeringWheels?.Wheels[0].SteerAngle ?? 0f);
            // Reverse is judged by the motion along the car's nose, with 0.05 m/s ignored as
            // jitter. The steering sign kept is the first one that is not zero, because the wheels
            // may still be straight when the car starts to roll.
            if (along < -0.05f)
            {
                reverse += VehicleFixture.Step;
                firstSign = firstSign == 0 ? sign : firstSign;
            }
            else if (autopilot.stackTimer <= 1f && autopilot.isStacked)
            {
                // This phase is told by the timer, which counts down: its last second is the
                // forward part. Frames in which the car still rolls back land in the branch above,
                // and lastSign ends as the sign of the last frame counted here.
                forward += VehicleFixture.Step;
                lastSign = sign;
            }
        }
        Assert.False(autopilot.isStacked);
        Assert.True(reverse > 1f, $"reversed {reverse:F2} s");
        Assert.True(forward > 0.5f, $"forward {forward:F2} s");
        // Needed before the comparison below: with both signs at 0, negating would change nothing
        // and the test would pass without any steering.
        Assert.NotEqual(0, firstSign);
        Assert.Equal(-firstSign, lastSign);
        Assert.True(autopilot.IsWorking);
    }

    [Fact]
    public void ACarDrivingSlowlyForAlongTime_WithoutBeingStuck_NeverBacksOut()
    {
        // At z = 200 the hero is 260 m away, so nothing that depends on being near him can
        // interfere.
        using var c = new ChaseFixture(new Vector3(0f, 0f, 200f));
        var autopilot = c.Chaser(new Vector3(0f, 0.45f, -60f));
        var body = autopilot.Root!;
        // Two and a half seconds at a crawl, then a moment at 10 km/h, over and over for half a minute: the
        // crawls add up to far more than the stuck time, but none lasts it.
        for (float t = 0f; t < 30f; t += VehicleFixture.Step)
        {
            // A round lasts 2.7 s, 2.5 s at 1 km/h and 0.2 s at 10 km/h. Thirty seconds hold
            // eleven full rounds, about 27.8 s of crawling in all, so a stuck timer that failed to
            // reset would trip.
            float inRound = t % 2.7f;
            float kmh = inRound < 2.5f ? 1f : 10f;
            // Set again before every frame, since the autopilot and the physics change the
            // velocity during the frame.
            body.Velocity = body.Transform.Forward * (kmh / 3.6f);
            c.F.Engine.Frame(VehicleFixture.Step);
            Assert.False(autopilot.isStacked, $"backed out at {t:F2} s");
        }
    }

    /// <summary>
    /// The two speeds enclose the limit: at 4 km/h the crew leaves, at 6 km/h it must stay in for
    /// the full 12 s.
    /// </summary>
    [Theory]
    [InlineData(4f, true)]
    [InlineData(6f, false)]
    public void BesideAHero_TheCrewGetsOutOnlyWhenHeIsNearlyStill(float heroKmh, bool getsOut)
    {
        using var c = new ChaseFixture(new Vector3(4f, 0f, 12f));
        var hero = c.F.Hero;
        hero.Enabled = false;
        var heroBody = hero.GetComponent<Rigidbody>()!;
        var autopilot = c.Chaser(new Vector3(0f, 0.45f, -8f));
        var car = autopilot.Vehicle!;
        // Fetched before the loop, so the officer can still be followed once he has left the car.
        var dummy = car.DummyDriver!;
        bool dropped = false;
        for (float t = 0f; t < 12f && !dropped; t += VehicleFixture.Step)
        {
            // The hero strolls across the car's way at the given pace, never far from the spot.
            float v = heroKmh / 3.6f * (t % 8f < 4f ? 1f : -1f);
            heroBody.Velocity = new Vector3(v, 0f, 0f);
            c.F.Engine.Frame(VehicleFixture.Step);
            dropped = autopilot.DriverExit;
        }
        Assert.Equal(getsOut, dropped);
        if (getsOut)
        {
            Assert.False(autopilot.IsWorking);
            // Leaving by choice must not be recorded as the driver's death, though both end the
            // autopilot's work.
            Assert.False(autopilot.DriverWasKilled);
            Assert.NotNull(dummy.InitedNpc);
            // The officer stands beside the car.
            c.F.Run(3.5f);
            Assert.True(ChaseFixture.FlatDistance(dummy.InitedNpc!.Transform.Position, car.Transform.Position) < 4f);
            Assert.True(car.MainRigidbody()!.Velocity.Length() < 1f);
        }
    }

    [Fact]
    public void ACrewBehindABlockedDoor_StaysIn_AndTheCheckComesAgainLater()
    {
        // The wall runs along the car's side from z = -20 to 20, with its near face at x = -1.4,
        // so the door is blocked wherever the car stops on its way to the hero.
        using var c = new ChaseFixture(new Vector3(0f, 0f, 14f), f => VehicleFixture.Box("Wall", new Vector3(-1.6f, 1.5f, 0f), new Vector3(0.4f, 3f, 40f), GameLayers.SimpleStaticObject));
        c.FreezeHero();
        var autopilot = c.Chaser(new Vector3(0f, 0.45f, -6f));
        autopilot.Root!.Velocity = Vector3.Zero;
        c.F.Run(6f);
        Assert.False(autopilot.DriverExit);
        Assert.True(autopilot.IsWorking);
        // The timer has to stay within one retry period, whatever moment of the wait the run ends
        // on.
        Assert.InRange(autopilot.exitBlockTime, 0f, Autopilot.ExitBlockedCheckFreq);
    }

    [Fact]
    public void AWaypointTourStartedNearestTheSecondPoint_GoesSecondThirdFirstSecond()
    {
        using var c = new ChaseFixture();
        // Put together by hand because Chaser would start a chase. No officer is seated, and the
        // tour runs without one.
        var car = c.Pools.GetFromPool(c.PoliceCar, new Vector3(30f, 0.45f, 0f), Quaternion.Identity).GetComponent<DrivableVehicle>()!;
        var seat = car.VehiclePoints.TrafficDriverPosition!;
        var pilot = c.Pools.GetFromPool(c.Pilot, seat.Position, seat.Rotation);
        pilot.Transform.SetParent(car.Transform, true);
        var autopilot = pilot.GetComponent<Autopilot>()!;
        Vector3[] points = [new(0f, 0f, 0f), new(30f, 0f, 5f), new(30f, 0f, 40f)];
        autopilot.InitWaypointTour(points, car.MainRigidbody()!);
        // From (30, 0) the points lie 30 m, 5 m and 40 m away on the ground, so the tour begins at
        // index 1 and not at 0.
        Assert.Equal(1, autopilot.waypointIndex);
        Assert.InRange(autopilot.cruiseVel, 150f * 0.2f, Autopilot.SpeedLimit);
        var order = new List<int> { autopilot.waypointIndex };
        // Carried from point to point, the tour moves on once within reach.
        foreach (int next in new[] { 2, 0, 1 })
        {
            // Sets the car on the point it is heading for, lifted to its ride height. The short
            // run lets the autopilot notice and step on; from index 2 it wraps round to 0.
            car.Transform.Position = points[order[^1]] + new Vector3(0f, 0.45f, 0f);
            c.F.Run(0.1f);
            order.Add(autopilot.waypointIndex);
            Assert.Equal(next, autopilot.waypointIndex);
        }
        Assert.Equal([1, 2, 0, 1], order);
    }

    [Fact]
    public void ATourWithoutWaypoints_DrivesNothing()
    {
        using var c = new ChaseFixture();
        var car = c.Pools.GetFromPool(c.PoliceCar, new Vector3(30f, 0.45f, 0f), Quaternion.Identity).GetComponent<DrivableVehicle>()!;
        var pilot = c.Pools.GetFromPool(c.Pilot, car.Transform.Position, Quaternion.Identity);
        pilot.Transform.SetParent(car.Transform, true);
        var autopilot = pilot.GetComponent<Autopilot>()!;
        // An empty list must neither throw nor set the car moving; two seconds later it may have
        // shifted by less than half a metre.
        autopilot.InitWaypointTour([], car.MainRigidbody()!);
        c.F.Run(2f);
        Assert.True(ChaseFixture.FlatDistance(car.Transform.Position, new Vector3(30f, 0f, 0f)) < 0.5f);
    }

    [Fact]
    public void DeInit_StopsTheCarAndClearsTheChaseForTheNextVehicle()
    {
        using var c = new ChaseFixture();
        var autopilot = c.Chaser(new Vector3(0f, 0.45f, -10f));
        c.F.Run(1f);
        // Kept from before DeInit, so the torque check looks at the wheels this car was driven by.
        var wheels = autopilot.wheels;
        bool raised = false;
        // Subscribed before the call, as the event is raised during DeInit.
        autopilot.m_DeInit += () => raised = true;
        autopilot.DeInit();
        Assert.True(raised);
        Assert.False(autopilot.IsWorking);
        Assert.Null(autopilot.Vehicle);
        Assert.Null(autopilot.Root);
        Assert.All(wheels, w => Assert.Equal(0f, w.MotorTorque));
        Assert.Equal(0f, autopilot.stackTimer);
    }

    [Fact]
    public void TheSensors_GrowWithSpeed_AndTheFrontOneBrakesForWhatIsAhead()
    {
        // The hero close enough to be driven at straight: the crate lies on the way.
        using var c = new ChaseFixture(new Vector3(0f, 0f, 18f), f => VehicleFixture.Box("Crate", new Vector3(0f, 1f, 10f), new Vector3(2f, 2f, 1f), GameLayers.SimpleStaticObject));
        c.FreezeHero();
        var autopilot = c.Chaser(new Vector3(0f, 0.45f, -10f));
        // The sensor array is indexed by the enum, and the same number gives the sensor's bit in
        // LastSensorFlags.
        var front = autopilot.sensors[(int)CollisionTrigger.Sensor.Front]!;
        var blocking = autopilot.sensors[(int)CollisionTrigger.Sensor.LeftBlocking]!;
        var right = autopilot.sensors[(int)CollisionTrigger.Sensor.Right]!;
        // Sized when the chase starts, at a standstill, then twice a second by the speed of the moment.
        Assert.Equal(0f, right.Size.Z, 1);
        Assert.Equal(3f, blocking.Size.Z, 1);
        bool felt = false;
        for (float t = 0f; t < 1.5f && !felt; t += VehicleFixture.Step)
        {
            c.F.Engine.Frame(VehicleFixture.Step);
            felt = (autopilot.LastSensorFlags & (1 << (int)CollisionTrigger.Sensor.Front)) != 0;
            // Picks the frames around 0.52 s, just after the first half-second resize, when the
            // lengths match the driving speed. A side length of 6 m would go with a front length
            // of 12 m, a blocking length of 9 m and a front centre 6 m ahead, so the front box
            // starts at its own origin.
            if (MathF.Abs(t - 0.52f) < 0.01f)
            {
                Assert.True(right.Size.Z > 5f, $"side sensor {right.Size.Z:F1} m long at speed");
                Assert.Equal(2f * right.Size.Z, front.Size.Z, 2);
                Assert.Equal(right.Size.Z + 3f, blocking.Size.Z, 2);
                Assert.Equal(front.Size.Z / 2f, front.Center.Z, 2);
            }
        }
        Assert.True(felt, "the front sensor never felt the crate");
        float before = autopilot.speed;
        // Three tenths of a second must cost more than 1 m/s, well beyond what small variations in
        // speed would explain.
        c.F.Run(0.3f);
        Assert.True(autopilot.speed < before - 1f, $"kept {autopilot.speed:F1} m/s from {before:F1}");
    }

    [Fact]
    public void ARobotCarBesideAStillHero_TurnsIntoItsRobot_WhichThenFightsHim()
    {
        using var c = new ChaseFixture(new Vector3(0f, 0f, 14f));
        c.FreezeHero();
        var npcs = new NpcContent(c.F.Engine);
        // The robot needs the transformer part added while it is built, as the test later follows
        // its change of form through that component.
        var robot = npcs.Robot(root => PoliceContent.MakeNpcTransformer(root));
        var carTemplate = c.F.Vehicles.RobotCar("Robot", Color.White, robot);
        var car = c.Pools.GetFromPool(carTemplate, new Vector3(0f, 0.45f, -6f), Quaternion.Identity).GetComponent<DrivableVehicle>()!;
        // The car's health is the robot's kind's.
        Assert.Equal(NpcContent.RobotKind.Health, car.GetVehicleStatus()!.Health.Max);
        var seat = car.VehiclePoints.TrafficDriverPosition!;
        // Passing true yields the pilot that can transform; the police chases use the one made
        // with false.
        var pilotObject = c.Pools.GetFromPool(PoliceContent.Autopilot(true), seat.Position, seat.Rotation);
        pilotObject.Transform.SetParent(car.Transform, true);
        var pilot = pilotObject.GetComponent<TransformerAutopilot>()!;
        pilot.InitChase(car.MainRigidbody()!);
        car.MainRigidbody()!.Velocity = Vector3.Zero;
        Assert.True(c.F.RunUntil(() => pilot.transformer is not null, 10f), "the car never turned into its robot");
        var npc = pilot.transformer!.GetComponent<BaseNPC>()!;
        var transformer = npc.GetComponent<Transformer>()!;
        Assert.True(transformer.transformating);
        // A null prefab means the pool no longer counts the object as handed out: the pilot is
        // returned as soon as the robot takes over.
        Assert.Null(c.Pools.PrefabOf(pilotObject));
        // Waits out the retry delay and then 3.6 s more, enough for the transformation to finish.
        c.F.Run(Transformer.transformationTryCD + 3.6f);
        Assert.False(transformer.transformating);
        Assert.Equal(TransformerForm.Robot, transformer.currentForm);
        // The car went back to its pool; the robot stands where it stood and goes for the hero.
        Assert.Null(c.Pools.PrefabOf(car.SceneObject));
        Assert.Equal(BaseNPC.NPCControllerType.Smart, npc.CurrentControllerType);
        Assert.True(npc.GetComponent<Rigidbody>()!.IsKinematic);
    }
}
