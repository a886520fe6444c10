/*
 * Builds the engine's primitive shapes and checks their geometry. Closed shapes are tested through
 * triangle winding, flat ones through stored normals, and the last test covers index validation in
 * the Triangles setter.
 */
using System.Numerics;
using Overcity.Engine.Rendering;

namespace Overcity.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Cylinder)]
    public void ClosedPrimitives_HaveEveryTriangleFacingOutward(PrimitiveType type)
    {
        var mesh = Primitives.Build(type);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var centre = mesh.Bounds.Center;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]];
            var b = v[t[i + 1]];
            var c = v[t[i + 2]];
            // The cross product takes its direction from the order of a, b and c, so swapping two
            // indices flips it and fails the test.
            var normal = Vector3.Cross(b - a, c - a);
            if (normal.LengthSquared() < 1e-12f)
            {
                continue; // the poles of a sphere have degenerate triangles
            }
            // Comparing against the direction from the bounds centre works because these shapes
            // are convex around that centre.
            var outward = (a + b + c) / 3f - centre;
            Assert.True(Vector3.Dot(normal, outward) > 0, $"triangle {i / 3} of {type} faces inward");
        }
    }

    [Fact]
    public void PlaneAndQuad_FaceUpAndTowardsMinusZ()
    {
        var plane = Primitives.Build(PrimitiveType.Plane);
        Assert.All(plane.Normals, n => Assert.Equal(Vector3.UnitY, n));
        var quad = Primitives.Build(PrimitiveType.Quad);
        Assert.All(quad.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        // The zero Y size also proves that the plane is flat.
        Assert.Equal(new Vector3(10, 0, 10), plane.Bounds.Size);
    }

    [Fact]
    public void Triangles_OutsideTheVertices_AreRefused()
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        // Three vertices allow indices 0 to 2, so 3 is one past the end.
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1, 3]);
        // Two indices are in range but do not make up a whole triangle.
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1]);
    }
}
