using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Rendering;

/// <summary>
/// The lighting of one frame, resolved from <see cref="RenderSettings"/> and the sun. Backends feed
/// these values to their shaders; <see cref="Shade"/> and <see cref="ApplyFog"/> are the same model
/// on the CPU, so tests and tools can predict a pixel.
/// </summary>
public readonly record struct SceneLighting(
    bool HasLight,
    Vector3 LightDirection,
    Color LightColor,
    Color AmbientSky,
    Color AmbientGround,
    float Wrap,
    bool FogEnabled,
    Color FogColor,
    float FogStart,
    float FogEnd)
{
    /// <summary>Sun = <see cref="RenderSettings.Sun"/> when active, else the first active light; direction is its forward.</summary>
    public static SceneLighting Resolve(World world)
    {
        var rs = world.Render;
        var sun = rs.Sun;
        if (!sun.Alive() || !sun!.IsActiveAndEnabled)
        {
            // Only with several lights does hierarchy order decide, which takes a walk; none or one needs none.
            var lights = world.ActiveLights;
            sun = lights.Count switch
            {
                0 => null,
                1 when lights[0].IsActiveAndEnabled => lights[0],
                _ => SceneSearch.FirstActive<Light>(world, null),
            };
        }

        bool has = sun is not null;
        var dir = has ? sun!.Transform.Forward : -Vector3.UnitY;
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : -Vector3.UnitY;
        var col = has ? sun!.Color * MathF.Max(0f, sun.Intensity) : Color.Black;
        return new SceneLighting(
            has,
            dir,
            col with { A = 1f },
            rs.AmbientColor,
            rs.AmbientGroundColor,
            Math.Clamp(rs.LightWrap, 0f, 1f),
            rs.FogEnabled && rs.FogEnd > rs.FogStart,
            rs.FogColor,
            rs.FogStart,
            rs.FogEnd);
    }

    /// <summary>Lit colour of a surface (albedo already includes vertex, material and texture colour), without fog.</summary>
    public Color Shade(Color albedo, Vector3 normal, Color emission = default)
    {
        var n = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
        float ndl = Vector3.Dot(n, -LightDirection);
        float diffuse = MathF.Max(0f, (ndl + Wrap) / (1f + Wrap));
        var ambient = Color.LerpUnclamped(AmbientGround, AmbientSky, n.Y * 0.5f + 0.5f);
        float r = albedo.R * (ambient.R + LightColor.R * diffuse) + emission.R;
        float g = albedo.G * (ambient.G + LightColor.G * diffuse) + emission.G;
        float b = albedo.B * (ambient.B + LightColor.B * diffuse) + emission.B;
        return new Color(r, g, b, albedo.A);
    }

    /// <summary>0 before the fog starts, 1 at and beyond its end.</summary>
    public float FogFactor(float distance) =>
        FogEnabled ? Math.Clamp((distance - FogStart) / (FogEnd - FogStart), 0f, 1f) : 0f;

    public Color ApplyFog(Color color, float distance)
    {
        float f = FogFactor(distance);
        var c = Color.LerpUnclamped(color, FogColor, f);
        return RenderSettings.Saturate(c with { A = color.A });
    }
}
