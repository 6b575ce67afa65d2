namespace Cubefall.Game.Screens;

/// <summary>The start-up loading screen.</summary>
public sealed class LoadingManager : TimedLoadingScreen
{
    public LoadingManager() : base(5f)
    {
    }
}
