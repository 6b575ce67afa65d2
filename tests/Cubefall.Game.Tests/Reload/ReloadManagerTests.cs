/*
 * Drives the reload gauge through a GaugeRig, frame by frame, and checks how a release is judged,
 * how fast the gauge fills and what a verdict leaves behind. A round runs in a fixed order: Open
 * the gauge, hold or set the fill, release, then Settle before reading the closed gauge and the
 * resized zone. The streak in Bonus and the zone width carry over from one round to the next on
 * the same rig, so each test builds its own rig.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;

namespace Cubefall.Game.Tests.Reload;

public class ReloadManagerTests
{
    [Theory]
    [InlineData(0.6875f, true)]   // left edge of the zone
    [InlineData(0.8125f, true)]   // right edge
    [InlineData(0.75f, true)]
    [InlineData(0.6870f, false)]
    [InlineData(0.8130f, false)]
    [InlineData(0.1f, false)]
    public void A_release_is_judged_against_the_zone_with_its_edges_included(float fill, bool success)
    {
        var rig = new GaugeRig();
        rig.Open();
        // Positions count from the middle of the gauge, so a zone centred at 0.75 of it sits a
        // quarter of its width to the right: 128 means a width of 512. The edges 0.6875 and 0.8125
        // are then 64 units apart.
        Assert.Equal(128f, rig.Zone.AnchoredPosition.X);

        rig.ReleaseAt(fill);

        Assert.Equal(success ? 1 : 0, rig.Successes);
        Assert.Equal(success ? 0 : 1, rig.Failures);
        Assert.Equal(success ? 1 : 0, rig.Reload.Bonus);
        Assert.False(rig.Reload.isActive);
        Assert.False(rig.Reload.timerIsActive);
    }

    /// <summary>
    /// Three of the timer's four seconds are enough to fill the gauge but not to run the timer out.
    /// A full gauge therefore stays open without a verdict, and only the release decides. With a
    /// ratio of 1 the zone reaches the full end, so 1 counts as a hit.
    /// </summary>
    [Theory]
    [InlineData(0.75f, false)]
    [InlineData(1f, true)]   // the zone pushed against the full end takes a full gauge
    public void Holding_until_the_gauge_is_full_leaves_it_at_one(float ratio, bool success)
    {
        var rig = new GaugeRig(duration: 4f, ratio: ratio);
        rig.Open();
        rig.Pointer.Down = true;
        rig.StepSeconds(3f);
        Assert.Equal(1f, rig.Reload.Accuracy);
        Assert.Equal(0, rig.Successes + rig.Failures);

        rig.Pointer.Down = false;
        rig.Step();

        Assert.Equal(success ? 1 : 0, rig.Successes);
        Assert.Equal(success ? 0 : 1, rig.Failures);
    }

    /// <summary>
    /// The frame with the pointer down adds fill at the full speed of 0.5 a second, and the frame
    /// that sees the release adds none. One frame's fill is far below the zone, so the tap fails.
    /// </summary>
    [Fact]
    public void A_tap_adds_one_frames_fill_and_is_judged_a_failure()
    {
        var rig = new GaugeRig();
        rig.Open();
        rig.Pointer.Down = true;
        rig.Step();
        rig.Pointer.Down = false;
        rig.Step();

        Assert.Equal(0.5f * GaugeRig.Frame, rig.Reload.Accuracy, 4);
        Assert.Equal(1, rig.Failures);
        Assert.Equal(0, rig.Successes);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.25f, 0.5f)]   // √0.25
    [InlineData(0.01f, 0.2f)]   // held at one fifth below 0.04
    public void The_fill_slows_with_the_square_root_of_the_timer_down_to_a_fifth(float timer, float speedShare)
    {
        var rig = new GaugeRig();
        rig.Open();
        // Stopping the timer at a chosen value keeps the fill speed constant over the ten frames,
        // so the sum is a plain product. A timer of 0.01 would give a speed share of 0.1 by its
        // root, and the floor lifts it to 0.2.
        rig.Reload.timer = timer;
        rig.Reload.timerIsActive = false;
        rig.Pointer.Down = true;
        rig.Step(10);

        Assert.Equal(0.5f * speedShare * 10 * GaugeRig.Frame, rig.Reload.Accuracy, 5);
    }

    [Fact]
    public void The_gauge_opens_three_quarters_of_a_second_after_show_and_ignores_input_until_then()
    {
        var rig = new GaugeRig();
        var gauge = rig.Reload.accuracySlider!.SceneObject;
        rig.Reload.Show();
        // The pointer goes down before the gauge opens and stays down. It adds nothing at 0.7 s,
        // yet by 0.8 s the gauge is filling, so an early press needs no repeat.
        rig.Pointer.Down = true;
        rig.StepSeconds(0.7f);
        Assert.False(gauge.ActiveSelf);
        Assert.Equal(0f, rig.Reload.Accuracy);

        rig.StepSeconds(0.1f);
        Assert.True(gauge.ActiveSelf);
        Assert.True(rig.Reload.timerSlider!.SceneObject.ActiveSelf);
        Assert.True(rig.Reload.isActive);
        Assert.True(rig.Reload.Accuracy > 0f);
    }

    /// <summary>
    /// Running out of time differs from a released miss: it counts as a failure but leaves Bonus at
    /// 1, while the zone still returns from half width to its base. The second failure count, taken
    /// after Settle, shows that closing the gauge does not report the failure again.
    /// </summary>
    [Fact]
    public void Letting_the_timer_run_out_fails_once_keeps_the_streak_and_resizes_the_zone_to_its_base()
    {
        var rig = new GaugeRig(duration: 1f);
        rig.Open();
        rig.ReleaseAt(0.75f);
        rig.Settle();
        Assert.Equal(1, rig.Reload.Bonus);
        Assert.Equal(GaugeRig.ZoneWidth / 2f, rig.Zone.SizeDelta.X, 3);

        rig.Open();
        rig.StepSeconds(1.2f);
        Assert.Equal(1, rig.Failures);
        Assert.Equal(0f, rig.Reload.Timer);
        Assert.False(rig.Reload.timerIsActive);
        rig.Settle();

        Assert.Equal(1, rig.Failures);
        Assert.Equal(1, rig.Reload.Bonus);
        Assert.Equal(new Vector2(GaugeRig.ZoneWidth, GaugeRig.Height), rig.Zone.SizeDelta);
        Assert.False(rig.Reload.accuracySlider!.SceneObject.ActiveSelf);
        Assert.Equal(0f, rig.Reload.Accuracy);
    }

    [Fact]
    public void Each_straight_success_narrows_the_zone_while_the_streak_bar_fills_at_five()
    {
        var rig = new GaugeRig();
        for (int success = 1; success <= 6; success++)
        {
            rig.Open();
            // The zone stays centred at three quarters, so its centre is always a hit.
            Assert.Equal(128f, rig.Zone.AnchoredPosition.X, 3);
            rig.ReleaseAt(0.75f);
            rig.Settle();

            Assert.Equal(success, rig.Successes);
            // The width is the base divided by the streak plus one: half after one success, a
            // third after two, a seventh after six. The bar gains a fifth per success and stays at
            // 1 on the sixth.
            Assert.Equal(GaugeRig.ZoneWidth / (success + 1), rig.Zone.SizeDelta.X, 3);
            Assert.Equal(GaugeRig.Height, rig.Zone.SizeDelta.Y);
            Assert.Equal(Math.Min(1f, success / 5f), rig.Reload.bonusSlider!.Value, 3);
        }

        // A miss resets the streak and brings the zone back to its base size.
        rig.Open();
        rig.ReleaseAt(0.1f);
        rig.Settle();
        Assert.Equal(0, rig.Reload.Bonus);
        Assert.Equal(0f, rig.Reload.bonusSlider!.Value, 3);
        Assert.Equal(GaugeRig.ZoneWidth, rig.Zone.SizeDelta.X, 3);
    }

    [Fact]
    public void A_zone_being_resized_is_kept_inside_the_gauge_every_frame()
    {
        var rig = new GaugeRig(ratio: 1f);
        rig.Open();
        for (int i = 0; i < 20; i++)
        {
            rig.Zone.SizeDelta = new Vector2(GaugeRig.ZoneWidth + i * 8f, GaugeRig.Height);
            rig.Step();
            // With a ratio of 1 the zone's right edge must stay on the gauge's end, so its centre
            // moves left by half of any growth. Widening by 8 shifts it by 4.
            Assert.Equal(GaugeRig.Width / 2f - rig.Zone.SizeDelta.X / 2f, rig.Zone.AnchoredPosition.X, 3);
        }
    }

    /// <summary>
    /// A visit is counted when the colour comes within 0.15 of the flash colour after being farther
    /// away, so several close frames in a row count once. The 33 frames stop just short of the
    /// close, which lets the slider be checked as active in each of them; the last 0.05 s goes past
    /// it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_fill_flashes_twice_and_ends_on_its_own_colour_as_the_gauge_closes(bool success)
    {
        var rig = new GaugeRig();
        rig.Open();
        rig.ReleaseAt(success ? 0.75f : 0.1f);
        var flash = success ? new Color(1f, 0.92156863f, 0.015686275f, 1f) : new Color(1f, 0f, 0f, 1f);

        // Sampled every frame over the 0.6 s: the fill reaches the flash colour twice and is shown throughout.
        int visits = 0;
        bool near = false;
        for (int i = 0; i < 33; i++)
        {
            rig.Step();
            Assert.True(rig.Reload.accuracySlider!.SceneObject.ActiveSelf);
            bool n = Pixels.Distance(flash, rig.Fill.Color) < 0.15f;
            if (n && !near) visits++;
            near = n;
        }
        Assert.Equal(2, visits);
        rig.StepSeconds(0.05f);

        AssertColor(GaugeRig.FillColor, rig.Fill.Color);
        Assert.False(rig.Reload.accuracySlider!.SceneObject.ActiveSelf);
        Assert.False(rig.Reload.timerSlider!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_reduced_flashes_the_fill_turns_to_the_verdict_colour_once_slowly_and_still_ends_on_its_own(bool success)
    {
        var rig = new GaugeRig();
        Cubefall.Game.Options.GameOptions.Of(rig.World).SetReducedFlashes(true);
        rig.Open();
        rig.ReleaseAt(success ? 0.75f : 0.1f);
        var flash = success ? new Color(1f, 0.92156863f, 0.015686275f, 1f) : new Color(1f, 0f, 0f, 1f);
        int visits = 0;
        bool near = false;
        for (int i = 0; i < 36; i++)
        {
            rig.Step();
            bool n = Pixels.Distance(flash, rig.Fill.Color) < 0.15f;
            if (n && !near) visits++;
            near = n;
        }
        Assert.Equal(1, visits);
        rig.StepSeconds(0.05f);
        AssertColor(GaugeRig.FillColor, rig.Fill.Color);
    }

    [Fact]
    public void Holding_an_open_gauge_allocates_nothing_per_frame()
    {
        var rig = new GaugeRig(duration: 100f);
        rig.Open();
        rig.Pointer.Down = true;
        // The first 30 frames run unmeasured, so one-time allocations do not count against the
        // held gauge. The duration of 100 keeps the timer from closing it during the measured
        // frames.
        rig.Step(30);
        AllocationAssert.None(() => rig.Step(60), "60 frames of a held gauge");

        Assert.True(rig.Reload.isActive);
    }

    /// <summary>
    /// Compares red, green and blue to two decimals and leaves alpha out.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 2);
        Assert.Equal(expected.G, actual.G, 2);
        Assert.Equal(expected.B, actual.B, 2);
    }
}
