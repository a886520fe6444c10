using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Overcity.Engine.Raylib.Rendering;

/// <summary>
/// A GPU buffer of per-instance transforms that is kept and refilled from frame to frame, grown by doubling.
/// Raylib's own instanced draw creates and frees such a buffer on every call, which costs an allocation and a
/// driver round trip per batch per camera.
/// </summary>
internal sealed partial class InstanceBuffer : IDisposable
{
    private const uint GlArrayBuffer = 0x8892;
    private const uint GlDynamicDraw = 0x88E8;

    private const int RlFloat = 0x1406;
    private const int ShaderUniformInt = 4;

    private const uint GlElementArrayBuffer = 0x8893;
    // Where an uploaded mesh keeps its index buffer among its buffers.
    private const int IndexBufferSlot = 6;
    private const uint GlStaticDraw = 0x88E4;

    private uint vbo;
    private int capacity;
    private float[] scratch = [];

    // A single copy's front faces: its triangles' planes where it was last placed, and the triangles facing the
    // eye it was last drawn for, in a buffer of their own, so a still view sends the driver the same short list.
    private Vector4[] planes = [];
    private ushort[] front = [];
    private Matrix4x4 placedAt;
    private (nint Vertices, uint Vao, int Triangles) placedMesh;
    private Vector3 frontFor;
    private bool frontParallel, frontValid;
    private int frontCount;
    private uint frontBuffer;
    private uint frontIn;
    private int frontFirst;

    // The last fill's buffer and where in it the transforms begin: this one's own, or the shared mapped ring's.
    private uint filled;
    private nint filledAt;

    /// <summary>
    /// A mapped buffer the transforms are copied into instead of this one's own (shared by a frame's batches and
    /// started again each frame); null fills this buffer's own through GL calls.
    /// </summary>
    public MappedBuffer? Ring { get; set; }

    /// <summary>Instances the buffer holds without growing.</summary>
    public int Capacity => capacity;

    /// <summary>
    /// Draws <paramref name="count"/> instances of <paramref name="mesh"/> with <paramref name="material"/>'s shader,
    /// the same as Raylib's instanced draw but through this buffer. <paramref name="transforms"/> are in Raylib's
    /// matrix layout.
    /// </summary>
    public unsafe void Draw(Mesh mesh, Raylib_cs.Material material, Matrix4x4[] transforms, int count) =>
        _ = Draw(mesh, material, transforms, count, null, false);

    /// <summary>
    /// Draws as <see cref="Draw(Mesh, Raylib_cs.Material, Matrix4x4[], int)"/>; a single copy is drawn with only
    /// the triangles that face <paramref name="cullFrom"/> (a perspective view's eye, in GL space) or, when
    /// <paramref name="parallel"/>, the way <paramref name="cullFrom"/> points (back towards an orthographic
    /// view's eye): those the view culling back faces would show. Null draws every triangle. Returns the triangles sent.
    /// </summary>
    public unsafe int Draw(Mesh mesh, Raylib_cs.Material material, Matrix4x4[] transforms, int count, Vector3? cullFrom, bool parallel)
    {
        if (count <= 0)
        {
            return 0;
        }
        bool culled = count == 1 && cullFrom is { } eye && mesh.Indices != null && PrepareFront(mesh, transforms[0], eye, parallel);
        if (culled && frontCount == 0)
        {
            return 0;
        }
        var shader = material.Shader;
        Rlgl.EnableShader(shader.Id);
        int colorLoc = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (colorLoc != -1)
        {
            var c = material.Maps[(int)MaterialMapIndex.Albedo].Color;
            var values = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
            Rlgl.SetUniform(colorLoc, &values, (int)ShaderUniformDataType.Vec4, 1);
        }
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        int viewLoc = shader.Locs[(int)ShaderLocationIndex.MatrixView];
        if (viewLoc != -1)
        {
            Rlgl.SetUniformMatrix(viewLoc, view);
        }
        int projectionLoc = shader.Locs[(int)ShaderLocationIndex.MatrixProjection];
        if (projectionLoc != -1)
        {
            Rlgl.SetUniformMatrix(projectionLoc, projection);
        }

        // The transforms and a front faces' list go into the same mapped buffer, so room for both is made first.
        Ring?.Reserve((count * sizeof(Matrix4x4)) + (culled ? (frontCount * sizeof(ushort)) + sizeof(uint) : 0), sizeof(Matrix4x4));
        Fill(transforms, count);
        if (culled)
        {
            PlaceFront();
        }
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(filled);
        int modelLoc = shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        if (modelLoc != -1)
        {
            // The mesh's vertex array is shared by every batch of that mesh, so its instance attributes are
            // pointed at this batch's buffer on every draw.
            for (uint i = 0; i < 4; i++)
            {
                Rlgl.EnableVertexAttribute((uint)modelLoc + i);
                Rlgl.SetVertexAttribute((uint)modelLoc + i, 4, RlFloat, false, sizeof(Matrix4x4), (int)(filledAt + (i * sizeof(Vector4))));
                Rlgl.SetVertexAttributeDivisor((uint)modelLoc + i, 1);
            }
        }
        Rlgl.DisableVertexBuffer();

        var modelView = Raymath.MatrixMultiply(Rlgl.GetMatrixTransform(), view);
        int textureLoc = shader.Locs[(int)ShaderLocationIndex.MapAlbedo];
        uint texture = material.Maps[(int)MaterialMapIndex.Albedo].Texture.Id;
        if (texture > 0)
        {
            int slot = 0;
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture);
            if (textureLoc != -1)
            {
                Rlgl.SetUniform(textureLoc, &slot, ShaderUniformInt, 1);
            }
        }
        bool shadowMap = BindShadowMap(shader, material);
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(modelView, projection));
        if (culled)
        {
            // The mesh's vertex array keeps its own index buffer: the front faces' are bound for this draw only,
            // and the mesh's bound again from what the upload recorded (asking the driver for the binding would
            // make this thread wait for a driver thread to catch up).
            GlBindBuffer(GlElementArrayBuffer, frontIn);
            Rlgl.DrawVertexArrayElementsInstanced(frontFirst, frontCount, null, 1);
            GlBindBuffer(GlElementArrayBuffer, mesh.VboId[IndexBufferSlot]);
        }
        else if (mesh.Indices != null)
        {
            Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        }
        else
        {
            Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
        }
        UnbindShadowMap(shadowMap);
        if (texture > 0)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.DisableTexture();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
        return culled ? frontCount / 3 : mesh.TriangleCount * count;
    }

    // Where the front faces' list is drawn from: with a mapped ring it is copied into it for this frame (a few
    // kilobytes), not sent through the driver again each time the eye moves. Done before any vertex array is
    // bound, as a ring that grows replaces its buffer.
    private void PlaceFront()
    {
        if (Ring is { } ring)
        {
            frontFirst = (int)(ring.Write(MemoryMarshal.AsBytes(front.AsSpan(0, frontCount)), sizeof(uint)) / sizeof(ushort));
            frontIn = ring.Id;
        }
        else
        {
            frontFirst = 0;
            frontIn = frontBuffer;
        }
    }

    // Brings the front faces' list up to date for a copy placed by transform (Raylib's layout) seen from eye;
    // false when the mesh has no triangles to judge.
    private unsafe bool PrepareFront(in Mesh mesh, in Matrix4x4 transform, Vector3 eye, bool parallel)
    {
        int indexCount = mesh.TriangleCount * 3;
        var indices = new ReadOnlySpan<ushort>(mesh.Indices, indexCount);
        // A mesh edited and uploaded again has new arrays and a new vertex array: either tells it apart.
        var placed = ((nint)mesh.Vertices, mesh.VaoId, mesh.TriangleCount);
        if (placed != placedMesh || transform != placedAt)
        {
            if (indexCount == 0)
            {
                return false;
            }
            if (planes.Length != mesh.TriangleCount)
            {
                planes = new Vector4[mesh.TriangleCount];
                front = new ushort[indexCount];
            }
            Planes(new ReadOnlySpan<Vector3>(mesh.Vertices, mesh.VertexCount), indices, transform, planes);
            placedMesh = placed;
            placedAt = transform;
            frontValid = false;
        }
        if (frontValid && eye == frontFor && parallel == frontParallel)
        {
            return true;
        }
        frontCount = FrontFaces(planes, indices, eye, parallel, front);
        frontFor = eye;
        frontParallel = parallel;
        frontValid = true;
        if (Ring is not null)
        {
            return true;
        }
        if (frontBuffer == 0)
        {
            frontBuffer = Rlgl.LoadVertexBuffer(null, 0, false);
        }
        // Filled through the array target, so no vertex array's index binding is touched (a buffer has no kind).
        fixed (ushort* data = front)
        {
            GlBindBuffer(GlArrayBuffer, frontBuffer);
            GlUpload.Fill(GlArrayBuffer, data, frontCount * sizeof(ushort), GlStaticDraw);
            GlBindBuffer(GlArrayBuffer, 0);
        }
        return true;
    }

    /// <summary>
    /// Each triangle's plane (xyz: its normal times twice its area, w: the offset) once <paramref name="transform"/>
    /// (Raylib's instance layout) has placed <paramref name="positions"/>, its corners' order kept.
    /// </summary>
    internal static void Planes(ReadOnlySpan<Vector3> positions, ReadOnlySpan<ushort> triangles, in Matrix4x4 transform, Span<Vector4> into)
    {
        for (int t = 0; t < into.Length; t++)
        {
            var a = Place(transform, positions[triangles[t * 3]]);
            var n = Vector3.Cross(Place(transform, positions[triangles[t * 3 + 1]]) - a, Place(transform, positions[triangles[t * 3 + 2]]) - a);
            into[t] = new Vector4(n, -Vector3.Dot(n, a));
        }
    }

    /// <summary>
    /// Copies into <paramref name="into"/> the triangles that face the eye at <paramref name="eye"/> (or, when
    /// <paramref name="parallel"/>, the way <paramref name="eye"/> points): counter-clockwise as that view sees
    /// them, the faces a view culling back faces keeps. Returns the indices copied.
    /// </summary>
    internal static int FrontFaces(ReadOnlySpan<Vector4> planes, ReadOnlySpan<ushort> triangles, Vector3 eye, bool parallel, Span<ushort> into)
    {
        var e = new Vector4(eye, parallel ? 0f : 1f);
        int n = 0;
        for (int t = 0; t < planes.Length; t++)
        {
            if (Vector4.Dot(planes[t], e) > 0f)
            {
                into[n] = triangles[t * 3];
                into[n + 1] = triangles[t * 3 + 1];
                into[n + 2] = triangles[t * 3 + 2];
                n += 3;
            }
        }
        return n;
    }

    private static Vector3 Place(in Matrix4x4 m, Vector3 p) => new(
        m.M11 * p.X + m.M12 * p.Y + m.M13 * p.Z + m.M14,
        m.M21 * p.X + m.M22 * p.Y + m.M23 * p.Z + m.M24,
        m.M31 * p.X + m.M32 * p.Y + m.M33 * p.Z + m.M34);

    /// <summary>
    /// Binds the material's shadow map (its occlusion slot) to texture unit 1 for a shader that reads one; without
    /// it the shader's shadow sampler would read unit 0, the colour texture, and nothing would ever be in shadow.
    /// </summary>
    internal static unsafe bool BindShadowMap(Shader shader, Raylib_cs.Material material)
    {
        int loc = shader.Locs[(int)ShaderLocationIndex.MapOcclusion];
        uint map = material.Maps[(int)MaterialMapIndex.Occlusion].Texture.Id;
        if (loc == -1 || map == 0)
        {
            return false;
        }
        int slot = 1;
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(map);
        Rlgl.SetUniform(loc, &slot, ShaderUniformInt, 1);
        Rlgl.ActiveTextureSlot(0);
        return true;
    }

    internal static void UnbindShadowMap(bool bound)
    {
        if (bound)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
    }

    // Raylib's matrices reach the shader column by column; the transforms come in its row-major struct layout.
    private unsafe void Fill(Matrix4x4[] transforms, int count)
    {
        int floats = count * 16;
        if (scratch.Length < floats)
        {
            scratch = new float[Math.Max(floats, scratch.Length * 2)];
        }
        for (int i = 0; i < count; i++)
        {
            ref readonly var m = ref transforms[i];
            int o = i * 16;
            scratch[o] = m.M11;
            scratch[o + 1] = m.M21;
            scratch[o + 2] = m.M31;
            scratch[o + 3] = m.M41;
            scratch[o + 4] = m.M12;
            scratch[o + 5] = m.M22;
            scratch[o + 6] = m.M32;
            scratch[o + 7] = m.M42;
            scratch[o + 8] = m.M13;
            scratch[o + 9] = m.M23;
            scratch[o + 10] = m.M33;
            scratch[o + 11] = m.M43;
            scratch[o + 12] = m.M14;
            scratch[o + 13] = m.M24;
            scratch[o + 14] = m.M34;
            scratch[o + 15] = m.M44;
        }
        if (Ring is { } ring)
        {
            filledAt = ring.Write(MemoryMarshal.AsBytes(scratch.AsSpan(0, floats)), sizeof(Matrix4x4));
            filled = ring.Id;
            return;
        }
        filledAt = 0;
        fixed (float* data = scratch)
        {
            if (count > capacity)
            {
                if (vbo != 0)
                {
                    Rlgl.UnloadVertexBuffer(vbo);
                }
                capacity = Math.Max(count, Math.Max(16, capacity * 2));
                vbo = Rlgl.LoadVertexBuffer(null, capacity * sizeof(Matrix4x4), true);
            }
            // Fresh storage for each fill: a draw still reading the last contents (the camera before, in a
            // stack) keeps them, and the driver need not wait for it before the new ones are written.
            Rlgl.EnableVertexBuffer(vbo);
            GlUpload.Fill(GlArrayBuffer, data, floats * sizeof(float), GlDynamicDraw);
            Rlgl.DisableVertexBuffer();
        }
        filled = vbo;
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glBindBuffer")]
    private static partial void GlBindBuffer(uint target, uint buffer);

    public void Dispose()
    {
        if (vbo != 0)
        {
            Rlgl.UnloadVertexBuffer(vbo);
            vbo = 0;
            capacity = 0;
        }
        if (frontBuffer != 0)
        {
            Rlgl.UnloadVertexBuffer(frontBuffer);
            frontBuffer = 0;
            frontValid = false;
        }
    }
}
