using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using Texture2D = Raylib_cs.Texture2D;

namespace Cubefall.Engine.Raylib;

/// <summary>
/// Grades the drawn scene (saturation and contrast of <see cref="Rendering.RenderSettings"/>) before the UI goes
/// over it: the framebuffer is copied into a texture of the window's size and drawn back through a small shader.
/// Nothing runs while both values are 1.
/// </summary>
internal sealed class RaylibColorGrade : IDisposable
{
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float saturation;
        uniform float contrast;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            float l = dot(c, vec3(0.299, 0.587, 0.114));
            c = mix(vec3(l), c, saturation);
            c = (c - 0.5) * contrast + 0.5;
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;

    private Shader _shader;
    private bool _loaded;
    private int _saturationLoc;
    private int _contrastLoc;
    private Texture2D _copy;

    public static bool IsNeeded(World world) => world.Render.Saturation != 1f || world.Render.Contrast != 1f;

    public void Apply(World world)
    {
        if (!IsNeeded(world)) return;
        int w = Rl.GetRenderWidth(), h = Rl.GetRenderHeight();
        if (w <= 0 || h <= 0) return;
        if (!_loaded)
        {
            _shader = Rl.LoadShaderFromMemory(null, FragmentSource);
            _saturationLoc = Rl.GetShaderLocation(_shader, "saturation");
            _contrastLoc = Rl.GetShaderLocation(_shader, "contrast");
            _loaded = true;
        }
        if (_copy.Id == 0 || _copy.Width != w || _copy.Height != h)
        {
            if (_copy.Id != 0) Rl.UnloadTexture(_copy);
            var blank = Rl.GenImageColor(w, h, Color.Black);
            _copy = Rl.LoadTextureFromImage(blank);
            Rl.UnloadImage(blank);
        }
        Rlgl.DrawRenderBatchActive();
        var gl = GlComputeNative.Api;
        gl.BindTexture(Silk.NET.OpenGL.TextureTarget.Texture2D, _copy.Id);
        gl.CopyTexSubImage2D(Silk.NET.OpenGL.TextureTarget.Texture2D, 0, 0, 0, 0, 0, (uint)w, (uint)h);
        gl.BindTexture(Silk.NET.OpenGL.TextureTarget.Texture2D, 0);
        float saturation = world.Render.Saturation, contrast = world.Render.Contrast;
        Rl.SetShaderValue(_shader, _saturationLoc, saturation, ShaderUniformDataType.Float);
        Rl.SetShaderValue(_shader, _contrastLoc, contrast, ShaderUniformDataType.Float);
        Rl.BeginShaderMode(_shader);
        // The copy is bottom-up, as GL keeps framebuffers: drawn with a flipped source it lands the right way up.
        Rl.DrawTexturePro(_copy, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, Rl.GetScreenWidth(), Rl.GetScreenHeight()),
            System.Numerics.Vector2.Zero, 0f, Color.White);
        Rl.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
    }

    public void Dispose()
    {
        if (_copy.Id != 0) Rl.UnloadTexture(_copy);
        if (_loaded) Rl.UnloadShader(_shader);
        _copy = default;
        _loaded = false;
    }
}
