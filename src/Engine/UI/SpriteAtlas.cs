using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;

namespace Overcity.Engine.UI;

/// <summary>
/// The interface's own images, drawn in code into one white-on-clear atlas so a tint gives them any colour:
/// shapes (circle, ring, rounded rectangle, arrow, triangle), the stick rings and the HUD icons. Built once per
/// engine on first use.
/// </summary>
public sealed class SpriteAtlas
{
    private const int Cell = 64;
    private const int Columns = 8;
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private readonly List<Sprite> ordered = [];

    /// <summary>Names of the sprites the atlas draws, in atlas order.</summary>
    public static readonly string[] Names =
    [
        "White", "Circle", "Ring", "RoundedRect", "Arrow", "Triangle", "JoystickRing", "JoystickThumb",
        "Heart", "Star", "Coin", "Gem", "Crosshair", "Pause", "Marker", "Cross",
        "Check", "Shield", "Bolt", "Plus", "Minus", "Square", "Frame", "Dot",
    ];

    public SpriteAtlas()
    {
        int rows = (Names.Length + Columns - 1) / Columns;
        Texture = new Texture2D(Cell * Columns, Cell * rows, "UiAtlas");
        for (int i = 0; i < Names.Length; i++)
        {
            int cx = i % Columns * Cell, cy = i / Columns * Cell;
            Draw(Names[i], cx, cy);
            // Rounded rectangles and frames stretch in the middle and keep their corners.
            var border = Names[i] is "RoundedRect" or "Frame" ? new Vector4(20, 20, 20, 20) : Vector4.Zero;
            // Half a pixel in from the cell's edge, so smooth sampling never reads the neighbour.
            var rect = new Rect(cx + 0.5f, cy + 0.5f, Cell - 1, Cell - 1);
            sprites[Names[i]] = new Sprite(Names[i], Texture, rect, new Vector2(0.5f, 0.5f), border, Cell);
            ordered.Add(sprites[Names[i]]);
        }
        Texture.Apply();
    }

    public Texture2D Texture { get; }

    public Sprite White => sprites["White"];

    /// <summary>The sprite of that name; fails for a name the atlas does not draw.</summary>
    public Sprite this[string name] => sprites.TryGetValue(name, out var s)
        ? s
        : throw new KeyNotFoundException($"The interface atlas has no sprite named '{name}'");

    public bool TryGet(string name, out Sprite sprite) => sprites.TryGetValue(name, out sprite!);

    /// <summary>The sprite at a place in the atlas (its own shapes first, then those added), or null.</summary>
    public Sprite? ByIndex(int index) => (uint)index < (uint)ordered.Count ? ordered[index] : null;

    /// <summary>Adds a sprite under a name (a game icon), so texts can show it inline and code can find it.</summary>
    public void Add(string name, Sprite sprite)
    {
        if (sprites.TryAdd(name, sprite))
        {
            ordered.Add(sprite);
        }
        else
        {
            ordered[ordered.IndexOf(sprites[name])] = sprite;
            sprites[name] = sprite;
        }
    }

    private void Draw(string name, int ox, int oy)
    {
        for (int y = 0; y < Cell; y++)
        {
            for (int x = 0; x < Cell; x++)
            {
                // p in -1..1 over the cell, y up.
                var p = new Vector2((x + 0.5f) / Cell * 2f - 1f, (y + 0.5f) / Cell * 2f - 1f);
                float d = Distance(name, p);
                // d is a signed distance in cell units (negative inside); one pixel of soft edge.
                float a = Math.Clamp(0.5f - d * Cell * 0.5f, 0f, 1f);
                Texture.SetPixel(ox + x, oy + y, new Color(1f, 1f, 1f, a));
            }
        }
    }

    private static float Distance(string name, Vector2 p) => name switch
    {
        "White" => -1f,
        "Square" => Box(p, new Vector2(0.9f)),
        "Circle" => p.Length() - 0.95f,
        "Dot" => p.Length() - 0.4f,
        "Ring" => MathF.Abs(p.Length() - 0.8f) - 0.12f,
        "JoystickRing" => MathF.Min(MathF.Abs(p.Length() - 0.88f) - 0.07f, MathF.Max(p.Length() - 0.88f, -(p.Length() - 0.86f)) + 0.5f),
        "JoystickThumb" => MathF.Min(p.Length() - 0.7f, MathF.Abs(p.Length() - 0.85f) - 0.05f),
        "RoundedRect" => RoundBox(p, new Vector2(0.96f), 0.5f),
        "Frame" => MathF.Abs(RoundBox(p, new Vector2(0.9f), 0.45f)) - 0.06f,
        "Arrow" => MathF.Min(Box(p - new Vector2(0f, -0.35f), new Vector2(0.2f, 0.5f)), Triangle(p, new Vector2(-0.7f, 0.05f), new Vector2(0.7f, 0.05f), new Vector2(0f, 0.9f))),
        "Triangle" => Triangle(p, new Vector2(-0.9f, -0.8f), new Vector2(0.9f, -0.8f), new Vector2(0f, 0.9f)),
        "Heart" => Heart(p),
        "Star" => Star(p),
        "Coin" => MathF.Min(MathF.Abs(p.Length() - 0.82f) - 0.1f, Box(p, new Vector2(0.12f, 0.45f))),
        "Gem" => MathF.Min(Triangle(p, new Vector2(-0.85f, 0.3f), new Vector2(0.85f, 0.3f), new Vector2(0f, -0.9f)), Box(p - new Vector2(0f, 0.5f), new Vector2(0.55f, 0.2f))),
        "Crosshair" => Crosshair(p),
        "Pause" => MathF.Min(Box(p - new Vector2(-0.35f, 0f), new Vector2(0.18f, 0.75f)), Box(p - new Vector2(0.35f, 0f), new Vector2(0.18f, 0.75f))),
        "Marker" => MathF.Min(new Vector2(p.X, p.Y - 0.3f).Length() - 0.55f, Triangle(p, new Vector2(-0.5f, 0.05f), new Vector2(0.5f, 0.05f), new Vector2(0f, -0.95f))),
        "Cross" => MathF.Min(Segment(p, new Vector2(-0.7f, -0.7f), new Vector2(0.7f, 0.7f)), Segment(p, new Vector2(-0.7f, 0.7f), new Vector2(0.7f, -0.7f))) - 0.14f,
        "Check" => MathF.Min(Segment(p, new Vector2(-0.7f, 0f), new Vector2(-0.2f, -0.55f)), Segment(p, new Vector2(-0.2f, -0.55f), new Vector2(0.75f, 0.6f))) - 0.13f,
        "Shield" => MathF.Min(RoundBox(p - new Vector2(0f, 0.3f), new Vector2(0.75f, 0.5f), 0.15f), Triangle(p, new Vector2(-0.75f, 0f), new Vector2(0.75f, 0f), new Vector2(0f, -0.95f))),
        "Bolt" => MathF.Min(Triangle(p, new Vector2(0.35f, 0.95f), new Vector2(-0.55f, -0.1f), new Vector2(0.15f, -0.1f)), Triangle(p, new Vector2(-0.15f, 0.1f), new Vector2(0.55f, 0.1f), new Vector2(-0.35f, -0.95f))),
        "Plus" => MathF.Min(Box(p, new Vector2(0.8f, 0.18f)), Box(p, new Vector2(0.18f, 0.8f))),
        "Minus" => Box(p, new Vector2(0.8f, 0.18f)),
        _ => 1f,
    };

    private static float Box(Vector2 p, Vector2 half)
    {
        var d = Vector2.Abs(p) - half;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
    }

    private static float RoundBox(Vector2 p, Vector2 half, float r) => Box(p, half - new Vector2(r)) - r;

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length();
    }

    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d = MathF.Min(Segment(p, a, b), MathF.Min(Segment(p, b, c), Segment(p, c, a)));
        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        float s1 = Cross(b - a, p - a), s2 = Cross(c - b, p - b), s3 = Cross(a - c, p - c);
        bool inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -d : d;
    }

    private static float Crosshair(Vector2 p)
    {
        float ring = MathF.Abs(p.Length() - 0.6f) - 0.06f;
        float bars = MathF.Min(Box(p, new Vector2(0.95f, 0.05f)), Box(p, new Vector2(0.05f, 0.95f)));
        // The bars stop short of the centre so the aim point stays clear.
        return p.Length() > 0.25f ? MathF.Min(ring, bars) : ring;
    }

    private static float Heart(Vector2 p)
    {
        float left = (p - new Vector2(-0.42f, 0.3f)).Length() - 0.45f;
        float right = (p - new Vector2(0.42f, 0.3f)).Length() - 0.45f;
        float bottom = Triangle(p, new Vector2(-0.85f, 0.2f), new Vector2(0.85f, 0.2f), new Vector2(0f, -0.9f));
        return MathF.Min(MathF.Min(left, right), bottom);
    }

    private static float Star(Vector2 p)
    {
        // Inside when the point lies within the five-pointed outline, found by angle.
        float angle = MathF.Atan2(p.X, p.Y);
        float sector = MathF.PI * 2f / 5f;
        float a = MathF.Abs(((angle % sector) + sector) % sector - sector * 0.5f);
        float outer = 0.95f, inner = 0.4f;
        float t = a / (sector * 0.5f);
        float radius = inner + (outer - inner) * t * t;
        return p.Length() - radius;
    }
}
