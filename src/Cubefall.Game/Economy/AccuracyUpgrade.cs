namespace Cubefall.Game.Economy;

/// <summary>Widens the reload accept zone.</summary>
public sealed class AccuracyUpgrade : ShopUpgrade
{
}
