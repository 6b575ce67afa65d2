using System.Globalization;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;

namespace Cubefall.Game.Screens;

/// <summary>The play screen's civilian counter: a bar and "living/total".</summary>
public sealed class StickmanCounter : Component
{
    public Slider? stickmanSlider;
    public Label? countText;

    public void UpdateStickman(float count, float maxCount)
    {
        if (countText is not null)
            countText.Text = count.ToString("G7", CultureInfo.InvariantCulture) + "/" + maxCount.ToString("G7", CultureInfo.InvariantCulture);
        if (stickmanSlider is not null) stickmanSlider.Value = count / maxCount;
    }
}
