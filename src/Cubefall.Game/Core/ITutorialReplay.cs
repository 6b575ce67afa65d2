namespace Cubefall.Game.Core;

/// <summary>The tutorial as the pause menu starts it over.</summary>
public interface ITutorialReplay
{
    /// <summary>Settings key of the tutorial's step index.</summary>
    const string IndexKey = "tutorialIndex";

    /// <summary>Puts the step index back to the first and reloads the level.</summary>
    void ReplayTutorial();
}
