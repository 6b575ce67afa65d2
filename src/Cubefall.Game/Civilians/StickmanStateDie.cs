using Cubefall.Game.Core;

namespace Cubefall.Game.Civilians;

/// <summary>Dead: one of three deaths plays and the body stays where it fell. Terminal.</summary>
public sealed class StickmanStateDie : StickmanState
{
    public override void EnterState(StateManager stateManager)
    {
        isActive = true;
        Fetch(stateManager);
        Trigger("Die");
        animator?.SetInteger("DieIndex", StickmanManager.RandomOf(stateManager.World).Range(0, 3));
        if (stickman is not null) StickmanManager.Instance?.DieStickman(stickman);
        moveAI?.SetDestination(stateManager.Transform.Position);
        // The dead stay where they fell: the body leaves the crowd, so the living do not shove it about.
        if (moveAI?.agent is { } agent) agent.Enabled = false;
        stickman?.reactionBallon?.SceneObject.SetActive(false);
    }

    public override void UpdateState(StateManager stateManager)
    {
    }

    protected override void Rule(StickmanSM sm, float distance, System.Numerics.Vector3 monster)
    {
    }
}
