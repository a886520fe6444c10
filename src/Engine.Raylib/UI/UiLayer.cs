/*
 * Turns the engine's interface draw lists into raylib and rlgl calls and gives text layout its
 * glyph widths. UiLayer passes the lists to one UiPainter: world shapes are painted during a
 * camera's 3D pass, then world texts, screen commands and the debug GUI follow in the 2D pass.
 * Engine points count y from the bottom and raylib's window from the top, so screen positions are
 * flipped on the way out. Because rlgl queues vertices, the batch is flushed before clipping,
 * depth, culling or shader state changes, or queued shapes would be drawn under the wrong state.
 * RaylibTextMeasurer and the slanted text drawing have to advance by the same rule, or laid-out
 * text would not match what is painted.
 */
using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Raylib.Rendering;
using Overcity.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineCamera = Overcity.Engine.Rendering.Camera;
using EngineFont = Overcity.Engine.UI.Font;
using RlFont = Raylib_cs.Font;

namespace Overcity.Engine.Raylib.UI;

/// <summary>Glyph advances of a loaded raylib font, for the interface's text layout.</summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    /// <summary>
    /// Advances at the font's base size, keyed by character, so one entry serves all font sizes.
    /// </summary>
    private readonly Dictionary<int, float> advances = [];
    private readonly RlFont font;
    /// <summary>
    /// Kept at 1 or more because Advance divides by it.
    /// </summary>
    private readonly float baseSize;

    public RaylibTextMeasurer(RlFont font)
    {
        this.font = font;
        baseSize = Math.Max(1, font.BaseSize);
    }

    /// <summary>
    /// The engine font passed in is ignored, since one raylib font serves all text. The cached
    /// advance scales linearly: 16 units at base size 32 become 10 pixels at font size 20.
    /// </summary>
    public float Advance(EngineFont? f, char c, float fontSize)
    {
        if (!advances.TryGetValue(c, out float a))
        {
            a = Measure(c);
            advances[c] = a;
        }
        return a * fontSize / baseSize;
    }

    /// <summary>
    /// A glyph with no advance of its own counts as wide as its rectangle in the atlas; DrawSlanted
    /// steps by the same rule. For a character the font lacks, raylib's lookup gives a fallback
    /// glyph, which is then what gets measured.
    /// </summary>
    private unsafe float Measure(int codepoint)
    {
        int i = GetGlyphIndex(font, codepoint);
        var glyph = font.Glyphs[i];
        return glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width;
    }

    /// <summary>
    /// Taken from the size alone, not from the font: size 20 gives a line of 23.
    /// </summary>
    public float LineHeight(EngineFont? f, float fontSize) => fontSize * 1.15f;
}

/// <summary>
/// Paints interface draw lists: quads and triangles through rlgl with their textures and clipping, text
/// runs glyph by glyph. Screen commands go in window pixels; world commands inside a camera's view.
/// </summary>
public sealed class UiPainter(RaylibBackend backend, TextureCache textures)
{
    /// <summary>
    /// Works in gl_FragCoord pixels, which count from the bottom-left, so area and the mask areas
    /// must come in that space. With area (100, 0, 300, 100), pixel (200, 50) gives p = (0.5, 0.5)
    /// and t = 0.5, the middle of a shine located at 0.5. The floors of 1.0 and 0.0001 keep an
    /// empty area or zero width from dividing by zero, and the clamp on m keeps the sample inside
    /// the mask sprite's own part of its texture.
    /// </summary>
    private const string EffectFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float mixFactor;
        uniform float shineLocation;
        uniform float shineWidth;
        uniform float emissionGain;
        uniform vec4 area;
        uniform sampler2D maskTexture;
        uniform int useMask;
        uniform vec4 maskArea;
        uniform vec4 maskUv;
        uniform sampler2D outerMaskTexture;
        uniform int useOuterMask;
        uniform vec4 outerMaskArea;
        uniform vec4 outerMaskUv;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            c.rgb = mix(c.rgb, vec3(grey), clamp(mixFactor, 0.0, 1.0));
            // The shine is a band across the image's diagonal, placed by its location 0..1.
            vec2 p = (gl_FragCoord.xy - area.xy) / max(area.zw - area.xy, vec2(1.0));
            float t = (p.x + p.y) * 0.5;
            float band = 1.0 - smoothstep(0.0, max(shineWidth, 0.0001), abs(t - shineLocation));
            c.rgb += band * emissionGain;
            if (useMask == 1)
            {
                // The mask sprite stretched over the mask's area cuts by its alpha.
                vec2 m = (gl_FragCoord.xy - maskArea.xy) / max(maskArea.zw - maskArea.xy, vec2(1.0));
                vec2 uv = mix(maskUv.xy, maskUv.zw, clamp(m, 0.0, 1.0));
                c.a *= texture(maskTexture, uv).a;
            }
            if (useOuterMask == 1)
            {
                vec2 m = (gl_FragCoord.xy - outerMaskArea.xy) / max(outerMaskArea.zw - outerMaskArea.xy, vec2(1.0));
                vec2 uv = mix(outerMaskUv.xy, outerMaskUv.zw, clamp(m, 0.0, 1.0));
                c.a *= texture(outerMaskTexture, uv).a;
            }
            finalColor = c;
        }
        """;

    /// <summary>
    /// Means something only while clipping is true.
    /// </summary>
    private Rect currentClip;
    /// <summary>
    /// Mirrors whether scissoring is on, so SetClip can skip calls that change nothing. It holds
    /// only if scissor mode is changed through SetClip alone during a paint.
    /// </summary>
    private bool clipping;
    private Shader effect;
    /// <summary>
    /// The shader is built at the first command that needs it, when a GL context is sure to exist.
    /// </summary>
    private bool effectLoaded;
    private int locMix, locLocation, locWidth, locGain, locArea, locMaskTexture, locUseMask, locMaskArea, locMaskUv;
    private int locOuterTexture, locUseOuter, locOuterArea, locOuterUv;

    /// <summary>
    /// Picks the commands that need the effect shader. The rest stay on the default one and can
    /// share a batch, since each effect costs a flush before and after.
    /// </summary>
    private static bool HasEffect(in UiDrawCommand c) =>
        c.MaskSprite is not null || (c.Material is { } m && (m.HasProperty("_MixFactor") || m.HasProperty("_ShineLocation")));

    /// <summary>
    /// Switches to the effect shader and sets its inputs for one command; EndEffect must follow
    /// once the command's vertices are queued. Uniforms keep their values between commands, so the
    /// switches and factors are set anew each time.
    /// </summary>
    private void BeginEffect(in UiDrawCommand c)
    {
        if (!effectLoaded)
        {
            effectLoaded = true;
            // The null vertex source selects raylib's default vertex shader, which supplies
            // fragTexCoord and fragColor.
            effect = LoadShaderFromMemory(null, EffectFragment);
            locMix = GetShaderLocation(effect, "mixFactor");
            locLocation = GetShaderLocation(effect, "shineLocation");
            locWidth = GetShaderLocation(effect, "shineWidth");
            locGain = GetShaderLocation(effect, "emissionGain");
            locArea = GetShaderLocation(effect, "area");
            locMaskTexture = GetShaderLocation(effect, "maskTexture");
            locUseMask = GetShaderLocation(effect, "useMask");
            locMaskArea = GetShaderLocation(effect, "maskArea");
            locMaskUv = GetShaderLocation(effect, "maskUv");
            locOuterTexture = GetShaderLocation(effect, "outerMaskTexture");
            locUseOuter = GetShaderLocation(effect, "useOuterMask");
            locOuterArea = GetShaderLocation(effect, "outerMaskArea");
            locOuterUv = GetShaderLocation(effect, "outerMaskUv");
        }
        // A command may come here for its mask alone, without a material.
        var m = c.Material ?? NoEffect;
        // Sends what earlier commands queued, so it is drawn with the shader it was meant for.
        Rlgl.DrawRenderBatchActive();
        BeginShaderMode(effect);
        SetShaderValue(effect, locMix, m.GetFloat("_MixFactor"), ShaderUniformDataType.Float);
        // Inside the area t runs from 0 to 1, so a location of -10 is at least 10 away from each
        // pixel and no band shows for any width up to that.
        SetShaderValue(effect, locLocation, m.HasProperty("_ShineLocation") ? m.GetFloat("_ShineLocation") : -10f, ShaderUniformDataType.Float);
        SetShaderValue(effect, locWidth, m.GetFloat("_ShineWidth"), ShaderUniformDataType.Float);
        SetShaderValue(effect, locGain, m.GetFloat("_EmissionGain"), ShaderUniformDataType.Float);
        // The command's area in framebuffer pixels (from the bottom-left, as the engine's screen points are).
        float x0 = MathF.Min(MathF.Min(c.P0.X, c.P1.X), MathF.Min(c.P2.X, c.P3.X));
        float x1 = MathF.Max(MathF.Max(c.P0.X, c.P1.X), MathF.Max(c.P2.X, c.P3.X));
        float y0 = MathF.Min(MathF.Min(c.P0.Y, c.P1.Y), MathF.Min(c.P2.Y, c.P3.Y));
        float y1 = MathF.Max(MathF.Max(c.P0.Y, c.P1.Y), MathF.Max(c.P2.Y, c.P3.Y));
        // The corners go in without the flip that Map makes, because gl_FragCoord also counts y
        // from the bottom. Taking the least and greatest of all four lets them come in any order.
        SetShaderValue(effect, locArea, new Vector4(x0, y0, x1, y1), ShaderUniformDataType.Vec4);
        SetShaderValue(effect, locUseMask, c.MaskSprite is null ? 0 : 1, ShaderUniformDataType.Int);
        if (c.MaskSprite is { } mask)
        {
            var a = c.MaskArea;
            SetShaderValue(effect, locMaskArea, new Vector4(a.XMin, a.YMin, a.XMax, a.YMax), ShaderUniformDataType.Vec4);
            SetShaderValue(effect, locMaskUv, mask.Uv, ShaderUniformDataType.Vec4);
            // raylib forgets extra texture bindings whenever a batch is drawn, so this has to come
            // after the flush above, with no further flush before the command's own vertices are
            // queued.
            SetShaderValueTexture(effect, locMaskTexture, new Texture2D { Id = textures.Resolve(mask.Texture) });
        }
        SetShaderValue(effect, locUseOuter, c.OuterMaskSprite is null ? 0 : 1, ShaderUniformDataType.Int);
        if (c.OuterMaskSprite is { } outer)
        {
            var a = c.OuterMaskArea;
            SetShaderValue(effect, locOuterArea, new Vector4(a.XMin, a.YMin, a.XMax, a.YMax), ShaderUniformDataType.Vec4);
            SetShaderValue(effect, locOuterUv, outer.Uv, ShaderUniformDataType.Vec4);
            SetShaderValueTexture(effect, locOuterTexture, new Texture2D { Id = textures.Resolve(outer.Texture) });
        }
    }

    /// <summary>
    /// Used for commands that have a mask sprite but no material.
    /// </summary>
    private readonly Overcity.Engine.Rendering.Material NoEffect = new(Maths.Color.White, "UI/Default");

    /// <summary>
    /// Draws the queued vertices while the shader and this command's uniforms still hold, then
    /// returns to the default shader.
    /// </summary>
    private static void EndEffect()
    {
        Rlgl.DrawRenderBatchActive();
        EndShaderMode();
    }

    /// <summary>Paints the screen-space commands of a list (world ones are left to <see cref="PaintWorld"/>).</summary>
    public void PaintScreen(UiDrawList list, int screenHeight)
    {
        // Flushed first, so geometry queued earlier is still drawn with depth test and culling as
        // they were.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        // Assumes scissoring is off on entry; the last SetClip call below leaves it off for the
        // next paint.
        clipping = false;
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            // A fully clear command (a touch area, a faded-out screen) changes no pixel; a software rasteriser
            // would still blend every one it covers.
            if (c.World || GlSpace.ToRaylib(c.Color).A == 0)
            {
                continue;
            }
            // Set before the effect begins: a change of clip flushes the batch, which would drop
            // the mask textures BeginEffect binds.
            SetClip(c.Clipped, c.Clip, screenHeight);
            bool effectOn = HasEffect(c);
            if (effectOn)
            {
                BeginEffect(c);
            }
            if (c.Kind == UiDrawKind.Text)
            {
                DrawRun(c, screenHeight);
            }
            else
            {
                DrawShape(c, false, screenHeight);
            }
            if (effectOn)
            {
                EndEffect();
            }
        }
        SetClip(false, default, screenHeight);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Paints the world-space commands of a list inside the current camera's view.</summary>
    public void PaintWorld(UiDrawList list, EngineCamera camera)
    {
        var commands = list.Commands;
        bool any = false;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            // Texts are left to PaintWorldText, which draws them in window pixels after the 3D
            // pass.
            if (!c.World || c.Kind == UiDrawKind.Text)
            {
                continue;
            }
            // State is touched at the first world shape only, so a list without any costs no
            // flush.
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                // Shapes of a canvas often share a plane. With no depth written, an earlier one
                // cannot reject a later one, and list order decides what lies on top.
                Rlgl.DisableDepthMask();
                any = true;
            }
            // The height is 0 because Map does not use it for world points.
            DrawShape(c, true, 0);
        }
        if (any)
        {
            // The shapes must be drawn before depth writes and culling come back on.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>Texts of world-space canvases, placed where the camera sees them and sized by distance.</summary>
    public void PaintWorldText(UiDrawList list, EngineCamera camera, int screenHeight)
    {
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            if (!c.World || c.Kind != UiDrawKind.Text)
            {
                continue;
            }
            var p = camera.WorldToScreenPoint(c.P0);
            // Skips points behind the camera or at its near plane, which also keeps the
            // perspective division below away from zero.
            if (p.Z <= camera.NearClipPlane)
            {
                continue;
            }
            // Pixels covered by one metre at the text's depth. With 1080 pixels, a 60 degree view
            // and depth 10, that is 1080 / (20 * 0.577), about 93.5; an orthographic size of 5
            // gives 108 at any depth.
            float pixelsPerMetre = camera.Orthographic
                ? camera.PixelHeight / (2f * camera.OrthographicSize)
                : camera.PixelHeight / (2f * p.Z * MathF.Tan(camera.FieldOfView * 0.5f * Maths.Quat.Deg2Rad));
            // A copy, so the list's own command keeps its world position and its size in metres.
            var run = c;
            run.P0 = new Vector3(p.X, p.Y, 0f);
            run.FontSize = c.FontSize * pixelsPerMetre;
            // Text under two pixels high is left out: at 93.5 pixels a metre, a size of 0.02 comes
            // to 1.87 and is dropped.
            if (run.FontSize >= 2f)
            {
                DrawRun(run, screenHeight);
            }
        }
    }

    /// <summary>
    /// Turns clipping on, off or to another rectangle, and returns early when nothing changes so
    /// that neighbouring commands stay in one batch.
    /// </summary>
    private void SetClip(bool clipped, Rect clip, int screenHeight)
    {
        if (clipped == clipping && (!clipped || clip == currentClip))
        {
            return;
        }
        // Scissoring acts when a batch is drawn, so shapes queued under the old clip go out first.
        Rlgl.DrawRenderBatchActive();
        if (clipped)
        {
            // raylib wants the top-left corner counted from the top: in a window 1080 high, a clip
            // whose YMax is 300 starts at y = 780. A negative size becomes 0, which lets nothing
            // through.
            int x = (int)MathF.Floor(clip.X), y = (int)MathF.Floor(screenHeight - clip.YMax);
            BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(clip.Width)), Math.Max(0, (int)MathF.Ceiling(clip.Height)));
        }
        else
        {
            EndScissorMode();
        }
        clipping = clipped;
        currentClip = clip;
    }

    /// <summary>
    /// Draws one quad or triangle for the screen and world paths alike; world selects how Map
    /// places the corners. The caller has already set clipping, shader and depth state.
    /// </summary>
    private void DrawShape(in UiDrawCommand c, bool world, int screenHeight)
    {
        var color = GlSpace.ToRaylib(c.Color);
        // A command without a texture gets the default white one, so its colour shows unchanged.
        Rlgl.SetTexture(textures.Resolve(c.Texture));
        if (c.Kind == UiDrawKind.Quad)
        {
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            // Quads go counter-clockwise on screen: bottom-left, bottom-right, top-right, top-left.
            Vertex(Map(c.P0, world, screenHeight), c.Uv0);
            Vertex(Map(c.P3, world, screenHeight), c.Uv3);
            Vertex(Map(c.P2, world, screenHeight), c.Uv2);
            Vertex(Map(c.P1, world, screenHeight), c.Uv1);
            Rlgl.End();
        }
        else
        {
            // As a quad with its last corner doubled: changing rlgl's mode would drop the texture.
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Vertex(Map(c.P0, world, screenHeight), c.Uv0);
            Vertex(Map(c.P1, world, screenHeight), c.Uv1);
            Vertex(Map(c.P2, world, screenHeight), c.Uv2);
            Vertex(Map(c.P2, world, screenHeight), c.Uv2);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// World points go to GL space. Screen points have y turned over: with a height of 1080, y =
    /// 100 becomes 980.
    /// </summary>
    private static Vector3 Map(Vector3 p, bool world, int screenHeight) =>
        world ? GlSpace.ToGl(p) : new Vector3(p.X, screenHeight - p.Y, 0f);

    /// <summary>
    /// The texture coordinate goes first, because rlgl stores the current one with each vertex as
    /// it is issued.
    /// </summary>
    private static void Vertex(Vector3 p, Vector2 uv)
    {
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Draws one line of text from a slice of the command's string; Start and the length read must
    /// lie inside it. P0 is in screen pixels counted from the bottom, which is why PaintWorldText
    /// projects its runs before calling this.
    /// </summary>
    private unsafe void DrawRun(in UiDrawCommand c, int screenHeight)
    {
        if (c.Text is null || c.Length <= 0)
        {
            return;
        }
        var font = backend.Font;
        // Bounds the stack buffer at 512 integers, or 2048 bytes; characters past that are not
        // drawn.
        int n = Math.Min(c.Length, 512);
        int* codepoints = stackalloc int[n];
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            char ch = c.Text[c.Start + i];
            // A surrogate pair is two chars but one code point, so count can end up below n. The
            // extra step of i passes over the second half.
            if (char.IsHighSurrogate(ch) && i + 1 < n)
            {
                codepoints[count++] = char.ConvertToUtf32(ch, c.Text[c.Start + i + 1]);
                i++;
                continue;
            }
            codepoints[count++] = ch;
        }
        // Runs give the top-left of the line; raylib draws from the top of the glyph box.
        var position = new Vector2(MathF.Round(c.P0.X), MathF.Round(screenHeight - c.P0.Y));
        var color = GlSpace.ToRaylib(c.Color);
        bool bold = c.Style is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool italic = c.Style is FontStyle.Italic or FontStyle.BoldAndItalic;
        // One face ships: bold is the run drawn twice a little apart with the layout's wider spacing, italic
        // the glyphs slanted.
        float spacing = bold ? c.FontSize * Text.BoldWidening : 0f;
        int passes = bold ? 2 : 1;
        for (int pass = 0; pass < passes; pass++)
        {
            // The second pass of bold sits 3.5 percent of the size to the right, but at least one
            // pixel: size 40 gives 1.4, size 20 gives 1 instead of 0.7.
            var at = position + new Vector2(pass * MathF.Max(1f, c.FontSize * 0.035f), 0f);
            if (italic)
            {
                DrawSlanted(font, codepoints, count, at, c.FontSize, spacing, color);
            }
            else
            {
                DrawTextCodepoints(font, codepoints, count, at, c.FontSize, spacing, color);
            }
        }
    }

    /// <summary>
    /// The shift of a glyph's top as a share of its box height: a box 30 pixels high leans 6
    /// pixels.
    /// </summary>
    private const float Slant = 0.2f;

    /// <summary>
    /// Stands in for DrawTextCodepoints when the run is italic, as that call can only draw upright
    /// boxes. Takes the position as the top-left in window pixels and expects font to be the one
    /// the layout measured.
    /// </summary>
    private static unsafe void DrawSlanted(RlFont font, int* codepoints, int count, Vector2 at, float size, float spacing, Raylib_cs.Color color)
    {
        float scale = size / Math.Max(1, font.BaseSize);
        // The margin round each glyph in the atlas. It is added to the quad and to the texture
        // rectangle alike, so the glyph keeps its scale and its soft edges are not cut.
        float pad = font.GlyphPadding;
        float x = at.X;
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        float tw = font.Texture.Width, th = font.Texture.Height;
        for (int k = 0; k < count; k++)
        {
            int i = GetGlyphIndex(font, codepoints[k]);
            var rec = font.Recs[i];
            var glyph = font.Glyphs[i];
            // Blanks draw no quad but still move x below.
            if (codepoints[k] != ' ' && codepoints[k] != '\t')
            {
                // At size 16 with a base size of 32 the scale is 0.5, so an offset of 2 with
                // padding 4 puts the left edge 1 pixel before x.
                float x0 = x + (glyph.OffsetX - pad) * scale, y0 = at.Y + (glyph.OffsetY - pad) * scale;
                float w = (rec.Width + 2f * pad) * scale, h = (rec.Height + 2f * pad) * scale;
                // Divided by the atlas size, since texture coordinates run from 0 to 1.
                float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th, u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
                // Tops lean right, bottoms stay: counter-clockwise from the top-left.
                float lean = h * Slant;
                Rlgl.TexCoord2f(u0, v0);
                Rlgl.Vertex2f(x0 + lean, y0);
                Rlgl.TexCoord2f(u0, v1);
                Rlgl.Vertex2f(x0, y0 + h);
                Rlgl.TexCoord2f(u1, v1);
                Rlgl.Vertex2f(x0 + w, y0 + h);
                Rlgl.TexCoord2f(u1, v0);
                Rlgl.Vertex2f(x0 + w + lean, y0);
            }
            // Same fallback to the rectangle's width as in Measure. The spacing is already in
            // pixels, so it is not scaled.
            x += (glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width) * scale + spacing;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}

/// <summary>Paints the canvases (world ones in each camera, screen ones over everything) and then the debug GUI.</summary>
public sealed class UiLayer(RaylibBackend backend, TextureCache textures) : IRaylibLayer
{
    /// <summary>
    /// One painter for all passes, so the effect shader is loaded once and the clip state is kept
    /// in one place.
    /// </summary>
    private readonly UiPainter painter = new(backend, textures);

    public int Order => 500;

    /// <summary>
    /// World canvases are painted for the main camera only, so several cameras drawing one frame do
    /// not blend them repeatedly. With no main camera, whichever camera is being drawn paints them.
    /// </summary>
    public void Draw3D(Engine engine, EngineCamera camera)
    {
        var canvasCamera = engine.Rendering.Main;
        if (camera == canvasCamera || canvasCamera is null)
        {
            painter.PaintWorld(engine.UI.DrawList, camera);
        }
    }

    /// <summary>
    /// Later paints cover earlier ones: world texts lie under the screen interface, and the debug
    /// GUI lies over both. Without a main camera there is no view to project world texts through,
    /// so they are left out.
    /// </summary>
    public void Draw2D(Engine engine)
    {
        int height = GetScreenHeight();
        if (engine.Rendering.Main is { } camera)
        {
            painter.PaintWorldText(engine.UI.DrawList, camera, height);
        }
        painter.PaintScreen(engine.UI.DrawList, height);
        painter.PaintScreen(engine.Gui.DrawList, height);
    }
}
