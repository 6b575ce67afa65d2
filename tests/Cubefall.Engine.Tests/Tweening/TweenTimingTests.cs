/*
 * Checks when tweens and delayed calls start, update, loop and finish. Each test builds a world,
 * starts its tweens through the static Tweens calls and runs frames of 1/8 s, apart from one test
 * at 1/60 s, then compares the value or the frame number with one worked out by hand. Frame
 * numbers come from Time.FrameCount, which reads 1 during the first frame.
 */
using Cubefall.Engine.Scene;
using Cubefall.Engine.Tweening;

namespace Cubefall.Engine.Tests.Tweening;

public class TweenTimingTests
{
    [Fact]
    public void A_tween_without_an_ease_uses_OutQuad_and_ends_exactly_on_the_end_value()
    {
        var w = new TweenWorld();
        var box = new TweenWorld.Box();
        var tween = Tweens.To(box.Get, box.Set, 1f, 1f);

        w.Run(0.5f);
        Assert.Equal(Ease.OutQuad, tween.Ease);
        // OutQuad at half time is 1 - 0.5 * 0.5 = 0.75, where a linear tween would give 0.5.
        Assert.Equal(0.75f, box.Value, 5);

        w.Run(0.5f);
        Assert.Equal(1f, box.Value);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Sixtieth_second_frames_finish_a_one_second_tween_on_the_sixtieth_frame()
    {
        var w = new TweenWorld();
        var box = new TweenWorld.Box();
        var tween = Tweens.To(box.Get, box.Set, 1f, 1f).SetEase(Ease.Linear);
        // 1/60 is not exact in binary, so the summed time may land slightly off 1 s. The tween
        // must still finish on frame 60, neither one early nor one late.
        for (int i = 0; i < 59; i++) w.World.Frame(1f / 60f);
        Assert.False(tween.IsComplete);
        w.World.Frame(1f / 60f);
        Assert.True(tween.IsComplete);
        Assert.Equal(1f, box.Value);
    }

    // Linear 0 → 10 over 1 s per leg.
    [Theory]
    [InlineData(LoopType.Restart, 2, 0.5f, 5f, true)]
    [InlineData(LoopType.Restart, 2, 1.5f, 5f, true)]
    [InlineData(LoopType.Restart, 2, 2f, 10f, false)]
    [InlineData(LoopType.Yoyo, 2, 0.5f, 5f, true)]
    [InlineData(LoopType.Yoyo, 2, 1.25f, 7.5f, true)]
    [InlineData(LoopType.Yoyo, 2, 2f, 0f, false)]
    [InlineData(LoopType.Yoyo, 3, 3f, 10f, false)]
    [InlineData(LoopType.Incremental, 3, 1.5f, 15f, true)]
    [InlineData(LoopType.Incremental, 3, 3f, 30f, false)]
    [InlineData(LoopType.Restart, -1, 10.25f, 2.5f, true)]
    [InlineData(LoopType.Yoyo, -1, 3.25f, 7.5f, true)]
    [InlineData(LoopType.Incremental, -1, 4.5f, 45f, true)]
    public void Loops_play_each_leg_by_their_type(LoopType type, int loops, float time, float expected, bool stillActive)
    {
        var w = new TweenWorld();
        var box = new TweenWorld.Box();
        // A finished Restart rests on 10 and does not fall back to 0. Yoyo goes back on even legs:
        // 1.25 s gives 7.5, two loops end at 0 and three at 10. Incremental starts each leg where
        // the last one ended, so 4.5 s gives 40 + 5.
        var tween = Tweens.To(box.Get, box.Set, 10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type);
        w.Run(time);
        Assert.Equal(expected, box.Value, 4);
        Assert.Equal(stillActive, tween.IsActive);
    }

    [Fact]
    public void OnComplete_runs_once_after_the_last_loop_and_OnUpdate_every_update()
    {
        var w = new TweenWorld();
        var box = new TweenWorld.Box();
        int completes = 0, updates = 0;
        Tweens.To(box.Get, box.Set, 1f, 1f).SetLoops(3).OnComplete(() => completes++).OnUpdate(() => updates++);
        // This is 23 frames, one short of the three loops.
        w.Run(2.875f);
        Assert.Equal(0, completes);
        w.Run(1f);
        Assert.Equal(1, completes);
        // Three loops of eight frames make 24 updates. The finishing frame counts, and the seven
        // frames run after it add nothing.
        Assert.Equal(24, updates);
    }

    // The start is read after the delay; the value is changed to 10 during the delay. Linear, 1 s.
    [Theory]
    [InlineData(false, 6.5f, 3f)]
    [InlineData(true, 11.5f, 13f)]
    public void The_start_value_is_read_after_the_delay_and_relative_ends_offset_from_it(bool relative, float half, float end)
    {
        var w = new TweenWorld();
        var box = new TweenWorld.Box { Value = 5f };
        // With the start read as 10, the absolute tween goes from 10 to 3 and is at 6.5 halfway;
        // the relative one goes from 10 to 13 and is at 11.5. Reading 5 at creation would give 4
        // and 6.5.
        Tweens.To(box.Get, box.Set, 3f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).SetRelative(relative);

        w.Run(0.25f);
        Assert.Equal(0, box.Writes);
        box.Value = 10f;

        w.Run(0.75f);
        Assert.Equal(half, box.Value, 4);
        w.Run(0.5f);
        Assert.Equal(end, box.Value, 4);
    }

    [Fact]
    public void Unscaled_tweens_ignore_the_time_scale()
    {
        var w = new TweenWorld();
        // Set before the tweens run: one real second is then 0.2 s of scaled time.
        w.World.Time.TimeScale = 0.2f;
        var scaled = new TweenWorld.Box();
        var real = new TweenWorld.Box();
        Tweens.To(scaled.Get, scaled.Set, 1f, 1f).SetEase(Ease.Linear);
        var unscaled = Tweens.To(real.Get, real.Set, 1f, 1f).SetEase(Ease.Linear).SetUnscaled();

        w.Run(1f);
        Assert.Equal(0.2f, scaled.Value, 4);
        Assert.Equal(1f, real.Value);
        Assert.True(unscaled.IsComplete);
    }

    [Fact]
    public void Zero_duration_jumps_to_the_end_on_its_first_update_not_before()
    {
        var w = new TweenWorld();
        var box = new TweenWorld.Box { Value = 2f };
        bool done = false;
        Tweens.To(box.Get, box.Set, 7f, 0f).OnComplete(() => done = true);
        // Creating the tween must not touch the value; the setter waits for the first update.
        Assert.Equal(2f, box.Value);
        w.World.Frame(TweenWorld.Frame);
        Assert.Equal(7f, box.Value);
        Assert.True(done);
    }

    [Theory]
    [InlineData(0f, false, 1)]
    [InlineData(0.5f, false, 4)]
    [InlineData(0.5f, true, 4)]
    public void A_delayed_call_fires_once_on_the_first_update_after_its_delay(float delay, bool unscaled, int frame)
    {
        var w = new TweenWorld();
        // With scaled time standing still, the call can only fire by counting real time.
        if (unscaled) w.World.Time.TimeScale = 0f;
        var fired = new List<int>();
        Tweens.DelayedCall(delay, () => fired.Add(Time.FrameCount), unscaled);
        // Sixteen frames, far more than needed, so a second firing would show up in the list. A
        // delay of 0.5 s is used up on frame 4, a delay of 0 on frame 1.
        w.Run(2f);
        Assert.Equal(new[] { frame }, fired);
    }

    /// <summary>
    /// Makes one delayed call from Update, before the tween phase, and a second from inside the
    /// first one's callback, during that phase. It records the frame of each event, with -1 for one
    /// that has not happened.
    /// </summary>
    private sealed class CallsLater : Component
    {
        public int CreatedAt = -1;
        public int FiredAt = -1;
        public int FromCallbackFiredAt = -1;

        protected internal override void Update()
        {
            // Only the first Update creates the call; later ones would overwrite the recorded
            // frames.
            if (CreatedAt >= 0) return;
            CreatedAt = Time.FrameCount;
            Tweens.DelayedCall(0f, () =>
            {
                FiredAt = Time.FrameCount;
                Tweens.DelayedCall(0f, () => FromCallbackFiredAt = Time.FrameCount);
            });
        }
    }

    [Fact]
    public void A_tween_made_before_the_tween_phase_plays_that_frame_one_made_during_it_plays_next_frame()
    {
        var w = new TweenWorld();
        var c = new SceneObject("caller").AddComponent<CallsLater>();
        w.Run(1f);
        // Rules out a component that never updated, whose fields would all still be -1.
        Assert.True(c.CreatedAt > 0);
        Assert.Equal(c.CreatedAt, c.FiredAt);
        Assert.Equal(c.CreatedAt + 1, c.FromCallbackFiredAt);
    }
}
