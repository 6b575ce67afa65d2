namespace Cubefall.Game.Core;

/// <summary>One state of a character's machine; the same object is reused every time the machine returns to it.</summary>
public abstract class BaseState
{
    public bool isActive;

    public abstract void EnterState(StateManager stateManager);
    public abstract void UpdateState(StateManager stateManager);
    public abstract void ExitState(StateManager stateManager);
}
