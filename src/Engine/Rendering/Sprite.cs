using System.Numerics;
using Overcity.Engine.Maths;

namespace Overcity.Engine.Rendering;

/// <summary>
/// An image in memory: RGBA pixels, 8 bits per channel, rows from the bottom up (y up, like the screen).
/// The backend uploads it on first use and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A texture has a positive size");
        }
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, row by row from the bottom row up.</summary>
    public byte[] Pixels { get; }

    /// <summary>Smooth (bilinear) sampling when true, nearest pixel otherwise.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Tiles beyond the 0..1 texture coordinates when true (walls, boards); clamps at the edge otherwise.</summary>
    public bool Repeat { get; set; }

    public int Version { get; private set; }

    /// <summary>The backend's texture, once uploaded.</summary>
    public object? BackendHandle { get; set; }

    public int BackendVersion { get; set; } = -1;

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Marks the pixels changed so the backend uploads them again.</summary>
    public void Apply() => Version++;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>
/// A rectangle of a texture drawn as an image: in the interface (sized by its rectangle) or in the world
/// (sized by <see cref="PixelsPerUnit"/>). The border marks the edges that stay unstretched when drawn sliced.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Texture2D texture, Rect rect, Vector2 pivot, Vector4 border = default, float pixelsPerUnit = 100f)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>A sprite covering a whole texture, pivot at the centre.</summary>
    public static Sprite Create(Texture2D texture, string? name = null) =>
        new(name ?? texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    public string Name { get; }

    public Texture2D Texture { get; }

    /// <summary>The sprite's area of the texture, in pixels from the bottom-left.</summary>
    public Rect Rect { get; }

    /// <summary>The sprite's centre of placement as a fraction of its size.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Unstretched edges in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Texture coordinates of the sprite's area (u0, v0, u1, v1), v up.</summary>
    public Vector4 Uv => new(Rect.XMin / Texture.Width, Rect.YMin / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The area it covers around its pivot in its object's space, in world units (z flat).</summary>
    public Bounds Bounds
    {
        get
        {
            var size = WorldSize;
            var centre = (new Vector2(0.5f) - Pivot) * size;
            return new Bounds(new Vector3(centre, 0f), new Vector3(size, 0f));
        }
    }

    public override string ToString() => Name;
}
