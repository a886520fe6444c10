/*
 * Rides the bicycle through virtual input and checks its pedalling, braking, hopping, leaning and
 * the ways its rider is thrown off. The tests build a TwoWheelsFixture, mount with RideBike, then
 * set axes or buttons and step the engine one frame or a short run before reading wheels, stamina
 * or animator. Input is only acted on during a frame, so it has to be set first. Whether the rider
 * is still on is read from the interactions manager's inVehicle, while the controller's crashed
 * flag tells of a fall.
 */
using System.Numerics;
using Game.Vehicle;
using Overcity.Engine.Animation;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Vehicles;

public sealed class BicycleTests
{
    /// <summary>
    /// The hero's skeleton takes the place of the bike's own rig under the same parent. That parent
    /// is noted before mounting, because metarig is moved away during the ride and must be back
    /// there afterwards.
    /// </summary>
    [Fact]
    public void GetOn_SwapsTheHerosSkeletonOntoTheSeat_AndGetOff_PutsBothSkeletonsBack()
    {
        using var f = new TwoWheelsFixture();
        var riderHome = f.Bike.metarig!.Parent;
        var bike = f.RideBike();
        var interactions = f.F.Interactions;
        Assert.Same(riderHome, interactions.SkeletonOfCharacter!.Parent);
        Assert.True(bike.IsInitialized);
        Assert.True(f.Bike.BikeTrigger!.Enabled);
        f.Run(0.5f);
        interactions.GetOutFromVehicle(false);
        f.Run(0.5f);
        Assert.Null(f.Bike.Controller);
        Assert.Same(f.F.Hero.rootModel!.Transform, interactions.SkeletonOfCharacter!.Parent);
        Assert.Same(riderHome, f.Bike.metarig!.Parent);
        // The trigger that senses things hitting the rider is on during the ride and must be off
        // again once the bike stands empty.
        Assert.False(f.Bike.BikeTrigger.Enabled);
        Assert.True(f.Engine.Log.ErrorCount == 0, f.Engine.Log.LastError);
    }

    /// <summary>
    /// The limit is checked on what is left after the frame's cost: starting one step above 10
    /// leaves 10, which does not push, while 10.1 does.
    /// </summary>
    [Theory]
    [InlineData(10f, false)]
    [InlineData(10.1f, true)]
    [InlineData(60f, true)]
    public void Pedalling_PushesOnlyAboveTenStamina_AndSpendsIt(float stamina, bool pushes)
    {
        using var f = new TwoWheelsFixture();
        var bike = f.RideBike();
        var hero = f.F.Hero;
        // Regeneration would blur the exact cost, so it is switched off before stamina is set.
        f.NoStaminaRegeneration();
        // One frame costs one step's worth of stamina, so adding the step in advance leaves the
        // row's value after the frame.
        hero.stamina.Set(stamina + VehicleFixture.Step);
        f.SetAxis("Vertical", 1f);
        f.Engine.Frame(VehicleFixture.Step);
        // A second of pedalling costs one point.
        Assert.Equal(stamina, hero.stamina.Current, 3);
        if (pushes)
        {
            Assert.Equal(1f, bike.MotorInput);
            Assert.Equal(bike.EngineTorque, bike.RearWheelCollider!.MotorTorque);
        }
        else
        {
            Assert.Equal(0f, bike.MotorInput);
            Assert.Equal(0f, bike.RearWheelCollider!.MotorTorque);
            // Spent, the hero can still brake: the holding brake of no input.
            Assert.Equal(bike.Brake / 25f, bike.RearWheelCollider.BrakeTorque);
        }
    }

    [Fact]
    public void BackPedallingWhileRollingForward_Brakes_AndOnceRollingBack_DrivesBackAtAFifth()
    {
        using var f = new TwoWheelsFixture();
        var bike = f.RideBike();
        f.SetAxis("Vertical", 1f);
        f.Run(2f);
        Assert.True(bike.Speed > 5f, $"{bike.Speed} km/h");
        // Half input backwards brakes the rear wheel with half of Brake and the front with a fifth
        // of that, a tenth of Brake.
        f.SetAxis("Vertical", -0.5f);
        f.Engine.Frame(VehicleFixture.Step);
        Assert.True(bike.brakingNow);
        Assert.False(bike.reversing);
        Assert.Equal(bike.Brake * 0.5f / 5f, bike.FrontWheelCollider!.BrakeTorque, 3);
        Assert.Equal(bike.Brake * 0.5f, bike.RearWheelCollider!.BrakeTorque, 3);
        // The same input changes meaning once the bike rolls back: the brake is released and the
        // rear wheel gets a tenth of the engine torque, backwards.
        Assert.True(f.F.RunUntil(() => bike.reversing, 10f), "never rolled back");
        Assert.Equal(bike.EngineTorque * -0.5f / 5f, bike.RearWheelCollider.MotorTorque, 3);
        Assert.Equal(0f, bike.RearWheelCollider.BrakeTorque);
        // An input as small as 0.03 counts as none, so both wheels get the holding brake, a
        // twenty-fifth of Brake.
        f.SetAxis("Vertical", 0.03f);
        f.Engine.Frame(VehicleFixture.Step);
        Assert.Equal(bike.Brake / 25f, bike.FrontWheelCollider.BrakeTorque, 3);
        Assert.Equal(bike.Brake / 25f, bike.RearWheelCollider.BrakeTorque, 3);
    }

    [Fact]
    public void Jump_OnTheGround_HopsAndCostsThreeStamina_InTheAir_DoesNothing()
    {
        using var f = new TwoWheelsFixture();
        var bike = f.RideBike();
        var hero = f.F.Hero;
        var body = f.Bike.MainRigidbody()!;
        f.NoStaminaRegeneration();
        hero.stamina.Set(50f);
        Assert.True(bike.RearWheelCollider!.IsGrounded);
        // Held for a single frame, so that the press counts as one jump.
        f.Engine.Input.Virtual.SetButton("Jump", true);
        f.Engine.Frame(VehicleFixture.Step);
        f.Engine.Input.Virtual.SetButton("Jump", false);
        Assert.Equal(47f, hero.stamina.Current, 1);
        // The upward speed shows on the body only after a further frame, while the stamina is
        // already spent in the frame of the press.
        f.Engine.Frame(VehicleFixture.Step);
        Assert.True(body.Velocity.Y > 3f, $"up at {body.Velocity.Y} m/s");
        // The second press must come with the rear wheel off the ground, or it would be a valid
        // jump and cost stamina again.
        Assert.True(f.F.RunUntil(() => !bike.RearWheelCollider.IsGrounded, 0.5f));
        float before = hero.stamina.Current;
        f.Engine.Input.Virtual.SetButton("Jump", true);
        f.Engine.Frame(VehicleFixture.Step);
        f.Engine.Input.Virtual.SetButton("Jump", false);
        Assert.Equal(before, hero.stamina.Current, 2);
        // A hop on open ground lands on the wheels, and the rider stays on.
        f.Run(2f);
        Assert.True(f.F.Interactions.inVehicle);
        Assert.False(bike.crashed);
    }

    /// <summary>
    /// The limit lies between 14.7 and 14.8, and the negative row shows that the size of the speed
    /// matters, not its sign.
    /// </summary>
    [Theory]
    [InlineData(14.8f, true)]
    [InlineData(-14.8f, true)]
    [InlineData(14.7f, false)]
    public void AContact_ThrowsTheRiderOff_FromItsDropSpeed(float relativeSpeed, bool thrown)
    {
        using var f = new TwoWheelsFixture();
        var bike = f.RideBike();
        // With no wheel on the ground a far slower contact would throw the rider, so the rows only
        // mean something with a wheel down.
        Assert.True(bike.AnyWheelGrounded());
        bike.DropFromSpeed(relativeSpeed);
        Assert.Equal(thrown, bike.crashed);
        // The crash flag is set at once, but taking the rider off the bike needs some frames.
        f.Run(0.2f);
        Assert.Equal(!thrown, f.F.Interactions.inVehicle);
        if (thrown)
        {
            Assert.Null(f.Bike.Controller);
            Assert.NotNull(f.F.Hero.GetRagdollHips());
            Assert.Same(f.F.Hero.rootModel!.Transform, f.F.Interactions.SkeletonOfCharacter!.Parent);
        }
        Assert.True(f.Engine.Log.ErrorCount == 0, f.Engine.Log.LastError);
    }

    [Fact]
    public void WithBothWheelsInTheAir_AnyContactThrowsTheRiderOff()
    {
        using var f = new TwoWheelsFixture();
        var bike = f.RideBike();
        f.Bike.MainRigidbody()!.Velocity = new Vector3(0f, 6f, 0f);
        Assert.True(f.F.RunUntil(() => !bike.AnyWheelGrounded(), 1f));
        // At 0.5 the contact is far below the limit that holds on the ground, so only being
        // airborne can explain the fall.
        bike.DropFromSpeed(0.5f);
        Assert.True(bike.crashed);
    }

    [Fact]
    public void SomethingFallingIntoTheRidersZone_ThrowsHimOff_ButTheBikesOwnPartsDoNot()
    {
        using var f = new TwoWheelsFixture();
        f.RideBike();
        // A second of riding with nothing near shows that the bike's own colliders do not set off
        // the zone; only then is the crate dropped.
        f.Run(1f);
        Assert.True(f.F.Interactions.inVehicle);
        var crate = new SceneObject("Crate") { Layer = global::Game.Content.GameLayers.SmallDynamic };
        crate.Transform.Position = f.Bike.Transform.Position + new Vector3(0f, 3f, 0f);
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        crate.AddComponent<Rigidbody>().Mass = 10f;
        Assert.True(f.F.RunUntil(() => !f.F.Interactions.inVehicle, 2f), "the crate never threw the rider off");
    }

    /// <summary>
    /// The throttle is cut towards zero: 0.99 gives 0, where rounding would give 1, and -0.5 gives
    /// 0, where rounding down would give -1.
    /// </summary>
    [Theory]
    [InlineData(0.99f, 0)]
    [InlineData(1f, 1)]
    [InlineData(-1f, -1)]
    [InlineData(-0.5f, 0)]
    public void TheRidersAnimator_TakesTheThrottleAsAWholeDirection(float throttle, int direction)
    {
        using var f = new TwoWheelsFixture();
        f.RideBike();
        // Enough stamina keeps the exhaustion rule from cancelling the throttle under test.
        f.F.Hero.stamina.Set(100f);
        f.SetAxis("Vertical", throttle);
        f.SetAxis("Horizontal", 1f);
        f.Engine.Frame(VehicleFixture.Step);
        var animator = f.Bike.animator!;
        Assert.Equal(direction, animator.GetInteger("Direction"));
        Assert.Equal(1f, animator.GetFloat("Steer"));
        Assert.True(animator.GetBool("Sit"));
    }

    [Fact]
    public void LeaningOnTheGround_KeepsTheBikeUpright_AndTheLeanOnlyActsWhilePedalling()
    {
        using var f = new TwoWheelsFixture();
        var bike = f.RideBike();
        f.Run(1f);
        // Standing still, a full lean does nothing.
        f.SetAxis("Lean", -1f);
        f.Run(0.5f);
        Assert.True(NoseUp(f.Bike) < 1f, $"nose up {NoseUp(f.Bike)} without pedalling");
        // The lean is still held from before, so pedalling is the only change and the raised nose
        // must come from the two together.
        f.SetAxis("Vertical", 1f);
        f.Run(0.4f);
        Assert.True(NoseUp(f.Bike) > 2f, $"nose up only {NoseUp(f.Bike)} in a wheelie");
        f.SetAxis("Lean", 0f);
        f.SetAxis("Horizontal", 1f);
        f.Run(1f);
        var e = f.Bike.Transform.EulerAngles;
        // Euler angles run from 0 to 360, so a slight roll to the other side reads as nearly 360;
        // the smaller of the two distances is the true roll.
        Assert.True(MathF.Min(e.Z, 360f - e.Z) < 0.5f, $"rolled to {e.Z}");
        Assert.Equal(bike.SteerAngle, bike.FrontWheelCollider!.SteerAngle, 3);
    }

    /// <summary>
    /// Gives the pitch in degrees, positive with the nose up. A raised nose reads just below 360,
    /// so 355 becomes 5, while 10 is a lowered nose and becomes -10.
    /// </summary>
    private static float NoseUp(DrivableBike bike)
    {
        float x = bike.Transform.EulerAngles.X;
        return x > 180f ? 360f - x : -x;
    }
}
