namespace Cubefall.Game.Economy;

/// <summary>Multiplies shot damage and blast radius.</summary>
public sealed class DamageUpgrade : ShopUpgrade
{
}
