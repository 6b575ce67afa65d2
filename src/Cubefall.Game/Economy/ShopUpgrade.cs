using System.Globalization;
using Cubefall.Engine.Mathematics;
using Cubefall.Game.Screens;

namespace Cubefall.Game.Economy;

/// <summary>
/// Behaviour shared by the three upgrades sold in the shop: each drives its button, follows the
/// balance and buys a level on a click.
/// </summary>
public abstract class ShopUpgrade : Upgrade
{
    public static readonly Color ReactionColor = new(0f, 1f, 0f, 1f);

    public UpgradeButton? upgradeButton;

    protected override void Start()
    {
        if (upgradeButton is not null) upgradeButton.OnClick += DoUpgrade;
        if (MoneyManager.Instance is { } money) money.onMoneyChanged += SetButton;
        SetButton();
    }

    /// <summary>Normal look when a level can be bought now, greyed otherwise.</summary>
    protected bool Check()
    {
        bool ok = Level < maxLevel && CheckCost();
        upgradeButton?.SetActive(ok);
        return ok;
    }

    private void SetButton()
    {
        Check();
        if (upgradeButton is null || upgradeButton.IsDestroyed) return;
        int lvl = Level;
        upgradeButton.SetHeader(upgradeName);
        upgradeButton.SetLevel(lvl + 1);
        upgradeButton.SetCost(Cost(lvl));
        if (lvl >= maxLevel) upgradeButton.SetMax();
    }

    public override void DoUpgrade()
    {
        if (!Check()) return;
        Level = Level + 1;
        SetButton();
        // The balance notice refreshes every shop button and the money bars.
        DropCost();
        RaiseUpgrade();
        if (upgradeButton is not null && UIManager.Instance?.reactionController is { } reactions)
            reactions.CreateUpgradeReaction("+" + CurrentValue.ToString("G7", CultureInfo.CurrentCulture), ReactionColor, upgradeButton.Transform);
    }
}
