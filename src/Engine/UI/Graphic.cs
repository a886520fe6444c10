using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Overcity.Engine.UI;

/// <summary>
/// Base of everything an interface draws (images, raw images, texts). A graphic sits on an object with a
/// <see cref="RectTransform"/> under a <see cref="Canvas"/>; it is drawn and hit by pointers while it is
/// enabled on an active object.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color tintFrom = Color.White, tintTo = Color.White;
    private float tintElapsed, tintDuration;
    private bool tintUnscaled;

    // Set by the interface module's walk each frame.
    internal Canvas? CanvasInternal;
    internal float GroupAlpha = 1f;
    internal bool GroupBlocksRaycasts = true;
    internal Rect ClipRect;
    internal bool Clipped;
    internal int Depth = -1;
    internal bool Hidden;
    internal Sprite? MaskSprite;
    internal Rect MaskArea;
    internal Sprite? OuterMaskSprite;
    internal Rect OuterMaskArea;

    /// <summary>The main colour; alpha fades it (0 invisible, still hit by pointers when a raycast target).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointers hit it (default true).</summary>
    public bool RaycastTarget { get; set; } = true;

    private Material? material;

    /// <summary>
    /// The material it draws with: the interface's default ("UI/Default") unless an effect gave it its own.
    /// The backend knows the effects by their parameters: "_MixFactor" (grey mix, 0 colour to 1 grey) and
    /// "_ShineLocation", "_ShineWidth", "_EmissionGain" (a bright band across the image, location 0..1).
    /// </summary>
    public Material Material
    {
        get => material ?? Engine.UI.DefaultMaterial;
        set => material = value == Engine.UI.DefaultMaterial ? null : value;
    }

    /// <summary>Whether it draws with a material of its own rather than the default.</summary>
    public bool HasOwnMaterial => material is not null;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' needs a RectTransform: create its object with new SceneObject(name, new RectTransform())");

    /// <summary>The canvas this graphic was last drawn under, or null.</summary>
    public Canvas? Canvas => CanvasInternal ?? GetComponentInParent<Canvas>();

    /// <summary>Its place in the drawing order of the last frame (-1 when not drawn).</summary>
    public int DepthInCanvas => Depth;

    /// <summary>The colour tint selectables apply over <see cref="Color"/> (cross-faded over time).</summary>
    public Color TintColor => tintDuration <= 0f || tintElapsed >= tintDuration
        ? tintTo
        : Color.Lerp(tintFrom, tintTo, tintElapsed / tintDuration);

    /// <summary>The alpha of the cross-fade tint now (1 unless a fade changed it).</summary>
    public float GetAlpha() => TintColor.A;

    /// <summary>Fades the tint towards <paramref name="target"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var current = TintColor;
        if (!useAlpha)
        {
            target = target with { A = current.A };
        }
        tintFrom = current;
        tintTo = target;
        tintElapsed = 0f;
        tintDuration = Math.Max(0f, duration);
        tintUnscaled = ignoreTimeScale;
    }

    /// <summary>Fades the tint's alpha towards <paramref name="alpha"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var current = TintColor;
        CrossFadeColor(current with { A = alpha }, duration, ignoreTimeScale, true);
    }

    internal void AdvanceTint(float scaledDelta, float unscaledDelta)
    {
        if (tintElapsed < tintDuration)
        {
            tintElapsed += tintUnscaled ? unscaledDelta : scaledDelta;
        }
    }

    /// <summary>The colour drawn: colour × tint × the canvas groups' alpha.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color * TintColor;
            return c with { A = c.A * GroupAlpha };
        }
    }

    /// <summary>Whether a screen point hits this graphic beyond its rectangle test (override for shapes).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => true;

    /// <summary>The size the graphic would like for layout, in canvas units (0 for none).</summary>
    public virtual Vector2 PreferredSize => Vector2.Zero;

    /// <summary>Kept so widget code can mark a graphic for redrawing; every graphic is redrawn each frame.</summary>
    public void SetAllDirty()
    {
    }

    /// <summary>Adds the graphic's draw commands to the frame's list.</summary>
    protected internal abstract void Populate(UiDrawList list);

    /// <summary>Adds a quad over the local rectangle <paramref name="r"/> with texture area <paramref name="uv"/>.</summary>
    protected void AddQuad(UiDrawList list, Rect r, Vector4 uv, Color color, object? texture)
    {
        var m = RectTransform.LocalToWorldMatrix;
        ref var c = ref list.Add();
        c.Kind = UiDrawKind.Quad;
        c.P0 = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        c.P1 = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        c.P2 = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        c.P3 = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
        c.Uv0 = new Vector2(uv.X, uv.Y);
        c.Uv1 = new Vector2(uv.X, uv.W);
        c.Uv2 = new Vector2(uv.Z, uv.W);
        c.Uv3 = new Vector2(uv.Z, uv.Y);
        Finish(ref c, color, texture);
    }

    /// <summary>Adds a triangle of local points with texture coordinates.</summary>
    protected void AddTriangle(UiDrawList list, Vector2 a, Vector2 b, Vector2 cpt, Vector2 uva, Vector2 uvb, Vector2 uvc, Color color, object? texture)
    {
        var m = RectTransform.LocalToWorldMatrix;
        ref var c = ref list.Add();
        c.Kind = UiDrawKind.Triangle;
        c.P0 = Vector3.Transform(new Vector3(a, 0), m);
        c.P1 = Vector3.Transform(new Vector3(b, 0), m);
        c.P2 = Vector3.Transform(new Vector3(cpt, 0), m);
        c.Uv0 = uva;
        c.Uv1 = uvb;
        c.Uv2 = uvc;
        Finish(ref c, color, texture);
    }

    private protected void Finish(ref UiDrawCommand c, Color color, object? texture)
    {
        c.Color = color;
        c.Texture = texture;
        c.Clip = ClipRect;
        c.Clipped = Clipped;
        c.World = CanvasInternal is { RenderMode: RenderMode.WorldSpace };
        c.Material = material;
        c.MaskSprite = MaskSprite;
        c.MaskArea = MaskArea;
        c.OuterMaskSprite = OuterMaskSprite;
        c.OuterMaskArea = OuterMaskArea;
    }
}

public enum ImageType
{
    Simple,
    Sliced,
    Tiled,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial90,
    Radial180,
    Radial360,
}

/// <summary>Draws a sprite (or a plain rectangle without one), tinted by its colour; can fill partly.</summary>
public class Image : Graphic
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    /// <summary>Shown instead of <see cref="Sprite"/> while set.</summary>
    public Sprite? OverrideSprite { get; set; }

    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>How much is shown, 0..1, for filled images.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Where filling starts: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    public bool FillCenter { get; set; } = true;

    /// <summary>Canvas units per sprite border pixel, for sliced images.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    public override Vector2 PreferredSize => ActiveSprite is { } s ? s.Rect.Size : Vector2.Zero;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (ActiveSprite is { } s)
        {
            var rt = RectTransform;
            rt.AnchorMax = rt.AnchorMin;
            rt.SizeDelta = s.Rect.Size;
        }
    }

    protected internal override void Populate(UiDrawList list)
    {
        if (GetComponent<Mask>() is { Enabled: true, ShowMaskGraphic: false })
        {
            return;
        }
        var color = DrawColor;
        if (color.A <= 0f)
        {
            return;
        }
        var sprite = ActiveSprite;
        var r = RectTransform.Rect;
        var uv = sprite?.Uv ?? new Vector4(0, 0, 1, 1);
        object? texture = sprite?.Texture;
        if (PreserveAspect && sprite is not null && sprite.Rect.Height > 0 && r.Height > 0)
        {
            r = FitAspect(r, sprite.Rect.Width / sprite.Rect.Height);
        }
        switch (Type)
        {
            case ImageType.Sliced when sprite is not null && sprite.Border != Vector4.Zero:
                AddSliced(list, r, sprite, color);
                break;
            case ImageType.Filled:
                AddFilled(list, r, uv, color, texture);
                break;
            case ImageType.Tiled when sprite is not null:
                AddTiled(list, r, sprite, uv, color);
                break;
            default:
                AddQuad(list, r, uv, color, texture);
                break;
        }
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        float w = r.Width, h = r.Height;
        if (w / h > aspect)
        {
            float nw = h * aspect;
            return new Rect(r.X + (w - nw) * 0.5f, r.Y, nw, h);
        }
        float nh = w / aspect;
        return new Rect(r.X, r.Y + (h - nh) * 0.5f, w, nh);
    }

    private void AddSliced(UiDrawList list, Rect r, Sprite sprite, Color color)
    {
        var b = sprite.Border * PixelsPerUnitMultiplier;
        // Borders never overlap: squeeze them when the rectangle is smaller than both together.
        float sx = b.X + b.Z > r.Width && b.X + b.Z > 0 ? r.Width / (b.X + b.Z) : 1f;
        float sy = b.Y + b.W > r.Height && b.Y + b.W > 0 ? r.Height / (b.Y + b.W) : 1f;
        Span<float> xs = [r.XMin, r.XMin + b.X * sx, r.XMax - b.Z * sx, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + b.Y * sy, r.YMax - b.W * sy, r.YMax];
        var t = sprite.Texture;
        var sr = sprite.Rect;
        Span<float> us = [sr.XMin / t.Width, (sr.XMin + sprite.Border.X) / t.Width, (sr.XMax - sprite.Border.Z) / t.Width, sr.XMax / t.Width];
        Span<float> vs = [sr.YMin / t.Height, (sr.YMin + sprite.Border.Y) / t.Height, (sr.YMax - sprite.Border.W) / t.Height, sr.YMax / t.Height];
        for (int iy = 0; iy < 3; iy++)
        {
            for (int ix = 0; ix < 3; ix++)
            {
                if (ix == 1 && iy == 1 && !FillCenter)
                {
                    continue;
                }
                if (xs[ix + 1] - xs[ix] <= 0f || ys[iy + 1] - ys[iy] <= 0f)
                {
                    continue;
                }
                AddQuad(list, Rect.MinMaxRect(xs[ix], ys[iy], xs[ix + 1], ys[iy + 1]), new Vector4(us[ix], vs[iy], us[ix + 1], vs[iy + 1]), color, t);
            }
        }
    }

    /// <summary>Most tiles one tiled image draws; a tiny tile over a large area is stretched to this many.</summary>
    public const int MaxTiles = 1024;

    /// <summary>Repeats the sprite at its pixel size (times the multiplier) from the bottom-left, the last row and column cut.</summary>
    private void AddTiled(UiDrawList list, Rect r, Sprite sprite, Vector4 uv, Color color)
    {
        var tile = sprite.Rect.Size * PixelsPerUnitMultiplier;
        if (tile.X <= 0f || tile.Y <= 0f || r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }
        float across = MathF.Ceiling(r.Width / tile.X), up = MathF.Ceiling(r.Height / tile.Y);
        if (across * up > MaxTiles)
        {
            float grow = MathF.Sqrt(across * up / MaxTiles);
            tile *= grow;
            across = MathF.Ceiling(r.Width / tile.X);
            up = MathF.Ceiling(r.Height / tile.Y);
        }
        for (int iy = 0; iy < (int)up; iy++)
        {
            float y0 = r.YMin + iy * tile.Y, y1 = MathF.Min(y0 + tile.Y, r.YMax);
            float fy = (y1 - y0) / tile.Y;
            for (int ix = 0; ix < (int)across; ix++)
            {
                float x0 = r.XMin + ix * tile.X, x1 = MathF.Min(x0 + tile.X, r.XMax);
                float fx = (x1 - x0) / tile.X;
                var part = new Vector4(uv.X, uv.Y, uv.X + (uv.Z - uv.X) * fx, uv.Y + (uv.W - uv.Y) * fy);
                AddQuad(list, Rect.MinMaxRect(x0, y0, x1, y1), part, color, sprite.Texture);
            }
        }
    }

    private void AddFilled(UiDrawList list, Rect r, Vector4 uv, Color color, object? texture)
    {
        float f = fillAmount;
        if (f <= 0f)
        {
            return;
        }
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                {
                    float w = r.Width * f, du = (uv.Z - uv.X) * f;
                    var part = FillOrigin == 1 ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
                    var puv = FillOrigin == 1 ? new Vector4(uv.Z - du, uv.Y, uv.Z, uv.W) : new Vector4(uv.X, uv.Y, uv.X + du, uv.W);
                    AddQuad(list, part, puv, color, texture);
                    return;
                }
            case FillMethod.Vertical:
                {
                    float h = r.Height * f, dv = (uv.W - uv.Y) * f;
                    var part = FillOrigin == 1 ? new Rect(r.X, r.YMax - h, r.Width, h) : new Rect(r.X, r.Y, r.Width, h);
                    var puv = FillOrigin == 1 ? new Vector4(uv.X, uv.W - dv, uv.Z, uv.W) : new Vector4(uv.X, uv.Y, uv.Z, uv.Y + dv);
                    AddQuad(list, part, puv, color, texture);
                    return;
                }
            default:
                if (f >= 1f)
                {
                    AddQuad(list, r, uv, color, texture);
                    return;
                }
                AddRadial(list, r, uv, color, texture, f);
                return;
        }
    }

    /// <summary>A pie of the rectangle from its centre, cut at the rectangle's edges so corners stay sharp.</summary>
    private void AddRadial(UiDrawList list, Rect r, Vector4 uv, Color color, object? texture, float f)
    {
        float sweepRange = FillMethod switch
        {
            FillMethod.Radial90 => MathF.PI * 0.5f,
            FillMethod.Radial180 => MathF.PI,
            _ => MathF.PI * 2f,
        };
        float start = (FillOrigin & 3) switch
        {
            1 => 0f,
            2 => MathF.PI * 0.5f,
            3 => MathF.PI,
            _ => -MathF.PI * 0.5f,
        };
        float sweep = sweepRange * f * (FillClockwise ? -1f : 1f);
        var centre = r.Center;
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        Span<float> angles = stackalloc float[8];
        int n = 0;
        angles[n++] = 0f;
        float cornerA = MathF.Atan2(hh, hw);
        Span<float> corners = [cornerA, MathF.PI - cornerA, MathF.PI + cornerA, MathF.PI * 2f - cornerA];
        float span = MathF.Abs(sweep);
        for (int k = 0; k < 2; k++)
        {
            foreach (float ca in corners)
            {
                // The corner's angle measured from the start in the sweep's direction.
                float rel = FillClockwise ? start - ca : ca - start;
                rel = ((rel % (MathF.PI * 2f)) + MathF.PI * 2f) % (MathF.PI * 2f) + k * MathF.PI * 2f;
                if (rel > 1e-4f && rel < span - 1e-4f && n < angles.Length - 1)
                {
                    angles[n++] = rel;
                }
            }
        }
        angles[n++] = span;
        angles[..n].Sort();
        var uvCentre = new Vector2((uv.X + uv.Z) * 0.5f, (uv.Y + uv.W) * 0.5f);
        var prev = Edge(start, angles[0]);
        for (int i = 1; i < n; i++)
        {
            var next = Edge(start, angles[i]);
            AddTriangle(list, centre, prev, next, uvCentre, Uv(prev), Uv(next), color, texture);
            prev = next;
        }

        Vector2 Edge(float from, float rel)
        {
            float a = from + (FillClockwise ? -rel : rel);
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
            float ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
            return centre + d * MathF.Min(tx, ty);
        }

        Vector2 Uv(Vector2 p) => new(
            uv.X + (uv.Z - uv.X) * ((p.X - r.X) / r.Width),
            uv.Y + (uv.W - uv.Y) * ((p.Y - r.Y) / r.Height));
    }
}

/// <summary>Draws a texture (a render texture a camera draws into, or an image) over its rectangle.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>A <see cref="RenderTexture"/> or a <see cref="Texture2D"/>.</summary>
    public object? Texture { get; set; }

    /// <summary>The area of the texture shown, in 0..1 texture coordinates.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    protected internal override void Populate(UiDrawList list)
    {
        var color = DrawColor;
        if (color.A <= 0f)
        {
            return;
        }
        var u = UvRect;
        AddQuad(list, RectTransform.Rect, new Vector4(u.XMin, u.YMin, u.XMax, u.YMax), color, Texture);
    }
}
