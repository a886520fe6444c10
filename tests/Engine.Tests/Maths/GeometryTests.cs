/*
 * Checks the 3D box (Bounds), including its ray test, and the 2D rectangle (Rect), mostly at their
 * edges. The two follow different rules there: a box includes its whole surface, and boxes that
 * touch intersect, while a rectangle includes only its minimum edges and needs shared area to
 * overlap. Bounds and Rect are changed in place by calls such as Encapsulate, Expand and the edge
 * setters, so several tests build on the result of the step before.
 */
using System.Numerics;
using Overcity.Engine.Maths;

namespace Overcity.Engine.Tests.Maths;

public class BoundsTests
{
    // The box from (-1, 0, 2) to (3, 2, 4).
    private static Bounds Box() => Bounds.FromMinMax(new Vector3(-1f, 0f, 2f), new Vector3(3f, 2f, 4f));

    [Theory]
    [InlineData(1f, 1f, 3f, true)]
    [InlineData(-1f, 0f, 2f, true)] // corners and faces count as inside
    [InlineData(3f, 2f, 4f, true)]
    [InlineData(3f, 1f, 3f, true)]
    [InlineData(3.001f, 1f, 3f, false)]
    [InlineData(1f, -0.001f, 3f, false)]
    [InlineData(1f, 1f, 4.001f, false)]
    public void Contains_IncludesTheSurface(float x, float y, float z, bool expected)
    {
        Assert.Equal(expected, Box().Contains(new Vector3(x, y, z)));
    }

    /// <summary>
    /// Distances are in world units whatever the direction's length: from x = -5 to the face at -1
    /// is 4, even with direction (2, 0, 0). The edge case goes 2 along both x and y to reach (-1,
    /// 0), which is 2·√2.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, -10f, 0f, 0f, 1f, true, 12f)] // straight in through the near face
    [InlineData(1f, 1f, 3f, 0f, 0f, 1f, true, 0f)] // from inside: at once
    [InlineData(1f, 1f, 3f, 1f, -1f, 0.3f, true, 0f)]
    [InlineData(-1f, 1f, 3f, -1f, 0f, 0f, true, 0f)] // on the surface, leaving
    [InlineData(1f, 1f, 10f, 0f, 0f, 1f, false, 0f)] // box behind the ray
    [InlineData(5f, 1f, -10f, 0f, 0f, 1f, false, 0f)] // parallel, outside
    [InlineData(3f, 1f, -10f, 0f, 0f, 1f, true, 12f)] // parallel, along a face
    [InlineData(-5f, 1f, 3f, 2f, 0f, 0f, true, 4f)]
    [InlineData(-3f, -2f, 3f, 1f, 1f, 0f, true, 2f * 1.4142135f)] // grazing an edge
    public void IntersectRay_FindsTheFirstPointOfTheBox(float ox, float oy, float oz, float dx, float dy, float dz, bool hits, float distance)
    {
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));
        Assert.Equal(hits, Box().IntersectRay(ray, out float d));
        // The overload without a distance must give the same answer. On a miss the distance is not
        // checked.
        Assert.Equal(hits, Box().IntersectRay(ray));
        if (hits)
        {
            MathAssert.Near(distance, d, 1e-4f);
        }
    }

    [Fact]
    public void Encapsulate_GrowsJustEnough()
    {
        var b = Box();
        b.Encapsulate(new Vector3(1f, 1f, 3f)); // already inside: no change
        Assert.Equal(Box(), b);

        // Only the sides the point lies beyond move: maximum x goes from 3 to 5 and minimum y from
        // 0 to -1.
        b.Encapsulate(new Vector3(5f, -1f, 3f));
        MathAssert.Near(new Vector3(-1f, -1f, 2f), b.Min);
        MathAssert.Near(new Vector3(5f, 2f, 4f), b.Max);

        b.Encapsulate(Bounds.FromMinMax(new Vector3(0f, 0f, -6f), new Vector3(1f, 9f, 0f)));
        MathAssert.Near(new Vector3(-1f, -1f, -6f), b.Min);
        MathAssert.Near(new Vector3(5f, 9f, 4f), b.Max);

        // The default box already contains the origin, so the result reaches from there to the new
        // point. Start from the first point instead when the origin should not be included.
        var empty = default(Bounds); // a point box at the origin
        empty.Encapsulate(new Vector3(2f, 0f, 0f));
        MathAssert.Near(new Vector3(1f, 0f, 0f), empty.Center);
        MathAssert.Near(new Vector3(2f, 0f, 0f), empty.Size);
    }

    [Fact]
    public void ClosestPointIntersectsAndExpand_WorkOnTheEdges()
    {
        var b = Box();
        // Each axis is clamped on its own: x from 7 to 3, z from -5 to 2, and y stays. A point
        // inside is its own closest point.
        MathAssert.Near(new Vector3(3f, 1f, 2f), b.ClosestPoint(new Vector3(7f, 1f, -5f)));
        MathAssert.Near(new Vector3(1f, 1f, 3f), b.ClosestPoint(new Vector3(1f, 1f, 3f)));
        // The point is 4 away in x and 7 away in z, so the squares are 16 and 49.
        Assert.Equal(16f + 49f, b.SqrDistance(new Vector3(7f, 1f, -5f)));
        Assert.True(b.Intersects(Bounds.FromMinMax(new Vector3(3f, 2f, 4f), new Vector3(5f, 5f, 5f)))); // touching corners
        Assert.False(b.Intersects(Bounds.FromMinMax(new Vector3(3.01f, 0f, 2f), new Vector3(5f, 5f, 5f))));

        // The amount is added to the full size, not to each side: (4, 2, 2) grows by 2 on each
        // axis to (6, 4, 4).
        b.Expand(2f);
        MathAssert.Near(new Vector3(6f, 4f, 4f), b.Size);
        b.Expand(new Vector3(0f, 2f, 0f));
        MathAssert.Near(new Vector3(6f, 6f, 4f), b.Size);
    }

    [Fact]
    public void Transformed_HoldsTheTurnedAndMovedBox()
    {
        var b = new Bounds(Vector3.Zero, new Vector3(2f, 4f, 6f));
        // The left matrix applies first, so the box turns about its own centre and then moves. In
        // the other order the turn would also swing the moved centre around the origin.
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(Quat.AngleAxis(90f, Vector3.UnitY)) * Matrix4x4.CreateTranslation(10f, 0f, 0f);
        Bounds t = b.Transformed(m);
        MathAssert.Near(new Vector3(10f, 0f, 0f), t.Center, 1e-5f);
        // A quarter turn about Y swaps the x and z sizes, 2 and 6, and leaves the height at 4.
        MathAssert.Near(new Vector3(6f, 4f, 2f), t.Size, 1e-5f);
    }
}

public class RectTests
{
    [Theory]
    [InlineData(10f, 20f, true)] // the minimum corner is inside
    [InlineData(39.999f, 69.999f, true)]
    [InlineData(40f, 30f, false)] // the maximum edges are not
    [InlineData(20f, 70f, false)]
    [InlineData(9.999f, 30f, false)]
    public void Contains_IncludesMinimumEdgesOnly(float x, float y, bool expected)
    {
        // The arguments are x, y, width and height, so the maximum edges lie at 40 and 70. Leaving
        // them out means a point on the border between two adjoining rectangles belongs to one of
        // them only.
        Assert.Equal(expected, new Rect(10f, 20f, 30f, 50f).Contains(new Vector2(x, y)));
    }

    [Fact]
    public void Overlaps_NeedsSharedArea()
    {
        var r = new Rect(0f, 0f, 10f, 10f);
        Assert.True(r.Overlaps(new Rect(9f, 9f, 5f, 5f)));
        Assert.False(r.Overlaps(new Rect(10f, 0f, 5f, 5f))); // touching edges
        // This one spans y from -5 to 0 and so only touches the lower edge.
        Assert.False(r.Overlaps(new Rect(0f, -5f, 10f, 5f)));
    }

    [Fact]
    public void EdgeSetters_KeepTheOppositeEdge()
    {
        var r = new Rect(10f, 20f, 30f, 50f);
        // Setting an edge changes the size as well: the width goes from 30 to 40 so that the right
        // edge stays at 40.
        r.XMin = 0f;
        r.YMax = 100f;
        Assert.Equal(Rect.MinMaxRect(0f, 20f, 40f, 100f), r);
        r.XMax = 5f;
        r.YMin = 90f;
        Assert.Equal(Rect.MinMaxRect(0f, 90f, 5f, 100f), r);
    }

    [Fact]
    public void NormalizedPoints_MapBothWaysAndClamp()
    {
        var r = new Rect(10f, 20f, 30f, 50f);
        // Halfway along each side: 10 + 0.5·30 = 25 and 20 + 0.5·50 = 45.
        Assert.Equal(new Vector2(25f, 45f), r.NormalizedToPoint(new Vector2(0.5f, 0.5f)));
        Assert.Equal(new Vector2(0.5f, 0.5f), r.PointToNormalized(new Vector2(25f, 45f)));
        Assert.Equal(new Vector2(1f, 0f), r.PointToNormalized(new Vector2(100f, -100f)));
        // A rectangle without size would mean dividing by zero; the result is 0 on both axes
        // instead of NaN or infinity.
        Assert.Equal(Vector2.Zero, new Rect(0f, 0f, 0f, 0f).PointToNormalized(new Vector2(3f, 3f)));
        Assert.Equal(new Vector2(25f, 45f), r.Center);
    }
}
