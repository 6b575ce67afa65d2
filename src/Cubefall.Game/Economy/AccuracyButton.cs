namespace Cubefall.Game.Economy;

/// <summary>The shop button of the accuracy upgrade.</summary>
public sealed class AccuracyButton : UpgradeButton
{
}
