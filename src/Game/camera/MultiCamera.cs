using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using EngineCamera = Overcity.Engine.Rendering.Camera;
using EngineRay = Overcity.Engine.Maths.Ray;

namespace Game.Character;

/// <summary>A camera-stack layout: how many cameras, and each one's share of the far distance, near to far.</summary>
public sealed class MultiCamerasConfig
{
    public int CamerasNumber = 1;
    public float[]? camerasFarClipPlans;

    /// <summary>The share of camera <paramref name="cameraNumber"/> (counted from 1); 0 with a logged error when there is none.</summary>
    public float GetFarClipPlan(int cameraNumber)
    {
        if (camerasFarClipPlans is null || cameraNumber < 1 || cameraNumber > camerasFarClipPlans.Length)
        {
            Overcity.Engine.Engine.Current.Log.Error("Something wrong in MultiCamerasConfig");
            return 0f;
        }
        return camerasFarClipPlans[cameraNumber - 1];
    }
}

/// <summary>
/// The game camera: one to n cameras at one pose splitting the depth range between them, so a long view keeps
/// its depth precision. The nearest draws to the screen; the farther ones draw into smaller textures shown on
/// a quad just before the nearest camera's far plane. Everything reads and writes the view through here.
/// </summary>
public sealed class MultiCamera : Behaviour
{
    public const float DefaultNearFarClipPlan = 3f;
    public const float ScreenHorizontalOffset = 0.5f;
    public const float ScreenVerticalOffset = -0.0032f;
    public const float ToHalfRadians = MathF.PI / 360f;
    public const float MainNearClipPlane = 0.3f;

    public List<EngineCamera> stackCameras = [];
    public SceneObject? screen;
    private EngineCamera? mainCamera;
    private int activeCamerasNumber = 1;
    private MultiCamerasConfig? lastConfig;
    private float aspectRatio = 1f;
    private int texturesWidth;
    private int texturesHeight;

    public EngineCamera MainCamera => mainCamera ??= stackCameras.Count > 0 ? stackCameras[0] : throw new InvalidOperationException("The camera stack has no cameras");

    public int ActiveCamerasNumber => activeCamerasNumber;

    public MultiCamerasConfig? LastConfig => lastConfig;

    protected override void Awake()
    {
        mainCamera = stackCameras.Count > 0 ? stackCameras[0] : null;
        SetUpTargetTextures();
        SetDefaultCamera();
    }

    /// <summary>
    /// A window that changes size gets new textures for the new size, and the quad takes the new shape, so the
    /// far picture keeps meeting the near one.
    /// </summary>
    protected override void Update()
    {
        if (screen is not null && (Engine.Screen.Width != texturesWidth || Engine.Screen.Height != texturesHeight))
        {
            for (int k = 1; k < stackCameras.Count; k++)
            {
                if (stackCameras[k].TargetTexture is { } old)
                {
                    Engine.Rendering.Release(old);
                }
            }
            SetUpTargetTextures();
            if (mainCamera is not null)
            {
                SetFieldOfView(fieldOfView);
            }
        }
    }

    public float fieldOfView
    {
        get => MainCamera.FieldOfView;
        set => SetFieldOfView(value);
    }

    public void SetFieldOfView(float fov)
    {
        for (int i = 0; i < activeCamerasNumber && i < stackCameras.Count; i++)
        {
            stackCameras[i].FieldOfView = fov;
        }
        if (screen is not null && screen.ActiveSelf)
        {
            float z = screen.Transform.LocalPosition.Z;
            float h = 2f * z * MathF.Tan(fov * ToHalfRadians);
            screen.Transform.LocalScale = new Vector3(h * aspectRatio, h, 1f);
        }
    }

    public float nearClipPlane
    {
        get => MainCamera.NearClipPlane;
        set => MainCamera.NearClipPlane = value;
    }

    public float farClipPlane
    {
        get => LastActive.FarClipPlane;
        set => SetCameraFarClipPlan(value);
    }

    public CameraClearFlags clearFlags
    {
        get => LastActive.ClearFlags;
        set => LastActive.ClearFlags = value;
    }

    public Color backgroundColor
    {
        get => LastActive.BackgroundColor;
        set => LastActive.BackgroundColor = value;
    }

    public bool orthographic
    {
        get => MainCamera.Orthographic;
        set => MainCamera.Orthographic = value;
    }

    public float orthographicSize
    {
        get => MainCamera.OrthographicSize;
        set => MainCamera.OrthographicSize = value;
    }

    private EngineCamera LastActive => stackCameras[Math.Clamp(activeCamerasNumber, 1, stackCameras.Count) - 1];

    public void CalculateFrustumPlanes(Span<Plane> planes) => MainCamera.CalculateFrustumPlanes(planes);

    public EngineRay ScreenPointToRay(Vector3 point) => MainCamera.ScreenPointToRay(point);

    public Vector3 WorldToScreenPoint(Vector3 point) => MainCamera.WorldToScreenPoint(point);

    public void SetDefaultCamera()
    {
        for (int i = 1; i < stackCameras.Count; i++)
        {
            stackCameras[i].Enabled = false;
        }
        if (mainCamera is null)
        {
            return;
        }
        mainCamera.Enabled = true;
        activeCamerasNumber = 1;
        mainCamera.ClearFlags = CameraClearFlags.Skybox;
        screen?.SetActive(false);
    }

    public void SetMultiCamerasConfig(MultiCamerasConfig? config)
    {
        if (config is null)
        {
            Engine.Log.Error("Trying set null as config");
            return;
        }
        float far = farClipPlane;
        var flags = clearFlags;
        var background = backgroundColor;
        int n = Math.Clamp(config.CamerasNumber, 1, Math.Max(1, stackCameras.Count));
        if (n > 1)
        {
            MainCamera.ClearFlags = CameraClearFlags.Depth;
            screen?.SetActive(true);
        }
        else
        {
            MainCamera.ClearFlags = CameraClearFlags.Skybox;
            screen?.SetActive(false);
        }
        for (int k = 1; k < stackCameras.Count; k++)
        {
            if (k < n - 1)
            {
                stackCameras[k].Enabled = true;
                stackCameras[k].ClearFlags = CameraClearFlags.Depth;
            }
            else
            {
                stackCameras[k].Enabled = k == n - 1;
            }
        }
        lastConfig = config;
        activeCamerasNumber = n;
        clearFlags = flags;
        backgroundColor = background;
        SetCameraFarClipPlan(far);
    }

    /// <summary>
    /// Sets the far distance: with several cameras each takes its share of it in turn, overlapping the one
    /// before by <see cref="DefaultNearFarClipPlan"/> metres. The nearest camera's near plane is then 0.3.
    /// </summary>
    public void SetCameraFarClipPlan(float far)
    {
        if (activeCamerasNumber <= 1 || lastConfig is null)
        {
            MainCamera.FarClipPlane = far;
        }
        else
        {
            float sum = 0f;
            for (int i = 0; i < activeCamerasNumber; i++)
            {
                var camera = stackCameras[i];
                camera.NearClipPlane = sum - DefaultNearFarClipPlan;
                sum += lastConfig.GetFarClipPlan(i + 1) * far;
                camera.FarClipPlane = sum;
            }
            if (screen is not null && screen.ActiveSelf)
            {
                float mainFar = MainCamera.FarClipPlane;
                float z = mainFar - 0.5f;
                screen.Transform.LocalPosition = new Vector3(0f, mainFar * ScreenVerticalOffset, z);
                float h = 2f * z * MathF.Tan(MainCamera.FieldOfView * ToHalfRadians);
                screen.Transform.LocalScale = new Vector3(h * aspectRatio, h, 1f);
            }
        }
        MainCamera.NearClipPlane = MainNearClipPlane;
    }

    /// <summary>
    /// Each further camera draws into a texture a quarter of the previous one's size in each dimension; the
    /// screen quad shows the first of them.
    /// </summary>
    public void SetUpTargetTextures()
    {
        int width = Math.Max(1, Engine.Screen.Width), height = Math.Max(1, Engine.Screen.Height);
        aspectRatio = width / (float)height;
        texturesWidth = Engine.Screen.Width;
        texturesHeight = Engine.Screen.Height;
        // Without a screen quad to show them on, the further cameras draw straight to the screen behind the main
        // one (they sit lower in depth), which gives the same picture at full resolution.
        if (screen is null)
        {
            for (int k = 1; k < stackCameras.Count; k++)
            {
                stackCameras[k].TargetTexture = null;
            }
            return;
        }
        for (int k = 1; k < stackCameras.Count; k++)
        {
            width = Math.Max(1, width / 4);
            height = Math.Max(1, height / 4);
            stackCameras[k].TargetTexture = new RenderTexture(width, height);
        }
        if (stackCameras.Count > 1 && screen.GetComponent<MeshRenderer>()?.SharedMaterial is { } material)
        {
            material.MainTexture = stackCameras[1].TargetTexture;
        }
    }

    public bool CheckCameras()
    {
        if (stackCameras.Count == 0)
        {
            return false;
        }
        foreach (var camera in stackCameras)
        {
            if (!camera)
            {
                return false;
            }
        }
        return true;
    }
}
