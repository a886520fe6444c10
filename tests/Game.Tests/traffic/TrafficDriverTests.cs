/*
 * Runs lane drivers on the straight street of TrafficFixture and checks their speed, their stops
 * and their choice of lane. Drive puts a pooled car on a lane with a driver as its child, Run
 * advances the engine in fixed steps, and the assertions then read the driver and its rigid body.
 * The street runs along +x at z = 50, so x measures progress and z the lane. Obstacles are put in
 * place before the stretch of driving they are meant to affect, and the tests that run the engine
 * switch the manager's spawning off first.
 */
using System.Numerics;
using Game.Content;
using Game.GlobalComponent;
using Game.Traffic;
using Game.Vehicle;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Traffic;

public sealed class TrafficDriverTests
{
    /// <summary>
    /// For a top speed of 300 the range would be 60 to 117, and the cap cuts it to 100; for 100 it
    /// is 20 to 39, which the cap doesn't reach.
    /// </summary>
    [Theory]
    [InlineData(300f, 60f, 100f)]
    [InlineData(100f, 20f, 39f)]
    public void CruiseSpeed_IsTwentyToThirtyNinePercentOfTheTopSpeed_AtMostAHundred(float maxSpeed, float low, float high)
    {
        using var f = new TrafficFixture();
        var seen = new HashSet<float>();
        for (int i = 0; i < 30; i++)
        {
            var driver = f.Drive(-100f, -50f, maxSpeed: maxSpeed);
            Assert.InRange(driver.CruiseVel, low, high);
            seen.Add(driver.CruiseVel);
            // Every round starts at the same point, so the car goes back to the pool before the
            // next one is placed there.
            PoolManager.Instance.ReturnToPool(driver.RootBody!.SceneObject);
        }
        Assert.True(seen.Count > 3, "the cruise speed is drawn");
    }

    [Fact]
    public void SpeedLimit_OfTheTargetPoint_HoldsFromThirtyUnitsBeforeIt()
    {
        using var f = new TrafficFixture();
        // With a top speed of 200 the cruise speed is at least 40, so a limit of 30 is sure to be
        // the lower of the two.
        f.At(50f).SpeedLimit = 30f;
        var driver = f.Drive(0f, 50f, maxSpeed: 200f);
        Assert.True(driver.CruiseVel > 30f);
        // The target is at x = 50: from 21 it is 29 units away and the limit holds, while from 19
        // it is 31 away and the driver's own cruise speed still counts.
        Assert.Equal(30f * TrafficDriver.KmhToMs, driver.CurrentCruise(new Vector3(21f, 0f, 50f)), 4);
        Assert.Equal(driver.CruiseVel * TrafficDriver.KmhToMs, driver.CurrentCruise(new Vector3(19f, 0f, 50f)), 4);
    }

    [Fact]
    public void Car_DrivesItsLane_StopsAtARedLightsBox_HonksWhileHeld_AndGoesOnWhenItGoes()
    {
        using var f = new TrafficFixture();
        f.Manager.EnableTrafficSpawn(false);
        var driver = f.Drive(-100f, -50f, line: 1);
        var body = driver.RootBody!;
        // The red light's box across the lane, 60 m on.
        var box = new SceneObject("StopBox") { Layer = GameLayers.TrafficPseudoObstacles };
        // Centred on the street and 8 m wide, the box spans z from 46 to 54 and so covers lane 1
        // at z = 48.5. Its near face is at x = -40.5.
        box.Transform.Position = new Vector3(-40f, 1f, 50f);
        var trigger = box.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(1f, 2f, 8f);
        // A trigger doesn't block bodies, so the car can come to rest before it only because the
        // driver senses it.
        trigger.IsTrigger = true;
        f.Run(4f);
        Assert.True(body.Velocity.Length() > 3f, $"moving at {body.Velocity.Length()}");
        // Keeps right of the centre line, on lane 1 (0.5 lane widths off it, the street running along +x).
        Assert.InRange(body.Transform.Position.Z, 47f, 50f);
        f.Run(12f);
        Assert.True(driver.RoadBlocked);
        Assert.True(body.Velocity.Length() < 0.5f, $"still at {body.Velocity.Length()}");
        // This is the car's own position, not its nose, so the upper bound leaves room for the
        // front half before the box.
        Assert.InRange(body.Transform.Position.X, -60f, -42f);
        Assert.True(driver.Honks >= 1);
        // Switching the box off stands for the light leaving red. Passing x = -38 afterwards shows
        // the car has driven through where it stood.
        box.SetActive(false);
        f.Run(4f);
        Assert.False(driver.RoadBlocked);
        Assert.True(body.Transform.Position.X > -38f, $"at {body.Transform.Position}");
    }

    [Fact]
    public void Car_StopsBehindAStandingCar_WithoutTouchingIt()
    {
        using var f = new TrafficFixture();
        f.Manager.EnableTrafficSpawn(false);
        f.Manager.CalcTargetPoint(f.Map, f.At(-100f), f.At(-50f), 1, out var start, out var end);
        // The segment is 50 m long, so the car stands at its far end, near x = -50. It isn't
        // registered through CollectParkedCars, so the driver is expected to wait behind it and
        // not change lane.
        var standing = f.Engine.Instantiate(f.Civilian, start + Vector3.Normalize(end - start) * 50f, Quaternion.Identity).GetComponent<DrivableVehicle>()!;
        standing.Transform.Forward = Vector3.UnitX;
        standing.Init();
        var driver = f.Drive(-100f, -50f, line: 1);
        f.Run(16f);
        // Measured between the two cars' origins, so the lower bound of 4.7 includes one car
        // length besides the free space.
        var gap = standing.Transform.Position.X - driver.RootBody!.Transform.Position.X;
        // Bumper to bumper at least half a metre: the sensor reaches ahead of the nose.
        Assert.InRange(gap, 4.7f, 12f);
        Assert.True(driver.RootBody.Velocity.Length() < 1f);
        // Contact would show as speed here, because the standing car has nobody driving it.
        Assert.True(standing.MainRigidbody()!.Velocity.Length() < 0.5f, "not pushed");
    }

    // A car the city parks in a lane stays there: a driver on that lane would wait behind it for ever, so the
    // route moves him to the other lane at the segment before it; a car standing in a lane that is not
    // parked for good (a stalled or stopped car) is still waited behind.
    [Fact]
    public void Car_ChangesLaneBeforeASegmentWhereTheCityParkedACar()
    {
        using var f = new TrafficFixture();
        f.Manager.EnableTrafficSpawn(false);
        f.Manager.CalcTargetPoint(f.Map, f.At(0f), f.At(50f), 2, out var start, out var end);
        // Halfway along the segment from 0 to 50, so the car is at x = 25 in lane 2.
        var parked = VehicleContent.Park(f.Engine.Instantiate(f.Civilian, start + Vector3.Normalize(end - start) * 25f, Quaternion.Identity));
        parked.Transform.Forward = Vector3.UnitX;
        // Has to come after the car is placed and turned: the queries below answer from what the
        // manager collects here.
        f.Manager.CollectParkedCars();
        // The answer belongs to one lane of one segment: neither lane 1 beside the car nor lane 2
        // of the segment before counts as taken.
        Assert.True(f.Manager.LaneHasParkedCar(f.Map, f.At(0f), f.At(50f), 2));
        Assert.False(f.Manager.LaneHasParkedCar(f.Map, f.At(0f), f.At(50f), 1));
        Assert.False(f.Manager.LaneHasParkedCar(f.Map, f.At(-50f), f.At(0f), 2));
        // Asked for the taken lane 2 it names lane 1; asked for lane 1, which is free, it returns
        // that lane unchanged.
        Assert.Equal(1, f.Manager.LaneClearOfParkedCars(f.Map, f.At(0f), f.At(50f), 2));
        Assert.Equal(1, f.Manager.LaneClearOfParkedCars(f.Map, f.At(0f), f.At(50f), 1));

        // Starts in the blocked lane two segments early, so the change has to happen on the way.
        var driver = f.Drive(-100f, -50f, line: 2);
        f.Run(12f);
        var body = driver.RootBody!;
        Assert.True(body.Transform.Position.X > parked.Transform.Position.X + 10f, $"held at {body.Transform.Position}");
        Assert.True(parked.MainRigidbody()!.Velocity.Length() < 0.5f, "not pushed");

        // Driven away from its place, it no longer keeps anyone out of the lane.
        parked.MainRigidbody()!.Position = parked.Transform.Position + new Vector3(0f, 0f, 40f);
        // Body and transform are both moved because no step runs before the query. The cars aren't
        // collected again either, so the manager has to compare the car's present place with the
        // lane.
        parked.Transform.Position = parked.MainRigidbody()!.Position;
        Assert.False(f.Manager.LaneHasParkedCar(f.Map, f.At(0f), f.At(50f), 2));
    }

    [Fact]
    public void StartSpeed_IsTheCruiseSpeedAfterOneSecond_ButRestBehindARedBox()
    {
        using var f = new TrafficFixture();
        f.Manager.EnableTrafficSpawn(false);
        var box = new SceneObject("StopBox") { Layer = GameLayers.TrafficPseudoObstacles };
        // Only 5 m ahead of the held car's start, and there before the driver is, so that car is
        // blocked from the outset.
        box.Transform.Position = new Vector3(-95f, 1f, 50f);
        var trigger = box.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(1f, 2f, 8f);
        trigger.IsTrigger = true;
        var held = f.Drive(-100f, -50f, line: 1);
        // This car starts 100 m further on, past the box, and shows what an unhindered start looks
        // like in the same run.
        var free = f.Drive(0f, 50f, line: 1);
        f.Run(1.1f);
        // Compared to whole metres per second, and on X alone because the street runs along +x.
        Assert.Equal(free.CruiseVel * TrafficDriver.KmhToMs, free.RootBody!.Velocity.X, 0);
        Assert.True(held.RootBody!.Velocity.Length() < 1.5f, $"{held.RootBody.Velocity}");
    }
}
