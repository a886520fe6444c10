/*
 * Checks the camera manager around its modes: selection, the blend between two poses, retargeting,
 * the pause, the sector-grid limit, the camera stack and the view effects. The constructor builds
 * the city rig and registers a still mode next to the real ones. That mode holds a fixed pose, so
 * a test knows exactly where the view must end up. Most tests switch to it, run frames and compare
 * the view with its pose. Small probe components act inside the physics step, where a test body
 * between frames cannot.
 */
using System.Numerics;
using Game.Character;
using Game.Content;
using Game.GlobalComponent;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Camera;

public sealed class CameraRigTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    private readonly SceneObject target;
    private readonly CameraManager manager;
    private readonly ThirdPersonCameraModeBIG onFoot;
    private readonly StillMode still;

    public CameraRigTests()
    {
        target = new SceneObject("Target");
        target.Transform.Position = new Vector3(10f, 0f, 20f);
        manager = CameraRigContent.Build(target.Transform);
        onFoot = (ThirdPersonCameraModeBIG)manager.GetCurrentCameraMode()!;
        var o = new SceneObject("Still");
        o.Transform.SetParent(CameraInstance.GetCameraRoot().Transform, false);
        still = o.AddComponent<StillMode>();
        // The manager is already running, so the mode has to be announced by hand. From here on,
        // asking for the Dead type returns this mode.
        manager.RegisterMode(still);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>A mode that parks the camera at a fixed pose and counts its calls.</summary>
    private sealed class StillMode : CameraMode
    {
        /// <summary>
        /// Counts selections that really initialised the mode, which exposes a needless second
        /// Init.
        /// </summary>
        public int Inits;
        /// <summary>
        /// Counts placements, so a test can tell that the mode was skipped for a frame even though
        /// its pose never changes.
        /// </summary>
        public int Placed;
        public Vector3 Where = new(0f, 50f, 0f);

        public override Modes.Type Type => Modes.Type.Dead;

        public override void Init()
        {
            base.Init();
            Inits++;
        }

        /// <summary>Places the camera in the physics step as well, as the vehicle mode does.</summary>
        public bool PlaceInStep;

        public override void FixedStepUpdate()
        {
            if (PlaceInStep)
            {
                ViewCamera!.Transform.Position = Where;
            }
        }

        /// <summary>
        /// Writes the full pose and the field of view on every call, whatever the view held before.
        /// </summary>
        public override void PostUpdate()
        {
            Placed++;
            ViewCamera!.Transform.SetPositionAndRotation(Where, Quat.Euler(30f, 0f, 0f));
            ViewCamera.fieldOfView = 50f;
        }
    }

    private Transform View => manager.ViewCamera!.Transform;

    /// <summary>Reads the camera in every physics step, as the sector grid does, and keeps its farthest reach.</summary>
    private sealed class StepProbe : Behaviour
    {
        /// <summary>
        /// Must be assigned before the first physics step, which reads it without a check.
        /// </summary>
        public Transform View = null!;
        /// <summary>
        /// The larger of |x| and |z|, not the straight-line distance, because the grid is a square
        /// around the middle.
        /// </summary>
        public float Farthest;

        protected override void FixedUpdate() =>
            Farthest = MathF.Max(Farthest, MathF.Max(MathF.Abs(View.Position.X), MathF.Abs(View.Position.Z)));
    }

    /// <summary>Reports a water surface each physics step, as the hero's surface sensor does near water.</summary>
    private sealed class SurfaceReporter : Behaviour
    {
        public UnderwaterEffect Fog = null!;
        /// <summary>
        /// Null means no report is made in that step, as when the hero has moved away from water.
        /// </summary>
        public float? Height;

        protected override void FixedUpdate()
        {
            if (Height is { } h)
            {
                Fog.SetDepth(h);
            }
        }
    }

    /// <summary>
    /// Reselecting must return before touching anything. FastTranslation is cleared first and stays
    /// false although true is passed again, and the count of Inits does not grow.
    /// </summary>
    [Fact]
    public void StartMode_IsActiveWithoutATransition_AndSelectingItAgainChangesNothing()
    {
        Assert.Equal(Modes.Type.ThirdPersonBig, onFoot.Type);
        Assert.False(manager.InTransition);
        manager.SetMode(still, true);
        int inits = still.Inits;
        manager.FastTranslation = false;
        Assert.Same(still, manager.SetMode(still, true));
        Assert.False(manager.FastTranslation);
        Assert.Equal(inits, still.Inits);
        Assert.False(onFoot.SceneObject.ActiveSelf);
        Assert.True(still.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The fast switch uses a speed of 0.2 and has to land within 0.5 s, the normal one 0.5 within
    /// 1 s. The 0.05 s added to the limit allows three more frames.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 1f)]
    public void Transition_BlendsToTheNewModesPose_AndLandsWithinItsLongestTime(bool fast, float timeMax)
    {
        engine.Frames(30);
        int finished = 0;
        manager.RegisterTransitionCallback(() => finished++);
        manager.SetMode(Modes.Type.Dead, fast);
        Assert.Equal(fast ? 0.2f : 0.5f, manager.TransitionSpeed);
        engine.Frame();
        Assert.True(manager.InTransition);
        // The mode's own height is 50, so being below 49 after one frame shows a blend and not a
        // jump.
        Assert.True(View.Position.Y < 49f);
        int frames = 0;
        while (manager.InTransition && frames < 200)
        {
            engine.Frame();
            frames++;
        }
        Assert.InRange(frames / 60f, 0.05f, timeMax + 0.05f);
        Assert.Equal(1, finished);
        // The blend may end up to 4 cm short; the next frame is the mode's own and must match its
        // pose exactly.
        Assert.True(Vector3.Distance(still.Where, View.Position) < 0.04f);
        Assert.Equal(50f, manager.ViewCamera!.fieldOfView, 1);
        engine.Frame();
        Assert.Equal(still.Where, View.Position);
        // Runs on after landing to show that the callback is not called a second time.
        engine.Frames(5);
        Assert.Equal(1, finished);
    }

    /// <summary>
    /// The edge lies 20 m out and the camera is held half a metre inside it. Each axis is held
    /// separately: (5, 30) becomes (5, 19.5), and (3, -4) is left alone.
    /// </summary>
    [Theory]
    [InlineData(5f, 30f, 5f, 19.5f, false)]
    [InlineData(5f, 30f, 5f, 19.5f, true)]
    [InlineData(-21f, -40f, -19.5f, -19.5f, true)]
    [InlineData(19.8f, 0f, 19.5f, 0f, false)]
    [InlineData(3f, -4f, 3f, -4f, true)]
    public void TheCameraStaysInsideTheSectorGrid_WhereverItsModePutsIt(float x, float z, float keptX, float keptZ, bool inStep)
    {
        still.PlaceInStep = inStep;
        // A grid of 2 × 2 sectors of 20 m: its edges are 20 m from the middle each way.
        var grid = new SceneObject("Sectors").AddComponent<SectorManager>();
        grid.SectorSize = 20f;
        grid.SectorLineCount = 2;
        still.Where = new Vector3(x, 50f, z);
        // Frame-end checks alone would miss a position that is out of bounds during a physics step
        // and corrected later, so the probe reads the view inside the step.
        var probe = new SceneObject("Probe").AddComponent<StepProbe>();
        probe.View = View;
        manager.SetMode(still, true);
        // Ninety frames cover the blend as well as the time after it, and the limit must hold in
        // each of them.
        for (int i = 0; i < 90; i++)
        {
            engine.Frame();
            Assert.True(Math.Abs(View.Position.X) <= 19.5f && Math.Abs(View.Position.Z) <= 19.5f, $"frame {i}: {View.Position}");
        }
        Assert.True(probe.Farthest <= 19.5f, $"in a physics step the camera stood {probe.Farthest} m out");
        Assert.Equal(new Vector3(keptX, 50f, keptZ), View.Position);
        Assert.NotEqual(-1, grid.GetSector(View.Position));
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    [Fact]
    public void Paused_TheModeDoesNotPlaceTheCamera_ButTheBlendStillRuns()
    {
        manager.SetMode(still);
        engine.Frame();
        int placed = still.Placed;
        // A time scale of zero stops the mode's placement while frames go on. The mode change must
        // stay in progress and not be dropped.
        engine.Time.TimeScale = 0f;
        engine.Frames(3);
        Assert.Equal(placed, still.Placed);
        Assert.True(manager.InTransition);
    }

    [Fact]
    public void UnknownModeType_FailsWithItsTextAndKeepsTheActiveMode()
    {
        var e = Assert.Throws<InvalidOperationException>(() => manager.SetMode(Modes.Type.RTS));
        Assert.Equal("Camera Manager not contains moode for 'RTS' mode type.", e.Message);
        Assert.Same(onFoot, manager.GetCurrentCameraMode());
    }

    [Fact]
    public void SetCameraTarget_RetargetsTheActiveMode_AndTheNextModeGetsItToo()
    {
        var other = new SceneObject("Other").Transform;
        manager.SetCameraTarget(other);
        Assert.Same(other, onFoot.Target);
        manager.SetMode(still);
        // The new mode was selected after the retargeting, so it must have received the target
        // from the manager.
        Assert.Same(other, still.Target);
    }

    [Theory]
    [InlineData(0.04f, true)]
    [InlineData(0.2f, false)]
    public void Frustum_CountsAPointJustOutsideByLessThanTheBoxHalfSize(float outside, bool seen)
    {
        manager.SetMode(still);
        engine.Frames(90);
        var camera = manager.ViewCamera!.MainCamera;
        // The point lies straight ahead, in front of the near plane by the given amount. 0.04 m
        // still counts and 0.2 m does not, so the box's half size lies between the two.
        var near = camera.Transform.Position + camera.Transform.Forward * (camera.NearClipPlane - outside);
        Assert.Equal(seen, manager.IsInCameraFrustrum(near));
    }

    [Fact]
    public void Stack_SplitsTheDepthRangeByTheLayoutsShares_AndKeepsTheGamesSettings()
    {
        var stack = manager.ViewCamera!;
        stack.clearFlags = CameraClearFlags.SolidColor;
        stack.backgroundColor = Color.Red;
        stack.farClipPlane = 1000f;
        manager.SetMultiCamerasConfig(true);
        var (near, far) = (stack.stackCameras[0], stack.stackCameras[1]);
        Assert.Equal((0.3f, 100f), (near.NearClipPlane, near.FarClipPlane));
        // The far camera starts at 97 while the near one ends at 100, so the two ranges overlap by
        // 3 m and leave no gap at the seam.
        Assert.Equal(97f, far.NearClipPlane, 3);
        Assert.Equal(1000f, far.FarClipPlane, 3);
        Assert.True(far.Enabled);
        Assert.Equal(CameraClearFlags.Depth, near.ClearFlags);
        Assert.Equal((CameraClearFlags.SolidColor, Color.Red), (far.ClearFlags, far.BackgroundColor));
        Assert.Equal(1000f, stack.farClipPlane, 3);
        // The lower depth draws first: the far camera clears with the game's colour, then the near
        // one clears depth alone and keeps the picture behind it.
        Assert.True(far.Depth < near.Depth);
        stack.fieldOfView = 45f;
        Assert.Equal((45f, 45f), (near.FieldOfView, far.FieldOfView));

        // With a single camera the near one has to take over the full range and the game's clear
        // setting, which the far one held.
        manager.SetMultiCamerasConfig(false);
        Assert.False(far.Enabled);
        Assert.Equal(1000f, near.FarClipPlane, 3);
        Assert.Equal(CameraClearFlags.SolidColor, near.ClearFlags);
    }

    [Fact]
    public void Stack_RefusesAMissingLayout_AndAShareOutsideItsLayoutIsZero()
    {
        int errors = engine.Log.ErrorCount;
        manager.SetMultiCamerasConfig(null);
        Assert.Equal(0f, CameraRigContent.TwoCameras.GetFarClipPlan(3));
        // One error for the null layout and one for index 3, which the two-camera layout does not
        // have. Neither throws, and the single-camera setup stays.
        Assert.Equal(errors + 2, engine.Log.ErrorCount);
        Assert.Equal(1, manager.ViewCamera!.ActiveCamerasNumber);
    }

    [Fact]
    public void Underwater_FogsWhileTheSurfaceIsReportedAboveTheCamera_AndClearsAFrameAfterReportsStop()
    {
        var fog = UnderwaterEffect.Instance!;
        var sensor = new SceneObject("Sensor").AddComponent<SurfaceReporter>();
        sensor.Fog = fog;
        engine.Frame();
        // Places the surface a metre above the camera's present height, so the camera counts as
        // submerged.
        sensor.Height = View.Position.Y + 1f;
        engine.Frames(3);
        Assert.True(fog.EffectEnabled);
        Assert.Equal(CameraClearFlags.SolidColor, manager.ViewCamera!.clearFlags);
        sensor.Height = null;
        engine.Frame();
        Assert.False(fog.EffectEnabled);
        Assert.Equal(CameraClearFlags.Skybox, manager.ViewCamera.clearFlags);
    }

    [Fact]
    public void Crosshatch_AddsItsPass_AndItsClockWrapsAfterAHundredSeconds()
    {
        var camera = manager.ViewCamera!.MainCamera;
        var hatch = camera.SceneObject.AddComponent<PostEffectDrawingCrosshatch>();
        Assert.Contains(PostPasses.Crosshatch, camera.PostPasses);
        // Raised above the 9.95 s frames used below, so that the cap on a frame's time does not
        // cut them short.
        engine.Time.MaximumDeltaTime = 10f;
        for (int i = 0; i < 10; i++)
        {
            engine.Frame(9.95f);
        }
        Assert.InRange(hatch.TimeX, 0f, 1f);
        // The pass must be handed the same wrapped time that the component holds.
        Assert.Equal(hatch.TimeX, engine.Rendering.PassParameters(PostPasses.Crosshatch).GetFloat("_TimeX"));
        hatch.Enabled = false;
        Assert.DoesNotContain(PostPasses.Crosshatch, camera.PostPasses);
    }
}
