using Cubefall.Game.Core;

namespace Cubefall.Game.Tutorials;

/// <summary>
/// Runs the guided steps of the first two levels: keeps the index of the next step in the settings store,
/// starts that step when level 1 or 2 loads, and moves on when a step reports it is done.
/// </summary>
public sealed class TutorialManager : Singleton<TutorialManager>, ITutorialReplay
{
    public const string IndexKey = ITutorialReplay.IndexKey;

    public List<TutorialPanel> tutorials = new();
    public int tutorialIndex;
    public TutorialPanel? currentTutorial;

    public TutorialPanel? CurrentTutorial => currentTutorial;

    /// <summary>How many steps this load has started (a step started again counts again).</summary>
    public int StartedCount { get; private set; }

    /// <summary>The stored index; a write is clamped to the steps there are.</summary>
    public int TutorialIndex
    {
        get
        {
            tutorialIndex = World.Settings.GetIntOrStore(IndexKey, tutorialIndex);
            return tutorialIndex;
        }
        set
        {
            tutorialIndex = Math.Clamp(value, 0, Math.Max(0, tutorials.Count - 1));
            World.Settings.SetInt(IndexKey, tutorialIndex);
        }
    }

    protected override void Start()
    {
        // Slow motion carried over from a step the player left by reloading (a restart mid-step): a step that
        // wants it sets it again.
        if (World.Time.TimeScale == TutorialMovement.SlowTimeScale) World.Time.TimeScale = 1f;
        int level = LevelManager.Instance?.Level ?? 0;
        if (level is 1 or 2) StartTutorial();
    }

    /// <summary>Called by a step when it is done: the next step starts (at the last step, the last again).</summary>
    public void Next()
    {
        TutorialIndex = TutorialIndex + 1;
        StartTutorial();
    }

    /// <summary>Starts the tutorial over from its first step on level 1, reloading the level.</summary>
    public void ReplayTutorial()
    {
        TutorialIndex = 0;
        // A replay asked for during a slowed step must not carry the slow motion into the new load.
        World.Time.TimeScale = 1f;
        var levels = LevelManager.Instance;
        if (levels is null) return;
        levels.Level = 1;
        levels.RestartLevel();
    }

    private void StartTutorial()
    {
        if (tutorials.Count == 0) return;
        int index = TutorialIndex;
        // A stored index out of range (an older or edited save) is repaired to the nearest step.
        if (index < 0 || index >= tutorials.Count) TutorialIndex = index;
        currentTutorial = tutorials[tutorialIndex];
        StartedCount++;
        currentTutorial.SceneObject.SetActive(true);
        currentTutorial.StartTutorial();
    }
}
