/*
 * Checks the walking mechs: where their guns may fire, how footsteps are pitched, and how they
 * board, turn, lean and shoot. The firing arc and the pitch are plain calculations called
 * directly, while the other tests board a mech in an ArmourFixture and run the simulation. After
 * boarding, the biped gets 2 s to stand up before it is given input. The body's forward axis is
 * opposite to the way the mech walks and aims, so directions are negated throughout.
 */
using System.Numerics;
using Game.Vehicle;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;

namespace Overcity.Game.Tests.Vehicles;

public sealed class MechTests
{
    // Angle of a shot from the guns' heading (degrees, in the horizontal plane), and whether the arc allows it.
    [Theory]
    [InlineData(0f, true)]
    [InlineData(25f, true)]
    [InlineData(-25f, true)]
    [InlineData(26f, false)]
    [InlineData(-26f, false)]
    [InlineData(180f, false)]
    public void TheGuns_FireOnlyWithinTwentyFiveDegreesOfTheirHeading(float degrees, bool permitted)
    {
        // The body faces +z; its guns point along -z.
        var heading = -Vector3.UnitZ;
        // The heading is turned about the vertical axis only. Exactly 25 degrees is still allowed,
        // 26 is not, and 180 is a shot along the body's own forward axis.
        var shot = Quat.Euler(0f, degrees, 0f).Rotate(heading);
        // The first argument is the body's forward axis, not the guns' heading; InArc does the
        // reversal itself.
        Assert.Equal(permitted, MechGunController.InArc(Vector3.UnitZ, shot, 25f));
    }

    [Fact]
    public void AShotSteeplyUpOrDown_IsRefusedOnceMoreThanAbout78DegreesFromTheHeading_WhateverItsSideAngle()
    {
        var heading = -Vector3.UnitZ;
        // This shot has no side angle but rises about 81.5 degrees from the heading, so it is the
        // steepness limit that refuses it.
        var steep = Vector3.Normalize(heading * 0.15f + Vector3.UnitY);
        Assert.False(MechGunController.InArc(Vector3.UnitZ, steep, 25f));
        // This one rises about 26.6 degrees and is still allowed, which shows that the 25-degree
        // limit applies to the side angle only.
        var fair = Vector3.Normalize(heading + Vector3.UnitY * 0.5f);
        Assert.True(MechGunController.InArc(Vector3.UnitZ, fair, 25f));
    }

    // The stick, and the walking loop's pitch.
    [Theory]
    [InlineData(1f, 1f, 1.0599f)]
    [InlineData(1f, 0f, 1.2f)]
    [InlineData(0f, 1f, 1.0667f)]
    [InlineData(0.3f, 0f, 0.6f)]
    public void TheFootsteps_QuickenWithTheStick_TurningOnTheSpotAtTheTopOfTheRange(float x, float y, float pitch)
    {
        // WalkPitch needs only the stick and the controller's default values, so a bare object on
        // a test engine is enough and nothing is boarded.
        using var engine = new global::Overcity.Engine.Engine(global::Overcity.Engine.EngineOptions.ForTests());
        var controller = new global::Overcity.Engine.Scene.SceneObject("Mech").AddComponent<MechController>();
        Assert.Equal(pitch, controller.WalkPitch(new Vector2(x, y)), 3);
    }

    [Fact]
    public void GettingIn_StandsTheMechUpFacingWorldForward_ItWalksOnTheStick_AndSitsDownWhenLeft()
    {
        // The mech is parked at 90 degrees so that the identity rotation after boarding proves it
        // was turned, and did not merely start that way.
        using var f = new ArmourFixture(mechYaw: 90f);
        var animator = f.Mech.AnimationController!.animator!;
        // A parked mech keeps its animator off; boarding switches it on, and it goes off again
        // only after the sit-down.
        Assert.False(animator.Enabled);
        f.Board<MechBigfootController>(f.Mech);
        Assert.Equal(0f, Quat.Angle(f.Mech.Transform.Rotation, Quaternion.Identity), 1);
        Assert.True(animator.Enabled);
        Assert.True(global::Game.Character.MechControlPanel.Instance.RotateRight!.ActiveSelf);
        f.Run(2f);

        var start = f.Mech.Transform.Position;
        f.SetAxis("Vertical", 1f);
        f.Run(1f);
        f.Run(2f);
        f.SetAxis("Vertical", 0f);
        var moved = f.Mech.Transform.Position - start;
        // It walks the way it faces: minus z.
        Assert.True(moved.Z < -4f, $"moved {moved}");
        Assert.True(MathF.Abs(moved.X) < 1f, $"moved {moved}");

        f.GetOut();
        // The first run stops 0.5 s before the sit-down ends and the second goes 0.1 s past it, so
        // the animator must last for the whole movement and then stop.
        f.Run(MechAnimationController.SitDownTime - 0.5f);
        Assert.True(animator.Enabled);
        f.Run(0.6f);
        Assert.False(animator.Enabled);
        Assert.Null(f.Mech.GunController);
    }

    [Fact]
    public void HoldingTurnRight_TurnsTheBipedAQuarterOnce_ASecondTurnNeedsTheButtonLetGo()
    {
        using var f = new ArmourFixture();
        f.Board<MechBigfootController>(f.Mech);
        f.Run(2f);
        float Yaw() => Quat.Wrap360(f.Mech.Transform.EulerAngles.Y);
        f.Hold("TurnRight", true);
        // Four seconds is ample for a quarter turn, and the button stays down throughout, so
        // ending near 90 degrees shows that holding does not start a second one.
        f.Run(4f);
        Assert.InRange(Yaw(), 86f, 94f);
        f.Hold("TurnRight", false);
        // A brief release is enough to allow the next turn.
        f.Run(0.1f);
        f.Hold("TurnRight", true);
        f.Run(4f);
        f.Hold("TurnRight", false);
        // The tolerance doubles to 8 degrees because the errors of two turns can add up.
        Assert.InRange(Yaw(), 172f, 188f);
    }

    [Fact]
    public void TheSpiderOnASlope_LeansWithTheGround_AndRightsItselfOffTheEdge()
    {
        using var f = new ArmourFixture();
        // A ramp tilted 15 degrees about x under the spider.
        var ramp = VehicleFixture.Box("Ramp", ArmourFixture.SpiderAt + new Vector3(0f, 0.6f, 0f), new Vector3(12f, 1f, 12f), global::Game.Content.GameLayers.Terrain);
        ramp.Transform.Rotation = Quat.Euler(15f, 0f, 0f);
        f.Spider.Transform.Position = ArmourFixture.SpiderAt + Vector3.UnitY * 2.5f;
        // The body's position is set along with the Transform so that physics and scene start from
        // the same place.
        f.Spider.MainRigidbody()!.Position = f.Spider.Transform.Position;
        f.Board<MechSpiderController>(f.Spider);
        f.Run(3f);
        // The cosine of 15 degrees is about 0.966; the range accepts leans of roughly 8 to 21.5
        // degrees.
        Assert.InRange(Vector3.Dot(f.Spider.Transform.Up, Vector3.UnitY), 0.93f, 0.99f);
        // Rounding can push the dot product of two unit vectors slightly past 1, where Acos gives
        // NaN, hence the clamp.
        float tilt = MathF.Acos(Math.Clamp(Vector3.Dot(f.Spider.Transform.Up, ramp.Transform.Up), -1f, 1f)) * Quat.Rad2Deg;
        Assert.True(tilt < 4f, $"tilt {tilt} from the ramp");

        // Lifted clear of any ground: upright again.
        var body = f.Spider.MainRigidbody()!;
        // A kinematic body does not fall, so the spider stays clear of the ground while it rights
        // itself.
        body.IsKinematic = true;
        f.Spider.Transform.Position += Vector3.UnitY * 20f;
        f.Run(2f);
        Assert.True(Vector3.Dot(f.Spider.Transform.Up, Vector3.UnitY) > 0.995f);
    }

    [Fact]
    public void HoldingBothButtons_FiresTheGunsAndTheLauncherInOneFrame_AndTheIndicatorFillsOverTheReload()
    {
        using var f = new ArmourFixture();
        f.Board<MechBigfootController>(f.Mech);
        f.Run(2f);
        var guns = f.Mech.GunController!;
        // Turn the mech so its guns point where the camera looks.
        var look = global::Game.Combat.TargetManager.Instance!.Camera!.Transform.Forward;
        // Only the horizontal part of the view counts, so the mech is turned without being
        // pitched.
        look.Y = 0f;
        var facing = Quat.LookRotation(-Vector3.Normalize(look));
        f.Mech.Transform.Rotation = facing;
        f.Mech.MainRigidbody()!.Rotation = facing;
        f.Run(0.1f);
        var gun = guns.rangedWeapon1!;
        var launcher = guns.rangeWeaponProjectile!;
        // The earlier attack time is kept because a shot is recognised by this value moving
        // forward.
        float before = gun.lastAttackTime;
        f.Hold("Fire", true);
        f.Hold("Fire2", true);
        f.Run(0.04f);
        f.Hold("Fire", false);
        f.Hold("Fire2", false);
        Assert.True(gun.lastAttackTime > before, "the guns did not fire");
        Assert.True(launcher.IsRecharging, "the launcher did not fire");
        var indicator = global::Game.Character.MechControlPanel.Instance.ReloadIndicator!;
        Assert.InRange(indicator.FillAmount, 0f, 0.05f);
        // The fill starts near zero after the launch and must be exactly full once the recharge
        // delay has passed, with 0.2 s to spare.
        f.Run(launcher.RechargeDelay + 0.2f);
        Assert.Equal(1f, indicator.FillAmount);

        // Turned away from the view, the guns hold their fire.
        f.Mech.Transform.Rotation = Quat.LookRotation(Vector3.Normalize(look));
        f.Mech.MainRigidbody()!.Rotation = f.Mech.Transform.Rotation;
        // Time passes in the new pose before the attack time is read, so the comparison below
        // covers only the trigger pull that follows.
        f.Run(0.5f);
        float last = gun.lastAttackTime;
        f.Hold("Fire", true);
        // The trigger is held for 0.3 s, far longer than the 0.04 s that was enough to fire when
        // the guns were aligned.
        f.Run(0.3f);
        f.Hold("Fire", false);
        Assert.Equal(last, gun.lastAttackTime);
    }
}
