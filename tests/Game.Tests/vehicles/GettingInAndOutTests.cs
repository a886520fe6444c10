/*
 * Checks the hero's way into a vehicle, his time in the seat and his way out. A normal entry walks
 * him to the door, sets inVehicle when he takes the car, then sitInVehicle, and last fits his hips
 * to the driver's skeleton. He cannot leave while that fit runs, which is why many tests let four
 * seconds pass before GetOutFromVehicle. InstantEnterVehicle skips the walk and the clips where
 * just the seated state matters. WalkToTheCarTests covers the walk itself when a wall is in the
 * way.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Content;
using Game.Vehicle;
using Overcity.Engine.Physics;

namespace Overcity.Game.Tests.Vehicles;

public sealed class GettingInAndOutTests
{
    [Fact]
    public void GetIn_WalksToTheDoorPlaysTheClipAndSeatsTheHeroOnTheDriversSkeleton()
    {
        using var f = new VehicleFixture();
        f.Interactions.LastDrivableVehicle = f.Car;
        f.Interactions.GetIntoVehicle();
        Assert.True(f.Hero.MoveToCar);
        Assert.True(f.RunUntil(() => f.Interactions.inVehicle, 10f), $"never got in; hero at {f.Hero.Transform.Position}");
        Assert.False(f.Hero.MoveToCar);
        // Being in the vehicle comes before sitting in it, so the two flags need separate waits.
        Assert.True(f.RunUntil(() => f.Interactions.sitInVehicle, 5f));
        var hero = f.Hero;
        // As a child of the car he moves along with it; his own body is kinematic and his collider
        // off, so the two do not push each other.
        Assert.Same(f.Car.Transform, hero.Transform.Parent);
        Assert.False(hero.Enabled);
        Assert.True(hero.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(hero.GetComponent<Collider>()!.Enabled);
        Assert.NotNull(f.Car.Controller);
        Assert.NotNull(hero.InitiatedDriverStatus);
        Assert.Same(hero.InitiatedDriverStatus, f.Car.CurrentDriver);
        // The driver status is a second target with a health of its own, which has to start out
        // equal to the hero's.
        Assert.Equal(hero.Health.Current, hero.InitiatedDriverStatus!.Health.Current);
        f.Run(4f);
        var hips = f.Interactions.CharacterHips!;
        var seat = f.Interactions.DriverHips!;
        // The fit moves the hips under the same parent as the driver skeleton's hips, so the two
        // are siblings and should coincide.
        Assert.Same(seat.Parent, hips.Parent);
        Assert.True(Vector3.Distance(hips.Position, seat.Position) < 0.05f, $"hips {hips.Position}, seat {seat.Position}");
        Assert.True(f.Engine.Log.ErrorCount == 0, f.Engine.Log.LastError);
    }

    [Fact]
    public void GetOut_AtRest_StepsOutAtTheDoorSideAndGivesTheCarBack()
    {
        using var f = new VehicleFixture();
        Assert.True(f.GetIn());
        f.Run(4f);
        f.Interactions.GetOutFromVehicle(false);
        // The flags, the driver and the controller are given up within the call itself; the exit
        // clip plays on afterwards.
        Assert.False(f.Interactions.inVehicle);
        Assert.False(f.Interactions.sitInVehicle);
        Assert.Null(f.Car.CurrentDriver);
        Assert.Null(f.Car.Controller);
        Assert.True(f.Hero.AnimationController!.IsGettingInOrOut);
        Assert.True(f.RunUntil(() => f.Hero.Enabled && !f.Hero.AnimationController!.IsGettingInOrOut, 3f));
        var hero = f.Hero;
        Assert.Null(hero.Transform.Parent);
        Assert.True(hero.GetComponent<Collider>()!.Enabled);
        Assert.False(hero.GetComponent<Rigidbody>()!.IsKinematic);
        // The hips were moved to the car's skeleton for the drive and have to be back under the
        // hero's own, or his body would stay with the car.
        Assert.Same(f.Interactions.SkeletonOfCharacter, f.Interactions.CharacterHips!.Parent);
        // The driver's door is on the car's left.
        Assert.InRange(hero.Transform.Position.X, -2f, -0.9f);
        f.Run(1f);
        Assert.InRange(hero.Transform.Position.Y, -0.1f, 0.1f);
        Assert.True(f.Engine.Log.ErrorCount == 0, f.Engine.Log.LastError);
    }

    [Fact]
    public void GettingOutBeforeTheSeatFitStarts_LeavesTheHeroWholeOnFoot()
    {
        using var f = new VehicleFixture();
        f.Interactions.LastDrivableVehicle = f.Car;
        f.Interactions.GetIntoVehicle();
        // Catches the short stretch in which he is in the vehicle and no longer being moved there,
        // but the fit has not begun; the next check confirms that.
        Assert.True(f.RunUntil(() => f.Interactions.inVehicle && !f.Interactions.MovePlayerToVehicle, 10f));
        Assert.False(f.Hero.AnimationController!.tweakStart);
        f.Interactions.GetOutFromVehicle(false);
        // The get-in clip's seat cue may still arrive after the exit began.
        f.Hero.AnimationController.StartTweak();
        f.Run(3f);
        Assert.False(f.Interactions.inVehicle);
        // A late cue must not restart the fit, which would draw his hips to a seat he has left.
        Assert.False(f.Hero.AnimationController.tweakStart);
        Assert.Same(f.Interactions.SkeletonOfCharacter, f.Interactions.CharacterHips!.Parent);
        Assert.Null(f.Hero.Transform.Parent);
        Assert.True(f.Hero.Enabled);
    }

    [Fact]
    public void GetIn_AfterTenSecondsOfWalking_SeatsTheHeroAtOnceAndRestartsTheWalkTimer()
    {
        using var f = new VehicleFixture();
        f.Interactions.LastDrivableVehicle = f.Car;
        // Puts the timer at its limit instead of walking for ten seconds.
        f.Hero.MoveToCarTime = Player.MoveToCarTimeout;
        f.Interactions.InteractionWithVehicle();
        // No frame runs between the call and these checks, so the seating, the reset of the timer
        // and the hips' pose all happen inside the call.
        Assert.Equal(0f, f.Hero.MoveToCarTime);
        Assert.False(f.Car.AnimateGetInOut);
        Assert.False(f.Hero.AnimationController!.MainAnimator!.Enabled);
        var hips = f.Interactions.CharacterHips!;
        var seat = f.Interactions.DriverHips!;
        Assert.True(Vector3.Distance(hips.Position, seat.Position) < 1e-4f);
        Assert.True(Quaternion.Dot(hips.Rotation, seat.Rotation) > 0.9999f);
        Assert.True(f.Interactions.inVehicle);
    }

    [Fact]
    public void GetOut_WithBothDoorsBlocked_PutsTheHeroOutOnTopWithNoClip()
    {
        using var f = new VehicleFixture();
        Assert.True(f.GetIn());
        // While the seat fit runs the hero cannot leave; it ends by itself.
        f.Interactions.GetOutFromVehicle(false);
        Assert.True(f.Interactions.inVehicle);
        f.Run(4f);
        // Added after boarding, so the walls do not hinder the entry. Each spans 1.15 to 1.45
        // metres from the middle and runs 8 metres along the car, which closes both sides.
        VehicleFixture.Box("WallLeft", new Vector3(-1.3f, 1f, 0f), new Vector3(0.3f, 4f, 8f), GameLayers.SimpleStaticObject);
        VehicleFixture.Box("WallRight", new Vector3(1.3f, 1f, 0f), new Vector3(0.3f, 4f, 8f), GameLayers.SimpleStaticObject);
        f.Run(0.1f);
        var carAt = f.Car.Transform.Position;
        Assert.True(f.Car.IsDoorBlockedOffset(f.Hero.BlockedLayerMask, f.Hero.Transform, out var offset, false), $"mask {f.Hero.BlockedLayerMask}");
        // With neither side free the way out is straight up by ExitUpMinDistance. The same offset,
        // added to the car's position saved before the exit, gives the place where the hero must
        // stand below.
        Assert.Equal(Vector3.UnitY * f.Car.ExitUpMinDistance, offset);
        f.Interactions.GetOutFromVehicle(false);
        Assert.True(f.Hero.Enabled);
        Assert.False(f.Hero.AnimationController!.IsGettingInOrOut);
        Assert.Null(f.Hero.Transform.Parent);
        Assert.True(Vector3.Distance(carAt + Vector3.UnitY * f.Car.ExitUpMinDistance, f.Hero.Transform.Position) < 0.01f, $"{f.Hero.Transform.Position}");
    }

    /// <summary>
    /// The limit is inclusive: 15 is a jump, while 14.9 is still an ordinary exit with its clip.
    /// </summary>
    [Theory]
    [InlineData(15f, true)]
    [InlineData(14.9f, false)]
    public void GetOut_FromFifteenMetresASecond_IsAJumpOutThatEndsInARagdoll(float speed, bool jumps)
    {
        using var f = new VehicleFixture();
        Assert.True(f.GetIn());
        f.Run(4f);
        // Set right before the exit with no frame between, so nothing can slow the car below the
        // limit.
        f.Car.MainRigidbody()!.Velocity = new Vector3(0f, 0f, speed);
        f.Interactions.GetOutFromVehicle(false);
        if (jumps)
        {
            // After one step he is at the jump-out point; the ragdoll follows a little later.
            f.Run(VehicleFixture.Step);
            Assert.True(Vector3.Distance(f.Car.VehiclePoints.JumpOutPosition!.Position, f.Hero.Transform.Position) < 0.05f);
            Assert.True(f.RunUntil(() => f.Hero.CurrentRagdoll is not null, 2f));
            Assert.Null(f.Hero.Transform.Parent);
        }
        else
        {
            Assert.True(f.Hero.AnimationController!.IsGettingInOrOut);
            f.Run(2f);
            Assert.Null(f.Hero.CurrentRagdoll);
        }
    }

    [Fact]
    public void ApplyOffset_MovesTheHeroAtTheEndOfTheFrame()
    {
        using var f = new VehicleFixture();
        var at = f.Hero.Transform.Position;
        f.Hero.ApplyOffset(new Vector3(0f, 0f, 2f));
        // ApplyOffset only notes the shift. The position stays as it was until the frame has run.
        Assert.Equal(at, f.Hero.Transform.Position);
        f.Engine.Frame(VehicleFixture.Step);
        Assert.True(Vector3.Distance(at + new Vector3(0f, 0f, 2f), f.Hero.Transform.Position) < 0.05f, $"{f.Hero.Transform.Position}");
    }

    [Fact]
    public void JumpOut_ForATransformer_DoesNothingAndKeepsTheDriver()
    {
        using var f = new VehicleFixture();
        Assert.True(f.GetIn());
        // Set after boarding, so that he gets in as an ordinary driver and just the jump is
        // affected.
        f.Hero.IsTransformer = true;
        var driver = f.Car.CurrentDriver;
        f.Hero.JumpOutFromVehicle(true, 0.1f, true, false, false, false, f.Car);
        f.Run(0.5f);
        Assert.Same(driver, f.Car.CurrentDriver);
        Assert.Same(f.Car.Transform, f.Hero.Transform.Parent);
    }

    [Fact]
    public void InstantEnterAndExit_SkipTheWalkAndTheClips()
    {
        using var f = new VehicleFixture();
        f.Interactions.InstantEnterVehicle(f.Car, false);
        Assert.True(f.Interactions.inVehicle);
        Assert.NotNull(f.Car.Controller);
        Assert.Same(f.Car.Transform, f.Hero.Transform.Parent);
        f.Run(0.5f);
        // The call hands back the vehicle that was left, and the driver and the controller are
        // already gone when it returns.
        var left = f.Interactions.InstantExitVehicle(false);
        Assert.Same(f.Car, left);
        Assert.False(f.Interactions.inVehicle);
        Assert.Null(f.Hero.Transform.Parent);
        Assert.Null(f.Car.Controller);
        Assert.Null(f.Car.CurrentDriver);
        // Leaving at once still plays the exit clip where the door is free; the hero steps again after it.
        Assert.True(f.RunUntil(() => f.Hero.Enabled, 2f));
    }

    [Fact]
    public void Teleporting_TheDriver_LeavesTheCarWhereItIs_AndOnlyTheLastTargetIsReached()
    {
        using var f = new VehicleFixture();
        f.Interactions.InstantEnterVehicle(f.Car, false);
        f.Run(0.5f);
        var carAt = f.Car.Transform.Position;
        Assert.True(f.Interactions.TeleportPlayerToPosition(new Vector3(30f, 0f, 30f)));
        // Follows the first teleport with no frame between, so it replaces a target that has not
        // been reached yet.
        Assert.True(f.Interactions.TeleportPlayerToPosition(new Vector3(-30f, 0f, 30f)));
        Assert.False(f.Interactions.inVehicle);
        Assert.True(f.RunUntil(() => f.Hero.SceneObject.ActiveSelf && Vector3.Distance(f.Hero.Transform.Position, new Vector3(-30f, 0f, 30f)) < 1f, 5f));
        Assert.True(Vector3.Distance(carAt, f.Car.Transform.Position) < 0.2f);
    }

    [Fact]
    public void EnemiesAim_AtTheDriverStatusWhileTheHeroDrives()
    {
        using var f = new VehicleFixture();
        var players = new Overcity.Engine.Scene.SceneObject("PlayerManager").AddComponent<PlayerManager>();
        Assert.Same(f.Hero, players.PlayerAsTarget);
        Assert.True(f.GetIn());
        // Enemies have to aim at the driver status while he drives, because the hero's own
        // collider is off in the seat.
        Assert.Same(f.Hero.InitiatedDriverStatus, players.PlayerAsTarget);
        f.Run(4f);
        f.Interactions.GetOutFromVehicle(false);
        Assert.Same(f.Hero, players.PlayerAsTarget);
    }

    [Fact]
    public void AddHealth_WhileDriving_HealsTheHeroAndHisDriverStatusAlike()
    {
        using var f = new VehicleFixture();
        Assert.True(f.GetIn());
        // The two healths are separate values, so both are set to 50 and both must reach 50 + 20 =
        // 70.
        f.Hero.Health.Current = 50f;
        f.Hero.InitiatedDriverStatus!.Health.Current = 50f;
        f.Hero.AddHealth(20f);
        Assert.Equal(70f, f.Hero.Health.Current);
        Assert.Equal(70f, f.Hero.InitiatedDriverStatus.Health.Current);
    }

    [Fact]
    public void ShootingTheDriverStatus_HurtsTheHeroInTheSeat()
    {
        using var f = new VehicleFixture();
        Assert.True(f.GetIn());
        var status = f.Hero.InitiatedDriverStatus!;
        // A hit on the status has to pass through to the hero: 100 - 30 = 70 on both sides.
        status.OnHit(DamageType.Bullet, null, 30f, Vector3.Zero, Vector3.Zero);
        Assert.Equal(70f, f.Hero.Health.Current, 3);
        Assert.Equal(f.Hero.Health.Current, status.Health.Current, 3);
    }

    [Fact]
    public void Driving_InTheSteadyState_AllocatesNothing()
    {
        using var f = new VehicleFixture();
        Assert.True(f.GetIn());
        f.Run(4f);
        f.Engine.Input.Virtual.SetAxis("Vertical", 0.5f);
        f.Engine.Input.Virtual.SetAxis("Horizontal", 0.3f);
        // A second with the controls held lets the car get going first, so what the start of the
        // drive allocates is not measured.
        f.Run(1f);
        Assert.Equal(0, Allocations.LeastOf3(() => f.Run(0.5f)));
    }

    [Fact]
    public void ACarSunkDeepInWater_DrownsItsDriver()
    {
        using var f = new VehicleFixture();
        f.Interactions.InstantEnterVehicle(f.Car, false);
        var water = new Overcity.Engine.Scene.SceneObject("Water") { Layer = GameLayers.Water };
        water.Transform.Position = new Vector3(0f, 3f, 0f);
        var volume = water.AddComponent<BoxCollider>();
        // The object is at height 3, and the box, centred 4 below it and 8 high, reaches from -5
        // up to 3, so the car is well under the surface.
        volume.Center = new Vector3(0f, -4f, 0f);
        volume.Size = new Vector3(20f, 8f, 20f);
        // As a trigger the water is noticed by sensors without holding the car up or pushing it
        // away.
        volume.IsTrigger = true;
        // Two seconds at a tenth of 100 points each come to about 20; the range of 15 to 25 below
        // leaves room for when the single ticks fall.
        f.Run(2f);
        Assert.True(f.Car.DeepInWater);
        // A tenth of his health a second, through his own sensor only.
        Assert.InRange(f.Hero.Health.Max - f.Hero.Health.Current, 15f, 25f);
        Assert.Equal(DamageType.Water, f.Hero.LastDamageType);
    }

    [Fact]
    public void ACarSwitchedOffAndOnAgain_KeepsCheckingItsDepth()
    {
        // A pooled car is switched off and on for every spawn; its depth check must start over each time.
        using var f = new VehicleFixture();
        f.Run(1f);
        f.Car.SceneObject.SetActive(false);
        f.Run(1f);
        f.Car.SceneObject.SetActive(true);
        Assert.False(f.Car.DeepInWater);
        // The water arrives after the car is on again, so DeepInWater can only turn true through a
        // check that runs after the restart.
        var water = new Overcity.Engine.Scene.SceneObject("Water") { Layer = GameLayers.Water };
        water.Transform.Position = new Vector3(0f, 3f, 0f);
        var volume = water.AddComponent<BoxCollider>();
        volume.Center = new Vector3(0f, -4f, 0f);
        volume.Size = new Vector3(20f, 8f, 20f);
        volume.IsTrigger = true;
        f.Run(1f);
        Assert.True(f.Car.DeepInWater);
    }

    [Fact]
    public void DyingWhileDriving_RaisesTheDeathOnceAndThrowsTheHeroOutAsARagdoll()
    {
        using var f = new VehicleFixture();
        Assert.True(f.GetIn());
        f.Run(4f);
        int deaths = 0;
        f.Hero.DiedEvent += () => deaths++;
        f.Hero.OnHit(DamageType.Explosion, null, 1000f, Vector3.Zero, Vector3.Zero);
        // Strikes a hero who is already dead and must not raise the event again.
        f.Hero.OnHit(DamageType.Explosion, null, 1000f, Vector3.Zero, Vector3.Zero);
        Assert.Equal(1, deaths);
        // He is out of the car as soon as the hits return, while the ragdoll may take up to two
        // seconds to appear.
        Assert.False(f.Interactions.inVehicle);
        Assert.Null(f.Car.Controller);
        Assert.True(f.RunUntil(() => f.Hero.CurrentRagdoll is not null, 2f));
        Assert.True(f.Engine.Log.ErrorCount == 0, f.Engine.Log.LastError);
    }
}

public sealed class WalkToTheCarTests
{
    [Fact]
    public void TheWalkToTheDoor_GoesRoundAWallOnTheWalkableGrid()
    {
        using var f = new VehicleFixture(new Vector3(-8f, 0f, 0.1f));
        // Stands between the hero at x = -8 and the car near the origin and covers z from -2.5 to
        // 2.5, so the straight way to the door is closed.
        VehicleFixture.Box("Wall", new Vector3(-4.5f, 1f, 0f), new Vector3(0.4f, 2f, 5f), GameLayers.SimpleStaticObject);
        var baker = new Overcity.Engine.Scene.SceneObject("Walkable").AddComponent<WalkableAreaBaker>();
        // The baked region reaches 20 metres to every side, which leaves room to walk round both
        // ends of the wall.
        baker.Region = Overcity.Engine.Maths.Bounds.FromMinMax(new Vector3(-20f, -1f, -20f), new Vector3(20f, 4f, 20f));
        f.Run(0.2f);
        f.Interactions.LastDrivableVehicle = f.Car;
        f.Interactions.GetIntoVehicle();
        // One second less than the walk's timeout, at which he would be put in the seat anyway.
        // Getting in sooner shows that he found the way.
        Assert.True(f.RunUntil(() => f.Interactions.inVehicle, Player.MoveToCarTimeout - 1f), $"stuck at {f.Hero.Transform.Position}");
        // A timed-out walk seats him without the clip and leaves this false, so true confirms a
        // real arrival at the door.
        Assert.True(f.Car.AnimateGetInOut);
    }
}
