/*
 * Writes the level into the label in Start only, so a later change does not show; without a level
 * manager the text stays.
 */
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;
using Cubefall.Game.Core;

namespace Cubefall.Game.Screens;

/// <summary>Shows "LEVEL n" once, on its first frame.</summary>
public sealed class LevelBar : Component
{
    public Label? levelText;

    protected override void Start()
    {
        if (levelText is not null && LevelManager.Instance is { } levels)
            levelText.Text = "LEVEL " + levels.Level.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
