using Cubefall.Engine.Diagnostics;

namespace Cubefall.Game.Economy;

/// <summary>An upgrade bought with money; entry i of <see cref="costsList"/> buys level i + 1.</summary>
public class Upgrade : BaseUpgrade
{
    /// <summary>Prices, one per level from 0 to <see cref="BaseUpgrade.maxLevel"/> (maxLevel + 1 entries).</summary>
    public List<float> costsList = new();

    private bool _warnedCosts;

    public override void DoUpgrade()
    {
    }

    /// <summary>True when the price of the current level is within the balance.</summary>
    protected bool CheckCost() => MoneyManager.Instance is { } money && Cost(Level) <= money.TotalMoney;

    /// <summary>Charges the price of the level just bought (called after the level was raised).</summary>
    protected void DropCost()
    {
        if (MoneyManager.Instance is not { } money) return;
        money.TotalMoney = money.TotalMoney - Cost(Level - 1);
    }

    /// <summary>The price at <paramref name="index"/>; a missing entry is unaffordable and logged once.</summary>
    protected internal float Cost(int index)
    {
        if (index >= 0 && index < costsList.Count) return costsList[index];
        if (!_warnedCosts)
        {
            _warnedCosts = true;
            Log.Warning($"Upgrade '{upgradeName}': costsList has {costsList.Count} entries, needs maxLevel + 1 = {maxLevel + 1}; missing prices cannot be paid");
        }
        return float.MaxValue;
    }
}
