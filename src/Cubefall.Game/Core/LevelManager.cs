/*
 * Turns the stored level number into a live level. Awake instantiates a template for it; later
 * changes go through Level, which writes the settings store. NextLevel, RestartLevel and ClearPref
 * end in GameManager loading a scene, while PreviousLevel swaps the level object in place.
 */
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Tweening;

namespace Cubefall.Game.Core;

/// <summary>Keeps the persisted level number, instantiates its level and offers the level-changing operations.</summary>
public sealed class LevelManager : Singleton<LevelManager>
{
    private const string LevelKey = "level";
    /// <summary>The highest level number; the counter stops there instead of overflowing.</summary>
    public const int MaxLevel = 999_999;

    public int level = 1;
    public LevelProperties? currentLevel;
    /// <summary>Level templates: template i serves level number i + 1. Must not be empty.</summary>
    public Template[] levels = Array.Empty<Template>();
#pragma warning disable IDE1006 // the component's known member names, like its fields
    public event Action? levelCompleted;
#pragma warning restore IDE1006
    private SavedInt _saved;

    public int Level
    {
        // The store wins over the field: level only seeds a missing key, then mirrors what was
        // read.
        get => level = _saved.Read(World.Settings, LevelKey, level, 1, MaxLevel);
        set
        {
            level = Math.Clamp(value, 1, MaxLevel);
            World.Settings.SetInt(LevelKey, level);
        }
    }

    protected override void Awake() => LevelInstantiate();

    public void LevelInstantiate()
    {
        int n = Level;
        // With 10 templates, level 3 uses levels[2], while level 11 picks one of them at random.
        var template = n >= 1 && n <= levels.Length
            ? levels[n - 1]
            : levels[World.Random.Range(0, levels.Length)];
        var root = World.Instantiate(template);
        currentLevel = root.GetComponent<LevelProperties>();
    }

    public void IncreaseLevel() => Level = Level + 1;

    public void DeincreaseLevel()
    {
        // Level 1 is the floor, so PreviousLevel there rebuilds level 1.
        if (Level > 1) Level = Level - 1;
    }

    public void NextLevel()
    {
        Tweens.Clear();
        // Raised before the increment, so listeners still read the finished level's number.
        levelCompleted?.Invoke();
        Level = Level + 1;
        RestartLevel();
    }

    public void RestartLevel()
    {
        Tweens.Clear();
        GameManager.Instance?.RestartLevel();
    }

    public void PreviousLevel()
    {
        Tweens.Clear();
        DeincreaseLevel();
        // Must precede LevelInstantiate, which overwrites currentLevel and would leave the old
        // level in the world.
        DestroyLevel();
        LevelInstantiate();
    }

    public void ClearPref()
    {
        // Read before DeleteAll, which removes the key being tested.
        bool keepQuality = World.Settings.HasKey(Engine.Rendering.RenderQuality.MsaaKey);
        World.Settings.DeleteAll();
        if (keepQuality) World.Quality.Save(World.Settings);
        // Progress goes, the player's own settings stay; the statistics belong to the progress.
        Options.GameOptions.Of(World).StoreAll();
        Options.PlayStatistics.Of(World).Clear();
        RestartLevel();
    }

    private void DestroyLevel()
    {
        if (currentLevel is null) return;
        var obj = currentLevel.SceneObject;
        obj.SetActive(false);
        Tweens.Clear();
        World.DestroyImmediate(obj);
        currentLevel = null;
    }
}
