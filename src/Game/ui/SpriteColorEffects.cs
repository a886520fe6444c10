/*
 * Drives shader effects on interface graphics, plus a colour tint for cutscenes. The effect base
 * builds a material when enabled, lets the subclass take its property names, then has it push its
 * public fields into that material on each update. The two animation behaviours never touch a
 * material: they look up the effect on their own object and write its field, which the effect's
 * next update passes on. The cutscene step stands apart, colouring the panel's image directly
 * between its start and its end.
 */
using Game.Cutscenes;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.UI;

/// <summary>
/// Base of the interface's shader effects: gives the image or text on its object a private material of the
/// effect's shader and feeds the shader each frame. Without a graphic or a usable shader it switches itself off.
/// </summary>
public abstract class UISpriteColorBase : Behaviour
{
    /// <summary>
    /// Looked up again on every enable, so a value assigned beforehand is replaced.
    /// </summary>
    public Graphic? uispriteRenderer;
    /// <summary>
    /// Must be set before the effect is enabled, since the material is built only then.
    /// </summary>
    public NamedShader? m_Shader;

    private Material? material;

    /// <summary>The effect's own material while it is on.</summary>
    public Material? EffectMaterial => material;

    protected override void OnEnable()
    {
        uispriteRenderer = GetComponent<Graphic>();
        if (uispriteRenderer is null)
        {
            Engine.Log.Warning($"'{GetType().Name}' without UISpriteRenderer, disabled.");
            Enabled = false;
            return;
        }
        if (!CreateMaterial())
        {
            Enabled = false;
            return;
        }
        // Runs only once the material exists, so an override may already use it.
        Initialize();
    }

    private string EffectName => GetType().Name.Replace("UISpriteColorBase.", "", StringComparison.Ordinal);

    private bool CreateMaterial()
    {
        if (m_Shader is null)
        {
            Engine.Log.Warning($"Failed to load 'Shader', {EffectName} disabled.");
            return false;
        }
        if (!m_Shader.IsSupported)
        {
            Engine.Log.Warning($"Shader 'Shader' not supported, {EffectName} disabled.");
            return false;
        }
        var graphic = uispriteRenderer!;
        // Only a material of the graphic's own is read for settings; otherwise the new one starts
        // white, with zero offset and a scale of one.
        var source = graphic.HasOwnMaterial ? graphic.Material : null;
        bool pixelSnap = source?.IsKeywordEnabled("PIXELSNAP_ON") ?? false;
        var color = source?.Color ?? Color.White;
        var offset = source?.MainTextureOffset ?? System.Numerics.Vector2.Zero;
        var scale = source?.MainTextureScale ?? System.Numerics.Vector2.One;
        bool bump = source?.IsKeywordEnabled("_BumpMap") ?? false;
        material = new Material(color, m_Shader.Name) { Name = "UISprite/" + EffectName, Unlit = true };
        if (pixelSnap)
        {
            material.SetFloat("PixelSnap", 1f);
            material.EnableKeyword("PIXELSNAP_ON");
        }
        material.MainTextureOffset = offset;
        material.MainTextureScale = scale;
        if (bump)
        {
            // The source cannot be null here, because the flag is true only when a source material
            // reported the keyword.
            material.SetVector("_BumpMap_ST", source!.GetVector("_BumpMap_ST"));
        }
        graphic.Material = material;
        return true;
    }

    protected virtual void Initialize()
    {
    }

    /// <summary>
    /// Called only while the material exists, which is why overrides use it without a null check.
    /// </summary>
    protected abstract void UpdateShader();

    protected override void Update()
    {
        uispriteRenderer ??= GetComponent<Graphic>();
        if (uispriteRenderer is not null && material is not null)
        {
            UpdateShader();
        }
    }

    protected override void OnDisable()
    {
        // The graphic gets the shared default material, not the one it had before the effect.
        // Dropping the reference below stops the updates and makes the next enable build a new
        // material.
        if (uispriteRenderer is not null && uispriteRenderer.Material.Name != "UI/Default")
        {
            uispriteRenderer.Material = Engine.UI.DefaultMaterial;
        }
        material = null;
    }
}

/// <summary>Mixes its graphic towards black and white: 0 full colour, 1 grey.</summary>
public sealed class UIColorBlackWhite : UISpriteColorBase
{
    public string m_MixColorPropertyName = "_MixFactor";
    public float mixFactor;

    /// <summary>
    /// Copied from the public name on enable, so a later rename takes effect at the next enable.
    /// </summary>
    private string mixProperty = "_MixFactor";

    protected override void Initialize() => mixProperty = m_MixColorPropertyName;

    protected override void UpdateShader() => EffectMaterial!.SetFloat(mixProperty, mixFactor);
}

/// <summary>A bright band across its graphic at a position, with a width and a brightness.</summary>
public sealed class UIColorShine : UISpriteColorBase
{
    public string m_LocationPropertyName = "_ShineLocation";
    public string m_ShineWidthPropertyName = "_ShineWidth";
    public string m_EmissionPropertyName = "_EmissionGain";
    public float shinePositon;
    public float shineWidth = 0.01f;
    public float shineEmission = 0.3f;

    private string location = "_ShineLocation", width = "_ShineWidth", emission = "_EmissionGain";

    protected override void Initialize()
    {
        location = m_LocationPropertyName;
        width = m_ShineWidthPropertyName;
        emission = m_EmissionPropertyName;
    }

    protected override void UpdateShader()
    {
        var m = EffectMaterial!;
        m.SetFloat(location, shinePositon);
        m.SetFloat(width, shineWidth);
        m.SetFloat(emission, shineEmission);
    }
}

/// <summary>Eases the grey mix of its object toward grey or colour in real time, so it runs while paused.</summary>
public sealed class BlackWhiteAmimation : Behaviour
{
    public float speed = 1f;
    public float targetFactor;

    private UIColorBlackWhite? effect;

    protected override void OnEnable() => effect = GetComponent<UIColorBlackWhite>();

    public void SetBlackWhite(bool grey) => targetFactor = grey ? 1f : 0f;

    protected override void Update()
    {
        if (effect is not null)
        {
            // Each frame covers a share of the remaining gap, so the change slows as it nears the
            // target: at speed 1 and 0.02 s frames, 0 toward 1 gives 0.02, then 0.0396.
            effect.mixFactor = Mathf.Lerp(effect.mixFactor, targetFactor, Time.UnscaledDeltaTime * speed);
        }
    }
}

/// <summary>Moves the shine band of its object along a curve of real time.</summary>
public sealed class ShineAnimation : Behaviour
{
    public AnimationCurve animCurve = AnimationCurve.Linear(0f, -0.2f, 1.5f, 1.2f);
    public float speed = 1f;
    /// <summary>
    /// Restarts at zero on enable and is not wrapped here, so beyond the last key the curve itself
    /// decides the band's position.
    /// </summary>
    public float t;

    private UIColorShine? effect;

    protected override void OnEnable()
    {
        t = 0f;
        effect = GetComponent<UIColorShine>();
    }

    protected override void Update()
    {
        t += speed * Time.UnscaledDeltaTime;
        if (effect is not null)
        {
            effect.shinePositon = animCurve.Evaluate(t);
        }
    }
}

/// <summary>A cutscene step that tints the cutscene panel from one colour to another, then leaves it transparent.</summary>
public sealed class AnimatePanel : Cutscene
{
    public Color StartColor = Color.Black;
    public Color EndColor = new(0f, 0f, 0f, 0f);
    public Color CurrentColor;
    public float TimeOut = 1f;
    public float Speed = 1f;
    public float timer;

    private Image? image;

    public override void StartScene()
    {
        var panel = CutscenePanel.Instance;
        // The panel's own image is preferred, then the one on its animator's object. With neither,
        // the step still runs its time but draws nothing.
        image = panel?.GetComponent<Image>() ?? panel?.CutsceneAnimator?.GetComponent<Image>();
        CurrentColor = StartColor;
        timer = 0f;
        IsPlaying = true;
    }

    protected override void Update()
    {
        if (!IsPlaying)
        {
            return;
        }
        // Tested before the timer advances: with a limit of 1 and 0.25 s frames, the timer reaches
        // 1.25 on the fifth update and the scene ends on the sixth.
        if (timer > TimeOut)
        {
            EndScene(true);
        }
        float dt = Time.DeltaTime;
        timer += dt;
        // Starts from the current colour, and the share grows with the timer: 0.1 s frames at
        // timer 0.5 and speed 1 move 5% of what remains. The result therefore depends on frame
        // rate.
        CurrentColor = Color.Lerp(CurrentColor, EndColor, dt * timer * Speed);
        // The flag is tested again because the scene may have ended earlier in this same call, and
        // drawing then would cover the transparent colour.
        if (image is not null && IsPlaying)
        {
            image.Color = CurrentColor;
        }
    }

    public override void EndScene(bool isCheck)
    {
        base.EndScene(isCheck);
        if (image is not null)
        {
            image.Color = new Color(0f, 0f, 0f, 0f);
        }
    }
}
