using System.Numerics;
using Overcity.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineCamera = Overcity.Engine.Rendering.Camera;

namespace Overcity.Engine.Raylib.Rendering;

/// <summary>
/// Cameras that draw to the screen with named passes (crosshatch, fade) or below full resolution draw into
/// an offscreen image first; presenting it scales it to the camera's area through the passes.
/// </summary>
public sealed class PostProcessor : IDisposable
{
    private const string CrosshatchFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float strength;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            float lum = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            vec2 p = gl_FragCoord.xy;
            // Darker tones get more stroke directions, like pen shading.
            float ink = 1.0;
            if (lum < 0.72 && mod(p.x + p.y, 9.0) < 1.2) ink = 0.5;
            if (lum < 0.52 && mod(p.x - p.y, 9.0) < 1.2) ink = 0.38;
            if (lum < 0.34 && mod(p.x + p.y - 4.5, 9.0) < 1.2) ink = 0.24;
            if (lum < 0.18 && mod(p.x - p.y - 4.5, 9.0) < 1.2) ink = 0.1;
            vec3 paper = mix(c.rgb, vec3(0.96, 0.94, 0.88), 0.55);
            vec3 shaded = paper * ink;
            finalColor = vec4(mix(c.rgb, shaded, strength), 1.0) * fragColor * colDiffuse;
        }
        """;

    // Edge smoothing: where the picture steps sharply from light to dark, blend along the edge, not across it,
    // so long thin edges (window bands, kerbs, roof lines) stop stair-stepping. One pass over the picture.
    private const string SmoothFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 m = texture(texture0, uv).rgb;
            float lm = luma(m);
            float a = luma(texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb);
            float b = luma(texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb);
            float c = luma(texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb);
            float d = luma(texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb);
            float lo = min(lm, min(min(a, b), min(c, d)));
            float hi = max(lm, max(max(a, b), max(c, d)));
            // The edge runs across the steepest change of brightness; blend along it.
            vec2 along = vec2(-((a + b) - (c + d)), (a + c) - (b + d));
            float damp = max((a + b + c + d) * 0.03125, 1.0 / 128.0);
            along = clamp(along / (min(abs(along.x), abs(along.y)) + damp), vec2(-8.0), vec2(8.0)) * texel;
            vec3 near = 0.5 * (texture(texture0, uv - along / 6.0).rgb + texture(texture0, uv + along / 6.0).rgb);
            vec3 wide = 0.5 * near + 0.25 * (texture(texture0, uv - along * 0.5).rgb + texture(texture0, uv + along * 0.5).rgb);
            float lw = luma(wide);
            vec3 smoothed = (lw < lo || lw > hi) ? near : wide;
            // Flat parts of the picture stay as they are.
            vec3 result = hi - lo < max(0.0312, hi * 0.125) ? m : smoothed;
            finalColor = vec4(result, 1.0) * fragColor * colDiffuse;
        }
        """;

    private Shader crosshatch;
    private Shader smooth;
    private int strengthLoc = -1;
    private int texelLoc = -1;
    private RenderTexture2D target;
    private bool loaded;

    /// <summary>Whether a camera needs the offscreen image, and at what fraction of the screen's size.</summary>
    public bool Wants(Engine engine, EngineCamera camera, out float scale)
    {
        scale = Math.Clamp(engine.Quality.ResolutionScale, 0.25f, 1f);
        if (camera.TargetTexture is not null)
        {
            return false;
        }
        return scale < 0.999f || camera.PostPasses.Count > 0 || engine.Quality.AntiAliasingSamples > 1;
    }

    /// <summary>The offscreen image for this frame's camera, at least the scaled screen size.</summary>
    public RenderTexture2D Target(int screenWidth, int screenHeight, float scale)
    {
        int w = Math.Max(1, (int)(screenWidth * scale)), h = Math.Max(1, (int)(screenHeight * scale));
        if (target.Id == 0 || target.Texture.Width != w || target.Texture.Height != h)
        {
            if (target.Id != 0)
            {
                UnloadRenderTexture(target);
            }
            target = LoadRenderTexture(w, h);
            SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        }
        return target;
    }

    /// <summary>Draws the camera's part of the offscreen image to the screen through its passes.</summary>
    public void Present(Engine engine, EngineCamera camera, RenderTexture2D image, float scale)
    {
        EnsureLoaded();
        int screenHeight = GetScreenHeight();
        var rect = camera.PixelRect;
        var source = new Rectangle(rect.X * scale, rect.Y * scale, rect.Width * scale, -rect.Height * scale);
        var dest = new Rectangle(rect.X, screenHeight - rect.Y - rect.Height, rect.Width, rect.Height);
        bool hatch = camera.PostPasses.Contains(PostPasses.Crosshatch);
        if (hatch)
        {
            float strength = Math.Clamp(engine.Rendering.PassParameters(PostPasses.Crosshatch).GetFloat("_Strength"), 0f, 1f);
            SetShaderValue(crosshatch, strengthLoc, strength, ShaderUniformDataType.Float);
            BeginShaderMode(crosshatch);
        }
        // The pen-and-ink look draws its own strokes; smoothing is for the plain picture.
        bool smoothEdges = !hatch && engine.Quality.AntiAliasingSamples > 1;
        if (smoothEdges)
        {
            SetShaderValue(smooth, texelLoc, new Vector2(1f / image.Texture.Width, 1f / image.Texture.Height), ShaderUniformDataType.Vec2);
            BeginShaderMode(smooth);
        }
        // A camera that clears its background paints every pixel of its rectangle: its picture replaces what the
        // cameras before it drew. Blended, the alpha that its translucent draws (glass, contact shadows) left in
        // the picture would let the earlier picture show through as a faint copy.
        bool covers = camera.ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor;
        if (covers)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
        }
        DrawTexturePro(image.Texture, source, dest, Vector2.Zero, 0f, Color.White);
        if (hatch || smoothEdges)
        {
            EndShaderMode();
        }
        if (covers)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        if (camera.PostPasses.Contains(PostPasses.Fade))
        {
            var fade = engine.Rendering.PassParameters(PostPasses.Fade).Color;
            if (fade.A > 0f)
            {
                DrawRectangle((int)dest.X, (int)dest.Y, (int)dest.Width, (int)dest.Height, GlSpace.ToRaylib(fade));
            }
        }
        Rlgl.DrawRenderBatchActive();
    }

    private void EnsureLoaded()
    {
        if (loaded)
        {
            return;
        }
        loaded = true;
        crosshatch = LoadShaderFromMemory(null, CrosshatchFragment);
        strengthLoc = GetShaderLocation(crosshatch, "strength");
        smooth = LoadShaderFromMemory(null, SmoothFragment);
        texelLoc = GetShaderLocation(smooth, "texel");
    }

    public void Dispose()
    {
        if (target.Id != 0)
        {
            UnloadRenderTexture(target);
        }
        if (loaded)
        {
            UnloadShader(crosshatch);
            UnloadShader(smooth);
        }
    }
}
