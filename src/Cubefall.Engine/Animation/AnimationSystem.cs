using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Animation;

/// <summary>Evaluates every live animator in the world's animation phase, after tweens and before the after-frame hooks.</summary>
public sealed class AnimationSystem : IWorldSystem
{
    private readonly List<Animator> _animators = new();
    private readonly List<AnimatorStateMachine> _machines = new();

    /// <summary>The world's animation system, added on first use.</summary>
    public static AnimationSystem Of(World world)
    {
        var s = world.GetSystem<AnimationSystem>();
        if (s is not null) return s;
        s = new AnimationSystem();
        world.AddSystem(s);
        return s;
    }

    public int Count => _animators.Count;

    internal void Register(Animator animator)
    {
        if (!_animators.Contains(animator)) _animators.Add(animator);
    }

    internal void Unregister(Animator animator) => _animators.Remove(animator);

    internal void Register(AnimatorStateMachine machine)
    {
        if (!_machines.Contains(machine)) _machines.Add(machine);
    }

    internal void Unregister(AnimatorStateMachine machine) => _machines.Remove(machine);

    public void Animate(float deltaTime)
    {
        // State machines first: a transition taken now is posed by its animator in the same pass.
        for (int i = 0; i < _machines.Count; i++)
        {
            var m = _machines[i];
            if (m.IsActiveAndEnabled && m.State == Scene.LifecycleState.Started) m.Step(deltaTime);
        }
        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (a.IsActiveAndEnabled && a.State == Scene.LifecycleState.Started) a.Evaluate(deltaTime);
        }
    }
}
