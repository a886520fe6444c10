using Game.Core;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Character;

/// <summary>
/// Fog under water: while the camera is more than 0.1 m below the water surface last reported (the hero's
/// surface sensor reports it every physics step near water), the scene fogs into <see cref="FogColor"/> and
/// the camera clears to it. Without a report for a frame the effect switches off.
/// </summary>
public sealed class UnderwaterEffect : Behaviour, IEngineService
{
    public const float NoWater = -1000f;

    public Color FogColor = new(0.1f, 0.3f, 0.4f);
    public float FogDensity = 0.05f;
    public float FogStartDistance = 30f;
    private Color noramalColor;
    private bool normalFog;
    private float normalFogStart;
    private float normalFogEnd;
    private MultiCamera? gameCamera;
    private float depth = NoWater;
    private float reportedAt = float.NegativeInfinity;
    private bool effectEnabled;

    public static UnderwaterEffect? Instance => GameServices.Find<UnderwaterEffect>();

    public bool EffectEnabled => effectEnabled;

    protected override void Awake()
    {
        var settings = Engine.RenderSettings;
        noramalColor = settings.FogColor;
        normalFog = settings.Fog;
        normalFogStart = settings.FogStartDistance;
        normalFogEnd = settings.FogEndDistance;
    }

    /// <summary>The height of the water surface, in metres; reported every physics step near water.</summary>
    public void SetDepth(float height)
    {
        depth = height;
        reportedAt = Time.FixedElapsed;
    }

    protected override void Update()
    {
        gameCamera ??= CameraManager.Instance?.ViewCamera;
        float cameraHeight = gameCamera is not null ? gameCamera.Transform.Position.Y : float.PositiveInfinity;
        // A report counts until a physics step passes without one, so the fog clears a frame after the
        // reports stop, and a frame without a physics step does not flicker it off.
        if (reportedAt < Time.FixedElapsed)
        {
            depth = NoWater;
        }
        if (depth >= cameraHeight + 0.1f)
        {
            EnableEffect();
        }
        else
        {
            DisableEffect();
            depth = NoWater;
        }
    }

    protected override void OnDisable() => DisableEffect();

    private void EnableEffect()
    {
        if (effectEnabled)
        {
            return;
        }
        gameCamera ??= CameraManager.Instance?.ViewCamera;
        var settings = Engine.RenderSettings;
        settings.FogEndDistance = FogStartDistance;
        settings.FogStartDistance = FogStartDistance * 0.25f;
        settings.FogColor = FogColor;
        settings.Fog = true;
        if (gameCamera is not null)
        {
            gameCamera.clearFlags = CameraClearFlags.SolidColor;
            gameCamera.backgroundColor = FogColor;
        }
        effectEnabled = true;
    }

    private void DisableEffect()
    {
        if (!effectEnabled)
        {
            return;
        }
        var settings = Engine.RenderSettings;
        settings.FogColor = noramalColor;
        // The city's own haze comes back with its distances, so the world's edge stays hidden above water.
        settings.Fog = normalFog;
        settings.FogStartDistance = normalFogStart;
        settings.FogEndDistance = normalFogEnd;
        if (gameCamera is not null)
        {
            gameCamera.clearFlags = CameraClearFlags.Skybox;
        }
        effectEnabled = false;
    }
}
