namespace Cubefall.Game.Economy;

/// <summary>The shop button of the damage upgrade.</summary>
public sealed class DamageButton : UpgradeButton
{
}
