using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Overcity.Engine.Rendering;

/// <summary>
/// A strip through a list of points, in world space or in its object's space, with a width and colour that
/// run from start to end. Drawn facing the camera.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] positions = new Vector3[2];
    private int count = 2;

    public LineRenderer()
    {
        SharedMaterial = new Material(Color.White, "Unlit") { Unlit = true };
    }

    /// <summary>Points are world positions when true (default), else in the object's local space.</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Widths in metres at the first and last point (default 1), scaled by <see cref="WidthMultiplier"/>.</summary>
    public float StartWidth { get; set; } = 1f;

    public float EndWidth { get; set; } = 1f;

    public float WidthMultiplier { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    /// <summary>
    /// Name of the material float that reveals only a share of the line (0 none, 1 all), measured along its length
    /// from the first point. A material without it draws the whole line.
    /// </summary>
    public const string ProgressProperty = "_Progress";

    /// <summary>The share of the line's length drawn, 0..1, from the material's <see cref="ProgressProperty"/> (1 without it).</summary>
    public float RevealedShare => SharedMaterial is { } m && m.HasProperty(ProgressProperty) ? Math.Clamp(m.GetFloat(ProgressProperty), 0f, 1f) : 1f;

    /// <summary>Number of points used; growing keeps earlier points and adds zero points.</summary>
    public int PositionCount
    {
        get => count;
        set
        {
            int n = Math.Max(0, value);
            if (n > positions.Length)
            {
                Array.Resize(ref positions, Math.Max(n, positions.Length * 2));
            }
            for (int i = count; i < n; i++)
            {
                positions[i] = Vector3.Zero;
            }
            count = n;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {count} points");
        }
        positions[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)count
        ? positions[index]
        : throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {count} points");

    /// <summary>Sets the count and every point at once.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        PositionCount = points.Length;
        points.CopyTo(positions);
    }

    /// <summary>The points as given (local or world, see <see cref="UseWorldSpace"/>).</summary>
    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, count);

    public Vector3 WorldPosition(int index) => UseWorldSpace ? positions[index] : Transform.TransformPoint(positions[index]);

    public float WidthAt(float t) => float.Lerp(StartWidth, EndWidth, t) * WidthMultiplier;

    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t);

    public override Bounds Bounds
    {
        get
        {
            if (count == 0)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }
            var b = new Bounds(WorldPosition(0), Vector3.Zero);
            for (int i = 1; i < count; i++)
            {
                b.Encapsulate(WorldPosition(i));
            }
            b.Expand(MathF.Max(StartWidth, EndWidth) * WidthMultiplier);
            return b;
        }
    }
}

/// <summary>
/// A strip that follows its object, leaving points that fade out after <see cref="LifeTime"/> seconds.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private Vector3[] points = new Vector3[32];
    private float[] times = new float[32];
    private int count;

    public TrailRenderer()
    {
        SharedMaterial = new Material(Color.White, "Unlit") { Unlit = true };
    }

    /// <summary>Seconds a point lives (default 5).</summary>
    public float LifeTime { get; set; } = 5f;

    /// <summary>Metres the object must move before a new point is laid (default 0.1).</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    public float StartWidth { get; set; } = 1f;

    public float EndWidth { get; set; }

    public float WidthMultiplier { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Whether new points are laid while the object moves.</summary>
    public bool Emitting { get; set; } = true;

    public int PositionCount => count;

    /// <summary>Point <paramref name="index"/>, oldest first, in world space.</summary>
    public Vector3 GetPosition(int index) => points[index];

    /// <summary>Age of point <paramref name="index"/> as a fraction of <see cref="LifeTime"/> (0 new, 1 gone).</summary>
    public float GetAge(int index) => LifeTime <= 0f ? 1f : Math.Clamp((Time.Elapsed - times[index]) / LifeTime, 0f, 1f);

    /// <summary>Removes every point.</summary>
    public void Clear() => count = 0;

    protected override void OnEnable()
    {
        base.OnEnable();
        count = 0;
    }

    protected override void LateUpdate()
    {
        float now = Time.Elapsed;
        int dead = 0;
        while (dead < count && now - times[dead] >= LifeTime)
        {
            dead++;
        }
        if (dead > 0)
        {
            Array.Copy(points, dead, points, 0, count - dead);
            Array.Copy(times, dead, times, 0, count - dead);
            count -= dead;
        }
        if (!Emitting)
        {
            return;
        }
        var p = Transform.Position;
        if (count > 0 && Vector3.DistanceSquared(points[count - 1], p) < MinVertexDistance * MinVertexDistance)
        {
            return;
        }
        if (count == points.Length)
        {
            Array.Resize(ref points, count * 2);
            Array.Resize(ref times, count * 2);
        }
        points[count] = p;
        times[count] = now;
        count++;
    }

    public float WidthAt(float age) => float.Lerp(StartWidth, EndWidth, age) * WidthMultiplier;

    public Color ColorAt(float age) => Color.Lerp(StartColor, EndColor, age);

    public override Bounds Bounds
    {
        get
        {
            var b = new Bounds(Transform.Position, Vector3.Zero);
            for (int i = 0; i < count; i++)
            {
                b.Encapsulate(points[i]);
            }
            b.Expand(MathF.Max(StartWidth, EndWidth) * WidthMultiplier);
            return b;
        }
    }
}

/// <summary>A sprite drawn in the world at its object, sorted among other sprites, optionally facing the camera.</summary>
public sealed class SpriteRenderer : Renderer
{
    public SpriteRenderer()
    {
        SharedMaterial = new Material(Color.White, "Sprites") { Unlit = true, RenderQueue = 3000 };
    }

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>Higher draws over lower among sprites.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Turns to face the camera that draws it (default off: it faces along its object's -z).</summary>
    public bool FaceCamera { get; set; }

    /// <summary>Size in metres before the object's scale (the sprite's size by its pixels per unit).</summary>
    public Vector2 Size => Sprite?.WorldSize ?? Vector2.One;

    public override Bounds Bounds
    {
        get
        {
            var s = Size * new Vector2(Transform.LossyScale.X, Transform.LossyScale.Y);
            float r = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
            return new Bounds(Transform.Position, new Vector3(r, r, r));
        }
    }
}

/// <summary>
/// Casts its material's colour down its forward axis onto the ground (y = <see cref="GroundHeight"/>) as a
/// flat marker whose size follows the field of view and the distance.
/// </summary>
public sealed class Projector : Behaviour
{
    public Material Material { get; set; } = new(Color.White, "Projector") { Unlit = true };

    /// <summary>Cone angle in degrees (default 60).</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.1f;

    public float FarClipPlane { get; set; } = 100f;

    public bool Orthographic { get; set; }

    public float OrthographicSize { get; set; } = 1f;

    public float AspectRatio { get; set; } = 1f;

    /// <summary>Height of the surface it lands on, in metres.</summary>
    public float GroundHeight { get; set; }

    /// <summary>Where the marker lands and its width and depth; false when it points away from the ground or is too far.</summary>
    public bool TryGetDecal(out Vector3 centre, out Vector2 size)
    {
        var t = Transform;
        var f = t.Forward;
        centre = default;
        size = default;
        if (f.Y > -1e-4f)
        {
            return false;
        }
        float distance = (GroundHeight - t.Position.Y) / f.Y;
        if (distance < NearClipPlane || distance > FarClipPlane)
        {
            return false;
        }
        centre = t.Position + f * distance;
        float h = Orthographic ? OrthographicSize * 2f : 2f * distance * MathF.Tan(FieldOfView * 0.5f * Quat.Deg2Rad);
        size = new Vector2(h * AspectRatio, h);
        return true;
    }

    protected override void OnEnable() => Engine.Rendering.Projectors.Add(this);

    protected override void OnDisable() => Engine.Rendering.Projectors.Remove(this);
}

/// <summary>Per-renderer material values that override the shared material's without copying it.</summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);

    public bool IsEmpty => floats.Count == 0 && vectors.Count == 0 && colors.Count == 0;

    public void SetFloat(string name, float value) => floats[name] = value;

    public float GetFloat(string name) => floats.GetValueOrDefault(name);

    public void SetVector(string name, Vector4 value) => vectors[name] = value;

    public Vector4 GetVector(string name) => vectors.GetValueOrDefault(name);

    public void SetColor(string name, Color value) => colors[name] = value;

    public Color GetColor(string name) => colors.GetValueOrDefault(name);

    public bool TryGetColor(string name, out Color value) => colors.TryGetValue(name, out value);

    public bool TryGetFloat(string name, out float value) => floats.TryGetValue(name, out value);

    public void Clear()
    {
        floats.Clear();
        vectors.Clear();
        colors.Clear();
    }

    internal void CopyFrom(MaterialPropertyBlock other)
    {
        Clear();
        foreach (var kv in other.floats)
        {
            floats[kv.Key] = kv.Value;
        }
        foreach (var kv in other.vectors)
        {
            vectors[kv.Key] = kv.Value;
        }
        foreach (var kv in other.colors)
        {
            colors[kv.Key] = kv.Value;
        }
    }
}

/// <summary>The full-screen passes the backend knows by name, and their parameters.</summary>
public static class PostPasses
{
    /// <summary>Pen-and-ink shading: dark strokes where the picture is dark. Float "_Strength" 0..1 (default 1).</summary>
    public const string Crosshatch = "Crosshatch";

    /// <summary>A colour laid over the picture: colour "_Color" whose alpha is the amount.</summary>
    public const string Fade = "Fade";
}

/// <summary>
/// One quality level: how much the renderer draws. <paramref name="ShadowDistance"/> is how far from the camera
/// shadows are drawn, in metres; <paramref name="AntiAliasing"/> the samples per pixel (0 or 1: none);
/// <paramref name="ShadowMapSize"/> the texels along a side of the shadow map when <paramref name="Shadows"/> is a map;
/// <paramref name="ShadowTaps"/> the map's samples per pixel for a soft light (1: a texel-soft edge, 2: softer);
/// <paramref name="DetailShare"/> how tall a body counts as when its level of detail is chosen (1: its true
/// size; below 1 the simpler levels take over nearer, while the distance it vanishes at stays).
/// </summary>
public sealed record QualityLevel(string Name, float ResolutionScale, float FarClip, float ShadowDistance, int MaximumShaderLod, int AntiAliasing,
    ShadowTechnique Shadows = ShadowTechnique.None, int ShadowMapSize = 0, int ShadowTaps = 2, float DetailShare = 1f);

/// <summary>
/// Quality levels, lowest first; the backend draws the 3D view at the current level's resolution scale and
/// never beyond its far clip. Levels 6 to 9 are the ones the first-start test chooses from.
/// </summary>
public sealed class QualitySettings
{
    private int level = 9;

    public QualitySettings()
    {
        Levels =
        [
            // The lowest levels ground bodies with contact shadows alone; from "Medium" up the sun draws a map.
            new("Fastest", 0.5f, 150f, 0f, 100, 0),
            new("Fast", 0.55f, 200f, 0f, 150, 0),
            new("Simple", 0.6f, 250f, 20f, 200, 0, ShadowTechnique.Contact),
            new("Good", 0.65f, 300f, 30f, 300, 0, ShadowTechnique.Contact),
            // The levels with the smaller map take one filtered sample of it a pixel, the ones above a second.
            new("Beautiful", 0.7f, 350f, 40f, 400, 0, ShadowTechnique.Map, 1024, ShadowTaps: 1),
            new("Fantastic", 0.75f, 400f, 50f, 500, 0, ShadowTechnique.Map, 1024, ShadowTaps: 1),
            // Below the top level the bodies give up their detailed parts nearer: a software rasteriser pays for
            // every vertex, and a crowd's mid-range people are most of the frame's.
            new("Low", 0.7f, 300f, 30f, 600, 0, ShadowTechnique.Contact, DetailShare: 0.6f),
            new("Medium", 0.8f, 500f, 50f, 700, 0, ShadowTechnique.Map, 1024, ShadowTaps: 1, DetailShare: 0.7f),
            new("High", 0.9f, 800f, 80f, 800, 2, ShadowTechnique.Map, 2048, DetailShare: 0.85f),
            new("Ultra", 1f, 1200f, 120f, 900, 4, ShadowTechnique.Map, 2048),
        ];
    }

    public IReadOnlyList<QualityLevel> Levels { get; }

    public string[] Names
    {
        get
        {
            var names = new string[Levels.Count];
            for (int i = 0; i < names.Length; i++)
            {
                names[i] = Levels[i].Name;
            }
            return names;
        }
    }

    public int GetQualityLevel() => level;

    /// <summary>Switches level (clamped to the known levels).</summary>
    public void SetQualityLevel(int index, bool applyExpensiveChanges = true) => level = Math.Clamp(index, 0, Levels.Count - 1);

    public QualityLevel Current => Levels[level];

    /// <summary>
    /// A render scale the game sets itself (a low quality level draws at three quarters), used in place of the
    /// level's own while set; the window keeps its size either way.
    /// </summary>
    public float? RenderScaleOverride { get; set; }

    public float ResolutionScale => RenderScaleOverride ?? Current.ResolutionScale;

    public float FarClip => Current.FarClip;

    /// <summary>How the current level draws the shadows of <paramref name="light"/>: none for a light that casts none.</summary>
    public ShadowTechnique ShadowsOf(Light? light) =>
        light is null || light.Shadows == LightShadows.None || Current.ShadowDistance <= 0f ? ShadowTechnique.None : Current.Shadows;

    /// <summary>
    /// The current level's anti-aliasing, as samples per pixel (1: none); the desktop backend smooths the edges of
    /// the 3D view in one pass whenever it is above 1.
    /// </summary>
    public int AntiAliasingSamples => Math.Clamp(Current.AntiAliasing, 1, 8);

    /// <summary>The shader detail cap ("maximum LOD") shaders above which fall back to simpler ones.</summary>
    public int GlobalMaximumLod { get; set; } = 900;

    /// <summary>
    /// Multiplies how tall a body appears when its level of detail is chosen (default 1): above 1 keeps the
    /// detailed levels further out, below 1 gives them up sooner.
    /// </summary>
    public float LodBias { get; set; } = 1f;
}
