using System.Globalization;
using System.Numerics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Tweening;
using Cubefall.Engine.UI;
using Cubefall.Game.Extensions;

namespace Cubefall.Game.Economy;

/// <summary>A shop button: the upgrade's name, the level a purchase reaches, the price or "MAX"; bounces when clicked.</summary>
public class UpgradeButton : BaseButton
{
    public const string MaxText = "MAX";

    public float scale = 0.9f;
    public float duration = 0.05f;
    public int loopCount = 2;
    public Label? headerText;
    public Label? levelText;
    public Label? costText;
    /// <summary>Optional coin beside the price; hidden with the price at the top level.</summary>
    public SceneObject? costIcon;

    protected override void Click() => Animate();

    /// <summary>Shrinks to <see cref="scale"/> and back; a running bounce is not stopped first.</summary>
    public void Animate() => Transform.ScaleTo(scale, duration).SetLoops(loopCount, LoopType.Yoyo);

    // Every change of the balance repaints the button: the texts are made again only when what they show changed.
    private (float Cost, CultureInfo? Culture, string? Text) _cost;
    private (int Level, string? Text) _level;

    public void SetCost(float cost)
    {
        if (costText is null) return;
        var culture = CultureInfo.CurrentCulture;
        if (_cost.Text is null || !_cost.Cost.Equals(cost) || !ReferenceEquals(_cost.Culture, culture))
            _cost = (cost, culture, cost.FormatMoney("", cost < 1000f ? "0" : "0.0"));
        costText.Text = _cost.Text;
    }

    public void SetMax()
    {
        levelText?.SceneObject.SetActive(false);
        if (costText is null) return;
        costText.Text = MaxText;
        if (costIcon is not null && costIcon.ActiveSelf)
        {
            // With the coin gone the word sits in the middle of the price strip.
            costIcon.SetActive(false);
            if (costText.Rect is { } rect) rect.AnchoredPosition = new Vector2(0f, rect.AnchoredPosition.Y);
        }
    }

    public void SetLevel(int level)
    {
        if (levelText is null) return;
        if (_level.Text is null || _level.Level != level) _level = (level, "+" + level.ToString(CultureInfo.InvariantCulture));
        levelText.Text = _level.Text;
    }

    public void SetHeader(string name)
    {
        if (headerText is not null) headerText.Text = name;
    }
}
