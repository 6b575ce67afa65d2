namespace Cubefall.Game.Content;

/// <summary>How a weapon fires: a straight rifle shot or a lobbed grenade.</summary>
public enum WeaponKind
{
    Rifle,
    Launcher,
}
