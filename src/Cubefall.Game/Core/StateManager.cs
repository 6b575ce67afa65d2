/*
 * Drives one BaseState at a time. The three engine callbacks all call Tick, which lets through
 * only the one matching updateMode while GameManager reports PLAY.
 */
using Cubefall.Engine.Scene;

namespace Cubefall.Game.Core;

/// <summary>Ticks its current state in one engine tick, and only while the game is being played.</summary>
public abstract class StateManager : Component
{
    public UpdateMode updateMode = UpdateMode.PerFrame;
    protected BaseState? currentState;

    /// <summary>
    /// Assigning here skips ExitState and EnterState; SwitchState runs both.
    /// </summary>
    public BaseState? CurrentState
    {
        get => currentState;
        set => currentState = value;
    }

    public void SwitchState(BaseState? newState)
    {
        currentState?.ExitState(this);
        // Stored before EnterState, so a state that switches again while entering is itself exited
        // first.
        currentState = newState;
        newState?.EnterState(this);
    }

    protected override void FixedUpdate() => Tick(UpdateMode.PhysicsStep);
    protected override void Update() => Tick(UpdateMode.PerFrame);
    protected override void LateUpdate() => Tick(UpdateMode.AfterFrame);

    private void Tick(UpdateMode mode)
    {
        var manager = GameManager.Instance;
        if (manager is null || manager.gameStatus != GameManager.GameStatus.PLAY || updateMode != mode) return;
        currentState?.UpdateState(this);
    }
}
