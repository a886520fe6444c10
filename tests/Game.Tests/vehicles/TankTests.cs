/*
 * Tests a tank's driving, gun, crew and collisions at two levels. Formula tests put a bare
 * TankController in a fresh engine, feed it through ApplyInputs and read the torque methods
 * without running physics. The others use ArmourFixture, where boarding the tank supplies the
 * controller and gun, and time has to be run before results can be read. The crew tests replace
 * the player with an autopilot wired up by hand.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Game.Npc;
using Game.Vehicle;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Vehicles;

public sealed class TankTests
{
    // Throttle, steering, and the drive factor of the left and right road wheels (of the torque at curve 1).
    public static TheoryData<float, float, float, float> SkidSteer => new()
    {
        { 1f, 1f, 1f, 0f },
        { 0f, 1f, 1f, -1f },
        { 0f, -1f, -1f, 1f },
        { 1f, 0f, 1f, 1f },
        { 0.5f, 0.25f, 0.75f, 0.25f },
        { 0f, 0f, 0f, 0f },
    };

    /// <summary>
    /// The third argument of DriveTorque picks the side: 1 adds the steering to the throttle, -1
    /// subtracts it. Throttle 0.5 with steering 0.25 gives 0.75 on the left and 0.25 on the right.
    /// Full throttle with full steering gives 2 and 0, and the 2 is clamped to 1, so the tank
    /// pivots round its right track.
    /// </summary>
    [Theory]
    [MemberData(nameof(SkidSteer))]
    public void EachSide_TakesTheThrottlePlusOrMinusTheSteering_Clamped(float motor, float steer, float left, float right)
    {
        using var engine = new global::Overcity.Engine.Engine(global::Overcity.Engine.EngineOptions.ForTests());
        var tank = Controller();
        tank.EngineTorque = 100f;
        tank.ApplyInputs(motor, steer, 0f, 0f, 0f);
        Assert.Equal(100f * left, tank.DriveTorque(true, 0f, 1f, 1f), 3);
        Assert.Equal(100f * right, tank.DriveTorque(true, 0f, -1f, 1f), 3);
    }

    [Fact]
    public void NoForwardDrive_ForAWheelInTheAirOrAtAThousandRpm_AndReverseDriveStopsAtSpeedThirty()
    {
        using var engine = new global::Overcity.Engine.Engine(global::Overcity.Engine.EngineOptions.ForTests());
        var tank = Controller();
        tank.EngineTorque = 100f;
        tank.ApplyInputs(1f, 0f, 0f, 0f, 0f);
        Assert.Equal(0f, tank.DriveTorque(false, 0f, 1f, 1f));
        Assert.Equal(0f, tank.DriveTorque(true, 1000f, 1f, 1f));
        // Just under the rpm limit the wheel still drives, scaled by the curve value: 100 * 1 *
        // 0.5 = 50.
        Assert.Equal(50f, tank.DriveTorque(true, 999f, 1f, 0.5f));

        // Negative throttle sets reversing even though the wheels still roll forward at 10 rpm.
        tank.ApplyInputs(-0.5f, 0f, 10f, 10f, 10f);
        Assert.True(tank.reversing);
        // Speed is written after ApplyInputs to probe both sides of the limit: 29 still gives -0.5
        // * 100 = -50, while 30 gives nothing.
        tank.speed = 29f;
        Assert.Equal(-50f, tank.DriveTorque(true, 0f, 1f, 1f));
        tank.speed = 30f;
        Assert.Equal(0f, tank.DriveTorque(true, 0f, 1f, 1f));
    }

    [Fact]
    public void RollingBackwardsWithoutReverseThrottle_MirrorsTheSteering()
    {
        using var engine = new global::Overcity.Engine.Engine(global::Overcity.Engine.EngineOptions.ForTests());
        var tank = Controller();
        // The last three arguments are wheel rpm readings, and the mirror needs all three to be
        // negative while the throttle is not.
        tank.ApplyInputs(0f, 1f, -20f, -20f, -20f);
        Assert.Equal(-1f, tank.steerInput);
        // Backing up on purpose keeps it.
        tank.ApplyInputs(-1f, 1f, -20f, -20f, -20f);
        Assert.True(tank.reversing);
        Assert.Equal(1f, tank.steerInput);
        // One side rolling back only: no mirror.
        tank.ApplyInputs(0f, 1f, -20f, -20f, 5f);
        Assert.Equal(1f, tank.steerInput);
    }

    // Throttle, steering, speed, first wheel's rpm, brake torque.
    public static TheoryData<float, float, float, float, float> Brakes => new()
    {
        { 0f, 0f, 10f, 0f, 50f },
        { 0f, 0.5f, 10f, 0f, 0f },
        { 0f, 0f, 30f, 0f, 0f },
        { -0.5f, 0f, 10f, 60f, 125f },
        { -0.5f, 0f, 10f, 40f, 0f },
        { 0.5f, 0f, 10f, 60f, 0f },
    };

    /// <summary>
    /// With BrakeTorque 250, no throttle and no steering at speed 10 gives a holding brake of 50, a
    /// fifth of the full torque. Steering input releases it, because a turn on the spot needs free
    /// wheels, and so does speed 30. Reverse throttle of -0.5 against a wheel turning forward at 60
    /// rpm brakes with 0.5 * 250 = 125, but at 40 rpm the brake is already off and reverse drive
    /// can take over.
    /// </summary>
    [Theory]
    [MemberData(nameof(Brakes))]
    public void TheBrakes_HoldAParkedTank_AndBrakeAgainstForwardRoll(float motor, float steer, float speed, float rpm, float brake)
    {
        using var engine = new global::Overcity.Engine.Engine(global::Overcity.Engine.EngineOptions.ForTests());
        var tank = Controller();
        tank.BrakeTorque = 250f;
        tank.ApplyInputs(motor, steer, rpm, rpm, rpm);
        // Set after ApplyInputs so that the row's speed is the one BrakeFor sees.
        tank.speed = speed;
        Assert.Equal(brake, tank.BrakeFor(rpm), 3);
    }

    /// <summary>
    /// The controller has no vehicle, wheels or body, so callers may use just the methods that work
    /// from inputs and plain fields. An engine must exist before this is called, as in each test
    /// that uses it.
    /// </summary>
    private static TankController Controller() => new SceneObject("TankController").AddComponent<TankController>();

    /// <summary>
    /// Integer division rounds down, so an odd count of 7 gives index 3, the exact centre, and 6
    /// gives the later of its two central wheels.
    /// </summary>
    [Theory]
    [InlineData(8, 4)]
    [InlineData(7, 3)]
    [InlineData(6, 3)]
    public void TheMiddleWheel_IsCountOverTwo(int count, int middle) => Assert.Equal(middle, TankController.MiddleWheel(count));

    [Fact]
    public void Driven_TheTankRollsForward_TurnsOnTheSpot_AndItsTracksScroll()
    {
        using var f = new ArmourFixture();
        var controller = f.Board<TankController>(f.Tank);
        Assert.IsType<TankGunController>(f.Tank.gunControll);
        var start = f.Tank.Transform.Position;
        f.SetAxis("Vertical", 1f);
        f.Run(4f);
        f.SetAxis("Vertical", 0f);
        // Z is forward for the parked tank, so the X limit below checks that equal torque on both
        // sides keeps it nearly straight.
        var moved = f.Tank.Transform.Position - start;
        Assert.True(moved.Z > 4f, $"moved {moved}");
        Assert.True(MathF.Abs(moved.X) < 1.5f, $"moved {moved}");
        Assert.NotEqual(0f, f.Tank.TrackObjectLeft!.Material.MainTextureOffset.X);
        // The tank is given time to roll out before the yaw is read, so the turn is measured from
        // a calmer start.
        f.Run(3f);

        float yaw = f.Tank.Transform.EulerAngles.Y;
        f.SetAxis("Horizontal", 1f);
        f.Run(3f);
        f.SetAxis("Horizontal", 0f);
        // Wrapping keeps the difference right across the 360 mark: from 350 to 40 reads 50. A turn
        // the wrong way by 30 would read 330 and fall outside the range.
        float turned = Quat.Wrap360(f.Tank.Transform.EulerAngles.Y - yaw);
        Assert.InRange(turned, 20f, 200f);
        Assert.True(controller.EngineEnabled);
    }

    [Fact]
    public void TheTurret_TurnsAtAHundredDegreesASecond_SnapsWhenNear_AndStopsAtItsTravel()
    {
        using var f = new ArmourFixture();
        f.Board<TankController>(f.Tank);
        var guns = f.Tank.gunControll!;
        var turret = f.Tank.Tower!.Transform;
        // Maps the local yaw to -180..180, so a turret at 350 reads as -10.
        float Heading() => Quat.Wrap360(turret.LocalEulerAngles.Y + 180f) - 180f;
        // The aim point lies 50 units out at an angle relative to the hull, so the result does not
        // depend on which way the tank is parked.
        Vector3 AimAt(float degrees) => turret.Position + f.Tank.Transform.TransformDirection(Quat.Euler(0f, degrees, 0f).Rotate(Vector3.UnitZ)) * 50f;

        turret.LocalRotation = Quaternion.Identity;
        // 100 degrees a second for 0.02 s is a step of 2 degrees.
        guns.TurnTower(AimAt(10f), 0.02f);
        Assert.Equal(2f, Heading(), 1);
        // A step of 0.1 s could cover 10 degrees with 8 left to go, so the turret has to land on
        // the target and not overshoot to 12.
        guns.TurnTower(AimAt(10f), 0.1f);
        Assert.Equal(10f, Heading(), 1);

        turret.LocalRotation = Quaternion.Identity;
        // Fifty steps of 2 degrees allow 100, enough to reach 90 and then hold there.
        for (int i = 0; i < 50; i++)
        {
            guns.TurnTower(AimAt(90f), 0.02f);
        }
        Assert.Equal(90f, Heading(), 1);

        // Round past the back: the hinge's travel ends at 160 degrees each way.
        for (int i = 0; i < 100; i++)
        {
            guns.TurnTower(AimAt(175f), 0.02f);
        }
        Assert.Equal(160f, Heading(), 1);
    }

    /// <summary>
    /// Pitch comes in as 0 to 360 with down positive, and the result is signed. So 330 means 30 up
    /// and is held at -25, while 350 means 10 up and passes as -10.
    /// </summary>
    [Theory]
    [InlineData(30f, 10f)]
    [InlineData(5f, 5f)]
    [InlineData(330f, -25f)]
    [InlineData(350f, -10f)]
    public void TheBarrel_IsHeldWithinTenDegreesDownAndTwentyFiveUp(float pitch, float held) =>
        Assert.Equal(held, TankGunController.ClampElevation(pitch, 10f, 25f)!.Value, 3);

    /// <summary>
    /// Null means no correction is to be applied, so a caller has to test for it before using the
    /// value.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(180f)]
    public void ABarrelExactlyLevelOrBackward_IsLeftAlone(float pitch) => Assert.Null(TankGunController.ClampElevation(pitch, 10f, 25f));

    [Fact]
    public void HoldingFire_ShootsAShellThatExplodes_KicksTheTankBack_AndTheIndicatorEmptiesOverTheReload()
    {
        using var f = new ArmourFixture();
        f.Board<TankController>(f.Tank);
        var guns = f.Tank.gunControll!;
        var cannon = guns.tankWeapon!;
        var indicator = global::Game.Character.TankControlPanel.Instance.ReloadIndicator!;
        var body = f.Tank.MainRigidbody()!;
        f.Run(1f);
        // Speed along the barrel is sampled before the shot, because recoil is judged as a drop in
        // this component and not as an absolute speed.
        float forwardBefore = Vector3.Dot(body.Velocity, guns.Tower!.Transform.Forward);
        f.Hold("Fire", true);
        f.Run(0.04f);
        f.Hold("Fire", false);
        Assert.True(cannon.IsRecharging);
        Assert.True(Vector3.Dot(body.Velocity, guns.Tower.Transform.Forward) < forwardBefore - 0.5f, "no kick");
        Assert.InRange(indicator.FillAmount, 0.95f, 1f);
        var shells = f.Engine.FindObjectsOfType<global::Game.Combat.BallisticProjectile>();
        Assert.True(shells.Length > 0, "no shell");

        // Takes the start of the short trigger press as the moment of the shot.
        float shotAt = f.Engine.Time.Elapsed - 0.04f;
        var shell = shells[0];
        Assert.True(f.F.RunUntil(() => !shell.IsFlying, 1.5f), "the shell never struck");
        // The shell's flight has already used part of the reload, so that time is subtracted to
        // arrive at the halfway point, where the indicator should be about half full.
        f.Run(cannon.RechargeDelay / 2f - (f.Engine.Time.Elapsed - shotAt));
        Assert.InRange(indicator.FillAmount, 0.4f, 0.6f);
        // Holding fire through the reload fires no second shell before it ends.
        f.Hold("Fire", true);
        // Stops 0.2 s before the reload ends, with the trigger still held.
        f.Run(cannon.RechargeDelay / 2f - 0.2f);
        Assert.True(cannon.IsRecharging);
        // Fire must be released before the reload runs out, or the cannon could shoot again. The
        // next 0.4 s carry the clock past the end; had a second shot restarted the reload,
        // IsRecharging would still be true there.
        f.Hold("Fire", false);
        f.Run(0.4f);
        Assert.False(cannon.IsRecharging);
        Assert.Equal(0f, indicator.FillAmount);
    }

    [Fact]
    public void LeavingTheTank_RaisesTheBarrel_ReturnsTheLauncher_AndTheReleasedControllerHearsNoSoundChange()
    {
        using var f = new ArmourFixture();
        var sound = global::Game.Core.SoundManager.instance;
        var controller = f.Board<TankController>(f.Tank);
        var cannon = f.Tank.gunControll!.tankWeapon!;
        Assert.True(controller.ListensToGameSound);
        f.GetOut();
        Assert.Null(f.Tank.gunControll);
        // Passes if the launcher is switched off or no longer hangs under the tank; it fails when
        // it is both active and still attached.
        Assert.False(cannon.SceneObject.ActiveInHierarchy && cannon.Transform.IsChildOf(f.Tank.Transform));
        // The barrel is left at its upper limit of 25 degrees, which is negative because up is
        // negative pitch.
        Assert.Equal(-25f, Quat.Wrap360(f.Tank.MainGun!.Transform.EulerAngles.X + 180f) - 180f, 1);
        Assert.False(controller.ListensToGameSound);
        float volume = controller.currentVolume;
        // A released controller must keep the volume it had, so the value is read just before this
        // change and compared after it.
        sound.SetSoundValue(0.123f);
        Assert.Equal(volume, controller.currentVolume);

        // Driven again, it listens once more and takes the new value.
        var again = f.Board<TankController>(f.Tank);
        Assert.True(again.ListensToGameSound);
        // The expected volume is the previous 0.123 times the new 0.5, about 0.0615.
        sound.SetSoundValue(0.5f);
        // The settings still report the value before the change while it is being told.
        Assert.Equal(0.123f * 0.5f, again.currentVolume, 3);
    }

    [Fact]
    public void AfterDrowning_TheEngineSoundAndEffectsComeBackOnTheNextDrive()
    {
        using var f = new ArmourFixture();
        var controller = f.Board<TankController>(f.Tank);
        Assert.NotNull(controller.initedHeavyExhaustGas);
        Assert.Equal(12, controller.wheelParticles.Count);
        // Drowning stops the engine and drops the exhaust effect, so the next boarding has to
        // build it again and not rely on the first set-up.
        controller.Drowning();
        Assert.False(controller.EngineEnabled);
        Assert.Null(controller.initedHeavyExhaustGas);
        Assert.False(controller.EngineRunningAudioSource!.IsPlaying);
        f.GetOut();
        var again = f.Board<TankController>(f.Tank);
        Assert.True(again.EngineEnabled);
        Assert.NotNull(again.initedHeavyExhaustGas);
        // Still 12 and not 24: the second drive must not pile its particles on top of the first
        // set.
        Assert.Equal(12, again.wheelParticles.Count);
        Assert.True(again.EngineRunningAudioSource!.IsPlaying);
    }

    /// <summary>
    /// Records hits in place of the base handling, which is not called, so a hit has no further
    /// effect on the figure and the test can read its type and damage.
    /// </summary>
    private sealed class HitCounter : BaseStatusNPC
    {
        public readonly List<(DamageType Type, float Damage)> Hits = [];

        public override void OnHit(DamageType damageType, global::Game.Character.CharacterController.HitEntity? owner, float damage, Vector3 hitPos, Vector3 hitVector, float defenceReduction = 0f) =>
            Hits.Add((damageType, damage));
    }

    [Fact]
    public void ATankDrivenIntoAHuman_HitsHimForAHundred_ButOneResting_AgainstHimDoesNot()
    {
        using var f = new ArmourFixture();
        var npc = Human(ArmourFixture.TankAt + new Vector3(0f, 0.8f, 9f));
        f.Board<TankController>(f.Tank);
        f.SetAxis("Vertical", 1f);
        // Stops at the first hit, since the time of contact depends on how the tank gathers speed
        // over the gap.
        Assert.True(f.F.RunUntil(() => npc.Hits.Count > 0, 8f), "never hit");
        f.SetAxis("Vertical", 0f);
        Assert.Equal((DamageType.Collision, DrivableTank.RunOverDamage), npc.Hits[0]);

        // Placed beside the hull once the throttle is released, so any contact comes without the
        // tank driving into him.
        var still = Human(f.Tank.Transform.Position + f.Tank.Transform.Right * 1.9f + Vector3.UnitY * 0.8f);
        f.Run(1f);
        Assert.Empty(still.Hits);
    }

    /// <summary>
    /// The box is 1.6 high and centred on the object, so callers add 0.8 to the height to stand it
    /// on the ground.
    /// </summary>
    private static HitCounter Human(Vector3 at)
    {
        var o = new SceneObject("Human") { Layer = global::Game.Content.GameLayers.Character };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.6f, 0.6f);
        return o.AddComponent<HitCounter>();
    }
}

public sealed class TankCrewTests
{
    /// <summary>
    /// Order matters here: the gun must listen to the autopilot, and the vehicle and driver must be
    /// set, before m_OnInit is invoked, because that event is what initialises the gun. The fixture
    /// is handed back undisposed, and the caller has to dispose it.
    /// </summary>
    private static (ArmourFixture F, Autopilot Crew, AutoPilotGunController Gun) Crewed()
    {
        var f = new ArmourFixture();
        var factions = new SceneObject("FactionsManager").AddComponent<FactionsManager>();
        factions.m_RelationManager = RelationManager.Shipped;
        var crew = f.Tank.SceneObject.AddComponent<Autopilot>();
        var gun = f.Tank.GetComponent<AutoPilotGunController>()!;
        gun.Listen(crew);
        crew.drivableVehicle = f.Tank;
        var seat = f.Tank.SceneObject.CreateChild("Crew", new Vector3(0f, 1.5f, 0f));
        f.Tank.CurrentDriver = seat.AddComponent<DriverStatus>();
        crew.m_OnInit?.Invoke();
        return (f, crew, gun);
    }

    /// <summary>
    /// Each flag is raised alone, which shows that either a crew that got out or a killed driver is
    /// enough to open the tank.
    /// </summary>
    [Fact]
    public void ATankWithALivingCrewAtTheWheel_CannotBeEntered_OnceTheyAreOutItCan()
    {
        var (f, crew, _) = Crewed();
        using (f)
        {
            Assert.False(f.Tank.IsAbleToEnter());
            crew.DriverExit = true;
            Assert.True(f.Tank.IsAbleToEnter());
            crew.DriverExit = false;
            crew.DriverWasKilled = true;
            Assert.True(f.Tank.IsAbleToEnter());
        }
    }

    [Fact]
    public void TheCrewsGun_TurnsOnTheHuntedHero_AndFiresOnlyWhenHeIsCloseAhead()
    {
        var (f, crew, gun) = Crewed();
        using (f)
        {
            Assert.True(gun.isInit);
            var cannon = gun.tankWeapon!;
            var turret = f.Tank.Tower!.Transform;
            // Out of range to the tank's right: the turret swings round, but no shell.
            f.F.Hero.Transform.Position = ArmourFixture.TankAt + new Vector3(30f, 0f, 0f);
            f.Run(0.5f);
            Assert.False(cannon.IsRecharging);
            Assert.Equal(0f, Quat.Wrap360(turret.LocalEulerAngles.Y), 1);
            // Until this drop in relations the crew ignores the hero and the turret stays at 0;
            // afterwards he is hunted.
            GameServices.Find<FactionsManager>()!.ChangePlayerRelations(Faction.Police, -5f);
            f.Run(3f);
            // The hero is 30 units to the right, a heading of 90, with 20 degrees allowed either
            // way. At that distance the gun aims but holds its fire.
            Assert.InRange(Quat.Wrap360(turret.LocalEulerAngles.Y), 70f, 110f);
            Assert.False(cannon.IsRecharging);

            // Close ahead of the barrel: it fires.
            f.F.Hero.Transform.Position = turret.Position + turret.Forward * 10f - Vector3.UnitY * 1.5f;
            f.Run(1f);
            Assert.True(cannon.IsRecharging);

            // The closing event must undo the set-up, including the gun's hold on its weapon.
            crew.m_DeInit?.Invoke();
            Assert.False(gun.isInit);
            Assert.Null(gun.tankWeapon);
        }
    }
}
