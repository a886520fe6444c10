using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;
using Quobar.CustomizableUI;

namespace Game.UI;

/// <summary>The aspects an image transitor applies (bits; every set bit applies).</summary>
[Flags]
public enum ImageTransition
{
    None = 0,
    ColorTint = 1,
    SpriteSwap = 2,
    Animation = 4,
    Scale = 8,
}

/// <summary>The aspects a text transitor applies.</summary>
[Flags]
public enum TextTransition
{
    None = 0,
    ColorTint = 1,
    TextModify = 2,
    Animation = 4,
}

public static class ImageTransitionExtension
{
    public static bool HasFlag(ImageTransition set, ImageTransition flag) => (set & flag) == flag;

    public static bool IsNone(ImageTransition set) => set == 0;
}

public static class TextTransitionExtension
{
    public static bool HasFlag(TextTransition set, TextTransition flag) => (set & flag) == flag;

    public static bool IsNone(TextTransition set) => set == 0;
}

public sealed class SpriteSwapData
{
    public Sprite? activeSprite;
    public Sprite? inactiveSprite;

    public SpriteSwapData Copy() => new() { activeSprite = activeSprite, inactiveSprite = inactiveSprite };
}

public sealed class ColorTintData
{
    public PaletteColor? activeColor;
    public PaletteColor? inactiveColor;

    public Color ActiveColor => activeColor?.Color ?? Color.White;

    public Color InactiveColor => inactiveColor?.Color ?? Color.White;

    public ColorTintData Copy() => new() { activeColor = activeColor, inactiveColor = inactiveColor };
}

/// <summary>Carried along for the animation bit; nothing plays it.</summary>
public sealed class AnimationData
{
    public AnimationData Copy() => new();
}

public sealed class ScaleData
{
    public Vector3 activeScale = Vector3.One;
    public Vector3 inactiveScale = Vector3.One;

    public ScaleData Copy() => new() { activeScale = activeScale, inactiveScale = inactiveScale };
}

/// <summary>
/// The two looks of an image, active and inactive: a colour tint from palette colours, a sprite swap and a
/// scale. Without a sprite swap the image shows its default sprite (the first one it had).
/// </summary>
public sealed class ImageTransitor
{
    public Sprite? defaultSprite;
    private ImageTransition transition;
    public SpriteSwapData spriteSwapData = new();
    public ColorTintData colorTintData = new();
    public AnimationData animationData = new();
    public ScaleData scaleData = new();

    public ImageTransition Transition
    {
        get => transition;
        set
        {
            if (transition != value)
            {
                transition = value;
            }
        }
    }

    public Color ActiveColor => colorTintData.ActiveColor;

    public Color InactiveColor => colorTintData.InactiveColor;

    /// <summary>The active sprite with a sprite swap, else the default sprite.</summary>
    public Sprite? Sprite => Has(ImageTransition.SpriteSwap) ? spriteSwapData.activeSprite : defaultSprite;

    public static implicit operator Sprite?(ImageTransitor transitor) => transitor.Sprite;

    private bool Has(ImageTransition flag) => ImageTransitionExtension.HasFlag(transition, flag);

    public void SetState(Image image, bool active)
    {
        defaultSprite ??= image.Sprite;
        if (Has(ImageTransition.ColorTint))
        {
            image.Sprite = defaultSprite;
            image.Color = active ? ActiveColor : InactiveColor;
        }
        image.Sprite = StateSprite(active);
        if (Has(ImageTransition.Scale))
        {
            image.Transform.LocalScale = active ? scaleData.activeScale : scaleData.inactiveScale;
        }
    }

    public bool CheckState(Image? image, bool active)
    {
        if (image is null)
        {
            return false;
        }
        if (Has(ImageTransition.ColorTint) && image.Color != (active ? ActiveColor : InactiveColor))
        {
            return false;
        }
        if (image.Sprite != StateSprite(active, image.Sprite))
        {
            return false;
        }
        return !Has(ImageTransition.Scale) || image.Transform.LocalScale == (active ? scaleData.activeScale : scaleData.inactiveScale);
    }

    // What the sprite step of SetState shows; before the first SetState the default is the image's own sprite.
    private Sprite? StateSprite(bool active, Sprite? fallback = null)
    {
        if (Has(ImageTransition.SpriteSwap))
        {
            return active ? spriteSwapData.activeSprite : spriteSwapData.inactiveSprite;
        }
        return defaultSprite ?? fallback;
    }

    public void SetColorTintTransition(ColorTintData data) => colorTintData = data;

    public void SetSpriteSwapTransition(SpriteSwapData data) => spriteSwapData = data;

    public void SetAnimationTransition(AnimationData data) => animationData = data;

    public void SetScaleTransition(ScaleData data) => scaleData = data;

    public void SetDefaultSprite(Sprite? sprite) => defaultSprite = sprite;

    public Sprite? GetDefaultSprite() => defaultSprite;

    /// <summary>
    /// Both looks in one: the flags of either; each data record from the right one when it has that bit, else
    /// from the left; the right's default sprite when it has one. Scale data stays at its default.
    /// </summary>
    public static ImageTransitor operator +(ImageTransitor left, ImageTransitor right)
    {
        var flags = left.transition | right.transition;
        var result = new ImageTransitor { transition = flags };
        result.defaultSprite = right.defaultSprite ?? left.defaultSprite;
        if (ImageTransitionExtension.HasFlag(flags, ImageTransition.Animation))
        {
            result.animationData = (right.Has(ImageTransition.Animation) ? right : left).animationData.Copy();
        }
        if (ImageTransitionExtension.HasFlag(flags, ImageTransition.ColorTint))
        {
            result.colorTintData = (right.Has(ImageTransition.ColorTint) ? right : left).colorTintData.Copy();
        }
        if (ImageTransitionExtension.HasFlag(flags, ImageTransition.SpriteSwap))
        {
            result.spriteSwapData = (right.Has(ImageTransition.SpriteSwap) ? right : left).spriteSwapData.Copy();
        }
        return result;
    }
}

/// <summary>An image and its two looks.</summary>
public sealed class ActivableImage
{
    public Image? image;
    public ImageTransitor transitor = new();

    public Image? Image => image;

    public ImageTransitor Transitor
    {
        get => transitor;
        set => transitor = value;
    }

    public void AddTransitor(ImageTransitor other) => transitor += other;

    public void SetState(bool active)
    {
        if (image is not null)
        {
            transitor.SetState(image, active);
        }
    }

    public bool CheckState(bool active) => transitor.CheckState(image, active);

    public static implicit operator Image?(ActivableImage activable) => activable.image;
}

/// <summary>
/// Looks that an owner pushes into the transitors of other images (a row of tabs with one look), and the
/// per-frame easing a tab group uses.
/// </summary>
public sealed class ImageDependenceTransitor
{
    private const float ColorAccuracy = 0.001f;

    public ImageTransition transition;
    public SpriteSwapData spriteSwapData = new();
    public ColorTintData colorTintData = new();
    public AnimationData animationData = new();
    public ScaleData scaleData = new();

    public ImageTransition Transition
    {
        get => transition;
        set => transition = value;
    }

    private bool Has(ImageTransition flag) => ImageTransitionExtension.HasFlag(transition, flag);

    /// <summary>Copies the records of its set bits into the image's transitor; the target's flags and default sprite stay.</summary>
    public void SetTransition(ActivableImage target)
    {
        var t = target.Transitor;
        if (Has(ImageTransition.ColorTint))
        {
            t.SetColorTintTransition(colorTintData.Copy());
        }
        if (Has(ImageTransition.Animation))
        {
            t.SetAnimationTransition(animationData.Copy());
        }
        if (Has(ImageTransition.SpriteSwap))
        {
            t.SetSpriteSwapTransition(spriteSwapData.Copy());
        }
        if (Has(ImageTransition.Scale))
        {
            t.SetScaleTransition(scaleData.Copy());
        }
    }

    public void SetActivate(ActivableImage target, bool active)
    {
        SetTransition(target);
        target.SetState(active);
    }

    public bool CheckActivate(ActivableImage target, bool active)
    {
        SetTransition(target);
        return target.CheckState(active);
    }

    public SpriteSwapData GetSpriteSwapData() => spriteSwapData;

    public void SetSpriteSwapData(SpriteSwapData data) => spriteSwapData = data;

    public ColorTintData GetColorTintData() => colorTintData;

    public void SetColorTintData(ColorTintData data) => colorTintData = data;

    public AnimationData GetAnimationData() => animationData;

    public void SetAnimationData(AnimationData data) => animationData = data;

    public ScaleData GetScaleData() => scaleData;

    public void SetScaleData(ScaleData data) => scaleData = data;

    /// <summary>A transitor with copies of the four records, no flags and no default sprite.</summary>
    public static implicit operator ImageTransitor(ImageDependenceTransitor d) => new()
    {
        colorTintData = d.colorTintData.Copy(),
        spriteSwapData = d.spriteSwapData.Copy(),
        animationData = d.animationData.Copy(),
        scaleData = d.scaleData.Copy(),
    };

    /// <summary>Eases one tab toward its look by <paramref name="t"/> of the remaining difference (colour and scale); swaps the sprite at once.</summary>
    public void UpdateViewState(TabViewController.ObserveImage tab, bool active, float t)
    {
        if (Has(ImageTransition.ColorTint) && tab.buttonImage is { } image)
        {
            var target = active ? colorTintData.ActiveColor : colorTintData.InactiveColor;
            if (!IsEqualTo(image.Color, target, ColorAccuracy))
            {
                image.Color = Color.Lerp(image.Color, target, t);
            }
        }
        if (Has(ImageTransition.Scale) && tab.transformImage is { } transform)
        {
            var target = active ? scaleData.activeScale : scaleData.inactiveScale;
            transform.LocalScale = Vector3.Lerp(transform.LocalScale, target, Math.Clamp(t, 0f, 1f));
        }
        if (Has(ImageTransition.SpriteSwap) && tab.buttonImage is { } swapped)
        {
            swapped.Sprite = active ? spriteSwapData.activeSprite : spriteSwapData.inactiveSprite;
        }
    }

    private static bool IsEqualTo(Color a, Color b, float accuracy) =>
        MathF.Abs(a.R - b.R) < accuracy && MathF.Abs(a.G - b.G) < accuracy && MathF.Abs(a.B - b.B) < accuracy && MathF.Abs(a.A - b.A) < accuracy;
}

public sealed class TextModifyData
{
    public string m_ActivateText = "";
    public string m_DeactivateText = "";
}

public sealed class TextColorTintData
{
    public Color m_ActivateColor = Color.White;
    public Color m_DeactivateColor = Color.White;
}

public sealed class TextAnimationData
{
    public Overcity.Engine.Animation.Animator? m_ActivateAnimation;
    public Overcity.Engine.Animation.Animator? m_DeactivateAnimation;
}

/// <summary>The two looks of a text: a colour and a string.</summary>
public sealed class TextTransitor
{
    public TextTransition m_Transition;
    public TextModifyData m_TextModifyData = new();
    public TextColorTintData m_ColorTintData = new();
    public TextAnimationData m_AnimationData = new();

    public TextTransition Transition
    {
        get => m_Transition;
        set => m_Transition = value;
    }

    private bool Has(TextTransition flag) => TextTransitionExtension.HasFlag(m_Transition, flag);

    public void SetActivate(Text text, bool active)
    {
        if (Has(TextTransition.ColorTint))
        {
            text.Color = active ? m_ColorTintData.m_ActivateColor : m_ColorTintData.m_DeactivateColor;
        }
        if (Has(TextTransition.TextModify))
        {
            text.Value = active ? m_TextModifyData.m_ActivateText : m_TextModifyData.m_DeactivateText;
        }
    }

    public bool CheckActivate(Text text, bool active)
    {
        if (Has(TextTransition.ColorTint) && text.Color != (active ? m_ColorTintData.m_ActivateColor : m_ColorTintData.m_DeactivateColor))
        {
            return false;
        }
        return !Has(TextTransition.TextModify) || text.Value == (active ? m_TextModifyData.m_ActivateText : m_TextModifyData.m_DeactivateText);
    }

    public void SetColorTintTransition(TextColorTintData data) => m_ColorTintData = data;

    public void SetTextModifyTransition(TextModifyData data) => m_TextModifyData = data;

    public void SetAnimationTransition(TextAnimationData data) => m_AnimationData = data;
}

/// <summary>A text and its two looks.</summary>
public sealed class ActivableText
{
    public Text? m_Text;
    public TextTransitor m_Transitor = new();

    public Text? Text => m_Text;

    public TextTransitor Transitor
    {
        get => m_Transitor;
        set => m_Transitor = value;
    }

    public bool CheckActivate(bool active) => m_Text is not null && m_Transitor.CheckActivate(m_Text, active);

    /// <summary>Applies the look only when it is not shown yet.</summary>
    public void SetActivateState(bool active)
    {
        if (m_Text is not null && !CheckActivate(active))
        {
            m_Transitor.SetActivate(m_Text, active);
        }
    }

    public static implicit operator Text?(ActivableText activable) => activable.m_Text;
}

/// <summary>
/// A row of tabs easing between their active and inactive looks. In automatic mode a tab is active while its
/// page is shown; in manual mode the owner names the current tab. While the blocker is up the tabs hold still.
/// </summary>
public sealed class TabViewController : Behaviour, IUICustomizer
{
    /// <summary>One observed tab: its image, the transform that scales, and the page it stands for (may be empty).</summary>
    public struct ObserveImage
    {
        public Image? buttonImage;
        public Transform? transformImage;
        public SceneObject? observeObject;
    }

    public string customizationKey = "";
    public ImageDependenceTransitor transitor = new();
    public List<ObserveImage> m_Images = [];
    public SceneObject? m_AnimationBlocker;
    public bool m_AutoControlTabs = true;
    public int m_CurrentTab;
    public float m_AnimationDurationScale = 5f;

    public string GetCustomizationKey() => customizationKey;

    public SceneObject GetGameObject() => SceneObject;

    public void Setup(ImageDependenceTransitor? defaultTransitor)
    {
        if (defaultTransitor is not null)
        {
            transitor = defaultTransitor;
        }
        DeselectAll();
    }

    protected override void OnEnable() => DeselectAll();

    public void DeselectAll()
    {
        m_CurrentTab = 0;
        var flags = transitor.Transition;
        foreach (var tab in m_Images)
        {
            if (ImageTransitionExtension.HasFlag(flags, ImageTransition.ColorTint) && tab.buttonImage is not null)
            {
                tab.buttonImage.Color = transitor.colorTintData.InactiveColor;
            }
            if (ImageTransitionExtension.HasFlag(flags, ImageTransition.Scale) && tab.transformImage is not null)
            {
                tab.transformImage.LocalScale = transitor.scaleData.inactiveScale;
            }
            if (ImageTransitionExtension.HasFlag(flags, ImageTransition.SpriteSwap) && tab.buttonImage is not null)
            {
                tab.buttonImage.Sprite = transitor.spriteSwapData.inactiveSprite;
            }
        }
    }

    public void Clear() => m_Images.Clear();

    public void AddTabObserver(Image? image, Transform? transform, SceneObject? observed) =>
        m_Images.Add(new ObserveImage { buttonImage = image, transformImage = transform, observeObject = observed });

    protected override void Update()
    {
        if (m_AnimationBlocker is not null && m_AnimationBlocker.ActiveInHierarchy)
        {
            return;
        }
        float step = Time.UnscaledDeltaTime * m_AnimationDurationScale;
        for (int i = 0; i < m_Images.Count; i++)
        {
            var tab = m_Images[i];
            bool active = m_AutoControlTabs ? tab.observeObject is not null && tab.observeObject.ActiveInHierarchy : i == m_CurrentTab;
            transitor.UpdateViewState(tab, active, step);
        }
    }
}
