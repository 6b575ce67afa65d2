namespace Cubefall.Game.Screens;

/// <summary>The menu screen: level bar, play button and the shop.</summary>
public class MenuPanel : Panel
{
}
