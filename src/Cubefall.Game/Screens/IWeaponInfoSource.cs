namespace Cubefall.Game.Screens;

/// <summary>
/// The ordered weapon list whose indices the unlock progression counts in. The weapon holder of the
/// player's rig serves it; until then a plain list of pictures does.
/// </summary>
public interface IWeaponInfoSource
{
    int WeaponCount { get; }

    /// <summary>The pictures of weapon <paramref name="index"/>, or none when it has none.</summary>
    WeaponInfo? GetWeaponInfo(int index);
}
