using Game.UI;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Quobar.CustomizableUI;

/// <summary>A named colour that widgets refer to instead of a fixed one; changing it recolours every user at once.</summary>
public sealed class PaletteColor
{
    public Color color;

    public PaletteColor()
    {
    }

    public PaletteColor(Color color) => this.color = color;

    public string Name { get; init; } = "PaletteColor";

    public Color Color => color;

    public static implicit operator Color(PaletteColor palette) => palette.color;
}

/// <summary>The role of a graphic inside a widget; a colour pack gives one colour per role.</summary>
public enum CUIElementType
{
    AdditionalElement = -1,
    Background = 0,
    Mask = 1,
    Texture = 2,
    Gradient = 3,
    Contour = 4,
    Text = 5,
    TextBackground = 6,
    Slider = 7,
    SliderBackground = 8,
    SliderHandle = 9,
    Icon = 10,
    IconBackground = 11,
    AlternativeText = 12,
    AlternativeTextBackground = 13,
    AlternativeIcon = 14,
    AlternativeIconBackground = 15,
}

/// <summary>Something tied to an element role.</summary>
public class RelatedEntity
{
    public CUIElementType type;

    public CUIElementType Type => type;

    public virtual bool IsEmpty => true;
}

/// <summary>A role and its palette colour.</summary>
public class RelatedColor : RelatedEntity
{
    public PaletteColor? paletteColor;

    public Color Color => paletteColor?.Color ?? Color.White;
}

/// <summary>A role and the graphic that plays it.</summary>
public class RelatedGraphic : RelatedEntity
{
    public Graphic? graphic;

    public Graphic? Graphic => graphic;

    public Color Color
    {
        get => graphic?.Color ?? Color.White;
        set
        {
            if (graphic is not null)
            {
                graphic.Color = value;
            }
        }
    }

    public override bool IsEmpty => graphic is null;
}

/// <summary>
/// A set of colours by element role. A pack may inherit from an ancestor: its own entries come first, then
/// the ancestor's entries for roles it does not set itself. Resolved afresh on every read, so an edit to any
/// pack of the chain shows at once.
/// </summary>
public sealed class ColorsPack
{
    public ColorsPack? ancestor;
    public List<RelatedColor> colors = [];

    public string Name { get; init; } = "ColorsPack";

    /// <summary>The resolved colours: own entries in list order, then inherited ones. A role listed twice in one pack throws.</summary>
    public IReadOnlyList<RelatedColor> Colors
    {
        get
        {
            var map = new Dictionary<CUIElementType, RelatedColor>();
            var ordered = new List<RelatedColor>();
            foreach (var entry in colors)
            {
                map.Add(entry.Type, entry);
                ordered.Add(entry);
            }
            if (ancestor is not null)
            {
                foreach (var entry in ancestor.Colors)
                {
                    if (map.TryAdd(entry.Type, entry))
                    {
                        ordered.Add(entry);
                    }
                }
            }
            return ordered;
        }
    }
}

/// <summary>Paints a widget's graphics by their roles from a colour pack.</summary>
public sealed class GraphicsColorizer : Behaviour
{
    public ColorsPack? defaultColors;
    public List<RelatedGraphic> graphic = [];

    public ColorsPack? Colors
    {
        set => SetColors(value);
    }

    public void SetColors(ColorsPack? pack)
    {
        if (pack is null)
        {
            return;
        }
        foreach (var colour in pack.Colors)
        {
            foreach (var related in graphic)
            {
                if (related.Type != colour.Type)
                {
                    continue;
                }
                if (related.IsEmpty)
                {
                    Engine.Log.Error("Graphic is empty.");
                    continue;
                }
                related.Color = colour.Color;
            }
        }
    }

    public void SetDefaultColors() => SetColors(defaultColors);
}

/// <summary>A part of the interface that a customising driver can find by its key and give a default look.</summary>
public interface IUICustomizer
{
    string GetCustomizationKey();

    void Setup(ImageDependenceTransitor? defaultTransitor);

    SceneObject GetGameObject();
}

/// <summary>A component holding one image with two looks.</summary>
public sealed class ActivableImageComponent : Behaviour
{
    public ActivableImage activableImage = new();

    public Image? Image => activableImage.Image;

    public ImageTransitor Transitor
    {
        get => activableImage.Transitor;
        set => activableImage.Transitor = value;
    }

    public Overcity.Engine.Rendering.Sprite? Sprite
    {
        get => activableImage.Image?.Sprite;
        set
        {
            if (activableImage.Image is not null)
            {
                activableImage.Image.Sprite = value;
            }
        }
    }

    public void AddTransitor(ImageTransitor transitor) => activableImage.AddTransitor(transitor);

    public void SetState(bool active) => activableImage.SetState(active);

    public bool CheckState(bool active) => activableImage.CheckState(active);

    public static implicit operator Image?(ActivableImageComponent component) => component.Image;
}

/// <summary>A passive key holder for an activable image, until a customising driver looks it up.</summary>
public sealed class ActivableImageCustomizer : Behaviour, IUICustomizer
{
    public string customizationKey = "";
    public ActivableImageComponent? activableImage;
    public bool activeByDefault;

    public string GetCustomizationKey() => customizationKey;

    public void Setup(ImageDependenceTransitor? defaultTransitor)
    {
    }

    public SceneObject GetGameObject() => SceneObject;

    /// <summary>The name suffix of an inactive sprite.</summary>
    public static string GetRelativeSpritePrefix() => "_inactive";
}
