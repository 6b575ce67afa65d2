/*
 * Checks the world clock: how frame deltas become scaled time, unscaled time and fixed steps, and
 * how TimeScale behaves when set and across scene loads. Tests step the shared TestWorld at its
 * own frame length, except the fixed-step theory, which drives the same world through a
 * SceneHarness with a chosen delta.
 */
using Cubefall.Engine.Scene;
using Cubefall.Engine.Tests.Scene;

namespace Cubefall.Engine.Tests.Timing;

public sealed class TimeTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Registered with AddSystem, it counts the fixed steps the world really runs, independent of
    /// any scene object.
    /// </summary>
    private sealed class StepCounter : IWorldSystem
    {
        public int Steps;
        public void FixedStep(float fixedDeltaTime) => Steps++;
    }

    /// <summary>
    /// Expected steps are the whole number of 0.02 s steps in scale × delta × frames. The clamp
    /// applies to the scaled delta: 3 × 1 s is cut to 1/3 s and gives 16 steps, while 0.2 × 1 s
    /// stays 0.2 s and gives 10. Clamping before scaling would give 50 and 3.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f / 60f, 60, 50)]
    [InlineData(0.5f, 1f / 60f, 60, 25)]
    [InlineData(2f, 1f / 60f, 30, 50)]
    [InlineData(0f, 1f / 60f, 60, 0)]
    [InlineData(1f, 1f / 30f, 30, 50)]
    [InlineData(1f, 0.001f, 1000, 50)]
    // A stalled frame is clamped to the maximum delta (1/3 s), so it cannot trigger a burst of steps.
    [InlineData(1f, 2f, 1, 16)]
    [InlineData(3f, 1f, 1, 16)]
    [InlineData(0.2f, 1f, 1, 10)]
    public void Fixed_steps_of_a_fiftieth_follow_scaled_time(float scale, float delta, int frames, int expectedSteps)
    {
        var counter = new StepCounter();
        _t.World.AddSystem(counter);
        _t.World.Time.TimeScale = scale;
        new SceneHarness(_t.World, delta).Step(frames);
        Assert.Equal(expectedSteps, counter.Steps);
        Assert.Equal(expectedSteps * 0.02, _t.World.Time.FixedTimeAsDouble, 4);
    }

    [Fact]
    public void Scaled_and_unscaled_time_advance_separately()
    {
        var time = _t.World.Time;
        time.TimeScale = 0.25f;
        _t.Step(60);

        Assert.Equal(0.25, time.TimeAsDouble, 4);
        Assert.Equal(1.0, time.UnscaledTimeAsDouble, 4);
        Assert.Equal(TestWorld.Dt * 0.25f, time.DeltaTime, 6);
        Assert.Equal(TestWorld.Dt, time.UnscaledDeltaTime, 6);
        Assert.Equal(60, time.FrameCount);
    }

    [Fact]
    public void FixedUpdate_sees_the_fixed_step_as_its_delta()
    {
        var probe = _t.Probe(_t.Object("A"), "a");
        _t.Step(30);
        Assert.Equal(25, probe.FixedUpdates);
        Assert.All(probe.FixedDeltas, d => Assert.Equal(0.02f, d));
        // Thirty frames of 1/60 s hold 25 fixed steps; once they are done, DeltaTime must read as
        // the frame's delta again.
        Assert.Equal(TestWorld.Dt, _t.World.Time.DeltaTime, 6);
        Assert.False(_t.World.Time.InFixedStep);
    }

    [Fact]
    public void The_time_scale_survives_scene_loads()
    {
        _t.World.RegisterScene("Other", () => _t.Object("X"));
        _t.World.Time.TimeScale = 0.3f;

        _t.World.LoadSceneNow("Other");
        Assert.Equal(0.3f, _t.World.Time.TimeScale);
        _t.World.LoadScene("Empty");
        _t.Step();
        Assert.Equal("Empty", _t.World.CurrentScene.Name);
        Assert.Equal(0.3f, _t.World.Time.TimeScale);
    }

    /// <summary>
    /// NaN needs its own row because a plain "less than zero" test is false for it and would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(3f, 3f)]
    public void Negative_or_invalid_time_scales_become_zero(float requested, float expected)
    {
        _t.World.Time.TimeScale = requested;
        Assert.Equal(expected, _t.World.Time.TimeScale);
    }
}
