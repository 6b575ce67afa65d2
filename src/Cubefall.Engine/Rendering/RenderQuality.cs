using Cubefall.Engine.Storage;

namespace Cubefall.Engine.Rendering;

/// <summary>
/// How the 3D view is rasterised: multisampling (0, 2 or 4 samples) and the render scale (50–100 % of the
/// window in each direction, scaled up with filtering). The UI is always drawn at full size. Stored as plain
/// integer settings; a key that is absent means "the default picked for this renderer at start".
/// </summary>
public readonly record struct RenderQuality(int Msaa, int RenderScalePercent)
{
    public const string MsaaKey = "quality.msaa";
    public const string RenderScaleKey = "quality.renderScale";
    public const int MinRenderScale = 50;
    public const int MaxRenderScale = 100;

    /// <summary>A real GPU: smooth edges at full size.</summary>
    public static readonly RenderQuality Gpu = new(4, 100);

    /// <summary>A software rasteriser, where every sample and pixel costs CPU time.</summary>
    public static readonly RenderQuality Software = new(0, 100);

    /// <summary>The choices a settings screen offers.</summary>
    public static readonly int[] MsaaLevels = { 0, 2, 4 };

    public float RenderScale => RenderScalePercent / 100f;

    /// <summary>Samples rounded down to 0, 2 or 4; scale clamped to 50–100 %.</summary>
    public RenderQuality Normalized() => new(
        Msaa >= 4 ? 4 : Msaa >= 2 ? 2 : 0,
        Math.Clamp(RenderScalePercent, MinRenderScale, MaxRenderScale));

    /// <summary>True for GL_RENDERER strings of the software rasterisers (Mesa's llvmpipe and softpipe, SwiftShader).</summary>
    public static bool IsSoftwareRenderer(string? glRenderer) =>
        glRenderer is not null &&
        (glRenderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
         glRenderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
         glRenderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase));

    /// <summary>The default for a renderer named <paramref name="glRenderer"/>.</summary>
    public static RenderQuality DefaultFor(string? glRenderer) => IsSoftwareRenderer(glRenderer) ? Software : Gpu;

    /// <summary>Stored values where present, <paramref name="defaults"/> elsewhere; normalised.</summary>
    public static RenderQuality Load(SettingsStore settings, RenderQuality defaults)
    {
        ArgumentNullException.ThrowIfNull(settings);
        int msaa = settings.HasKey(MsaaKey) ? settings.GetInt(MsaaKey) : defaults.Msaa;
        int scale = settings.HasKey(RenderScaleKey) ? settings.GetInt(RenderScaleKey) : defaults.RenderScalePercent;
        return new RenderQuality(msaa, scale).Normalized();
    }

    /// <summary>Stores both values (a settings screen calls this when the player picks them).</summary>
    public void Save(SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var q = Normalized();
        settings.SetInt(MsaaKey, q.Msaa);
        settings.SetInt(RenderScaleKey, q.RenderScalePercent);
    }
}
