namespace Cubefall.Game.Core;

/// <summary>The player's scope as the pause menu and the view options see it.</summary>
public interface IAimScope
{
    bool IsZoomedIn { get; }

    /// <summary>Brings the scope down without firing; nothing when it is not up.</summary>
    void LowerScope();
}
