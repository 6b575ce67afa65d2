using Cubefall.Engine.Animation;
using Cubefall.Game.Core;

namespace Cubefall.Game.Enemy;

/// <summary>A giant monster of the level: its identity, and the playback speed of its animator.</summary>
public class Enemy : Character
{
    public float animationSpeed = 1f;
    public AnimatorStateMachine? animator;
    /// <summary>The definition it was built from, if any.</summary>
    public MonsterDefinition? definition;

    protected override void Awake() => animator = GetComponent<AnimatorStateMachine>();

    protected override void Update()
    {
        if (animator is not null) animator.Speed = animationSpeed;
    }
}
