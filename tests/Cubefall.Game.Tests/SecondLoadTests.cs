/*
 * Restarts a level and checks that the reload and upgrade services reached through their static
 * Instance belong to the new scene and work with its objects. It first looks at ownership, then
 * plays one empty magazine through to a perfect reload, which exercises gauge, pointer, booster
 * and weapon together.
 */
using Cubefall.Game.Core;
using Cubefall.Game.Economy;
using Cubefall.Game.Player;
using Cubefall.Game.Reload;
using Cubefall.Game.Tests.Reload;

namespace Cubefall.Game.Tests;

/// <summary>Every load of the game scene after the first plays like the first: the services are the scene's own.</summary>
public class SecondLoadTests
{
    [Fact]
    public void After_a_reload_the_gauge_icons_boosters_and_upgrades_are_the_new_scenes()
    {
        var h = new GameHarness(catalog: TestLevels.Small(1)).LoadGame();
        var pointer = new PointerInput();
        h.World.InputSource = pointer;
        h.Step(3);
        h.Levels.RestartLevel();
        h.Until(() => h.World.CurrentScene.Name == SceneNames.Game && h.World.FindFirstObjectByType<PlayerAttack>() is not null, 2000);
        h.Step(3);

        // A service created on demand would sit among the persistent roots under this name prefix
        // and outlive the scene, so none may be there after the reload.
        Assert.DoesNotContain(h.World.PersistentScene.Roots, r => r.Name.StartsWith("(singleton)", StringComparison.Ordinal));
        var reload = ReloadManager.Instance!;
        var upgrades = UpgradeManager.Instance!;
        Assert.Same(h.World.CurrentScene, reload.SceneObject.Scene);
        Assert.Same(h.World.CurrentScene, upgrades.SceneObject.Scene);
        Assert.NotEmpty(upgrades.upgrades);

        var weapon = h.World.FindFirstObjectByType<PlayerAttack>()!.CurrentWeapon!;
        Assert.Equal(weapon.maxBulletCount, reload.bulletPanel!.bullets.Count);

        // An empty magazine opens this scene's gauge, and a release in the zone grants a booster.
        h.Game.StartGame();
        weapon.BulletCount = 0;
        h.Until(() => reload.isActive && h.IsShown("Accuracy Slider"), 200);
        // The pointer is held while the accuracy moves, and is let go only once the value lies in
        // the accept zone; the following step lets the game see the release.
        pointer.Down = true;
        h.Until(() => reload.IsInAcceptZone(reload.Accuracy), 600);
        pointer.Down = false;
        h.Step();
        int boosted = 0;
        foreach (var u in upgrades.upgrades)
            if (u is Booster b) boosted += b.Level;
        // The levels of the boosters are summed because the test does not depend on which one was
        // granted, only that one level was added in total.
        Assert.Equal(1, boosted);
        Assert.Equal(weapon.maxBulletCount, weapon.BulletCount);
    }
}
