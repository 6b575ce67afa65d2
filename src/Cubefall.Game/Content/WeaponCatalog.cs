using Cubefall.Game.Player;

namespace Cubefall.Game.Content;

/// <summary>
/// The weapons in unlock order. Saved progress names a weapon by its <see cref="WeaponDefinition.SaveId"/>,
/// so a weapon added anywhere in this list leaves every player's held weapon as it was.
/// </summary>
public static class WeaponCatalog
{
    public static IReadOnlyList<WeaponDefinition> All { get; } = new WeaponDefinition[]
    {
        new("ranger", 1, "Ranger", "RANGER", WeaponKind.Rifle, WeaponTypeEnum.Sniper, WeaponPalette.Wood,
            20f, 80f, 1.6f, 10f, 3, 1.5f, 0.55f, WeaponArt.BoltRifle),
        new("thunder", 2, "Thunder", "THUNDER .50", WeaponKind.Rifle, WeaponTypeEnum.Riffle, WeaponPalette.Olive,
            32f, 65f, 2.2f, 14f, 2, 2.2f, 0.7f, WeaponArt.HeavyRifle),
        new("boomstick", 3, "Boomstick", "BOOMSTICK", WeaponKind.Launcher, WeaponTypeEnum.Granede, WeaponPalette.Tan,
            26f, 100f, 2.6f, 16f, 3, 2.5f, 0.35f, WeaponArt.GrenadeLauncher),
    };

    /// <summary>The definition with <paramref name="id"/>, or none.</summary>
    public static WeaponDefinition? Find(string id)
    {
        foreach (var d in All)
            if (d.Id == id) return d;
        return null;
    }
}
