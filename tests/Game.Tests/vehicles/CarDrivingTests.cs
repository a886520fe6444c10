/*
 * Drives the fixture's parked car through virtual input and checks gears, top speed, braking,
 * steering, a rollover, engine sound and doors. Most tests board through Drive, which returns the
 * controller they read, then set an axis and step the engine until a time or a state is reached.
 * Axis values stay as set until changed, so a test that steers and then accelerates does both. The
 * controller's speed is in km/h and signed, negative when the car rolls backwards.
 */
using System.Numerics;
using Game.Vehicle;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Xunit.Abstractions;

namespace Overcity.Game.Tests.Vehicles;

public sealed class CarDrivingTests(ITestOutputHelper output)
{
    /// <summary>
    /// Boards at once and waits half a second for the car to settle. The type check makes a wrong
    /// controller fail here and not in some later assertion.
    /// </summary>
    private static CarController Drive(VehicleFixture f)
    {
        f.Interactions.InstantEnterVehicle(f.Car, false);
        f.Run(0.5f);
        return Assert.IsType<CarController>(f.Car.Controller);
    }

    [Fact]
    public void FullThrottle_ShiftsUpThroughTheGearsAtTheirSpeeds_NoSoonerThanTheShiftPause()
    {
        using var f = new VehicleFixture(new Vector3(-30f, 0f, 0f));
        var car = Drive(f);
        float k = car.speedToNextGear;
        Assert.Equal(f.Car.MaxSpeed * 0.14f, k, 3);
        f.Engine.Input.Virtual.SetAxis("Vertical", 1f);
        var shifts = new List<(int Gear, float Speed, float Time)>();
        // Read after boarding, so that only changes during the drive are recorded; the first shift
        // recorded must be into gear 1.
        int gear = car.currGear;
        for (float t = 0f; t < 30f && car.currGear < CarController.GearsCount; t += VehicleFixture.Step)
        {
            f.Engine.Frame(VehicleFixture.Step);
            if (car.currGear != gear)
            {
                gear = car.currGear;
                shifts.Add((gear, car.speed, t));
            }
        }
        output.WriteLine(string.Join("\n", shifts));
        Assert.Equal([1, 2, 3, 4, 5, 6], shifts.Select(s => s.Gear));
        for (int i = 0; i < shifts.Count; i++)
        {
            // Gears 1 and 2 share the threshold k, and each later gear adds another k. At a top
            // speed of 100 km/h k is 14, so gear 3 needs 28 km/h and gear 6 needs 70.
            float threshold = k * Math.Max(1, shifts[i].Gear - 1);
            Assert.True(shifts[i].Speed > threshold, $"gear {shifts[i].Gear} at {shifts[i].Speed} km/h");
            if (i > 0)
            {
                // A shift comes as soon as the speed is past its gear's, unless the pause after the last holds it.
                float gap = shifts[i].Time - shifts[i - 1].Time;
                // The 0.03 s allows for shifts being seen only at whole engine steps.
                Assert.True(gap >= car.shiftGearTimeOut - 0.03f, $"gear {shifts[i].Gear} came too soon");
                // A shift counts as prompt within 4 km/h of its threshold, or right after the
                // pause if the car had already passed that speed while waiting.
                Assert.True(shifts[i].Speed < threshold + 4f || gap < car.shiftGearTimeOut + 0.05f, $"gear {shifts[i].Gear} came late");
            }
        }
    }

    [Fact]
    public void OnFlatGround_TheCarKeepsStraight_AndStaysUnderItsTopSpeed()
    {
        using var f = new VehicleFixture(new Vector3(-30f, 0f, 0f));
        var car = Drive(f);
        var start = f.Car.Transform.Position;
        f.Engine.Input.Virtual.SetAxis("Vertical", 1f);
        f.Run(5f);
        var travelled = f.Car.Transform.Position - start;
        output.WriteLine($"travelled {travelled}, speed {car.speed} km/h, gear {car.currGear}");
        Assert.True(travelled.Z > 40f, $"only {travelled.Z} m ahead");
        Assert.InRange(travelled.X, -0.5f, 0.5f);
        // Measured from +z, the way the parked car faces, so 0 means no turning; the side drift is
        // checked apart from it, as a car can slide without turning.
        float yaw = MathF.Atan2(f.Car.Transform.Forward.X, f.Car.Transform.Forward.Z) * 180f / MathF.PI;
        Assert.InRange(yaw, -2f, 2f);
        // A dot product of 0.98 allows a tilt of roughly 11 degrees, room for the suspension under
        // acceleration.
        Assert.InRange(Vector3.Dot(f.Car.Transform.Up, Vector3.UnitY), 0.98f, 1f);
        Assert.True(car.speed <= f.Car.MaxSpeed + 3f, $"{car.speed} km/h");
    }

    [Fact]
    public void ReverseInputAtSpeed_Brakes_WithTheBrakeLightsOn_AndStopsTheCar()
    {
        using var f = new VehicleFixture(new Vector3(-30f, 0f, 0f));
        var car = Drive(f);
        f.Engine.Input.Virtual.SetAxis("Vertical", 1f);
        // The car must be moving forward first, because from a standstill the same backward input
        // drives it in reverse.
        Assert.True(f.RunUntil(() => car.speed > 50f, 15f));
        var lights = Assert.IsType<CarSpecific>(car.VehicleSpecific).Taillights!;
        Assert.All(lights, l => Assert.False(l.ActiveSelf));
        f.Engine.Input.Virtual.SetAxis("Vertical", -1f);
        f.Run(0.1f);
        Assert.True(car.isBraking);
        Assert.All(lights, l => Assert.True(l.ActiveSelf));
        Assert.All(f.Car.GetComponentsInChildren<WheelCollider>(), w => Assert.Equal(CarController.PullForce, w.BrakeTorque));
        // Speed is signed, so this also holds once the car starts to roll back; the input is left
        // as it is for the second half.
        Assert.True(f.RunUntil(() => car.speed < 1f, 5f), $"still {car.speed} km/h");
        // Once stopped the same input reverses, capped at half the top speed.
        f.Run(8f);
        Assert.True(car.speed < -5f);
        Assert.True(car.speed >= -f.Car.MaxSpeed * 0.5f - 3f, $"{car.speed} km/h");
        // The input is still -1, but now it drives the car, so the brake lights must have gone
        // out.
        Assert.All(lights, l => Assert.False(l.ActiveSelf));
    }

    [Fact]
    public void SteeringInput_TurnsTheFrontWheelsAndTheCar_EvenFromAStandstill()
    {
        using var f = new VehicleFixture(new Vector3(-30f, 0f, 0f));
        var car = Drive(f);
        f.Engine.Input.Virtual.SetAxis("Horizontal", 1f);
        f.Run(0.1f);
        var steering = f.Car.GetComponent<SteeringWheels>()!;
        // A tenth of a second is enough for the full angle, with no speed needed.
        Assert.All(steering.Wheels, w => Assert.Equal(CarController.SteerMaxAngle, w.SteerAngle));
        f.Engine.Input.Virtual.SetAxis("Vertical", 1f);
        f.Run(3f);
        // A sideways part of 0.2 means the nose has swung more than about 11 degrees from +z.
        Assert.True(f.Car.Transform.Forward.X > 0.2f, $"forward {f.Car.Transform.Forward}");
    }

    [Fact]
    public void AFlippedCar_TakesNoPullFromTheThrottle_AndCannotBeLeftNormally()
    {
        using var f = new VehicleFixture(new Vector3(-30f, 0f, 0f));
        var car = Drive(f);
        // Set down upside down just above the ground and given 1.5 s to come to rest, so the
        // distance measured later is not part of the fall.
        f.Car.Transform.Position = new Vector3(0f, 1.6f, 0f);
        f.Car.Transform.Rotation = Quat.Euler(0f, 0f, 180f);
        f.Run(1.5f);
        Assert.False(f.Car.OnGround);
        var before = f.Car.Transform.Position;
        f.Engine.Input.Virtual.SetAxis("Vertical", 1f);
        f.Run(2f);
        Assert.True(Vector3.Distance(before, f.Car.Transform.Position) < 0.5f, $"moved to {f.Car.Transform.Position}");
        Assert.False(car.EnabledToExit());
        // Wheels in the air grow to catch the ground early, but never past 1.4 times their size.
        Assert.All(f.Car.GetComponentsInChildren<SimpleWheelController>(), w =>
            Assert.InRange(w.Wheel!.Radius, w.StartWheelRadius * 1.3f, w.StartWheelRadius * 1.4f + 1e-4f));
    }

    [Fact]
    public void TheEnginePitch_RisesWithTheThrottle_AndGlidesToTheLowEndWhenItIsReleased()
    {
        using var f = new VehicleFixture(new Vector3(-30f, 0f, 0f));
        var car = Drive(f);
        var engine = car.EngineAudioSource!;
        // Idling, the pitch has glided from its start to the low end of the first gears' band.
        Assert.InRange(engine.Pitch, 0.4f, CarController.StartPitch);
        f.Engine.Input.Virtual.SetAxis("Vertical", 1f);
        f.Run(4f);
        float driving = engine.Pitch;
        // The drive has to leave the first gear, so the later fall in pitch is seen from a real
        // climb.
        Assert.True(car.currGear >= 2);
        Assert.InRange(driving, 0.45f, 2f);
        Assert.NotNull(engine.Clip);
        f.Engine.Input.Virtual.SetAxis("Vertical", 0f);
        f.Run(1.5f);
        // With the throttle released, 1.5 s is enough for the pitch to glide back into this narrow
        // band.
        Assert.InRange(engine.Pitch, 0.44f, 0.5f);
        Assert.True(engine.Pitch < driving);
    }

    [Fact]
    public void ADoorAnimation_LocksEntryForHalfItsLength_AndItsPartGoesBackAtTheEnd()
    {
        using var f = new VehicleFixture(new Vector3(-30f, 0f, 0f));
        var car = Assert.IsType<DrivableCar>(f.Car);
        car.OpenVehicleDoor(VehicleDoor.LeftDoor, true);
        var part = car.DoorPart;
        Assert.NotNull(part);
        // A second request while a door is still moving is ignored: the same part stays in use, so
        // it can be put back properly.
        car.OpenVehicleDoor(VehicleDoor.RightDoor, true);
        Assert.Same(part, car.DoorPart);
        Assert.False(car.IsAbleToEnter());
        // At 1.6 s the entry lock, half the animation, is over but the part is still out; at 3.1 s
        // in all the animation has ended.
        f.Run(1.6f);
        Assert.True(car.IsAbleToEnter());
        Assert.NotNull(car.DoorPart);
        f.Run(1.5f);
        Assert.Null(car.DoorPart);
    }

    [Fact]
    public void ThePullForce_IsStepped_NotPerSecond_SoAStoppedEngineGivesNoPullButStillBrakes()
    {
        using var f = new VehicleFixture(new Vector3(-30f, 0f, 0f));
        var car = Drive(f);
        f.Engine.Input.Virtual.SetAxis("Vertical", 1f);
        Assert.True(f.RunUntil(() => car.speed > 30f, 10f));
        // Setting the car on fire switches its engine off while it is still rolling.
        f.Car.GetVehicleStatus()!.IgniteCar();
        Assert.False(car.EngineEnabled);
        f.Engine.Input.Virtual.SetAxis("Vertical", -1f);
        // One frame is enough for the full brake torque, which does not build up over time and
        // does not need the engine.
        f.Engine.Frame(VehicleFixture.Step);
        Assert.True(car.isBraking);
        Assert.All(f.Car.GetComponentsInChildren<WheelCollider>(), w => Assert.Equal(CarController.PullForce, w.BrakeTorque));
    }
}
