using System.Numerics;
using Cubefall.Engine.Mathematics;

namespace Cubefall.Engine.Rendering;

/// <summary>Scene-wide look: sky, sun, ambient light and fog.</summary>
public sealed class RenderSettings
{
    /// <summary>Sky gradient: zenith, horizon and below-horizon colours.</summary>
    public Color SkyTop { get; set; } = new(0.35f, 0.62f, 0.95f);
    public Color SkyHorizon { get; set; } = new(0.80f, 0.90f, 0.98f);
    public Color SkyBottom { get; set; } = new(0.70f, 0.78f, 0.85f);

    /// <summary>Exponent of the gradient: below 1 the zenith colour takes over quickly above the horizon.</summary>
    public float SkyCurve { get; set; } = 0.6f;

    /// <summary>When set, replaces the gradient (its colour and texture are used as the sky).</summary>
    public Material? SkyboxMaterial { get; set; }

    /// <summary>The light used as the sun; when null, the first active <see cref="Light"/> of the scene.</summary>
    public Light? Sun { get; set; }

    /// <summary>Angular radius of the sun disc in degrees (0 hides it).</summary>
    public float SunDiscSize { get; set; } = 2.2f;

    /// <summary>Strength of the halo around the sun.</summary>
    public float SunGlow { get; set; } = 0.35f;

    /// <summary>Ambient light from above (hemisphere ambient blends it with <see cref="AmbientGroundColor"/>).</summary>
    public Color AmbientColor { get; set; } = new(0.45f, 0.48f, 0.55f);

    /// <summary>Ambient light reaching faces that look down.</summary>
    public Color AmbientGroundColor { get; set; } = new(0.34f, 0.32f, 0.31f);

    /// <summary>How far diffuse light wraps round the terminator: 0 is plain Lambert, 1 is half-Lambert.</summary>
    public float LightWrap { get; set; } = 0.5f;

    public bool FogEnabled { get; set; } = true;
    public Color FogColor { get; set; } = new(0.75f, 0.85f, 0.95f);
    /// <summary>Linear fog between these distances from the camera.</summary>
    public float FogStart { get; set; } = 60f;
    public float FogEnd { get; set; } = 320f;

    /// <summary>Height of the band (sine of elevation) over which the sky fades into the fog colour at the horizon.</summary>
    public float HorizonFogBand { get; set; } = 0.12f;

    /// <summary>Resets to defaults; called when a scene is built.</summary>
    /// <summary>Colour saturation of the drawn scene (1 as drawn, 0 grey, above 1 more vivid); the UI is not graded.</summary>
    public float Saturation { get; set; } = 1f;

    /// <summary>Contrast of the drawn scene around mid grey (1 as drawn).</summary>
    public float Contrast { get; set; } = 1f;

    /// <summary>
    /// A PNG path the window host saves the next drawn scene to (before the UI is drawn over it), then clears;
    /// hosts without a window leave it set.
    /// </summary>
    public string? CaptureRequest { get; set; }

    /// <summary>Set by the host after a capture request: the path written, or null when it could not be saved.</summary>
    public string? LastCapture { get; set; }

    /// <summary>Raised by the host after serving <see cref="CaptureRequest"/>, with the path and whether it was written.</summary>
    public event Action<string, bool>? Captured;

    public void ReportCapture(string path, bool written)
    {
        LastCapture = written ? path : null;
        Captured?.Invoke(path, written);
    }

    public void Reset()
    {
        var d = new RenderSettings();
        Saturation = 1f;
        Contrast = 1f;
        SkyTop = d.SkyTop;
        SkyHorizon = d.SkyHorizon;
        SkyBottom = d.SkyBottom;
        SkyCurve = d.SkyCurve;
        SkyboxMaterial = null;
        Sun = null;
        SunDiscSize = d.SunDiscSize;
        SunGlow = d.SunGlow;
        AmbientColor = d.AmbientColor;
        AmbientGroundColor = d.AmbientGroundColor;
        LightWrap = d.LightWrap;
        FogEnabled = d.FogEnabled;
        FogColor = d.FogColor;
        FogStart = d.FogStart;
        FogEnd = d.FogEnd;
        HorizonFogBand = d.HorizonFogBand;
    }

    /// <summary>A sky material carrying "_SkyTop", "_SkyHorizon" and "_SkyBottom" colours paints a gradient of its own.</summary>
    public static bool IsGradientSky(Material material) => material.HasProperty("_SkyTop");

    /// <summary>The gradient in effect: the sky material's when it has one, else this object's colours.</summary>
    public (Color Top, Color Horizon, Color Bottom) SkyGradient =>
        SkyboxMaterial is { } m && IsGradientSky(m)
            ? (m.GetColor("_SkyTop"), m.GetColor("_SkyHorizon"), m.GetColor("_SkyBottom"))
            : (SkyTop, SkyHorizon, SkyBottom);

    /// <summary>
    /// Sky colour seen along a world direction, as the backend's sky pass paints it: the gradient
    /// (or sky material), faded into the fog colour at the horizon, with the sun disc and halo.
    /// </summary>
    public Color EvaluateSky(Vector3 direction, in SceneLighting lighting)
    {
        var d = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Vector3.UnitZ;
        Color c;
        if (SkyboxMaterial is { } sky && !IsGradientSky(sky))
        {
            c = sky.Color;
            if (sky.Texture is { } tex)
            {
                var uv = SkyUv(d);
                c *= tex.GetPixelBilinearUv(uv.X, uv.Y);
            }
        }
        else
        {
            float curve = MathF.Max(0.01f, SkyCurve);
            var (top, horizon, bottom) = SkyGradient;
            c = d.Y >= 0f
                ? Color.Lerp(horizon, top, MathF.Pow(d.Y, curve))
                : Color.Lerp(horizon, bottom, MathF.Pow(-d.Y, curve));
        }
        if (lighting.FogEnabled)
            c = Color.Lerp(lighting.FogColor, c, SmoothStep(0f, MathF.Max(1e-4f, HorizonFogBand), MathF.Abs(d.Y)));

        if (lighting.HasLight)
        {
            float toSun = Vector3.Dot(d, -lighting.LightDirection);
            var sun = lighting.LightColor;
            float glow = MathF.Pow(MathF.Max(toSun, 0f), 48f) * SunGlow;
            c = new Color(c.R + sun.R * glow, c.G + sun.G * glow, c.B + sun.B * glow, c.A);
            if (SunDiscSize > 0f)
            {
                float cosOuter = MathF.Cos(SunDiscSize * MathUtil.Deg2Rad);
                float cosInner = MathF.Cos(SunDiscSize * 0.75f * MathUtil.Deg2Rad);
                float disc = SmoothStep(cosOuter, cosInner, toSun);
                c = Color.LerpUnclamped(c, new Color(1f, 0.98f, 0.9f, c.A), disc);
            }
        }
        return Saturate(c);
    }

    /// <summary>Equirectangular texture coordinate of a direction (u round the horizon from +Z, v up).</summary>
    public static Vector2 SkyUv(Vector3 d) =>
        new(MathF.Atan2(d.X, d.Z) / (2f * MathF.PI) + 0.5f, MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) / MathF.PI + 0.5f);

    internal static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    internal static Color Saturate(Color c) =>
        new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), Math.Clamp(c.A, 0f, 1f));

    internal static Vector3 ToVector(Color c) => new(c.R, c.G, c.B);
}
