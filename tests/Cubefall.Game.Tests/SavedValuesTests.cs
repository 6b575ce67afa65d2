/*
 * Stores impossible values under the game's settings keys, loads the game and checks that each is
 * replaced by a usable one, with a single warning. The log is opened before the load and kept over
 * a second load, so a repeated repair would show as a second warning. The other tests cover the
 * highest level number and a balance that goes below zero during play.
 */
using Cubefall.Game.Core;
using Cubefall.Game.Economy;
using Cubefall.Game.Screens;
using Cubefall.Game.Tests.Effects;

namespace Cubefall.Game.Tests;

public class SavedValuesTests
{
    /// <summary>
    /// Numbers outside a range go to its nearest end: weapon index 40 becomes 2 and -1 becomes 0.
    /// Money that is negative or not finite becomes 0, and so does a ratio that is NaN.
    /// </summary>
    public static TheoryData<string, bool, float, float> Hostile => new()
    {
        // key, stored as float, stored value, value after the game has loaded
        { "totalMoney", true, float.PositiveInfinity, 0f },
        { "totalMoney", true, float.NegativeInfinity, 0f },
        { "totalMoney", true, float.NaN, 0f },
        { "totalMoney", true, -250f, 0f },
        { "level", false, 0, 1 },
        { "level", false, int.MinValue, 1 },
        { "level", false, int.MaxValue, LevelManager.MaxLevel },
        { "DAMAGElevel", false, 99, 10 },
        { "DAMAGElevel", false, -3, 0 },
        { "weaponIndex", false, 40, 2 },
        { "weaponIndex", false, -1, 0 },
        { "passLevel", false, 1000, 5 },
        { "currentRatio", true, float.NaN, 0f },
        { "currentRatio", true, 7f, 1f },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void An_impossible_stored_value_is_repaired_once_with_one_warning(string key, bool isFloat, float stored, float expected)
    {
        using var log = new LogLines();
        var h = new GameHarness(catalog: TestLevels.Small(2));
        if (isFloat) h.World.Settings.SetFloat(key, stored);
        else h.World.Settings.SetInt(key, (int)stored);

        h.LoadGame();
        h.Step(3);
        // The money bar, the level bar, the shop and the weapon progress have all read their values by now.
        _ = MoneyManager.Instance!.TotalMoney;
        _ = h.Levels.Level;
        var weapons = h.World.FindFirstObjectByType<WeaponManager>()!;
        _ = weapons.WeaponIndex + weapons.PassLevel + weapons.CurrentRatio;
        foreach (var u in UpgradeManager.Instance!.upgrades) _ = u.Level;

        // Reads the settings and not the managers, so the repaired value must have been written
        // back to the store.
        float now = isFloat ? h.World.Settings.GetFloat(key) : h.World.Settings.GetInt(key);
        Assert.Equal(expected, now);
        // The quotes belong to the search: "level" in quotes does not match a warning about
        // "passLevel" or "DAMAGElevel".
        var warning = Assert.Single(log.Warnings, w => w.Contains($"\"{key}\"", StringComparison.Ordinal));
        Assert.Contains("repaired", warning);

        // A later load finds a sane value and says nothing more.
        h.LoadGame();
        h.Step(3);
        Assert.Single(log.Warnings, w => w.Contains($"\"{key}\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_level_counter_stops_at_its_highest_number()
    {
        var h = new GameHarness(catalog: TestLevels.Small(2));
        h.World.Settings.SetInt("level", LevelManager.MaxLevel);
        h.LoadGame();

        h.Levels.IncreaseLevel();
        Assert.Equal(LevelManager.MaxLevel, h.Levels.Level);
        h.Levels.NextLevel();
        Assert.Equal(LevelManager.MaxLevel, h.World.Settings.GetInt("level"));
    }

    [Fact]
    public void Play_may_still_take_the_balance_below_zero()
    {
        var h = new GameHarness(catalog: TestLevels.Small(2));
        h.LoadGame();
        h.Step(2);
        // A stored -250 is reset on load, but a negative balance set during play must stay as it
        // is.
        MoneyManager.Instance!.TotalMoney = -15f;
        Assert.Equal(-15f, MoneyManager.Instance.TotalMoney);
    }
}
