using System.Numerics;

namespace Overcity.Engine.Rendering;

/// <summary>
/// The built-in meshes, one shared copy per engine: a unit cube, a sphere of radius 0.5, a capsule and a
/// cylinder 2 high and 0.5 in radius, a 10 × 10 plane facing up and a 1 × 1 quad facing −z.
/// </summary>
public sealed class Primitives
{
    private readonly Mesh?[] meshes = new Mesh?[6];

    private readonly Dictionary<(PrimitiveType, int), Mesh> detailed = [];

    public Mesh Get(PrimitiveType type) => meshes[(int)type] ??= Build(type);

    /// <summary>The shared copy of a primitive with <paramref name="segments"/> sides (see <see cref="Build"/>).</summary>
    public Mesh Get(PrimitiveType type, int segments)
    {
        if (!detailed.TryGetValue((type, segments), out var mesh))
        {
            mesh = Build(type, segments);
            detailed.Add((type, segments), mesh);
        }
        return mesh;
    }

    /// <summary>
    /// Builds a primitive. <paramref name="segments"/> sets how many sides round shapes have (rings follow in
    /// proportion); null gives the engine's own detail. Small, numerous things can use fewer.
    /// </summary>
    public static Mesh Build(PrimitiveType type, int? segments = null)
    {
        var builder = new MeshBuilder();
        switch (type)
        {
            case PrimitiveType.Cube:
                builder.AddBox(Vector3.Zero, Vector3.One);
                break;
            case PrimitiveType.Sphere:
                int s = Math.Max(segments ?? 16, 3);
                builder.AddSphere(Vector3.Zero, 0.5f, s, Math.Max(s * 3 / 4, 2));
                break;
            case PrimitiveType.Capsule:
                int c = Math.Max(segments ?? 16, 3);
                builder.AddCapsule(Vector3.Zero, 0.5f, 2f, c, Math.Max(c * 3 / 8, 1));
                break;
            case PrimitiveType.Cylinder:
                builder.AddCylinder(Vector3.Zero, 0.5f, 2f, Math.Max(segments ?? 20, 3));
                break;
            case PrimitiveType.Plane:
                builder.AddQuad(new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, 5), new Vector3(5, 0, -5));
                break;
            case PrimitiveType.Quad:
                builder.AddQuad(new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0));
                break;
        }
        return builder.ToMesh(segments is null ? type.ToString() : $"{type} {segments}", shared: true);
    }
}
