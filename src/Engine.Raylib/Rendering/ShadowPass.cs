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
/// contact shadows it lays soft dark patches on the ground under the bodies nearest the camera and where the
/// sun throws their outline. Either way nothing that stands on the ground seems to float above it.
/// </summary>
public sealed partial class ShadowPass : IDisposable
{
    // Metres beyond the covered view, towards the sun, whose casters still throw into it: the tallest towers.
    private const float CasterReach = 220f;

    // The lowest surface that takes a shadow however the eye stands (the canal's bed lies below the streets).
    private const float LowestReceiver = -10f;

    // How far the shadows fade out before the shadow distance ends, as a share of it.
    private const float FadeShare = 0.2f;

    /// <summary>
    /// The part of the lit fragment shader that reads the shadows: <c>vec2 shadowVisibility(vec3 n, float diffuse)</c>.
    /// SHADOWS is 2 in the shader built for the shadow map and 0 in the other: a software rasteriser runs both
    /// sides of a branch, so the map's sampling is left out of the shader where no map is drawn.
    /// </summary>
    internal const string FragmentChunk = """
        uniform int shadowMode;
        uniform float shadowStrength;
        #if SHADOWS == 2
        uniform sampler2DShadow shadowMap;
        uniform mat4 lightVP;
        uniform vec4 shadowParams;
        uniform vec2 shadowFade;

        float mapVisibility(vec3 n)
        {
            // Pushed out along the normal by a texel or two, so a surface does not shadow itself.
            vec4 s = lightVP * vec4(fragWorldPos + n * shadowParams.y, 1.0);
            vec3 c = s.xyz / s.w * 0.5 + 0.5;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
            // One filtered tap: the compare runs on the four nearest texels and blends the answers, so the
            // edge is a texel soft; a soft light blends a second tap a texel off along the diagonal.
            float d = c.z - shadowParams.z;
            float lit = texture(shadowMap, vec3(c.xy, d));
            // A loop rather than a blend by weight, so a level without the second tap does not pay for it.
            int soft = int(shadowParams.w);
            for (int j = 0; j < soft; j++)
            {
                lit = mix(lit, texture(shadowMap, vec3(c.xy + shadowParams.x, d)), 0.5);
            }
            float fade = clamp((length(fragWorldPos - viewPos) - shadowFade.x) / max(shadowFade.y - shadowFade.x, 0.001), 0.0, 1.0);
            return mix(lit, 1.0, fade);
        }
        #endif
        vec2 shadowVisibility(vec3 n, float diffuse)
        {
            float sun = 1.0;
        #if SHADOWS == 2
            // A loop run once or not at all: a software rasteriser skips a loop that no pixel of a block enters,
            // where it would work through both sides of a branch. Pixels past the shadow distance, turned from
            // the sun or drawn by a camera without shadows stay out.
            vec3 fromEye = fragWorldPos - viewPos;
            int taps = shadowMode == 2 && diffuse > 0.0 && dot(fromEye, fromEye) < shadowFade.y * shadowFade.y ? 1 : 0;
            for (int i = 0; i < taps; i++)
            {
                sun = mix(1.0, mapVisibility(n), shadowStrength);
            }
        #endif
            return vec2(sun, 1.0);
        }

        """;

    /// <summary>The lit fragment shader built for <paramref name="technique"/>.</summary>
    internal static string LitFragmentFor(string source, ShadowTechnique technique) =>
        source.Replace("#version 330", technique == ShadowTechnique.Map ? "#version 330\n#define SHADOWS 2" : "#version 330\n#define SHADOWS 0", StringComparison.Ordinal);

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
    private Raylib_cs.Texture2D patch;
    private readonly Dictionary<EngineMesh, Casters> casters = new(ReferenceEqualityComparer.Instance);
    private readonly List<Casters> casterOrder = [];
    private readonly MergedBuffer merged = new();
    // Room for the casters under a flight over the busiest city at the highest level (about 4,000), so the first
    // such view does not grow the list mid-play.
    private readonly List<GridItem> candidates = new(8192);
    private Shader depth;
    private Raylib_cs.Material depthMaterial;
    private uint fallbackTexture;
    private uint mapFbo, mapTexture;
    private int mapSize;
    private int instanceSlot = -1;
    private int mapFrame = -1;
    private bool loaded;
    private int locMode, locStrength, locLightVp, locParams, locFade;
    private int mode;
    private float strength;
    private Matrix4x4 lightViewProjection;
    private Vector4 parameters;
    private Vector2 fade;
    private Vector3 lightDirection;
    private Vector3 casterEye;
    private float shadowDistance, floor;

    /// <summary>What the last prepared camera draws: none, contact or map.</summary>
    public ShadowTechnique Technique => (ShadowTechnique)mode;

    /// <summary>The box the last shadow map covered.</summary>
    public ShadowFrustum Frustum { get; private set; }

    /// <summary>Casters drawn into the last shadow map.</summary>
    public int CasterCount { get; private set; }

    /// <summary>Finds the lit shader's shadow inputs and binds a stand-in map, so the shader is valid before any map exists.</summary>
    internal void Attach(Shader lit, ref Raylib_cs.Material litMaterial)
    {
        int slot = GetShaderLocationAttrib(lit, "instanceTransform");
        if (!loaded)
        {
            loaded = true;
            depthMaterial = LoadMaterialDefault();
            fallbackTexture = Rlgl.LoadTextureDepth(1, 1, false);
            CompareMode(fallbackTexture);
        }
        if (depth.Id == 0 || slot != instanceSlot)
        {
            if (depth.Id != 0)
            {
                UnloadShader(depth);
            }
            instanceSlot = slot;
            depth = LoadShaderFromMemory(DepthVertex.Replace("INSTANCE", slot.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal), DepthFragment);
            unsafe
            {
                depth.Locs[(int)ShaderLocationIndex.MatrixMvp] = GetShaderLocation(depth, "mvp");
                depth.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(depth, "instanceTransform");
            }
            depthMaterial.Shader = depth;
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
        float distance = MathF.Min(quality.Current.ShadowDistance, quality.FarClip);
        if (technique == ShadowTechnique.None || sun is null || camera.Orthographic || camera.NearClipPlane >= distance
            || camera.NearClipPlane >= camera.FarClipPlane)
        {
            return;
        }
        strength = Math.Clamp(sun.ShadowStrength, 0f, 1f);
        var eye = camera.Transform.Position;
        if (technique == ShadowTechnique.Contact)
        {
            contacts.Gather(engine.Rendering.Renderers, eye, distance, camera.CullingMask, engine.Physics);
            lightDirection = sun.Transform.Forward;
            mode = 1;
            return;
        }
        int size = Math.Clamp(quality.Current.ShadowMapSize, 256, 4096);
        var t = camera.Transform;
        // Fitted from the eye out, whatever the camera's own planes: the cameras of a stack share their pose and
        // split the depth between them, so one map a frame serves them all.
        var fitted = ShadowFrustum.Fit(t.Position, t.Rotation, camera.FieldOfView, camera.Aspect, 0.05f, distance,
            sun.Transform.Forward, size, CasterReach);
        int frame = engine.Time.FrameCount;
        if (frame != mapFrame || !SameBox(fitted, Frustum) || mapFbo == 0 || mapSize != size)
        {
            Frustum = fitted;
            EnsureMap(size);
            DrawMap(engine, camera, meshes, distance);
            mapFrame = frame;
        }
        var f = Frustum;
        parameters = new Vector4(1f / size, f.TexelSize * 1.5f, 0.08f / f.Depth, sun.Shadows == LightShadows.Soft && quality.Current.ShadowTaps > 1 ? 1f : 0f);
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
    }

    /// <summary>
    /// Lays the contact shadows of the prepared camera on the ground; call inside the camera, after the opaque
    /// world is drawn, so what stands in front of a patch hides it.
    /// </summary>
    internal void DrawContacts()
    {
        if (mode != 1 || contacts.Count == 0)
        {
            return;
        }
        if (patch.Id == 0)
        {
            // White fading to clear from the middle: tinted black, a soft round shadow.
            var image = GenImageGradientRadial(64, 64, 0.25f, Color.White, new Color(255, 255, 255, 0));
            patch = LoadTextureFromImage(image);
            UnloadImage(image);
            SetTextureFilter(patch, TextureFilter.Bilinear);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(patch.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var shadow in contacts.Shadows)
        {
            // Lifted a little off the ground, so the patch wins the depth test against the surface it lies on.
            float y = shadow.Ground + 0.03f;
            float cover = shadow.Cover * strength * 0.5f;
            if (cover > 0.01f)
            {
                float r = shadow.BaseRadius * 1.3f + 0.1f;
                Patch(new Vector3(shadow.Centre.X, y, shadow.Centre.Z), Vector2.UnitX, r, r, cover);
            }
            var centre = shadow.SunPatch(lightDirection, out var along, out float halfLength, out float halfWidth, out float sun);
            if (sun * strength > 0.01f)
            {
                Patch(centre with { Y = y }, along, halfLength, halfWidth, sun * strength * 0.75f);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    // One soft ellipse on the ground: its half-length along the way given, its half-width across it.
    private static void Patch(Vector3 centre, Vector2 along, float halfLength, float halfWidth, float alpha)
    {
        var a = new Vector3(along.X, 0f, along.Y) * halfLength;
        var b = new Vector3(-along.Y, 0f, along.X) * halfWidth;
        Rlgl.Color4ub(0, 0, 0, (byte)Math.Clamp((int)(alpha * 255f), 0, 255));
        Corner(centre - a - b, 0f, 0f);
        Corner(centre + a - b, 1f, 0f);
        Corner(centre + a + b, 1f, 1f);
        Corner(centre - a + b, 0f, 1f);

        static void Corner(Vector3 world, float u, float v)
        {
            var p = GlSpace.ToGl(world);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    /// <summary>The technique the scene's sun and the quality level ask for: the one the lit shader is built for.</summary>
    public static ShadowTechnique Wanted(Engine engine) => engine.Quality.ShadowsOf(Sun(engine));

    private static bool SameBox(ShadowFrustum a, ShadowFrustum b) =>
        a.Centre == b.Centre && a.Forward == b.Forward && a.HalfSize == b.HalfSize && a.Reach == b.Reach && a.MapSize == b.MapSize;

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

    private void DrawMap(Engine engine, EngineCamera camera, MeshCache meshes, float distance)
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
        // Shadows are drawn out to the distance from the eye; what cannot throw a shadow that far in is left out.
        casterEye = camera.Transform.Position;
        shadowDistance = distance;
        floor = MathF.Max(casterEye.Y - distance, LowestReceiver);
        // Only what the culling grid holds under the map's box is looked at; a body with levels of detail casts
        // one of its levels (below), not every level at once.
        engine.Rendering.Culling.Overlapping(engine.Time.FrameCount, f.WorldBounds(), candidates);
        foreach (var item in candidates)
        {
            if (item.Renderer is { } renderer)
            {
                if (renderer.Mesh is { } own && Casts(item.Bounds, f))
                {
                    AddCaster(renderer, own, camera);
                }
                continue;
            }
            var group = item.Group!;
            var bounds = item.Bounds;
            if (!group.IsActiveAndEnabled || !Casts(bounds, f))
            {
                continue;
            }
            int level = group.SelectLevel(camera, bounds);
            if (level < 0)
            {
                continue;
            }
            // Past its nearest level a body's shadow is a few texels of the map: its coarsest level throws the
            // same patch for a fraction of the casters (a crowd's people, three boxes each instead of a box per bone).
            var lod = group.Levels[group.ShadowLevel(level)];
            for (int i = 0; i < lod.Renderers.Length; i++)
            {
                if (lod.Renderers[i] is MeshRenderer { InWorld: true } r && (lod.Meshes?[i] ?? r.Mesh) is { } mesh)
                {
                    AddCaster(r, mesh, camera);
                }
            }
        }
        // Small casters are baked into one mesh drawn at once; the rest are drawn as instances from kept buffers.
        // The map culls the faces turned from the sun, so the bake leaves them out before they reach the driver.
        merged.Clear();
        merged.CullToward = eye - GlSpace.ToGl(f.Centre);
        foreach (var batch in casterOrder)
        {
            if (batch.Count == 0 || !meshes.TryGet(batch.Mesh, out var gpu, out var flat))
            {
                continue;
            }
            if (flat is not null)
            {
                merged.Add(flat, batch.Transforms.AsSpan(0, batch.Count), Color.White);
            }
            else if (MergedBuffer.Suits(gpu))
            {
                merged.Add(gpu, batch.Transforms.AsSpan(0, batch.Count), Color.White);
            }
            else
            {
                batch.Instances.Ring = InstanceRing;
                batch.Instances.Draw(gpu, depthMaterial, batch.Transforms, batch.Count, merged.CullToward, true);
            }
        }
        merged.Draw(depth, 0, depthMaterial);
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, GetRenderWidth(), GetRenderHeight());
    }

    private void AddCaster(MeshRenderer renderer, EngineMesh mesh, EngineCamera camera)
    {
        var material = renderer.SharedMaterial;
        if (!renderer.CastShadows || material is null || material.Unlit || (camera.CullingMask & (1 << renderer.SceneObject.Layer)) == 0)
        {
            return;
        }
        float alpha = renderer.ColorOverride is { } tint ? material.Color.A * tint.A : material.Color.A;
        if (alpha < 0.999f)
        {
            return;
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

    private bool Casts(Maths.Bounds bounds, in ShadowFrustum f) =>
        f.Intersects(bounds) && ShadowFrustum.ShadowReaches(bounds, f.Forward, casterEye, shadowDistance, floor);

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

    /// <summary>The backend's mapped buffer the casters' transforms go into, when the driver keeps one.</summary>
    internal MappedBuffer? InstanceRing { get; set; }

    /// <summary>Starts a frame once the frame before has been shown (see <see cref="MergedBuffer.NewFrame"/>).</summary>
    public void NewFrame() => merged.NewFrame();

    public void Dispose()
    {
        FreeMap();
        merged.Dispose();
        foreach (var batch in casterOrder)
        {
            batch.Instances.Dispose();
        }
        if (patch.Id != 0)
        {
            UnloadTexture(patch);
        }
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

        /// <summary>The GPU copy of <see cref="Transforms"/>, kept between frames.</summary>
        public readonly InstanceBuffer Instances = new();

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
