namespace Cubefall.Game.Economy;

/// <summary>Multiplies the projectile's scale and the blast radius.</summary>
public sealed class BulletSizeBooster : Booster
{
}
