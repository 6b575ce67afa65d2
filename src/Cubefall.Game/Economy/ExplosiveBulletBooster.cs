namespace Cubefall.Game.Economy;

/// <summary>Multiplies the blast radius and force.</summary>
public sealed class ExplosiveBulletBooster : Booster
{
}
