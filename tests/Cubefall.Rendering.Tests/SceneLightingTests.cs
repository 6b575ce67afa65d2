/*
 * Checks the lighting, fog and sky formulas as plain arithmetic, with no window. The first test
 * builds a small world and follows which light SceneLighting.Resolve picks as lights are switched
 * off or overridden. The others start from the fixed values made by the Lighting helper and change
 * only the fields under test with a with expression. Most of them silence one part of the model,
 * such as ambient or sunlight, so that the number left over belongs to the other part.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;

namespace Cubefall.Rendering.Tests;

public sealed class SceneLightingTests
{
    [Fact]
    public void Sun_is_the_override_else_the_first_active_enabled_light()
    {
        var world = new World();
        world.RegisterScene("s", () => { });
        world.LoadSceneNow("s");
        Assert.False(SceneLighting.Resolve(world).HasLight);
        Assert.Equal(Color.Black, SceneLighting.Resolve(world).LightColor);

        // The disabled and the hidden light are created before the good one, so taking simply the
        // first light in the scene would fail here.
        var off = new SceneObject("Off").AddComponent<Light>();
        off.Enabled = false;
        var hidden = new SceneObject("Hidden").AddComponent<Light>();
        hidden.SceneObject.SetActive(false);
        var first = new SceneObject("First").AddComponent<Light>();
        first.Transform.Forward = new Vector3(0f, -1f, 1f);
        first.Color = new Color(1f, 0.5f, 0.25f);
        first.Intensity = 2f;
        var second = new SceneObject("Second").AddComponent<Light>();
        second.Transform.Forward = Vector3.UnitX;

        var lit = SceneLighting.Resolve(world);
        Assert.True(lit.HasLight);
        // Forward was set from a vector of length about 1.41, yet the resolved direction must have
        // unit length.
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0f, -1f, 1f)), lit.LightDirection) < 1e-5f);
        // Colour times intensity: (1, 0.5, 0.25) x 2 = (2, 1, 0.5). The result is not clamped to
        // 1.
        Assert.Equal(new Color(2f, 1f, 0.5f), lit.LightColor);

        // The override wins although this light was created after the first one.
        world.Render.Sun = second;
        Assert.True(Vector3.Distance(Vector3.UnitX, SceneLighting.Resolve(world).LightDirection) < 1e-5f);
        // A disabled override is passed over and the choice returns to the first active, enabled
        // light.
        second.Enabled = false;
        Assert.Equal(new Color(2f, 1f, 0.5f), SceneLighting.Resolve(world).LightColor);
    }

    /// <summary>
    /// The rows fit max(0, (facing + wrap) / (1 + wrap)). Side-on with wrap 0.5 gives 0.5 / 1.5 =
    /// 0.3333, and facing away gives -0.5 / 1.5, which is cut to 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 1f)]       // facing the sun: full light
    [InlineData(0f, 0.5f, 0.3333f)]  // side-on: the wrap still lights it
    [InlineData(0f, 0f, 0f)]         // plain Lambert: side-on is dark
    [InlineData(-1f, 0.5f, 0f)]      // facing away: ambient only
    public void Diffuse_light_wraps_round_the_terminator(float facing, float wrap, float diffuse)
    {
        // Black ambient leaves the sun's share as the whole result.
        var lighting = Lighting(wrap) with { AmbientSky = Color.Black, AmbientGround = Color.Black };
        // The sun shines along -X, so a +X normal faces it.
        var normal = facing switch { > 0f => Vector3.UnitX, < 0f => -Vector3.UnitX, _ => Vector3.UnitY };
        // Green is half of red in the surface colour, so a result with green at half of red shows
        // that light multiplies each channel.
        var c = lighting.Shade(new Color(1f, 0.5f, 1f), normal);
        Assert.Equal(diffuse, c.R, 3);
        Assert.Equal(diffuse * 0.5f, c.G, 3);
    }

    [Fact]
    public void Ambient_blends_from_ground_below_to_sky_above_and_emission_adds()
    {
        // With the sun black only ambient is left. A sideways normal lies halfway between ground
        // and sky: (0.2 + 0.6) / 2 = 0.4. Emission is added on top, so the last check expects 0.2
        // + 0.3 = 0.5.
        var lighting = Lighting(0.5f) with { LightColor = Color.Black, AmbientSky = new Color(0.6f, 0.6f, 0.6f), AmbientGround = new Color(0.2f, 0.2f, 0.2f) };
        Assert.Equal(0.6f, lighting.Shade(Color.White, Vector3.UnitY).R, 4);
        Assert.Equal(0.4f, lighting.Shade(Color.White, Vector3.UnitZ).R, 4);
        Assert.Equal(0.2f, lighting.Shade(Color.White, -Vector3.UnitY).R, 4);
        Assert.Equal(0.5f, lighting.Shade(Color.White, -Vector3.UnitY, new Color(0.3f, 0f, 0f)).R, 4);
    }

    [Theory]
    [InlineData(true, 10f, 0f)]
    [InlineData(true, 20f, 0f)]
    [InlineData(true, 60f, 0.5f)]
    [InlineData(true, 100f, 1f)]
    [InlineData(true, 500f, 1f)]
    [InlineData(false, 500f, 0f)]
    public void Fog_is_linear_between_start_and_end(bool enabled, float distance, float factor)
    {
        // At distance 60 the factor is (60 - 20) / (100 - 20) = 0.5, and it is held to 0 and 1
        // outside the range. Fogging black towards white makes the red channel equal to the factor
        // itself.
        var lighting = Lighting(0.5f) with { FogEnabled = enabled, FogStart = 20f, FogEnd = 100f, FogColor = Color.White };
        Assert.Equal(factor, lighting.FogFactor(distance), 4);
        Assert.Equal(factor, lighting.ApplyFog(Color.Black, distance).R, 4);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, true, "top")]
    [InlineData(0f, -1f, 0f, true, "bottom")]
    [InlineData(1f, 0f, 0f, true, "fog")]
    [InlineData(1f, 0f, 0f, false, "horizon")]
    public void Sky_gradient_meets_the_fog_at_the_horizon(float x, float y, float z, bool fog, string expected)
    {
        var rs = new RenderSettings
        {
            SkyTop = new Color(0f, 0f, 1f),
            SkyHorizon = new Color(0f, 1f, 0f),
            SkyBottom = new Color(1f, 0f, 0f),
            FogColor = new Color(0.5f, 0.5f, 0.5f),
        };
        // The light is off so that no sun disc can disturb the exact colour comparison.
        var lighting = Lighting(0.5f) with { HasLight = false, FogEnabled = fog, FogColor = rs.FogColor };
        var want = expected switch
        {
            "top" => rs.SkyTop,
            "bottom" => rs.SkyBottom,
            "fog" => rs.FogColor,
            _ => rs.SkyHorizon,
        };
        Assert.Equal(want, rs.EvaluateSky(new Vector3(x, y, z), lighting));
    }

    [Fact]
    public void Sun_disc_shows_where_the_light_comes_from_not_where_it_goes()
    {
        var rs = new RenderSettings();
        // The light travels along (0, -1, 1), so the sun stands in the opposite direction, (0, 1,
        // -1). The two rays below climb equally steeply, so the sky gradient alone cannot explain
        // a difference between them.
        var lighting = Lighting(0.5f) with { LightDirection = Vector3.Normalize(new Vector3(0f, -1f, 1f)) };
        var towardSun = rs.EvaluateSky(new Vector3(0f, 1f, -1f), lighting);
        var away = rs.EvaluateSky(new Vector3(0f, 1f, 1f), lighting);
        Assert.True(towardSun.R > 0.95f && towardSun.G > 0.95f, $"sun disc missing: {towardSun}");
        Assert.True(away.R < 0.7f, $"sun drawn on the wrong side: {away}");
    }

    /// <summary>
    /// Baseline for the tests: a white sun shining along -X, grey ambient with the sky brighter
    /// than the ground, and fog off.
    /// </summary>
    private static SceneLighting Lighting(float wrap) => new(
        HasLight: true,
        LightDirection: -Vector3.UnitX,
        LightColor: Color.White,
        AmbientSky: new Color(0.4f, 0.4f, 0.4f),
        AmbientGround: new Color(0.2f, 0.2f, 0.2f),
        Wrap: wrap,
        FogEnabled: false,
        FogColor: Color.White,
        FogStart: 0f,
        FogEnd: 1f);
}
