using Cubefall.Engine.Scene;
using Cubefall.Game.Content;
using Cubefall.Game.Core;

namespace Cubefall.Game.Tests;

/// <summary>A headless world with the game's scenes registered: build, step frames, assert.</summary>
public sealed class GameHarness : SceneHarness
{
    private static LevelCatalog? _catalog;

    public GameHarness(int seed = 1, LevelCatalog? catalog = null)
        : base(new World(seed))
    {
        // Scenes may look for the input source while they are registered.
        World.InputSource = Input;
        GameScenes.Register(World, catalog ?? Catalog);
    }

    public static LevelCatalog Catalog => _catalog ??= LevelCatalog.Load();

    public GameManager Game => World.FindFirstObjectByType<GameManager>() ?? throw new InvalidOperationException("no game manager in the scene");
    public LevelManager Levels => World.FindFirstObjectByType<LevelManager>() ?? throw new InvalidOperationException("no level manager in the scene");

    public GameHarness LoadGame()
    {
        World.LoadSceneNow(SceneNames.Game);
        return this;
    }

    /// <summary>
    /// Stores <paramref name="level"/>, loads the game scene and starts play from its menu. The default is past the
    /// tutorial levels, whose steps hold the rifle back.
    /// </summary>
    public GameHarness PlayAtLevel(int level = 3)
    {
        World.Settings.SetInt("level", level);
        LoadGame();
        Step(3);
        Click("PlayButton");
        Until(() => Game.gameStatus == GameManager.GameStatus.PLAY);
        return this;
    }
}
