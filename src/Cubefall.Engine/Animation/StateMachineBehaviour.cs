namespace Cubefall.Engine.Animation;

/// <summary>Code attached to an <see cref="AnimatorState"/>, told when the machine enters that state.</summary>
public abstract class StateMachineBehaviour
{
    /// <summary>Called once on each entry into <paramref name="state"/>, in the animation phase.</summary>
    public abstract void OnStateEnter(AnimatorStateMachine machine, AnimatorState state);
}
