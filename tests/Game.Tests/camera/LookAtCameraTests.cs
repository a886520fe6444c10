/*
 * Tests the camera mode that keeps its place and turns towards a target or a point. The
 * constructor builds the standard rig, then adds the mode and its settings on one object under the
 * camera root and registers the mode itself. Tests bring the camera to a known pose through
 * Activate or ActivateAt, run frames and read the view. Activate waits for the mode change to
 * finish and suits tests of running behaviour, while ActivateAt runs no frames and suits tests of
 * what activation itself computes.
 */
using System.Numerics;
using Game.Character;
using Game.Content;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Camera;

public sealed class LookAtCameraTests : IDisposable
{
    private const float Step = 1f / 60f;

    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    private readonly SceneObject target;
    private readonly CameraManager manager;
    private readonly LookAtCameraMode lookAt;
    private readonly LookAtConfig set;

    public LookAtCameraTests()
    {
        // Away from the origin and off the Z axis, so a camera that looks straight ahead is not
        // already on target.
        target = new SceneObject("Target");
        target.Transform.Position = new Vector3(10f, 0f, 20f);
        manager = CameraRigContent.Build(target.Transform);
        var o = new SceneObject("LookAt");
        o.Transform.SetParent(CameraInstance.GetCameraRoot().Transform, false);
        lookAt = o.AddComponent<LookAtCameraMode>();
        set = o.AddComponent<LookAtConfig>();
        manager.RegisterMode(lookAt);
    }

    public void Dispose() => engine.Dispose();

    private Transform View => manager.ViewCamera!.Transform;

    private void Run(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Step); i++)
        {
            engine.Frame(Step);
        }
    }

    /// <summary>Activates the mode, lets the mode-change blend end, then parks the camera at a known pose.</summary>
    private void Activate(Vector3 where, Quaternion rotation)
    {
        manager.SetMode(lookAt);
        while (manager.InTransition)
        {
            // The pose has to be set after this loop, because frames during the blend would still
            // move the camera.
            engine.Frame(Step);
        }
        View.SetPositionAndRotation(where, rotation);
        // Makes the mode take over the pose just given to the view; otherwise it would go on from
        // the state it had reached in the blend.
        lookAt.ApplyCurrentCamera();
    }

    /// <summary>Parks the camera, then switches to the mode, whose activation reads the pose.</summary>
    private void ActivateAt(Vector3 where, Quaternion rotation)
    {
        // Leaving the mode first makes the SetMode below a real change, also when the mode is
        // already active, as in the second call of the activation test.
        manager.SetMode(Modes.Type.ThirdPersonBig);
        View.SetPositionAndRotation(where, rotation);
        manager.SetMode(lookAt);
    }

    /// <summary>
    /// The settled view points along (10, -4, 20) and the new goal along (-20, -4, 5), about 100
    /// degrees apart. After one second some of that angle must be gone but not all of it, and ten
    /// seconds later less than half of the rest may remain.
    /// </summary>
    [Fact]
    public void Mode_FollowsTheTargetByTurningOnly_WithALag()
    {
        var where = new Vector3(0f, 5f, 0f);
        Activate(where, Quaternion.Identity);
        Run(3f);
        target.Transform.Position = new Vector3(-20f, 0f, 5f);
        // The mode aims one unit above the target's origin, hence the added UnitY.
        var wanted = Vector3.Normalize(target.Transform.Position + Vector3.UnitY - where);
        // The clamp matters because rounding can push the dot product of two unit vectors slightly
        // past 1, for which Acos returns NaN.
        float Off() => MathF.Acos(Math.Clamp(Vector3.Dot(View.Forward, wanted), -1f, 1f));
        float start = Off();
        Run(1f);
        float second = Off();
        Run(10f);

        Assert.Equal(where, View.Position);
        Assert.InRange(second, 0.05f, start - 0.05f);
        Assert.True(Off() < second / 2f, $"forward {View.Forward}, wanted {wanted}");
        Assert.Equal(60f, manager.ViewCamera!.fieldOfView, 3);
    }

    [Fact]
    public void Activation_AimsAtWhatTheViewHits_OrAHundredMetresAhead()
    {
        // Activation first turns the view to the target, then aims along it.
        target.Transform.Position = new Vector3(0f, 0f, 20f);
        ActivateAt(Vector3.Zero, Quaternion.Identity);
        Assert.Equal(new Vector3(0f, 0f, 100f), lookAt.CameraTargetPoint);
        Assert.Equal(100f, lookAt.TargetDistance, 3);

        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 0f, 10f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 10f, 2f);
        // The wall gets a frame in the engine before the view is cast at it.
        engine.Frame(Step);
        ActivateAt(Vector3.Zero, Quaternion.Identity);
        // The wall is centred at 10 and 2 deep, so its near face lies at 9; the aim point is the
        // hit, not the wall's centre or the target behind it at 20.
        Assert.Equal(9f, lookAt.CameraTargetPoint.Z, 3);
        Assert.Equal(9f, lookAt.TargetDistance, 3);
    }

    /// <summary>
    /// A callback must come once per finished turn: the second frame adds none, and after
    /// unregistering, another finished turn adds none either.
    /// </summary>
    [Fact]
    public void TurnOfZeroTime_EndsAtTheNextLateUpdate_AndRaisesTheCallback()
    {
        Activate(Vector3.Zero, Quaternion.Identity);
        // Without a target the mode has nothing to follow, so the requested turn is the one thing
        // running.
        lookAt.Target = null;
        int finished = 0;
        // Kept in a variable so that the same delegate is passed to both the register and the
        // unregister call.
        LookAtCameraMode.OnLookAtFinished done = () => finished++;
        lookAt.RegisterFinishCallback(done);

        lookAt.LookAt(new Vector3(10f, 0f, 0f), 0f);
        engine.Frame(Step);
        Assert.Equal(1, finished);
        Assert.True(lookAt.TargetTimeout < 0f);
        engine.Frame(Step);
        Assert.Equal(1, finished);

        lookAt.UnregisterFinishCallback(done);
        lookAt.LookAt(new Vector3(-10f, 0f, 0f), 0f);
        engine.Frame(Step);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void WithoutARunningTurn_OnlyTheFieldOfViewChanges()
    {
        var rotation = Quat.Euler(10f, 30f, 0f);
        Activate(new Vector3(1f, 2f, 3f), rotation);
        lookAt.Target = null;
        // Changed while the mode is active, so the settings have to be read during the run and not
        // just on activation.
        set.SetFloat("Default", "FOV", 45f);
        Run(0.5f);

        Assert.Equal(new Vector3(1f, 2f, 3f), View.Position);
        Assert.True(Quat.Angle(rotation, View.Rotation) < 0.01f);
        Assert.Equal(45f, manager.ViewCamera!.fieldOfView, 3);
    }

    [Fact]
    public void InterpolatedTarget_MovesTheAimPointTowardTheTarget()
    {
        // Set before activation, so the aim point is interpolated from the start. The goal is (10,
        // 1, 20), about 22 units from the camera.
        set.SetBool("Default", "InterpolateTarget", true);
        Activate(Vector3.Zero, Quaternion.Identity);
        Run(5f);

        var goal = target.Transform.Position + Vector3.UnitY;
        Assert.True(Vector3.Distance(lookAt.CameraTargetPoint, goal) < 0.5f, $"aim {lookAt.CameraTargetPoint}");
        Assert.Equal(Vector3.Zero, View.Position);
    }
}
