namespace Cubefall.Game.Economy;

/// <summary>Drawn, levelled and announced like the others; nothing reads it yet.</summary>
public sealed class EnemySlowBooster : Booster
{
}
