/*
 * Checks how an upgrade turns its level into a value, how the level is kept, and how the manager
 * looks upgrades up by type. Each test builds an EconomyFixture first, then adds upgrades to a
 * scene object. Levels go in through the Level property and are read back both from the upgrade
 * and from the fixture's settings, where the key is the upgrade name followed by "level". The last
 * test builds a small hierarchy instead and queries UpgradeManager.
 */
using Cubefall.Engine.Scene;
using Cubefall.Game.Economy;

namespace Cubefall.Game.Tests.Economy;

public class UpgradeTests
{
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(5, 1.5f)]
    [InlineData(10, 2f)]
    public void The_value_runs_linearly_from_start_to_end_over_the_levels(int level, float expected)
    {
        var f = new EconomyFixture();
        var u = EconomyFixture.AddUpgrade<DamageUpgrade>(new SceneObject("Upgrades"), "DAMAGE", 1f, 2f);

        u.Level = level;

        // The value is start + (end - start) * level / 10, so level 5 between 1 and 2 gives 1 + 1
        // * 5 / 10 = 1.5.
        Assert.Equal(expected, u.CurrentValue, 5);
        Assert.Equal(expected, u.currentValue, 5);
        // The fallback of -1 lies outside the level range, so a missing key can't pass for a
        // stored level 0.
        Assert.Equal(level, f.World.Settings.GetInt("DAMAGElevel", -1));
    }

    /// <summary>
    /// Seven significant digits would expose float error that a tolerance hides: 1 to 1.6 at level
    /// 3 must print 1 + 0.6 * 3 / 10 = 1.18, with no stray last digit.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.8f, 1, "0.08")]
    [InlineData(0f, 0.8f, 3, "0.24")]
    [InlineData(0f, 0.8f, 7, "0.56")]
    [InlineData(1f, 1.6f, 3, "1.18")]
    [InlineData(1f, 2.5f, 7, "2.05")]
    [InlineData(1f, 1.3f, 9, "1.27")]
    public void Values_print_as_the_decimal_the_levels_give(float start, float end, int level, string printed)
    {
        _ = new EconomyFixture();
        var u = EconomyFixture.AddUpgrade<StabilityUpgrade>(new SceneObject("Upgrades"), "STABILITY", start, end);

        u.Level = level;

        Assert.Equal(printed, u.CurrentValue.ToString("G7", System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_first_read_stores_the_initial_level_and_later_reads_follow_the_store()
    {
        var f = new EconomyFixture();
        var u = EconomyFixture.AddUpgrade<AccuracyUpgrade>(new SceneObject("Upgrades"), "ACCURACY", 0f, 1f);
        // Setting the field bypasses the property, so the level reaches the settings only when
        // Level is first read below. The read must therefore come before the check of the store.
        u.level = 3;

        Assert.Equal(3, u.Level);
        Assert.Equal(3, f.World.Settings.GetInt("ACCURACYlevel", -1));

        // The store, not the field, is the truth from then on (another run, or a reset).
        f.World.Settings.SetInt("ACCURACYlevel", 7);
        Assert.Equal(7, u.Level);
        Assert.Equal(0.7f, u.CurrentValue, 5);
    }

    /// <summary>
    /// One case lies on each side of the range 0 to 10. The clamped number must be in the store
    /// too, not just in what the getter returns.
    /// </summary>
    [Theory]
    [InlineData(-4, 0)]
    [InlineData(15, 10)]
    public void Level_writes_are_clamped_to_the_range(int written, int stored)
    {
        var f = new EconomyFixture();
        var u = EconomyFixture.AddUpgrade<StabilityUpgrade>(new SceneObject("Upgrades"), "STABILITY", 0f, 1f);

        u.Level = written;

        Assert.Equal(stored, u.Level);
        Assert.Equal(stored, f.World.Settings.GetInt("STABILITYlevel", -1));
    }

    [Fact]
    public void A_zero_max_level_keeps_the_start_value()
    {
        _ = new EconomyFixture();
        // With a maximum of 0 the fraction level / maximum would be 0 / 0. The expected result is
        // the start value, 1.5, and not NaN or the end value.
        var u = EconomyFixture.AddUpgrade<DamageUpgrade>(new SceneObject("Upgrades"), "DAMAGE", 1.5f, 3f, maxLevel: 0);

        u.Level = 0;

        Assert.Equal(1.5f, u.CurrentValue);
        Assert.Equal(1.5f, u.currentValue);
    }

    [Fact]
    public void The_manager_hands_out_upgrades_by_type_in_hierarchy_order()
    {
        var f = new EconomyFixture();
        var manager = f.Build(() =>
        {
            var root = new SceneObject("UpgradeManager");
            var m = root.AddComponent<UpgradeManager>();
            var bought = new SceneObject("Upgrades", root.Transform);
            EconomyFixture.AddUpgrade<AccuracyUpgrade>(bought, "A1", 0f, 1f);
            EconomyFixture.AddUpgrade<AccuracyUpgrade>(bought, "A2", 0f, 1f);
            var off = new SceneObject("Inactive", root.Transform);
            EconomyFixture.AddUpgrade<StabilityUpgrade>(off, "S", 0f, 1f);
            off.SetActive(false);
            return m;
        });

        Assert.Equal("A1", manager.GetUpgrade<AccuracyUpgrade>()!.upgradeName);
        // Both accuracy upgrades fit the base type, so asking for it gives the first in the list.
        Assert.Same(manager.upgrades[0], manager.GetUpgrade<BaseUpgrade>());
        // Null has two causes here: the stability upgrade exists but sits under an inactive
        // object, while no damage upgrade was added at all.
        Assert.Null(manager.GetUpgrade<StabilityUpgrade>());
        Assert.Null(manager.GetUpgrade<DamageUpgrade>());
    }
}
