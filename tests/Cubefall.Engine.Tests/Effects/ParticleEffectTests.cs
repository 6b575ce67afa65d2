/*
 * Checks particle effects from emission to death: timing, motion, spread, curves, pooling,
 * destruction and allocation. A test gives a ParticleEffect its emitters, plays it, advances the
 * shared TestWorld by whole steps and then reads the particles and counters. Step counts stand for
 * time at 60 steps to the second, so Step(60) is one second. Checks of a moment in time stop a
 * frame or two to either side of it, since float time may not land exactly on a frame.
 */
using System.Numerics;
using Cubefall.Engine.Effects;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Tests.Scene;

namespace Cubefall.Engine.Tests.Effects;

public sealed class ParticleEffectTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no effect or particle
    /// carries over from one case to the next.
    /// </summary>
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Emitters must be set before Play, which emits a burst without delay at once; several tests
    /// read particles before any step.
    /// </summary>
    private ParticleEffect Effect(params ParticleEmitter[] emitters)
    {
        var o = _t.Object("Effect");
        var effect = o.AddComponent<ParticleEffect>();
        effect.Emitters = emitters;
        // Added after the object was shown: play by hand, as a template instance plays on enable.
        effect.Play();
        return effect;
    }

    [Fact]
    public void A_burst_appears_after_its_delay_and_every_particle_dies_after_its_lifetime()
    {
        var effect = Effect(new ParticleEmitter { Count = 12, Delay = 0.5f, LifetimeMin = 1f, LifetimeMax = 1f });
        Assert.True(effect.IsPlaying);

        // The 0.5 s delay ends near frame 30: 29 steps are just short of it and 31 just past.
        _t.Step(29);
        Assert.Equal(0, effect.ParticleCount);
        _t.Step(2);
        Assert.Equal(12, effect.ParticleCount);
        Assert.False(effect.IsEmitting);

        // Born near frame 30 with a life of 1 s, the particles die near frame 90. They are still
        // there at 31 + 58 = 89 and gone at 92.
        _t.Step(58);
        Assert.Equal(12, effect.ParticleCount);
        _t.Step(3);
        Assert.Equal(0, effect.ParticleCount);
        Assert.False(effect.IsPlaying);
        Assert.Equal(12, effect.TotalEmitted);
    }

    [Fact]
    public void A_steady_rate_emits_rate_times_duration_after_the_burst()
    {
        // A life of 10 s outlasts the 2.5 s simulated here, so nothing dies and the live count
        // must equal the total emitted.
        var effect = Effect(new ParticleEmitter { Count = 5, Rate = 30f, Duration = 2f, LifetimeMin = 10f, LifetimeMax = 10f });

        _t.Step(60);
        Assert.True(effect.IsEmitting);
        Assert.InRange(effect.TotalEmitted, 5 + 29, 5 + 31);
        _t.Step(90);

        Assert.False(effect.IsEmitting);
        // 150 steps pass the 2 s duration, so the rate adds 30 × 2 = 60 to the burst of 5. One
        // fewer is accepted for rounding, one more is not.
        Assert.InRange(effect.TotalEmitted, 5 + 59, 5 + 60);
        Assert.Equal(effect.TotalEmitted, effect.ParticleCount);
    }

    [Fact]
    public void Gravity_drag_and_the_floor_move_particles_as_bodies_would()
    {
        var falling = Effect(new ParticleEmitter { Count = 1, SpeedMin = 0f, SpeedMax = 0f, Gravity = 1f, LifetimeMin = 5f, LifetimeMax = 5f });
        // Zero spread and equal speed limits remove the randomness, so the path along the default
        // +Z axis can be computed.
        var dragged = Effect(new ParticleEmitter { Count = 1, Spread = 0f, SpeedMin = 10f, SpeedMax = 10f, Drag = 1f, LifetimeMin = 5f, LifetimeMax = 5f });
        var bouncing = Effect(new ParticleEmitter
        {
            Count = 1, Spread = 0f, Direction = -Vector3.UnitY, SpeedMin = 5f, SpeedMax = 5f, FloorHeight = -1f, LifetimeMin = 5f, LifetimeMax = 5f,
        });

        _t.Step(60);

        // One second of free fall: half g t², within the step's first-order error.
        Assert.Equal(-0.5f * 9.81f, falling.Particles[0].Position.Y, 0.1f);
        // Speed 10 losing all of it at rate 1: distance 10 (1 - 1/e) after one second.
        Assert.Equal(10f * (1f - MathF.Exp(-1f)), dragged.Particles[0].Position.Z, 0.1f);
        // 1/e is about 0.368, which leaves a speed near 3.68 after a distance near 6.32.
        Assert.Equal(10f * MathF.Exp(-1f), dragged.Particles[0].Velocity.Length(), 0.05f);
        // Without a floor, 5 units per second downwards would bring the particle to about -5 by
        // now.
        Assert.True(bouncing.Particles[0].Position.Y >= -1f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(90f)]
    [InlineData(180f)]
    public void Directions_stay_inside_the_spread_cone_about_the_turned_axis(float spread)
    {
        var o = _t.Object("Turned");
        o.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        var effect = o.AddComponent<ParticleEffect>();
        effect.Emitters = new[] { new ParticleEmitter { Count = 400, Spread = spread, SpeedMin = 1f, SpeedMax = 1f } };
        effect.Play();

        // The local +Z axis of an object turned 90° about Y is world +X.
        float widest = 0f, sumAlong = 0f;
        // No step has run since Play, so the velocities are still those given at emission.
        foreach (var p in effect.Particles)
        {
            var d = Vector3.Normalize(p.Velocity);
            // Rounding can push the cosine slightly beyond 1, where Acos would return NaN; the
            // clamp prevents that.
            widest = MathF.Max(widest, MathF.Acos(Math.Clamp(d.X, -1f, 1f)) * MathUtil.Rad2Deg);
            // With unit vectors, X is the cosine of the angle to the axis. Its mean should be near
            // 0.5 for a 90° spread and 0 for 180°, which also exposes particles bunched at the
            // middle.
            sumAlong += d.X;
        }
        Assert.True(widest <= spread + 0.5f, $"a particle left the {spread}° cone at {widest}°");
        // A 0° cone has no width to fill. For 30°, some particle must lie more than 24° off the
        // axis.
        if (spread >= 30f) Assert.True(widest > spread * 0.8f, $"the {spread}° cone is not filled (widest {widest}°)");
        // Uniform over the cone's cap: the mean cosine is (1 + cos spread) / 2.
        Assert.Equal((1f + MathF.Cos(spread * MathUtil.Deg2Rad)) * 0.5f, sumAlong / 400f, 0.06f);
    }

    [Fact]
    public void Size_colour_and_alpha_follow_their_curves_over_life()
    {
        var effect = Effect(new ParticleEmitter
        {
            Count = 1, SpeedMin = 0f, SpeedMax = 0f, LifetimeMin = 2f, LifetimeMax = 2f, SizeMin = 2f, SizeMax = 2f,
            SizeOverLife = ParticleCurve.Linear(1f, 0f), ColorA = new Color(1f, 1f, 1f, 0.8f), ColorB = new Color(1f, 1f, 1f, 0.8f),
            EndTint = new Color(1f, 0f, 0f), AlphaOverLife = new ParticleCurve((0f, 1f), (0.5f, 0.5f), (1f, 0f)),
        });
        Assert.Equal(2f, effect.Particles[0].Size, 1e-5f);

        _t.Step(60);

        // Half of the 2 s life has passed: size is 2 × 0.5 = 1, green and blue are halfway from
        // white to the red end tint, and alpha is 0.8 × 0.5 = 0.4.
        var p = effect.Particles[0];
        Assert.Equal(0.5f, p.NormalizedAge, 0.01f);
        Assert.Equal(1f, p.Size, 0.02f);
        Assert.Equal(1f, p.Color.R, 0.01f);
        Assert.Equal(0.5f, p.Color.G, 0.01f);
        Assert.Equal(0.5f, p.Color.B, 0.01f);
        Assert.Equal(0.8f * 0.5f, p.Color.A, 0.01f);
    }

    /// <summary>
    /// At 0.25 the value is halfway from 2 to 6, which is 4; at 0.75 it is halfway from 6 to 0,
    /// which is 3. Times before 0 or after 1 take the nearest end key.
    /// </summary>
    [Theory]
    [InlineData(-1f, 2f)]
    [InlineData(0f, 2f)]
    [InlineData(0.25f, 4f)]
    [InlineData(0.5f, 6f)]
    [InlineData(0.75f, 3f)]
    [InlineData(1f, 0f)]
    [InlineData(3f, 0f)]
    public void Curves_join_their_keys_with_straight_lines_and_hold_the_ends(float t, float expected)
    {
        // Keys given out of order on purpose.
        var curve = new ParticleCurve((1f, 0f), (0f, 2f), (0.5f, 6f));

        Assert.Equal(expected, curve.Evaluate(t), 1e-5f);
    }

    [Fact]
    public void Hiding_clears_and_showing_replays_so_pooled_effects_start_over()
    {
        var template = ParticleEffect.CreateTemplate("Puff", new ParticleEmitter { Count = 7, LifetimeMin = 5f, LifetimeMax = 5f });
        var obj = _t.World.Instantiate(template, new Vector3(3f, 0f, 0f), Quaternion.Identity);
        var effect = obj.GetComponent<ParticleEffect>()!;
        Assert.Equal(7, effect.ParticleCount);
        Assert.Contains(effect, ParticleSimulation.Of(_t.World).Effects);

        obj.SetActive(false);
        Assert.Equal(0, effect.ParticleCount);
        Assert.DoesNotContain(effect, ParticleSimulation.Of(_t.World).Effects);

        // Moving the object while hidden tells new particles from old ones, which would still be
        // near X = 3.
        obj.Transform.Position = new Vector3(-3f, 0f, 0f);
        obj.SetActive(true);
        Assert.Equal(7, effect.ParticleCount);
        Assert.Equal(-3f, effect.Particles[0].Position.X, 0.5f);
    }

    [Fact]
    public void An_effect_destroyed_after_a_delay_lives_until_then_and_leaves_the_simulation()
    {
        var obj = _t.World.Instantiate(ParticleEffect.CreateTemplate("Blast", new ParticleEmitter { Count = 3, LifetimeMin = 10f, LifetimeMax = 10f }));
        // Two seconds are 120 steps, so the object must survive 119 and be gone by 121. The
        // particles would live 10 s, so their death cannot be the cause.
        _t.World.Destroy(obj, 2f);

        _t.Step(119);
        Assert.False(obj.IsDestroyed);
        _t.Step(2);

        Assert.True(obj.IsDestroyed);
        Assert.Empty(ParticleSimulation.Of(_t.World).Effects);
    }

    [Fact]
    public void An_effect_may_destroy_itself_once_its_last_particle_dies()
    {
        var effect = Effect(new ParticleEmitter { Count = 2, LifetimeMin = 0.5f, LifetimeMax = 0.5f });
        effect.DestroyWhenFinished = true;

        // The particles die near frame 30, which leaves two steps for the effect to notice and
        // destroy its object.
        _t.Step(32);

        Assert.True(effect.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Steady_frames_of_an_emitting_effect_allocate_nothing()
    {
        Effect(new ParticleEmitter { Shape = ParticleShape.Cube, Count = 50, Rate = 100f, Duration = 60f, LifetimeMin = 1f, LifetimeMax = 2f, SpinMax = 90f, Gravity = 1f, Drag = 0.5f });
        // Warm-up steps keep first-use allocations out of the measured part.
        _t.Step(30);

        AllocationAssert.None(() => _t.Step(120), "120 frames of an emitting effect");
        // No particle lives less than 1 s, so the last second alone supplies about 100 and older
        // ones lift the count above that. This proves the measured frames had real work.
        Assert.True(ParticleSimulation.Of(_t.World).ParticleCount > 100);
    }
}
