using Cubefall.Engine.Hosting;
using Cubefall.Game.Content;
using Cubefall.Game.Core;

namespace Cubefall.Game.Tests;

/// <summary>A headless world with the game's scenes registered: build, step frames, assert.</summary>
public sealed class GameHarness
{
    private static LevelCatalog? _catalog;

    public GameHarness(int seed = 1, LevelCatalog? catalog = null)
    {
        World = new World(seed);
        Input = new TestInput();
        World.InputSource = Input;
        GameScenes.Register(World, catalog ?? Catalog);
    }

    public static LevelCatalog Catalog => _catalog ??= LevelCatalog.Load();

    public World World { get; }
    public TestInput Input { get; }

    public GameManager Game => World.FindFirstObjectByType<GameManager>() ?? throw new InvalidOperationException("no game manager in the scene");
    public LevelManager Levels => World.FindFirstObjectByType<LevelManager>() ?? throw new InvalidOperationException("no level manager in the scene");

    public GameHarness LoadGame()
    {
        World.LoadSceneNow(SceneNames.Game);
        return this;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Frame(HeadlessHost.FrameDelta);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / HeadlessHost.FrameDelta));

    /// <summary>Steps until the condition holds; returns the frames it took.</summary>
    public int Until(Func<bool> condition, int maxFrames = 2000)
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            World.Frame(HeadlessHost.FrameDelta);
            if (condition()) return i;
        }
        throw new TimeoutException($"condition not met within {maxFrames} frames");
    }

    public bool IsShown(string objectName) => World.FindByName(objectName) is not null;

    /// <summary>Clicks the centre of the named UI element (down next frame, up the frame after).</summary>
    public void Click(string objectName)
    {
        var centre = World.Ui.FindElementCenter(objectName) ?? throw new InvalidOperationException($"'{objectName}' is not on screen");
        Input.Click(centre);
    }
}
