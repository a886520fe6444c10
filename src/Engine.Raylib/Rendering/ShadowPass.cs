using System.Numerics;
using System.Runtime.InteropServices;
using Overcity.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineCamera = Overcity.Engine.Rendering.Camera;
using EngineMesh = Overcity.Engine.Rendering.Mesh;

namespace Overcity.Engine.Raylib.Rendering;

/// <summary>
/// The sun's shadows for the lit shader. At the levels with a shadow map it draws the casters round each
/// camera's near view into a depth image seen from the sun before the camera draws; at the levels with
/// contact shadows it hands the shader the boxes of the bodies nearest the camera, whose shadows the shader
/// works out per pixel. Either way nothing that stands on the ground seems to float above it.
/// </summary>
public sealed partial class ShadowPass : IDisposable
{
    /// <summary>Rows of the contact table in the shader; the same as the engine's set.</summary>
    public const int ContactCapacity = ContactShadowSet.Capacity;

    // Metres beyond the covered view, towards the sun, whose casters still throw into it: the tallest towers.
    private const float CasterReach = 220f;

    // How far the shadows fade out before the shadow distance ends, as a share of it.
    private const float FadeShare = 0.2f;

    /// <summary>The part of the lit fragment shader that reads the shadows: <c>vec2 shadowVisibility(vec3 n, float diffuse)</c>.</summary>
    internal const string FragmentChunk = """
        uniform int shadowMode;
        uniform float shadowStrength;
        uniform sampler2DShadow shadowMap;
        uniform mat4 lightVP;
        uniform vec4 shadowParams;
        uniform vec2 shadowFade;
        uniform int contactCount;
        uniform vec3 contactCentre[16];
        uniform vec3 contactExtents[16];

        float mapVisibility(vec3 n)
        {
            // Pushed out along the normal by a texel or two, so a surface does not shadow itself.
            vec4 s = lightVP * vec4(fragWorldPos + n * shadowParams.y, 1.0);
            vec3 c = s.xyz / s.w * 0.5 + 0.5;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
            float d = c.z - shadowParams.z;
            float lit;
            if (shadowParams.w > 0.5)
            {
                // Four filtered taps half a texel apart: an edge about two texels soft.
                float t = shadowParams.x * 0.5;
                lit = 0.25 * (texture(shadowMap, vec3(c.xy + vec2(-t, -t), d)) + texture(shadowMap, vec3(c.xy + vec2(t, -t), d))
                    + texture(shadowMap, vec3(c.xy + vec2(-t, t), d)) + texture(shadowMap, vec3(c.xy + vec2(t, t), d)));
            }
            else
            {
                lit = texture(shadowMap, vec3(c.xy, d));
            }
            float fade = clamp((length(fragWorldPos - viewPos) - shadowFade.x) / max(shadowFade.y - shadowFade.x, 0.001), 0.0, 1.0);
            return mix(lit, 1.0, fade);
        }

        vec2 contactVisibility()
        {
            vec3 toLight = -lightDir;
            float shade = 0.0;
            float cover = 0.0;
            for (int i = 0; i < contactCount; i++)
            {
                vec3 e = contactExtents[i];
                // The body as the sphere inscribed in its box, in the space where that sphere is a unit one.
                vec3 q = (contactCentre[i] - fragWorldPos) / e;
                if (all(lessThan(abs(q), vec3(0.98)))) continue;
                vec3 l = toLight / e;
                float ll = dot(l, l);
                float t = dot(q, l) / ll;
                if (t > 0.0)
                {
                    float miss = dot(q, q) - t * t * ll;
                    // A soft edge, and the long shadows of bodies high above fade out.
                    shade = max(shade, (1.0 - smoothstep(0.35, 1.0, miss)) * (1.0 - smoothstep(12.0, 40.0, t)));
                }
                // Right under a body the sky is hidden too: a dark patch where it stands.
                float gap = (q.y - 1.0) * e.y;
                if (gap > -0.05)
                {
                    cover = max(cover, (1.0 - smoothstep(0.5, 1.25, length(q.xz))) * (1.0 - smoothstep(0.0, 0.6, gap)));
                }
            }
            return vec2(1.0 - shade, 1.0 - 0.55 * cover);
        }

        vec2 shadowVisibility(vec3 n, float diffuse)
        {
            if (shadowMode == 1) return mix(vec2(1.0), contactVisibility(), shadowStrength);
            if (shadowMode == 2 && diffuse > 0.0) return vec2(mix(1.0, mapVisibility(n), shadowStrength), 1.0);
            return vec2(1.0);
        }

        """;

    // The instance matrices sit where the lit shader has them: a mesh keeps its attribute layout (and which
    // attributes step per instance) between draws, so both shaders must read the same slots.
    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = INSTANCE) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    private const string DepthFragment = """
        #version 330
        void main()
        {
        }
        """;

    private const int GlTexture2D = 0x0DE1;
    private const int GlTextureMagFilter = 0x2800;
    private const int GlTextureMinFilter = 0x2801;
    private const int GlLinear = 0x2601;
    private const int GlTextureCompareMode = 0x884C;
    private const int GlTextureCompareFunc = 0x884D;
    private const int GlCompareRefToTexture = 0x884E;
    private const int GlLequal = 0x0203;
    private const uint GlDepthBufferBit = 0x00000100;

    private readonly ContactShadowSet contacts = new();
    private readonly Vector3[] contactCentres = new Vector3[ContactCapacity];
    private readonly Vector3[] contactExtents = new Vector3[ContactCapacity];
    private readonly Dictionary<EngineMesh, Casters> casters = new(ReferenceEqualityComparer.Instance);
    private readonly List<Casters> casterOrder = [];
    private Shader depth;
    private Raylib_cs.Material depthMaterial;
    private uint fallbackTexture;
    private uint mapFbo, mapTexture;
    private int mapSize;
    private bool loaded;
    private int locMode, locStrength, locLightVp, locParams, locFade, locContactCount, locContactCentre, locContactExtents;
    private int mode;
    private float strength;
    private Matrix4x4 lightViewProjection;
    private Vector4 parameters;
    private Vector2 fade;

    /// <summary>What the last prepared camera draws: none, contact or map.</summary>
    public ShadowTechnique Technique => (ShadowTechnique)mode;

    /// <summary>The box the last shadow map covered.</summary>
    public ShadowFrustum Frustum { get; private set; }

    /// <summary>Casters drawn into the last shadow map.</summary>
    public int CasterCount { get; private set; }

    /// <summary>Finds the lit shader's shadow inputs and binds a stand-in map, so the shader is valid before any map exists.</summary>
    internal void Attach(Shader lit, ref Raylib_cs.Material litMaterial)
    {
        if (!loaded)
        {
            loaded = true;
            int instanceSlot = GetShaderLocationAttrib(lit, "instanceTransform");
            depth = LoadShaderFromMemory(DepthVertex.Replace("INSTANCE", instanceSlot.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal), DepthFragment);
            unsafe
            {
                depth.Locs[(int)ShaderLocationIndex.MatrixMvp] = GetShaderLocation(depth, "mvp");
                depth.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(depth, "instanceTransform");
            }
            depthMaterial = LoadMaterialDefault();
            depthMaterial.Shader = depth;
            fallbackTexture = Rlgl.LoadTextureDepth(1, 1, false);
            CompareMode(fallbackTexture);
        }
        unsafe
        {
            lit.Locs[(int)ShaderLocationIndex.MapOcclusion] = GetShaderLocation(lit, "shadowMap");
        }
        locMode = GetShaderLocation(lit, "shadowMode");
        locStrength = GetShaderLocation(lit, "shadowStrength");
        locLightVp = GetShaderLocation(lit, "lightVP");
        locParams = GetShaderLocation(lit, "shadowParams");
        locFade = GetShaderLocation(lit, "shadowFade");
        locContactCount = GetShaderLocation(lit, "contactCount");
        locContactCentre = GetShaderLocation(lit, "contactCentre");
        locContactExtents = GetShaderLocation(lit, "contactExtents");
        BindMap(ref litMaterial, fallbackTexture);
    }

    /// <summary>
    /// Works out the shadows for <paramref name="camera"/>: draws the shadow map or gathers the contact
    /// casters. Call before the camera's own target is bound; it leaves the screen bound with its viewport.
    /// </summary>
    internal void Prepare(Engine engine, EngineCamera camera, MeshCache meshes)
    {
        mode = 0;
        var sun = Sun(engine);
        var quality = engine.Quality;
        var technique = quality.ShadowsOf(sun);
        float distance = MathF.Min(quality.Current.ShadowDistance, MathF.Min(camera.FarClipPlane, quality.FarClip));
        if (technique == ShadowTechnique.None || sun is null || camera.Orthographic || camera.NearClipPlane >= distance)
        {
            return;
        }
        strength = Math.Clamp(sun.ShadowStrength, 0f, 1f);
        var eye = camera.Transform.Position;
        if (technique == ShadowTechnique.Contact)
        {
            contacts.Gather(engine.Rendering.Renderers, eye, distance, camera.CullingMask);
            var set = contacts.Shadows;
            for (int i = 0; i < set.Length; i++)
            {
                contactCentres[i] = GlSpace.ToGl(set[i].Centre);
                contactExtents[i] = set[i].Extents;
            }
            mode = 1;
            return;
        }
        int size = Math.Clamp(quality.Current.ShadowMapSize, 256, 4096);
        var t = camera.Transform;
        Frustum = ShadowFrustum.Fit(t.Position, t.Rotation, camera.FieldOfView, camera.Aspect, camera.NearClipPlane, distance,
            sun.Transform.Forward, size, CasterReach);
        EnsureMap(size);
        DrawMap(engine, camera, meshes);
        var f = Frustum;
        parameters = new Vector4(1f / size, f.TexelSize * 1.5f, 0.08f / f.Depth, sun.Shadows == LightShadows.Soft ? 1f : 0f);
        fade = new Vector2(distance * (1f - FadeShare), distance);
        mode = 2;
    }

    /// <summary>Hands the lit shader this camera's shadows; call while the lit shader's other inputs are set.</summary>
    internal void Apply(Shader lit, ref Raylib_cs.Material litMaterial)
    {
        SetShaderValue(lit, locMode, mode, ShaderUniformDataType.Int);
        SetShaderValue(lit, locStrength, strength, ShaderUniformDataType.Float);
        BindMap(ref litMaterial, mode == 2 ? mapTexture : fallbackTexture);
        if (mode == 2)
        {
            SetShaderValueMatrix(lit, locLightVp, lightViewProjection);
            SetShaderValue(lit, locParams, parameters, ShaderUniformDataType.Vec4);
            SetShaderValue(lit, locFade, fade, ShaderUniformDataType.Vec2);
        }
        int count = mode == 1 ? contacts.Count : 0;
        SetShaderValue(lit, locContactCount, count, ShaderUniformDataType.Int);
        if (count > 0)
        {
            unsafe
            {
                fixed (Vector3* centres = contactCentres, extents = contactExtents)
                {
                    SetShaderValueV(lit, locContactCentre, centres, ShaderUniformDataType.Vec3, count);
                    SetShaderValueV(lit, locContactExtents, extents, ShaderUniformDataType.Vec3, count);
                }
            }
        }
    }

    private static Light? Sun(Engine engine)
    {
        foreach (var light in engine.Rendering.Lights)
        {
            if (light.Type == LightType.Directional)
            {
                return light;
            }
        }
        return null;
    }

    private static unsafe void BindMap(ref Raylib_cs.Material material, uint texture)
    {
        material.Maps[(int)MaterialMapIndex.Occlusion].Texture = new Raylib_cs.Texture2D
        {
            Id = texture,
            Width = 1,
            Height = 1,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
    }

    private void EnsureMap(int size)
    {
        if (mapFbo != 0 && mapSize == size)
        {
            return;
        }
        FreeMap();
        mapSize = size;
        mapFbo = Rlgl.LoadFramebuffer();
        mapTexture = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(mapFbo, mapTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferComplete(mapFbo);
        CompareMode(mapTexture);
    }

    // Samples compare against the stored depth and filter the answers: hardware-smoothed shadow edges.
    private static void CompareMode(uint texture)
    {
        GlBindTexture(GlTexture2D, texture);
        GlTexParameteri(GlTexture2D, GlTextureMagFilter, GlLinear);
        GlTexParameteri(GlTexture2D, GlTextureMinFilter, GlLinear);
        GlTexParameteri(GlTexture2D, GlTextureCompareMode, GlCompareRefToTexture);
        GlTexParameteri(GlTexture2D, GlTextureCompareFunc, GlLequal);
        GlBindTexture(GlTexture2D, 0);
    }

    private void DrawMap(Engine engine, EngineCamera camera, MeshCache meshes)
    {
        var f = Frustum;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(mapFbo);
        Rlgl.Viewport(0, 0, mapSize, mapSize);
        GlClear(GlDepthBufferBit);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var projection = Raymath.MatrixOrtho(-f.HalfSize, f.HalfSize, -f.HalfSize, f.HalfSize, 0f, f.Depth);
        Rlgl.MultMatrixf(projection);
        // Like a camera: the projection is pushed and popped, the model-view loaded (a pushed model-view
        // would become rlgl's per-draw transform instead).
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var eye = GlSpace.ToGl(f.Eye);
        var view = Raymath.MatrixLookAt(eye, GlSpace.ToGl(f.Centre), GlSpace.ToGl(f.Up));
        Rlgl.MultMatrixf(view);
        Rlgl.EnableDepthTest();
        lightViewProjection = Raymath.MatrixMultiply(view, projection);

        foreach (var batch in casterOrder)
        {
            batch.Count = 0;
        }
        CasterCount = 0;
        var renderers = engine.Rendering.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer renderer || !renderer.CastShadows || renderer.Mesh is not { } mesh)
            {
                continue;
            }
            var material = renderer.SharedMaterial;
            if (material is null || material.Unlit || (camera.CullingMask & (1 << renderer.SceneObject.Layer)) == 0)
            {
                continue;
            }
            float alpha = renderer.ColorOverride is { } tint ? material.Color.A * tint.A : material.Color.A;
            if (alpha < 0.999f || !f.Intersects(renderer.Bounds))
            {
                continue;
            }
            if (!casters.TryGetValue(mesh, out var batch))
            {
                batch = new Casters(mesh);
                casters.Add(mesh, batch);
                casterOrder.Add(batch);
            }
            batch.Add(GlSpace.ModelToGl(renderer.Transform.LocalToWorldMatrix));
            CasterCount++;
        }
        foreach (var batch in casterOrder)
        {
            if (batch.Count > 0 && meshes.TryGet(batch.Mesh, out var gpu))
            {
                DrawMeshInstanced(gpu, depthMaterial, batch.Transforms, batch.Count);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, GetRenderWidth(), GetRenderHeight());
    }

    private void FreeMap()
    {
        if (mapFbo != 0)
        {
            Rlgl.UnloadFramebuffer(mapFbo);
            Rlgl.UnloadTexture(mapTexture);
            mapFbo = 0;
            mapTexture = 0;
        }
    }

    public void Dispose()
    {
        FreeMap();
        if (loaded)
        {
            Rlgl.UnloadTexture(fallbackTexture);
            UnloadShader(depth);
            loaded = false;
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static partial void GlBindTexture(int target, uint texture);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static partial void GlTexParameteri(int target, int name, int value);

    private sealed class Casters(EngineMesh mesh)
    {
        public readonly EngineMesh Mesh = mesh;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;

        public void Add(Matrix4x4 m)
        {
            if (Count == Transforms.Length)
            {
                Array.Resize(ref Transforms, Transforms.Length * 2);
            }
            Transforms[Count++] = m;
        }
    }
}
