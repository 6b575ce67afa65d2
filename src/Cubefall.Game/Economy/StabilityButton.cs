namespace Cubefall.Game.Economy;

/// <summary>The shop button of the stability upgrade.</summary>
public sealed class StabilityButton : UpgradeButton
{
}
