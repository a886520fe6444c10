using System.Numerics;
using Overcity.Engine.Input;
using Overcity.Engine.Scene;

namespace Game.Character;

/// <summary>
/// What the camera collision offers the modes: the clear distance from the head to the camera and the share
/// of the way from the head to the follow point that is clear.
/// </summary>
public interface ICameraCollision
{
    /// <summary>Height of the target's head above its position, in metres.</summary>
    float HeadOffset { get; }

    void ProcessCollision(Vector3 point, Vector3 head, Vector3 direction, float distance, out float collisionTargetDist, out float collisionDistance);
}

/// <summary>
/// Base of the camera modes: what every mode shares (target, parameter set, collision, input hub, camera stack)
/// and the operations through which the manager drives the active one.
/// </summary>
public abstract class CameraMode : Behaviour
{
    /// <summary>Head height used while no collision is on the rig.</summary>
    public const float DefaultHeadOffset = 1.6f;

    /// <summary>Head height while crouching.</summary>
    public const float CrouchHeadOffset = 1.2f;

    /// <summary>Opens and closes the live parameter editor of the active mode's set (debug builds only).</summary>
    public const Key LiveEditorKey = Key.F11;

    public Transform? Target;
    public bool ShowTargetDummy;
    public bool EnableLiveGUI;
    public string DefaultConfiguration = "Default";
    protected ICameraCollision? collision;
    public InputManager? InputManager;
    public MultiCamera? ViewCamera;
    protected Config? config;
    protected Vector3 cameraTarget;
    protected float targetDistance;
    public bool disableInput;
    protected SceneObject? targetDummy;

    public Config? Configuration => config;

    /// <summary>The point the camera looks at.</summary>
    public Vector3 CameraTargetPoint => cameraTarget;

    /// <summary>The camera's distance from <see cref="CameraTargetPoint"/>.</summary>
    public float TargetDistance => targetDistance;

    public abstract Modes.Type Type { get; }

    public virtual void Init()
    {
        var manager = CameraManager.Instance;
        ViewCamera = manager?.ViewCamera;
        InputManager = InputManager.Instance;
        if (Target is null)
        {
            Target = manager?.CameraTarget;
        }
        if (Target is not null)
        {
            cameraTarget = Target.Position;
            targetDistance = ViewCamera is null ? 0f : Vector3.Distance(ViewCamera.Transform.Position, Target.Position);
        }
        collision = CameraInstance.GetCameraRoot().GetComponentInChildren<ICameraCollision>(true);
    }

    public virtual void OnActivate()
    {
    }

    public virtual void OnDeactivate()
    {
    }

    public virtual void SetCameraTarget(Transform? target) => Target = target;

    public virtual void SetCameraConfigMode(string modeName) => config?.SetCameraMode(modeName);

    public virtual void Reset()
    {
    }

    public virtual void GameUpdate()
    {
        // The orthographic toggle is a developer aid: a released build ignores the key.
        if (Engine.Options.IsDebugBuild && Engine.Input.GetKeyDown(Key.O))
        {
            ToggleOrthoCamera();
        }
        if (Engine.Options.IsDebugBuild && Engine.Input.GetKeyDown(LiveEditorKey))
        {
            EnableLiveGUI = !EnableLiveGUI;
        }
        UpdateTargetDummy();
        if (config is not null)
        {
            config.EnableLiveGUI = EnableLiveGUI && Engine.Options.IsDebugBuild;
            config.Blend();
            if (config.IsBool("Orthographic"))
            {
                EnableOrthoCamera(config.GetBool("Orthographic"));
            }
        }
    }

    public virtual void FixedStepUpdate()
    {
    }

    public virtual void PostUpdate()
    {
    }

    /// <summary>The point the collision treats as the target's head.</summary>
    public Vector3 GetTargetHeadPos()
    {
        float headOffset = collision?.HeadOffset ?? DefaultHeadOffset;
        if (InputManager is not null && InputManager.GetInput(InputType.Crouch, false))
        {
            headOffset = CrouchHeadOffset;
        }
        var basePoint = Target is not null ? Target.Position : cameraTarget;
        return basePoint + Vector3.UnitY * headOffset;
    }

    protected void UpdateTargetDummy()
    {
        if (ShowTargetDummy && targetDummy is null)
        {
            CreateTargetDummy();
        }
        if (targetDummy is not null && ViewCamera is not null)
        {
            targetDummy.SetActive(ShowTargetDummy);
            float scale = MathF.Min(Vector3.Distance(ViewCamera.Transform.Position, targetDummy.Transform.Position), 70f) / 70f;
            targetDummy.Transform.LocalScale = new Vector3(scale);
            targetDummy.Transform.Position = cameraTarget;
        }
    }

    protected void CreateTargetDummy()
    {
        targetDummy = new SceneObject("TargetDummy");
        targetDummy.Transform.SetParent(Transform, false);
        targetDummy.AddComponent<Overcity.Engine.Rendering.MeshFilter>().Mesh = Engine.Rendering.Primitives.Get(Overcity.Engine.Rendering.PrimitiveType.Sphere);
        targetDummy.AddComponent<Overcity.Engine.Rendering.MeshRenderer>();
        targetDummy.Transform.Position = cameraTarget;
    }

    public void EnableOrthoCamera(bool on)
    {
        if (ViewCamera is null || ViewCamera.orthographic == on)
        {
            return;
        }
        if (on)
        {
            ViewCamera.orthographic = true;
            ViewCamera.orthographicSize = 0.5f * Vector3.Distance(ViewCamera.Transform.Position, cameraTarget);
        }
        else
        {
            ViewCamera.orthographic = false;
            ViewCamera.Transform.Position = cameraTarget - ViewCamera.Transform.Forward * 2f * ViewCamera.orthographicSize;
        }
    }

    public bool IsOrthoCamera() => ViewCamera?.orthographic ?? false;

    /// <summary>
    /// Flips the projection. A set that carries "Orthographic" re-applies it every frame, so the flip goes
    /// into the set's current table, where it lasts; otherwise it goes to the camera directly.
    /// </summary>
    public void ToggleOrthoCamera()
    {
        bool on = !IsOrthoCamera();
        if (config is not null && config.IsBool("Orthographic"))
        {
            config.SetBool(config.GetCurrentMode(), "Orthographic", on);
        }
        EnableOrthoCamera(on);
    }
}
