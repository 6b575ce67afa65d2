/*
 * Builds the GLSL source text for lit meshes and for the sky; it only assembles strings and keeps
 * no state. A lit program comes from calling LitVertex and LitFragment with the same flags: Header
 * turns the flags into #define lines, and the #ifdef blocks of the fixed bodies then keep or drop
 * their parts. The Lighting text is spliced into both bodies under opposite conditions, so after
 * preprocessing just one stage computes light. The sky pair has no variants: its constants carry
 * their own #version line and are used as they stand.
 */
namespace Cubefall.Engine.Raylib;

/// <summary>GLSL 330 programs of the scene pass; the lighting mirrors <c>SceneLighting.Shade</c> and the sky <c>RenderSettings.EvaluateSky</c>.</summary>
internal static class SceneShaderSource
{
    /// <summary>The lit program's optional parts; a draw takes the cheapest program that shades it the same.</summary>
    [Flags]
    public enum LitFeatures
    {
        /// <summary>
        /// With no flag set the header is the #version line alone: the vertex stage does the
        /// lighting, and the fragment stage only adds emission and settles alpha.
        /// </summary>
        None = 0,
        /// <summary>Samples the material's texture (without it, albedo is vertex colour times material colour).</summary>
        Textured = 1,
        /// <summary>Linear distance fog.</summary>
        Fog = 2,
        /// <summary>Lights per pixel from the interpolated normal; without it, per vertex (exact for flat faces).</summary>
        PixelLight = 4,
        /// <summary>
        /// 1 | 2 | 4 = 7, so the combinations fill 0 to 7 without gaps.
        /// </summary>
        All = Textured | Fog | PixelLight,
    }

    /// <summary>
    /// Three independent flags give 2 × 2 × 2 = 8 combinations, one more than the value of All. It
    /// is a literal, not derived from the enum, so a fourth flag means raising it to 16 by hand.
    /// </summary>
    public const int LitVariantCount = 8;

    /// <summary>
    /// The header goes first because GLSL wants #version ahead of other code and the #ifdef tests
    /// must see the defines. Pass the flags given to LitFragment: a fragment stage built with Fog
    /// reads fragToCamera, which a vertex stage built without Fog never declares, and the program
    /// would not link.
    /// </summary>
    public static string LitVertex(LitFeatures f) => Header(f) + LitVertexBody;
    /// <summary>
    /// The lighting uniforms exist in this stage only with PixelLight; otherwise they belong to the
    /// vertex stage, and fragColor arrives already lit.
    /// </summary>
    public static string LitFragment(LitFeatures f) => Header(f) + LitFragmentBody;

    /// <summary>
    /// Textured | Fog (3) gives the #version line, then "#define TEXTURED" and "#define FOG". Each
    /// needs its own newline, since a directive runs to the end of its line. The names must match
    /// those tested in the bodies: a misspelt one still compiles but silently leaves its part out.
    /// </summary>
    private static string Header(LitFeatures f) =>
        "#version 330\n" +
        ((f & LitFeatures.Textured) != 0 ? "#define TEXTURED\n" : "") +
        ((f & LitFeatures.Fog) != 0 ? "#define FOG\n" : "") +
        ((f & LitFeatures.PixelLight) != 0 ? "#define PIXEL_LIGHT\n" : "");

    /// <summary>Half-Lambert sun and sky/ground ambient, shared by the vertex and the pixel lighting.</summary>
    private const string Lighting = """
        uniform int unlit;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform float lightWrap;

        vec3 light(vec3 n)
        {
            if (unlit == 1) return vec3(1.0);
            float ndl = dot(n, -lightDirection);
            float diffuse = max((ndl + lightWrap) / (1.0 + lightWrap), 0.0);
            return mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + lightColor * diffuse;
        }

        """;

    /// <summary>
    /// The blank line before each closing quote matters: it ends the text with a newline, so the
    /// "#ifndef" joined on next starts its own line. In the pixel variant the normal goes out
    /// unnormalised, because interpolation changes its length and the fragment stage normalises it
    /// anyway. The v flip comes after scaling: v 0.25 at scale 2 becomes 0.5, then 1 - 0.5 = 0.5.
    /// </summary>
    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec2 textureScale;
        uniform vec3 cameraPosition;

        out vec4 fragColor;
        #ifdef PIXEL_LIGHT
        out vec3 fragNormal;
        #endif
        #ifdef TEXTURED
        out vec2 fragTexCoord;
        #endif
        #ifdef FOG
        out vec3 fragToCamera;
        #endif

        """ + "#ifndef PIXEL_LIGHT\n" + Lighting + "#endif\n" + """

        void main()
        {
            vec3 n = mat3(matNormal) * vertexNormal;
        #ifdef PIXEL_LIGHT
            fragNormal = n;
            fragColor = vertexColor * colDiffuse;
        #else
            // Every vertex of a face has the face's normal, so lighting the corners lights the whole face.
            fragColor = vec4(vertexColor.rgb * colDiffuse.rgb * light(normalize(n)), vertexColor.a * colDiffuse.a);
        #endif
        #ifdef TEXTURED
            // Engine textures keep row 0 at the top with v pointing up.
            vec2 uv = vertexTexCoord * textureScale;
            fragTexCoord = vec2(uv.x, 1.0 - uv.y);
        #endif
        #ifdef FOG
            fragToCamera = (matModel * vec4(vertexPosition, 1.0)).xyz - cameraPosition;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Emission is added after lighting, so shade does not dim it, but before fog, so distance
    /// still hides it. For fog from 10 to 50 units, fogRamp is (0.025, -0.25): at 30 units 0.75 -
    /// 0.25 = 0.5, half fog. The length is taken per pixel because the vector interpolates linearly
    /// across a triangle and its length does not. Fog leaves alpha alone, and opaque == 1 writes
    /// 1.0 whatever alpha the texture or colours give.
    /// </summary>
    private const string LitFragmentBody = """
        in vec4 fragColor;
        #ifdef PIXEL_LIGHT
        in vec3 fragNormal;
        #endif
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        #ifdef FOG
        in vec3 fragToCamera;
        uniform vec3 fogColor;
        // Distance times x plus y is the fog amount before clamping.
        uniform vec2 fogRamp;
        #endif

        uniform vec3 emission;
        uniform int opaque;

        out vec4 finalColor;

        """ + "#ifdef PIXEL_LIGHT\n" + Lighting + "#endif\n" + """

        void main()
        {
            vec4 albedo = fragColor;
        #ifdef TEXTURED
            albedo *= texture(texture0, fragTexCoord);
        #endif
        #ifdef PIXEL_LIGHT
            vec3 color = albedo.rgb * light(normalize(fragNormal)) + emission;
        #else
            vec3 color = albedo.rgb + emission;
        #endif
        #ifdef FOG
            color = mix(color, fogColor, clamp(length(fragToCamera) * fogRamp.x + fogRamp.y, 0.0, 1.0));
        #endif
            finalColor = vec4(color, opaque == 1 ? 1.0 : albedo.a);
        }
        """;

    /// <summary>
    /// Places raylib's 2D rectangle (screen coordinates) on the far plane, so the sky drawn after the opaque meshes
    /// shades only the pixels they left uncovered.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform vec2 screenSize;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        // The view ray through the point, unnormalised: linear across the screen, so the corners' rays interpolate exactly.
        out vec3 fragRay;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            vec2 ndc = vec2(vertexPosition.x / screenSize.x * 2.0 - 1.0, 1.0 - vertexPosition.y / screenSize.y * 2.0);
            fragRay = camForward + ndc.x * camRight + ndc.y * camUp;
            gl_Position = vec4(ndc, 1.0, 1.0);
        }
        """;

    /// <summary>Full-screen sky; directions come from the view ray through each pixel.</summary>
    public const string SkyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragRay;

        uniform sampler2D texture0;

        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        uniform float skyCurve;
        uniform int skyMode;
        uniform vec4 skyMaterialColor;

        uniform float fogEnabled;
        uniform vec3 fogColor;
        uniform float horizonBand;

        uniform float hasSun;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform float sunGlow;
        uniform vec3 sunDisc;

        out vec4 finalColor;

        const float PI = 3.14159265358979;

        void main()
        {
            vec3 d = normalize(fragRay);
            vec3 c;
            if (skyMode == 0)
            {
                float curve = max(skyCurve, 0.01);
                // One pow: both arms of a select would be evaluated.
                c = mix(skyHorizon, d.y >= 0.0 ? skyTop : skyBottom, pow(abs(d.y), curve));
            }
            else
            {
                c = skyMaterialColor.rgb;
                if (skyMode == 2)
                {
                    vec2 uv = vec2(atan(d.x, d.z) / (2.0 * PI) + 0.5, asin(clamp(d.y, -1.0, 1.0)) / PI + 0.5);
                    // Level 0: mip selection would see a jump at the seam of the wrap.
                    c *= textureLod(texture0, vec2(uv.x, 1.0 - uv.y), 0.0).rgb;
                }
            }
            if (fogEnabled > 0.5)
            {
                c = mix(fogColor, c, smoothstep(0.0, max(horizonBand, 0.0001), abs(d.y)));
            }
            if (hasSun > 0.5)
            {
                float toSun = dot(d, -sunDirection);
                // x^48 by squaring: a software rasteriser pays far more for pow's log and exp.
                float s = max(toSun, 0.0);
                float s2 = s * s;
                float s4 = s2 * s2;
                float s8 = s4 * s4;
                float s16 = s8 * s8;
                c += sunColor * (s16 * s16 * s16) * sunGlow;
                if (sunDisc.z > 0.5)
                {
                    c = mix(c, vec3(1.0, 0.98, 0.9), smoothstep(sunDisc.x, sunDisc.y, toSun));
                }
            }
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;
}
