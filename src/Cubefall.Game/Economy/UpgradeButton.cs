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

    public void SetCost(float cost)
    {
        if (costText is not null) costText.Text = cost.FormatMoney("", cost < 1000f ? "0" : "0.0");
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
        if (levelText is not null) levelText.Text = "+" + level.ToString(CultureInfo.InvariantCulture);
    }

    public void SetHeader(string name)
    {
        if (headerText is not null) headerText.Text = name;
    }
}
