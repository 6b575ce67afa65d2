using Cubefall.Engine.Scene;

namespace Cubefall.Game.Screens;

/// <summary>A scene-set list of weapon pictures, standing in for the weapon holder's list.</summary>
public sealed class WeaponInfoList : Component, IWeaponInfoSource
{
    public List<WeaponInfo> weapons = new();

    public int WeaponCount => weapons.Count;

    public WeaponInfo? GetWeaponInfo(int index) => index >= 0 && index < weapons.Count ? weapons[index] : null;
}
