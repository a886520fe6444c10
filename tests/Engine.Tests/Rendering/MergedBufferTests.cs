using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Raylib;
using Overcity.Engine.Raylib.Rendering;
using RlColor = Raylib_cs.Color;

namespace Overcity.Engine.Tests.Rendering;

public class MergedBufferTests
{
    // A unit box's eight corners and its twelve triangles, as the mesh cache hands them over (in GL space).
    private static readonly Vector3[] Corners =
    [
        new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
        new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
    ];

    private static readonly ushort[] Box =
        [0, 1, 2, 0, 2, 3, 4, 6, 5, 4, 7, 6, 0, 4, 5, 0, 5, 1, 3, 2, 6, 3, 6, 7, 0, 3, 7, 0, 7, 4, 1, 5, 6, 1, 6, 2];

    [Fact]
    public void BakedVertices_LandWhereTheInstancedShaderPutsThem_WithTheirNormalsTurnedAlike()
    {
        // Turned, stretched unevenly and moved, as a body's part is: the bake must read the instance layout
        // (the world matrix mirrored into GL space and transposed) exactly as the shader does.
        var world = Matrix4x4.CreateScale(0.3f, 0.9f, 0.2f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, -0.3f, 0.2f) * Matrix4x4.CreateTranslation(12f, 1.1f, -40f);
        Matrix4x4[] transforms = [GlSpace.ModelToGl(world), GlSpace.ModelToGl(Matrix4x4.CreateTranslation(3f, 0f, 5f))];
        var normals = new Vector3[Corners.Length];
        for (int i = 0; i < normals.Length; i++)
        {
            normals[i] = Vector3.Normalize(Corners[i]);
        }
        var buffer = new MergedBuffer();
        var tint = new RlColor(200, 100, 50, 255);
        buffer.Add(Corners, normals, default, default, Box, transforms, tint);

        Assert.Equal(16, buffer.VertexCount);
        Assert.Equal(24, buffer.TriangleCount);
        for (int i = 0; i < Corners.Length; i++)
        {
            var local = GlSpace.ToGl(Corners[i]);
            var (position, normal, color) = buffer.VertexAt(i);
            AssertClose(GlSpace.ToGl(Vector3.Transform(local, world)), position);
            AssertClose(Vector3.Normalize(GlSpace.ToGl(Vector3.TransformNormal(GlSpace.ToGl(normals[i]), world))), Vector3.Normalize(normal));
            Assert.Equal(tint, color);
            AssertClose(GlSpace.ToGl(local + new Vector3(3f, 0f, 5f)), buffer.VertexAt(8 + i).Position);
        }
        // The second copy's triangles name its own vertices.
        for (int i = 0; i < Box.Length; i++)
        {
            Assert.Equal(Box[i] + 8, buffer.IndexAt(Box.Length + i));
        }
    }

    [Fact]
    public void ACrowdBeyondSixteenBitIndices_IsSplitIntoPieces_EachIndexingItsOwnVertices()
    {
        var transforms = new Matrix4x4[9000];
        for (int i = 0; i < transforms.Length; i++)
        {
            transforms[i] = GlSpace.ModelToGl(Matrix4x4.CreateTranslation(i, 0f, 0f));
        }
        var buffer = new MergedBuffer();
        buffer.Add(Corners, default, default, default, Box, transforms, new RlColor(255, 255, 255, 255));

        var pieces = buffer.Pieces();
        Assert.Equal(2, pieces.Length);
        Assert.Equal(72000, buffer.VertexCount);
        // Whole boxes in each piece, the first as full as 16 bits allow.
        Assert.Equal(65535 / 8 * 8, pieces[1].Vertex);
        Assert.Equal(65535 / 8 * Box.Length, pieces[1].Index);
        for (int p = 0; p < pieces.Length; p++)
        {
            int end = p + 1 < pieces.Length ? pieces[p + 1].Index : buffer.TriangleCount * 3;
            for (int i = pieces[p].Index; i < end; i++)
            {
                int box = i / Box.Length;
                Assert.Equal(box * 8 + Box[i % Box.Length], pieces[p].Vertex + buffer.IndexAt(i));
            }
        }
        // A cleared buffer starts over in one piece.
        buffer.Clear();
        buffer.Add(Corners, default, default, default, Box, transforms.AsSpan(0, 1), new RlColor(255, 255, 255, 255));
        Assert.Single(buffer.Pieces());
        Assert.Equal(8, buffer.VertexCount);
    }

    // The box as a mesh with a vertex per triangle corner, each carrying its face's normal (times sign), and the
    // colour of its face's half (the first triangle of a face one colour, the second another, when split).
    private static (Vector3[] Positions, Vector3[] Normals, RlColor[] Colors, ushort[] Triangles) Unwelded(float sign, bool splitColours)
    {
        var positions = new Vector3[Box.Length];
        var normals = new Vector3[Box.Length];
        var colors = new RlColor[Box.Length];
        var triangles = new ushort[Box.Length];
        for (int t = 0; t < Box.Length; t += 3)
        {
            var a = Corners[Box[t]];
            var face = Vector3.Normalize(Vector3.Cross(Corners[Box[t + 1]] - a, Corners[Box[t + 2]] - a)) * sign;
            for (int k = 0; k < 3; k++)
            {
                positions[t + k] = Corners[Box[t + k]];
                normals[t + k] = face;
                colors[t + k] = splitColours && t / 3 % 2 == 1 ? new RlColor(10, 20, 30, 255) : new RlColor(255, 255, 255, 255);
                triangles[t + k] = (ushort)(t + k);
            }
        }
        return (positions, normals, colors, triangles);
    }

    [Theory]
    [InlineData(1f, false, 8)]
    [InlineData(-1f, false, 8)] // normals facing in: still flat, the shader's face normal looks at the eye either way
    [InlineData(1f, true, 16)] // a colour change along a face's diagonal keeps the two halves' corners apart
    public void AFlatShadedBox_IsWeldedToItsCorners_KeepingEveryTriangle(float sign, bool splitColours, int corners)
    {
        var (positions, normals, colors, triangles) = Unwelded(sign, splitColours);
        var flat = MergedBuffer.Weld(positions, normals, colors, triangles);

        Assert.NotNull(flat);
        Assert.Equal(corners, flat.Positions.Length);
        Assert.Equal(splitColours, flat.Colors is not null);
        Assert.Equal(triangles.Length, flat.Indices.Length);
        for (int i = 0; i < triangles.Length; i++)
        {
            Assert.Equal(positions[i], flat.Positions[flat.Indices[i]]);
            if (flat.Colors is { } welded)
            {
                Assert.Equal(colors[i], welded[flat.Indices[i]]);
            }
        }
    }

    [Fact]
    public void ARoundedMesh_IsNotWelded_AndAWeldedBoxBakesWithZeroNormals()
    {
        var rounded = new Vector3[Corners.Length];
        for (int i = 0; i < rounded.Length; i++)
        {
            rounded[i] = Vector3.Normalize(Corners[i]);
        }
        Assert.Null(MergedBuffer.Weld(Corners, rounded, default, Box));

        var (positions, normals, colors, triangles) = Unwelded(1f, false);
        var flat = MergedBuffer.Weld(positions, normals, colors, triangles)!;
        var world = Matrix4x4.CreateScale(0.3f, 0.9f, 0.2f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, -0.3f, 0.2f) * Matrix4x4.CreateTranslation(12f, 1.1f, -40f);
        var tint = new RlColor(200, 100, 50, 255);
        var buffer = new MergedBuffer();
        buffer.Add(flat, [GlSpace.ModelToGl(world)], tint);

        Assert.Equal(8, buffer.VertexCount);
        Assert.Equal(12, buffer.TriangleCount);
        for (int i = 0; i < triangles.Length; i++)
        {
            var (position, normal, color) = buffer.VertexAt(buffer.IndexAt(i));
            AssertClose(GlSpace.ToGl(Vector3.Transform(GlSpace.ToGl(positions[i]), world)), position);
            // Zero: the lit shader takes the face's normal from the surface's slope.
            Assert.Equal(Vector3.Zero, normal);
            Assert.Equal(tint, color);
        }
    }

    [Theory]
    [InlineData(false)] // a camera's perspective view, culled from its eye
    [InlineData(true)] // an orthographic view (the sun's, for a shadow map), culled towards its eye's side
    public void CopiesBakedOrDrawnSingly_KeepExactlyTheTrianglesTheirViewShowsFrontOn(bool orthographic)
    {
        // Boxes all round the eye, turned every way, some mirrored (a mirror turns the corners' order round): what
        // is kept must be what the view's projection puts counter-clockwise on the screen, and nothing else.
        var eye = new Vector3(2f, 1.7f, -3f);
        var target = eye + new Vector3(0.3f, -0.2f, -1f);
        var view = Matrix4x4.CreateLookAt(eye, target, Vector3.UnitY);
        var projection = orthographic ? Matrix4x4.CreateOrthographic(80f, 80f, -100f, 100f) : Matrix4x4.CreatePerspectiveFieldOfView(1.2f, 16f / 9f, 0.1f, 500f);
        var transforms = new List<Matrix4x4>();
        for (int i = 0; i < 24; i++)
        {
            float mirror = i % 5 == 0 ? -1f : 1f;
            var world = Matrix4x4.CreateScale(mirror * 0.4f, 1.1f, 0.3f) * Matrix4x4.CreateFromYawPitchRoll(i * 0.9f, i * 0.37f, i * 0.21f)
                * Matrix4x4.CreateTranslation(new Vector3(MathF.Sin(i * 0.7f), 0.1f * i, -MathF.Cos(i * 0.7f)) * (3f + i));
            transforms.Add(GlSpace.ModelToGl(world));
        }
        var front = new HashSet<(Vector3, Vector3, Vector3)>();
        var all = new MergedBuffer();
        all.Add(Corners, default, default, default, Box, [.. transforms], new RlColor(255, 255, 255, 255));
        for (int t = 0; t < all.TriangleCount; t++)
        {
            var (a, b, c) = Corners3(all, t);
            // Only triangles wholly in front of the eye are judged on the screen; the rest are judged by the plane.
            if (Screen(a, view, projection, out var sa) && Screen(b, view, projection, out var sb) && Screen(c, view, projection, out var sc)
                ? (sb.X - sa.X) * (sc.Y - sa.Y) - (sb.Y - sa.Y) * (sc.X - sa.X) > 0f
                : Vector3.Dot(Vector3.Cross(b - a, c - a), eye - a) > 0f)
            {
                front.Add((a, b, c));
            }
        }

        var culled = orthographic ? new MergedBuffer { CullToward = eye - target } : new MergedBuffer { CullFrom = eye };
        culled.Add(Corners, default, default, default, Box, [.. transforms], new RlColor(255, 255, 255, 255));

        Assert.InRange(front.Count, all.TriangleCount / 3, all.TriangleCount * 2 / 3);
        Assert.Equal(front.Count, culled.TriangleCount);
        for (int t = 0; t < culled.TriangleCount; t++)
        {
            Assert.Contains(Corners3(culled, t), front);
        }
        // Every vertex is still baked, so each copy's indices stay its own.
        Assert.Equal(all.VertexCount, culled.VertexCount);

        // The same boxes as one big mesh drawn as a single mirrored copy (a city block) keep the same triangles.
        var place = Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateRotationY(0.4f) * Matrix4x4.CreateTranslation(1f, 2f, 3f);
        Matrix4x4.Invert(place, out var unplace);
        var local = new Vector3[all.VertexCount];
        for (int i = 0; i < local.Length; i++)
        {
            local[i] = Vector3.Transform(all.VertexAt(i).Position, unplace);
        }
        var indices = new ushort[all.TriangleCount * 3];
        for (int i = 0; i < indices.Length; i++)
        {
            indices[i] = (ushort)all.IndexAt(i);
        }
        var planes = new Vector4[all.TriangleCount];
        // Raylib's instance layout is the transpose of the row-vector matrix.
        InstanceBuffer.Planes(local, indices, Matrix4x4.Transpose(place), planes);
        var kept = new ushort[indices.Length];
        int count = InstanceBuffer.FrontFaces(planes, indices, orthographic ? eye - target : eye, orthographic, kept);
        Assert.Equal(front.Count * 3, count);
        for (int i = 0; i < count; i += 3)
        {
            Assert.Contains((all.VertexAt(kept[i]).Position, all.VertexAt(kept[i + 1]).Position, all.VertexAt(kept[i + 2]).Position), front);
        }
    }

    private static (Vector3, Vector3, Vector3) Corners3(MergedBuffer buffer, int triangle) =>
        (buffer.VertexAt(buffer.IndexAt(triangle * 3)).Position, buffer.VertexAt(buffer.IndexAt(triangle * 3 + 1)).Position,
            buffer.VertexAt(buffer.IndexAt(triangle * 3 + 2)).Position);

    // Where a GL-space point falls on the screen (normalised device x, y), if it is in front of the eye.
    private static bool Screen(Vector3 p, Matrix4x4 view, Matrix4x4 projection, out Vector2 screen)
    {
        var clip = Vector4.Transform(Vector4.Transform(new Vector4(p, 1f), view), projection);
        screen = new Vector2(clip.X, clip.Y) / clip.W;
        return clip.W > 0.01f;
    }

    [Fact]
    public void BakeKeys_SortNearestFirst_TiesInTheOrderTheCopiesWereListed()
    {
        float[] distances = [4f, 0f, -0f, 4f, 1e-30f, 3.9999998f, 250000f, 1f, 0f, 4f];
        var keys = distances.Select((d, i) => RaylibBackend.BakeKey(d, i)).ToArray();
        Array.Sort(keys);
        var expected = distances.Select((d, i) => (Distance: d == 0f ? 0f : d, Index: i)).OrderBy(x => x.Distance).ThenBy(x => x.Index).Select(x => x.Index);
        Assert.Equal(expected, keys.Select(k => (int)(uint)k));
    }

    [Fact]
    public void ModelToGl_MatchesTheMirroredProduct_ForAnyPose()
    {
        var world = Matrix4x4.CreateScale(1.5f, 0.4f, 2f) * Matrix4x4.CreateFromYawPitchRoll(-1.1f, 0.4f, 2.3f) * Matrix4x4.CreateTranslation(-7f, 3f, 19f);
        world.M14 = 0.25f; // a projective column too, so every element's place is checked
        var fast = GlSpace.ModelToGl(world);
        var slow = GlSpace.ModelToGlByProducts(world);
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                Assert.Equal(slow[r, c], fast[r, c], 5);
            }
        }
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
