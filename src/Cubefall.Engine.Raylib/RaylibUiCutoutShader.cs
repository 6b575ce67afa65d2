using System.Numerics;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.UI;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Cubefall.Engine.Raylib;

/// <summary>
/// Draws UI graphics with holes: a shader that multiplies the drawn alpha by what the cut-outs leave, each hole a
/// sprite's alpha over its rectangle or an anti-aliased rounded rectangle. It also greys, so a cut graphic
/// does not need the greyscale shader at the same time.
/// </summary>
internal sealed unsafe class RaylibUiCutoutShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 fragPos;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragPos = vertexPosition.xy;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Rectangles are in raylib's pixel space (top-left origin); shape = (radius, has sprite, alpha, unused).
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 fragPos;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float effectAmount;
        uniform float premultiplied;
        uniform int cutCount;
        uniform vec4 cutRect[4];
        uniform vec4 cutShape[4];
        uniform sampler2D cutTex0;
        uniform sampler2D cutTex1;
        uniform sampler2D cutTex2;
        uniform sampler2D cutTex3;
        out vec4 finalColor;

        float roundedBox(vec2 p, vec4 rect, float radius)
        {
            vec2 hs = rect.zw * 0.5;
            float r = clamp(radius, 0.0, min(hs.x, hs.y));
            vec2 d = abs(p - (rect.xy + hs)) - hs + vec2(r);
            float dist = length(max(d, vec2(0.0))) + min(max(d.x, d.y), 0.0) - r;
            return clamp(0.5 - dist, 0.0, 1.0);
        }

        float hole(vec4 rect, vec4 shape, sampler2D tex)
        {
            if (rect.z <= 0.0 || rect.w <= 0.0) return 0.0;
            if (shape.y > 0.5)
            {
                vec2 uv = (fragPos - rect.xy) / rect.zw;
                if (uv.x < 0.0 || uv.y < 0.0 || uv.x > 1.0 || uv.y > 1.0) return 0.0;
                return clamp(texture(tex, uv).a * shape.z, 0.0, 1.0);
            }
            return roundedBox(fragPos, rect, shape.x) * clamp(shape.z, 0.0, 1.0);
        }

        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            c.rgb = mix(c.rgb, vec3(l), effectAmount);
            float keep = 1.0;
            if (cutCount > 0) keep *= 1.0 - hole(cutRect[0], cutShape[0], cutTex0);
            if (cutCount > 1) keep *= 1.0 - hole(cutRect[1], cutShape[1], cutTex1);
            if (cutCount > 2) keep *= 1.0 - hole(cutRect[2], cutShape[2], cutTex2);
            if (cutCount > 3) keep *= 1.0 - hole(cutRect[3], cutShape[3], cutTex3);
            // Premultiplied colour fades with its alpha.
            finalColor = vec4(c.rgb * mix(1.0, keep, premultiplied), c.a * keep);
        }
        """;

    private readonly Shader _shader;
    private readonly int _countLoc, _rectLoc, _shapeLoc, _greyLoc, _premultipliedLoc;
    private readonly int[] _texLocs = new int[CutoutMask.MaxPerGraphic];
    private readonly Vector4[] _rects = new Vector4[CutoutMask.MaxPerGraphic];
    private readonly Vector4[] _shapes = new Vector4[CutoutMask.MaxPerGraphic];
    private bool _active;

    public RaylibUiCutoutShader()
    {
        var vs = System.Text.Encoding.UTF8.GetBytes(VertexSource + "\0");
        var fs = System.Text.Encoding.UTF8.GetBytes(FragmentSource + "\0");
        fixed (byte* v = vs)
        fixed (byte* f = fs)
            _shader = Rl.LoadShaderFromMemory((sbyte*)v, (sbyte*)f);
        IsReady = _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsReady)
        {
            Log.Warning("UI cut-out shader did not compile; dimming overlays are drawn without their holes");
            return;
        }
        _countLoc = Location("cutCount");
        _rectLoc = Location("cutRect");
        _shapeLoc = Location("cutShape");
        _greyLoc = Location("effectAmount");
        _premultipliedLoc = Location("premultiplied");
        for (int i = 0; i < _texLocs.Length; i++) _texLocs[i] = Location("cutTex" + (char)('0' + i));
    }

    public bool IsReady { get; }

    /// <summary>True between <see cref="Begin"/> and <see cref="End"/>.</summary>
    public bool IsActive => _active;

    private int Location(string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return Rl.GetShaderLocation(_shader, (sbyte*)p);
    }

    /// <summary>
    /// Starts drawing one graphic cut by <paramref name="cutouts"/>[start .. start + count); <paramref name="grey"/> is
    /// how far the shader greys what it draws (0 own colours, 1 grey); <paramref name="premultiplied"/> when what is drawn
    /// holds premultiplied colour.
    /// </summary>
    public void Begin(List<UiCutout> cutouts, int start, int count, float screenHeight, RaylibUiTextureCache textures, float grey,
        bool premultiplied = false)
    {
        // Switching shaders flushes what was batched before, so the uniforms below apply to this graphic only.
        Rl.BeginShaderMode(_shader);
        RlglDrawCount.Flushed();
        _active = true;
        int n = Math.Min(count, CutoutMask.MaxPerGraphic);
        for (int i = 0; i < n; i++)
        {
            var c = cutouts[start + i];
            var r = c.Rect;
            _rects[i] = new Vector4(r.X, screenHeight - (r.Y + r.Height), r.Width, r.Height);
            _shapes[i] = new Vector4(c.Radius, c.Sprite is null ? 0f : 1f, c.Alpha, 0f);
            if (c.Sprite is { } sprite)
                Rl.SetShaderValueTexture(_shader, _texLocs[i], textures.Get(sprite));
        }
        fixed (Vector4* pr = _rects) Rl.SetShaderValueV(_shader, _rectLoc, pr, ShaderUniformDataType.Vec4, CutoutMask.MaxPerGraphic);
        fixed (Vector4* ps = _shapes) Rl.SetShaderValueV(_shader, _shapeLoc, ps, ShaderUniformDataType.Vec4, CutoutMask.MaxPerGraphic);
        Rl.SetShaderValue(_shader, _countLoc, &n, ShaderUniformDataType.Int);
        // Set once: a flush in the middle of the graphic would drop the hole textures registered above.
        Rl.SetShaderValue(_shader, _greyLoc, &grey, ShaderUniformDataType.Float);
        float pm = premultiplied ? 1f : 0f;
        Rl.SetShaderValue(_shader, _premultipliedLoc, &pm, ShaderUniformDataType.Float);
    }

    public void End()
    {
        Rl.EndShaderMode();
        RlglDrawCount.Flushed();
        _active = false;
    }

    public void Dispose()
    {
        if (IsReady) Rl.UnloadShader(_shader);
    }
}
