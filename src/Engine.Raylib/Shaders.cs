/*
 * Holds the GLSL source of the lit shader as two constant strings, one for each stage. The vertex
 * stage places a mesh by its per-instance matrix and passes world position, normal, colour and
 * texture coordinates on; the fragment stage lights them with one directional light and an ambient
 * term, then fogs them. The shadow functions are spliced in from ShadowPass.FragmentChunk, so both
 * sides must agree on names such as fragWorldPos and viewPos. ShadowPass.LitFragmentFor puts the
 * SHADOWS define after the version line by replacing that exact text, so the line must keep its
 * wording.
 */
namespace Overcity.Engine.Raylib;

/// <summary>The lit, fogged, instanced shader every mesh is drawn with.</summary>
internal static class Shaders
{
    /// <summary>
    /// The instance matrix alone takes a vertex to world space, so mvp is applied to an already
    /// placed point and must not hold a model transform of its own.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragWorldPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragWorldPos = world.xyz;
            // A zero normal (a flat-shaded mesh baked with its corners welded) stays zero: the pixels take
            // the face's own from the slope of the surface.
            vec3 turned = mat3(instanceTransform) * vertexNormal;
            fragNormal = dot(turned, turned) > 0.0 ? normalize(turned) : vec3(0.0);
            fragColor = vertexColor;
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The splice sits after the declarations because its functions read fragWorldPos and viewPos.
    /// Fog keeps a share of the lit colour that falls with distance: with fogRange 100 to 300, a
    /// pixel at 150 keeps (300 - 150) / 200 = 0.75 of it, and from 300 on only the fog colour is
    /// left.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragWorldPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragTexCoord;
        uniform vec4 colDiffuse;
        uniform sampler2D texture0;
        uniform vec2 texScale;
        uniform vec2 texOffset;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        uniform int fogOn;
        uniform int unlit;
        uniform int textured;
        out vec4 finalColor;

        """ + Rendering.ShadowPass.FragmentChunk + """
        void main()
        {
            // The face normal from the slope across the pixel always looks at the eye, as a lit face's does;
            // a vertex normal is turned round on the back of a face.
            bool rounded = dot(fragNormal, fragNormal) > 1e-12;
            vec3 n = normalize(rounded ? fragNormal : cross(dFdx(fragWorldPos), dFdy(fragWorldPos)));
            if (rounded && !gl_FrontFacing) n = -n;
            // Untextured draws skip the sample (a loop no pixel enters costs a software rasteriser nothing).
            vec4 texel = vec4(1.0);
            for (int i = 0; i < textured; i++)
            {
                texel = texture(texture0, fragTexCoord * texScale + texOffset);
            }
            vec3 base = colDiffuse.rgb * fragColor.rgb * texel.rgb;
            vec3 color = base;
            if (unlit == 0)
            {
                float diffuse = max(dot(n, -lightDir), 0.0);
                // x: how much sun reaches the pixel, y: how much sky.
                vec2 shade = shadowVisibility(n, diffuse);
                // A little light from the sky side keeps faces turned from the sun readable.
                float sky = 0.5 + 0.5 * n.y;
                color = base * (ambient * (0.6 + 0.4 * sky) * shade.y + lightColor * diffuse * shade.x);
            }
            if (fogOn == 1)
            {
                float dist = length(fragWorldPos - viewPos);
                float f = clamp((fogRange.y - dist) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                color = mix(fogColor.rgb, color, f);
            }
            finalColor = vec4(color, colDiffuse.a * fragColor.a * texel.a);
        }
        """;
}
