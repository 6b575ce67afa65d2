namespace Cubefall.Game.Options;

/// <summary>Actions the player can bind to a key.</summary>
public enum GameAction
{
    Restart,
    Pause,
    /// <summary>Holds the reload gauge like the pointer does.</summary>
    ReloadTiming,
    /// <summary>Opens and closes photo mode during play.</summary>
    PhotoMode,
}
