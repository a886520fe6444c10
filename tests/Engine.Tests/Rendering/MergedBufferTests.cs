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
