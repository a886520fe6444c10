/*
 * Builds a flat ring mesh for marking an area on the ground, and separately keeps stopwatches by
 * name. Create makes the scene object once; Generate later reshapes the mesh that object already
 * holds, and both leave the vertex work to GenerateGeometry. The mesh is built facing down, so
 * whoever sets the object's rotation has to include the half turn about X that brings its face up.
 * Profiler shares nothing with the ring: Start and Stop act on a key, and GetResults prints what
 * was measured.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Character;

/// <summary>A flat elliptic ring mesh (the on-foot camera's dead-zone marker).</summary>
public static class RingPrimitive
{
    public static SceneObject Create(float radiusA, float radiusB, float thickness, int segments, Color color)
    {
        var obj = new SceneObject("DebugRing");
        var mesh = new Mesh();
        GenerateGeometry(mesh, radiusA, radiusB, thickness, segments);
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(color, "VertexLit");
        obj.Transform.Rotation = Quat.AngleAxis(180f, Vector3.UnitX);
        return obj;
    }

    /// <summary>
    /// Rebuilds the existing mesh in place and leaves the object's transform and material alone; an
    /// object without a filter or mesh is passed over silently.
    /// </summary>
    public static void Generate(SceneObject obj, float radiusA, float radiusB, float thickness, int segments)
    {
        var filter = obj.GetComponent<MeshFilter>();
        if (filter?.Mesh is { } mesh)
        {
            GenerateGeometry(mesh, radiusA, radiusB, thickness, segments);
        }
    }

    public static void GenerateGeometry(Mesh mesh, float radiusA, float radiusB, float thickness, int segments)
    {
        radiusA = System.Math.Clamp(radiusA, 0f, 100f);
        radiusB = System.Math.Clamp(radiusB, 0f, 100f);
        thickness = System.Math.Clamp(thickness, 0f, 100f);
        // Three segments are the fewest that enclose an area; 50 segments give 100 vertices and
        // 300 indices.
        segments = System.Math.Clamp(segments, 3, 100);
        var vertices = new Vector3[2 * segments];
        var normals = new Vector3[2 * segments];
        var uv = new Vector2[2 * segments];
        var triangles = new int[6 * segments];
        // A zero radiusB is possible, as a dead zone may have only one non-zero axis, so the
        // division is guarded.
        float ratio = radiusB > 0f ? radiusA / radiusB : 0f;
        for (int j = 0; j < segments; j++)
        {
            float theta = 2f * MathF.PI * j / segments;
            float s = MathF.Sin(theta), c = MathF.Cos(theta);
            vertices[2 * j] = new Vector3(radiusA * s, 0f, radiusB * c);
            vertices[2 * j + 1] = new Vector3((radiusA - thickness) * s, 0f, (radiusB - thickness) * c);
            // Faces down: the object is turned over when made.
            normals[2 * j] = -Vector3.UnitY;
            normals[2 * j + 1] = -Vector3.UnitY;
            uv[2 * j] = new Vector2(0.5f, 0.5f) + new Vector2(ratio * 0.5f * s, ratio * 0.5f * c);
            uv[2 * j + 1] = new Vector2(0.5f, 0.5f) + new Vector2(0.5f * s, 0.5f * c);
            // Even indices lie on the outer edge, odd ones on the inner. The modulo joins the last
            // segment to vertices 0 and 1, closing the ring without duplicates.
            int a = 2 * j, b = 2 * j + 1, n = 2 * ((j + 1) % segments), m = n + 1;
            // Two triangles per segment, first two indices swapped to face down.
            triangles[6 * j] = b;
            triangles[6 * j + 1] = a;
            triangles[6 * j + 2] = n;
            triangles[6 * j + 3] = n;
            triangles[6 * j + 4] = b;
            triangles[6 * j + 5] = m;
        }
        mesh.Clear();
        mesh.Vertices = vertices;
        mesh.Normals = normals;
        mesh.Uv = uv;
        mesh.Triangles = triangles;
        mesh.RecalculateBounds();
    }
}

/// <summary>Named stopwatches for timing pieces of camera work by hand.</summary>
public sealed class Profiler
{
    private readonly Dictionary<string, Stopwatch> timeSegments = new(StringComparer.Ordinal);

    public void Start(string key)
    {
        if (!timeSegments.TryGetValue(key, out var watch))
        {
            watch = new Stopwatch();
            timeSegments.Add(key, watch);
        }
        // Restart drops the earlier time, so a key holds its latest run, not a total.
        watch.Restart();
    }

    public void Stop(string key)
    {
        if (timeSegments.TryGetValue(key, out var watch))
        {
            watch.Stop();
        }
    }

    public string GetResults()
    {
        var text = new StringBuilder();
        foreach (var (key, watch) in timeSegments)
        {
            // A watch that is still running is read as it stands. Both figures are cut, not
            // rounded: 1.2345 ms prints as 1 [ms] and 1234 [us].
            double ms = watch.Elapsed.TotalMilliseconds;
            text.Append(key).Append(' ').Append(((long)ms).ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(" [ms] | ")
                .Append(((long)(ms * 1000.0)).ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(" [us]").Append('\n');
        }
        return text.ToString();
    }
}
