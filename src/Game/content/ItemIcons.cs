/*
 * Draws a square icon sprite in memory from a silhouette and a colour. Paint lays a rounded tile
 * over the whole texture, stacks rectangles, discs and triangles on it through Painter, then
 * applies the texture and wraps it in a sprite. The calls act as layers: a later shape replaces
 * the pixels of an earlier one, so their order is part of each drawing. Holes are made the same
 * way, by painting the tile's colour over a shape.
 */
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;

namespace Game.Content;

/// <summary>The silhouettes the item icons are drawn with.</summary>
public enum IconShape
{
    Folder,
    Pistol,
    Rifle,
    Launcher,
    Blade,
    Club,
    Fist,
    Bullets,
    Rocket,
    Battery,
    Car,
    Shirt,
    Trousers,
    Boots,
    Gloves,
    Head,
    Cape,
    Hat,
    Glasses,
    Mask,
    Ring,
    Bolt,
    Wing,
    Hook,
    Star,
    Coin,
    Crown,
    Box,
    House,
    Cross,
    Shield,
    Person,
}

/// <summary>
/// Paints item icons from a few filled shapes in the item's colour over a dark rounded tile, so every entry of
/// the catalogue reads at a glance without image files.
/// </summary>
public static class ItemIcons
{
    /// <summary>
    /// Side of the texture in pixels. The coordinates in Paint are laid out for 48, with 24 as the
    /// middle; only the tile follows the texture's size, so a change here means redrawing the
    /// shapes.
    /// </summary>
    public const int Size = 48;

    /// <summary>
    /// Doubles as the colour of holes, such as a ring's middle or a mask's eyes, which must match
    /// the tile around them to look cut out.
    /// </summary>
    private static readonly Color Tile = new(0.12f, 0.14f, 0.2f, 0.92f);
    private static readonly Color EdgeColor = new(0.35f, 0.4f, 0.5f, 1f);

    /// <summary>
    /// Makes a new texture and sprite on every call and keeps neither, so reuse is up to the
    /// caller.
    /// </summary>
    public static Sprite Paint(string name, IconShape shape, Color color)
    {
        var texture = new Texture2D(Size, Size, name + "Icon") { Smooth = true };
        var p = new Painter(texture);
        // Has to come first, because it sets every pixel and would wipe out a shape drawn before
        // it.
        p.RoundedTile(Tile, EdgeColor);
        // Shade for details: 55% of each channel, so a red of 0.8 becomes 0.44. Alpha is 1
        // whatever the given colour has.
        var dark = new Color(color.R * 0.55f, color.G * 0.55f, color.B * 0.55f, 1f);
        // Each member of IconShape has a case. There is no default branch, so a new member without
        // a case would give a bare tile.
        switch (shape)
        {
            case IconShape.Folder:
                p.Rect(9, 14, 30, 20, color);
                p.Rect(9, 32, 12, 4, color);
                break;
            case IconShape.Pistol:
                p.Rect(10, 28, 28, 7, color);
                p.Rect(12, 14, 8, 15, dark);
                p.Rect(21, 24, 5, 4, dark);
                break;
            case IconShape.Rifle:
                p.Rect(5, 26, 38, 5, color);
                p.Rect(8, 20, 9, 7, dark);
                p.Rect(22, 18, 5, 9, dark);
                p.Rect(30, 31, 8, 3, dark);
                break;
            case IconShape.Launcher:
                p.Rect(6, 24, 36, 9, color);
                p.Rect(16, 15, 5, 10, dark);
                p.Rect(38, 22, 5, 13, dark);
                break;
            case IconShape.Blade:
                p.Triangle(24, 42, 19, 16, 29, 16, color);
                p.Rect(15, 12, 18, 4, dark);
                p.Rect(22, 5, 4, 8, dark);
                break;
            case IconShape.Club:
                p.Rect(21, 6, 6, 16, dark);
                p.Rect(19, 20, 10, 22, color);
                break;
            case IconShape.Fist:
                p.Circle(24, 24, 13, color);
                p.Rect(13, 27, 22, 3, dark);
                break;
            case IconShape.Bullets:
                // Cartridges start at columns 11, 21 and 31, each 7 wide with 3 free between. The
                // tip is centred on column 14, the middle of 11 to 17, and its radius of 3 gives
                // the same width of 7.
                for (int i = 0; i < 3; i++)
                {
                    p.Rect(11 + (i * 10), 10, 7, 20, color);
                    p.Circle(14 + (i * 10), 31, 3, color);
                    p.Rect(11 + (i * 10), 10, 7, 4, dark);
                }
                break;
            case IconShape.Rocket:
                p.Rect(20, 10, 8, 24, color);
                p.Triangle(24, 42, 19, 33, 29, 33, color);
                p.Triangle(20, 10, 13, 8, 20, 18, dark);
                p.Triangle(28, 10, 35, 8, 28, 18, dark);
                break;
            case IconShape.Battery:
                p.Rect(14, 10, 20, 27, color);
                p.Rect(20, 37, 8, 4, color);
                p.Rect(17, 13, 14, 8, dark);
                break;
            case IconShape.Car:
                p.Rect(6, 16, 36, 11, color);
                p.Rect(13, 26, 20, 8, color);
                p.Circle(14, 15, 5, dark);
                p.Circle(34, 15, 5, dark);
                break;
            case IconShape.Shirt:
                p.Rect(15, 8, 18, 28, color);
                p.Triangle(15, 36, 5, 26, 15, 26, color);
                p.Triangle(33, 36, 43, 26, 33, 26, color);
                // Cuts the collar out of the body, so it must follow it.
                p.Circle(24, 36, 4, Tile);
                break;
            case IconShape.Trousers:
                p.Rect(14, 32, 20, 7, color);
                p.Rect(14, 7, 9, 26, color);
                p.Rect(25, 7, 9, 26, color);
                break;
            case IconShape.Boots:
                p.Rect(12, 14, 9, 24, color);
                p.Rect(12, 8, 20, 8, dark);
                break;
            case IconShape.Gloves:
                p.Rect(14, 8, 16, 18, color);
                for (int i = 0; i < 4; i++)
                {
                    p.Rect(14 + (i * 4), 26, 3, 12, color);
                }
                p.Rect(30, 16, 5, 10, dark);
                break;
            case IconShape.Head:
                p.Circle(24, 25, 14, color);
                p.Rect(16, 24, 6, 4, Tile);
                p.Rect(26, 24, 6, 4, Tile);
                break;
            case IconShape.Cape:
                p.Triangle(24, 40, 8, 8, 40, 8, color);
                p.Rect(17, 36, 14, 5, dark);
                break;
            case IconShape.Hat:
                p.Rect(8, 14, 32, 5, dark);
                p.Rect(14, 18, 20, 18, color);
                break;
            case IconShape.Glasses:
                p.Circle(15, 24, 7, color);
                p.Circle(33, 24, 7, color);
                p.Rect(20, 25, 8, 3, dark);
                break;
            case IconShape.Mask:
                p.Rect(8, 18, 32, 12, color);
                p.Circle(16, 24, 3, Tile);
                p.Circle(32, 24, 3, Tile);
                break;
            case IconShape.Ring:
                p.Circle(24, 24, 14, color);
                p.Circle(24, 24, 8, Tile);
                break;
            case IconShape.Bolt:
                // The two halves overlap in rows 22 to 26, which joins them into one zigzag.
                p.Triangle(28, 42, 12, 22, 26, 22, color);
                p.Triangle(20, 6, 36, 26, 22, 26, color);
                break;
            case IconShape.Wing:
                p.Triangle(6, 36, 42, 30, 42, 20, color);
                p.Triangle(10, 28, 42, 20, 40, 12, dark);
                break;
            case IconShape.Hook:
                p.Rect(22, 18, 4, 24, color);
                p.Circle(24, 14, 8, color);
                p.Circle(24, 16, 4, Tile);
                break;
            case IconShape.Star:
                p.Triangle(24, 42, 14, 14, 34, 14, color);
                p.Triangle(6, 30, 42, 30, 24, 8, color);
                break;
            case IconShape.Coin:
                p.Circle(24, 24, 15, color);
                p.Circle(24, 24, 10, dark);
                p.Rect(22, 16, 4, 16, color);
                break;
            case IconShape.Crown:
                p.Rect(10, 12, 28, 10, color);
                p.Triangle(10, 22, 10, 36, 18, 22, color);
                p.Triangle(20, 22, 24, 38, 28, 22, color);
                p.Triangle(30, 22, 38, 36, 38, 22, color);
                break;
            case IconShape.Box:
                p.Rect(9, 9, 30, 26, color);
                p.Rect(22, 9, 4, 26, dark);
                p.Rect(9, 33, 30, 5, dark);
                break;
            case IconShape.House:
                p.Rect(12, 8, 24, 20, color);
                p.Triangle(24, 42, 6, 27, 42, 27, dark);
                p.Rect(21, 8, 6, 10, Tile);
                break;
            case IconShape.Cross:
                p.Rect(19, 8, 10, 32, color);
                p.Rect(8, 19, 32, 10, color);
                break;
            case IconShape.Shield:
                p.Rect(12, 20, 24, 20, color);
                p.Triangle(12, 20, 36, 20, 24, 6, color);
                p.Rect(22, 12, 4, 26, dark);
                break;
            case IconShape.Person:
                p.Circle(24, 35, 7, color);
                p.Rect(16, 8, 16, 20, color);
                break;
        }
        texture.Apply();
        return Sprite.Create(texture, name + "Icon");
    }

    /// <summary>A few filled shapes on a texture, rows counted from the bottom.</summary>
    internal readonly struct Painter(Texture2D texture)
    {
        public void RoundedTile(Color fill, Color edge)
        {
            const float radius = 8f;
            for (int y = 0; y < texture.Height; y++)
            {
                for (int x = 0; x < texture.Width; x++)
                {
                    // How far the pixel's centre reaches into the band beside an edge, or 0
                    // between the bands. At a width of 48, x = 0 and x = 47 both give 7.5 and x =
                    // 20 gives 0.
                    float dx = Math.Max(Math.Max(radius - x - 0.5f, x + 0.5f - (texture.Width - radius)), 0f);
                    float dy = Math.Max(Math.Max(radius - y - 0.5f, y + 0.5f - (texture.Height - radius)), 0f);
                    float d = MathF.Sqrt((dx * dx) + (dy * dy));
                    // Only corners can exceed the radius, since one axis alone gives at most 7.5.
                    // Pixel (0, 0) has a distance of about 10.6 and is cleared.
                    if (d > radius)
                    {
                        texture.SetPixel(x, y, default);
                    }
                    else
                    {
                        // The border is where the distance is above 6.5. On a straight side that
                        // is the outermost pixel alone: x = 0 gives 7.5, x = 1 exactly 6.5.
                        texture.SetPixel(x, y, d > radius - 1.5f ? edge : fill);
                    }
                }
            }
        }

        /// <summary>
        /// Fills up and right from the lower left corner: x 9 with width 30 covers columns 9 to 38.
        /// The limits are clamped to the texture, and a size of zero or less paints nothing.
        /// </summary>
        public void Rect(int x, int y, int width, int height, Color color)
        {
            for (int j = Math.Max(y, 0); j < Math.Min(y + height, texture.Height); j++)
            {
                for (int i = Math.Max(x, 0); i < Math.Min(x + width, texture.Width); i++)
                {
                    texture.SetPixel(i, j, color);
                }
            }
        }

        /// <summary>
        /// Spans 2 * radius + 1 pixels, as the centre has a row and column of its own; radius 0
        /// paints one pixel. Pixels outside the texture are skipped.
        /// </summary>
        public void Circle(int cx, int cy, int radius, Color color)
        {
            for (int j = cy - radius; j <= cy + radius; j++)
            {
                for (int i = cx - radius; i <= cx + radius; i++)
                {
                    int dx = i - cx, dy = j - cy;
                    if ((dx * dx) + (dy * dy) <= radius * radius && i >= 0 && j >= 0 && i < texture.Width && j < texture.Height)
                    {
                        texture.SetPixel(i, j, color);
                    }
                }
            }
        }

        /// <summary>
        /// Scans the corners' bounding box, clipped to the texture. The corners may be given in
        /// either winding.
        /// </summary>
        public void Triangle(int ax, int ay, int bx, int by, int cx, int cy, Color color)
        {
            int minX = Math.Max(Math.Min(ax, Math.Min(bx, cx)), 0), maxX = Math.Min(Math.Max(ax, Math.Max(bx, cx)), texture.Width - 1);
            int minY = Math.Max(Math.Min(ay, Math.Min(by, cy)), 0), maxY = Math.Min(Math.Max(ay, Math.Max(by, cy)), texture.Height - 1);
            for (int y = minY; y <= maxY; y++)
            {
                for (int x = minX; x <= maxX; x++)
                {
                    // A pixel is inside when it lies on the same side of all three edges; zero
                    // counts, so the outline is painted too. For the blade's corners (24, 42),
                    // (19, 16), (29, 16), pixel (24, 20) gives 40, 110 and 110, all positive, so
                    // it is filled.
                    float w0 = Edge(bx, by, cx, cy, x, y), w1 = Edge(cx, cy, ax, ay, x, y), w2 = Edge(ax, ay, bx, by, x, y);
                    if ((w0 >= 0 && w1 >= 0 && w2 >= 0) || (w0 <= 0 && w1 <= 0 && w2 <= 0))
                    {
                        texture.SetPixel(x, y, color);
                    }
                }
            }
        }

        /// <summary>
        /// Cross product of the edge a to b with the line from a to p: positive when p is left of
        /// the edge, negative when right, 0 on its line.
        /// </summary>
        private static float Edge(int ax, int ay, int bx, int by, int px, int py) => ((bx - ax) * (py - ay)) - ((by - ay) * (px - ax));
    }
}
