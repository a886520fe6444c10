/*
 * Drives a four-wheeled car through the physics engine and checks what its wheel colliders do to
 * the body. Car builds the same vehicle for the tests, which then run the simulation for some
 * seconds, set velocity, torque, steering or brakes, and read the body and the wheels back. The
 * cases cover resting on the suspension, stopping a slow sideways slide, driving with steering and
 * braking, and hanging in the air. Driving and sliding start only after a few seconds of settling,
 * since the car is dropped from just above the reach of its wheels.
 */
using System.Numerics;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using static Overcity.Engine.Tests.Physics.PhysicsFixture;

namespace Overcity.Engine.Tests.Physics;

public class WheelTests
{
    /// <summary>A 1200 kg car body on four wheels, facing +z, dropped just above flat ground.</summary>
    internal static (Rigidbody Body, WheelCollider[] Wheels) Car(Vector3 at)
    {
        var car = new SceneObject("Car");
        car.Transform.Position = at;
        var hull = car.AddComponent<BoxCollider>();
        hull.Size = new Vector3(1.8f, 0.6f, 4f);
        hull.Center = new Vector3(0f, 0.3f, 0f);
        var wheels = new List<WheelCollider>();
        // The order is relied on by index: 0 and 1 are the front pair, which the steering test
        // turns, and 2 and 3 the rear. The mounts sit at height 0 of the car, level with the
        // underside of the hull (centre 0.3, height 0.6).
        foreach (var (x, z) in new[] { (-0.8f, 1.3f), (0.8f, 1.3f), (-0.8f, -1.3f), (0.8f, -1.3f) })
        {
            var w = car.CreateChild(z > 0 ? "Front" : "Rear", new Vector3(x, 0f, z)).AddComponent<WheelCollider>();
            w.Radius = 0.35f;
            w.SuspensionDistance = 0.25f;
            wheels.Add(w);
        }
        var body = car.AddComponent<Rigidbody>();
        body.Mass = 1200f;
        body.CenterOfMass = new Vector3(0f, -0.1f, 0f);
        return (body, wheels.ToArray());
    }

    [Fact]
    public void Car_RestsOnItsSuspensionWithAllWheelsGrounded()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Ground();
        var (body, wheels) = Car(new Vector3(0f, 0.7f, 0f));
        Run(engine, 3f);
        // The position after 3 s is the reference for creep: over the next 5 s the settled car may
        // move by less than 2 cm.
        var p3 = body.Transform.Position;
        Run(engine, 5f);
        Assert.True(Vector3.Distance(p3, body.Transform.Position) < 0.02f, $"crept from {p3} to {body.Transform.Position}");
        Assert.All(wheels, w => Assert.True(w.IsGrounded));
        // Mounts hang between full compression (0.35 m) and full extension (0.6 m) above the ground.
        Assert.InRange(body.Transform.Position.Y, 0.36f, 0.6f);
        Assert.True(body.Velocity.Length() < 0.05f, $"moving at {body.Velocity} / {body.AngularVelocity} at {body.Transform.Position}");
        Assert.True(wheels[0].GetGroundHit(out var hit));
        // A quarter of the weight is 1200 × 9.81 / 4 = 2943 N, so the wheel may carry roughly 2060
        // to 3826 N. The margin leaves room for uneven loading.
        Assert.InRange(hit.Force, 1200f * 9.81f / 4f * 0.7f, 1200f * 9.81f / 4f * 1.3f);
        wheels[0].GetWorldPose(out var pose, out _);
        Assert.Equal(0.35f, pose.Y, 1);
    }

    [Fact]
    public void Car_SlidingSlowlySideways_IsStoppedByItsTyresWithoutBeingThrownBack()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Ground();
        var (body, _) = Car(new Vector3(0f, 0.7f, 0f));
        Run(engine, 3f);
        // Each wheel cancels the slide of its own share of the car (a quarter here), well within its grip;
        // a wheel that took the whole car for its share would push it back the other way.
        body.Velocity = new Vector3(0.05f, 0f, 0f);
        // One step only, so an overcorrection can't settle before it is seen. Four wheels each
        // cancelling the whole 0.05 m/s would leave 0.05 - 4 × 0.05 = -0.15 m/s, far outside the
        // range.
        engine.Frame(0.02f);
        Assert.InRange(body.Velocity.X, -0.01f, 0.01f);
    }

    [Fact]
    public void Car_AcceleratesSteersAndBrakesOnFlatGround()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Ground(size: 1000f);
        var (body, wheels) = Car(new Vector3(0f, 0.7f, 0f));
        Run(engine, 5f);
        foreach (var w in wheels)
        {
            w.MotorTorque = 600f;
        }
        Run(engine, 3f);
        float speed = Vector3.Dot(body.Velocity, Vector3.UnitZ);
        Assert.True(speed > 6f, $"only {speed} m/s");
        Assert.True(MathF.Abs(body.Transform.Position.X) < 0.5f, "drifted sideways");
        // Rolling at 6 m/s on a 0.35 m radius is about 164 turns a minute, so 100 leaves room for
        // slip while still proving that the wheel turns with the car.
        Assert.True(wheels[0].Rpm > 100f);

        // Steer right: a left-handed world turns the heading towards +x.
        wheels[0].SteerAngle = 20f;
        wheels[1].SteerAngle = 20f;
        Run(engine, 2f);
        var heading = body.Transform.Forward;
        // A sideways part of 0.3 in the unit heading is a turn of about 17 degrees; the check on
        // the up vector below allows a lean of about 18.
        Assert.True(heading.X > 0.3f, $"heading {heading}");
        Assert.True(Vector3.Dot(body.Transform.Up, Vector3.UnitY) > 0.95f, "rolled over");

        foreach (var w in wheels)
        {
            // Steering and motor torque are cleared along with braking, otherwise the motor would
            // work against the brakes and the car would not come to rest.
            w.SteerAngle = 0f;
            w.MotorTorque = 0f;
            w.BrakeTorque = 3000f;
        }
        Run(engine, 4f);
        Assert.True(body.Velocity.Length() < 0.2f, $"still {body.Velocity.Length()} m/s");
        Assert.All(wheels, w => Assert.InRange(w.Rpm, -5f, 5f));
    }

    [Fact]
    public void Wheel_InTheAirIsNotGroundedAndSpinsUnderTorque()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var (body, wheels) = Car(new Vector3(0f, 50f, 0f));
        // Without gravity the body stays at 50 m, so the wheel's height can be checked exactly:
        // fully extended, it hangs 0.25 m below its mount, at 49.75.
        body.UseGravity = false;
        wheels[2].MotorTorque = 50f;
        Run(engine, 0.5f);
        Assert.False(wheels[2].IsGrounded);
        Assert.False(wheels[2].GetGroundHit(out _));
        Assert.True(wheels[2].Rpm > 10f);
        wheels[2].GetWorldPose(out var pose, out _);
        Assert.Equal(50f - 0.25f, pose.Y, 2);
    }
}
