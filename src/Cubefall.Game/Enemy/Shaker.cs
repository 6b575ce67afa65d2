using Cubefall.Engine.Animation;
using Cubefall.Engine.Diagnostics;
using Cubefall.Game.Screens;

namespace Cubefall.Game.Enemy;

/// <summary>On a monster's animation state: entering it shakes the player's view (a leg gave way).</summary>
public sealed class Shaker : StateMachineBehaviour
{
    public override void OnStateEnter(AnimatorStateMachine machine, AnimatorState state)
    {
        CameraManager.Instance?.ShakePosition(1f, 1.5f);
        Log.Info("Leg Broke");
    }
}
