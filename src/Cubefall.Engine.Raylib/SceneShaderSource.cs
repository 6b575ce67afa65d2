namespace Cubefall.Engine.Raylib;

/// <summary>GLSL 330 programs of the scene pass; the lighting mirrors <c>SceneLighting.Shade</c> and the sky <c>RenderSettings.EvaluateSky</c>.</summary>
internal static class SceneShaderSource
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;

        out vec3 fragWorldPos;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;

        void main()
        {
            fragWorldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = mat3(matNormal) * vertexNormal;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragWorldPos;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec2 textureScale;
        uniform int unlit;
        uniform int opaque;

        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform float lightWrap;
        uniform vec3 cameraPosition;
        uniform vec3 fogColor;
        uniform vec3 fogParams;

        out vec4 finalColor;

        void main()
        {
            vec2 uv = fragTexCoord * textureScale;
            // Engine textures keep row 0 at the top with v pointing up.
            vec4 albedo = texture(texture0, vec2(uv.x, 1.0 - uv.y)) * fragColor * colDiffuse;
            vec3 color;
            if (unlit == 1)
            {
                color = albedo.rgb + emission;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                float ndl = dot(n, -lightDirection);
                float diffuse = max((ndl + lightWrap) / (1.0 + lightWrap), 0.0);
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                color = albedo.rgb * (ambient + lightColor * diffuse) + emission;
            }
            if (fogParams.z > 0.5)
            {
                float f = clamp((distance(fragWorldPos, cameraPosition) - fogParams.x) / (fogParams.y - fogParams.x), 0.0, 1.0);
                color = mix(color, fogColor, f);
            }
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
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            vec2 ndc = vec2(vertexPosition.x / screenSize.x * 2.0 - 1.0, 1.0 - vertexPosition.y / screenSize.y * 2.0);
            gl_Position = vec4(ndc, 1.0, 1.0);
        }
        """;

    /// <summary>Full-screen sky; directions come from the pixel and the camera basis.</summary>
    public const string SkyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;

        uniform sampler2D texture0;
        uniform vec2 resolution;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;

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
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec3 d = normalize(camForward + ndc.x * camRight + ndc.y * camUp);
            vec3 c;
            if (skyMode == 0)
            {
                float curve = max(skyCurve, 0.01);
                c = d.y >= 0.0 ? mix(skyHorizon, skyTop, pow(d.y, curve)) : mix(skyHorizon, skyBottom, pow(-d.y, curve));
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
                c += sunColor * pow(max(toSun, 0.0), 48.0) * sunGlow;
                if (sunDisc.z > 0.5)
                {
                    c = mix(c, vec3(1.0, 0.98, 0.9), smoothstep(sunDisc.x, sunDisc.y, toSun));
                }
            }
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;
}
