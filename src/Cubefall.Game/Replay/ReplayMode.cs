namespace Cubefall.Game.Replay;

/// <summary>Which shots are replayed.</summary>
public enum ReplayMode
{
    /// <summary>No replays.</summary>
    Off = 0,
    /// <summary>Only the shot that brings the monster down.</summary>
    KillsOnly = 1,
    /// <summary>Every shot that breaks off a limb or the head, and the kill.</summary>
    All = 2,
}
