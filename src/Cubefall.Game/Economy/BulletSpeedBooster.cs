namespace Cubefall.Game.Economy;

/// <summary>Multiplies the projectile's speed.</summary>
public sealed class BulletSpeedBooster : Booster
{
}
