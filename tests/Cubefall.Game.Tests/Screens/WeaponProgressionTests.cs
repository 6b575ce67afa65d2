/*
 * Plays whole wins against one harness and reads back the three stored values behind weapon
 * unlocks: the held weapon's index, the count of wins and the bar's fraction. Win reloads the game
 * scene each time while the settings stay with the world, so progress builds up from call to call.
 * The count is stored as soon as the level is won and the fraction only when the bar has filled,
 * and several tests stop the clock between those two moments.
 */
using Cubefall.Game.Content;
using Cubefall.Game.Screens;

namespace Cubefall.Game.Tests.Screens;

public class WeaponProgressionTests
{
    /// <summary>Shown 1.5 s after the win, plus the 3 s reveal.</summary>
    private const float ScreenAndReveal = 1.5f + 3f + 0.1f;

    private static GameHarness Fresh() => new(catalog: TestLevels.Small(1));

    /// <summary>Loads the game scene, wins, and steps until the success screen's reveal has played.</summary>
    private static SuccesPanel Win(GameHarness h, float seconds = ScreenAndReveal)
    {
        h.LoadGame();
        h.Step();
        h.Game.StartGame();
        h.Game.Success();
        h.StepSeconds(seconds);
        return h.World.FindFirstObjectByType<SuccesPanel>()!;
    }

    /// <summary>
    /// The fallback of -1 keeps a key that was not written apart from a stored 0.
    /// </summary>
    private static (int WeaponIndex, int PassLevel, float Ratio) Stored(GameHarness h) =>
        (h.World.Settings.GetInt("weaponIndex", -1), h.World.Settings.GetInt("passLevel", -1), h.World.Settings.GetFloat("currentRatio", -1f));

    /// <summary>
    /// The first win stores 2, so a fresh save behaves as if one win were already counted and
    /// reaches five after four wins. An unlock resets the count to 0, so the next one takes five.
    /// Each fraction is the count divided by five: 3 wins counted gives 0.6.
    /// </summary>
    [Fact]
    public void Wins_fill_the_bar_in_fifths_unlocking_after_four_wins_then_every_five()
    {
        // After each win: stored weapon, counted wins, bar fraction, and whether the reveal played.
        (int Weapon, int Pass, float Ratio, bool Unlock)[] expected =
        {
            (0, 2, 0.4f, false), (0, 3, 0.6f, false), (0, 4, 0.8f, false), (1, 0, 0f, true),
            (1, 1, 0.2f, false), (1, 2, 0.4f, false), (1, 3, 0.6f, false), (1, 4, 0.8f, false), (2, 0, 0f, true),
            (2, 1, 0.2f, false),
        };
        // One harness serves the whole table, because each row continues from the settings the
        // previous win left behind.
        var h = Fresh();
        for (int win = 0; win < expected.Length; win++)
        {
            var panel = Win(h);
            var (weapon, pass, ratio) = Stored(h);
            var e = expected[win];
            Assert.True((e.Weapon, e.Pass) == (weapon, pass), $"win {win + 1}: weapon {weapon}, passLevel {pass}");
            Assert.Equal(e.Ratio, ratio, 4);
            Assert.Equal(e.Unlock, panel.shine!.ActiveSelf);
            Assert.Equal(e.Unlock, panel.unlockText!.ActiveSelf);
            Assert.Equal(1f, panel.nextButton!.Transform.LocalScale.X, 3);
        }
    }

    [Fact]
    public void The_first_win_opens_at_zero_and_runs_to_forty_percent_after_the_panel_has_grown()
    {
        var h = Fresh();
        // Stops 0.05 s after the panel is due, while the bar is still at its starting value.
        var panel = Win(h, 1.5f + 0.05f);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal(0f, panel.percentSlider!.Value);
        Assert.Equal("%0", panel.percentText!.Text);
        // The silhouette covers the part not yet earned, so its fill is one minus the bar: 1 at
        // 0%, and 0.6 at 40%.
        Assert.Equal(1f, panel.weaponSilhouette!.FillAmount);
        // The won level counts at once; the fraction is stored only when the bar has filled.
        Assert.Equal((0, 2, 0f), Stored(h));

        // This is 1.7 s after the panel is due, and the bar has not moved yet. The next step
        // brings it to 2.35 s, by when the bar has filled and the fraction is stored.
        h.StepSeconds(1.65f);
        Assert.Equal(0f, panel.percentSlider.Value);
        Assert.Equal(0f, Stored(h).Ratio);

        h.StepSeconds(0.65f);
        Assert.Equal(0.4f, panel.percentSlider.Value, 4);
        Assert.Equal("%40", panel.percentText.Text);
        Assert.Equal(0.6f, panel.weaponSilhouette.FillAmount, 4);
        Assert.Equal(0.4f, Stored(h).Ratio, 4);

        // The pictures are those of the weapon after the one held.
        var next = WeaponManager.Instance!.weaponHolder!.GetWeaponInfo(1)!;
        Assert.Same(next.weaponSilhouette, panel.weaponSilhouette.Sprite);
        Assert.Same(next.weaponSprite, panel.weaponUnlock!.Sprite);
        Assert.Same(next.weaponOutline, panel.weaponOutline!.Sprite);
    }

    [Fact]
    public void Leaving_before_the_bar_fills_keeps_the_counted_win_and_the_next_screen_starts_from_the_old_fraction()
    {
        var h = Fresh();
        // Only 1 s of the reveal is played, so the win is counted but the bar has not begun to
        // fill.
        Win(h, 1.5f + 1f);
        h.Levels.RestartLevel();
        Assert.Equal((0, 2, 0f), Stored(h));

        var panel = Win(h, 1.5f + 0.05f);
        Assert.Equal(0f, panel.percentSlider!.Value);
        h.StepSeconds(3f);
        // The second win brings the count to 3, so the bar runs from the old fraction 0 straight
        // to 0.6 and does not stop at 0.4.
        Assert.Equal(0.6f, panel.percentSlider.Value, 4);
        Assert.Equal((0, 3), (Stored(h).WeaponIndex, Stored(h).PassLevel));
    }

    [Fact]
    public void A_count_left_at_the_requirement_wraps_to_zero_on_the_next_win_without_an_unlock()
    {
        // The app was closed after the count reached five but before the bar had filled.
        var h = Fresh();
        h.World.Settings.SetInt("passLevel", 5);
        h.World.Settings.SetFloat("currentRatio", 0.8f);
        var panel = Win(h);

        // The win takes the count past five rather than onto it, so it drops to 0 and the weapon
        // index stays at 0.
        Assert.Equal((0, 0, 0f), Stored(h));
        Assert.False(panel.shine!.ActiveSelf);
        Assert.Equal("%0", panel.percentText!.Text);
    }

    /// <summary>
    /// Taken from the catalogue so that the boundary case below still tests the end of the list
    /// when weapons are added.
    /// </summary>
    private static int LastWeapon => WeaponCatalog.All.Count - 1;

    public static TheoryData<int, int, int> Unlocks => new()
    {
        { 0, 4, 1 },
        { LastWeapon, 4, LastWeapon }, // the last weapon stays the last
    };

    [Theory]
    [MemberData(nameof(Unlocks))]
    public void An_unlock_moves_to_the_next_weapon_at_most_the_last_and_restarts_the_count(int weaponIndex, int passLevel, int expectedIndex)
    {
        var h = Fresh();
        h.World.Settings.SetInt("weaponIndex", weaponIndex);
        h.World.Settings.SetInt("passLevel", passLevel);
        // The fraction is seeded to match the count, 4 / 5 = 0.8, as it would be after a bar that
        // had filled.
        h.World.Settings.SetFloat("currentRatio", passLevel / 5f);
        var panel = Win(h);

        Assert.Equal((expectedIndex, 0, 0f), Stored(h));
        Assert.Equal("%100", panel.percentText!.Text);
        Assert.True(panel.shine!.ActiveSelf);
        Assert.Equal(1f, panel.unlockText!.Transform.LocalScale.X, 3);

        // The shine keeps turning clockwise on screen, past a full turn.
        float Angle() => Engine.Mathematics.MathUtil.ToEuler(panel.shine.Transform.LocalRotation).Z;
        float before = Angle();
        h.StepSeconds(0.5f);
        float turned = before - Angle();
        // The Euler angle jumps by 360° when it wraps. Going from 10° to 344° gives -334, and
        // adding 360 turns that into the 26° really covered.
        if (turned < 0f) turned += 360f;
        // One turn takes 7 s, so half a second covers about 25.7°, with 2° of tolerance either
        // way.
        Assert.InRange(turned, 360f / 7f * 0.5f - 2f, 360f / 7f * 0.5f + 2f);
    }

    [Theory]
    [InlineData(0f, "%0")]
    [InlineData(0.4f, "%40")]
    [InlineData(0.004f, "%0")]
    [InlineData(0.995f, "%100")]
    [InlineData(1f, "%100")]
    public void The_bar_caption_puts_the_percent_sign_first_and_rounds_to_whole_percent(float ratio, string text)
    {
        // Rounding goes to the nearest whole percent: 0.004 is 0.4% and reads 0, while 0.995 is
        // 99.5% and reads 100.
        Assert.Equal(text, SuccesPanel.PercentText(ratio));
    }

    [Fact]
    public void With_no_weapon_list_the_screen_still_counts_the_win()
    {
        var h = Fresh();
        h.LoadGame();
        var manager = h.World.FindFirstObjectByType<WeaponManager>()!;
        // The list is removed after the scene is built but before the test's first step, so the
        // win and its panel run without it.
        manager.weaponHolder = null;
        h.Step();
        h.Game.StartGame();
        h.Game.Success();
        h.StepSeconds(ScreenAndReveal);
        Assert.Equal((2, 0.4f), (Stored(h).PassLevel, Stored(h).Ratio));
        Assert.Null(h.World.FindFirstObjectByType<SuccesPanel>()!.weaponUnlock!.Sprite);
    }
}
