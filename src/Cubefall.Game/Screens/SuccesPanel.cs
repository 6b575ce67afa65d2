namespace Cubefall.Game.Screens;

/// <summary>The success screen with its next-level button.</summary>
public class SuccesPanel : Panel
{
}
