/*
 * Follows a car from its first damage to its wreck, then checks the controller attached while it
 * is driven. Hits lower the health held by the vehicle status, which sets the smoke stage; the
 * last stage starts a fire that drains the rest and swaps the car for a destroyed object. Most
 * damage tests first call HundredHealth, so that points read as percentages, and step the engine
 * only where time matters. The controller tests swap the car's specific part before the hero
 * enters, because they look at the controller that exists after entry.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Content;
using Game.GlobalComponent;
using Game.Vehicle;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Vehicles;

public sealed class VehicleDamageTests
{
    /// <summary>
    /// Sets the maximum before Setup so that the current health starts from the new value, then
    /// refreshes the smoke stage to match. Tests can then treat a hit of 50 as half the health.
    /// </summary>
    private static VehicleStatus HundredHealth(VehicleFixture f)
    {
        var status = f.Car.GetVehicleStatus()!;
        status.Health.Max = 100f;
        status.Health.Setup();
        status.UpdateSmokeState();
        return status;
    }

    // Every car placed by the traffic checks its smoke: a stage that stays must cost nothing.
    [Fact]
    public void CheckingAnUnchangedSmokeStage_AllocatesNothing()
    {
        using var f = new VehicleFixture(new Vector3(-30f, 0f, 0f));
        var status = HundredHealth(f);
        // The stage is already None and health does not change between calls, so this measures
        // only the path where nothing has to be switched.
        Assert.Equal(0, Allocations.LeastOf3(status.UpdateSmokeState));
        Assert.Equal(SmokeState.None, status.CurrentSmokeState);
    }

    [Theory]
    [InlineData(76f, SmokeState.None, false)]
    [InlineData(74f, SmokeState.Low, false)]
    [InlineData(45f, SmokeState.Medium, false)]
    [InlineData(24f, SmokeState.Critical, true)]
    public void TheSmokeStage_FollowsTheHealthRoundedToATenth_AndTheLastStageSetsTheCarOnFire(float health, SmokeState stage, bool burns)
    {
        using var f = new VehicleFixture(new Vector3(-30f, 0f, 0f));
        var status = HundredHealth(f);
        // The hit is the complement of the wanted health: 76 damage leaves 24, which rounds to 0.2
        // and gives Critical. The cases 76 and 74 straddle a rounding edge, 0.8 against 0.7, and
        // so fall into None and Low.
        status.OnHit(DamageType.Bullet, null, 100f - health, Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(stage, status.CurrentSmokeState);
        Assert.Equal(burns, status.Burned);
        // A smoke object must exist exactly when the stage is not None. It has to hang under the
        // smoke point, so that it moves with the car.
        Assert.Equal(stage != SmokeState.None, status.CurrentSmoke is not null);
        if (status.CurrentSmoke is { } smoke)
        {
            Assert.Same(status.SmokePoint!.Transform, smoke.Transform.Parent);
            Assert.All(smoke.GetComponentsInChildren<ParticleSystem>(), p => Assert.True(p.IsPlaying));
        }
    }

    [Fact]
    public void AHealthThatRoundsToNothing_KeepsTheStageItHad()
    {
        using var f = new VehicleFixture(new Vector3(-30f, 0f, 0f));
        var status = HundredHealth(f);
        status.OnHit(DamageType.Bullet, null, 50f, Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(SmokeState.Medium, status.CurrentSmokeState);
        // Health goes from 100 to 50 and then to 4. A fraction of 0.04 rounds to 0, and that zero
        // must neither change the stage nor light the fire, although the car is nearly dead.
        status.OnHit(DamageType.Bullet, null, 46f, Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(0f, status.HealthProcent());
        Assert.Equal(SmokeState.Medium, status.CurrentSmokeState);
        Assert.False(status.Burned);
    }

    [Fact]
    public void ACarSetOnFireAtTwentyHealth_BurnsDownInOneSecond_IntoAWreckThrownUpByABlast()
    {
        using var f = new VehicleFixture(new Vector3(-30f, 0f, 0f));
        var status = HundredHealth(f);
        var neighbour = f.Engine.Instantiate(f.Vehicles.Car("Neighbour", Color.White, VehicleList.Sedan), new Vector3(4f, 0.45f, 0f), Quaternion.Identity).GetComponent<DrivableVehicle>()!;
        neighbour.Init();
        f.Run(0.5f);
        // Read after half a second of settling, so that a bump on landing is not mistaken for
        // blast damage.
        float neighbourBefore = neighbour.GetVehicleStatus()!.Health.Current;
        status.OnHit(DamageType.Bullet, null, 80f, Vector3.Zero, Vector3.UnitZ);
        Assert.True(status.Burned);
        // The hit leaves 20, and igniting takes 10 at once, before any frame runs. The remaining
        // 10 must outlast 0.9 seconds and be gone by 1.1.
        Assert.Equal(10f, status.Health.Current, 3);
        f.Run(0.9f);
        Assert.False(status.Dead);
        f.Run(0.2f);
        Assert.True(status.Dead);
        var wreck = Assert.IsType<SceneObject>(status.DestroyedObject);
        Assert.True(wreck.ActiveInHierarchy);
        // The field still holds a reference, so this relies on the object's conversion to bool,
        // which turns false once the car has been destroyed.
        Assert.False(f.Car);
        Assert.True(neighbour.GetVehicleStatus()!.Health.Current < neighbourBefore, "the blast spared the car beside it");
        f.Run(0.5f);
        // The car was placed at a height of 0.45, so a wreck above one metre half a second later
        // must have been thrown upwards.
        Assert.True(wreck.Transform.Position.Y > 1f, $"wreck at {wreck.Transform.Position}");
        Assert.True(f.Engine.Log.ErrorCount == 0, f.Engine.Log.LastError);
    }

    [Fact]
    public void ACarThatBlowsUpUnderTheHero_KillsHimBesideTheWreck()
    {
        using var f = new VehicleFixture();
        var status = HundredHealth(f);
        Assert.True(f.GetIn());
        f.Run(1f);
        int deaths = 0;
        // Counting events instead of testing a flag lets the test demand exactly one death, even
        // though the hero is sitting in the exploding car.
        f.Hero.DiedEvent += () => deaths++;
        // Shots at the car the hero drives set it on fire like any other.
        status.OnHit(DamageType.Bullet, null, 85f, Vector3.Zero, Vector3.UnitZ);
        Assert.True(status.Burned);
        Assert.True(f.RunUntil(() => status.Dead, 3f));
        f.Run(0.5f);
        Assert.Equal(1, deaths);
        Assert.False(f.Interactions.inVehicle);
        // The hero must be detached from the car, or he would go when it is destroyed.
        Assert.Null(f.Hero.Transform.Parent);
        Assert.NotNull(status.DestroyedObject);
        Assert.True(f.RunUntil(() => f.Hero.CurrentRagdoll is not null, 2f));
        Assert.True(f.Engine.Log.ErrorCount == 0, f.Engine.Log.LastError);
    }

    [Fact]
    public void RepairingABurningCar_PutsOutTheFireAndGivesTheEngineBack()
    {
        using var f = new VehicleFixture(new Vector3(-30f, 0f, 0f));
        var status = HundredHealth(f);
        // The hero has to be at the wheel, because the engine check at the end reads the
        // controller of a driven car.
        f.Interactions.InstantEnterVehicle(f.Car, false);
        f.Run(0.2f);
        status.OnHit(DamageType.Bullet, null, 60f, Vector3.Zero, Vector3.UnitZ);
        // A hit of 60 leaves 40, above the stage that burns by itself, so the fire is lit
        // directly.
        f.Car.GetVehicleStatus()!.IgniteCar();
        Assert.True(status.Burned);
        status.Repair(60f);
        Assert.False(status.Burned);
        // Taken right after the repair. A fire still burning would lower it during the next two
        // seconds.
        float health = status.Health.Current;
        f.Run(2f);
        Assert.Equal(health, status.Health.Current, 3);
        Assert.Equal(SmokeState.None, status.CurrentSmokeState);
        Assert.True(f.Car.Controller!.EngineEnabled);
    }

    [Fact]
    public void CrashingIntoAWall_CostsTheCarTenHealthPerMetreASecondOfImpact()
    {
        using var f = new VehicleFixture(new Vector3(-30f, 0f, 0f));
        // The wall is one metre thick and centred at z = 40, so its near face stands at 39.5,
        // straight ahead of a car that starts at the origin facing +z.
        VehicleFixture.Box("Wall", new Vector3(0f, 1.5f, 40f), new Vector3(12f, 3f, 1f), GameLayers.SimpleStaticObject);
        var status = f.Car.GetVehicleStatus()!;
        f.Interactions.InstantEnterVehicle(f.Car, false);
        f.Run(0.2f);
        float before = status.Health.Current;
        f.Engine.Input.Virtual.SetAxis("Vertical", 1f);
        float impact = 0f;
        Assert.True(f.RunUntil(() =>
        {
            if (status.Health.Current < before)
            {
                return true;
            }
            // The speed is stored at each check until health drops, because the crash itself
            // changes the velocity. What remains is the speed at the last check before the damage
            // was seen.
            impact = f.Car.MainRigidbody()!.Velocity.Z;
            return false;
        }, 10f));
        float lost = before - status.Health.Current;
        // At 10 metres a second the nominal loss is 100, and anything from 60 to 120 passes. The
        // next check rules out a gentle touch, for which the band would prove little.
        Assert.InRange(lost, impact * 10f * 0.6f, impact * 10f * 1.2f);
        Assert.True(impact > 7f);
    }

    [Fact]
    public void TheWreck_PutsItsWheelsBackBeforeItGoesBackToThePool()
    {
        using var f = new VehicleFixture(new Vector3(-30f, 0f, 0f));
        var pools = new SceneObject("Pools").AddComponent<PoolManager>();
        var wreck = pools.GetFromPool(f.Vehicles.Wreck, new Vector3(10f, 1f, 10f), Quaternion.Identity);
        var destroyed = wreck.GetComponent<DestroyedCar>()!;
        var wheels = destroyed.LeftWheels.Concat(destroyed.RightWheels).ToArray();
        // Local positions are recorded before Init, which detaches the wheels; read later, they
        // would no longer be relative to the wreck.
        var poses = wheels.Select(w => w.Transform.LocalPosition).ToArray();
        destroyed.Init();
        Assert.All(wheels, w => Assert.Null(w.Transform.Parent));
        destroyed.DeInitWithDelay(1f);
        // Runs past the one-second delay, so the wreck has been switched off and its wheels should
        // be back under it in their recorded places.
        f.Run(1.2f);
        Assert.False(wreck.ActiveSelf);
        for (int i = 0; i < wheels.Length; i++)
        {
            Assert.Same(wreck.Transform, wheels[i].Transform.Parent);
            Assert.Equal(poses[i], wheels[i].Transform.LocalPosition);
        }
    }
}

/// <summary>
/// Covers the controller a car has while driven, and the specific part it takes from the car's
/// VehicleSpecificPrefab. That field must be set before InstantEnterVehicle for the replacement to
/// be used.
/// </summary>
public sealed class VehicleControllerTests
{
    [Fact]
    public void AVehicleWhoseSpecificPartIsNotACars_IsDrivenWithASilentEngine()
    {
        using var f = new VehicleFixture(new Vector3(-30f, 0f, 0f));
        // The part carries the base component only, not the car version, so there are no engine
        // sounds to take from it. Entry must still complete, with no clip and no logged error.
        var other = new Template("OtherSpecific", r => r.AddComponent<VehicleSpecific>());
        f.Car.VehicleSpecificPrefab = other.Prototype.GetComponent<VehicleSpecific>();
        f.Interactions.InstantEnterVehicle(f.Car, false);
        f.Run(0.5f);
        var controller = f.Car.Controller!;
        Assert.True(controller.IsInitialized);
        Assert.IsNotType<CarSpecific>(controller.VehicleSpecific);
        Assert.Null(controller.EngineAudioSource!.Clip);
        Assert.True(f.Engine.Log.ErrorCount == 0, f.Engine.Log.LastError);
    }

    [Fact]
    public void DrivingACarWithItsOwnEngineSounds_LeavesTheSoundsItsBodyShares()
    {
        using var f = new VehicleFixture(new Vector3(-30f, 0f, 0f));
        var shared = f.Car.SoundsPrefab!;
        // These references are kept to show that the car's own sounds are not written into the
        // shared sounds object, which would alter other cars using it.
        var before = shared.EngineSounds;
        var gear = shared.GearShiftSound;
        var own = new Template("LoudSpecific", r =>
        {
            var part = r.AddComponent<CarSpecific>();
            part.EngineSounds = [Overcity.Engine.Audio.AudioClips.EngineHum("Loud", 90f, 9)];
            part.GearShiftSound = Overcity.Engine.Audio.AudioClips.Click("LoudShift");
        });
        f.Car.VehicleSpecificPrefab = own.Prototype.GetComponent<CarSpecific>();
        f.Interactions.InstantEnterVehicle(f.Car, false);
        f.Engine.Input.Virtual.SetAxis("Vertical", 1f);
        f.Run(1f);
        Assert.Same(before, shared.EngineSounds);
        Assert.Same(gear, shared.GearShiftSound);
        Assert.Equal("Loud", f.Car.Controller!.EngineAudioSource!.Clip!.Name);
    }

    [Fact]
    public void TheSpecificPart_RidesUnderTheControllerWhileDriven_AndGoesBackWithIt()
    {
        using var f = new VehicleFixture(new Vector3(-30f, 0f, 0f));
        new SceneObject("Pools").AddComponent<PoolManager>();
        f.Interactions.InstantEnterVehicle(f.Car, false);
        f.Run(0.5f);
        var controller = f.Car.Controller!;
        // Controller and part are held in locals because the car's Controller is null after the
        // exit, while both objects still have to be checked for being inactive.
        var part = controller.VehicleSpecific!;
        Assert.Same(controller.Transform, part.Transform.Parent);
        f.Interactions.InstantExitVehicle(false);
        f.Run(0.5f);
        Assert.Null(f.Car.Controller);
        Assert.False(part.SceneObject.ActiveInHierarchy);
        Assert.False(controller.SceneObject.ActiveInHierarchy);
    }
}
