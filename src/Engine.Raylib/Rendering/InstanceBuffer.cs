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

    private uint vbo;
    private int capacity;
    private float[] scratch = [];

    /// <summary>Instances the buffer holds without growing.</summary>
    public int Capacity => capacity;

    /// <summary>
    /// Draws <paramref name="count"/> instances of <paramref name="mesh"/> with <paramref name="material"/>'s shader,
    /// the same as Raylib's instanced draw but through this buffer. <paramref name="transforms"/> are in Raylib's
    /// matrix layout.
    /// </summary>
    public unsafe void Draw(Mesh mesh, Raylib_cs.Material material, Matrix4x4[] transforms, int count)
    {
        if (count <= 0)
        {
            return;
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

        Fill(transforms, count);
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(vbo);
        int modelLoc = shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        if (modelLoc != -1)
        {
            // The mesh's vertex array is shared by every batch of that mesh, so its instance attributes are
            // pointed at this batch's buffer on every draw.
            for (uint i = 0; i < 4; i++)
            {
                Rlgl.EnableVertexAttribute((uint)modelLoc + i);
                Rlgl.SetVertexAttribute((uint)modelLoc + i, 4, RlFloat, false, sizeof(Matrix4x4), (int)(i * sizeof(Vector4)));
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
        if (mesh.Indices != null)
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
    }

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
            GlBufferData(GlArrayBuffer, floats * sizeof(float), data, GlDynamicDraw);
            Rlgl.DisableVertexBuffer();
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glBufferData")]
    private static unsafe partial void GlBufferData(uint target, nint size, void* data, uint usage);

    public void Dispose()
    {
        if (vbo != 0)
        {
            Rlgl.UnloadVertexBuffer(vbo);
            vbo = 0;
            capacity = 0;
        }
    }
}
