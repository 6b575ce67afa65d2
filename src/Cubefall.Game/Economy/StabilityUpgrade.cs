namespace Cubefall.Game.Economy;

/// <summary>Reduces the aim sway in the scope (its value is the share removed).</summary>
public sealed class StabilityUpgrade : ShopUpgrade
{
}
