using System.Globalization;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;

namespace Cubefall.Game.Screens;

/// <summary>The play screen's civilian counter: a bar and "living/total".</summary>
public sealed class StickmanCounter : Component
{
    public Slider? stickmanSlider;
    public Label? countText;

    // Every "living/total" text of the level's head count, made with its first showing, so a death builds no string.
    private string[] _texts = Array.Empty<string>();
    private float _textsFor = float.NaN;

    public void UpdateStickman(float count, float maxCount)
    {
        if (countText is not null) countText.Text = Text(count, maxCount);
        if (stickmanSlider is not null) stickmanSlider.Value = count / maxCount;
    }

    private string Text(float count, float maxCount)
    {
        bool whole = count == MathF.Floor(count) && maxCount == MathF.Floor(maxCount) && count >= 0f && count <= maxCount && maxCount <= 1000f;
        if (!whole) return Format(count, maxCount);
        if (maxCount != _textsFor)
        {
            _texts = new string[(int)maxCount + 1];
            for (int i = 0; i < _texts.Length; i++) _texts[i] = Format(i, maxCount);
            _textsFor = maxCount;
        }
        return _texts[(int)count];
    }

    private static string Format(float count, float maxCount) =>
        count.ToString("G7", CultureInfo.InvariantCulture) + "/" + maxCount.ToString("G7", CultureInfo.InvariantCulture);
}
