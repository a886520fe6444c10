/*
 * Tests the motorcycle's steering and lean formulas, then rides, crashes, stops and leaves the
 * bike in a TwoWheelsFixture. The formulas are static methods of MotorcycleController and are
 * checked with plain numbers, while the ride tests get a controller from RideMoto, set axes and
 * run the simulation. The controller's speed is in km/h, but the body's velocity and the impact
 * speeds are in metres per second. The fixture's F gives access to the hero and his vehicle
 * interactions, which show whether he is still riding.
 */
using System.Numerics;
using Game.Vehicle;
using Overcity.Engine.Maths;
using Xunit.Abstractions;

namespace Overcity.Game.Tests.Vehicles;

public sealed class MotorcycleTests(ITestOutputHelper output)
{
    /// <summary>
    /// The angle is 40 * steer * (1 - 0.25 * speed / 130), using the size of the speed. At 65 with
    /// half steer that is 20 * 0.875 = 17.5, and reversing at -130 loses the same quarter.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 40f)]
    [InlineData(130f, 1f, 30f)]
    [InlineData(-130f, -1f, -30f)]
    [InlineData(65f, 0.5f, 17.5f)]
    public void TheFrontWheel_LosesAQuarterOfItsAngleAtTopSpeed(float speed, float steer, float angle) =>
        Assert.Equal(angle, MotorcycleController.FrontWheelAngle(40f, steer, speed, 130f), 3);

    [Theory]
    [InlineData(0f)]
    [InlineData(65f)]
    [InlineData(130f)]
    public void ReleasedSteering_ReturnsFiveTimesFasterThanItTurns(float speed)
    {
        // Only a steer input of zero counts as released. At speed 65 the turning step is 0.02 * 4
        // * 0.875 = 0.07, and the return step is 0.35.
        float turning = MotorcycleController.SteerSmoothing(0.02f, 0.7f, speed, 130f);
        float back = MotorcycleController.SteerSmoothing(0.02f, 0f, speed, 130f);
        Assert.Equal(5f * turning, back, 5);
        Assert.Equal(0.02f * 4f * (1f - 0.25f * speed / 130f), turning, 5);
    }

    /// <summary>
    /// The roll has the opposite sign to the steer. Below the 18.2 band it scales with speed over
    /// top speed, so 13 gives 35 * 0.1 = 3.5; above it the lean is 35 * steer whatever the speed.
    /// </summary>
    [Theory]
    [InlineData(100f, 1f, -35f)]
    [InlineData(100f, -0.5f, 17.5f)]
    [InlineData(13f, 1f, -3.5f)]
    [InlineData(0f, 1f, 0f)]
    public void TheLeanIntoACurve_GrowsWithSpeedUpToOneGearsBand_ThenIsFull(float speed, float steer, float roll) =>
        Assert.Equal(roll, MotorcycleController.TargetRoll(35f, steer, speed, 130f, 18.2f), 3);

    [Fact]
    public void RidingACurveFast_TheBikeTurnsAndLeansIntoIt()
    {
        using var f = new TwoWheelsFixture();
        var moto = f.RideMoto();
        f.SetAxis("Vertical", 1f);
        // The bike must pass 60 km/h within 6 s, well above one gear's band, so that the full lean
        // applies in the curve.
        Assert.True(f.F.RunUntil(() => moto.speed > 60f, 6f), $"only {moto.speed} km/h");
        // The heading is read before steering starts, because the turn is measured as a change
        // from it.
        float yaw = f.Moto.Transform.EulerAngles.Y;
        f.SetAxis("Vertical", 0.4f);
        f.SetAxis("Horizontal", 0.4f);
        for (int i = 0; i < 8; i++)
        {
            f.Run(0.1f);
            output.WriteLine($"speed {moto.speed} steer {moto.steerInput} euler {f.Moto.Transform.EulerAngles} target {MotorcycleController.TargetRoll(moto.leanAngle, moto.steerInput, moto.speed, moto.maxSpeed, moto.speedToNextGear)}");
        }
        var e = f.Moto.Transform.EulerAngles;
        output.WriteLine($"speed {moto.speed} steer {moto.steerInput} euler {e}");
        // Steering right: heading turns clockwise and the bike lies over to the right (negative roll).
        Assert.True(Mathf.DeltaAngle(yaw, e.Y) > 5f, $"heading {yaw} -> {e.Y}");
        // A lean to the right may be read as an angle just under 360, so DeltaAngle maps it to a
        // small negative one, for example 350 to -10.
        float roll = Mathf.DeltaAngle(0f, e.Z);
        Assert.InRange(roll, -35.5f, -3f);
        // The handlebar turns with the front wheel.
        var helm = Assert.IsType<MotorcycleSpecific>(moto.VehicleSpecific).Helm!;
        // The handlebar's local z angle is 180 when it points straight ahead, so its difference
        // from 180 is the steering angle.
        Assert.Equal(moto.FrontWheelCollider!.SteerAngle, Mathf.DeltaAngle(180f, helm.Transform.LocalEulerAngles.Z), 1);
    }

    [Fact]
    public void ReverseAtRest_DrivesTheRearWheelBackAtAQuarterOfTheTorque()
    {
        using var f = new TwoWheelsFixture();
        var moto = f.RideMoto();
        f.SetAxis("Vertical", -1f);
        f.Run(0.1f);
        // At rest, the same input that could brake a moving bike must select reverse, so both
        // flags are checked.
        Assert.True(moto.reversing);
        Assert.False(moto.isBraking);
        Assert.Equal(-0.25f * moto.EngineTorque, moto.RearWheelCollider!.MotorTorque, 3);
        f.Run(2f);
        Assert.True(moto.speed < -2f, $"{moto.speed} km/h");
        // After two seconds of rolling backwards the torque is unchanged, so reverse does not fade
        // as speed builds.
        Assert.Equal(-0.25f * moto.EngineTorque, moto.RearWheelCollider.MotorTorque, 3);
    }

    [Theory]
    [InlineData(15f, true)]
    [InlineData(14.9f, false)]
    public void AContactFromFifteenMetresASecond_ThrowsTheRiderOff(float relativeSpeed, bool thrown)
    {
        using var f = new TwoWheelsFixture();
        var moto = f.RideMoto();
        // The rider is tested with the wheels on the ground, so a fall comes from the impact speed
        // and not from a bike in the air.
        Assert.True(moto.AnyWheelGrounded());
        // The impact speed is passed in directly, which lets the limit be tested exactly: 15
        // throws the rider, 14.9 does not.
        moto.DropFromSpeed(relativeSpeed);
        f.Run(0.2f);
        Assert.Equal(!thrown, f.F.Interactions.inVehicle);
        if (thrown)
        {
            Assert.Null(f.Moto.Controller);
            // Hips are present only while the hero is a ragdoll, so this shows that he was thrown
            // and did not simply step off.
            Assert.NotNull(f.F.Hero.GetRagdollHips());
        }
        Assert.True(f.Engine.Log.ErrorCount == 0, f.Engine.Log.LastError);
    }

    [Fact]
    public void StoppingAMotorbike_ZeroesItsVelocityAtOnce()
    {
        using var f = new TwoWheelsFixture();
        var moto = f.RideMoto();
        f.SetAxis("Vertical", 1f);
        f.Run(1.5f);
        Assert.True(moto.speed > 10f);
        f.Moto.StopVehicle();
        // No time runs between the call and this check, so the stop must take effect at once and
        // not through braking.
        Assert.Equal(Vector3.Zero, f.Moto.MainRigidbody()!.Velocity);
    }

    [Fact]
    public void TheExitRoomTest_FreeSidesGiveNoOffset_BothBlockedGiveAnUpwardOne()
    {
        using var f = new TwoWheelsFixture();
        int mask = f.F.Hero.BlockedLayerMask;
        Assert.False(f.Moto.IsDoorBlockedOffset(mask, f.Moto.Transform, out var offset, false));
        Assert.Equal(Vector3.Zero, offset);
        var t = f.Moto.Transform;
        // The walls stand 0.9 to either side and are 0.2 thick, so they fill 0.8 to 1.0 from the
        // bike's centre and block both ways off.
        foreach (float side in new[] { -0.9f, 0.9f })
        {
            VehicleFixture.Box("Wall", t.Position + t.Right * side + new Vector3(0f, 0.6f, 0f), new Vector3(0.2f, 1.2f, 3f), global::Game.Content.GameLayers.SimpleStaticObject);
        }
        f.Run(0.1f);
        Assert.True(f.Moto.IsDoorBlockedOffset(mask, f.Moto.Transform, out offset, false));
        // With no free side the way out is straight up by the minimum distance, with no sideways
        // part.
        Assert.Equal(Vector3.UnitY * f.Moto.ExitUpMinDistance, offset);
    }

    /// <summary>
    /// 5 m/s is an ordinary step off, 19 is a jump that stays on its feet, and 20 is already a
    /// ragdoll, so the limit is inclusive.
    /// </summary>
    [Theory]
    [InlineData(5f, false, false)]
    [InlineData(19f, true, false)]
    [InlineData(20f, true, true)]
    public void GettingOffAtSpeed_JumpsOff_AndFromTwentyMetresASecondEndsInARagdoll(float speed, bool jumps, bool ragdoll)
    {
        using var f = new TwoWheelsFixture();
        f.RideMoto();
        f.F.Run(3.5f);
        var body = f.Moto.MainRigidbody()!;
        // The velocity is set directly so that the exit happens at exactly the speed under test.
        body.Velocity = f.Moto.Transform.Forward * speed;
        f.F.Interactions.GetOutFromVehicle(false);
        Assert.False(f.F.Interactions.inVehicle);
        if (!jumps)
        {
            // Stepped off: the bike is stopped where it stands.
            Assert.Equal(Vector3.Zero, body.Velocity);
        }
        f.Run(1.5f);
        Assert.Equal(ragdoll, f.F.Hero.GetRagdollHips() is not null);
        Assert.True(f.Engine.Log.ErrorCount == 0, f.Engine.Log.LastError);
    }
    [Theory]
    [InlineData(-1.5f)]
    [InlineData(1.5f)]
    public void WalkingOntoAParkedMotorbike_FromEitherSide_EndsWithTheHeroRidingIt(float side)
    {
        using var f = new TwoWheelsFixture();
        var t = f.Moto.Transform;
        // The sign of side picks the left or the right of the bike, 1.5 from its centre.
        f.F.Hero.Transform.Position = t.Position + t.Right * side;
        f.Run(0.3f);
        // GetIntoVehicle takes no vehicle argument, so the bike is named here before the call.
        f.F.Interactions.LastDrivableVehicle = f.Moto;
        f.F.Interactions.GetIntoVehicle();
        // Whether he walks, glides or is already seated depends on where he stands, so any of the
        // three counts as having started.
        Assert.True(f.F.Interactions.MovePlayerToVehicle || f.F.Hero.MoveToCar || f.F.Interactions.inVehicle);
        // Boarding is complete only when the controller is initialised and the hero has stopped
        // gliding; driving before that would test an unfinished state.
        Assert.True(f.F.RunUntil(() => f.Moto.Controller is MotorcycleController { IsInitialized: true } && !f.F.Interactions.MovePlayerToVehicle, 10f),
            $"still on his way in; hero at {f.F.Hero.Transform.Position}, walking {f.F.Hero.MoveToCar}, gliding {f.F.Interactions.MovePlayerToVehicle}");
        f.SetAxis("Vertical", 1f);
        f.Run(1.5f);
        Assert.True(((MotorcycleController)f.Moto.Controller!).speed > 5f);
        Assert.True(f.Engine.Log.ErrorCount == 0, f.Engine.Log.LastError);
    }
}
