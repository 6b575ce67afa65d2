using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;
using Cubefall.Game.Economy;
using Cubefall.Game.Screens;

namespace Cubefall.Game.Content;

/// <summary>
/// Scene wiring of the economy: the money and upgrade services with their tuning, the shop on the
/// menu, the money bars, the ammunition panel and the reaction texts of the play screen.
/// </summary>
public static class EconomyContent
{
    /// <summary>Price of each level bought (index = current level); the last entry is only shown before "MAX".</summary>
    private static readonly float[] BasePrices = { 250f, 400f, 600f, 850f, 1150f, 1500f, 1900f, 2400f, 3000f, 3700f, 4500f };

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>Money the developer panel adds per press.</summary>
    public const float DevMoney = 1000f;

    /// <summary>One bought upgrade: name, value range and price scale.</summary>
    private readonly record struct UpgradeTuning(string Name, float Start, float End, float PriceScale);

    // Accuracy widens the reload zone, damage multiplies shots, stability is the share of sway removed.
    private static readonly UpgradeTuning Accuracy = new("ACCURACY", 1f, 1.6f, 1f);
    private static readonly UpgradeTuning Damage = new("DAMAGE", 1f, 2.5f, 1.2f);
    private static readonly UpgradeTuning Stability = new("STABILITY", 0f, 0.8f, 0.9f);

    /// <summary>
    /// Builds the shop panel under <paramref name="canvas"/> and the money and upgrade services linked to
    /// its buttons; returns the shop for <see cref="UIManager.upgradeButtonPanel"/>.
    /// </summary>
    public static UpgradeButtonPanel BuildEconomy(Transform canvas)
    {
        var grey = GreyscaleMaterial();
        var shop = UiKit.Screen("UpgradeButtonPanel", canvas);
        var accuracyButton = Card<AccuracyButton>(shop.Transform, "AccuracyButton", 190f, UiKit.BlueTop, UiKit.BlueBottom, EconomyArt.AccuracyIcon, grey);
        var damageButton = Card<DamageButton>(shop.Transform, "DamageButton", 0f, UiKit.RedTop, UiKit.RedBottom, EconomyArt.DamageIcon, grey);
        var stabilityButton = Card<StabilityButton>(shop.Transform, "StabilityButton", -190f, UiKit.GreenTop, UiKit.GreenBottom, EconomyArt.StabilityIcon, grey);

        new SceneObject("MoneyManager").AddComponent<MoneyManager>();
        var manager = new SceneObject("UpgradeManager");
        manager.AddComponent<UpgradeManager>();
        var bought = new SceneObject("Upgrades", manager.Transform);
        AddUpgrade<AccuracyUpgrade>(bought, Accuracy, accuracyButton);
        AddUpgrade<DamageUpgrade>(bought, Damage, damageButton);
        AddUpgrade<StabilityUpgrade>(bought, Stability, stabilityButton);

        var boosters = new SceneObject("Boosters", manager.Transform);
        AddBooster<DamageBooster>(boosters, "DamageBooster", "DAMAGE", 2f);
        AddBooster<BulletSizeBooster>(boosters, "BulletSizeBooster", "BULLET SIZE", 1.5f);
        AddBooster<BulletSpeedBooster>(boosters, "BulletSpeedBooster", "BULLET SPEED", 2f);
        AddBooster<ExplosiveBulletBooster>(boosters, "ExplosiveBulletBooster", "EXPLOSIVE ROUNDS", 2f);
        AddBooster<CriticDamageBooster>(boosters, "CriticDamageBooster", "CRITICAL HITS", 3f);
        AddBooster<EnemySlowBooster>(boosters, "EnemySlowBooster", "SLOW MONSTER", 1.5f);
        AddBooster<PiercingBulletBooster>(boosters, "PiercingBulletBooster", "PIERCING ROUNDS", 2f);

        return shop.AddComponent<UpgradeButtonPanel>();
    }

    /// <summary>The balance with its coin, in the top-right corner of <paramref name="screen"/>.</summary>
    public static MoneyBar AddMoneyBar(Transform screen)
    {
        var bar = UiKit.Panel("MoneyBar", screen, new Vector2(1f, 1f), new Vector2(-28f, -24f), new Vector2(230f, 62f), UiKit.Pill, radius: 31f, shadow: false);
        bar.OutlineColor = new Color(1f, 1f, 1f, 0.35f);
        bar.OutlineWidth = 2f;
        bar.RaycastTarget = false;
        var coin = UiKit.Element("Coin Icon", bar.Transform, new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(78f, 78f), Centre);
        UiKit.Picture(coin, EconomyArt.CoinIcon, preserveAspect: true);
        var text = UiKit.Text("Money Text", bar.Transform, "0", 42f, Centre, new Vector2(22f, 1f), new Vector2(170f, 62f), FontFace.Display);
        var moneyBar = bar.SceneObject.AddComponent<MoneyBar>();
        moneyBar.moneyText = text;
        moneyBar.moneyIcon = coin.Transform;
        return moneyBar;
    }

    /// <summary>The ammunition icons in the bottom-right corner of the play screen; the weapon spawns them.</summary>
    public static BulletPanel BuildBulletPanel(Transform gameScreen)
    {
        var screen = UiKit.Screen("BulletPanel", gameScreen);
        var row = UiKit.Panel("Bullet Root", screen.Transform, new Vector2(1f, 0f), new Vector2(-28f, 28f), new Vector2(0f, 96f), UiKit.Pill, radius: 26f, shadow: false);
        row.RaycastTarget = false;
        var layout = row.SceneObject.AddComponent<IconRow>();
        layout.spacing = 6f;
        layout.padding = 14f;
        var panel = screen.AddComponent<BulletPanel>();
        panel.bulletRoot = row.Transform;
        panel.uiMaterial = GreyscaleMaterial();
        panel.bulletPref = new Template("Bullet Icon", () =>
        {
            var icon = new SceneObject("Bullet Icon");
            icon.AddComponent<RectTransform>().Place(Centre, Vector2.Zero, new Vector2(30f, 72f));
            UiKit.Picture(icon, EconomyArt.RoundIcon, preserveAspect: true);
            return icon;
        });
        return panel;
    }

    /// <summary>The spawner of reload verdicts and booster names on the play screen.</summary>
    public static ReactionController BuildReactionController(Transform gameScreen)
    {
        var controller = UiKit.Screen("ReactionController", gameScreen).AddComponent<ReactionController>();
        controller.reactionTextPref = new Template("Reload Reaction", () =>
        {
            var o = ReactionRoot("Reload Reaction", new Vector2(0f, 190f), new Vector2(460f, 96f));
            var frame = Frame(o, Color.White, null);
            var reaction = o.AddComponent<ReactionText>();
            reaction.frame = frame;
            reaction.textMesh = UiKit.Text("Text", o.Transform, "", 60f, Centre, new Vector2(0f, 3f), new Vector2(460f, 96f), FontFace.Display);
            // Slides to the middle of the screen, then fades.
            reaction.moveAmount = 0f;
            reaction.moveDuration = 0.6f;
            reaction.fadeDuration = 0.9f;
            return o;
        });
        controller.boosterReactionText = new Template("Booster Reaction", () =>
        {
            var o = ReactionRoot("Booster Reaction", new Vector2(0f, 95f), new Vector2(500f, 78f));
            var frame = Frame(o, UiKit.OrangeTop, UiKit.OrangeBottom);
            var reaction = o.AddComponent<ReactionText>();
            reaction.frame = frame;
            reaction.textMesh = UiKit.Text("Text", o.Transform, "", 44f, Centre, new Vector2(0f, 2f), new Vector2(500f, 78f), FontFace.Display);
            reaction.scaleAmount = 1.1f;
            reaction.fadeDuration = 1.6f;
            return o;
        });
        controller.upgradeReactionText = new Template("Upgrade Reaction", () =>
        {
            var o = ReactionRoot("Upgrade Reaction", new Vector2(0f, 40f), new Vector2(240f, 70f));
            var reaction = o.AddComponent<ReactionText>();
            reaction.textMesh = UiKit.Text("Text", o.Transform, "", 56f, Centre, Vector2.Zero, new Vector2(240f, 70f), FontFace.Display);
            reaction.moveAmount = 150f;
            reaction.moveDuration = 1.4f;
            reaction.fadeDuration = 1.4f;
            return o;
        });
        return controller;
    }

    /// <summary>Developer entry: adds <see cref="DevMoney"/> to the balance.</summary>
    public static void AddDevMoney() => MoneyManager.Instance?.SetMoney(DevMoney);

    /// <summary>Developer entry: grants a random booster as a perfect reload does.</summary>
    public static void GrantDevBooster() => UpgradeManager.Instance?.GetRandomBooster()?.DoUpgrade();

    /// <summary>The prices of an upgrade whose price scale is <paramref name="scale"/>, rounded to tens.</summary>
    public static List<float> Prices(float scale)
    {
        var list = new List<float>(BasePrices.Length);
        for (int i = 0; i < BasePrices.Length; i++) list.Add(MathF.Round(BasePrices[i] * scale / 10f) * 10f);
        return list;
    }

    private static Material GreyscaleMaterial()
    {
        var m = new Material("ui-greyscale");
        m.SetFloat(UiColor.EffectAmountProperty, 0f);
        return m;
    }

    private static void AddUpgrade<T>(SceneObject parent, UpgradeTuning tuning, UpgradeButton button) where T : ShopUpgrade, new()
    {
        var u = new SceneObject(typeof(T).Name, parent.Transform).AddComponent<T>();
        u.upgradeName = tuning.Name;
        u.maxLevel = 10;
        u.startValue = tuning.Start;
        u.endValue = tuning.End;
        u.costsList = Prices(tuning.PriceScale);
        u.upgradeButton = button;
    }

    private static void AddBooster<T>(SceneObject parent, string name, string text, float end) where T : Booster, new()
    {
        var b = new SceneObject(typeof(T).Name, parent.Transform).AddComponent<T>();
        b.upgradeName = name;
        b.reactionText = text;
        b.maxLevel = 10;
        // Level 0 is neutral: every booster multiplies.
        b.startValue = 1f;
        b.endValue = end;
    }

    /// <summary>A big rounded card: coloured header with the name, the icon, a level badge and a price strip with a coin.</summary>
    /// <remarks>Cards stand in a column at the left edge so the monster in the street stays in view.</remarks>
    private static T Card<T>(Transform shop, string name, float y, Color top, Color bottom, Texture2D icon, Material grey) where T : UpgradeButton, new()
    {
        var card = UiKit.Panel(name, shop, new Vector2(0f, 0.5f), new Vector2(112f, y), new Vector2(232f, 252f), UiKit.Card, UiKit.CardBottom, radius: 32f);
        UiKit.Rect(card.SceneObject).Pivot = new Vector2(0.5f, 0.5f);
        card.Transform.LocalScale = new System.Numerics.Vector3(0.74f, 0.74f, 1f);
        card.OutlineColor = Color.White;
        card.OutlineWidth = 4f;
        var button = card.SceneObject.AddComponent<Button>();
        button.TargetGraphic = card;
        // The greyed look comes from the material; the default half-transparent tint would wash it out.
        button.DisabledTint = Color.White;

        var header = UiKit.Panel("Header", card.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(212f, 52f), top, bottom, radius: 20f, shadow: false);
        header.RaycastTarget = false;
        var headerText = UiKit.Text("Header Text", header.Transform, "", 32f, Centre, new Vector2(0f, 2f), new Vector2(212f, 52f), FontFace.Display);

        var picture = UiKit.Element("Icon", card.Transform, Centre, new Vector2(0f, 5f), new Vector2(106f, 106f), Centre);
        UiKit.Picture(picture, icon, preserveAspect: true);

        // The badge and its number are one object, so hiding the level label hides the badge.
        var badge = UiKit.Element("Level Text", card.Transform, Centre, new Vector2(66f, 46f), new Vector2(72f, 42f), Centre);
        var badgeImage = badge.AddComponent<Image>();
        badgeImage.Color = UiKit.Ink;
        badgeImage.CornerRadius = 21f;
        badgeImage.OutlineColor = Color.White;
        badgeImage.OutlineWidth = 3f;
        badgeImage.RaycastTarget = false;
        var levelText = badge.AddComponent<Label>();
        levelText.Text = "+1";
        levelText.Font = FontFace.Display;
        levelText.FontSize = 30f;
        levelText.Color = UiKit.Gold;

        var price = UiKit.Panel("Price", card.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(198f, 58f), UiKit.GreenTop, UiKit.GreenBottom, radius: 29f, shadow: false);
        price.OutlineColor = new Color(1f, 1f, 1f, 0.6f);
        price.OutlineWidth = 3f;
        price.RaycastTarget = false;
        var coin = UiKit.Element("Coin", price.Transform, new Vector2(0f, 0.5f), new Vector2(34f, 0f), new Vector2(44f, 44f), Centre);
        UiKit.Picture(coin, EconomyArt.CoinIcon, preserveAspect: true);
        var costText = UiKit.Text("Cost Text", price.Transform, "", 36f, Centre, new Vector2(18f, 2f), new Vector2(136f, 58f), FontFace.Display);

        var b = card.SceneObject.AddComponent<T>();
        b.grayScaleMaterial = grey;
        b.headerText = headerText;
        b.levelText = levelText;
        b.costText = costText;
        b.costIcon = coin;
        return b;
    }

    private static SceneObject ReactionRoot(string name, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>().Place(Centre, position, size, Centre);
        return o;
    }

    private static Image Frame(SceneObject o, Color color, Color? bottom)
    {
        var frame = o.AddComponent<Image>();
        frame.Color = color;
        frame.GradientBottom = bottom ?? Color.Clear;
        frame.CornerRadius = 36f;
        frame.OutlineColor = Color.White;
        frame.OutlineWidth = 4f;
        frame.ShadowColor = UiKit.Shadow;
        frame.ShadowOffset = new Vector2(0f, -7f);
        frame.RaycastTarget = false;
        return frame;
    }
}
