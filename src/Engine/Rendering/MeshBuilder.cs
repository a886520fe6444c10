/*
 * Gathers geometry in growing lists and copies it out as a Mesh. Shape methods send each corner
 * through AddVertex, which applies the current Transform and Color, and then add index triples;
 * the round surfaces share one routine that joins rows of vertices into triangles. Append bypasses
 * AddVertex and uses its own matrix and tint. Transform and Color affect only what is added after
 * they are set, so set them before each shape. ToMesh leaves the lists filled, so Clear must run
 * before an unrelated mesh is built.
 */
using System.Numerics;
using Overcity.Engine.Maths;

namespace Overcity.Engine.Rendering;

/// <summary>
/// Builds triangle meshes from boxes, quads, spheres, cylinders and capsules, optionally coloured per vertex,
/// so that static scenery can be merged into a few meshes.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// The four vertex lists run in parallel: entry i of each describes vertex i, so whatever adds
    /// to one must add to all.
    /// </summary>
    private readonly List<Vector3> vertices = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<Color> colors = [];
    /// <summary>
    /// Flat list of vertex indices, three to a triangle, counted from the start of the whole
    /// builder rather than of a shape.
    /// </summary>
    private readonly List<int> triangles = [];
    /// <summary>
    /// Decides whether ToMesh writes the colours; while it is false the mesh's colour array stays
    /// empty.
    /// </summary>
    private bool anyColor;

    /// <summary>The vertex colour of what is added next.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Transform applied to what is added next.</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    public int VertexCount => vertices.Count;

    public int TriangleCount => triangles.Count / 3;

    /// <summary>
    /// Raises the colour flag at once, even if no vertex follows; setting the Color property raises
    /// it only when a vertex is added.
    /// </summary>
    public void SetColor(Color c)
    {
        Color = c;
        anyColor |= c != Color.White;
    }

    private int AddVertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        vertices.Add(Vector3.Transform(p, Transform));
        // TransformNormal leaves out the translation, and the division below undoes scaling. A
        // matrix that flattens the normal to nothing leaves the untransformed one in use.
        var tn = Vector3.TransformNormal(n, Transform);
        float l = tn.Length();
        normals.Add(l > 1e-12f ? tn / l : n);
        uvs.Add(uv);
        colors.Add(Color);
        if (Color != Color.White)
        {
            anyColor = true;
        }
        return vertices.Count - 1;
    }

    /// <summary>A flat quad a-b-c-d, clockwise seen from the side it faces.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        // Taken from the first three corners before the transform, so they must not lie on one
        // line and d should lie in their plane. For AddBox's -z face of size 2, b - a = (0,2,0)
        // and c - a = (2,2,0) give (0,0,-4), hence -z.
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        int i0 = AddVertex(a, n, new Vector2(0, 0));
        int i1 = AddVertex(b, n, new Vector2(0, 1));
        int i2 = AddVertex(c, n, new Vector2(1, 1));
        int i3 = AddVertex(d, n, new Vector2(1, 0));
        triangles.AddRange([i0, i1, i2, i0, i2, i3]);
    }

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        int i0 = AddVertex(a, n, new Vector2(0, 0));
        int i1 = AddVertex(b, n, new Vector2(0, 1));
        int i2 = AddVertex(c, n, new Vector2(1, 1));
        triangles.AddRange([i0, i1, i2]);
    }

    /// <summary>An axis-aligned box (in the builder's transform) with the given centre and size.</summary>
    public void AddBox(Vector3 center, Vector3 size, bool bottom = true)
    {
        var h = size * 0.5f;
        // Turns signs of -1 or 1 into a corner, so each face below can be listed in the winding
        // AddQuad expects.
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        AddQuad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1)); // -z
        AddQuad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1)); // +z
        AddQuad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1)); // -x
        AddQuad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1)); // +x
        AddQuad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1)); // +y
        // Without the bottom a box costs 20 vertices and 10 triangles instead of 24 and 12.
        if (bottom)
        {
            AddQuad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1)); // -y
        }
    }

    public void AddSphere(Vector3 center, float radius, int segments, int rings)
    {
        int start = vertices.Count;
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings;
            float phi = v * MathF.PI;
            // Runs to segments inclusive: the last column repeats the first one's position with u
            // = 1, so the texture does not run backwards across the seam. Both counts must be at
            // least 1, being divisors.
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                float theta = u * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                AddVertex(center + n * radius, n, new Vector2(u, v));
            }
        }
        AddGridTriangles(start, segments, rings);
    }

    public void AddCylinder(Vector3 center, float radius, float height, int segments, bool caps = true)
    {
        float h = height * 0.5f;
        int start = vertices.Count;
        for (int r = 0; r <= 1; r++)
        {
            float y = r == 0 ? -h : h;
            for (int s = 0; s <= segments; s++)
            {
                float theta = s / (float)segments * MathF.Tau;
                var n = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
                AddVertex(center + n * radius + new Vector3(0, y, 0), n, new Vector2(s / (float)segments, r));
            }
        }
        AddGridTriangles(start, segments, 1);
        // Caps get their own rim vertices because their normals point along y, while the side's
        // point outward.
        if (caps)
        {
            AddDisc(center + new Vector3(0, h, 0), radius, segments, up: true);
            AddDisc(center - new Vector3(0, h, 0), radius, segments, up: false);
        }
    }

    /// <summary>A capsule along y of total <paramref name="height"/> (at least twice the radius).</summary>
    public void AddCapsule(Vector3 center, float radius, float height, int segments, int capRings)
    {
        // Half the straight part's length: height 2 and radius 0.5 give 0.5. A height under twice
        // the radius gives 0, a plain sphere.
        float half = MathF.Max(height * 0.5f - radius, 0f);
        int start = vertices.Count;
        // With capRings 4 there are 9 bands between 10 rows: rows 0 to 4 go from the bottom pole
        // to the equator, 5 to 9 from the equator to the top. Rows 4 and 5 share phi but sit at
        // -half and +half, and the band between them is the straight side.
        int rings = capRings * 2 + 1;
        for (int r = 0; r <= rings; r++)
        {
            // Lower hemisphere rings, then upper ones; the middle band is the cylinder.
            float phi;
            float offset;
            if (r <= capRings)
            {
                phi = r / (float)capRings * MathF.PI * 0.5f;
                offset = -half;
            }
            else
            {
                phi = MathF.PI * 0.5f + (r - capRings - 1) / (float)capRings * MathF.PI * 0.5f;
                offset = half;
            }
            for (int s = 0; s <= segments; s++)
            {
                float theta = s / (float)segments * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                AddVertex(center + n * radius + new Vector3(0, offset, 0), n, new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        AddGridTriangles(start, segments, rings);
    }

    private void AddDisc(Vector3 center, float radius, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int c = AddVertex(center, n, new Vector2(0.5f, 0.5f));
        int first = vertices.Count;
        for (int s = 0; s <= segments; s++)
        {
            float theta = s / (float)segments * MathF.Tau;
            AddVertex(center + new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta)) * radius, n, new Vector2(0.5f + MathF.Sin(theta) * 0.5f, 0.5f + MathF.Cos(theta) * 0.5f));
        }
        for (int s = 0; s < segments; s++)
        {
            // The rim turns from +z towards +x, which is clockwise seen from above; the lower disc
            // swaps two indices to face down.
            if (up)
            {
                triangles.AddRange([c, first + s, first + s + 1]);
            }
            else
            {
                triangles.AddRange([c, first + s + 1, first + s]);
            }
        }
    }

    private void AddGridTriangles(int start, int segments, int rings)
    {
        // Must match the callers' segments + 1 vertices per row, with rings + 1 rows stored from
        // start on. With 8 segments, b is a + 9.
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * row + s;
                int b = a + row;
                // Rings go bottom to top and segments turn from +z towards +x, so (a, a+1, b+1) faces outward.
                triangles.AddRange([a, a + 1, b + 1, a, b + 1, b]);
            }
        }
    }

    /// <summary>Appends another builder's geometry.</summary>
    public void Append(Mesh mesh, Matrix4x4 transform, Color tint)
    {
        // Read before any vertex is added, since the mesh's indices count from 0: with 24 vertices
        // present, its index 0 becomes 24.
        int offset = vertices.Count;
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = mesh.Uv;
        var c = mesh.Colors;
        for (int i = 0; i < v.Length; i++)
        {
            vertices.Add(Vector3.Transform(v[i], transform));
            // Missing normals become straight up, missing texture coordinates zero and missing
            // colours the plain tint, which keeps the lists equally long.
            normals.Add(i < n.Length ? Vector3.Normalize(Vector3.TransformNormal(n[i], transform)) : Vector3.UnitY);
            uvs.Add(i < uv.Length ? uv[i] : Vector2.Zero);
            colors.Add(i < c.Length ? c[i] * tint : tint);
        }
        anyColor |= tint != Color.White || c.Length > 0;
        foreach (int t in mesh.Triangles)
        {
            triangles.Add(t + offset);
        }
    }

    public Mesh ToMesh(string name = "Mesh", bool shared = false)
    {
        var mesh = new Mesh(name) { IsShared = shared };
        // Vertices must be set before Triangles, whose setter checks each index against them. The
        // arrays are copies, so later building does not alter this mesh.
        mesh.Vertices = [.. vertices];
        mesh.Normals = [.. normals];
        mesh.Uv = [.. uvs];
        if (anyColor)
        {
            mesh.Colors = [.. colors];
        }
        mesh.Triangles = [.. triangles];
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Also resets the colour and transform, so set them again before adding the next shape.
    /// </summary>
    public void Clear()
    {
        vertices.Clear();
        normals.Clear();
        uvs.Clear();
        colors.Clear();
        triangles.Clear();
        anyColor = false;
        Color = Color.White;
        Transform = Matrix4x4.Identity;
    }
}
