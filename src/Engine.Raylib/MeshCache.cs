using System.Numerics;
using Raylib_cs;
using EngineMesh = Overcity.Engine.Rendering.Mesh;

namespace Overcity.Engine.Raylib;

/// <summary>GPU copies of engine meshes, uploaded mirrored in z with their winding turned back, re-uploaded when edited.</summary>
internal sealed class MeshCache : IDisposable
{
    private readonly Dictionary<EngineMesh, (Mesh Gpu, int Version, Rendering.FlatMesh? Flat)> meshes = new(ReferenceEqualityComparer.Instance);

    public bool TryGet(EngineMesh mesh, out Mesh gpu) => TryGet(mesh, out gpu, out _);

    /// <summary>
    /// The GPU copy of <paramref name="mesh"/>, and for a small flat-shaded one (a box) its corners welded for
    /// baking (<paramref name="flat"/>, null otherwise).
    /// </summary>
    public unsafe bool TryGet(EngineMesh mesh, out Mesh gpu, out Rendering.FlatMesh? flat)
    {
        if (meshes.TryGetValue(mesh, out var entry) && entry.Version == mesh.Version)
        {
            gpu = entry.Gpu;
            flat = entry.Flat;
            return true;
        }
        flat = null;
        if (meshes.ContainsKey(mesh))
        {
            Raylib_cs.Raylib.UnloadMesh(entry.Gpu);
            meshes.Remove(mesh);
        }
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        if (v.Length == 0 || t.Length == 0 || v.Length > ushort.MaxValue)
        {
            gpu = default;
            return false;
        }
        gpu = new Mesh(v.Length, t.Length / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocColors();
        gpu.AllocTexCoords();
        gpu.AllocIndices();
        var verts = gpu.VerticesAs<Vector3>();
        var norms = gpu.NormalsAs<Vector3>();
        var cols = gpu.ColorsAs<Raylib_cs.Color>();
        var uvs = gpu.TexCoordsAs<Vector2>();
        var idx = gpu.IndicesAs<ushort>();
        var n = mesh.Normals;
        var c = mesh.Colors;
        var uv = mesh.Uv;
        for (int i = 0; i < v.Length; i++)
        {
            verts[i] = GlSpace.ToGl(v[i]);
            norms[i] = i < n.Length ? GlSpace.ToGl(n[i]) : Vector3.UnitY;
            cols[i] = i < c.Length ? GlSpace.ToRaylib(c[i]) : Raylib_cs.Color.White;
            uvs[i] = i < uv.Length ? uv[i] : Vector2.Zero;
        }
        for (int i = 0; i < t.Length; i += 3)
        {
            // Mirroring turns clockwise into counter-clockwise; swap two corners to keep fronts in front.
            idx[i] = (ushort)t[i];
            idx[i + 1] = (ushort)t[i + 2];
            idx[i + 2] = (ushort)t[i + 1];
        }
        Raylib_cs.Raylib.UploadMesh(ref gpu, false);
        if (Rendering.MergedBuffer.Suits(gpu))
        {
            flat = Rendering.MergedBuffer.Weld(verts, norms, cols, idx);
        }
        meshes[mesh] = (gpu, mesh.Version, flat);
        return true;
    }

    public void Dispose()
    {
        foreach (var entry in meshes.Values)
        {
            Raylib_cs.Raylib.UnloadMesh(entry.Gpu);
        }
        meshes.Clear();
    }
}
