using System.Numerics;
using Overcity.Engine.Maths;

namespace Game.Character;

/// <summary>
/// A mode that never moves the camera, only turns it: toward a point over a given time, or, restarted every
/// physics step, toward a point just above the followed target. Something else (a scripted shot) places the
/// camera.
/// </summary>
public class LookAtCameraMode : CameraMode
{
    /// <summary>How far ahead the aim point sits when nothing is hit along the view, in metres.</summary>
    public const float FreeAimDistance = 100f;

    /// <summary>Length of the turn restarted every physics step toward the target, in seconds.</summary>
    public const float FollowTurnTime = 0.1f;

    public delegate void OnLookAtFinished();

    private Vector3 newTarget;
    private Vector3 oldTarget;
    private Quaternion oldRot = Quaternion.Identity;
    private Quaternion newRot = Quaternion.Identity;
    private float targetTimeoutMax = 1f;
    private float targetTimeout = -1f;
    private OnLookAtFinished? finishedCallback;

    public override Modes.Type Type => Modes.Type.LookAt;

    /// <summary>Seconds left of the running turn; negative when no turn runs.</summary>
    public float TargetTimeout => targetTimeout;

    public override void Init()
    {
        base.Init();
        ViewCamera?.Transform.LookAt(cameraTarget);
        config = GetComponent<LookAtConfig>();
        config?.EnsureLoaded();
        targetTimeoutMax = 1f;
        targetTimeout = -1f;
    }

    public override void OnActivate() => ApplyCurrentCamera();

    /// <summary>Takes the point the camera now looks at as the aim point.</summary>
    public void ApplyCurrentCamera()
    {
        if (ViewCamera is null)
        {
            return;
        }
        var view = ViewCamera.Transform;
        var origin = view.Position;
        var forward = view.Forward;
        cameraTarget = Engine.Physics.Raycast(origin, forward, out var hit) ? hit.Point : origin + forward * FreeAimDistance;
        targetDistance = Vector3.Distance(origin, cameraTarget);
    }

    public void LookAt(Vector3 from, Vector3 to, float time)
    {
        oldTarget = cameraTarget;
        oldRot = ViewCamera?.Transform.Rotation ?? Quaternion.Identity;
        newTarget = to;
        newRot = Quat.LookRotation(to - from);
        targetTimeoutMax = targetTimeout = MathF.Max(time, 0f);
    }

    public void LookAt(Vector3 to, float time) => LookAt(ViewCamera?.Transform.Position ?? Vector3.Zero, to, time);

    public void LookFrom(Vector3 from, float time) => LookAt(from, cameraTarget, time);

    public void RegisterFinishCallback(OnLookAtFinished callback) => finishedCallback += callback;

    public void UnregisterFinishCallback(OnLookAtFinished callback) => finishedCallback -= callback;

    public override void FixedStepUpdate()
    {
        if (Target is not null)
        {
            LookAt(Target.Position + Vector3.UnitY, FollowTurnTime);
        }
    }

    public override void PostUpdate()
    {
        if (ViewCamera is null)
        {
            return;
        }
        if (config is not null)
        {
            ViewCamera.fieldOfView = config.GetFloat("FOV");
        }
        if (targetTimeout < 0f)
        {
            return;
        }
        float dt = Time.DeltaTime;
        targetTimeout -= dt;
        float t = targetTimeoutMax < float.Epsilon ? 1f : 1f - (targetTimeout / targetTimeoutMax);
        var view = ViewCamera.Transform;
        if (config is not null && config.GetBool("InterpolateTarget"))
        {
            cameraTarget = Vector3.Lerp(oldTarget, newTarget, Math.Clamp(2f * dt, 0f, 1f));
            view.LookAt(cameraTarget);
        }
        else
        {
            var goal = Quat.Slerp(oldRot, newRot, SmoothStep(t));
            view.Rotation = Quat.Slerp(view.Rotation, goal, dt);
        }
        if (targetTimeout < 0f)
        {
            finishedCallback?.Invoke();
        }
    }

    /// <summary>The ease-in-out curve 3t² − 2t³ on [0, 1].</summary>
    public static float SmoothStep(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - (2f * t));
    }
}
