/*
 * Scene names for loading; GameManager.RestartLevel loads Pass to restart a level.
 */
namespace Cubefall.Game.Core;

public static class SceneNames
{
    public const string Startup = "Loading";
    public const string Pass = "Pass";
    public const string Game = "Game";
}
