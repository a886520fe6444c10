/*
 * Checks how a motorcycle rider's arm and spine follow the roll of the handlebar. The constructor
 * builds a bar, one arm bone and one spine bone under a single object, and Turn sets the roll and
 * calls UpdatePose so a test can read the bones back. The engine field is initialised before the
 * constructor body creates scene objects. The final test instead mounts a complete motorbike and
 * checks which bones its pose holds.
 */
using System.Numerics;
using Game.Vehicle;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Vehicles;

public sealed class RiderPoseTests : IDisposable
{
    private readonly Overcity.Engine.Engine engine = new(Overcity.Engine.EngineOptions.ForTests());
    private readonly MotorcicleHandsPositionController hands;
    private readonly Transform bar;
    private readonly Transform upper;
    private readonly Transform spine;

    public RiderPoseTests()
    {
        var root = new SceneObject("Specific");
        hands = root.AddComponent<MotorcicleHandsPositionController>();
        bar = root.CreateChild("Helm").Transform;
        upper = root.CreateChild("UpperArm").Transform;
        spine = root.CreateChild("Spine").Transform;
        hands.SteeringWheel = bar;
        hands.ZeroSteeringAngle = 180f;
        hands.MaxSteeringAngle = 40f;
        // The other three bones stay null, so UpdatePose has to cope with a partly filled rider.
        hands.SetArms(upper, null, null, null);
        var arm = hands.LeftArm.Upperarm;
        arm.MiddleState.rotation = new Vector3(-60f, 0f, 0f);
        arm.TurnLeftState.rotation = new Vector3(-40f, 0f, 0f);
        arm.TurnRightState.rotation = new Vector3(-80f, 0f, 0f);
        hands.spine.spineTransform = spine;
        hands.spine.zeroSpinePosition = new Vector3(20f, 0f, 0f);
        hands.spine.maxSpinePosition = new Vector3(30f, 0f, 0f);
    }

    public void Dispose() => engine.Dispose();

    private void Turn(float roll)
    {
        bar.LocalRotation = Quat.Euler(0f, 0f, roll);
        hands.UpdatePose();
    }

    /// <summary>
    /// Roll 200 is (200 - 180) / 40 = 0.5 of a turn, so the arm goes halfway from -60 to -80, to
    /// -70, and the spine halfway from 20 to 30. Roll 160 gives -0.5: the arm heads for its left
    /// pose, but the spine uses the size of the turn and reaches 25 again. Roll 260 would be 2 and
    /// is held at 1.
    /// </summary>
    [Theory]
    [InlineData(180f, -60f, 20f)]
    [InlineData(220f, -80f, 30f)]
    [InlineData(140f, -40f, 30f)]
    [InlineData(200f, -70f, 25f)]
    [InlineData(160f, -50f, 25f)]
    [InlineData(260f, -80f, 30f)]
    public void TheArmAndSpine_BlendByTheBarsRoll(float roll, float armPitch, float spinePitch)
    {
        Turn(roll);
        // DeltaAngle gives a signed angle, so -60 matches even if the bone reports 300.
        Assert.Equal(armPitch, Mathf.DeltaAngle(0f, upper.LocalEulerAngles.X), 1);
        Assert.Equal(spinePitch, Mathf.DeltaAngle(0f, spine.LocalEulerAngles.X), 1);
        Assert.Equal(Math.Clamp((roll - 180f) / 40f, -1f, 1f), hands.TurnAmount(), 4);
    }

    [Fact]
    public void ABarRollWrappingPastZero_ReadsNear360_AndClampsToAFullTurn()
    {
        hands.ZeroSteeringAngle = 0f;
        // The bar reads about 355, and 355 / 40 clamps to 1; a signed reading would have given
        // -0.125.
        Turn(-5f);
        Assert.Equal(1f, hands.TurnAmount());
    }

    [Fact]
    public void ASpineWithAnAllZeroRestPose_IsNeverMoved()
    {
        hands.spine.zeroSpinePosition = Vector3.Zero;
        spine.LocalRotation = Quat.Euler(5f, 0f, 0f);
        // A full turn would pitch the spine to 30 if the zero rest pose did not switch it off.
        Turn(220f);
        Assert.Equal(5f, Mathf.DeltaAngle(0f, spine.LocalEulerAngles.X), 2);
    }

    [Fact]
    public void ChangingAPoseAfterItWasUsed_DoesNotChangeThePose()
    {
        Turn(220f);
        // The first Turn has already fixed the pose rotations, so this late edit to -10 must leave
        // the arm at -80.
        hands.LeftArm.Upperarm.TurnRightState.rotation = new Vector3(-10f, 0f, 0f);
        Turn(220f);
        Assert.Equal(-80f, Mathf.DeltaAngle(0f, upper.LocalEulerAngles.X), 1);
    }

    [Fact]
    public void TheAuthoredRiderPose_HoldsTheHerosOwnBonesOnceMounted()
    {
        using var f = new TwoWheelsFixture();
        var moto = f.RideMoto();
        var helper = f.F.Hero.GetComponentInChildren<global::Game.Items.StuffHelper>()!;
        var pose = Assert.IsType<MotorcycleSpecific>(moto.VehicleSpecific).HandsController!;
        Assert.NotSame(helper.RightForeArm, pose.RightArm.Forearm.bone);
        // The hero's bones are handed over during mounting, so the run has to outlast it.
        f.Run(3.2f);
        Assert.Same(helper.RightForeArm, pose.RightArm.Forearm.bone);
        Assert.Same(helper.LeftUpperArm, pose.LeftArm.Upperarm.bone);
        Assert.Same(helper.Chest, pose.spine.chestTransform);
    }
}
