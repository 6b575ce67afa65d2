/*
 * Checks buying upgrades with a click, from the stored balance to the look of the buttons. Shop
 * writes the settings first and then loads the scene, ClickCard presses a button by its name, and
 * the upgrade under test takes its price from the money, raises its level and stores it. The
 * change of money then notifies the buttons and the bar, which is how one purchase can grey
 * another button. LooksGreyed and LooksNormal judge a button by its materials and by whether it
 * can be pressed.
 */
using System.Globalization;
using Cubefall.Engine.Input;
using Cubefall.Engine.UI;
using Cubefall.Game.Economy;
using Cubefall.Game.Screens;

namespace Cubefall.Game.Tests.Economy;

/// <summary>The shop as the game scene builds it, clicked through the pointer.</summary>
public class ShopTests
{
    /// <summary>
    /// The settings must be filled before LoadGame, as the scene takes balance, levels and tutorial
    /// step from them; the hook can add further entries, such as a saved level.
    /// </summary>
    private static GameHarness Shop(float money, Action<Engine.Storage.SettingsStore>? before = null)
    {
        var h = new GameHarness(catalog: TestLevels.Small(1));
        h.World.Settings.SetFloat("totalMoney", money);
        // Past the tutorial, whose first step dims the shop on level 1 (its last step does nothing there).
        h.World.Settings.SetInt("tutorialIndex", 4);
        before?.Invoke(h.World.Settings);
        h.LoadGame();
        h.Step();
        return h;
    }

    private static T Upgrade<T>(GameHarness h) where T : ShopUpgrade =>
        h.World.FindFirstObjectByType<UpgradeManager>()!.GetUpgrade<T>()!;

    private static MoneyManager Money(GameHarness h) => h.World.FindFirstObjectByType<MoneyManager>()!;

    private static void ClickCard(GameHarness h, string name)
    {
        h.Click(name);
        h.Step(2);
    }

    /// <summary>
    /// Not the mere opposite of LooksNormal: a button with mixed materials, or grey but still
    /// pressable, passes neither check.
    /// </summary>
    private static bool LooksGreyed(UpgradeButton b)
    {
        foreach (var m in b.buttonMaterials)
            if (m.GetFloat(UiColor.EffectAmountProperty) != 1f) return false;
        return !b.button!.Interactable;
    }

    private static bool LooksNormal(UpgradeButton b)
    {
        foreach (var m in b.buttonMaterials)
            if (m.GetFloat(UiColor.EffectAmountProperty) != 0f) return false;
        return b.button!.Interactable;
    }

    [Fact]
    public void The_scene_links_three_priced_upgrades_to_their_buttons_and_seven_neutral_boosters()
    {
        var h = Shop(0f);
        var manager = h.World.FindFirstObjectByType<UpgradeManager>()!;

        var names = new HashSet<string>();
        int boosters = 0;
        foreach (var u in manager.upgrades)
        {
            Assert.False(string.IsNullOrEmpty(u.upgradeName));
            // Names must differ because the level is stored under the name plus "level"; two equal
            // names would share one entry.
            Assert.True(names.Add(u.upgradeName), u.upgradeName);
            if (u is ShopUpgrade shop)
            {
                // Prices are indexed by the current level, 0 to maxLevel, hence one entry more
                // than there are levels to buy.
                Assert.Equal(shop.maxLevel + 1, shop.costsList.Count);
                Assert.NotNull(shop.upgradeButton);
            }
            if (u is Booster b)
            {
                boosters++;
                // A factor of 1 changes nothing, so a booster at level 0 is neutral.
                Assert.Equal(1f, b.startValue);
                Assert.True(b.endValue > 1f);
            }
        }
        Assert.Equal(7, boosters);
        Assert.IsType<AccuracyButton>(Upgrade<AccuracyUpgrade>(h).upgradeButton);
        Assert.IsType<DamageButton>(Upgrade<DamageUpgrade>(h).upgradeButton);
        Assert.IsType<StabilityButton>(Upgrade<StabilityUpgrade>(h).upgradeButton);
        var button = Upgrade<DamageUpgrade>(h).upgradeButton!;
        Assert.Equal("DAMAGE", button.headerText!.Text);
        Assert.Equal("+1", button.levelText!.Text);
    }

    [Fact]
    public void Paying_exactly_the_price_buys_the_level_and_leaves_nothing()
    {
        // A first scene serves just to read the price, because the second must be loaded with that
        // amount already stored.
        var probe = Shop(0f);
        float price = Upgrade<AccuracyUpgrade>(probe).costsList[0];
        var h = Shop(price);
        var accuracy = Upgrade<AccuracyUpgrade>(h);
        Assert.True(LooksNormal(accuracy.upgradeButton!));
        int upgraded = 0;
        accuracy.OnUpgrade += () => upgraded++;

        ClickCard(h, "AccuracyButton");

        Assert.Equal(0f, Money(h).TotalMoney);
        Assert.Equal(1, accuracy.Level);
        Assert.Equal(1, upgraded);
        Assert.Equal(1, h.World.Settings.GetInt("ACCURACYlevel", -1));
        // The label shows the level that comes next, so level 1 reads +2, and the price moves on
        // to entry 1 of the list.
        Assert.Equal("+2", accuracy.upgradeButton!.levelText!.Text);
        Assert.Equal(accuracy.costsList[1].ToString("0", CultureInfo.CurrentCulture), accuracy.upgradeButton.costText!.Text);
        Assert.True(LooksGreyed(accuracy.upgradeButton));
        Assert.Equal("0", h.World.FindByName("MoneyBar")!.GetComponent<MoneyBar>()!.moneyText!.Text);
    }

    [Fact]
    public void A_purchase_shows_the_new_value_rising_in_green_from_its_button()
    {
        var h = Shop(100000f);
        var damage = Upgrade<DamageUpgrade>(h);

        ClickCard(h, "DamageButton");

        var reaction = damage.upgradeButton!.SceneObject.GetComponentInChildren<ReactionText>();
        Assert.NotNull(reaction);
        Assert.Equal("+" + damage.CurrentValue.ToString("G7", CultureInfo.CurrentCulture), reaction.textMesh!.Text);
        // The fade may have begun during the two steps of ClickCard, so alpha is forced to 1 and
        // just the colour is compared.
        Assert.Equal(new Engine.Mathematics.Color(0f, 1f, 0f, 1f), reaction.textMesh.Color with { A = 1f });
        // The label starts at the template's place, the middle of its text box.
        h.StepSeconds(reaction.moveDuration + 0.1f);
        Assert.Equal(reaction.moveAmount, reaction.textMesh.Rect!.AnchoredPosition.Y, 2);
        Assert.Equal(0f, reaction.textMesh.Color.A, 3);
    }

    [Fact]
    public void The_last_level_shows_MAX_hides_the_level_greys_the_button_and_refuses_clicks()
    {
        // Level 9 of 10 is saved in advance, so a single purchase at costsList[9] reaches the top.
        var h = Shop(100000f, s => s.SetInt("STABILITYlevel", 9));
        var stability = Upgrade<StabilityUpgrade>(h);
        var button = stability.upgradeButton!;
        Assert.True(LooksNormal(button));
        float before = Money(h).TotalMoney;

        ClickCard(h, "StabilityButton");

        Assert.Equal(10, stability.Level);
        Assert.Equal(before - stability.costsList[9], Money(h).TotalMoney);
        Assert.Equal(UpgradeButton.MaxText, button.costText!.Text);
        Assert.False(button.levelText!.SceneObject.ActiveSelf);
        Assert.True(LooksGreyed(button));

        // A money change re-evaluates the buttons; the top level stays greyed and hidden.
        Money(h).SetMoney(500f);
        ClickCard(h, "StabilityButton");
        // Called past the button, the upgrade itself must refuse too: the balance below keeps the
        // full 500 that was added.
        stability.DoUpgrade();

        Assert.Equal(10, stability.Level);
        Assert.Equal(before - stability.costsList[9] + 500f, Money(h).TotalMoney);
        Assert.True(LooksGreyed(button));
        Assert.False(button.levelText.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_button_greyed_for_lack_of_money_ignores_clicks_and_wakes_when_money_arrives()
    {
        var h = Shop(10f);
        var damage = Upgrade<DamageUpgrade>(h);
        var button = damage.upgradeButton!;
        Assert.True(LooksGreyed(button));

        ClickCard(h, "DamageButton");
        // Goes around the disabled button to show that the upgrade checks the price as well.
        damage.DoUpgrade();

        Assert.Equal(0, damage.Level);
        Assert.Equal(10f, Money(h).TotalMoney);

        // SetMoney adds the price to the 10 already there, so the balance covers it and the notice
        // wakes the button.
        Money(h).SetMoney(damage.costsList[0]);
        Assert.True(LooksNormal(button));
    }

    [Fact]
    public void Buying_one_upgrade_re_evaluates_the_other_buttons_through_the_money_notice()
    {
        var probe = Shop(0f);
        float accuracyPrice = Upgrade<AccuracyUpgrade>(probe).costsList[0];
        float damagePrice = Upgrade<DamageUpgrade>(probe).costsList[0];
        float stabilityPrice = Upgrade<StabilityUpgrade>(probe).costsList[0];
        // Enough for either alone, not for both.
        float money = MathF.Max(accuracyPrice, damagePrice);
        var h = Shop(money);
        var damage = Upgrade<DamageUpgrade>(h).upgradeButton!;
        var stability = Upgrade<StabilityUpgrade>(h).upgradeButton!;
        Assert.True(LooksNormal(damage));

        ClickCard(h, "AccuracyButton");

        // With prices of 100 for accuracy and 150 for damage, 50 would be left; with accuracy the
        // dearer, nothing. Either way damage is out of reach, while stability depends on its own
        // price.
        float left = money - accuracyPrice;
        Assert.Equal(left, Money(h).TotalMoney);
        Assert.True(LooksGreyed(damage));
        Assert.Equal(stabilityPrice <= left, LooksNormal(stability));
        Assert.Equal(stabilityPrice > left, LooksGreyed(stability));
    }

    [Fact]
    public void A_price_list_that_is_too_short_is_logged_once_and_makes_the_level_unaffordable()
    {
        using var log = new LogCapture();
        var h = Shop(1e9f);
        var accuracy = Upgrade<AccuracyUpgrade>(h);
        // Prices remain for levels 0 and 1, so two calls succeed and the third finds no entry at
        // index 2, whatever the balance.
        accuracy.costsList.RemoveRange(2, accuracy.costsList.Count - 2);
        accuracy.DoUpgrade();
        accuracy.DoUpgrade();
        accuracy.DoUpgrade();
        // Prompts another look at the missing price, which must not be logged again.
        Money(h).SetMoney(1f);

        Assert.Equal(2, accuracy.Level);
        Assert.True(LooksGreyed(accuracy.upgradeButton!));
        Assert.Single(log.Warnings, l => l.Contains("costsList", StringComparison.Ordinal));
    }

    [Fact]
    public void The_developer_entry_adds_money_and_the_bar_follows()
    {
        var h = Shop(0f);
        h.Input.Tap(Key.F1);
        // The key press takes effect on a step, so the panel is open before its entry is clicked.
        h.Step();

        h.Click("Dev Add 1000 money");
        h.Step(2);

        Assert.Equal(1000f, Money(h).TotalMoney);
        Assert.Equal("1.0K", h.World.FindByName("MoneyBar")!.GetComponent<MoneyBar>()!.moneyText!.Text);
    }

    [Fact]
    public void A_payment_makes_no_text_unless_the_shown_balance_or_a_price_changes()
    {
        var h = Shop(500f);
        var money = Money(h);
        var bar = h.World.FindFirstObjectByType<MoneyBar>()!;
        var button = Upgrade<DamageUpgrade>(h).upgradeButton!;
        // A first write of this kind is made outside the measurement, so one-time allocations do
        // not count against the payment.
        money.TotalMoney = 500.2f;
        h.Step(3);
        string balance = bar.moneyText!.Text, price = button.costText!.Text;

        AllocationAssert.None(() => money.TotalMoney = 500.4f, "a payment the balance text does not show");
        // 500.2 and 500.4 both read 500, so the very same string object must still be in place.
        Assert.Same(balance, bar.moneyText.Text);
        Assert.Same(price, button.costText.Text);

        money.TotalMoney = 1612f;
        Assert.Equal("1.6K", bar.moneyText.Text);
    }
}
