using System.Numerics;

namespace Overcity.Engine.Rendering;

/// <summary>
/// The built-in meshes, one shared copy per engine: a unit cube, a sphere of radius 0.5, a capsule and a
/// cylinder 2 high and 0.5 in radius, a 10 × 10 plane facing up and a 1 × 1 quad facing −z.
/// </summary>
public sealed class Primitives
{
    private readonly Mesh?[] meshes = new Mesh?[6];

    public Mesh Get(PrimitiveType type) => meshes[(int)type] ??= Build(type);

    public static Mesh Build(PrimitiveType type)
    {
        var builder = new MeshBuilder();
        switch (type)
        {
            case PrimitiveType.Cube:
                builder.AddBox(Vector3.Zero, Vector3.One);
                break;
            case PrimitiveType.Sphere:
                builder.AddSphere(Vector3.Zero, 0.5f, 16, 12);
                break;
            case PrimitiveType.Capsule:
                builder.AddCapsule(Vector3.Zero, 0.5f, 2f, 16, 6);
                break;
            case PrimitiveType.Cylinder:
                builder.AddCylinder(Vector3.Zero, 0.5f, 2f, 20);
                break;
            case PrimitiveType.Plane:
                builder.AddQuad(new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, 5), new Vector3(5, 0, -5));
                break;
            case PrimitiveType.Quad:
                builder.AddQuad(new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0));
                break;
        }
        var mesh = builder.ToMesh(type.ToString(), shared: true);
        return mesh;
    }
}
