using System.Numerics;
using Game.Character;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using EngineCamera = Overcity.Engine.Rendering.Camera;

namespace Game.Content;

/// <summary>
/// The camera rig "GameCamera" as the city places it: the manager's object with the camera stack (a near
/// camera and a far one for the two-camera layout), the on-foot, flight, vehicle chase and death modes with their parameter sets, the input hub
/// with its preset, the cursor lock and the desktop keys, the underwater fog, the camera collision and the
/// camera effects.
/// </summary>
public static class CameraRigContent
{
    public static MultiCamerasConfig OneCamera => new() { CamerasNumber = 1, camerasFarClipPlans = [1f] };
    public static MultiCamerasConfig TwoCameras => new() { CamerasNumber = 2, camerasFarClipPlans = [0.1f, 0.9f] };

    /// <summary>Builds the rig following <paramref name="target"/>; returns its manager.</summary>
    public static CameraManager Build(Transform target, float farClipPlane = 800f)
    {
        var engine = Overcity.Engine.Engine.Current;
        using var construction = engine.BeginConstruction();
        var root = new SceneObject(CameraInstance.RootName);

        var managerObject = Child(root, "CameraManager");
        managerObject.Transform.Position = target.Position + new Vector3(0f, 2f, -4f);
        var near = Child(managerObject, "MainCamera").AddComponent<EngineCamera>();
        near.SceneObject.Tag = Tags.MainCamera;
        near.FieldOfView = 60f;
        near.FarClipPlane = farClipPlane;
        near.LayerCullDistances[GameLayers.SmallDynamic] = 260f;
        var far = Child(managerObject, "FarCamera").AddComponent<EngineCamera>();
        far.FarClipPlane = farClipPlane;
        far.Depth = -1f;
        // The far camera draws at a quarter size into a texture that a quad just before the near camera's far
        // plane shows; only the near camera sees the quad, so the far one never draws its own picture.
        far.CullingMask = ~LayerMasks.Of(GameLayers.CameraScreen);
        var screen = Child(near.SceneObject, "Screen");
        screen.Layer = GameLayers.CameraScreen;
        screen.AddComponent<MeshFilter>().Mesh = engine.Rendering.Primitives.Get(PrimitiveType.Quad);
        var screenRenderer = screen.AddComponent<MeshRenderer>();
        screenRenderer.SharedMaterial = new Material(Color.White, "Unlit") { Name = "FarCameraScreen", Unlit = true };
        screenRenderer.CastShadows = false;
        var stack = managerObject.AddComponent<MultiCamera>();
        stack.stackCameras.Add(near);
        stack.stackCameras.Add(far);
        stack.screen = screen;
        var manager = managerObject.AddComponent<CameraManager>();
        manager.ViewCamera = stack;
        manager.CameraTarget = target;
        manager.OneCameraConfig = OneCamera;
        manager.TwoCamerasConfig = TwoCameras;

        var onFoot = Child(root, "ThirdPersonBig");
        var mode = onFoot.AddComponent<ThirdPersonCameraModeBIG>();
        onFoot.AddComponent<ThirdPersonConfigBIG>();
        manager.ActivateModeOnStart = mode;
        Child(root, "Fly").AddComponent<FlyCameraMode>().SceneObject.AddComponent<FlyConfig>();
        Child(root, "Vehicle").AddComponent<VehicleCameraMode>().SceneObject.AddComponent<CarConfig>();
        Child(root, "Dead").AddComponent<DeadCameraMode>().SceneObject.AddComponent<DeadConfig>();
        managerObject.AddComponent<CameraModeDebugKeys>();

        var input = Child(root, "CameraInput");
        input.AddComponent<InputManager>().InputPreset = InputPreset.ThirdPerson;
        input.AddComponent<ThirdPersonInput>();
        input.AddComponent<CursorLocking>();
        input.AddComponent<DesktopControls>();

        Child(root, "Underwater").AddComponent<UnderwaterEffect>();
        SpeedLinesContent.Build(root, near);
        CameraEffectsContent.BuildCollision(root);
        CameraEffectsContent.BuildEffects(root);
        return manager;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }
}
