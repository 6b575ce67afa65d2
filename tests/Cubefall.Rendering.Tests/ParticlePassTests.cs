/*
 * Draws particle effects in a small test scene and judges them by the pixels that come out. Most
 * tests render the scene once without the effect and once with it, then compare the two pictures
 * at the effect's projected place or over a grid of samples. Together they cover blending,
 * lighting, hiding behind surfaces and the game's own effects. The last test instead watches
 * memory allocation over a run of frames.
 */
using System.Numerics;
using Cubefall.Engine.Effects;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Game.Content;

namespace Cubefall.Rendering.Tests;

[Collection("window")]
public sealed class ParticlePassTests
{
    private readonly WindowFixture _window;

    public ParticlePassTests(WindowFixture window) => _window = window;

    /// <summary>One still particle that lives for the whole test.</summary>
    private static ParticleEmitter Still(ParticleShape shape, ParticleBlend blend, Color color, float size) => new()
    {
        Shape = shape, Blend = blend, Count = 1, SpeedMin = 0f, SpeedMax = 0f, LifetimeMin = 100f, LifetimeMax = 100f,
        SizeMin = size, SizeMax = size, ColorA = color, ColorB = color,
    };

    /// <summary>
    /// Places the emitter on the line from the camera through the box centre, so the effect and the
    /// box centre fall on the same pixel. A positive distance puts it in front of the centre and a
    /// negative one behind: 1.6 is nearer the camera, -1.6 is past the centre.
    /// </summary>
    private static (Texture2D Before, Texture2D After, Vector2 Screen, TinyScene Scene) RenderWithAndWithout(string name, ParticleEmitter emitter, float towardCamera)
    {
        // Filled in by the scene callback, because the place depends on the camera created there;
        // it is read only after rendering.
        Vector3 at = default;
        var plain = TinyScene.Create();
        var before = plain.Render("particles-" + name + "-before");
        var s = TinyScene.Create(scene =>
        {
            var toCam = Vector3.Normalize(scene.Camera.Transform.Position - TinyScene.BoxCenter);
            at = TinyScene.BoxCenter + toCam * towardCamera;
            var o = new SceneObject("Effect");
            o.Transform.Position = at;
            o.AddComponent<ParticleEffect>().Emitters = new[] { emitter };
        });
        var after = s.Render("particles-" + name);
        var p = s.Camera.WorldToScreenPoint(at);
        return (before, after, new Vector2(p.X, p.Y), s);
    }

    [SkippableFact]
    public void Alpha_sprites_cover_and_additive_sprites_add_light()
    {
        _window.SkipWithoutWindow();
        var blue = new Color(0.1f, 0.2f, 0.95f);
        var (before, covered, at, _) = RenderWithAndWithout("alpha", Still(ParticleShape.Billboard, ParticleBlend.Alpha, blue, 0.8f), 1.6f);
        // An opaque sprite must replace what lies under it, so the pixel should be the sprite's
        // own colour and nothing of the box.
        TinyScene.AssertClose(blue, TinyScene.Sample(covered, at), 0.06f, "opaque sprite centre");

        var glow = new Color(0f, 0.5f, 0.3f);
        var (plain, lit, at2, _) = RenderWithAndWithout("additive", Still(ParticleShape.Billboard, ParticleBlend.Additive, glow, 0.8f), 1.6f);
        var under = TinyScene.Sample(plain, at2);
        // Additive blending sums the channels and stops at 1: an underlying green of 0.7 plus the
        // glow's 0.5 gives 1, while its red stays unchanged because the glow has none.
        var expected = new Color(MathF.Min(1f, under.R + glow.R), MathF.Min(1f, under.G + glow.G), MathF.Min(1f, under.B + glow.B));
        TinyScene.AssertClose(expected, TinyScene.Sample(lit, at2), 0.06f, "additive sprite over the box");
        _ = before;
    }

    [SkippableFact]
    public void Cubes_are_lit_like_meshes_and_particles_behind_a_surface_are_hidden()
    {
        _window.SkipWithoutWindow();
        var green = new Color(0.2f, 0.8f, 0.3f);
        var (_, cube, at, s) = RenderWithAndWithout("cube", Still(ParticleShape.Cube, ParticleBlend.Alpha, green, 0.6f), 1.6f);
        // The expected shades come from the lighting of the same world that was drawn, so the
        // check follows the scene's lights without fixed colours.
        var lighting = SceneLighting.Resolve(s.World);
        var got = TinyScene.Sample(cube, at);
        // Whatever its random turn, the face in the middle is one of the shades the lighting model gives green.
        float best = float.MaxValue;
        var effect = s.World.FindFirstObjectByType<ParticleEffect>()!;
        var rotation = effect.Particles[0].Rotation;
        // The six face normals are turned by the particle's own rotation and shaded, and the
        // closest shade is kept, so the test need not work out which face is in front.
        foreach (var local in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var shade = lighting.Shade(green, Vector3.Transform(local, rotation));
            best = MathF.Min(best, Pixels.Distance(shade, got));
        }
        Assert.True(best < 0.05f, $"cube centre {got} matches no lit face (closest off by {best:0.000})");

        // The same sprite placed behind the box: the box keeps its colour.
        var (plain, hidden, behind, _) = RenderWithAndWithout("hidden", Still(ParticleShape.Billboard, ParticleBlend.Alpha, green, 0.8f), -1.6f);
        // Both samples come from the same pixel, so any difference beyond the tolerance means the
        // sprite showed through the box.
        TinyScene.AssertClose(TinyScene.Sample(plain, behind), TinyScene.Sample(hidden, behind), 0.03f, "sprite behind the box");
    }

    [SkippableTheory]
    [InlineData("MuzzleFlash")]
    [InlineData("BulletImpact")]
    [InlineData("Blast")]
    [InlineData("DustCloud")]
    public void Every_game_effect_shows_on_its_first_frames(string effect)
    {
        _window.SkipWithoutWindow();
        var template = effect switch
        {
            "MuzzleFlash" => EffectsContent.MuzzleFlash,
            "BulletImpact" => EffectsContent.BulletImpact,
            "Blast" => EffectsContent.Blast,
            _ => EffectsContent.DustCloud,
        };
        // Small effects just ahead of the view; the big ones down the street, standing on the ground.
        bool big = effect is "Blast" or "DustCloud";
        // Both pictures are taken after the same number of frames, so the effect is what sets them
        // apart.
        var plain = TinyScene.Create();
        var before = plain.Render("effect-" + effect + "-before", frames: 4);
        var s = TinyScene.Create(scene =>
        {
            var cam = scene.Camera.Transform;
            var at = big ? new Vector3(0f, 6f, 40f) : cam.Position + cam.Forward * 3f;
            // The effect's forward axis is turned to the camera's right, so anything thrown
            // forward crosses the picture and does not fly straight away from the viewer.
            scene.World.Instantiate(template, at, MathUtil.LookRotation(cam.Right, Vector3.UnitY));
        });
        var after = s.Render("effect-" + effect, frames: 4);
        int changed = 0;
        for (int y = 0; y < after.Height; y += 4)
        for (int x = 0; x < after.Width; x += 4)
        {
            var a = after.GetPixel(x, y);
            var b = before.GetPixel(x, y);
            // The three channel differences are added up, so 0.1 is about 26 steps of 255 in one
            // channel or 9 in each. Sampling every fourth pixel makes 160 x 90 = 14,400 samples at
            // 640 x 360, of which more than 20 must change.
            if (MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) > 0.1f) changed++;
        }
        Assert.True(changed > 20, $"{effect} changed only {changed} sampled pixels");
    }

    [SkippableFact]
    public void Steady_frames_with_every_kind_of_particle_allocate_nothing()
    {
        _window.SkipWithoutWindow();
        var s = TinyScene.Create(scene =>
        {
            var o = new SceneObject("Fountain");
            o.Transform.Position = new Vector3(0f, 2.5f, -1f);
            // The three emitters start with 40 particles each, 120 together before the rate adds
            // more, which leaves room above the 100 asserted at the end.
            o.AddComponent<ParticleEffect>().Emitters = new[]
            {
                new ParticleEmitter { Shape = ParticleShape.Cube, Count = 40, Rate = 60f, Duration = 30f, LifetimeMin = 0.5f, LifetimeMax = 1.5f, SpinMax = 200f },
                new ParticleEmitter { Blend = ParticleBlend.Alpha, Count = 40, Rate = 60f, Duration = 30f, LifetimeMin = 0.5f, LifetimeMax = 1.5f },
                new ParticleEmitter { Blend = ParticleBlend.Additive, Count = 40, Rate = 60f, Duration = 30f, LifetimeMin = 0.5f, LifetimeMax = 1.5f },
            };
        });
        AllocationMeter? meter = null;
        int drawn = 0;
        // The last frame saves the screenshot, which may allocate; measure the frames before it.
        s.Render("particles-steady", frames: 40, afterFrame: (host, frame) =>
        {
            // The callback runs after its frame, so starting at 20 and stopping at 39 measures
            // frames 21 to 39. The frames before that give buffers and first-time work a chance to
            // settle.
            if (frame == 20) meter = AllocationMeter.Start();
            if (frame == 39) meter!.Stop();
            // The highest count of the run is kept, and a host without a particle pass counts as
            // zero, so the final assertion fails if nothing was drawn and an allocation-free run
            // cannot pass by being empty.
            drawn = Math.Max(drawn, host.ParticlePass?.LastDrawCount ?? 0);
        });
        meter!.AssertNone("frames 21 to 39 of particles");
        Assert.True(drawn > 100, $"only {drawn} particles were drawn");
    }
}
