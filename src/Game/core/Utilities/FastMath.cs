using System.Numerics;
using Overcity.Engine.Maths;

namespace Game.Core;

/// <summary>2D segment and rectangle geometry on x and y (the world markers place themselves against the screen).</summary>
public static class FastMath
{
    /// <summary>
    /// Whether segment a1-a2 meets segment b1-b2; <paramref name="intersection"/> is the meeting point on a1-a2
    /// (its z interpolated along it), or zero when they do not meet. Parallel and degenerate segments never meet.
    /// </summary>
    public static bool Intersects(out Vector3 intersection, Vector3 a1, Vector3 a2, Vector3 b1, Vector3 b2)
    {
        intersection = Vector3.Zero;
        var b = a2 - a1;
        var d = b2 - b1;
        float p = b.X * d.Y - b.Y * d.X;
        if (p == 0f)
        {
            return false;
        }
        var c = b1 - a1;
        float t = (c.X * d.Y - c.Y * d.X) / p;
        if (t < 0f || t > 1f)
        {
            return false;
        }
        float u = (c.X * b.Y - c.Y * b.X) / p;
        if (u < 0f || u > 1f)
        {
            return false;
        }
        intersection = a1 + t * b;
        return true;
    }

    /// <summary>
    /// Where the segment start-end crosses the rectangle's border, edges tried right, left, top, bottom (the
    /// first met wins); zero when none is met.
    /// </summary>
    public static Vector3 LineIntersectionRect(Vector3 start, Vector3 end, Rect rect)
    {
        var bottomLeft = new Vector3(rect.XMin, rect.YMin, 0f);
        var topLeft = new Vector3(rect.XMin, rect.YMax, 0f);
        var bottomRight = new Vector3(rect.XMax, rect.YMin, 0f);
        var topRight = new Vector3(rect.XMax, rect.YMax, 0f);
        if (Intersects(out var point, start, end, bottomRight, topRight)
            || Intersects(out point, start, end, bottomLeft, topLeft)
            || Intersects(out point, start, end, topLeft, topRight)
            || Intersects(out point, start, end, bottomLeft, bottomRight))
        {
            return point;
        }
        return Vector3.Zero;
    }

    /// <summary>Whether the point lies inside the rectangle, borders included.</summary>
    public static bool PointInRect(Vector3 p, Rect rect) =>
        p.X >= rect.XMin && p.X <= rect.XMax && p.Y >= rect.YMin && p.Y <= rect.YMax;

    /// <summary><paramref name="v"/> with length <paramref name="size"/>; a zero vector stays zero.</summary>
    public static Vector3 SetVectorLength(Vector3 v, float size)
    {
        float length = v.Length();
        return length > 0f ? v / length * size : Vector3.Zero;
    }
}
