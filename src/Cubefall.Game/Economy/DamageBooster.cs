namespace Cubefall.Game.Economy;

/// <summary>Multiplies shot damage and the blast radius.</summary>
public sealed class DamageBooster : Booster
{
}
