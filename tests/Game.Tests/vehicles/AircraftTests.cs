/*
 * Checks the new and the old aircraft controller in a running scene: lift, top speed, throttle,
 * take-off, landing, jumping out and the height ceiling. Tests seat the hero through the
 * interactions manager, take the controller from the plane, then set throttle and axes and let
 * physics run. The controller is read after entering, since entering is what sets it up. Position
 * and velocity go into the failure messages and the test output, because a flight is hard to judge
 * from a bare true or false.
 */
using System.Numerics;
using Game.Vehicle;
using Xunit.Abstractions;

namespace Overcity.Game.Tests.Vehicles;

public sealed class AircraftTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(15f, 5f)]
    [InlineData(29.4f, 9.8f)]
    [InlineData(60f, 9.8f)]
    public void TheLift_IsAThirdOfTheHorizontalSpeed_UpToJustUnderGravity(float speed, float lift) =>
        Assert.Equal(lift, AircraftController.Lift(speed), 3);

    [Fact]
    public void SettingUp_CapsTheSpeedByTheStat_AndTheThrottleClosesATenthOfTheGapAStep()
    {
        using var f = new FlightFixture();
        f.Plane.MaxSpeed = 180f;
        f.Interactions.InstantEnterVehicle(f.Plane, false);
        var plane = Assert.IsType<AircraftController>(f.Plane.Controller);
        // 180 / 3.6 = 50, which fits a speed in km/h turned into m/s.
        Assert.Equal(50f, plane.maxSpeed, 3);
        Assert.Equal(0f, AircraftControlPanel.Instance.AircraftSpeedSlider!.Value);
        f.Run(0.1f);
        Assert.True(plane.IsInitialized);
        // The controller is ready, but the throttle is still at 0 and so is the thrust.
        Assert.Equal(0f, plane.thrust);
        f.Throttle(1f);
        f.Run(10 * VehicleFixture.Step);
        // Each step leaves nine tenths of the gap, so after ten steps 0.9^10, about 0.35, remains
        // and the thrust is about 0.65.
        Assert.Equal(1f - MathF.Pow(0.9f, 10f), plane.thrust, 2);
        // The engine runs at the throttle plus a little, the propeller turning with it.
        Assert.Equal(plane.thrust + 0.05f, f.Plane.enginePower, 1);
    }

    [Fact]
    public void OnFullThrottle_ThePlaneRollsUpTheStrip_LiftsWhenPulledUp_AndLandsAgain()
    {
        using var f = new FlightFixture();
        f.Interactions.InstantEnterVehicle(f.Plane, false);
        var plane = Assert.IsType<AircraftController>(f.Plane.Controller);
        var body = f.Plane.MainRigidbody()!;
        f.Run(0.5f);
        Assert.True(f.Plane.IsGrounded);
        f.Throttle(1f);
        // At 30 m/s the lift is already at its cap of 9.8, still short of gravity. That is why the
        // plane must stay on the strip until the nose is pulled up.
        Assert.True(f.F.RunUntil(() => body.Velocity.Z > 30f, 25f), $"only {body.Velocity} at {f.Plane.Transform.Position}");
        output.WriteLine($"rolled to {f.Plane.Transform.Position} at {body.Velocity}");
        Assert.True(f.Plane.Transform.Position.Y < 1f);
        f.SetAxis("Vertical", 0.4f);
        Assert.True(f.F.RunUntil(() => f.Plane.Transform.Position.Y > 15f, 10f), $"at {f.Plane.Transform.Position}");
        Assert.False(f.Plane.IsGrounded);
        f.SetAxis("Vertical", 0f);
        f.Run(2f);
        output.WriteLine($"flying at {f.Plane.Transform.Position} {body.Velocity}");
        // The cap must hold in the air as well; the small margin allows for rounding.
        Assert.True(body.Velocity.Length() <= plane.maxSpeed + 0.01f);

        // Throttle back and let the nose down: the plane settles onto its wheels.
        f.Throttle(0.3f);
        f.SetAxis("Vertical", -0.3f);
        // RunUntil gives false when its time runs out, so a plane that never touches down fails
        // here with its position.
        Assert.True(f.F.RunUntil(() => f.Plane.IsGrounded, 30f), $"still at {f.Plane.Transform.Position} {body.Velocity}");
        f.SetAxis("Vertical", 0f);
        f.Throttle(0f);
        f.Run(2f);
        output.WriteLine($"landed at {f.Plane.Transform.Position} {body.Velocity}");
        Assert.True(f.Plane.Transform.Position.Y < 1.5f);
        // Catches errors that were logged during the flight without stopping the test.
        Assert.True(f.Engine.Log.ErrorCount == 0, f.Engine.Log.LastError);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void JumpingOutInTheAir_TheEmptyPlaneFalls(bool oldController)
    {
        using var f = new FlightFixture(oldPlane: oldController);
        f.Interactions.InstantEnterVehicle(f.Plane, false);
        f.Run(0.2f);
        var body = f.Plane.MainRigidbody()!;
        // Lifts the plane to 60 and gives it forward speed by hand, which saves a take-off and
        // leaves room to fall.
        f.Plane.Transform.Position = new Vector3(0f, 60f, 0f);
        body.Velocity = new Vector3(0f, 0f, 20f);
        f.Run(0.2f);
        Assert.False(f.Plane.IsGrounded);
        f.Interactions.GetOutFromVehicle(false);
        Assert.False(f.Interactions.inVehicle);
        // Waits until the jump is over before taking the starting height, so the drop is measured
        // on the empty plane.
        f.Run(OldAircraftController.JumpOutFromHelicopterAnimationLenght + 0.2f);
        float y = f.Plane.Transform.Position.Y;
        f.Run(1.5f);
        Assert.True(body.UseGravity);
        // A free fall of 1.5 s would be about 11 m. Asking for 3 leaves room for a plane that
        // still glides.
        Assert.True(f.Plane.Transform.Position.Y < y - 3f, $"{y} -> {f.Plane.Transform.Position.Y}");
        Assert.True(f.Engine.Log.ErrorCount == 0, f.Engine.Log.LastError);
    }

    [Fact]
    public void TheOldController_KeepsTheSameTopSpeedRideAfterRide_AndGivesNoThrustAboveItsCeiling()
    {
        using var f = new FlightFixture(oldPlane: true);
        var speeds = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            f.Interactions.InstantEnterVehicle(f.Plane, false);
            f.Run(0.2f);
            // The controller is taken again on each ride, so the speed read belongs to that ride.
            var old = Assert.IsType<OldAircraftController>(f.Plane.Controller);
            speeds.Add(old.maxSpeed);
            Assert.Equal(old.maxSpeed, AircraftControlPanel.Instance.AircraftSpeedSlider!.MaxValue);
            f.Interactions.InstantExitVehicle(false);
            f.Run(0.2f);
        }
        // The speeds must be exactly equal: a top speed worked out from the last ride's result
        // would drift from ride to ride.
        Assert.Equal(speeds[0], speeds[1]);
        Assert.Equal(speeds[0], speeds[2]);

        f.Interactions.InstantEnterVehicle(f.Plane, false);
        f.Run(0.2f);
        var body = f.Plane.MainRigidbody()!;
        f.Plane.Transform.Position = new Vector3(0f, OldAircraftController.MaximumAricraftY + 5f, 0f);
        body.Velocity = Vector3.Zero;
        // With the old controller the slider runs up to the top speed and not to 1, so this is
        // full throttle.
        f.Throttle(speeds[0]);
        f.Run(0.5f);
        Assert.True(body.UseGravity);
        Assert.True(body.Velocity.Y < -1f, $"{body.Velocity}");
        // Despite full throttle the plane gains almost no forward speed above the ceiling, while
        // gravity pulls it down.
        Assert.True(MathF.Abs(Vector3.Dot(body.Velocity, f.Plane.Transform.Forward)) < 1f, $"{body.Velocity}");
    }
}
