/*
 * Follows a driver from being seated in a spawned car to leaving it, by the car's return to the
 * pool, by death or by getting out. Cars come from the real traffic manager, and the tests then
 * compare three things that must agree: the pool's view of each object, the car's driver and
 * faction, and the manager's lists and counts. Two objects ride in a car and are checked
 * separately: the seated dummy, which is the person, and the lane driver, which steers. The last
 * test uses the vehicle tests' fixture instead, because it needs a hero who takes the car.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Content;
using Game.GlobalComponent;
using Game.Npc;
using Game.Traffic;
using Game.Vehicle;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Traffic;

/// <summary>The people at the wheel of the traffic's cars: who sits there, and what his leaving does to the car and the counts.</summary>
public sealed class TrafficDriversTests
{
    /// <summary>
    /// Adds real driver templates to TrafficFixture, whose own setup assigns no driver weights. F
    /// is a field initialiser, so its engine and manager exist before the constructor body uses
    /// them.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly TrafficFixture F = new();

        public Fixture()
        {
            Drivers = new DriverContent(new NpcContent(F.Engine));
            F.Manager.VehicleDriversWeight = TrafficContent.DriversWeight([F.Civilian], F.Police, Drivers);
        }

        public DriverContent Drivers { get; }

        /// <summary>
        /// The point at x = -100 is one of the two on the street where a car may appear. The
        /// vehicle count is raised here by hand, since a test that spawns one car expects it to be
        /// 1; the new car is the last in the manager's list.
        /// </summary>
        public DrivableVehicle Spawn()
        {
            Assert.True(F.Manager.SpawnVehicleAtPoint(F.At(-100f)));
            F.Manager.currentVehicleCount++;
            return F.Manager.spawnedVehicle[^1];
        }

        /// <summary>
        /// The pool names a prefab for an object that is out, and null once it has been returned.
        /// </summary>
        public static bool InUse(SceneObject o) => PoolManager.Instance.PrefabOf(o) is not null;

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void EveryCar_GetsASeatedDriverOfItsKind_WhoseSideTheCarTakes_AndWhoLeavesWithTheCar()
    {
        using var x = new Fixture();
        var seen = new HashSet<Faction>();
        // The side is drawn with the driver, so twelve cars are sampled. Each side must be one of
        // the three, but just the civilian one is required to turn up.
        for (int i = 0; i < 12; i++)
        {
            var car = x.Spawn();
            var dummy = car.DummyDriver;
            Assert.NotNull(dummy);
            Assert.True(dummy!.HaveDriver);
            Assert.Same(car.Transform, dummy.Transform.Parent);
            Assert.Same(dummy.DriverStatus, car.CurrentDriver);
            var side = dummy.DriverStatus!.Faction;
            Assert.Contains(side, new[] { Faction.Civilian, Faction.Gang, Faction.Mafia });
            Assert.Equal(side, car.GetVehicleStatus()!.Faction);
            seen.Add(side);
            // Kept before the return, so that the same object can still be asked about after the
            // car has gone back.
            var dummyObject = dummy.SceneObject;
            PoolManager.Instance.ReturnToPool(car.SceneObject);
            Assert.False(Fixture.InUse(dummyObject));
            Assert.False(dummy.HaveDriver);
            // The car has to drop the side it took from its driver, or its next use from the pool
            // would begin with it.
            Assert.Equal(Faction.NoneFaction, car.GetVehicleStatus()!.Faction);
        }
        Assert.Contains(Faction.Civilian, seen);

        // A police car always has an officer at the wheel (once the police cooldown from the start is over).
        x.F.Run(1.1f);
        // With the relation at -2 the same Spawn call is expected to yield a police car,
        // recognised by the Autopilot that the fixture's CopPilot template adds.
        x.F.PoliceRelation(-2f);
        var police = x.Spawn();
        Assert.NotNull(police.GetComponentInChildren<Autopilot>());
        Assert.Equal(Faction.Police, police.DummyDriver!.DriverStatus!.Faction);
        Assert.Equal(Faction.Police, police.GetVehicleStatus()!.Faction);
    }

    [Fact]
    public void TheSeatedDriver_SitsInTheDriversSeat_NotOffsetByItTwice()
    {
        using var x = new Fixture();
        var car = x.Spawn();
        // Both positions are in world space. Were the seat's offset applied twice, the hips would
        // be off by that whole offset, far more than the 5 cm allowed.
        var seat = car.VehiclePoints.TrafficDriverPosition!.Position;
        var hips = car.DummyDriver!.Transform.GetComponentsInChildren<Transform>(true).First(t => t.SceneObject.Name == "hips");
        // The hips on the seat, and the head under the roof line (the body is 1.5 m high at most).
        Assert.True(Vector3.Distance(seat, hips.Position) < 0.05f, $"hips at {hips.Position}, seat at {seat}");
        var head = hips.GetComponentsInChildren<Transform>(true).First(t => t.SceneObject.Name == "head");
        // Height is taken from the car's origin, not from the ground, and the limit is the car's
        // own MaxHeight.
        Assert.True(head.Position.Y - car.Transform.Position.Y < car.VehicleSpecificPrefab!.MaxHeight, $"head {head.Position.Y - car.Transform.Position.Y:F2} m up");
    }

    [Fact]
    public void TheSpawnPass_SeatsTheDriverAtTheNextStep_AndNotInACarGoneMeanwhile()
    {
        using var x = new Fixture();
        var pass = x.F.Manager;
        // The fixture sets the maximum to 0; two leaves room for one car per pass below.
        pass.MaxCountVehicles = 2;
        pass.SpawnPass();
        var car = pass.spawnedVehicle[^1];
        Assert.Null(car.DummyDriver);
        // Run rounds up to whole steps of 0.02 s, so 0.01 s is exactly one step, the one in which
        // the waiting driver is seated.
        x.F.Run(0.01f);
        Assert.NotNull(car.DummyDriver);
        Assert.Same(car.DummyDriver!.DriverStatus, car.CurrentDriver);
        Assert.Equal(car.DummyDriver.DriverStatus!.Faction, car.GetVehicleStatus()!.Faction);

        // Back in the pool before its step: nobody is seated in it, now or when it is taken again.
        pass.SpawnPass();
        var gone = pass.spawnedVehicle[^1];
        Assert.NotSame(car, gone);
        PoolManager.Instance.ReturnToPool(gone.SceneObject);
        x.F.Run(0.01f);
        Assert.Null(gone.DummyDriver);
        // Inactive children are searched too, since a dummy left in a pooled car would be switched
        // off with it.
        Assert.Empty(gone.SceneObject.GetComponentsInChildren<DummyDriver>(true));
    }

    [Fact]
    public void ADriverKilledInHisSeat_SendsTheLaneDriverBack_AndTheCarStaysOut()
    {
        using var x = new Fixture();
        var car = x.Spawn();
        // Fetched before the death, because afterwards the lane driver is no longer among the
        // car's children.
        var lane = car.GetComponentInChildren<TrafficDriver>()!;
        x.F.Run(0.2f);
        car.DummyDriver!.DriverStatus!.OnHit(DamageType.Instant, null, 10000f, default, default);
        Assert.True(car.DummyDriver!.DriverDead);
        Assert.False(Fixture.InUse(lane.SceneObject));
        Assert.False(lane.IsControlled);
        Assert.Null(car.GetComponentInChildren<TrafficDriver>());
        // Losing its driver doesn't take the car out of traffic: it stays listed and counted.
        Assert.Contains(car, x.F.Manager.spawnedVehicle);
        Assert.Equal(1, x.F.Manager.currentVehicleCount);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void ADriverWhoGetsOut_IsOnePedestrianMoreUntilHeGoesBack_UnlessHeWasDead(bool dead, int pedestrians)
    {
        using var x = new Fixture();
        var car = x.Spawn();
        var dummy = car.DummyDriver!;
        var lane = car.GetComponentInChildren<TrafficDriver>()!;
        if (dead)
        {
            // Death has to come before the get-out, which decides on the spot whether the person
            // counts as a pedestrian.
            dummy.DriverStatus!.OnHit(DamageType.Instant, null, 10000f, default, default);
        }
        dummy.InitOutOfVehicle(true, null, false);
        var npc = dummy.InitedNpc!;
        // Read before a frame runs, so the count must change within InitOutOfVehicle itself.
        Assert.Equal(pedestrians, x.F.Manager.currentPedestrianCount);
        Assert.Equal(!dead, x.F.Manager.spawnedNpcs.Contains(npc));
        // Long enough for the get-out to finish; the dummy goes back to the pool at its end, while
        // the person stays out.
        x.F.Run(4f);
        // The get-out is over: the car is nobody's to drive and stands where it stopped.
        Assert.False(Fixture.InUse(dummy.SceneObject));
        Assert.False(Fixture.InUse(lane.SceneObject));
        Assert.Null(car.DummyDriver);
        Assert.Contains(car, x.F.Manager.spawnedVehicle);
        PoolManager.Instance.ReturnToPool(npc.SceneObject);
        // A living driver takes the count from 1 to 0. A dead one was not counted, and his return
        // must leave it at 0, not -1.
        Assert.Equal(0, x.F.Manager.currentPedestrianCount);
        Assert.DoesNotContain(npc, x.F.Manager.spawnedNpcs);
    }

    [Fact]
    public void TheHeroTakingACar_SendsItsLaneDriverBack_AtOnce()
    {
        using var d = new Overcity.Game.Tests.Vehicles.DriverFixture();
        var f = d.F;
        // No traffic manager placed this car, so a bare lane driver is hung under it by hand,
        // without Init.
        var lane = d.Pools.GetFromPool(new Template("LaneDriver", r => r.AddComponent<TrafficDriver>()));
        lane.Transform.SetParent(f.Car.Transform);
        f.Interactions.LastDrivableVehicle = f.Car;
        f.Interactions.GetIntoVehicle();
        // Stops at the first frame in which the car has a controller, so the checks below see that
        // moment and not a later one.
        Assert.True(f.RunUntil(() => f.Car.Controller is not null, 15f));
        // Still while the driver is being pulled out: the lane driver must not push the hero's car meanwhile.
        Assert.True(d.Dummy.InitedNpc is null || d.InUse(d.Dummy.SceneObject));
        Assert.False(d.InUse(lane));
    }
}
