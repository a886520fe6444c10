/*
 * Tests the on-foot third-person camera that the standard rig starts with. The constructor keeps
 * the rig's current mode and its settings and runs past the initial hold, so a test begins with a
 * settled camera behind a target at the origin. Tests then move the target, set look axes through
 * Look or change settings, and judge the result from the view's pitch and yaw or from the mode's
 * follow point.
 */
using System.Numerics;
using Game.Character;
using Game.Content;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Camera;

public sealed class OnFootCameraTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    private readonly SceneObject target;
    private readonly CameraManager manager;
    private readonly ThirdPersonCameraModeBIG mode;
    private readonly ThirdPersonConfigBIG set;

    public OnFootCameraTests()
    {
        target = new SceneObject("Target");
        target.Transform.Position = new Vector3(0f, 0f, 0f);
        manager = CameraRigContent.Build(target.Transform);
        // The casts state what the tests rely on: the rig comes up in this mode with this kind of
        // settings, and construction fails if it does not.
        mode = (ThirdPersonCameraModeBIG)manager.GetCurrentCameraMode()!;
        set = (ThirdPersonConfigBIG)mode.Configuration!;
        // Past the first second, in which a freshly selected mode holds the camera behind the target.
        engine.Frames(70);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// An axis keeps its value until it is set again, so a test that wants the look to end has to
    /// call this with zeros.
    /// </summary>
    private void Look(float horizontal, float vertical)
    {
        engine.Input.Virtual.SetAxis("Horizontal_R", horizontal);
        engine.Input.Virtual.SetAxis("Vertical_R", vertical);
    }

    /// <summary>
    /// Angle of the view above the horizon: positive looks up, negative down. A forward of (0, -1,
    /// 1) gives -45.
    /// </summary>
    private float PitchDegrees
    {
        get
        {
            var f = manager.ViewCamera!.Transform.Forward;
            return MathF.Atan2(f.Y, MathF.Sqrt(f.X * f.X + f.Z * f.Z)) * 180f / MathF.PI;
        }
    }

    /// <summary>
    /// Zero means looking along +Z, and a quarter turn towards +X gives PI / 2. The result wraps at
    /// plus and minus PI, so differences hold only for turns that do not cross that line.
    /// </summary>
    private float YawRadians
    {
        get
        {
            var f = manager.ViewCamera!.Transform.Forward;
            return MathF.Atan2(f.X, f.Z);
        }
    }

    /// <summary>
    /// DefaultYRotation counts downward tilt as positive while PitchDegrees counts it as negative,
    /// hence the minus sign. The distance is taken from the mode's target point, not from the
    /// target's origin.
    /// </summary>
    [Fact]
    public void StartsBehindTheTarget_AtTheDistanceAndDefaultPitchOfItsSet()
    {
        Assert.Equal(0f, YawRadians, 2);
        Assert.Equal(-set.GetFloat("DefaultYRotation"), PitchDegrees, 1);
        float distance = Vector3.Distance(manager.ViewCamera!.Transform.Position, mode.CameraTargetPoint);
        Assert.Equal(set.GetFloat("Distance"), distance, 1);
    }

    [Fact]
    public void WithoutADeadZone_TheFollowPointIsTheAveragedTarget()
    {
        target.Transform.Position = new Vector3(3f, 0f, 1f);
        // Twenty frames give the averaging time to catch up with the jump.
        engine.Frames(20);
        Assert.True(Vector3.Distance(mode.TargetPos, target.Transform.Position) < 1e-3f);
    }

    /// <summary>
    /// With a radius of 1, a move of 0.6 stays inside and must leave the follow point exactly where
    /// it was. A move to 4 drags it along until the target is 1 away, which puts it near 3.
    /// </summary>
    [Fact]
    public void DeadZone_HoldsTheFollowPointInside_AndPullsItOnlyToTheRim()
    {
        set.SetVector2("Default", "DeadZone", new Vector2(1f, 1f));
        engine.Frames(2);
        var start = mode.TargetPos;
        target.Transform.Position = new Vector3(0.6f, 0f, 0f);
        engine.Frames(30);
        Assert.Equal(start, mode.TargetPos);
        target.Transform.Position = new Vector3(4f, 0f, 0f);
        engine.Frames(60);
        Assert.Equal(1f, Vector3.Distance(mode.TargetPos, target.Transform.Position), 1);
    }

    /// <summary>
    /// A full deflection held for ten frames is enough to reach the limit, where the pitch has to
    /// stop.
    /// </summary>
    [Theory]
    [InlineData(1f, 80f)]
    [InlineData(-1f, -80f)]
    public void Pitch_NeverPassesItsLimits(float vertical, float limit)
    {
        Look(0f, vertical);
        engine.Frames(10);
        Assert.Equal(limit, PitchDegrees, 1);
    }

    /// <summary>
    /// 8 * 0.05 * 0.5 turns the view by 0.2 radians in a single frame.
    /// </summary>
    [Fact]
    public void Look_TurnsByTheSetsSpeedTimesTheSensitivity()
    {
        CameraSensitivitySlider.SetSensitivityValue(0.5f);
        float before = YawRadians;
        Look(0.05f, 0f);
        engine.Frame();
        Assert.Equal(before + 8f * 0.05f * 0.5f, YawRadians, 3);
    }

    /// <summary>
    /// The look ends and the view holds for 52 frames, still short of a second. A tiny look then
    /// restarts the wait, so after 50 more frames the camera has not swung back, although more than
    /// a second has passed since the first look. The last 120 frames allow for the rest of the wait
    /// and the swing itself.
    /// </summary>
    [Fact]
    public void SwingBack_ReturnsBehindTheTargetAfterASecondWithoutLooking_AndLookingRestartsTheCountdown()
    {
        Look(0.1f, 0f);
        engine.Frames(5);
        Look(0f, 0f);
        engine.Frames(2);
        float turned = YawRadians;
        Assert.True(MathF.Abs(turned) > 1f);
        engine.Frames(50);
        Assert.Equal(turned, YawRadians, 3);
        // Too small to turn the view noticeably, yet it counts as looking.
        Look(0.001f, 0f);
        engine.Frame();
        Look(0f, 0f);
        engine.Frames(50);
        Assert.True(mode.HasRotated);
        engine.Frames(120);
        Assert.InRange(MathF.Abs(YawRadians), 0f, 0.1f);
        Assert.False(mode.HasRotated);
    }

    [Fact]
    public void Aim_NarrowsTheView()
    {
        mode.SetCameraConfigMode("Aim");
        engine.Frames(20);
        Assert.Equal(40f, manager.ViewCamera!.fieldOfView, 2);
    }

    /// <summary>
    /// Stands in for the game's target search: auto-aim is permitted throughout, and the test
    /// chooses the target.
    /// </summary>
    private sealed class FakeTargeting : IAutoAimTargeting
    {
        public Transform? AutoAimTarget { get; set; }

        public bool UseAutoAim => true;

        public Vector3 TargetLocalOffset => Vector3.Zero;
    }

    /// <summary>
    /// With the aim button held, the turn is still under way after 8 frames and finished after 18.
    /// Releasing the button clears the flag, so the next aim can turn again.
    /// </summary>
    [Fact]
    public void AutoAim_TurnsTowardsTheTargetForItsDurationOnly_AndReleasingAimRearmsIt()
    {
        var enemy = new SceneObject("Enemy");
        enemy.Transform.Position = new Vector3(30f, 0f, 10f);
        // Installed before the button goes down, so the target is already there when aiming
        // starts.
        AutoAimTargeting.Current = new FakeTargeting { AutoAimTarget = enemy.Transform };
        engine.Input.Virtual.SetButtonDown("Aim");
        engine.Frames(8);
        Assert.False(mode.AutoAimPerformed);
        engine.Frames(10);
        Assert.True(mode.AutoAimPerformed);
        engine.Input.Virtual.SetButtonUp("Aim");
        engine.Frames(2);
        Assert.False(mode.AutoAimPerformed);
    }
}
