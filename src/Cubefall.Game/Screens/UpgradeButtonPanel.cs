namespace Cubefall.Game.Screens;

/// <summary>The upgrade shop shown with the menu.</summary>
public class UpgradeButtonPanel : Panel
{
}
