namespace Cubefall.Game.Economy;

/// <summary>Multiplies the chance that a hit number is a critical one.</summary>
public sealed class CriticDamageBooster : Booster
{
}
