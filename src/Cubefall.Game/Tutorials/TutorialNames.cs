namespace Cubefall.Game.Tutorials;

/// <summary>Names of the tutorial's screen elements: the builder gives them, the auto player looks them up.</summary>
public static class TutorialNames
{
    /// <summary>The highlight over the control a step asks for.</summary>
    public const string CutoutName = "Tutorial Cutout";
    /// <summary>The looping hand that shows a drag.</summary>
    public const string HandName = "LoopHand";
}
