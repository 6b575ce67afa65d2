using Cubefall.Engine.Scene;
using Cubefall.Game.Screens;

namespace Cubefall.Game.Player;

/// <summary>The weapons of the scene, in the order the unlock progression counts them; shows exactly one.</summary>
public sealed class WeaponHolder : Component, IWeaponInfoSource
{
    public List<WeaponType> weapons = new();

    public WeaponType? CurrentWeapon { get; private set; }

    public int WeaponCount => weapons.Count;

    public WeaponInfo? GetWeaponInfo(int index) => index >= 0 && index < weapons.Count ? weapons[index].weaponInfo : null;

    /// <summary>Hides every weapon, then shows and returns weapon <paramref name="index"/>.</summary>
    public WeaponType SelectWeapon(int index)
    {
        for (int i = 0; i < weapons.Count; i++) weapons[i].SceneObject.SetActive(false);
        CurrentWeapon = weapons[index];
        CurrentWeapon.SceneObject.SetActive(true);
        return CurrentWeapon;
    }
}
