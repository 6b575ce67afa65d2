/*
 * Checks that pausing a world's clock freezes whatever runs on scaled time while unscaled time
 * goes on. One world holds a fixed-step counter, a scaled and an unscaled tween, and an object due
 * for destruction. Values taken right after the pause begins are compared 120 frames later, and
 * once more after the pause is lifted.
 */
using System.Numerics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Tweening;

namespace Cubefall.Engine.Tests.Scene;

public sealed class PauseClockTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    private sealed class FixedCounter : Component
    {
        public int Steps;

        protected internal override void FixedUpdate() => Steps++;
    }

    [Fact]
    public void A_pause_holds_scaled_time_fixed_steps_scaled_tweens_and_delayed_destruction_while_unscaled_time_runs()
    {
        var w = _t.World;
        var counter = new SceneObject("Counter").AddComponent<FixedCounter>();
        var scaled = new SceneObject("Scaled");
        scaled.Transform.MoveTo(new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear);
        var menu = new SceneObject("Menu");
        menu.Transform.MoveTo(new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear).SetUnscaled();
        var doomed = new SceneObject("Doomed");
        // Half a second is 30 steps of 1/60 s: the 6 steps before the pause fall short of it, the
        // 60 after the pause go well past it.
        w.Destroy(doomed, 0.5f);
        _t.Step(6);

        w.Time.Paused = true;
        // Game code changing the time scale must not lift the pause.
        w.Time.TimeScale = 2f;
        var before = (w.Time.TimeAsDouble, counter.Steps, ScaledX: scaled.Transform.Position.X, MenuX: menu.Transform.Position.X, w.Time.UnscaledTimeAsDouble);
        _t.Step(120);

        Assert.Equal(before.TimeAsDouble, w.Time.TimeAsDouble);
        Assert.Equal(0f, w.Time.DeltaTime);
        Assert.Equal(before.Steps, counter.Steps);
        Assert.Equal(before.ScaledX, scaled.Transform.Position.X);
        Assert.False(doomed.IsDestroyed);
        Assert.True(menu.Transform.Position.X > before.MenuX, "unscaled tweens (menus) keep moving");
        // 120 steps of 1/60 s add 2 seconds.
        Assert.Equal(before.UnscaledTimeAsDouble + 2.0, w.Time.UnscaledTimeAsDouble, 3);

        w.Time.Paused = false;
        w.Time.TimeScale = 1f;
        _t.Step(60);
        Assert.True(counter.Steps > before.Steps);
        Assert.True(scaled.Transform.Position.X > before.ScaledX);
        Assert.True(doomed.IsDestroyed);
    }
}
