namespace Cubefall.Game.Screens;

/// <summary>Spawns the floating reaction texts of the in-game screen.</summary>
public class ReactionController : Panel
{
}
