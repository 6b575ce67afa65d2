/*
 * Checks how the held weapon survives in the settings, where it is stored both as a list index and
 * as a number that stays with the weapon. Scene writes a save, loads a scene whose manager reads
 * it, and hands back the world and the manager so that a test can compare the index in memory with
 * the two stored values. The last test covers the catalogue itself, because the lookup by number
 * works only if the numbers are distinct.
 */
using Cubefall.Engine.Scene;
using Cubefall.Game.Content;
using Cubefall.Game.Screens;
using Cubefall.Game.Tests.Effects;

namespace Cubefall.Game.Tests.Screens;

public class SavedWeaponTests
{
    /// <summary>A scene with the progression service over weapons numbered <paramref name="saveIds"/>, in that order.</summary>
    private static (World World, WeaponManager Weapons) Scene(Action<World> save, params int[] saveIds)
    {
        // The save is written before the scene loads, since the manager works out the held weapon
        // from the settings it finds while loading. The scene callback also fills in manager, so
        // the tuple is complete only after LoadSceneNow.
        var world = new World();
        save(world);
        WeaponManager? manager = null;
        world.RegisterScene("s", () =>
        {
            var o = new SceneObject("Weapons");
            var list = o.AddComponent<WeaponInfoList>();
            foreach (int id in saveIds) list.weapons.Add(new WeaponInfo { saveId = id, displayName = "W" + id });
            manager = o.AddComponent<WeaponManager>();
            manager.weaponHolder = list;
        });
        world.LoadSceneNow("s");
        return (world, manager!);
    }

    /// <summary>
    /// In the second case number 2 used to sit at index 1; with weapon 9 inserted the list is 1, 9,
    /// 2, 3, so the number leads to index 2. In the first case there is no number, so index 1 is
    /// kept and the number found there, 2, is stored.
    /// </summary>
    public static TheoryData<string, int?, int?, int[], int, int> Saves => new()
    {
        // case, stored index, stored id, weapon numbers in list order → index held, id stored after
        { "an old save holding only an index is migrated", 1, null, new[] { 1, 2, 3 }, 1, 2 },
        { "a weapon added before the held one keeps it", 1, 2, new[] { 1, 9, 2, 3 }, 2, 2 },
        { "the number wins over a stale index", 0, 3, new[] { 1, 2, 3 }, 2, 3 },
        { "a fresh install holds the first weapon", null, null, new[] { 1, 2, 3 }, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void The_held_weapon_is_found_by_its_stable_number(string what, int? index, int? id, int[] list, int held, int storedId)
    {
        var (world, weapons) = Scene(w =>
        {
            if (index is { } i) w.Settings.SetInt("weaponIndex", i);
            if (id is { } n) w.Settings.SetInt(WeaponManager.WeaponIdKey, n);
        }, list);
        Assert.True(held == weapons.WeaponIndex, what);
        Assert.Equal(storedId, world.Settings.GetInt(WeaponManager.WeaponIdKey));
        Assert.Equal(held, world.Settings.GetInt("weaponIndex"));
    }

    [Fact]
    public void A_number_no_weapon_has_keeps_the_index_with_one_warning_and_is_replaced()
    {
        using var log = new LogLines();
        var (world, weapons) = Scene(w =>
        {
            w.Settings.SetInt("weaponIndex", 1);
            w.Settings.SetInt(WeaponManager.WeaponIdKey, 77);
        }, 1, 2, 3);
        // No weapon is numbered 77, so index 1 stands, and the number of the weapon at that index,
        // 2, overwrites the 77.
        Assert.Equal(1, weapons.WeaponIndex);
        Assert.Single(log.Warnings, l => l.Contains("77", StringComparison.Ordinal));
        Assert.Equal(2, world.Settings.GetInt(WeaponManager.WeaponIdKey));
    }

    [Fact]
    public void An_unlock_stores_the_next_weapons_number()
    {
        var (world, weapons) = Scene(_ => { }, 1, 2, 3);
        // The empty save gives index 0, so this moves to index 1; the setter itself must write
        // that weapon's number, as nothing is reloaded here.
        weapons.WeaponIndex = weapons.WeaponIndex + 1;
        Assert.Equal(2, world.Settings.GetInt(WeaponManager.WeaponIdKey));
    }

    [Fact]
    public void Every_weapon_of_the_catalogue_has_its_own_id_and_number_and_its_pictures()
    {
        var all = WeaponCatalog.All;
        Assert.Equal(all.Count, all.Select(w => w.Id).Distinct().Count());
        Assert.Equal(all.Count, all.Select(w => w.SaveId).Distinct().Count());
        Assert.All(all, w => Assert.True(w.SaveId > 0, w.Id));
        var infos = WeaponArt.All();
        // Both sides are compared as sequences, so the art list must also keep the catalogue's
        // order, not just its contents.
        Assert.Equal(all.Select(w => (w.Id, w.SaveId, w.DisplayName)), infos.Select(i => (i.id, i.saveId, i.displayName)));
    }
}
