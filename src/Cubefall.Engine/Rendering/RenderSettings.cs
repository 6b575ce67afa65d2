using System.Numerics;
using Cubefall.Engine.Mathematics;

namespace Cubefall.Engine.Rendering;

/// <summary>Scene-wide look: sky, ambient light and fog.</summary>
public sealed class RenderSettings
{
    /// <summary>Sky gradient: zenith, horizon and below-horizon colours.</summary>
    public Color SkyTop { get; set; } = new(0.35f, 0.62f, 0.95f);
    public Color SkyHorizon { get; set; } = new(0.80f, 0.90f, 0.98f);
    public Color SkyBottom { get; set; } = new(0.70f, 0.78f, 0.85f);

    /// <summary>When set, replaces the gradient (its colour and texture are used as the sky).</summary>
    public Material? SkyboxMaterial { get; set; }

    public Color AmbientColor { get; set; } = new(0.45f, 0.48f, 0.55f);
    public bool FogEnabled { get; set; } = true;
    public Color FogColor { get; set; } = new(0.75f, 0.85f, 0.95f);
    /// <summary>Linear fog between these distances from the camera.</summary>
    public float FogStart { get; set; } = 60f;
    public float FogEnd { get; set; } = 320f;

    /// <summary>Resets to defaults; called when a scene is built.</summary>
    public void Reset()
    {
        var d = new RenderSettings();
        SkyTop = d.SkyTop;
        SkyHorizon = d.SkyHorizon;
        SkyBottom = d.SkyBottom;
        SkyboxMaterial = null;
        AmbientColor = d.AmbientColor;
        FogEnabled = d.FogEnabled;
        FogColor = d.FogColor;
        FogStart = d.FogStart;
        FogEnd = d.FogEnd;
    }

    internal static Vector3 ToVector(Color c) => new(c.R, c.G, c.B);
}
