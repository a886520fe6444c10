using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Overcity.Engine.UI;

/// <summary>Where a canvas draws.</summary>
public enum RenderMode
{
    /// <summary>Over everything, sized to the screen.</summary>
    ScreenSpaceOverlay,

    /// <summary>Sized to the screen like an overlay; drawn over the scene as well.</summary>
    ScreenSpaceCamera,

    /// <summary>A rectangle placed in the world, drawn by the cameras.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a tree of interface elements. A screen-space canvas takes the screen's size divided by its
/// scale factor and sits with its centre at the screen's centre, so its world space is screen pixels.
/// Canvases draw in ascending <see cref="SortingOrder"/> (then in the order they were enabled); within a
/// canvas, elements draw in hierarchy order, later over earlier.
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>Higher draws later, over lower, and is hit first by pointers.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The camera that draws a world-space canvas and casts pointer rays at it (default the main camera).</summary>
    public Camera? WorldCamera { get; set; }

    public float PlaneDistance { get; set; } = 100f;

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>A nested canvas that sorts on its own instead of in its parent's hierarchy order.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Screen pixels per canvas unit; set by a <see cref="CanvasScaler"/> when there is one (default 1).</summary>
    public float ScaleFactor { get; set; } = 1f;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"Canvas '{Name}' needs a RectTransform: create its object with new SceneObject(name, new RectTransform())");

    /// <summary>True when no enabled canvas is above it in the hierarchy.</summary>
    public bool IsRootCanvas => RootParent() is null;

    public Canvas RootCanvas => RootParent()?.RootCanvas ?? this;

    /// <summary>The canvas's area in screen pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            if (RenderMode == RenderMode.WorldSpace)
            {
                return default;
            }
            return new Rect(0, 0, Engine.Screen.Width, Engine.Screen.Height);
        }
    }

    internal int EnableOrder;

    private Canvas? RootParent()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c is not null && c.Enabled)
            {
                return c;
            }
        }
        return null;
    }

    protected override void OnEnable() => Engine.UI.AddCanvas(this);

    protected override void OnDisable() => Engine.UI.RemoveCanvas(this);

    /// <summary>Sizes and places a root screen-space canvas over the screen.</summary>
    internal void FitScreen(int width, int height)
    {
        var scaler = GetComponent<CanvasScaler>();
        if (scaler is not null && scaler.Enabled)
        {
            ScaleFactor = scaler.ComputeScale(width, height, Engine.Screen.Dpi);
        }
        float scale = ScaleFactor <= 0f ? 1f : ScaleFactor;
        var rt = RectTransform;
        var size = new Vector2(width / scale, height / scale);
        if (rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.Zero)
        {
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.Zero;
        }
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        var parentScale = rt.Parent?.LossyScale ?? Vector3.One;
        var localScale = new Vector3(scale / SafeScale(parentScale.X), scale / SafeScale(parentScale.Y), scale / SafeScale(parentScale.Z));
        if (rt.LocalScale != localScale)
        {
            rt.LocalScale = localScale;
        }
        var centre = new Vector3(width * 0.5f, height * 0.5f, 0f);
        if (rt.Position != centre)
        {
            rt.Position = centre;
        }
        if (rt.Rotation != Quaternion.Identity)
        {
            rt.Rotation = Quaternion.Identity;
        }
    }

    private static float SafeScale(float s) => MathF.Abs(s) < 1e-9f ? 1f : s;

    /// <summary>The camera that sees this canvas, for world-space canvases.</summary>
    internal Camera? EventCamera => RenderMode == RenderMode.WorldSpace ? WorldCamera ?? Engine.Rendering.Main : null;
}

public enum CanvasScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
    ConstantPhysicalSize,
}

public enum ScreenMatchMode
{
    MatchWidthOrHeight,
    Expand,
    Shrink,
}

/// <summary>Sets its canvas's scale factor so the interface keeps its size as the screen changes.</summary>
public sealed class CanvasScaler : Behaviour
{
    public CanvasScaleMode UiScaleMode { get; set; } = CanvasScaleMode.ConstantPixelSize;

    /// <summary>Scale factor for <see cref="CanvasScaleMode.ConstantPixelSize"/> (default 1).</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>The screen size the interface was laid out for, in pixels.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(800, 600);

    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 follows the width, 1 the height, between blends on a logarithmic scale.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Dots per inch the interface was made for, for <see cref="CanvasScaleMode.ConstantPhysicalSize"/>.</summary>
    public float DefaultDpi { get; set; } = 96f;

    public float ComputeScale(int width, int height, float dpi)
    {
        switch (UiScaleMode)
        {
            case CanvasScaleMode.ScaleWithScreenSize:
                {
                    var r = ReferenceResolution;
                    if (r.X <= 0 || r.Y <= 0)
                    {
                        return 1f;
                    }
                    float w = width / r.X, h = height / r.Y;
                    return ScreenMatchMode switch
                    {
                        ScreenMatchMode.Expand => MathF.Min(w, h),
                        ScreenMatchMode.Shrink => MathF.Max(w, h),
                        _ => MathF.Pow(2f, float.Lerp(MathF.Log2(w), MathF.Log2(h), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
                    };
                }
            case CanvasScaleMode.ConstantPhysicalSize:
                return dpi > 0 ? dpi / DefaultDpi : 1f;
            default:
                return ScaleFactor;
        }
    }
}

/// <summary>
/// Fades and gates a subtree: alpha multiplies every graphic below, and with <see cref="Interactable"/> or
/// <see cref="BlocksRaycasts"/> off the widgets below stop reacting or let pointers pass through.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float alpha = 1f;

    /// <summary>Opacity 0..1 applied to everything below.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Ignores the groups above, starting afresh from this one.</summary>
    public bool IgnoreParentGroups { get; set; }
}

/// <summary>Clips the drawing and pointer hits of its descendants to its rectangle.</summary>
public class RectMask2D : Behaviour
{
    public RectTransform RectTransform => (RectTransform)Transform;
}

/// <summary>
/// Clips its descendants to its rectangle, like <see cref="RectMask2D"/> (the mask's shape is taken as its
/// rectangle); <see cref="ShowMaskGraphic"/> hides the object's own graphic.
/// </summary>
public sealed class Mask : RectMask2D
{
    public bool ShowMaskGraphic { get; set; } = true;
}

/// <summary>Casts pointer rays at its canvas; disable it to let a canvas ignore pointers.</summary>
public sealed class GraphicRaycaster : Behaviour
{
    public bool IgnoreReversedGraphics { get; set; } = true;

    /// <summary>Every graphic of this raycaster's canvas under the event's position, topmost first.</summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is null)
        {
            return;
        }
        Engine.UI.RaycastCanvas(canvas.RootCanvas, eventData.Position, resultAppendList, this);
    }
}
