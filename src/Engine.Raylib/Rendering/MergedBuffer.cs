using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Overcity.Engine.Raylib.Rendering;

/// <summary>
/// Many copies of small meshes baked, already placed in the world and coloured, into one vertex buffer that is
/// drawn at once. A software rasteriser pays for every instance of an instanced draw and every draw as much
/// as for a few dozen triangles, so a crowd's box-per-bone bodies cost far more as instances than as one mesh
/// the CPU has moved into place. The buffers are kept and refilled; they only grow.
/// </summary>
internal sealed partial class MergedBuffer : IDisposable
{
    /// <summary>Vertices of a mesh at most that are worth baking (a box has 24, a few-sided limb a few dozen).</summary>
    public const int MaxMeshVertices = 160;

    // Indices are 16-bit: a draw holds at most this many vertices, and a bigger fill is drawn in pieces.
    private const int MaxDrawVertices = ushort.MaxValue;

    private const uint GlArrayBuffer = 0x8892;
    private const uint GlElementArrayBuffer = 0x8893;
    private const uint GlDynamicDraw = 0x88E8;
    private const uint GlTriangles = 0x0004;
    private const uint GlUnsignedShort = 0x1403;
    private const int RlFloat = 0x1406;
    private const int RlUnsignedByte = 0x1401;
    private const int ShaderAttribVec4 = 3;
    private const int ShaderUniformInt = 4;

    // Raylib's fixed attribute slots of every shader it loads.
    private const uint PositionSlot = 0, TexCoordSlot = 1, NormalSlot = 2, ColorSlot = 3;

    // Sized for the busiest street drawn at the highest level (some 20,000 baked corners), so the first time the
    // view fills does not grow them mid-play: about 1.2 MB for each of the two buffers (the view and the shadows).
    private Vertex[] vertices = new Vertex[32768];
    private ushort[] indices = new ushort[49152];
    // Where each piece after the first begins: its first index and its first vertex.
    private readonly List<(int Index, int Vertex)> pieces = [];
    private int vertexCount, indexCount, pieceFirst;
    private uint vao, vbo, ebo;
    // With mapped buffers, where this fill's vertices and indices begin in them (a frame's fills follow one another).
    private MappedBuffer? mappedVertices, mappedIndices;
    private int firstVertex;
    private nint firstIndexByte;
    private bool cullBackFaces, cullParallel;
    private Vector3 cullEye;

    [StructLayout(LayoutKind.Sequential)]
    private struct Vertex
    {
        public Vector3 Position;
        public Vector3 Normal;
        public Vector2 TexCoord;
        public Raylib_cs.Color Color;
    }

    /// <summary>Vertices baked since the last <see cref="Clear"/>.</summary>
    public int VertexCount => vertexCount;

    /// <summary>Triangles baked since the last <see cref="Clear"/>.</summary>
    public int TriangleCount => indexCount / 3;

    /// <summary>A baked vertex's position and normal, for checks.</summary>
    internal (Vector3 Position, Vector3 Normal, Raylib_cs.Color Color) VertexAt(int index) =>
        (vertices[index].Position, vertices[index].Normal, vertices[index].Color);

    /// <summary>A baked index, counted from the first vertex of its piece.</summary>
    internal int IndexAt(int index) => indices[index];

    /// <summary>The pieces drawn apart (16-bit indices): each one's first index and first vertex.</summary>
    internal (int Index, int Vertex)[] Pieces()
    {
        var all = new (int, int)[pieces.Count + 1];
        all[0] = (0, 0);
        for (int i = 0; i < pieces.Count; i++)
        {
            all[i + 1] = pieces[i];
        }
        return all;
    }

    /// <summary>
    /// The eye (in GL space) of a perspective view whose back faces the copies baked next leave out, as the view
    /// with back faces culled would not show them; null (the default) keeps every triangle.
    /// </summary>
    public Vector3? CullFrom
    {
        get => cullBackFaces && !cullParallel ? cullEye : null;
        set
        {
            cullBackFaces = value.HasValue;
            cullParallel = false;
            cullEye = value.GetValueOrDefault();
        }
    }

    /// <summary>
    /// The way (in GL space) back towards the eye of an orthographic view, such as the sun's for a shadow map,
    /// whose back faces the copies baked next leave out; null (the default) keeps every triangle.
    /// </summary>
    public Vector3? CullToward
    {
        get => cullBackFaces && cullParallel ? cullEye : null;
        set
        {
            cullBackFaces = value.HasValue;
            cullParallel = true;
            cullEye = value.GetValueOrDefault();
        }
    }

    public void Clear()
    {
        vertexCount = 0;
        indexCount = 0;
        pieceFirst = 0;
        pieces.Clear();
    }

    /// <summary>Whether a mesh of <paramref name="mesh"/>'s size is baked rather than drawn as instances.</summary>
    public static unsafe bool Suits(in Mesh mesh) => mesh.VertexCount <= MaxMeshVertices && mesh.Indices != null;

    /// <summary>
    /// Bakes copies of <paramref name="mesh"/> (its GPU copy, in GL space), one for each of
    /// <paramref name="transforms"/> (Raylib's layout, as instances take them) and tinted <paramref name="tint"/>.
    /// </summary>
    public unsafe void Add(in Mesh mesh, ReadOnlySpan<Matrix4x4> transforms, Raylib_cs.Color tint)
    {
        int n = mesh.VertexCount;
        Add(new ReadOnlySpan<Vector3>(mesh.Vertices, n),
            mesh.Normals != null ? new ReadOnlySpan<Vector3>(mesh.Normals, n) : default,
            mesh.TexCoords != null ? new ReadOnlySpan<Vector2>(mesh.TexCoords, n) : default,
            mesh.Colors != null ? new ReadOnlySpan<Raylib_cs.Color>(mesh.Colors, n) : default,
            new ReadOnlySpan<ushort>(mesh.Indices, mesh.TriangleCount * 3), transforms, tint);
    }

    /// <summary>Bakes one copy of a mesh (positions, and optionally normals, texture coordinates and colours) per transform.</summary>
    public void Add(ReadOnlySpan<Vector3> src, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Raylib_cs.Color> colors,
        ReadOnlySpan<ushort> srcIndices, ReadOnlySpan<Matrix4x4> transforms, Raylib_cs.Color tint)
    {
        int n = src.Length;
        int count = transforms.Length;
        Reserve(n, srcIndices.Length, count);
        for (int k = 0; k < count; k++)
        {
            int first = StartCopy(n);
            ref readonly var m = ref transforms[k];
            for (int i = 0; i < n; i++)
            {
                var p = src[i];
                ref var v = ref vertices[vertexCount++];
                v.Position = Place(m, p);
                // The lit shader turns normals by the instance matrix without its translation and normalises
                // them per pixel; baked the same way, the shading does not change.
                var q = normals.IsEmpty ? Vector3.UnitY : normals[i];
                v.Normal = new Vector3(
                    m.M11 * q.X + m.M12 * q.Y + m.M13 * q.Z,
                    m.M21 * q.X + m.M22 * q.Y + m.M23 * q.Z,
                    m.M31 * q.X + m.M32 * q.Y + m.M33 * q.Z);
                v.TexCoord = uvs.IsEmpty ? default : uvs[i];
                v.Color = colors.IsEmpty ? tint : Multiply(colors[i], tint);
            }
            CopyIndices(srcIndices, first);
        }
    }

    /// <summary>
    /// Bakes copies of a flat-shaded mesh welded by <see cref="Weld"/>: each corner once, its normal left zero so
    /// the lit shader takes the face's own from the surface's slope across the pixel (a box is 8 vertices, not 24).
    /// </summary>
    public void Add(FlatMesh mesh, ReadOnlySpan<Matrix4x4> transforms, Raylib_cs.Color tint)
    {
        var src = mesh.Positions;
        var colors = mesh.Colors;
        var srcIndices = mesh.Indices;
        int n = src.Length;
        int count = transforms.Length;
        Reserve(n, srcIndices.Length, count);
        for (int k = 0; k < count; k++)
        {
            int first = StartCopy(n);
            ref readonly var m = ref transforms[k];
            for (int i = 0; i < n; i++)
            {
                var p = src[i];
                ref var v = ref vertices[vertexCount++];
                v.Position = Place(m, p);
                v.Normal = default;
                v.TexCoord = default;
                v.Color = colors is null ? tint : Multiply(colors[i], tint);
            }
            CopyIndices(srcIndices, first);
        }
    }

    // Room for this many copies of a mesh of so many vertices and indices.
    private void Reserve(int meshVertices, int meshIndices, int copies)
    {
        Grow(ref vertices, vertexCount + meshVertices * copies);
        Grow(ref indices, indexCount + meshIndices * copies);
    }

    // A copy that would take its piece past what 16-bit indices reach starts a new piece; returns its first vertex.
    private int StartCopy(int vertices)
    {
        if (vertexCount + vertices - pieceFirst > MaxDrawVertices)
        {
            pieceFirst = vertexCount;
            pieces.Add((indexCount, pieceFirst));
        }
        return vertexCount;
    }

    // Indices count from the first vertex of their piece. With an eye to cull from, a triangle turned away from it
    // is left out: the driver would drop it only after it had been sent, fetched and set up.
    private void CopyIndices(ReadOnlySpan<ushort> source, int first)
    {
        int local = first - pieceFirst;
        if (!cullBackFaces)
        {
            for (int i = 0; i < source.Length; i++)
            {
                indices[indexCount++] = (ushort)(source[i] + local);
            }
            return;
        }
        for (int i = 0; i + 2 < source.Length; i += 3)
        {
            int ia = source[i], ib = source[i + 1], ic = source[i + 2];
            var a = vertices[first + ia].Position;
            // Counter-clockwise seen from the eye is a front face, as the GL pipeline takes it: the eye on the
            // side of the triangle's plane its corners' order turns towards.
            var toEye = cullParallel ? cullEye : cullEye - a;
            if (Vector3.Dot(Vector3.Cross(vertices[first + ib].Position - a, vertices[first + ic].Position - a), toEye) > 0f)
            {
                indices[indexCount++] = (ushort)(ia + local);
                indices[indexCount++] = (ushort)(ib + local);
                indices[indexCount++] = (ushort)(ic + local);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 Place(in Matrix4x4 m, Vector3 p) => new(
        m.M11 * p.X + m.M12 * p.Y + m.M13 * p.Z + m.M14,
        m.M21 * p.X + m.M22 * p.Y + m.M23 * p.Z + m.M24,
        m.M31 * p.X + m.M32 * p.Y + m.M33 * p.Z + m.M34);

    /// <summary>
    /// The corners of a mesh shaded flat (every triangle's corners carry the triangle's own normal, as a box's
    /// faces do) welded into one vertex per place and colour, or null for a mesh with rounded normals. Texture
    /// coordinates are dropped: only untextured meshes are baked.
    /// </summary>
    public static FlatMesh? Weld(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Raylib_cs.Color> colors, ReadOnlySpan<ushort> triangles)
    {
        if (normals.Length != positions.Length || triangles.Length % 3 != 0)
        {
            return null;
        }
        for (int t = 0; t < triangles.Length; t += 3)
        {
            var a = positions[triangles[t]];
            var face = Vector3.Cross(positions[triangles[t + 1]] - a, positions[triangles[t + 2]] - a);
            float area = face.Length();
            if (area < 1e-12f)
            {
                return null;
            }
            face /= area;
            for (int k = 0; k < 3; k++)
            {
                var normal = normals[triangles[t + k]];
                // Either way round: the shader's face normal always looks at the eye, as a lit face's does.
                if (MathF.Abs(Vector3.Dot(normal, face)) < 0.999f * normal.Length())
                {
                    return null;
                }
            }
        }
        bool tinted = false;
        foreach (var c in colors)
        {
            tinted |= c is not { R: 255, G: 255, B: 255, A: 255 };
        }
        var places = new List<Vector3>();
        var placeColors = new List<Raylib_cs.Color>();
        var map = new int[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            var c = tinted ? colors[i] : default;
            int found = -1;
            for (int j = 0; j < places.Count && found < 0; j++)
            {
                if (places[j] == positions[i] && (!tinted || placeColors[j].Equals(c)))
                {
                    found = j;
                }
            }
            if (found < 0)
            {
                found = places.Count;
                places.Add(positions[i]);
                placeColors.Add(c);
            }
            map[i] = found;
        }
        var welded = new ushort[triangles.Length];
        for (int i = 0; i < triangles.Length; i++)
        {
            welded[i] = (ushort)map[triangles[i]];
        }
        return new FlatMesh([.. places], tinted ? [.. placeColors] : null, welded);
    }

    private static Raylib_cs.Color Multiply(Raylib_cs.Color a, Raylib_cs.Color b) => a is { R: 255, G: 255, B: 255, A: 255 } ? b
        : new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (needed > array.Length)
        {
            Array.Resize(ref array, Math.Max(needed, array.Length * 2));
        }
    }

    /// <summary>
    /// Draws what was baked with <paramref name="shader"/> under the current camera; the shader's colour is set
    /// to white (the colours are in the vertices) and its per-instance transform to the identity.
    /// <paramref name="texture"/> is bound when not 0, and <paramref name="material"/>'s shadow map. Returns the draws made.
    /// </summary>
    public unsafe int Draw(Shader shader, uint texture, Raylib_cs.Material material)
    {
        if (indexCount == 0)
        {
            return 0;
        }
        Upload();
        Rlgl.EnableShader(shader.Id);
        int colorLoc = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (colorLoc != -1)
        {
            var white = Vector4.One;
            Rlgl.SetUniform(colorLoc, &white, (int)ShaderUniformDataType.Vec4, 1);
        }
        int modelLoc = shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        if (modelLoc != -1)
        {
            // The instance slot is off in this vertex array, so the shader reads its constant value: the identity.
            for (int i = 0; i < 4; i++)
            {
                var column = new Vector4(i == 0 ? 1f : 0f, i == 1 ? 1f : 0f, i == 2 ? 1f : 0f, i == 3 ? 1f : 0f);
                Rlgl.SetVertexAttributeDefault(modelLoc + i, &column, ShaderAttribVec4, 4);
            }
        }
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Raymath.MatrixMultiply(Rlgl.GetMatrixTransform(), view);
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(modelView, projection));
        if (texture > 0)
        {
            int slot = 0;
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture);
            int textureLoc = shader.Locs[(int)ShaderLocationIndex.MapAlbedo];
            if (textureLoc != -1)
            {
                Rlgl.SetUniform(textureLoc, &slot, ShaderUniformInt, 1);
            }
        }
        bool shadowMap = InstanceBuffer.BindShadowMap(shader, material);
        Rlgl.EnableVertexArray(vao);
        int draws = 0;
        int start = 0, baseVertex = 0;
        for (int p = 0; p <= pieces.Count; p++)
        {
            int end = p < pieces.Count ? pieces[p].Index : indexCount;
            if (end > start)
            {
                GlDrawElementsBaseVertex(GlTriangles, end - start, GlUnsignedShort, firstIndexByte + (start * sizeof(ushort)), firstVertex + baseVertex);
                draws++;
            }
            start = end;
            baseVertex = p < pieces.Count ? pieces[p].Vertex : 0;
        }
        Rlgl.DisableVertexArray();
        InstanceBuffer.UnbindShadowMap(shadowMap);
        if (texture > 0)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.DisableTexture();
        }
        Rlgl.DisableShader();
        return draws;
    }

    private unsafe void Upload()
    {
        if (vao == 0)
        {
            vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(vao);
            // Room for the view's two cameras' fills in a frame before the mapped buffers grow.
            mappedVertices = MappedBuffer.Create(vertices.Length * sizeof(Vertex) * 2);
            mappedIndices = mappedVertices is null ? null : MappedBuffer.Create(indices.Length * sizeof(ushort) * 2);
            if (mappedVertices is { } mv && mappedIndices is { } mi)
            {
                GlBindBuffer(GlArrayBuffer, mv.Id);
                PointAttributes();
                GlBindBuffer(GlElementArrayBuffer, mi.Id);
            }
            else
            {
                mappedVertices?.Dispose();
                mappedVertices = null;
                vbo = Rlgl.LoadVertexBuffer(null, 0, true);
                PointAttributes();
                ebo = Rlgl.LoadVertexBufferElement(null, 0, true);
            }
            Rlgl.DisableVertexArray();
        }
        if (mappedVertices is { } vertexRing && mappedIndices is { } indexRing)
        {
            uint vertexId = vertexRing.Id, indexId = indexRing.Id;
            nint vertexAt = vertexRing.Write(MemoryMarshal.AsBytes(vertices.AsSpan(0, vertexCount)), sizeof(Vertex));
            nint indexAt = indexRing.Write(MemoryMarshal.AsBytes(indices.AsSpan(0, indexCount)), sizeof(uint));
            firstVertex = (int)(vertexAt / sizeof(Vertex));
            firstIndexByte = indexAt;
            if (vertexRing.Id != vertexId || indexRing.Id != indexId)
            {
                // A fill that did not fit moved to bigger buffers: the vertex array reads from those now.
                Rlgl.EnableVertexArray(vao);
                GlBindBuffer(GlArrayBuffer, vertexRing.Id);
                PointAttributes();
                GlBindBuffer(GlElementArrayBuffer, indexRing.Id);
                Rlgl.DisableVertexArray();
                GlBindBuffer(GlArrayBuffer, 0);
            }
            return;
        }
        firstVertex = 0;
        firstIndexByte = 0;
        Rlgl.EnableVertexArray(vao);
        // Fresh storage for each fill, so the driver need not wait for a draw still reading the last contents.
        fixed (Vertex* v = vertices)
        {
            GlBindBuffer(GlArrayBuffer, vbo);
            GlUpload.Fill(GlArrayBuffer, v, vertexCount * sizeof(Vertex), GlDynamicDraw);
        }
        fixed (ushort* i = indices)
        {
            // The element buffer binding belongs to the vertex array bound above.
            GlBindBuffer(GlElementArrayBuffer, ebo);
            GlUpload.Fill(GlElementArrayBuffer, i, indexCount * sizeof(ushort), GlDynamicDraw);
        }
        Rlgl.DisableVertexArray();
        GlBindBuffer(GlArrayBuffer, 0);
    }

    // Points the bound vertex array's attributes at the array buffer bound now.
    private static unsafe void PointAttributes()
    {
        int stride = sizeof(Vertex);
        Rlgl.SetVertexAttribute(PositionSlot, 3, RlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(PositionSlot);
        Rlgl.SetVertexAttribute(NormalSlot, 3, RlFloat, false, stride, 12);
        Rlgl.EnableVertexAttribute(NormalSlot);
        Rlgl.SetVertexAttribute(TexCoordSlot, 2, RlFloat, false, stride, 24);
        Rlgl.EnableVertexAttribute(TexCoordSlot);
        Rlgl.SetVertexAttribute(ColorSlot, 4, RlUnsignedByte, true, stride, 32);
        Rlgl.EnableVertexAttribute(ColorSlot);
    }

    /// <summary>
    /// Starts a frame once the frame before has been shown: fills into kept mapped buffers may begin again at
    /// their front, the driver having read all of the last frame's.
    /// </summary>
    public void NewFrame()
    {
        mappedVertices?.NewFrame();
        mappedIndices?.NewFrame();
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glDrawElementsBaseVertex")]
    private static partial void GlDrawElementsBaseVertex(uint mode, int count, uint type, nint indices, int baseVertex);

    [LibraryImport("libGL.so.1", EntryPoint = "glBindBuffer")]
    private static partial void GlBindBuffer(uint target, uint buffer);

    public void Dispose()
    {
        if (vao != 0)
        {
            if (vbo != 0)
            {
                Rlgl.UnloadVertexBuffer(vbo);
                Rlgl.UnloadVertexBuffer(ebo);
            }
            mappedVertices?.Dispose();
            mappedIndices?.Dispose();
            mappedVertices = mappedIndices = null;
            Rlgl.UnloadVertexArray(vao);
            vao = vbo = ebo = 0;
        }
    }
}

/// <summary>A flat-shaded mesh welded to one vertex per corner (see <see cref="MergedBuffer.Weld"/>).</summary>
internal sealed record FlatMesh(Vector3[] Positions, Raylib_cs.Color[]? Colors, ushort[] Indices);
