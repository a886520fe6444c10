using System.Numerics;
using Game.Core;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using EngineCamera = Overcity.Engine.Rendering.Camera;

namespace Game.Character;

/// <summary>
/// The crosshatch image effect on the camera: the picture drawn through the pen-and-ink pass, with its stroke
/// width and a running time for the strokes' wobble.
/// </summary>
public sealed class PostEffectDrawingCrosshatch : Behaviour
{
    public const string ShaderName = "PostEffect/Drawing_Crosshatch";

    private sealed class Shared
    {
        public float ChangeWidth = 2f;
    }

    public string? ScShader;
    private float timeX = 1f;
    private Material? scMaterial;
    public float Width = 2f;
    private EngineCamera? targetCamera;

    /// <summary>The stroke width every crosshatch effect takes each frame.</summary>
    public static float ChangeWidth
    {
        get => GameServices.Current.Get<Shared>().ChangeWidth;
        set => GameServices.Current.Get<Shared>().ChangeWidth = value;
    }

    public float TimeX => timeX;

    /// <summary>The pass's parameters, made on first use.</summary>
    public Material Material => scMaterial ??= Engine.Rendering.PassParameters(PostPasses.Crosshatch);

    protected override void Start()
    {
        GameServices.Of(Engine).Get<Shared>().ChangeWidth = Width;
        ScShader = ShaderName;
    }

    protected override void OnEnable()
    {
        targetCamera = GetComponent<EngineCamera>();
        if (targetCamera is not null && !targetCamera.PostPasses.Contains(PostPasses.Crosshatch))
        {
            targetCamera.PostPasses.Add(PostPasses.Crosshatch);
        }
    }

    protected override void Update()
    {
        Width = GameServices.Of(Engine).Get<Shared>().ChangeWidth;
        if (ScShader is null || targetCamera is null)
        {
            return;
        }
        // One image per frame: advance the strokes' clock and hand the pass its parameters.
        timeX += Time.DeltaTime;
        if (timeX > 100f)
        {
            timeX = 0f;
        }
        var material = Material;
        material.SetFloat("_TimeX", timeX);
        material.SetFloat("_Distortion", Width);
        material.SetVector("_ScreenResolution", new Vector4(targetCamera.PixelWidth, targetCamera.PixelHeight, 0f, 0f));
    }

    protected override void OnDisable()
    {
        targetCamera?.PostPasses.Remove(PostPasses.Crosshatch);
        scMaterial = null;
    }
}
