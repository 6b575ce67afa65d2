namespace Cubefall.Game.Player;

/// <summary>Tag of a weapon; no game logic branches on it.</summary>
public enum WeaponTypeEnum
{
    None = 0,
    Magnum = 1,
    Uzi = 2,
    Shotgun = 3,
    RPG = 4,
    Laser = 5,
    Granede = 6,
    Sniper = 7,
    Minigun = 8,
    Riffle = 9,
    AK47 = 10,
    Pistol = 11,
}
