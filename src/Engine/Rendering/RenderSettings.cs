using Overcity.Engine.Maths;

namespace Overcity.Engine.Rendering;

public enum FogMode
{
    Linear,
    Exponential,
    ExponentialSquared,
}

/// <summary>Scene-wide look: fog, ambient light and sky.</summary>
public sealed class RenderSettings
{
    public bool Fog { get; set; }
    public FogMode FogMode { get; set; } = FogMode.Linear;
    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    /// <summary>Distance in metres where linear fog begins.</summary>
    public float FogStartDistance { get; set; } = 0f;

    /// <summary>Distance in metres where linear fog is complete.</summary>
    public float FogEndDistance { get; set; } = 300f;

    public float FogDensity { get; set; } = 0.01f;

    public Color AmbientLight { get; set; } = new(0.35f, 0.37f, 0.42f);

    /// <summary>Sky colour overhead and at the horizon, drawn behind cameras that clear to the sky.</summary>
    public Color SkyTopColor { get; set; } = new(0.36f, 0.56f, 0.86f);

    public Color SkyHorizonColor { get; set; } = new(0.78f, 0.86f, 0.95f);

    /// <summary>Named sky parameters ("_Rotation", …).</summary>
    public Material Skybox { get; set; } = new(Color.White, "Skybox");
}

/// <summary>The screen the game draws to, in pixels. The backend keeps it current.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public float Dpi { get; set; } = 96f;
    public bool FullScreen { get; set; }

    /// <summary>Set by game code to ask the backend for another size; the backend clears it.</summary>
    public (int Width, int Height, bool FullScreen)? RequestedResolution { get; private set; }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A resolution is positive");
        }
        RequestedResolution = (width, height, fullScreen);
    }

    public void ClearResolutionRequest() => RequestedResolution = null;

    /// <summary>Never dim the screen while the game runs (a no-op on the desktop).</summary>
    public bool NeverSleep { get; set; }

    /// <summary>Where a screenshot should be written at the end of this frame, if any (backends take it).</summary>
    public string? PendingScreenshot { get; private set; }

    public int PendingScreenshotScale { get; private set; } = 1;

    public void CaptureScreenshot(string path, int superSize = 1)
    {
        PendingScreenshot = path;
        PendingScreenshotScale = Math.Max(1, superSize);
    }

    public void ClearScreenshotRequest() => PendingScreenshot = null;
}
