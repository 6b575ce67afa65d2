namespace Cubefall.Game.Screens;

/// <summary>The screen every restart and level change passes through.</summary>
public sealed class PassScreenController : TimedLoadingScreen
{
    public PassScreenController() : base(2f)
    {
    }
}
