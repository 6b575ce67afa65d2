using System.Numerics;
using Cubefall.Engine.Animation;
using Cubefall.Game.Core;
using Cubefall.Game.Enemy;

namespace Cubefall.Game.Civilians;

/// <summary>
/// What the civilian's states share: the references they fetch on entry and the tick pattern of the living states
/// (the state's own rule when a monster exists, then the switch to the die state if the civilian has died).
/// </summary>
public abstract class StickmanState : BaseState
{
    public const string HelpText = "help!";

    protected Stickman? stickman;
    protected StickmanSM? stickmanSM;
    protected MoveAI? moveAI;
    protected AnimatorStateMachine? animator;

    protected void Fetch(StateManager stateManager)
    {
        stickmanSM = stateManager as StickmanSM;
        stickman = stateManager.GetComponent<Stickman>();
        moveAI = stateManager.GetComponent<MoveAI>();
        animator = stickman?.animator ?? stateManager.GetComponent<AnimatorStateMachine>();
    }

    public override void ExitState(StateManager stateManager) => isActive = false;

    public override void UpdateState(StateManager stateManager)
    {
        var sm = (StickmanSM)stateManager;
        if (EnemyManager.Instance?.GetClosest(sm.Transform) is { } closest)
            Rule(sm, Vector3.Distance(sm.Transform.Position, closest.Transform.Position), closest.Transform.Position);
        if (sm.GetComponent<StickmanHealth>() is { IsDead: true } && sm.CurrentState != sm.stickmanStateDie)
            sm.SwitchState(sm.stickmanStateDie);
    }

    /// <summary>The state's own transition rule, given the distance to the closest monster and its position.</summary>
    protected abstract void Rule(StickmanSM sm, float distance, Vector3 monster);

    protected void Trigger(string name) => animator?.SetTrigger(name);

    protected void CallForHelp()
    {
        var balloon = stickman?.reactionBallon;
        if (balloon is null) return;
        balloon.Show();
        balloon.Animate(HelpText);
    }
}
