/*
 * Checks the flight, vehicle, death and shop camera modes by moving a target, running frames and
 * reading the view or the mode's own numbers. RigFixture builds the city rig and runs a frame,
 * after which each derived constructor selects its mode. That selection starts a blend, so tests
 * that judge the view's angles let it land first, while those that read the mode's state need not.
 * The shop tests assemble a smaller rig by hand, because there the mode has to be the one the
 * manager starts with. Frame counts assume 60 frames to a second.
 */
using System.Numerics;
using Game.Character;
using Game.Content;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Camera;

/// <summary>The city's rig following one target, with the view's angles at hand.</summary>
public abstract class RigFixture : IDisposable
{
    protected readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    protected readonly SceneObject target;
    protected readonly CameraManager manager;

    protected RigFixture()
    {
        target = new SceneObject("Target");
        manager = CameraRigContent.Build(target.Transform);
        // Runs before any derived constructor body, so the rig has been through a frame when a
        // test class selects its mode.
        engine.Frame();
    }

    public void Dispose() => engine.Dispose();

    protected Transform View => manager.ViewCamera!.Transform;

    /// <summary>
    /// Zero looks along +z and the angle grows towards +x: a forward of (1, 0, 0) gives π/2.
    /// </summary>
    protected float YawRadians => MathF.Atan2(View.Forward.X, View.Forward.Z);

    /// <summary>
    /// Positive looks up and negative looks down. Measured against the level length of the forward
    /// vector, so yaw has no effect: (0, -0.5, 0.866) gives -30.
    /// </summary>
    protected float PitchDegrees
    {
        get
        {
            var f = View.Forward;
            return MathF.Atan2(f.Y, MathF.Sqrt(f.X * f.X + f.Z * f.Z)) * 180f / MathF.PI;
        }
    }

    /// <summary>Runs until the mode change's blend has landed, so the view is the mode's own.</summary>
    protected void SettleTransition()
    {
        // The limit of 200 frames stops a blend that never lands from hanging the run; the
        // assertion below then reports it.
        for (int i = 0; i < 200 && manager.InTransition; i++)
        {
            engine.Frame();
        }
        Assert.False(manager.InTransition);
    }

    /// <summary>Moves its object at a steady velocity each frame.</summary>
    protected sealed class Mover : Behaviour
    {
        /// <summary>
        /// Metres per second. Zero until a test sets it, so the target stands still by default.
        /// </summary>
        public Vector3 Velocity;

        protected override void Update() => Transform.Position += Velocity * Time.DeltaTime;
    }

    /// <summary>The smallest angle between two yaws, in radians.</summary>
    protected static float YawGap(float a, float b) => MathF.Abs(MathF.IEEERemainder(a - b, MathF.Tau));
}

public sealed class FlyCameraTests : RigFixture
{
    private readonly FlyCameraMode mode;
    private readonly FlyConfig set;
    private readonly Mover mover;

    /// <summary>
    /// Adds the mover before selecting the mode, so tests need only set a velocity. The blend into
    /// flight is still running when a test body begins.
    /// </summary>
    public FlyCameraTests()
    {
        mover = target.AddComponent<Mover>();
        mode = (FlyCameraMode)manager.SetMode(Modes.Type.Fly)!;
        set = (FlyConfig)mode.Configuration!;
    }

    /// <summary>
    /// The distance is D × (1 + SpeedRollback × speed), with the product held between 0 and 1. At
    /// rest that gives D, a product of 0.5 gives 1.5 D, and from 1 upwards it stays at 2 D.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(10f)]
    [InlineData(20f)]
    [InlineData(60f)]
    public void Distance_GrowsWithTheSpeedOfFlight_UpToTwiceTheSetsDistance(float speed)
    {
        mover.Velocity = new Vector3(0f, 0f, speed);
        // Four seconds, long enough for the averaged velocity and the distance that follows it to
        // settle within 2 cm.
        engine.Frames(240);
        float distance = set.GetFloat("Distance");
        float expected = distance * (1f + Math.Clamp(set.GetFloat("SpeedRollback") * speed, 0f, 1f));
        Assert.InRange(mode.TargetDistance, expected - 0.02f, expected + 0.02f);
        Assert.InRange(mode.AveragedVelocity.Length(), speed - 0.02f, speed + 0.02f);
    }

    /// <summary>
    /// The hero faces +x and flies along +x while dropping at the same rate, so yaw is π/2 and
    /// pitch is atan2(-10, 10) = -π/4. RotX holds the yaw and RotY the pitch, both in radians.
    /// </summary>
    [Fact]
    public void FirstSecond_HoldsTheViewBehindTheHero_AtThePitchOfTheFlight()
    {
        target.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        mover.Velocity = new Vector3(10f, -10f, 0f);
        // The constructor selected flight while the target still faced +z. Selecting an active
        // mode again does nothing, so it has to be left first for its opening second to start anew
        // with this heading.
        manager.ResetCameraMode();
        engine.Frames(5);
        manager.SetMode(Modes.Type.Fly);
        // Two thirds of a second, still inside the opening second that the test is about.
        engine.Frames(40);
        Assert.Equal(MathF.PI / 2f, mode.RotX, 2);
        Assert.Equal(-MathF.PI / 4f, mode.RotY, 2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AfterAPauseInLooking_TheViewTurnsIntoTheFlight_OnlyWhenAutoResetIsOn(bool autoReset)
    {
        // Written to both parameter modes, so the outcome does not depend on which of the two the
        // flight uses.
        set.SetBool("Default", "AutoReset", autoReset);
        set.SetBool("Glide", "AutoReset", autoReset);
        // Flying sideways to the hero's facing, fast enough (36 km/h) to start the turn.
        mover.Velocity = new Vector3(10f, 0f, 0f);
        SettleTransition();
        // Ten seconds cover the pause after the last look as well as the whole quarter turn
        // towards +x.
        engine.Frames(600);
        if (autoReset)
        {
            Assert.True(mode.AutoTurning);
            Assert.InRange(YawGap(YawRadians, MathF.PI / 2f), 0f, 0.05f);
        }
        else
        {
            Assert.False(mode.AutoTurning);
            Assert.InRange(YawRadians, -0.05f, 0.05f);
        }
    }

    [Fact]
    public void LookInput_TurnsTheView_AndPutsOffTheAutoTurn()
    {
        mover.Velocity = new Vector3(10f, 0f, 0f);
        SettleTransition();
        engine.Input.Virtual.SetAxis("Horizontal_R", -0.005f);
        engine.Frames(30);
        engine.Input.Virtual.SetAxis("Horizontal_R", 0f);
        float turned = YawRadians;
        // The stick pushed the view to negative yaw, away from the flight along +x, so the
        // automatic turn cannot be mistaken for the player's.
        Assert.True(turned < -0.5f);
        // Within the pause after the last look the view stays where the player left it.
        engine.Frames(40);
        Assert.Equal(turned, YawRadians, 2);
        // The turning rate still rests at its minimum, which shows that the turn has not begun to
        // build up during the pause.
        Assert.Equal(set.GetFloat("AutoTurnMinSpeed"), mode.AutoRotSpeed, 3);
        engine.Frames(600);
        Assert.InRange(YawGap(YawRadians, MathF.PI / 2f), 0f, 0.05f);
    }

    /// <summary>
    /// The mouse must do nothing while the cursor is free. Once it is locked, each frame adds 8 ×
    /// 0.01 = 0.08 radians.
    /// </summary>
    [Fact]
    public void WithTheCursorLocked_TheMouseTurnsTheView_WhileTheLookStickRests()
    {
        SettleTransition();
        var input = CameraInstance.GetCameraRoot().Transform.Find("CameraInput")!.SceneObject;
        // The mouse is written straight to its axes here instead of by the desktop bindings.
        input.GetComponent<DesktopControls>()!.Enabled = false;
        engine.Input.Virtual.SetAxis("Mouse X", 0.01f);
        engine.Frames(5);
        Assert.InRange(YawRadians, -0.01f, 0.01f);
        input.GetComponent<CursorLocking>()!.LockCursor = true;
        // Two frames let the lock take effect before measuring, so the difference below belongs to
        // a single frame.
        engine.Frames(2);
        float before = YawRadians;
        engine.Frame();
        Assert.Equal(before + (8f * 0.01f), YawRadians, 3);
    }

    [Fact]
    public void EverySelection_StartsFromTheShippedTuning()
    {
        float shipped = set.GetFloat("Default", "Distance");
        set.SetFloat("Default", "Distance", 9f);
        // Leaves flight first, because selecting the active mode again would return early and keep
        // the 9 m written above.
        manager.ResetCameraMode();
        manager.SetMode(Modes.Type.Fly);
        Assert.Equal(shipped, set.GetFloat("Default", "Distance"));
    }
}

public sealed class VehicleCameraTests : RigFixture
{
    private readonly VehicleCameraMode mode;
    private readonly CarConfig set;
    private readonly Rigidbody body;

    /// <summary>
    /// Builds the whole car before selecting the mode, so the mode meets a target that already has
    /// its body. Frozen rotation keeps the attitude each test gives it.
    /// </summary>
    public VehicleCameraTests()
    {
        // A stand-in car: a box body sliding without friction or gravity.
        target.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.4f, 4.5f);
        // As a driven vehicle is marked, so the camera passes through its own car.
        target.AddComponent<IgnoreCollision>();
        body = target.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        mode = (VehicleCameraMode)manager.SetMode(Modes.Type.ThirdPersonVehicle, true)!;
        set = (CarConfig)mode.Configuration!;
    }

    /// <summary>
    /// Each row holds the car's angles, the offset in the car's axes and the expected offset in
    /// world axes. At a yaw of 90 the car's right is -z and its forward is +x, so (1, 1.2, 2)
    /// becomes (2, 1.2, -1). With the nose up 30 degrees, 1 m up becomes 0.866 up and 0.5 back
    /// while the 2 m forward stay level, giving (0, 0.866, 1.5).
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Offsets => new()
    {
        // Level: the offset lies along the car's own level axes.
        { Vector3.Zero, new Vector3(1f, 1.2f, 2f), new Vector3(1f, 1.2f, 2f) },
        { new Vector3(0f, 90f, 0f), new Vector3(1f, 1.2f, 2f), new Vector3(2f, 1.2f, -1f) },
        // Upside down: the offset point drops below the car.
        { new Vector3(0f, 0f, 180f), new Vector3(0f, 1.2f, 0f), new Vector3(0f, -1.2f, 0f) },
        // Nose up: forward keeps its level direction, up leans back with the car.
        { new Vector3(-30f, 0f, 0f), new Vector3(0f, 1f, 2f), new Vector3(0f, MathF.Cos(MathF.PI / 6f), 2f - MathF.Sin(MathF.PI / 6f)) },
    };

    [Theory]
    [MemberData(nameof(Offsets))]
    public void Offset_FollowsTheCarsOwnAxes(Vector3 euler, Vector3 offset, Vector3 expected)
    {
        target.Transform.Rotation = Quat.Euler(euler);
        set.SetVector3("Default", "TargetOffset", offset);
        engine.Frames(20);
        // GetOffsetPos is relative to the car, whereas CameraTargetPoint below is in the world, so
        // the car's position is added there.
        var got = mode.GetOffsetPos();
        Assert.True(Vector3.Distance(expected, got) < 1e-3f, $"{got}");
        Assert.True(Vector3.Distance(target.Transform.Position + expected, mode.CameraTargetPoint) < 1e-2f, $"{mode.CameraTargetPoint}");
    }

    [Fact]
    public void HeldBehindTheCar_AtTheDefaultPitch_AndBacksOffAtSpeed()
    {
        target.Transform.Rotation = Quat.Euler(0f, -90f, 0f);
        // Transform and body are both given the heading, so the two agree from the first physics
        // step. The velocity then points along the car's own forward, -x.
        body.Rotation = target.Transform.Rotation;
        body.Velocity = new Vector3(-20f, 0f, 0f);
        SettleTransition();
        engine.Frames(60);
        Assert.InRange(YawGap(YawRadians, -MathF.PI / 2f), 0f, 0.02f);
        // The set stores the downward tilt as a positive number, while PitchDegrees is negative
        // when looking down. Zero decimals compares whole degrees.
        Assert.Equal(-set.GetFloat("DefaultYRotation"), PitchDegrees, 0);
        float distance = set.GetFloat("Distance");
        Assert.Equal(distance * (1f + (set.GetFloat("SpeedRollback") * 20f)), mode.TargetDistance, 1);
    }

    [Fact]
    public void WithADeadZone_TheFollowPointWaitsInside_AndTheSpeedIsStillTheCarsOwn()
    {
        set.SetVector2("Default", "DeadZone", new Vector2(1f, 1f));
        engine.Frames(30);
        var start = mode.TargetPos;
        target.Transform.Position += new Vector3(0.6f, 0f, 0f);
        body.Position = target.Transform.Position;
        engine.Frames(30);
        // A move of 0.6 m stays within the 1 m zone, so the follow point must not have moved at
        // all.
        Assert.Equal(start, mode.TargetPos);
        body.Velocity = new Vector3(0f, 0f, 5f);
        engine.Frames(120);
        // After two seconds at 5 m/s the car has dragged the point along, which trails at about
        // the zone's edge. The averaged speed must still be the car's 5 m/s, though the point
        // stood still at first.
        Assert.InRange(Vector3.Distance(mode.TargetPos, target.Transform.Position), 0.95f, 1.15f);
        Assert.InRange(mode.AveragedVelocity.Length(), 4.9f, 5.1f);
    }

    [Fact]
    public void AtRest_TheViewNeverTurnsByItself()
    {
        SettleTransition();
        engine.Input.Virtual.SetAxis("Horizontal_R", 0.05f);
        engine.Frames(10);
        engine.Input.Virtual.SetAxis("Horizontal_R", 0f);
        float turned = YawRadians;
        // Five seconds without input: the view must stay where the stick left it, since a parked
        // car gives no direction to turn to.
        engine.Frames(300);
        Assert.False(mode.AutoTurning);
        Assert.Equal(turned, YawRadians, 2);
    }

    [Fact]
    public void AutoTurn_RateGrowsLinearly_AndTheTurnGoesOnDownToATenthOfItsStartingSpeed()
    {
        set.SetFloat("Default", "AutoTurnAcceleration", 100f);
        // Sliding sideways (36 km/h) while the car faces +z: the view is held along +z, then turns.
        body.Velocity = new Vector3(10f, 0f, 0f);
        SettleTransition();
        engine.Frames(60);
        Assert.True(mode.AutoTurning);
        float rate = mode.AutoRotSpeed;
        engine.Frames(30);
        // An acceleration of 100 over half a second adds 50; the margin of 2 allows for about one
        // frame, which is worth 1.7.
        Assert.InRange(mode.AutoRotSpeed - rate, 48f, 52f);
        engine.Frames(300);
        Assert.InRange(YawGap(YawRadians, MathF.PI / 2f), 0f, 0.02f);
        // 3.6 km/h: below the starting 20 km/h but above a tenth of it.
        body.Velocity = new Vector3(1f, 0f, 0f);
        engine.Frames(30);
        Assert.True(mode.AutoTurning);
        // 0.3 m/s is 1.08 km/h, below the 2 km/h that is a tenth of the starting speed, so the
        // turn has to end.
        body.Velocity = new Vector3(0.3f, 0f, 0f);
        engine.Frames(30);
        Assert.False(mode.AutoTurning);
    }
}

public sealed class DeadCameraTests : RigFixture
{
    private readonly DeadCameraMode mode;
    private readonly DeadConfig set;

    public DeadCameraTests()
    {
        target.Transform.Position = new Vector3(5f, 0f, 5f);
        // Lets the view catch up with the moved target before the mode is selected, because the
        // circle begins from wherever the camera then stands.
        engine.Frames(70);
        mode = (DeadCameraMode)manager.SetMode(Modes.Type.Dead)!;
        set = (DeadConfig)mode.Configuration!;
    }

    [Fact]
    public void CirclesTheBody_AtItsRate_AndAFixedAngleBelowTheHorizon()
    {
        SettleTransition();
        engine.Frames(300);
        float before = YawRadians;
        engine.Frames(60);
        // Sixty frames are one second, so the angle covered equals the rate itself, in radians.
        Assert.Equal(set.GetFloat("RotationSpeed") * 1f, YawGap(YawRadians, before), 2);
        Assert.Equal(-set.GetFloat("Angle"), PitchDegrees, 2);
        // With the collision on, the circle eases out to the set's distance around the body.
        Assert.Equal(set.GetFloat("Distance"), Vector3.Distance(View.Position, mode.CameraTargetPoint), 2);
        Assert.True(Vector3.Distance(target.Transform.Position + set.GetVector3("TargetOffset"), mode.CameraTargetPoint) < 1e-4f);
    }

    /// <summary>
    /// One circle at 0.5 radians a second takes 2π / 0.5 = 4π, about 12.57 s. The turn is summed
    /// frame by frame, because the gap between two yaws folds back after half a circle and could
    /// not reach a full one.
    /// </summary>
    [Fact]
    public void AtHalfARadianASecond_OneCircleTakesAbout12Point6Seconds()
    {
        set.SetFloat("Default", "RotationSpeed", 0.5f);
        SettleTransition();
        float start = YawRadians;
        float turned = 0f, last = start;
        int frames = 0;
        while (turned < MathF.Tau && frames < 2000)
        {
            engine.Frame();
            turned += YawGap(YawRadians, last);
            last = YawRadians;
            frames++;
        }
        Assert.Equal(4f * MathF.PI, frames * engine.Time.DeltaTime, 0);
    }

    [Fact]
    public void WithoutCollision_TheCircleKeepsTheDistanceItStartedAt()
    {
        // Returns to the normal camera for 70 frames, so the circle starts from that camera's
        // distance and not from one already eased in.
        manager.ResetCameraMode();
        engine.Frames(70);
        set.SetBool("Default", "Collision", false);
        set.SetFloat("Default", "Distance", 1f);
        manager.SetMode(Modes.Type.Dead);
        float start = mode.TargetDistance;
        // The start has to be clear of the 1 m written to the set, otherwise an unchanged distance
        // would prove nothing.
        Assert.True(start > 2f);
        engine.Frames(300);
        Assert.Equal(start, mode.TargetDistance, 4);
    }
}

public sealed class ShopCameraTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    private readonly SceneObject stand;
    private readonly SceneObject target;
    private readonly ShopCameraMode mode;
    private readonly CameraManager manager;

    /// <summary>A preview rig whose start mode is the shop camera, as the preview room has it.</summary>
    public ShopCameraTests()
    {
        stand = new SceneObject("Stand");
        // The stand is both shifted and turned, so mixing up local and world positions in the mode
        // would show in the results.
        stand.Transform.SetPositionAndRotation(new Vector3(10f, 0f, 0f), Quat.Euler(0f, 90f, 0f));
        target = new SceneObject("Target");
        target.Transform.SetParent(stand.Transform, false);
        target.Transform.LocalPosition = new Vector3(0.5f, 1f, 3f);
        target.Transform.LocalRotation = Quat.Euler(0f, 30f, 0f);
        // Holds back the components' start until the block ends. Without it the manager would
        // start as soon as it is added, with no target and no start mode, and would follow a
        // dummy.
        using (engine.BeginConstruction())
        {
            var root = new SceneObject(CameraInstance.RootName);
            var managerObject = new SceneObject("CameraManager");
            managerObject.Transform.SetParent(root.Transform, false);
            managerObject.Transform.Position = new Vector3(0f, 5f, -10f);
            var stack = managerObject.AddComponent<MultiCamera>();
            stack.stackCameras.Add(managerObject.AddComponent<Overcity.Engine.Rendering.Camera>());
            var shop = new SceneObject("Shop");
            shop.Transform.SetParent(root.Transform, false);
            mode = shop.AddComponent<ShopCameraMode>();
            manager = managerObject.AddComponent<CameraManager>();
            manager.ViewCamera = stack;
            manager.CameraTarget = target.Transform;
            manager.ActivateModeOnStart = mode;
        }
    }

    public void Dispose() => engine.Dispose();

    private Transform View => manager.ViewCamera!.Transform;

    /// <summary>
    /// The viewpoint takes the target's local height and depth but a fixed -2 sideways, measured
    /// from the stand's axis and not from the target: (0.5, 1, 3) gives (-2, 1, 3). The target's
    /// own 30 degree turn plays no part.
    /// </summary>
    [Fact]
    public void Viewpoint_StandsTwoMetresAside_AtTheTargetsHeightAndDepth_LookingAtIt()
    {
        var viewpoint = mode.Viewpoint!;
        Assert.Same(stand.Transform, viewpoint.Parent);
        Assert.True(Vector3.Distance(new Vector3(-2f, 1f, 3f), viewpoint.LocalPosition) < 1e-4f);
        var toTarget = Vector3.Normalize(target.Transform.Position - viewpoint.Position);
        // A dot product above 0.9999 means the view points within about 0.8 degrees of the target.
        Assert.True(Vector3.Dot(toTarget, viewpoint.Forward) > 0.9999f);
        // Retargeting re-places the same viewpoint.
        var other = new SceneObject("Other").Transform;
        other.SetParent(stand.Transform, false);
        other.LocalPosition = new Vector3(4f, 2f, -1f);
        manager.SetCameraTarget(other);
        Assert.Same(viewpoint, mode.Viewpoint);
        Assert.True(Vector3.Distance(new Vector3(-2f, 2f, -1f), viewpoint.LocalPosition) < 1e-4f);
    }

    [Fact]
    public void EachFrame_TheCameraCoversAHundredthOfTheWayLeft_WhateverParameterModeIsAsked()
    {
        // As the start mode it is active without a blend, so the movement measured below is the
        // mode's own.
        Assert.False(manager.InTransition);
        var goal = mode.Viewpoint!.Position;
        float before = Vector3.Distance(View.Position, goal);
        // Asks for another parameter mode on purpose; the rate measured next must stay at a
        // hundredth a frame.
        manager.GetCurrentCameraMode()!.SetCameraConfigMode("Aim");
        engine.Frame();
        float after = Vector3.Distance(View.Position, goal);
        Assert.Equal(before * 0.99f, after, 3);
        // 0.99 to the power of 900 is about 0.0001, so 10 m of remaining way shrinks to roughly 1
        // mm.
        engine.Frames(900);
        Assert.True(Vector3.Distance(View.Position, goal) < 0.01f);
        Assert.True(Quat.Angle(View.Rotation, mode.Viewpoint.Rotation) < 0.5f);
    }
}
