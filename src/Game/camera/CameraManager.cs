using System.Numerics;
using Game.Core;
using Game.GlobalComponent;
using Overcity.Engine;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Game.Character;

/// <summary>
/// The camera rig: registers the modes below the rig, switches between them with a blended transition of the
/// camera pose, owns the followed target and drives each frame: the input hub, then the active mode's update;
/// each physics step the mode's step; after all other late work the mode places the camera, then the blend.
/// </summary>
public sealed class CameraManager : Behaviour, IEngineService
{
    public delegate void OnTransitionFinished();

    public MultiCamera? ViewCamera;
    public float NormalTransitionSpeed = 0.5f;
    public float NormalTransitionTimeMax = 1f;
    public float FastTransitionSpeed = 0.2f;
    public float FastTransitionTimeMax = 0.5f;
    public bool FastTranslation;
    public CameraMode? ActivateModeOnStart;
    public Transform? CameraTarget;
    public MultiCamerasConfig? TwoCamerasConfig;
    public MultiCamerasConfig? OneCameraConfig;

    /// <summary>Size of the box <see cref="IsInCameraFrustrum"/> tests around a point, in metres.</summary>
    public static readonly Vector3 PointBounds = new(0.1f, 0.1f, 0.1f);

    private readonly Dictionary<Modes.Type, CameraMode> cameraModes = [];
    private bool transition;
    private CameraMode? currMode;
    private CameraTransform oldModeTransform;
    private OnTransitionFinished? finishedCallbak;
    private bool created;

    /// <summary>The registered manager; else the first one in the scene, cached.</summary>
    public static CameraManager? Instance => GameServices.Find<CameraManager>();

    public float TransitionSpeed => FastTranslation ? FastTransitionSpeed : NormalTransitionSpeed;

    public float TransitionTimeMax => FastTranslation ? FastTransitionTimeMax : NormalTransitionTimeMax;

    /// <summary>Whether a transition blend is running.</summary>
    public bool InTransition => transition;

    protected override void Awake() => EnsureCreated();

    private void EnsureCreated()
    {
        if (created)
        {
            return;
        }
        created = true;
        if (CameraTarget is null)
        {
            Engine.Log.Warning("Empty CameraTarget! Creating dummy one...");
            CameraTarget = new SceneObject("DummyTarget").Transform;
        }
        cameraModes.Clear();
        currMode = null;
        ViewCamera ??= GetComponent<MultiCamera>();
        var rig = Transform.Parent ?? Transform;
        for (int i = 0; i < rig.ChildCount; i++)
        {
            var mode = rig.GetChild(i).SceneObject.GetComponent<CameraMode>();
            if (mode is not null)
            {
                RegisterMode(mode);
            }
        }
        SetMode(ActivateModeOnStart, false);
    }

    protected override void OnEnable() => Engine.GetOrAddModule<CameraLateModule>().Add(this);

    protected override void OnDisable() => Engine.GetModule<CameraLateModule>()?.Remove(this);


    public void RegisterMode(CameraMode mode)
    {
        cameraModes[mode.Type] = mode;
        mode.SceneObject.SetActive(false);
    }

    public CameraMode? SetMode(CameraMode? mode, bool fast = false)
    {
        EnsureCreated();
        if (mode == currMode)
        {
            return currMode;
        }
        FastTranslation = fast;
        if (currMode is not null)
        {
            currMode.OnDeactivate();
            currMode.SceneObject.SetActive(false);
            if (ViewCamera is not null)
            {
                oldModeTransform = new CameraTransform(ViewCamera);
                transition = true;
            }
        }
        currMode = mode;
        if (mode is null)
        {
            return null;
        }
        mode.SetCameraTarget(CameraTarget);
        mode.Init();
        mode.SceneObject.SetActive(true);
        mode.OnActivate();
        mode.Reset();
        return mode;
    }

    public CameraMode? SetMode(Modes.Type type, bool fast = false) => SetMode(GetCameraModeByType(type), fast);

    public CameraMode GetCameraModeByType(Modes.Type type)
    {
        EnsureCreated();
        return cameraModes.TryGetValue(type, out var mode)
            ? mode
            : throw new InvalidOperationException("Camera Manager not contains moode for '" + type + "' mode type.");
    }

    public bool HasMode(Modes.Type type) => cameraModes.ContainsKey(type);

    public void ResetCameraMode() => SetMode(ActivateModeOnStart, false);

    /// <summary>Shows or hides the stack's cameras (the shop preview shows its own camera meanwhile).</summary>
    public void SetCameraStatus(bool on)
    {
        if (ViewCamera is null)
        {
            return;
        }
        foreach (var camera in ViewCamera.stackCameras)
        {
            if (camera.SceneObject != SceneObject)
            {
                camera.SceneObject.SetActive(on);
            }
            else
            {
                camera.Enabled = on;
            }
        }
    }

    public void SetDefaultConfiguration(Modes.Type type, string name) => GetCameraModeByType(type).DefaultConfiguration = name;

    public void SetCameraTarget(Transform target)
    {
        CameraTarget = target;
        currMode?.SetCameraTarget(target);
    }

    public CameraMode? GetCurrentCameraMode() => currMode;

    public void RegisterTransitionCallback(OnTransitionFinished callback) => finishedCallbak += callback;

    public void UnregisterTransitionCallback(OnTransitionFinished callback) => finishedCallbak -= callback;

    public void Initialize()
    {
    }

    /// <summary>Whether a small box (<see cref="PointBounds"/>) about the point meets the main camera's view.</summary>
    public bool IsInCameraFrustrum(Vector3 point)
    {
        if (ViewCamera is null)
        {
            return false;
        }
        Span<Plane> planes = stackalloc Plane[6];
        ViewCamera.CalculateFrustumPlanes(planes);
        return Overcity.Engine.Rendering.Camera.TestPlanesAabb(planes, new Bounds(point, PointBounds));
    }

    public void SetMultiCamerasConfig(MultiCamerasConfig? config) => ViewCamera?.SetMultiCamerasConfig(config);

    public void SetMultiCamerasConfig(bool enableTwoCameras) => SetMultiCamerasConfig(enableTwoCameras ? TwoCamerasConfig : OneCameraConfig);

    protected override void Update()
    {
        if (currMode is null)
        {
            return;
        }
        InputManager.Instance.GameUpdate();
        currMode.GameUpdate();
        KeepInsideSectorGrid();
    }

    // Some modes place the camera in the physics step, where the sector grid reads it too.
    protected override void FixedUpdate()
    {
        if (currMode is null)
        {
            return;
        }
        currMode.FixedStepUpdate();
        KeepInsideSectorGrid();
    }

    /// <summary>The late work, run by <see cref="CameraLateModule"/> after every other late update.</summary>
    internal void LatePass()
    {
        if (currMode is null || ViewCamera is null)
        {
            return;
        }
        if (Time.DeltaTime > 0f)
        {
            currMode.PostUpdate();
        }
        if (transition)
        {
            transition = oldModeTransform.Interpolate(ViewCamera, TransitionSpeed, TransitionTimeMax, Time.DeltaTime);
            if (!transition)
            {
                finishedCallbak?.Invoke();
            }
        }
        CameraEffects.EffectManager.Instance?.PostUpdate();
        KeepInsideSectorGrid();
    }

    /// <summary>How far inside the sector grid's edges the camera stays, metres.</summary>
    public const float GridEdgeMargin = 0.5f;

    /// <summary>
    /// The camera, wherever a mode, the blend or an effect put it, stays within the sector grid: backed up to
    /// the city's edge walls, a chase camera would ease past them, where the streaming has no sector for the
    /// viewer.
    /// </summary>
    private void KeepInsideSectorGrid()
    {
        if (ViewCamera is not null)
        {
            KeepInsideSectorGrid(ViewCamera.Transform);
        }
    }

    /// <summary>
    /// Moves <paramref name="camera"/> back within <see cref="GridEdgeMargin"/> of the sector grid's edges, for
    /// whatever places the rig's camera while the rig itself stands aside (a plane's chase view).
    /// </summary>
    public static void KeepInsideSectorGrid(Transform camera)
    {
        if (SectorManager.InstanceOrNull is not { } grid)
        {
            return;
        }
        var at = camera.Position;
        var inside = grid.KeepInside(at, GridEdgeMargin);
        if (inside != at)
        {
            camera.Position = inside;
        }
    }

    /// <summary>The blended camera pose of a running transition.</summary>
    public struct CameraTransform
    {
        public Vector3 pos;
        public Quaternion rot;
        public float fov;
        public Vector3 posVel;
        public Vector3 rotVel;
        public float fovVel;
        public float timeout;
        public float speedRatio;

        public CameraTransform(MultiCamera camera)
        {
            pos = camera.Transform.Position;
            rot = camera.Transform.Rotation;
            fov = camera.fieldOfView;
            posVel = Vector3.Zero;
            rotVel = Vector3.Zero;
            fovVel = 0f;
            timeout = 0f;
            speedRatio = 1f;
        }

        /// <summary>One step of the blend towards the camera's pose; true while it still runs.</summary>
        public bool Interpolate(MultiCamera camera, float speed, float timeMax, float deltaTime)
        {
            var t = camera.Transform;
            if (!(deltaTime > 0f))
            {
                // Paused: the mode placed nothing, so the camera still shows the blend; finding it "landed"
                // there would end the transition and the view would jump once the game runs again.
                return true;
            }
            float smoothing = speedRatio * speed;
            pos = Vec3.SmoothDamp(pos, t.Position, ref posVel, smoothing, float.PositiveInfinity, deltaTime);
            var from = Quat.ToEuler(rot);
            var to = Quat.ToEuler(t.Rotation);
            float x = Mathf.SmoothDampAngle(from.X, to.X, ref rotVel.X, smoothing, float.PositiveInfinity, deltaTime);
            float y = Mathf.SmoothDampAngle(from.Y, to.Y, ref rotVel.Y, smoothing, float.PositiveInfinity, deltaTime);
            float z = Mathf.SmoothDampAngle(from.Z, to.Z, ref rotVel.Z, smoothing, float.PositiveInfinity, deltaTime);
            if (!float.IsNaN(x) && !float.IsNaN(y) && !float.IsNaN(z))
            {
                rot = Quat.Euler(x, y, z);
            }
            rot = Utils.Math.CorrectRotationUp(rot);
            float cameraFov = camera.fieldOfView;
            fov = Mathf.SmoothDamp(fov, cameraFov, ref fovVel, 0.05f, float.PositiveInfinity, deltaTime);
            bool finished = Vector3.DistanceSquared(pos, t.Position) < 0.001f && Quat.Angle(t.Rotation, rot) < 0.001f
                && MathF.Abs(fov - cameraFov) < 0.001f;
            timeout += deltaTime;
            speedRatio = 1f - Mathf.Clamp01(timeout / timeMax);
            t.SetPositionAndRotation(pos, rot);
            camera.fieldOfView = fov;
            return !finished;
        }
    }
}

/// <summary>Runs the camera managers' late work after every behaviour's late update, so the camera sees the frame's final poses.</summary>
internal sealed class CameraLateModule : EngineModule
{
    private readonly List<CameraManager> managers = [];

    /// <summary>After the animation has posed the bodies, before the audio listener and the interface read the camera.</summary>
    public override int Order => 50;

    public void Add(CameraManager manager)
    {
        if (!managers.Contains(manager))
        {
            managers.Add(manager);
        }
    }

    public void Remove(CameraManager manager) => managers.Remove(manager);

    protected override void AfterLateUpdate()
    {
        for (int i = 0; i < managers.Count; i++)
        {
            var manager = managers[i];
            try
            {
                manager.LatePass();
            }
            catch (Exception e)
            {
                Engine.Log.Error($"CameraManager on '{manager.Name}' failed in its late update: {e}");
            }
        }
    }
}
