namespace Cubefall.Game.Core;

/// <summary>The tick in which a state machine updates its current state.</summary>
public enum UpdateMode
{
    PerFrame = 0,
    PhysicsStep = 1,
    AfterFrame = 2,
}
