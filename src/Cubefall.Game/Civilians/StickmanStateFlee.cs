using System.Numerics;
using Cubefall.Game.Core;

namespace Cubefall.Game.Civilians;

/// <summary>
/// Running from the closest monster, crying for help. A new destination is picked only once the last one is
/// reached, so a civilian does not swerve with every step the monster takes.
/// </summary>
public sealed class StickmanStateFlee : StickmanState
{
    public float injureRunSpeed = 2f;
    public float healthyRunSpeed = 5f;
    public Vector3 destination;

    public override void EnterState(StateManager stateManager)
    {
        isActive = true;
        Fetch(stateManager);
        // Drawn again on every bout of fleeing, so the gait and speed can change between bouts.
        bool injured = StickmanManager.RandomOf(stateManager.World).Value > 0.5f;
        Trigger(injured ? "Injured" : "Healthy");
        moveAI?.SetSpeed(injured ? injureRunSpeed : healthyRunSpeed);
        CallForHelp();
    }

    protected override void Rule(StickmanSM sm, float distance, Vector3 monster)
    {
        Run(sm, sm.Transform.Position - monster);
        if (distance > sm.stopFleeRange) sm.SwitchState(sm.stickmanStateScared);
    }

    private void Run(StickmanSM sm, Vector3 direction)
    {
        if (moveAI is null || !moveAI.CheckReached()) return;
        var r = StickmanManager.RandomOf(sm.World).InsideUnitSphere;
        r.Y = 0f;
        float length = direction.Length();
        var u = length > 0.00001f ? direction / length : Vector3.Zero;
        // A failed sample re-sends the last destination (the origin before any success).
        if (sm.SampleSurface(sm.Transform.Position + r + u * 7f, 10f, out var hit)) destination = hit;
        moveAI.SetDestination(destination);
    }
}
