/*
 * Checks what becomes of a driver other than the hero: seated, pulled out, killed in the seat,
 * sunk with the car or let out. DriverFixture builds the car scene with pools and factions and
 * seats a dummy at the wheel. When the dummy leaves the car he is replaced by an NPC, which the
 * tests reach through InitedNpc. The standing with the police measures crime: a drop means one was
 * counted, an equal value means none.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Content;
using Game.GlobalComponent;
using Game.Npc;
using Game.Traffic;
using Game.Vehicle;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Vehicles;

/// <summary>The vehicle fixture with the pools, the factions and the city's people, and a driver at the car's wheel.</summary>
public sealed class DriverFixture : IDisposable
{
    public readonly VehicleFixture F;
    /// <summary>
    /// The callback given to VehicleFixture fills these two while F is being built. They cannot be
    /// readonly, since C# forbids assigning a readonly field inside a lambda.
    /// </summary>
    public PoolManager Pools = null!;
    public FactionsManager Factions = null!;
    public readonly DriverContent Drivers;
    public readonly DummyDriver Dummy;

    public DriverFixture(string kind = "Gang")
    {
        // F comes first: the driver content needs its engine and the dummy needs its car.
        F = new VehicleFixture(beforeHero: () =>
        {
            Pools = new SceneObject("PoolManager").AddComponent<PoolManager>();
            Factions = new SceneObject("FactionsManager").AddComponent<FactionsManager>();
            Factions.m_RelationManager = RelationManager.Shipped;
            new SceneObject("TrafficManager").AddComponent<TrafficManager>();
        });
        Drivers = new DriverContent(new NpcContent(F.Engine));
        Dummy = DriverContent.Seat(F.Car, Drivers.Dummy(kind));
        F.Run(0.1f);
    }

    /// <summary>
    /// Read afresh on each use, so a test has to save the value before the act it wants to judge.
    /// </summary>
    public float PoliceStanding => Factions.GetPlayerRelationsValue(Faction.Police);

    /// <summary>
    /// An object counts as in use as long as the pool can name the prefab it came from; once
    /// returned it has none.
    /// </summary>
    public bool InUse(SceneObject o) => Pools.PrefabOf(o) is not null;

    public void Dispose() => F.Dispose();
}

public class DummyDriverTests
{
    [Fact]
    public void ASeatedDriver_IsTheCarsDriverAndSitsPosedOnTheSeat()
    {
        using var d = new DriverFixture();
        Assert.True(d.Dummy.HaveDriver);
        Assert.Same(d.Dummy, d.F.Car.DummyDriver);
        Assert.Same(d.Dummy.DriverStatus, d.F.Car.CurrentDriver);
        var hips = d.Dummy.initedDriverModel!.Transform.Find("metarig/hips")!;
        var seat = d.F.Car.VehiclePoints.DriverPosition!;
        Assert.True(Vector3.Distance(hips.Position, seat.Position) < 0.05f, $"hips at {hips.Position}, seat at {seat.Position}");
        // The hit target rides on the hips and carries the driver's health.
        Assert.True(d.Dummy.DriverStatus!.Health.Current > 0f);
        Assert.Same(hips, d.Dummy.driverStatusGO!.Transform.Parent);
    }

    [Fact]
    public void PullingALivingDriverOut_PutsHimBesideTheCar_ThenHeFightsTheHero_AndItIsACrime()
    {
        using var d = new DriverFixture();
        var f = d.F;
        float standing = d.PoliceStanding;
        // Kept now because the test later watches this object go back to the pool.
        var dummyObject = d.Dummy.SceneObject;
        // GetIntoVehicle acts on this vehicle; setting it by hand saves waiting for the hero to
        // notice the car.
        f.Interactions.LastDrivableVehicle = f.Car;
        f.Interactions.GetIntoVehicle();
        Assert.True(f.RunUntil(() => f.Interactions.inVehicle, 15f));
        f.Run(0.1f);
        var npc = d.Dummy.InitedNpc!;
        Assert.NotNull(npc);
        // Put out where a pulled driver lands while the hero takes his place.
        var pulledOut = f.Car.VehiclePoints.EnterFromPositions[2].Position;
        Assert.True(Vector3.Distance(npc.Transform.Position, pulledOut) < 0.3f);
        Assert.False(d.Dummy.HaveDriver);
        float clip = f.Car.VehicleSpecificPrefab!.forceGetOutAnimationLength;
        // The dummy's object stays out of the pool while the pulling clip plays. The NPC's
        // controller is checked after that, when he has been handed over to the fighting one.
        Assert.True(f.RunUntil(() => !d.InUse(dummyObject), clip + 1f));
        Assert.Equal(BaseNPC.NPCControllerType.Smart, npc.CurrentControllerType);
        var smart = Assert.IsType<SmartHumanoidController>(npc.CurrentController);
        Assert.Contains(f.Hero, smart.PersonalTargets);
        Assert.True(d.PoliceStanding < standing);
        // The car is the hero's now: the dummy left without taking the hero's seat away.
        Assert.Null(f.Car.DummyDriver);
        Assert.True(f.Car.CurrentDriver is { IsPlayer: true });
    }

    [Fact]
    public void ADriverKilledInHisSeat_SlumpsAndStopsTheCar_AndGettingInDoesNotForceTheEntry()
    {
        using var d = new DriverFixture();
        var f = d.F;
        var status = d.Dummy.DriverStatus!;
        // Ten thousand points kill at once, and the hit has no owner.
        status.OnHit(DamageType.Instant, null, 10000f, Vector3.Zero, Vector3.UnitX);
        Assert.True(d.Dummy.DriverDead);
        var spine = d.Dummy.initedDriverModel!.Transform.Find("metarig/hips/spine")!;
        var dead = f.Car.VehicleSpecificPrefab!.SkeletonDead!.Find("metarig/hips/spine")!;
        // A dot product close to 1 means the two rotations nearly coincide, so the spine has taken
        // the pose of the car's dead skeleton.
        Assert.True(Quaternion.Dot(spine.LocalRotation, dead.LocalRotation) > 0.999f);
        // Saved after the killing, so the comparison at the end covers just the removal of the
        // body.
        float standing = d.PoliceStanding;
        f.Interactions.LastDrivableVehicle = f.Car;
        f.Interactions.GetIntoVehicle();
        Assert.True(f.RunUntil(() => f.Interactions.inVehicle, 15f));
        f.Run(0.1f);
        var npc = d.Dummy.InitedNpc!;
        // A dead driver lands at entry point 4, a living one who is pulled out at point 2, and one
        // who steps out by himself at point 0.
        var deadPoint = f.Car.VehiclePoints.EnterFromPositions[4].Position;
        Assert.True(Vector3.Distance(npc.Transform.Position, deadPoint) < 0.3f);
        var npcStatus = (HumanoidStatusNPC)npc.StatusNpc!;
        // The body first plays its fall and becomes a ragdoll afterwards, so the wait is the
        // length of that clip plus half a second.
        Assert.True(f.RunUntil(() => npcStatus.CurrentRagdoll is not null, DummyDriver.CorpseFallAnimationLength + 0.5f));
        // A corpse must not get up again, so its ragdoll may not carry the waking component.
        Assert.Null(npcStatus.CurrentRagdoll!.GetComponentInChildren<RagdollWakeUper>(true));
        Assert.Equal(standing, d.PoliceStanding);
    }

    [Fact]
    public void ACarSinkingWithItsDriver_DropsHimInTheWaterAsARagdoll_WithNoCrime()
    {
        using var d = new DriverFixture();
        float standing = d.PoliceStanding;
        d.Dummy.DropRagdoll(null, Vector3.Zero, false, true, 1f);
        var status = Assert.IsType<HumanoidStatusNPC>(d.Dummy.InitedNpc!.StatusNpc);
        Assert.NotNull(status.CurrentRagdoll);
        Assert.True(status.IsInWater);
        // The height of 1 passed to DropRagdoll arrives lowered by 1.6, so -0.6 is expected.
        Assert.Equal(1f - 1.6f, status.LastWaterHeight, 3);
        Assert.Equal(standing, d.PoliceStanding);
        Assert.Null(d.F.Car.CurrentDriver);
        Assert.Null(d.F.Car.DummyDriver);
    }

    [Fact]
    public void ADriverLetOut_StepsOutAtTheMainDoorAfterTheClip_AndTheExitEventFiresOnce()
    {
        using var d = new DriverFixture();
        int exits = 0;
        d.Dummy.DummyExitEvent += () => exits++;
        d.Dummy.InitOutOfVehicle(false, null, false);
        // The second call comes while the first exit is under way and must not lead to a second
        // exit event.
        d.Dummy.InitOutOfVehicle(false, null, false);
        d.F.Run(0.1f);
        var npc = d.Dummy.InitedNpc!;
        Assert.True(Vector3.Distance(npc.Transform.Position, d.F.Car.VehiclePoints.EnterFromPositions[0].Position) < 0.3f);
        // With the 0.1 seconds above, this stops 0.2 seconds short of the clip's end, where no
        // exit may have fired. The next 0.6 seconds carry on to 0.4 past the end, where exactly
        // one must have.
        d.F.Run(d.Dummy.getOutAnimationLength - 0.3f);
        Assert.Equal(0, exits);
        d.F.Run(0.6f);
        Assert.Equal(1, exits);
        Assert.Null(d.F.Car.CurrentDriver);
    }
}
