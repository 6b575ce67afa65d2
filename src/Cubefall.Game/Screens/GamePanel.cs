namespace Cubefall.Game.Screens;

/// <summary>The in-game screen; floating hit texts are spawned under it.</summary>
public class GamePanel : Panel
{
}
