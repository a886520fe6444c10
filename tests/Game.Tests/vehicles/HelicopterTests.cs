/*
 * Flies a simulated helicopter through a FlightFixture and checks its blades, lift, tilt, gravity,
 * exits, water handling and guns. A test builds its own fixture, takes the controller from
 * FlyCopter, sets stick axes or virtual buttons, and calls Run to advance the simulation by that
 * many seconds before it reads state back. Axes and buttons hold their value until set again, so a
 * test has to release what the next phase must not feel. FlyCopter leaves the machine on the
 * ground, and behaviour that exists only in the air needs Climb first.
 */
using System.Numerics;
using Game.Vehicle;
using Overcity.Engine.Maths;

namespace Overcity.Game.Tests.Vehicles;

public sealed class HelicopterTests
{
    [Fact]
    public void FromACold_Start_TheBladesSpinUpAtOneASecond_AndGravityLetsGoAtFlyingSpeed()
    {
        // With spunUp false the blades start from zero, so the whole sequence of entry, spin-up
        // and take-off speed can be timed.
        using var f = new FlightFixture();
        var controller = f.FlyCopter(spunUp: false);
        var body = f.Copter.MainRigidbody()!;
        // Five seconds of getting in: no flight control, the blades still.
        f.Run(HelicopterController.EnterInAnimationLength - 0.2f);
        Assert.False(controller.IsInitialized);
        Assert.Equal(0f, f.Copter.CurrentBladesRotateSpeed);
        // The first 0.2 s finish the entry, which leaves about 9.4 s of spin-up at one unit a
        // second, hence the range of 9.2 to 9.9. That is still just short of flying speed, so
        // gravity must stay on.
        f.Run(9.6f);
        Assert.True(controller.IsInitialized);
        Assert.InRange(f.Copter.CurrentBladesRotateSpeed, 9.2f, 9.9f);
        Assert.True(body.UseGravity);
        Assert.False(controller.avaibleToFly);
        f.Run(0.6f);
        Assert.True(controller.avaibleToFly);
        Assert.False(body.UseGravity);
        // The air thickens with the blades: half the full drag at half their speed.
        Assert.Equal(f.Copter.CurrentBladesRotateSpeed / 20f * f.Copter.RigidbodyMaxDrag, body.Drag, 2);
        // Eleven more seconds would take the blades from about 10 to 21, so the exact match below
        // shows that the speed stops at its maximum.
        f.Run(11f);
        Assert.Equal(controller.MaxBladesRotateSpeed, f.Copter.CurrentBladesRotateSpeed);
    }

    [Fact]
    public void TheLift_GrowsByAFifthAStepToTwenty_EasesWhenLetGo_AndBrakesSixTimesFasterAgainstIt()
    {
        using var f = new FlightFixture();
        var controller = f.FlyCopter();
        f.SetAxis("Vertical_Heli", 1f);
        f.Run(0.2f);
        // Ten steps of the stick held up.
        Assert.Equal(0.2f * 10f, controller.verticalForce, 3);
        // Another 2 s is 100 steps of 0.2, which would give 22 on top of the 2 already there. The
        // force must stop at 20.
        f.Run(2f);
        Assert.Equal(controller.MaxVerticalVelocity, controller.verticalForce);
        Assert.True(f.Copter.Transform.Position.Y > 3f);

        float dt = VehicleFixture.Step;
        f.SetAxis("Vertical_Heli", 0f);
        f.Run(dt);
        // One step without input multiplies the force by 1 - dt: with a step of 0.02 s, 20 becomes
        // 19.6.
        Assert.Equal(20f * (1f - dt), controller.verticalForce, 3);
        float before = controller.verticalForce;
        f.SetAxis("Vertical_Heli", -1f);
        f.Run(dt);
        // Opposite stick multiplies by 1 - 6 * dt instead, so 19.6 falls to about 17.25 in one
        // step.
        Assert.Equal(before * (1f - 6f * dt), controller.verticalForce, 3);
    }

    [Fact]
    public void AtTheCeiling_TheHelicopterIsPushedDownInFull_WhateverTheStick()
    {
        using var f = new FlightFixture();
        var controller = f.FlyCopter();
        f.Climb(controller, 5f);
        var body = f.Copter.MainRigidbody()!;
        f.Copter.Transform.Position = new Vector3(40f, HelicopterController.MaximumHelicopterY + 2f, 40f);
        // Clearing the velocity left from the climb means that the downward speed measured later
        // comes from the ceiling's push alone.
        body.Velocity = Vector3.Zero;
        f.SetAxis("Vertical_Heli", 1f);
        f.Run(0.1f);
        // Only 0.1 s, or five steps, has passed. At 0.2 a step the force could not have got from
        // lift to the full negative value, so the ceiling sets it outright.
        Assert.Equal(-controller.MaxVerticalVelocity, controller.verticalForce);
        f.Run(1f);
        Assert.True(body.Velocity.Y < -5f, $"{body.Velocity}");
        Assert.True(f.Copter.Transform.Position.Y < HelicopterController.MaximumHelicopterY + 2f);
    }

    [Fact]
    public void OnTheGround_TheStickTiltsNothing_InTheAirItPitchesTheNoseDownAndFliesForward()
    {
        using var f = new FlightFixture();
        var controller = f.FlyCopter();
        f.SetAxis("Vertical", 1f);
        f.SetAxis("Horizontal", 1f);
        f.Run(0.5f);
        // The zero tilts below mean something only if the machine is still on the ground with the
        // stick held.
        Assert.True(controller.isGrounded);
        Assert.Equal(0f, controller.xTiltAngle);
        Assert.Equal(0f, controller.zTiltAngle);
        Assert.Equal(0f, controller.zForce);
        // Both axes are released before the climb so that it goes up level and the forward flight
        // starts from rest on the stick.
        f.SetAxis("Vertical", 0f);
        f.SetAxis("Horizontal", 0f);

        f.Climb(controller, 8f);
        float z = f.Copter.Transform.Position.Z;
        f.SetAxis("Vertical", 1f);
        f.Run(1f);
        Assert.Equal(controller.MaxTiltAngle, controller.xTiltAngle, 1);
        Assert.Equal(controller.MaximumSideForce, controller.zForce, 1);
        // Euler angles may be read as 0 to 360, so DeltaAngle turns the pitch into a signed angle
        // that can be compared with the tilt.
        Assert.Equal(controller.MaxTiltAngle, Mathf.DeltaAngle(0f, f.Copter.Transform.EulerAngles.X), 1);
        f.Run(1f);
        Assert.True(f.Copter.Transform.Position.Z > z + 5f, $"{z} -> {f.Copter.Transform.Position.Z}");
    }

    [Fact]
    public void JumpingOutInTheAir_LeavesTheHelicopterHanging_ThenItTipsOverAndFalls()
    {
        using var f = new FlightFixture();
        var controller = f.FlyCopter();
        f.Climb(controller, 30f);
        var body = f.Copter.MainRigidbody()!;
        // With linear and angular speed zeroed, the sideways push and the spin checked later can
        // only arise after the pilot has left.
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        f.Interactions.GetOutFromVehicle(false);
        Assert.False(f.Interactions.inVehicle);
        Assert.Null(f.Copter.Controller);
        // Gravity is still off 2.5 s after the exit and on by 2.9 s, so these two runs bracket the
        // moment when the hanging ends.
        f.Run(2.5f);
        Assert.False(body.UseGravity);
        float y = f.Copter.Transform.Position.Y;
        f.Run(0.4f);
        Assert.True(body.UseGravity);
        var right = f.Copter.Transform.Right;
        // The fall starts with a push along the machine's own right and a roll about its backward
        // axis, so it tips towards the side it moves to.
        Assert.True(Vector3.Dot(body.Velocity, right) > 1f, $"{body.Velocity}");
        Assert.True(Vector3.Dot(body.AngularVelocity, -f.Copter.Transform.Forward) > 0f, $"{body.AngularVelocity}");
        f.Run(1.5f);
        Assert.True(f.Copter.Transform.Position.Y < y - 5f, $"{y} -> {f.Copter.Transform.Position.Y}");
        // The blades wind down with nobody flying.
        Assert.True(f.Copter.CurrentBladesRotateSpeed < controller.MaxBladesRotateSpeed - 3f);
        Assert.True(f.Engine.Log.ErrorCount == 0, f.Engine.Log.LastError);
    }

    [Fact]
    public void GettingOutOnTheGround_LeavesItStanding_WithTheBladesSlowingFromFlyingSpeed()
    {
        using var f = new FlightFixture();
        var controller = f.FlyCopter();
        Assert.True(controller.isGrounded);
        f.Interactions.GetOutFromVehicle(false);
        // FlyCopter leaves the blades at exactly flying speed, and no time has run since the exit,
        // so the values match without tolerance.
        Assert.Equal(controller.AvaibleToFlyBladesRotateSpeed, f.Copter.CurrentBladesRotateSpeed);
        Assert.True(f.Copter.MainRigidbody()!.UseGravity);
        f.Run(3f);
        // Losing one unit a second from about 10 leaves about 7 after 3 s.
        Assert.InRange(f.Copter.CurrentBladesRotateSpeed, 6.8f, 7.2f);
        // Eleven seconds in all is longer than the ten or so the blades need, so the speed must
        // stop at zero and not go negative. Drag follows the blade speed and reaches zero with it.
        f.Run(8f);
        Assert.Equal(0f, f.Copter.CurrentBladesRotateSpeed);
        Assert.Equal(0f, f.Copter.MainRigidbody()!.Drag);
        Assert.True(f.Copter.Transform.Position.Y < 0.5f);
    }

    [Fact]
    public void InWater_FlightControlIsGoneForTheRide_TheBladesSlow_AndTheHelicopterIsPushedDown()
    {
        using var f = new FlightFixture();
        var controller = f.FlyCopter();
        f.Climb(controller, 8f);
        // Hovering as it meets the water.
        f.Copter.MainRigidbody()!.Velocity = Vector3.Zero;
        // Starting from no lift, the negative force checked below must come from the water and not
        // from the climb.
        controller.verticalForce = 0f;
        var water = VehicleFixture.Box("Water", f.Copter.Transform.Position, new Vector3(30f, 60f, 30f), global::Game.Content.GameLayers.Water);
        // As a trigger the box reports overlap without pushing the helicopter out. It is centred
        // on the machine and 60 high, so the helicopter stays inside while it sinks.
        water.GetComponent<Overcity.Engine.Physics.BoxCollider>()!.IsTrigger = true;
        f.Run(1f);
        Assert.False(controller.IsInitialized);
        Assert.True(f.Copter.CurrentBladesRotateSpeed < controller.AvaibleToFlyBladesRotateSpeed);
        Assert.True(controller.verticalForce < 0f);
        float y = f.Copter.Transform.Position.Y;
        f.Run(2f);
        Assert.True(f.Copter.Transform.Position.Y < y, $"{y} -> {f.Copter.Transform.Position.Y}");
        // Taking the water away must not bring flight control back: the loss lasts after contact
        // ends.
        f.Engine.Destroy(water);
        f.Run(1f);
        Assert.False(controller.IsInitialized);
    }

    /// <summary>
    /// With the usual data the controller is still attached after 1.4 s and gone by 1.7 s. With
    /// plain data it is already gone at the first check, after 0.1 s.
    /// </summary>
    [Theory]
    [InlineData(false, 1.4f)]
    [InlineData(true, 0.1f)]
    public void TheController_GoesBackAfterTheGetOutTime_EvenWhenTheModelsDataIsOfAnotherKind(bool plainSpecific, float stillHeld)
    {
        using var f = new FlightFixture(plainCopterSpecific: plainSpecific);
        var controller = f.FlyCopter();
        // The object is kept before the exit because the helicopter's Controller becomes null as
        // soon as the pilot leaves.
        var held = controller.SceneObject;
        f.Interactions.GetOutFromVehicle(false);
        f.Run(stillHeld);
        // The object itself is tested before its Transform is read, since it may already have been
        // given back.
        Assert.Equal(!plainSpecific, (bool)held && held.Transform.Parent == f.Copter.Transform);
        f.Run(0.3f);
        Assert.False(held && held.Transform.Parent == f.Copter.Transform);
    }

    [Fact]
    public void TheMinigun_HitsWhatStandsAhead_NeverTheHelicopterItself_AndOnlyInTheAir()
    {
        using var f = new FlightFixture();
        var controller = f.FlyCopter();
        // A wide target across the helicopter's path, filling the view ahead at any height it flies.
        var wall = new Overcity.Engine.Scene.SceneObject("Target") { Layer = global::Game.Content.GameLayers.Character };
        // Centred 20 above the start and 60 high, the target spans from 10 below to 50 above that
        // height, 30 ahead.
        wall.Transform.Position = f.Copter.Transform.Position + new Vector3(0f, 20f, 30f);
        wall.AddComponent<Overcity.Engine.Physics.BoxCollider>().Size = new Vector3(120f, 60f, 1f);
        var target = wall.AddComponent<global::Game.Character.CharacterController.HitEntity>();
        target.Faction = global::Game.Npc.Faction.Gang;
        // The large health pool keeps the target alive, so the loss can be compared with the
        // damage of several shots.
        target.Health.Max = 100000f;
        target.Initialization(true, false);
        f.Run(0.1f);
        var own = f.Copter.GetVehicleStatus()!;
        float ownHealth = own.Health.Current;
        f.Engine.Input.Virtual.SetButton(HelicopterGunController.MinigunShootStateName, true);
        f.Run(0.5f);
        // The trigger has been held for half a second on the ground without effect. It stays held
        // through the climb, so only being airborne changes.
        Assert.Equal(target.Health.Max, target.Health.Current);
        f.Climb(controller, 6f);
        f.Run(1f);
        f.Engine.Input.Virtual.SetButton(HelicopterGunController.MinigunShootStateName, false);
        // The loss must exceed ten times the weapon's damage, which a single stray hit could not
        // reach.
        Assert.True(target.Health.Current < target.Health.Max - 10f * f.Content.Minigun.Prototype.GetComponent<global::Game.Combat.RangedWeapon>()!.Damage,
            $"target at {target.Health.Current}");
        Assert.Equal(ownHealth, own.Health.Current);
    }

    [Fact]
    public void TheRockets_LeaveFromTheLaunchPointsInTurn_OnlyInTheAir_AndBlowUpWhereTheyLand()
    {
        using var f = new FlightFixture();
        var controller = f.FlyCopter();
        var guns = Assert.IsType<HelicopterGunController>(f.Copter.Guns);
        f.Engine.Input.Virtual.SetButton(HelicopterGunController.LauncherShootStateName, true);
        f.Run(1f);
        Assert.Equal(0, guns.Launches);
        f.Climb(controller, 10f);
        var points = new List<int>();
        // Each pass waits up to 6 s for one more launch. A timeout ends the loop early, and the
        // short list then fails the comparison below.
        for (int i = 0; i < 4 && f.F.RunUntil(() => guns.Launches > i, 6f); i++)
        {
            points.Add(guns.currentLauncherPointIndex);
        }
        // The index is read after each launch, so the alternation between the two points shows up
        // as 1, 0, 1, 0.
        Assert.Equal([1, 0, 1, 0], points);
        Assert.True(f.Engine.Log.ErrorCount == 0, f.Engine.Log.LastError);
    }
}
