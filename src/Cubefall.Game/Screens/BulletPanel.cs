namespace Cubefall.Game.Screens;

/// <summary>The ammunition panel of the in-game screen.</summary>
public class BulletPanel : Panel
{
}
