using Cubefall.Engine.Hosting;

namespace Cubefall.Engine.Animation;

/// <summary>Evaluates every live animator in the world's animation phase, after tweens and before the after-frame hooks.</summary>
public sealed class AnimationSystem : IWorldSystem
{
    private readonly List<Animator> _animators = new();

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

    public void Animate(float deltaTime)
    {
        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (a.IsActiveAndEnabled && a.State == Scene.LifecycleState.Started) a.Evaluate(deltaTime);
        }
    }
}
